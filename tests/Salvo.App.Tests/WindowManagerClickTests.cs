// Clicks under a window manager, whose button grab once made the window report every click twice: the second press
// landed in the scene the first had opened, or undid what it had switched. An instant and a held click on a control
// must leave the window exactly as the control's key does, which taps it once.
using System.Text.Json;

namespace Salvo.App.Tests;

/// <summary>A test that runs the game under a window manager on a virtual X server; skipped, with the fix, where a tool is missing.</summary>
public sealed class NeedsWindowManagerTheoryAttribute : TheoryAttribute
{
    public NeedsWindowManagerTheoryAttribute()
    {
        if (new[] { "xvfb-run", "xdotool", "xwd", "openbox" }.Any(program => !AppHarness.OnPath(program)))
            Skip = "xvfb-run, xdotool, xwd or openbox is not installed (sudo apt-get install xvfb xdotool x11-apps openbox); the test clicks under a window manager";
    }
}

public sealed class WindowManagerClickTests : IDisposable
{
    private const string Screen = "-screen 0 1280x1024x24";

    // The menu's panels are all shown five seconds after it opens.
    private const string MenuShown = "wait 7";

    // A sure loss on Easy, which shows the advert: in flag mode, declare along the top row; every row has a free cell.
    private static readonly string[] LoseOnEasy = ["key F", .. Enumerable.Range(0, 6).SelectMany(_ => new[] { "key Space", "key Right" }), "wait 4"];

    /// <summary>A control (or a tile), how to reach it, the key that taps it, how to get from the first tap back to it, and the mouse button.</summary>
    private sealed record Control(string[] Args, string Path, string Key, string[] Reach, string[] Again, int Button = 1);

    // At 1000x700 Play lies over a tile of the coming board, New game and Mode over themselves once they act, and the
    // advert's close over the ended board.
    private static readonly Dictionary<string, Control> Controls = new()
    {
        ["Play"] = new(["--level", "0", "--ads", "never"], "Canvas/ButtonPanel/PlayButton", "Enter", [MenuShown], ["key Escape", MenuShown]),
        ["New game"] = new(["--scene", "Minesweeper", "--ads", "never"], "Canvas/Controls/NewGameButton", "N", ["wait 2"], []),
        ["Mode"] = new(["--scene", "Minesweeper", "--ads", "never"], "Canvas/Controls/ModeButton", "F", ["wait 2"], []),
        ["Advert close"] = new(["--scene", "Minesweeper", "--level", "0", "--ads", "instant"], "HouseInterstitial/Card/Close", "Escape",
            ["wait 2", .. LoseOnEasy], ["key N", "wait 2", .. LoseOnEasy]),
        // The right button on the cursor's tile: the first tap notes "ship?", the second "sea?", as M does.
        ["Note"] = new(["--scene", "Minesweeper", "--ads", "never"], "00", "M", ["wait 2"], [], Button: 3),
    };

    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    [NeedsWindowManagerTheory]
    [InlineData("Play")]
    [InlineData("New game")]
    [InlineData("Mode")]
    [InlineData("Advert close")]
    [InlineData("Note")]
    public async Task AnInstantAndAHeldClickUnderAWindowManagerLeaveTheWindowAsTheControlsKeyDoes(string name)
    {
        var control = Controls[name];
        string[] args = ["--window", "1000x700", "--seed", "11", .. control.Args];
        var at = CentreOf(control, args);

        // The same steps twice, side by side: clicked (instant, then held) and keyed.
        var key = $"xdotool key --window $wid {XKey(control.Key)}";
        var button = control.Button;
        var clicked = Task.Run(() => Run(control, args, "click", [$"xdotool click {button}", $"xdotool mousedown {button} sleep 0.15 mouseup {button}"], at));
        var keyed = Task.Run(() => Run(control, args, "key", [key, key], at));
        var shots = await Task.WhenAll(clicked, keyed);

        foreach (var (shot, click) in new[] { (0, "instant"), (1, "held") })
        {
            var byMouse = PngImage.ReadXwd(File.ReadAllBytes(shots[0][shot]));
            var byKey = PngImage.ReadXwd(File.ReadAllBytes(shots[1][shot]));
            Assert.Equal((byKey.Width, byKey.Height), (byMouse.Width, byMouse.Height));
            var differ = Enumerable.Range(0, byKey.Pixels.Length).FirstOrDefault(i => byKey.Pixels[i] != byMouse.Pixels[i], -1);
            Assert.True(differ < 0,
                $"after an {click} click on {name} the window differs from its key's at pixel {differ / 3 % byKey.Width},{differ / 3 / byKey.Width}");
        }
    }

    // Runs the game under openbox, reaches the control, does the first tap, reads the window once it holds still, goes
    // back, does the second tap and reads it again; returns the two xwd files.
    private string[] Run(Control control, string[] args, string run, string[] taps, string at)
    {
        string Shot(int i) => app.PathOf($"{run}-{i}.xwd");
        var ready = app.PathOf($"{run}-openbox-up");
        var steps = string.Join('\n', Shell(control.Reach), $"xdotool mousemove --window $wid {at}; sleep 0.3", taps[0], $"still {Shot(0)}",
            Shell(control.Again), $"xdotool mousemove --window $wid {at}; sleep 0.3", taps[1], $"still {Shot(1)}");
        var driver = app.Write($"{run}.sh", $"""
            set -u
            {AppHarness.StartWindowManager(ready)}
            {AppHarness.StartGameWindow("\"$@\"")}
            # The window once two readings a quarter of a second apart are the same.
            still() (
                sleep 1
                xwd -silent -id $wid > $1.a
                for _ in $(seq 1 40); do
                    sleep 0.25
                    xwd -silent -id $wid > $1.b
                    cmp -s $1.a $1.b && break
                    mv $1.b $1.a
                done
                mv $1.b $1
            )
            {steps}
            kill -TERM $game
            wait $game
            status=$?
            kill $wm
            exit $status
            """);
        var result = app.Start(["bash", driver, .. args, "--settings", app.PathOf($"{run}/settings.json")], wrapper: ["xvfb-run", "-a", "-s", Screen], direct: true);
        Assert.True(result.ExitCode == 0, $"{run}: exit {result.ExitCode}: {result.Out} {result.Error}");
        return [Shot(0), Shot(1)];
    }

    // The script's steps as the driver's: a key through xdotool, a wait as a sleep; a pause after each key lets a
    // frame take it before the next one comes.
    private static string Shell(IEnumerable<string> steps) => string.Join('\n', steps.Select(step => step.Split(' ') switch
    {
        ["key", var key] => $"xdotool key --window $wid {XKey(key)}; sleep 0.3",
        ["wait", var seconds] => $"sleep {seconds}",
        _ => throw new ArgumentException($"no such step: {step}"),
    }));

    private static string XKey(string key) => key switch
    {
        "Enter" => "Return",
        "Space" => "space",
        "F" or "N" or "M" => key.ToLowerInvariant(),
        _ => key,
    };

    // Where the control (or the tile's sprite) is drawn once reached, from a headless run of the same steps.
    private string CentreOf(Control control, string[] args)
    {
        var dump = app.PathOf("reached.json");
        var script = app.Write("reach.txt", string.Join('\n', [.. control.Reach, $"dump {dump}", ""]));
        var result = app.Run(["--headless", .. args, "--script", script, "--settings", app.PathOf("headless/settings.json")]);
        Assert.True(result.ExitCode == 0, result.Error);
        using var document = JsonDocument.Parse(File.ReadAllText(dump));
        var components = document.RootElement.GetProperty("objects").EnumerateArray()
            .Single(o => o.GetProperty("path").GetString() == control.Path).GetProperty("components");
        var rect = (components.TryGetProperty("UiRect", out var ui) ? ui.GetProperty("rect") : components.GetProperty("SpriteView").GetProperty("screenRect"))
            .EnumerateArray().Select(v => v.GetDouble()).ToArray();
        return FormattableString.Invariant($"{(int)(rect[0] + rect[2] / 2)} {(int)(rect[1] + rect[3] / 2)}");
    }
}
