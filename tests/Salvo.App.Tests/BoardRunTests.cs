// Board numbers and statistics through whole headless runs: a number replays its fleet; stats.json sits beside the settings.
using System.Text.Json;

namespace Salvo.App.Tests;

/// <summary>
/// Runs scripts headless and reads back the JSON dump or the statistics file. RunAndDump starts the
/// game and returns the parsed dump; BoardOf reduces that to a board number and a fleet string, a
/// pair that can be compared for equality. Each run gets its own settings path, so no stored state
/// passes from one to the next.
/// </summary>
public sealed class BoardRunTests : IDisposable
{
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Adds the dump as the last command, so it shows the state the given script leaves. The Guid
    /// names let one test call this several times, and Clone gives an element that does not depend
    /// on its document's lifetime.
    /// </summary>
    private JsonElement RunAndDump(string script, params string[] args)
    {
        var dump = app.PathOf($"dump-{Guid.NewGuid():N}.json");
        var scriptPath = app.Write($"script-{Guid.NewGuid():N}.txt", $"{script}\ndump {dump}\n");
        var result = app.Run([.. args, "--headless", "--script", scriptPath]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        return JsonDocument.Parse(File.ReadAllBytes(dump)).RootElement.Clone();
    }

    private static (long Number, string Fleet) BoardOf(JsonElement dump)
    {
        var objects = dump.GetProperty("objects").EnumerateArray().ToList();
        var number = objects.Single(o => o.GetProperty("path").GetString() == "GameManager")
            .GetProperty("components").GetProperty("CreateFields").GetProperty("boardNumber").GetInt64();
        // Writes each mine tile as name:class, with 5 when none of the three flags is set: a tile
        // 00 with isUclu gives 00:3. The cells keep the order of the dump, so equal fleets must
        // also be dumped in the same order.
        var cells = objects
            .Where(o => o.GetProperty("components").TryGetProperty("TileStats", out var t) && t.GetProperty("isMine").GetBoolean())
            .Select(o =>
            {
                var t = o.GetProperty("components").GetProperty("TileStats");
                var shipClass = t.GetProperty("isIkili").GetBoolean() ? 2 : t.GetProperty("isUclu").GetBoolean() ? 3 : t.GetProperty("isDortlu").GetBoolean() ? 4 : 5;
                return $"{o.GetProperty("name").GetString()}:{shipClass}";
            });
        return (number, string.Join(" ", cells));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_matchs_number_given_to_board_plays_the_same_fleet_again(int level)
    {
        var levelText = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var first = BoardOf(RunAndDump("frames 2", "--scene", "Minesweeper", "--level", levelText, "--seed", "21", "--settings", app.PathOf("a/settings.json")));
        var number = first.Number.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Another seed and another settings file: only the number and the stored level decide the fleet.
        var again = RunAndDump("frames 2", "--board", number, "--level", levelText, "--seed", "22", "--settings", app.PathOf("b/settings.json"));
        Assert.Equal("Minesweeper", again.GetProperty("scene").GetString());
        Assert.Equal(first, BoardOf(again));
        // Seed 22 without the number must give another fleet, or the equality above would prove
        // nothing about --board.
        Assert.NotEqual(first.Fleet, BoardOf(RunAndDump("frames 2", "--scene", "Minesweeper", "--level", levelText, "--seed", "22", "--settings", app.PathOf("c/settings.json"))).Fleet);
    }

    [Fact]
    public void A_match_quit_after_a_shot_is_a_loss_in_stats_json_beside_the_settings()
    {
        var settings = app.PathOf("cfg/settings.json");
        // The dump added after the quit must still be written, or RunAndDump fails when it reads
        // the file.
        RunAndDump("frames 2\ntap 00\ntap 01\npress-action CreateFields.QuitFromApp\nframes 1", "--scene", "Minesweeper", "--level", "0", "--seed", "3", "--settings", settings);
        Assert.Equal("{}", JsonDocument.Parse(File.ReadAllText(settings)).RootElement.GetRawText());
        var easy = JsonDocument.Parse(File.ReadAllText(app.PathOf("cfg/stats.json"))).RootElement.GetProperty("Easy");
        // One match begun and lost, with no win and no streak.
        Assert.Equal((1, 0, 1, 0), (easy.GetProperty("matches").GetInt32(), easy.GetProperty("wins").GetInt32(),
            easy.GetProperty("losses").GetInt32(), easy.GetProperty("streak").GetInt32()));
    }
}
