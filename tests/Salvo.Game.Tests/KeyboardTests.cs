// The whole game from the keyboard, through the salvo command line's `key` command and the real scenes.
using System.Text.Json;
using Salvo.App;

namespace Salvo.Game.Tests;

/// <summary>
/// Most tests write a list of key commands to a script, run the whole application headless on it
/// and read the JSON dumps the script asks for. Run and RunWithAds do that work and return the
/// dumps by file name, and Component picks one component out of a dump. The hover test alone uses
/// MatchHarness, because it needs the pointer. Script, settings and dumps share one temporary
/// folder per test, which Dispose deletes.
/// </summary>
public sealed class KeyboardTests : IDisposable
{
    /// <summary>
    /// These draws fix the ship placement on level 0, and EasyFleet lists the cells that result, so
    /// the two must change together. A cell is row * 6 + column: 6 is row 1, column 0, and 34 is
    /// row 5, column 4. The fourteen cells are ships of 5, 4, 3 and 2.
    /// </summary>
    private const string EasyDraws = "1,0,2,0,3,1,3,5,3";
    private static readonly int[] EasyFleet = [6, 7, 8, 9, 10, 12, 13, 14, 15, 19, 20, 21, 33, 34];

    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees the settings or dumps of
    /// another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("salvo-keys-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void An_Easy_match_is_won_by_keys_alone()
    {
        // One shot at two water tiles, then Tab to flag mode and the fleet declared with the cursor.
        var script = new List<string> { "frames 1", "key Down", "key Down", "key Down", "key Down", "key Space", "key Right", "key Enter", "key Tab" };
        // Where the opening keys leave the cursor: four Downs from the corner, then one Right.
        // Moves works from this position, so it must match the real cursor or later keys land on
        // wrong tiles.
        var (row, column) = (4, 1);
        // The last ship cell is held back so that the first dump catches the match one declaration
        // short of the win.
        foreach (var cell in EasyFleet[..^1])
        {
            script.AddRange(Moves(ref row, ref column, cell / 6, cell % 6));
            script.Add("key Space");
        }
        script.Add("dump before.json");
        script.AddRange(Moves(ref row, ref column, EasyFleet[^1] / 6, EasyFleet[^1] % 6));
        script.Add("key Enter");
        script.Add("dump won.json");

        var dumps = Run(script, "--scene", "Minesweeper", "--level", "0", "--draws", EasyDraws);
        var before = Component(dumps["before.json"], "GameManager", "CreateFields");
        // Space and Enter on water made the two taps of one Easy shot, and the thirteen
        // declarations after it added none.
        Assert.Equal(1, before.GetProperty("ciftAtisSayisi").GetInt32());
        Assert.Equal(1, before.GetProperty("durum").GetInt32());
        var won = Component(dumps["won.json"], "GameManager", "CreateFields");
        Assert.Equal(3, won.GetProperty("durum").GetInt32());
        Assert.Equal(1.0, Component(dumps["won.json"], "Canvas/WinPanel", "Panel").GetProperty("opacity").GetDouble());
        // A tile is named by row then column, so cell 34 is "54": 34 / 6 is 5 and 34 % 6 is 4.
        Assert.Equal("54", Component(dumps["won.json"], "Cursor", "BoardCursor").GetProperty("tile").GetString());
    }

    // Moves the cursor from one cell to another with arrows, Home and End.
    private static IEnumerable<string> Moves(ref int row, ref int column, int toRow, int toColumn)
    {
        // Home and End go first and set the column, so the column loops then add nothing. From row
        // 4, column 1 to cell 6 the keys are Home and three Ups. The ref parameters carry the new
        // position back to the caller; an iterator cannot take them, hence the list. Column 5 is
        // the edge of a six-wide board only.
        var keys = new List<string>();
        if (toColumn == 0 && column != 0) { keys.Add("key Home"); column = 0; }
        if (toColumn == 5 && column != 5) { keys.Add("key End"); column = 5; }
        for (; row < toRow; row++) keys.Add("key Down");
        for (; row > toRow; row--) keys.Add("key Up");
        for (; column < toColumn; column++) keys.Add("key Right");
        for (; column > toColumn; column--) keys.Add("key Left");
        return keys;
    }

    [Fact]
    public void The_cursor_stops_at_the_board_edges_and_shows_its_tile()
    {
        // Up and Left at the corner change nothing. Level 3 is ten tiles wide, so End and Down
        // reach row 1, column 9, and two more Rights stay there.
        var dumps = Run(["frames 1", "key Up", "key Left", "dump corner.json", "key End", "key Down", "dump right.json",
            "key Right", "key Right", "dump still.json"], "--scene", "Minesweeper", "--level", "3");
        string Tile(string dump) => Component(dumps[dump], "Cursor", "BoardCursor").GetProperty("tile").GetString()!;
        Assert.Equal("00", Tile("corner.json"));
        Assert.Equal("19", Tile("right.json"));
        Assert.Equal("19", Tile("still.json"));
    }

    /// <summary>
    /// Each row gives the starting scene, the keys, the scene expected at the end and the stored
    /// level, or null where the level is not checked. Levels are stored from zero, so the digit 3
    /// stores 2; Right, Right, Left goes 0, 1, 2, 1.
    /// </summary>
    public static TheoryData<string, string[], string, int?> SceneKeys => new()
    {
        // The menu: after the intro, a digit or an arrow picks the level and Enter plays it.
        { "GirisSayfasi", ["wait 5", "key 3", "key Enter", "frames 2"], "Minesweeper", 2 },
        { "GirisSayfasi", ["wait 5", "key Right", "key Right", "key Left", "key Enter", "frames 2"], "Minesweeper", 1 },
        // The last level stops the arrows.
        { "GirisSayfasi", ["wait 5", .. Enumerable.Repeat("key Down", Levels.All.Count), "key Enter", "frames 2"], "Minesweeper", Levels.All.Count - 1 },
        // N, a new match (a gamepad's Start), plays the chosen level as Enter does.
        { "GirisSayfasi", ["wait 5", "key 2", "key N", "frames 2"], "Minesweeper", 1 },
        // During the intro a key only skips it: the 4 chooses nothing; the next keys work the settled menu.
        { "GirisSayfasi", ["frames 1", "key 4", "frames 2"], "GirisSayfasi", null },
        { "GirisSayfasi", ["frames 1", "key 4", "key 4", "key Enter", "frames 2"], "Minesweeper", 3 },
        // Escape leaves the match and the info screen for the menu; N starts the match over.
        { "Minesweeper", ["frames 1", "key Escape", "frames 2"], "GirisSayfasi", null },
        { "Scene1", ["frames 1", "key Escape", "frames 2"], "GirisSayfasi", null },
        { "Minesweeper", ["frames 1", "key N", "frames 2"], "Minesweeper", null },
    };

    [Theory]
    [MemberData(nameof(SceneKeys))]
    public void Keys_move_between_scenes_as_the_controls_they_stand_for(string scene, string[] script, string expectedScene, int? storedLevel)
    {
        var dump = Run([.. script, "dump end.json"], "--scene", scene)["end.json"];
        Assert.Equal(expectedScene, dump.GetProperty("scene").GetString());
        var settings = dump.GetProperty("settings");
        if (storedLevel is { } level) Assert.Equal(level, settings.GetProperty("Zorluk").GetInt32());
    }

    [Fact]
    public void A_key_on_a_tile_under_the_shown_win_panel_does_nothing()
    {
        // F enters flag mode, so each Space below declares a ship cell instead of firing, and the
        // loop ends in a win.
        var script = new List<string> { "frames 1", "key F" };
        var (row, column) = (0, 0);
        foreach (var cell in EasyFleet)
        {
            script.AddRange(Moves(ref row, ref column, cell / 6, cell % 6));
            script.Add("key Space");
        }
        // The cursor is at row 5, column 4 after the last declaration, so Home and five Ups bring
        // it to tile 00. That tile is water and was never touched, so it would be revealed if the
        // key got through.
        script.AddRange(["key Home", "key Up", "key Up", "key Up", "key Up", "key Up", "key Space", "dump after.json"]);
        var dump = Run(script, "--scene", "Minesweeper", "--level", "0", "--draws", EasyDraws)["after.json"];
        var corner = dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "00");
        Assert.False(corner.GetProperty("components").GetProperty("TileStats").GetProperty("tileRevealed").GetBoolean());
    }

    [Fact]
    public void TheMouseHighlightsTheFreeTileItRestsOnAndNothingElse()
    {
        using var match = MatchHarness.Start(level: 0);
        var cursor = match.World.FindController<BoardCursor>()!;
        match.Release(match.ScreenPointOf("34"));
        match.Frames(1);
        Assert.Equal("34", cursor.hoverTile);
        Assert.True(match.World.FindObject("Cursor/HoverHighlight")!.ActiveSelf);

        // The click uses up the tile, so the highlight goes although the pointer still rests on
        // it.
        match.Click(match.ScreenPointOf("00"));
        match.Frames(2);
        Assert.Equal("", cursor.hoverTile);
        Assert.False(match.World.FindObject("Cursor/HoverHighlight")!.ActiveSelf);

        match.Release(new System.Numerics.Vector2(-1, -1));
        match.Frames(1);
        Assert.Equal("", cursor.hoverTile);
    }

    [Fact]
    public void Escape_closes_the_advert_first_and_leaves_the_match_on_the_next_press()
    {
        // In flag mode, Space on the corner declares water and loses the match; three seconds then
        // cover the two-second delay before the advert.
        var dumps = RunWithAds("instant", ["wait 0.5", "key F", "key Space", "wait 3", "dump shown.json", "key Escape", "frames 2",
            "dump closed.json", "key Escape", "frames 2", "dump left.json"], "--scene", "Minesweeper", "--level", "0", "--draws", EasyDraws);
        Assert.Contains("interstitial.show", AdsLog(dumps["shown.json"]));
        Assert.DoesNotContain("interstitial.closed", AdsLog(dumps["shown.json"]));
        Assert.Contains("interstitial.closed", AdsLog(dumps["closed.json"]));
        Assert.Equal("Minesweeper", dumps["closed.json"].GetProperty("scene").GetString());
        Assert.Equal("GirisSayfasi", dumps["left.json"].GetProperty("scene").GetString());
    }

    [Fact]
    public void The_statistics_and_their_history_open_and_close_by_keys()
    {
        // S opens the statistics, H their History; Esc closes the History, then the statistics; H opens them too.
        var script = new List<string> { "wait 6", "key S", "frames 2", "dump stats.json", "key H", "frames 2", "dump history.json",
            "key Escape", "frames 2", "dump back.json", "key Escape", "frames 2", "dump closed.json", "key H", "frames 2", "dump again.json" };
        var dumps = Run(script, "--scene", "GirisSayfasi");
        // Only full opacity counts as shown, so a panel still fading reads as hidden. The history
        // is judged by whether its root object is in the dump at all.
        bool Shown(string dump) => Component(dumps[dump], "Canvas/StatsPanel", "Panel").GetProperty("opacity").GetDouble() == 1.0;
        bool Listed(string dump) => dumps[dump].GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("path").GetString() == HistoryList.RootName);
        Assert.Equal((true, false), (Shown("stats.json"), Listed("stats.json")));
        Assert.True(Listed("history.json"));
        Assert.Equal((true, false), (Shown("back.json"), Listed("back.json")));
        Assert.Equal((false, false), (Shown("closed.json"), Listed("closed.json")));
        Assert.Equal((true, false), (Shown("again.json"), Listed("again.json")));
    }

    private static string[] AdsLog(JsonElement dump) =>
        dump.GetProperty("ads").GetProperty("log").EnumerateArray().Select(e => e.GetString()!).ToArray();

    /// <summary>
    /// Adverts never load here, so none can cover the scene and take keys meant for the game.
    /// </summary>
    private Dictionary<string, JsonElement> Run(IEnumerable<string> script, params string[] args) => RunWithAds("never", script, args);

    private Dictionary<string, JsonElement> RunWithAds(string ads, IEnumerable<string> script, params string[] args)
    {
        // Dump commands are redirected into the test's folder: the slice drops the five characters
        // of "dump " and keeps the file name. Other commands pass unchanged.
        var lines = script.Select(l => l.StartsWith("dump ") ? "dump " + Path.Combine(folder, l[5..]) : l).ToList();
        var scriptPath = Path.Combine(folder, "script.txt");
        File.WriteAllLines(scriptPath, lines);
        var error = new StringWriter();
        var env = new AppEnvironment(TextWriter.Null, error, _ => null, AppContext.BaseDirectory);
        var code = AppRunner.Run([.. args, "--headless", "--ads", ads, "--settings", Path.Combine(folder, "settings.json"), "--script", scriptPath], env);
        Assert.True(code == 0, $"exit {code}: {error}");
        // The settings file also ends in .json and is left out, so a dump must not be given a name
        // with that ending. Clone frees each element from its JsonDocument, so it can outlive it.
        return Directory.GetFiles(folder, "*.json").Where(f => !f.EndsWith("settings.json"))
            .ToDictionary(f => Path.GetFileName(f), f => JsonDocument.Parse(File.ReadAllText(f)).RootElement.Clone());
    }

    /// <summary>
    /// Single makes the test fail if the path is missing from the dump or occurs twice.
    /// </summary>
    private static JsonElement Component(JsonElement dump, string path, string type) =>
        dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == path)
            .GetProperty("components").GetProperty(type);
}
