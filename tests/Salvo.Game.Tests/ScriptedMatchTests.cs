// Whole matches through the salvo command line: --draws fixes the fleet, a script plays it, the dump shows the result.
using System.Text.Json;
using Salvo.App;

namespace Salvo.Game.Tests;

/// <summary>
/// Runs the command line in process and judges a match by the JSON it dumps. Run writes the script
/// into a temporary folder, plays it headless on the Minesweeper scene and returns the dumps keyed
/// by file name. Fields and Component then pick values out by object path and component type. Where
/// the outcome depends on the fleet, the test passes fixed draws, so it can name ship and water
/// cells outright.
/// </summary>
public sealed class ScriptedMatchTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("salvo-match-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Level, draws and the fleet those draws give. Cells are indices counted row by row, so on the
    /// six-wide board cell 34 is row 5, column 4.
    /// </summary>
    public static TheoryData<int, string, int[]> Wins => new()
    {
        { 0, "1,0,2,0,3,1,3,5,3", new[] { 6, 7, 8, 9, 10, 12, 13, 14, 15, 19, 20, 21, 33, 34 } },
        { 3, "3,4,6,1,1,1,0,5,7,1,5,0,6,2,1,6,2,2,3,0,1,2,0,6,1,4,3",
            new[] { 46, 56, 66, 76, 86, 55, 57, 11, 21, 31, 41, 15, 16, 17, 62, 63, 64, 23, 33, 12, 13, 43, 44 } },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void Declaring_the_drawn_fleet_wins_on_the_last_declaration(int level, string draws, int[] fleet)
    {
        var side = level == 3 ? 10 : 6;
        // Turns an index into the tile's name, row digit then column digit: 34 on a side of 6
        // gives "54". This works while the side is at most 10, as both parts are then single
        // digits.
        string Name(int cell) => $"{cell / side}{cell % side}";
        var script = new List<string> { "frames 1", "press-action CreateFields.BayrakDegistir" };
        // The mode was switched first, so these taps declare instead of shooting. The last cell is
        // held back so that the first dump still shows a running match.
        script.AddRange(fleet[..^1].Select(cell => "tap " + Name(cell)));
        script.Add("dump before.json");
        script.Add("tap " + Name(fleet[^1]));
        script.Add("dump won.json");
        script.Add("wait 3");
        script.Add("dump after.json");

        var dumps = Run(script, "--level", level.ToString(), "--draws", draws);
        var before = Fields(dumps["before.json"]);
        Assert.Equal(1, before.GetProperty("durum").GetInt32());
        var won = Fields(dumps["won.json"]);
        Assert.Equal(3, won.GetProperty("durum").GetInt32());
        // The four counters together must equal the declared cells: 14 on level 0 and 23 on level
        // 3.
        Assert.Equal(fleet.Length, new[] { "ikiliSayisi", "ucluSayisi", "dortluSayisi", "besliSayisi" }.Sum(f => won.GetProperty(f).GetInt32()));
        Assert.Equal(1.0, Component(dumps["won.json"], "Canvas/WinPanel", "Panel").GetProperty("opacity").GetDouble());
        var after = Fields(dumps["after.json"]);
        Assert.Equal(0, after.GetProperty("durum").GetInt32());
        Assert.Equal(0.0, Component(dumps["after.json"], "Canvas/WinPanel", "Panel").GetProperty("opacity").GetDouble());
    }

    [Fact]
    public void The_worked_Easy_draws_through_the_command_line_give_their_fleet()
    {
        var dump = Run(new[] { "frames 1", "dump board.json" }, "--level", "0", "--draws", "1,0,2,0,3,1,3,5,3")["board.json"];
        var cells = dump.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("components").TryGetProperty("TileStats", out var t) && t.GetProperty("isMine").GetBoolean())
            .Select(o => o.GetProperty("path").GetString()).ToArray();
        // The first fleet of Wins by name: cell 6 is "10" and cell 34 is "54". The order counts as
        // well, so the dump has to list the tiles row by row.
        Assert.Equal(new[] { "10", "11", "12", "13", "14", "20", "21", "22", "23", "31", "32", "33", "53", "54" }, cells);
    }

    /// <summary>
    /// One, two and three right taps give ship, sea and no mark again. Tile 03 is left alone to
    /// show the starting state.
    /// </summary>
    [Fact]
    public void Each_tiles_note_is_in_the_dump_and_rtap_cycles_it()
    {
        var dumps = Run(new[] { "frames 1", "rtap 00", "rtap 01", "rtap 01", "rtap 02", "rtap 02", "rtap 02", "dump notes.json" }, "--level", "0");
        Assert.Equal(
            new[] { "ship", "sea", "", "" },
            new[] { "00", "01", "02", "03" }.Select(t => Component(dumps["notes.json"], t, "TileNote").GetProperty("mark").GetString()));
    }

    [Fact]
    public void The_match_sounds_show_in_the_dump_as_the_clip_last_started_and_the_plays()
    {
        // A tap, the report of a shot on water, then a declaration of a ship cell.
        var dumps = Run(new[] { "frames 1", "tap 00", "dump tap.json", "tap 01", "dump report.json", "press-action CreateFields.BayrakDegistir", "tap 10", "dump declared.json" },
            "--level", "0", "--draws", "1,0,2,0,3,1,3,5,3");
        // The counts rise by one per dump, so the tap that completes the shot starts only its
        // report, and the mode switch before the declaration starts nothing.
        Assert.Equal(
            new (string?, int)[] { ("tap", 1), ("water", 2), ("declare", 3) },
            new[] { "tap.json", "report.json", "declared.json" }.Select(d => Component(dumps[d], "Sounds", "AudioSource"))
                .Select(s => (s.GetProperty("clip").GetString(), s.GetProperty("timesPlayed").GetInt32())));
    }

    private Dictionary<string, JsonElement> Run(IEnumerable<string> script, params string[] args)
    {
        // Dump names become full paths in the temporary folder, where they are collected below;
        // other script lines pass unchanged.
        var lines = script.Select(l => l.StartsWith("dump ") ? "dump " + Path.Combine(folder, l[5..]) : l).ToList();
        var scriptPath = Path.Combine(folder, "script.txt");
        File.WriteAllLines(scriptPath, lines);
        var error = new StringWriter();
        var env = new AppEnvironment(TextWriter.Null, error, _ => null, AppContext.BaseDirectory);
        var code = AppRunner.Run([.. args, "--scene", "Minesweeper", "--headless", "--settings", Path.Combine(folder, "settings.json"), "--script", scriptPath], env);
        Assert.True(code == 0, $"exit {code}: {error}");
        // The settings file lies in the same folder and is no dump, so it is left out. Clone makes
        // each element independent of the document it was parsed from.
        return Directory.GetFiles(folder, "*.json").Where(f => !f.EndsWith("settings.json"))
            .ToDictionary(f => Path.GetFileName(f), f => JsonDocument.Parse(File.ReadAllText(f)).RootElement.Clone());
    }

    private static JsonElement Fields(JsonElement dump) => Component(dump, "GameManager", "CreateFields");

    /// <summary>
    /// Single fails when no object or more than one has the path, so a check can't quietly read the
    /// wrong object.
    /// </summary>
    private static JsonElement Component(JsonElement dump, string path, string type) =>
        dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == path)
            .GetProperty("components").GetProperty(type);
}
