// The preferences: what prefs.json may hold, the panel by keys and by mouse over the real scenes, mute anywhere,
// and what each preference does to the world.
using Salvo.Engine;

namespace Salvo.Game.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("salvo-prefs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string PrefsPath => Path.Combine(folder, PrefsStore.FileName);

    public static TheoryData<string, string, int> Files() => new()
    {
        // file text, the preferences read (as the file would hold them), how many entries are ignored
        { "{}", "100 False False Default Normal", 0 },
        { """{ "volume": 40, "muted": true, "reducedMotion": true, "theme": "light", "textSize": "large" }""", "40 True True Light Large", 0 },
        { """{ "theme": "dark", "volume": 0 }""", "0 False False Dark Normal", 0 },
        // Values out of range or of the wrong kind keep their default; the rest is read.
        { """{ "volume": 130, "theme": "dark" }""", "100 False False Dark Normal", 1 },
        { """{ "volume": 55.5, "muted": "yes", "theme": "Dark", "textSize": 2 }""", "100 False False Default Normal", 4 },
        // Entries of another version are left out, not fatal.
        { """{ "contrast": "high", "reducedMotion": true }""", "100 False True Default Normal", 1 },
        // The custom panel's last definition comes back only if it can still be played.
        { """{ "custom": "side=9,taps=3,placement=cross,ships=0/2/0/1" }""", "100 False False Default Normal side=9,taps=3,placement=cross,ships=0/2/0/1", 0 },
        { """{ "custom": "side=5,taps=2,placement=own-rows,ships=9/0/0/0", "muted": true }""", "100 True False Default Normal", 1 },
        { """{ "custom": 8 }""", "100 False False Default Normal", 1 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_gives_what_it_gives_rightly_and_each_wrong_entry_is_ignored(string text, string expected, int ignored)
    {
        var (read, problem, skipped) = Preferences.Parse(System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Null(problem);
        Assert.Equal(expected, $"{read!.Volume} {read.Muted} {read.ReducedMotion} {read.Theme} {read.TextSize} {read.Custom}".TrimEnd());
        Assert.Equal(ignored, skipped.Count);
        // What a file gives is what the file then holds.
        Assert.Equal(read, Preferences.Parse(read.Format()).Read);
    }

    [Theory]
    [InlineData("{ \"volume\": ", "is not valid JSON")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("\"dark\"", "is not a JSON object")]
    public void A_file_that_is_not_ours_is_set_aside_with_one_line_and_the_defaults_start(string text, string reason)
    {
        File.WriteAllText(PrefsPath, text);
        var warnings = new StringWriter();
        var store = new PrefsStore(PrefsPath, warnings);
        Assert.Equal(new Preferences(), store.Current);
        var line = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("salvo: preferences file ", line);
        Assert.Contains(reason, line);
        Assert.Equal(text, File.ReadAllText(PrefsPath + ".bad"));
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void Unknown_values_cost_one_line_and_a_save_writes_the_whole_file_afresh()
    {
        File.WriteAllText(PrefsPath, """{ "theme": "sepia", "volume": 30, "sparkles": 3 }""");
        var warnings = new StringWriter();
        var store = new PrefsStore(PrefsPath, warnings);
        var line = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("salvo: preferences file ", line);
        Assert.Contains("\"theme\": \"sepia\"", line);
        Assert.Contains("\"sparkles\": 3", line);
        Assert.Equal(30, store.Current.Volume);

        store.Save(store.Current with { Theme = Theme.Light });
        var again = new PrefsStore(PrefsPath, warnings);
        Assert.Equal(new Preferences { Volume = 30, Theme = Theme.Light }, again.Current);
        Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal([PrefsPath], Directory.GetFiles(folder));
    }

    public static TheoryData<string> Scenes() => new() { "GirisSayfasi", "Minesweeper" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_panel_works_by_keys_alone_and_the_scene_under_it_hears_none_of_them(string scene)
    {
        var store = new PrefsStore(PrefsPath, TextWriter.Null);
        using var game = MatchHarness.Open(scene, level: 1, prefs: store);
        game.Frames(400); // past the menu's intro
        var cursor = game.World.FindController<BoardCursor>()?.tile;
        Key(game, Engine.Key.O);
        var panel = game.World.FindController<PrefsPanel>()!;
        Assert.True(panel.IsOpen);

        // Volume down twice; Down to Sound and Enter mutes; Down, Down to Theme and Left goes back to Light;
        // Down to Text size and Right makes it large; Down wraps to Volume; Down, Space unmutes; Down, Space reduces motion.
        Engine.Key[] keys = [Engine.Key.Left, Engine.Key.Left, Engine.Key.Down, Engine.Key.Enter, Engine.Key.Down, Engine.Key.Down, Engine.Key.Left,
            Engine.Key.Down, Engine.Key.Right, Engine.Key.Down, Engine.Key.Down, Engine.Key.Space, Engine.Key.Down, Engine.Key.Space];
        foreach (var key in keys) Key(game, key);
        var expected = new Preferences { Volume = 80, Muted = false, ReducedMotion = true, Theme = Theme.Light, TextSize = TextSize.Large };
        Assert.Equal(expected, store.Current);
        Assert.Equal(expected, new PrefsStore(PrefsPath, TextWriter.Null).Current);

        Key(game, Engine.Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.Null(game.World.FindObject(PrefsPanel.RootName));
        // The arrows, Enter and Escape stayed with the panel: same scene, same level, the cursor where it was.
        game.Frames(2);
        Assert.Equal(scene, game.World.CurrentSceneName);
        Assert.Equal(1, game.World.Settings.GetInt(GameNames.LevelKey));
        Assert.Equal(cursor, game.World.FindController<BoardCursor>()?.tile);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_panel_works_by_mouse_from_its_control_and_a_click_on_it_reaches_nothing_under_it(string scene)
    {
        var store = new PrefsStore(PrefsPath, TextWriter.Null);
        using var game = MatchHarness.Open(scene, level: 0, prefs: store);
        game.Frames(400);
        var gear = scene == "GirisSayfasi" ? "Canvas/PrefsButton" : "Canvas/Controls/PrefsButton";
        game.Press(gear);
        Assert.True(game.World.FindController<PrefsPanel>()!.IsOpen);

        string[] presses = ["Forward", "Forward", "Back"];
        foreach (var part in presses) game.Press($"{PrefsPanel.RootName}/Card/Volume/{part}");
        game.Press($"{PrefsPanel.RootName}/Card/Theme/Forward");
        game.Press($"{PrefsPanel.RootName}/Card/Motion/Value");
        Assert.Equal(new Preferences { Volume = 90, Theme = Theme.Dark, ReducedMotion = true }, store.Current);
        Assert.Equal("90 %", game.World.FindObject($"{PrefsPanel.RootName}/Card/Volume/Shown")!.GetComponent<Label>()!.Text);
        Assert.Equal(0.9f, game.World.Audio.Volume);
        Assert.Same(Themes.Fills(Theme.Dark), game.World.Look.Fills);

        // The card's own control closes it; a click on the dimmed screen beside the card does not reach the scene.
        game.Click(new System.Numerics.Vector2(2, game.World.Screen.Height / 2f));
        Assert.Equal(scene, game.World.CurrentSceneName);
        Assert.True(game.World.FindController<PrefsPanel>()!.IsOpen);
        game.Press($"{PrefsPanel.RootName}/Card/CloseButton");
        Assert.False(game.World.FindController<PrefsPanel>()!.IsOpen);
    }

    [Theory]
    [InlineData("GirisSayfasi")]
    [InlineData("Minesweeper")]
    [InlineData("Scene1")]
    public void V_mutes_and_unmutes_on_every_screen_and_keeps_the_volume(string scene)
    {
        var store = new PrefsStore(PrefsPath, TextWriter.Null);
        store.Save(new Preferences { Volume = 60 });
        using var game = MatchHarness.Open(scene, prefs: store);
        Assert.Equal(0.6f, game.World.Audio.Gain);
        Key(game, Engine.Key.V);
        Assert.True(game.World.Audio.Muted);
        Assert.Equal(0f, game.World.Audio.Gain);
        Assert.True(new PrefsStore(PrefsPath, TextWriter.Null).Current.Muted);
        Key(game, Engine.Key.V);
        Assert.Equal(0.6f, game.World.Audio.Gain);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_spawns_no_particle_for_a_win_or_a_loss_and_still_shows_every_tile_at_once(bool reduced)
    {
        foreach (var win in new[] { true, false })
        {
            using var match = MatchHarness.Start(0, prefs: PrefsStore.InMemory(new Preferences { ReducedMotion = reduced }));
            if (win) match.DeclareFleet();
            else match.DeclareWater();
            var bursts = 0;
            for (var frame = 0; frame < 300; frame++)
            {
                match.Frames(1);
                bursts = Math.Max(bursts, match.World.EnumerateObjects().Count(o => o.GetComponent<ParticleBurst>() is not null));
            }
            Assert.True(reduced ? bursts == 0 : bursts > 0, $"{(win ? "win" : "loss")}: {bursts} bursts at once");
            // The tiles show what they are as soon as the match ends: no look waits on the motion.
            Assert.All(match.Fields.tiles, t => Assert.True(t.GetComponent<TileStats>()!.tileRevealed, t.Name));
        }
    }

    [Fact]
    public void Reduced_motion_settles_the_menu_backdrop_at_once()
    {
        using var still = MatchHarness.Open("GirisSayfasi", prefs: PrefsStore.InMemory(new Preferences { ReducedMotion = true }));
        using var moving = MatchHarness.Open("GirisSayfasi");
        still.Frames(1);
        moving.Frames(1);
        Assert.Equal(0, still.World.Tweens.Count);
        Assert.Equal(40f, still.World.FindObject("Canvas/Globe")!.LocalScale.X);
        Assert.True(moving.World.Tweens.Count > 0);
    }

    private static void Key(MatchHarness game, Engine.Key key)
    {
        game.World.Keyboard.Press(key);
        // A key taps through the pointer: the press and the release take a frame each.
        game.Frames(3);
    }
}
