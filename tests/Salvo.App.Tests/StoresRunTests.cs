// The stores as the built executable meets them: copies of the game at once on one statistics file, a machine
// without a home, and a window run whose every line on the terminal is the game's own.
using System.Runtime.Versioning;
using System.Text.Json;

namespace Salvo.App.Tests;

/// <summary>A test that runs the game as an account the system has no record of: it needs Linux, root and setpriv.</summary>
public sealed class NeedsRootAndSetprivFactAttribute : FactAttribute
{
    public NeedsRootAndSetprivFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !AppHarness.OnPath("setpriv"))
            Skip = "needs root and setpriv (Linux) to run as a user without an entry";
    }
}

public sealed class StoresRunTests : IDisposable
{
    // The fleet --draws places on Easy, and a shot at two tiles of water before it is declared.
    private const string Draws = "1,0,2,0,3,1,3,5,3";
    private static readonly string[] Fleet = ["10", "11", "12", "13", "14", "20", "21", "22", "23", "31", "32", "33", "53", "54"];

    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    private static string WinScript(int framesBetween) =>
        $"frames 1\ntap 00\ntap 01\nframes {framesBetween}\npress-action CreateFields.BayrakDegistir\n" + string.Concat(Fleet.Select(t => $"tap {t}\n"));

    private static JsonElement Easy(string statsPath) => JsonDocument.Parse(File.ReadAllText(statsPath)).RootElement.GetProperty("Easy").Clone();

    [Fact]
    public async Task Two_copies_each_winning_a_match_at_once_count_two_matches_and_two_wins()
    {
        // Each copy's match runs for a good part of the other's: its first shot is counted before the other's win.
        var script = app.Write("win.txt", WinScript(framesBetween: 2000));
        const int Rounds = 5;
        var outcomes = new List<string>();
        for (var round = 0; round < Rounds; round++)
        {
            var settings = app.PathOf($"round{round}/settings.json");
            string[] args = ["--headless", "--scene", "Minesweeper", "--level", "0", "--draws", Draws, "--script", script, "--settings", settings];
            var copies = new[] { Task.Run(() => app.Start(args)), Task.Run(() => app.Start(args)) };
            foreach (var run in await Task.WhenAll(copies))
                Assert.True(run.ExitCode == 0 && run.Error.Length == 0, $"round {round}: exit {run.ExitCode}: {run.Error}");
            var easy = Easy(Path.Combine(Path.GetDirectoryName(settings)!, "stats.json"));
            outcomes.Add(string.Join(' ', new[] { "matches", "wins", "losses", "streak" }.Select(n => $"{n} {easy.GetProperty(n).GetInt32()}")));
        }
        Assert.All(outcomes, outcome => Assert.Equal("matches 2 wins 2 losses 0 streak 2", outcome));
    }

    // An account the password database does not know, as a container's made-up user id is.
    [NeedsRootAndSetprivFact]
    [SupportedOSPlatform("linux")]
    public void Without_a_home_the_game_says_so_once_plays_and_writes_nowhere()
    {
        var started = Directory.CreateDirectory(app.PathOf("started-here"));
        started.UnixFileMode = (UnixFileMode)0b111_111_111;
        var script = app.Write("win.txt", WinScript(framesBetween: 1));
        var result = app.Start(
            ["--headless", "--scene", "Minesweeper", "--level", "0", "--draws", Draws, "--script", script],
            wrapper: ["setpriv", "--reuid", "54321", "--regid", "54321", "--clear-groups"],
            unset: ["HOME", "XDG_CONFIG_HOME"],
            workingDirectory: started.FullName);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Equal(
            "salvo: no home folder (HOME is not set and the system has none for this account): settings and statistics are kept for this run only; set HOME or give --settings FILE",
            Assert.Single(result.ErrorLines));
        Assert.Empty(started.GetFileSystemInfos());
    }

    [NeedsXvfbFact]
    public void A_window_run_without_a_runtime_folder_or_sound_prints_only_lines_of_its_own()
    {
        var script = app.Write("win.txt", WinScript(framesBetween: 5) + "frames 5\n");
        var result = app.Start(
            ["--scene", "Minesweeper", "--level", "0", "--draws", Draws, "--window", "540x960", "--script", script, "--settings", app.PathOf("cfg/settings.json")],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"],
            // No runtime folder, no Wayland, and no sound server or card to be found.
            unset: ["XDG_RUNTIME_DIR", "WAYLAND_DISPLAY", "PULSE_SERVER", "PIPEWIRE_RUNTIME_DIR"]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Empty(result.Out);
        Assert.All(result.ErrorLines, line => Assert.StartsWith("salvo: ", line));
        Assert.Equal(1, Easy(app.PathOf("cfg/stats.json")).GetProperty("wins").GetInt32());
    }
}
