// --custom through the real executable: the match opens on the custom board, and a board number replays it.
using System.Text.Json;

namespace Salvo.App.Tests;

public sealed class CustomRunTests : IDisposable
{
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    private byte[] RunAndDump(params string[] args)
    {
        var dump = app.PathOf($"dump-{Guid.NewGuid():N}.json");
        var script = app.Write($"script-{Guid.NewGuid():N}.txt", $"frames 2\ndump {dump}\n");
        var result = app.Run([.. args, "--headless", "--script", script, "--settings", app.PathOf("cfg/settings.json")]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        return File.ReadAllBytes(dump);
    }

    [Theory]
    [InlineData("side=8,taps=3,placement=cross,ships=1/1/1/1", 64, "77")]
    [InlineData("side=12,taps=2,placement=own-rows,ships=2/2/1/1", 144, "1111")]
    public void A_custom_board_opens_the_match_and_its_board_number_replays_it(string custom, int tiles, string last)
    {
        var first = RunAndDump("--custom", custom, "--board", "5", "--seed", "1");
        var again = RunAndDump("--custom", custom, "--board", "5", "--seed", "2");
        var dump = JsonDocument.Parse(first).RootElement;
        Assert.Equal("Minesweeper", dump.GetProperty("scene").GetString());
        var names = dump.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()!)
            .Where(p => p.Length >= 2 && p.All(char.IsAsciiDigit)).ToList();
        Assert.Equal(tiles, names.Count);
        Assert.Equal(last, names[^1]);
        Assert.Equal(first, again);
    }

    // The largest sides with the overlay and the hint: a fleet too large to count is estimated with its error, a small
    // one counted exactly; the shot tiles are water or ship for certain, the rest have a chance.
    [Theory]
    [InlineData("side=11,taps=3,placement=rows-or-columns,ships=2/2/1/1", 121, false)]
    [InlineData("side=12,taps=2,placement=cross,ships=3/2/1/1", 144, false)]
    [InlineData("side=12,taps=2,placement=own-rows,ships=2/1/1/1", 144, false)]
    [InlineData("side=12,taps=2,placement=rows-or-columns,ships=1/1/0/0", 144, true)]
    public void The_largest_custom_boards_get_the_overlay_and_the_hint(string custom, int tiles, bool exact)
    {
        var side = (int)Math.Sqrt(tiles);
        var taps = custom.Contains("taps=3") ? 3 : 2;
        // Two shots on the last row.
        var shot = Enumerable.Range(0, 2 * taps).Select(i => $"tap {side - 1:00}{i:00}");
        var dump = app.PathOf("wide.json");
        var script = app.Write("wide.txt", string.Join("\n", ["frames 2", .. shot, "key H", "frames 30", "key Question", "frames 2", $"dump {dump}", ""]));
        var result = app.Run("--custom", custom, "--board", "3", "--headless", "--script", script, "--settings", app.PathOf("cfg/settings.json"));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var objects = JsonDocument.Parse(File.ReadAllBytes(dump)).RootElement.Objects().ToList();
        string Text(string path) => objects.Single(o => o.Path() == path).Components().GetProperty("Label").GetProperty("text").GetString()!;
        var analysis = objects.Single(o => o.Components().TryGetProperty("Analysis", out _)).Components().GetProperty("Analysis");
        var ship = analysis.GetProperty("ship").EnumerateArray().Select(v => v.GetDouble()).ToArray();

        Assert.Equal(tiles, ship.Length);
        Assert.Equal(exact, analysis.GetProperty("exact").GetBoolean());
        if (exact) Assert.Matches(@"^Exact: [\d,]+ boards?$", Text("Assistant/OverlayText"));
        else Assert.Matches(@"^Estimate, error \d+\.\d%$", Text("Assistant/OverlayText"));
        Assert.True(exact ? analysis.GetProperty("boards").GetInt64() > 0 : analysis.GetProperty("samples").GetInt64() > 0);
        // The last two rows hold figures as the first two do, past tile 127 on 12x12.
        Assert.Contains(ship[^(2 * side)..], p => p is > 0 and < 1);
        Assert.Contains(ship[..(2 * side)], p => p is > 0 and < 1);
        Assert.StartsWith("Hint: ", Text("Assistant/HintText"));
    }
}
