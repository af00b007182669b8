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
}
