// The menu's custom game panel through the real executable: by keys and by mouse it starts the match it shows,
// refuses a definition that cannot be played with the command line's reason, and shows the last one after a restart.
using System.Text.Json;

namespace Salvo.App.Tests;

public sealed class CustomPanelRunTests : IDisposable
{
    private const string Chosen = "side=5,taps=3,placement=rows-or-columns,ships=1/1/1/1";

    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    private JsonElement RunMenu(string steps, params string[] args)
    {
        var dump = app.PathOf($"dump-{Guid.NewGuid():N}.json");
        var script = app.Write($"script-{Guid.NewGuid():N}.txt", $"wait 6\n{steps}\nframes 2\ndump {dump}\n");
        var result = app.Run([.. args, "--headless", "--script", script, "--settings", app.PathOf("cfg/settings.json")]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        return JsonDocument.Parse(File.ReadAllBytes(dump)).RootElement;
    }

    private static IEnumerable<JsonElement> Objects(JsonElement dump) => dump.GetProperty("objects").EnumerateArray();

    private static string? Text(JsonElement dump, string path) =>
        Objects(dump).FirstOrDefault(o => o.GetProperty("path").GetString() == path) is { ValueKind: JsonValueKind.Object } obj
        && obj.GetProperty("components").TryGetProperty("Label", out var label) ? label.GetProperty("text").GetString() : null;

    private static int Tiles(JsonElement dump) =>
        Objects(dump).Count(o => o.GetProperty("path").GetString() is { Length: >= 2 } p && p.All(char.IsAsciiDigit));

    // From the first definition (8x8, 2 taps, own rows, one ship of each class) to the chosen one, then Play.
    public static TheoryData<string, string> Ways() => new()
    {
        { "keys", "key U\nframes 1\nkey Left\nkey Left\nkey Left\nkey Down\nkey Right\nkey Tab\nkey Right\nkey Enter" },
        {
            "mouse",
            "press CustomButton\nframes 1\npress Side/Back\npress Side/Back\npress Side/Back\npress Taps/Forward\npress Placement/Forward\npress PlayCustomButton"
        },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_panel_starts_the_match_it_shows_and_shows_it_again_after_a_restart(string way, string steps)
    {
        var match = RunMenu(steps);
        Assert.True(match.GetProperty("scene").GetString() == "Minesweeper", $"by {way} the panel did not start a match");
        Assert.Equal(25, Tiles(match));
        Assert.Equal(Chosen, match.GetProperty("prefs").GetProperty("custom").GetString());
        using (var kept = JsonDocument.Parse(File.ReadAllBytes(app.PathOf("cfg/prefs.json"))))
            Assert.Equal(Chosen, kept.RootElement.GetProperty("custom").GetString());

        var reopened = RunMenu("key U");
        Assert.Equal(["5×5", "3", "Rows or columns"], new[] { "Side", "Taps", "Placement" }.Select(row => Text(reopened, $"CustomPanel/Card/{row}/Shown")));
    }

    [Fact]
    public void A_definition_that_cannot_be_played_cannot_be_started_and_says_why_as_the_command_line_does()
    {
        const string crowded = "side=5,taps=2,placement=own-rows,ships=4/1/1/1";
        var refused = app.Run("--custom", crowded, "--headless", "--script", app.Write("f.txt", "frames 1\n"), "--settings", app.PathOf("cli/settings.json"));
        var reason = Assert.Single(refused.ErrorLines)["salvo: --custom ".Length..].Replace(" (see salvo --help)", "");

        // 8x8 down to 5x5, then three more ships of class 2; Enter and the Play control both leave the menu where it is.
        var menu = RunMenu("press CustomButton\nkey Left\nkey Left\nkey Left\nkey Down\nkey Down\nkey Down\nkey Right\nkey Right\nkey Right\nkey Enter\nframes 1\npress PlayCustomButton");
        Assert.Equal("GirisSayfasi", menu.GetProperty("scene").GetString());
        Assert.Equal($"Cannot be played: {reason}", Text(menu, "CustomPanel/Card/Verdict")!.Replace('\n', ' '));
        // The last playable definition shown is the one kept, not the refused one.
        Assert.Equal("side=5,taps=2,placement=own-rows,ships=2/1/1/1", menu.GetProperty("prefs").GetProperty("custom").GetString());

        var closed = RunMenu("key U\nkey Escape");
        Assert.DoesNotContain(Objects(closed), o => o.GetProperty("path").GetString()!.StartsWith("CustomPanel", StringComparison.Ordinal));
    }
}
