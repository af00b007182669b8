// The daily board through the built executable: --daily and --date, the dump's label and number, the menu's D.
using System.Text.Json;

namespace Salvo.App.Tests;

public sealed class DailyRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// harness, released by Dispose when that case ends.
    /// </summary>
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Runs the script headless and returns its dumps keyed by the short names the script gave
    /// them: "dump daily" is rewritten to write "{id}-daily.json" and comes back under "daily". A
    /// name used twice in one script makes ToDictionary throw.
    /// </summary>
    private Dictionary<string, JsonElement> Run(string script, params string[] args)
    {
        // The id also goes into the settings path, so two runs within one test share no stored
        // settings and their dumps cannot overwrite each other.
        var id = Guid.NewGuid().ToString("N");
        var names = new List<string>();
        // Select is lazy: names stays empty until string.Join below walks the lines. Walking them
        // a second time would add each name again and break the dictionary.
        var lines = script.Split('\n').Select(line =>
        {
            if (!line.StartsWith("dump ", StringComparison.Ordinal)) return line;
            names.Add(line[5..]);
            return $"dump {app.PathOf($"{id}-{line[5..]}.json")}";
        });
        var path = app.Write($"{id}.txt", string.Join('\n', lines) + "\n");
        var result = app.Run([.. args, "--headless", "--settings", app.PathOf($"{id}/settings.json"), "--script", path]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        // Clone gives each element its own copy of the data, so it does not depend on the lifetime
        // of its JsonDocument.
        return names.ToDictionary(n => n, n => JsonDocument.Parse(File.ReadAllBytes(app.PathOf($"{id}-{n}.json"))).RootElement.Clone());
    }

    private static JsonElement Match(JsonElement dump) =>
        dump.Objects().Single(o => o.Path() == "GameManager").Components().GetProperty("CreateFields");

    private static string BoardLabel(JsonElement dump) =>
        dump.Objects().Single(o => o.Path() == "Canvas/Controls/BoardNumber").Components().GetProperty("Label").GetProperty("text").GetString()!;

    /// <summary>
    /// Joins the names of the mine tiles in dump order, so two equal strings mean the same tiles
    /// hold ships.
    /// </summary>
    private static string Fleet(JsonElement dump) => string.Join(" ", dump.Objects()
        .Where(o => o.TileStats() is { } t && t.GetProperty("isMine").GetBoolean()).Select(o => o.Name()));

    /// <summary>
    /// Date and level together pick the number: one date at levels 0 and 3 gives two boards. The
    /// numbers are long because 2656181720 is already past int's 2147483647.
    /// </summary>
    [Theory]
    [InlineData("2026-12-26", 0, 2656181720)]
    [InlineData("2026-12-26", 3, 460764558)]
    [InlineData("2028-02-29", 2, 8101856399)]
    public void Daily_with_a_date_plays_that_days_board_at_the_stored_level_and_says_so(string date, int level, long number)
    {
        var levelText = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var daily = Run("frames 2\ndump daily\nkey N\nframes 2\ndump next", "--daily", "--date", date, "--level", levelText, "--seed", "5")["daily"];
        Assert.Equal("Minesweeper", daily.GetProperty("scene").GetString());
        Assert.Equal(number, Match(daily).GetProperty("boardNumber").GetInt64());
        Assert.Equal(date, Match(daily).GetProperty("daily").GetString());
        Assert.Equal($"Daily {date}", BoardLabel(daily));
        // The day's number is an ordinary board: --board plays the same fleet, labelled by its number.
        var board = Run("frames 2\ndump board", "--board", number.ToString(System.Globalization.CultureInfo.InvariantCulture), "--level", levelText, "--seed", "6")["board"];
        // The runs had seeds 5 and 6, so the equal fleets come from the number and level, not the
        // seed.
        Assert.Equal(Fleet(daily), Fleet(board));
        Assert.Equal($"Board {number}", BoardLabel(board));
        Assert.Equal("", Match(board).GetProperty("daily").GetString());
    }

    [Fact]
    public void New_game_after_the_daily_and_a_date_alone_leave_the_board_to_the_player()
    {
        var states = Run("frames 2\nkey N\nframes 2\ndump next", "--daily", "--date", "2026-12-26", "--level", "1", "--seed", "5");
        // The run began on the daily, so an empty value here shows that N left it.
        Assert.Equal("", Match(states["next"]).GetProperty("daily").GetString());
        Assert.NotEqual(374424160, Match(states["next"]).GetProperty("boardNumber").GetInt64());
        Assert.StartsWith("Board ", BoardLabel(states["next"]));

        // --date alone opens the menu as ever; its Daily plays that day's board.
        var menu = Run("wait 6\ndump menu\nkey D\nframes 3\ndump daily", "--date", "2027-01-01", "--level", "1", "--seed", "5");
        // Both dumps come from one run: this one precedes the D key, the other follows it.
        Assert.Equal("GirisSayfasi", menu["menu"].GetProperty("scene").GetString());
        Assert.Equal(2299689196, Match(menu["daily"]).GetProperty("boardNumber").GetInt64());
        Assert.Equal("Daily 2027-01-01", BoardLabel(menu["daily"]));
    }
}
