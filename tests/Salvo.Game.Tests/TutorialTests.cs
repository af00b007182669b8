// The tutorial through the salvo command line: keys alone play it from the menu, each step taking only its own action.
using System.Text.Json;
using Salvo.App;
using Salvo.Tests;

namespace Salvo.Game.Tests;

/// <summary>
/// Plays the tutorial by writing a script of keys, waits and dumps, running the app headless on it
/// and reading the JSON dumps of the scene. Run does that work, and Coach, Fields, Tile and Active
/// pick values out of a dump. TutorialPlay.Steps supplies the keys and the expected action of each
/// step. Runs within one test share a folder and so its settings file, which lets a later run see
/// what an earlier one stored.
/// </summary>
public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts in an empty folder with
    /// no stored settings.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("salvo-tutorial-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // From the menu: any key skips the intro, T opens the tutorial.
    private static readonly string[] Opening = ["frames 2", "key Right", "frames 1", "key T", "frames 3"];

    [Fact]
    public void Keys_play_the_whole_tutorial_and_each_step_moves_on_only_at_its_own_action()
    {
        var script = new List<string>(Opening) { "dump open.json" };
        // Out of turn, while the first shot is asked for: a dark tile by key and by mouse, the mode by key and by mouse.
        script.AddRange(["key Enter", "frames 1", "tap 55", "key F", "frames 1", "press-action CreateFields.BayrakDegistir", "dump wrong.json"]);
        for (var i = 0; i < TutorialPlay.Steps.Length; i++)
        {
            // Step 2 asks for the mode, so a tile tap is tried first. The cursor goes down to "42"
            // for it and then back up, because the keys of the following steps move on from where
            // the cursor stands.
            if (i == 2) script.AddRange(["key Down", "frames 1", "key Enter", "frames 1", "key Up", "frames 1", "dump wrongtile.json"]);
            script.AddRange(TutorialPlay.Steps[i].Keys);
            // Each dump is taken after the step's keys, so step0.json already shows the coach
            // asking for step 1.
            script.Add($"dump step{i}.json");
        }
        var dumps = Run(script);

        Assert.Equal("Minesweeper", dumps["open.json"].GetProperty("scene").GetString());
        Assert.Equal((0, "fire 21 22"), Coach(dumps["open.json"]));
        // The tutorial's mark is a property: the match controller's dump keeps its fields and no more.
        Assert.False(Fields(dumps["open.json"]).TryGetProperty("IsTutorial", out _));
        Assert.Equal(128, Fields(dumps["open.json"]).GetProperty("boardNumber").GetInt64());

        var wrong = dumps["wrong.json"];
        Assert.Equal((0, "fire 21 22"), Coach(wrong));
        Assert.False(Tile(wrong, "00").GetProperty("tileRevealed").GetBoolean());
        Assert.False(Tile(wrong, "55").GetProperty("tileRevealed").GetBoolean());
        Assert.Equal(0, Fields(wrong).GetProperty("durum").GetInt32());
        // One refusal for each out-of-turn action: Enter on the dark tile, the tap on "55", the F
        // key and the mode action.
        Assert.Equal(4, Component(wrong, "Tutorial", "Tutorial").GetProperty("refusals").GetInt32());

        // A tile tap while the mode is asked for fires nothing.
        var wrongTile = dumps["wrongtile.json"];
        Assert.Equal((2, "mode"), Coach(wrongTile));
        // Steps 0 and 1 fired one shot each, so 2 means the refused tap added none.
        Assert.Equal(2, Fields(wrongTile).GetProperty("ciftAtisSayisi").GetInt32());
        Assert.False(Tile(wrongTile, "42").GetProperty("tileRevealed").GetBoolean());

        // The last step is left out because its keys leave for the menu, where there is no coach
        // to read.
        for (var i = 0; i < TutorialPlay.Steps.Length - 1; i++)
            Assert.Equal((i + 1, TutorialPlay.Steps[i + 1].Expected), Coach(dumps[$"step{i}.json"]));
        Assert.Equal("report_BosBos", Component(dumps["step0.json"], "21", "SpriteView").GetProperty("sprite").GetString());
        Assert.Equal("report_BosBes", Component(dumps["step1.json"], "32", "SpriteView").GetProperty("sprite").GetString());
        Assert.Equal(1, Fields(dumps["step2.json"]).GetProperty("durum").GetInt32());
        Assert.True(Fields(dumps["step4.json"]).GetProperty("matchOver").GetBoolean(), "declaring the lit tiles did not find the fleet");

        // Done leads to the menu; the coach is gone, and the match counted nowhere.
        var end = dumps[$"step{TutorialPlay.Steps.Length - 1}.json"];
        Assert.Equal("GirisSayfasi", end.GetProperty("scene").GetString());
        Assert.DoesNotContain(end.GetProperty("objects").EnumerateArray(), o => o.GetProperty("path").GetString() == "Tutorial");
        // The file's absence is the proof: the folder began empty, so a stats.json could only come
        // from this run.
        Assert.False(File.Exists(Path.Combine(folder, "stats.json")), "the tutorial wrote the statistics");
    }

    /// <summary>
    /// Rows come from the step array, so a step added there gets its own Escape case.
    /// </summary>
    public static TheoryData<int> EverySteps => [.. Enumerable.Range(0, TutorialPlay.Steps.Length)];

    [Theory]
    [MemberData(nameof(EverySteps))]
    public void Escape_leaves_at_any_step_for_the_menu(int step)
    {
        var script = new List<string>(Opening);
        // Plays the steps before the given one: step 0 escapes right after the opening, and the
        // last index escapes with every step done but the final one.
        foreach (var (_, keys) in TutorialPlay.Steps.Take(step)) script.AddRange(keys);
        script.AddRange(["key Escape", "frames 2", "dump left.json"]);
        var left = Run(script)["left.json"];
        Assert.Equal("GirisSayfasi", left.GetProperty("scene").GetString());
        Assert.DoesNotContain(left.GetProperty("objects").EnumerateArray(), o => o.GetProperty("path").GetString() == "Tutorial");
    }

    [Fact]
    public void The_invitation_stands_until_answered_and_then_never_again_while_play_keeps_its_keys()
    {
        var first = Run(["wait 6", "dump fresh.json", "press NotNowButton", "frames 1", "dump dismissed.json"]);
        Assert.True(Active(first["fresh.json"], "Canvas/TutorialPanel/Invitation"));
        Assert.True(Active(first["fresh.json"], "Canvas/TutorialPanel/TutorialButton"));
        Assert.False(Active(first["dismissed.json"], "Canvas/TutorialPanel/Invitation"));
        // A second start of the app on the same settings file. The invitation stays away because
        // the dismissal was stored, while the Tutorial button remains.
        var again = Run(["wait 6", "dump again.json"]);
        Assert.False(Active(again["again.json"], "Canvas/TutorialPanel/Invitation"));
        Assert.True(Active(again["again.json"], "Canvas/TutorialPanel/TutorialButton"));

        // With the invitation showing, Enter still plays the chosen level.
        File.Delete(Path.Combine(folder, "settings.json"));
        // With the settings deleted this counts as a first start again, so the invitation is up
        // when Enter is pressed. The match that opens must have no coach.
        var played = Run(["wait 6", "key Enter", "frames 2", "dump played.json"])["played.json"];
        Assert.Equal("Minesweeper", played.GetProperty("scene").GetString());
        Assert.DoesNotContain(played.GetProperty("objects").EnumerateArray(), o => o.GetProperty("path").GetString() == "Tutorial");
    }

    [Fact]
    public void The_info_screens_Tutorial_control_opens_the_tutorial()
    {
        // Starts on the info screen itself and triggers the control by its action name, so the
        // menu plays no part.
        var dump = Run(["frames 2", "press-action Info.StartTutorial", "frames 3", "dump info.json"], "Scene1")["info.json"];
        Assert.Equal("Minesweeper", dump.GetProperty("scene").GetString());
        Assert.Equal((0, "fire 21 22"), Coach(dump));
    }

    /// <summary>
    /// At width 10, "Fire the" has 8 characters and adding "two" would make 12, so the line breaks
    /// there. The whole text has 23 and fits in 40. A word longer than the width, such as the 12
    /// letters at width 5, stands uncut on its own line.
    /// </summary>
    public static TheoryData<string, int, string> Wraps => new()
    {
        { "Fire the two lit tiles.", 10, "Fire the\ntwo lit\ntiles." },
        { "Fire the two lit tiles.", 40, "Fire the two lit tiles." },
        { "a overlongword b", 5, "a\noverlongword\nb" },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Words_break_into_lines_of_the_width_given(string words, int perLine, string lines) =>
        Assert.Equal(lines, Tutorial.Wrap(words, perLine));

    /// <summary>
    /// Runs the app once on the script and returns its dumps by file name. The scene defaults to
    /// the menu.
    /// </summary>
    private Dictionary<string, JsonElement> Run(IEnumerable<string> script, string scene = "GirisSayfasi")
    {
        // Dumps of an earlier run are removed so that the result holds only this run's, but
        // settings and statistics must survive between runs. A dump whose name ends in
        // settings.json or stats.json would be missing from the result.
        foreach (var old in Directory.GetFiles(folder, "*.json").Where(f => !f.EndsWith("settings.json", StringComparison.Ordinal) && !f.EndsWith("stats.json", StringComparison.Ordinal)))
            File.Delete(old);
        // Dump names in scripts are bare, so the folder is put in front of them; l[5..] drops the
        // five characters of "dump ".
        var lines = script.Select(l => l.StartsWith("dump ", StringComparison.Ordinal) ? "dump " + Path.Combine(folder, l[5..]) : l).ToList();
        var scriptPath = Path.Combine(folder, "script.txt");
        File.WriteAllLines(scriptPath, lines);
        var error = new StringWriter();
        var env = new AppEnvironment(TextWriter.Null, error, _ => null, AppContext.BaseDirectory);
        var code = AppRunner.Run(["--scene", scene, "--headless", "--ads", "instant", "--settings", Path.Combine(folder, "settings.json"), "--script", scriptPath], env);
        // The captured error output goes into the failure message, since a failed script would
        // otherwise show only as a missing dump.
        Assert.True(code == 0, $"exit {code}: {error}");
        // Clone detaches each root element from its JsonDocument, so it can be used after the
        // document is out of reach.
        return Directory.GetFiles(folder, "*.json").Where(f => !f.EndsWith("settings.json", StringComparison.Ordinal) && !f.EndsWith("stats.json", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f), f => JsonDocument.Parse(File.ReadAllText(f)).RootElement.Clone());
    }

    /// <summary>
    /// Returns the step index and the action the coach waits for. It throws if the dump has no
    /// Tutorial object, so it suits only dumps taken during the tutorial.
    /// </summary>
    private static (int, string) Coach(JsonElement dump)
    {
        var coach = Component(dump, "Tutorial", "Tutorial");
        return (coach.GetProperty("step").GetInt32(), coach.GetProperty("expected").GetString()!);
    }

    private static JsonElement Fields(JsonElement dump) => Component(dump, "GameManager", "CreateFields");

    private static JsonElement Tile(JsonElement dump, string name) => Component(dump, name, "TileStats");

    private static bool Active(JsonElement dump, string path) =>
        dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == path).GetProperty("active").GetBoolean();

    /// <summary>
    /// Single makes a missing or repeated path an error, and GetProperty does the same for a
    /// missing component, so a wrong name cannot pass unnoticed.
    /// </summary>
    private static JsonElement Component(JsonElement dump, string path, string type) =>
        dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == path)
            .GetProperty("components").GetProperty(type);
}
