// Continuing a match through the real scenes and the real match file: what is offered, and what comes back.
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// Carries a match from one launch of the game to the next through files in a temporary folder.
/// Open gives each harness new stores over that folder, so nothing but the match and statistics
/// files links one launch with another. A test usually plays in a first harness, then opens the
/// menu in a second, skips the intro and checks the continue button, the match file or the scene
/// that comes up. xUnit builds a new instance for each test case, so each case starts with an empty
/// folder, which Dispose removes.
/// </summary>
public sealed class ResumeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "salvo-resume-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the stores that Open creates, so one check for an empty text covers both launches
    /// of a test.
    /// </summary>
    private readonly StringWriter warnings = new();

    public ResumeTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string MatchPath => Path.Combine(folder, MatchStore.FileName);

    // A launch of its own: its own stores on the folder's files, as the next start of the game has.
    private MatchHarness Open(string scene, int level = 0) => MatchHarness.Open(scene, level, services: new Dictionary<Type, object>
    {
        [typeof(StatsStore)] = new StatsStore(Path.Combine(folder, StatsStore.FileName), warnings),
        [typeof(MatchStore)] = new MatchStore(MatchPath, warnings),
    });

    /// <summary>
    /// The lookup has to find the button even while it is inactive, since the cases that expect no
    /// offer read its own flag as false.
    /// </summary>
    private static bool Offered(MatchHarness menu) => menu.World.FindObject("Canvas/ButtonPanel/ContinueButton")!.ActiveSelf;

    private static void SkipIntro(MatchHarness menu)
    {
        menu.World.Keyboard.Press(Key.Space);
        menu.Frames(2);
    }

    /// <summary>
    /// How the first launch ends. None starts no match at all, and LeftByTheMenu just disposes the
    /// match after its two taps, with no winning or losing step.
    /// </summary>
    public enum Ending { None, LeftByTheMenu, Won, Lost }

    [Theory]
    [InlineData(Ending.None, false)]
    [InlineData(Ending.LeftByTheMenu, true)]
    [InlineData(Ending.Won, false)]
    [InlineData(Ending.Lost, false)]
    public void Continue_is_offered_only_for_a_match_that_is_neither_won_nor_lost(Ending ending, bool offered)
    {
        if (ending != Ending.None)
        {
            using var match = Open(GameNames.MatchScene);
            match.Tap(0);
            match.Tap(1);
            if (ending == Ending.Won) match.DeclareFleet();
            if (ending == Ending.Lost) match.DeclareWater();
        }
        using var menu = Open(GameNames.MenuScene);
        SkipIntro(menu);
        Assert.Equal(offered, Offered(menu));
        Assert.Equal(offered, File.Exists(MatchPath));
        if (offered) Assert.Equal("Continue\nEasy · 1 shot", menu.World.FindObject("Canvas/ButtonPanel/ContinueButton/Text")!.GetComponent<Label>()!.Text);
        // The key is pressed in the refused cases too: without an offer it must leave the player
        // in the menu scene.
        menu.World.Keyboard.Press(Key.C);
        menu.Frames(3);
        Assert.Equal(offered ? GameNames.MatchScene : GameNames.MenuScene, menu.World.CurrentSceneName);
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void The_tutorial_neither_saves_its_moves_nor_gives_up_the_match_to_continue()
    {
        using (var match = Open(GameNames.MatchScene))
        {
            match.Tap(0);
            match.Tap(1);
        }
        // Read after the first launch is disposed and compared byte for byte below, so one more
        // move or another level in the file would fail the test.
        var before = File.ReadAllBytes(MatchPath);
        using var menu = Open(GameNames.MenuScene);
        SkipIntro(menu);
        Tutorial.Begin(menu.World);
        menu.Frames(3);
        Assert.Equal(GameNames.MatchScene, menu.World.CurrentSceneName);
        Assert.True(menu.World.FindController<CreateFields>()!.IsTutorial);
        menu.World.Keyboard.Press(Key.F);
        menu.Frames(2);
        Assert.Equal(before, File.ReadAllBytes(MatchPath));
        Assert.Contains("\"open\"", File.ReadAllText(Path.Combine(folder, StatsStore.FileName)));
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void Two_copies_on_one_file_keep_the_last_move_and_an_end_takes_only_its_own_match_away()
    {
        using var easy = Open(GameNames.MatchScene, 0);
        using var hard = Open(GameNames.MatchScene, 3);
        easy.Tap(0);
        hard.Tap(0);
        hard.PressMode();
        // Two moves after one tap: the mode change is saved as a move of its own.
        Assert.Equal((3, 2), (Saved().Level, Saved().Moves.Count));
        easy.Tap(1);
        Assert.Equal((0, 2), (Saved().Level, Saved().Moves.Count));
        // The file holds the Easy match at this point, so the end of the hard one has to leave it
        // in place. Only the Easy match's own loss, below, removes it.
        hard.DeclareWater();
        Assert.Equal(0, Saved().Level);
        easy.DeclareWater();
        Assert.False(File.Exists(MatchPath));
        Assert.Empty(warnings.ToString());

        SavedMatch Saved() => SavedMatch.Parse(File.ReadAllBytes(MatchPath)).Match!;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Notes_come_back_with_the_match_and_are_never_declarations(int level)
    {
        int[] noted;
        string[] marks;
        using (var match = Open(GameNames.MatchScene, level))
        {
            // Ship cells and water alike, noted in flag mode too: a note declares nothing either way.
            var ships = match.Fleet().Keys.Take(3);
            var water = Enumerable.Range(0, match.Fields.tiles.Count).Where(i => !match.Stats(i).isMine).Take(3);
            noted = [.. ships, .. water];
            match.RTap(noted[0]);
            match.PressMode();
            // The first cell was noted before the mode change and the other five after it. The
            // last cell gets a second tap below, which turns its mark from ship to sea, hence five
            // ships and one sea.
            foreach (var tile in noted.Skip(1)) match.RTap(tile);
            match.RTap(noted[^1]);
            marks = [.. noted.Select(match.NoteOf)];
        }
        using var menu = Open(GameNames.MenuScene, level);
        SkipIntro(menu);
        menu.Press("Canvas/ButtonPanel/ContinueButton");
        menu.Frames(2);
        var fields = menu.Fields;
        Assert.Equal(marks, noted.Select(menu.NoteOf));
        Assert.Equal(["ship", "ship", "ship", "ship", "ship", "sea"], marks);
        Assert.Equal(1, fields.durum);
        Assert.All(noted, i => Assert.False(menu.Stats(i).tileRevealed));
        Assert.Equal((0, 0, 0, 0, 0), (fields.ikiliSayisi + fields.ucluSayisi + fields.dortluSayisi + fields.besliSayisi, fields.atisNo, fields.ciftAtisSayisi, fields.basim.Count, Stats().Matches));

        // Reads the statistics back from disk through a store of its own, so the zero matches
        // checked above are what was written, not what a running harness holds.
        LevelStats Stats() => new StatsStore(Path.Combine(folder, StatsStore.FileName), TextWriter.Null).Of(level);
    }
}
