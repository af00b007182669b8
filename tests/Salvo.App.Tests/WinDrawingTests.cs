// Frames as the window draws them. The result panel's dim is mixed into what lies under it rather than blended
// over it, and must look exactly as the blend would; a still frame is copied from a kept image, and what the
// window shows must be what a fresh drawing of the same frame gives.
using System.Text.Json;

namespace Salvo.App.Tests;

/// <summary>A test that reads the window's pixels from the X server; skipped, with the fix, where xwd or xvfb-run is missing.</summary>
public sealed class NeedsXwdFactAttribute : FactAttribute
{
    public NeedsXwdFactAttribute()
    {
        if (!AppHarness.OnPath("xvfb-run") || !AppHarness.OnPath("xwd") || !AppHarness.OnPath("xdotool"))
            Skip = "xvfb-run, xwd or xdotool is not installed (sudo apt-get install xvfb x11-apps xdotool); the test reads the window's pixels";
    }
}

public sealed class WinDrawingTests : IDisposable
{
    // These draws place Hard 10's fleet on these cells; declaring them all wins.
    private const string Hard10Draws = "3,4,6,1,1,1,0,5,7,1,5,0,6,2,1,6,2,2,3,0,1,2,0,6,1,4,3";
    private static readonly int[] Hard10Fleet = [46, 56, 66, 76, 86, 55, 57, 11, 21, 31, 41, 15, 16, 17, 62, 63, 64, 23, 33, 12, 13, 43, 44];

    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    [NeedsXvfbFact]
    public void TheWinPanelsDimOverTheSideBarIsTheBlendOfTheBarUnderIt()
    {
        var before = app.PathOf("before.png");
        var after = app.PathOf("after.png");
        var taps = Hard10Fleet.Select(cell => $"tap {cell / 10}{cell % 10}\n").ToArray();
        var script = app.Write("win.txt",
            "frames 1\npress-action CreateFields.BayrakDegistir\n" + string.Concat(taps[..^1]) + $"frames 2\nscreenshot {before}\n"
            + taps[^1] + $"frames 10\nscreenshot {after}\n");
        var result = app.Start(["--window", "1920x1080", "--scene", "Minesweeper", "--level", "3", "--draws", Hard10Draws,
            "--settings", app.PathOf("s.json"), "--script", script], wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1920x1080x24"]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");

        var (r, g, b, alpha) = DimColour();
        var under = PngImage.Read(File.ReadAllBytes(before));
        var over = PngImage.Read(File.ReadAllBytes(after));
        // The landscape side bar: level, badge and mode, unchanged by the last declaration and clear of the effects.
        int worst = 0, changed = 0;
        for (var y = 0; y < 1080; y++)
            for (var x = 0; x < 400; x++)
            {
                var at = (y * under.Width + x) * under.Channels;
                var overAt = (y * over.Width + x) * over.Channels;
                for (var c = 0; c < 3; c++)
                {
                    var dim = c switch { 0 => r, 1 => g, _ => b };
                    var expected = under.Pixels[at + c] * (1 - alpha) + dim * alpha;
                    worst = Math.Max(worst, (int)Math.Abs(over.Pixels[overAt + c] - expected));
                    if (over.Pixels[overAt + c] != under.Pixels[at + c]) changed++;
                }
            }
        Assert.True(changed > 100_000, $"only {changed} channels changed under the dim");
        Assert.True(worst <= 3, $"a pixel under the dim is {worst} levels from the blend");
    }

    [NeedsXwdFact]
    public void AStillBoardShownFromTheKeptImageIsTheFreshDrawingAndAChangeReachesIt()
    {
        // The board holds still long enough to be kept, then a declaration changes one tile; the window is read
        // while the board holds still again (a window runs a script's frames unpaced, so the script waits long and
        // is ended once the window is read), and compared with a fresh drawing of that frame.
        var fresh = app.PathOf("fresh.png");
        var shown = app.PathOf("shown.xwd");
        var script = app.Write("still.txt", $"frames 30\npress-action CreateFields.BayrakDegistir\nframes 30\ntap {Hard10Fleet[0] / 10}{Hard10Fleet[0] % 10}\nframes 30\nscreenshot {fresh}\nwait 120\n");
        var driver = app.Write("read-window.sh", $"""
            set -u
            dotnet {Path.Combine(AppHarness.AppFolder, "salvo.dll")} "$@" &
            game=$!
            for _ in $(seq 1 300); do [ -s {fresh} ] && break; sleep 0.1; done
            sleep 1
            wid=$(xdotool search --name '^Salvo$' | head -1)
            if ! xwd -silent -id "$wid" > {shown}; then kill $game; exit 4; fi
            # A script's run does not stop for a close request; the signal just ends it.
            kill -TERM $game
            wait $game
            exit 0
            """);
        var result = app.Start(["bash", driver, "--window", "1280x800", "--scene", "Minesweeper", "--level", "3", "--draws", Hard10Draws,
            "--settings", app.PathOf("s.json"), "--script", script], wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1920x1080x24"], direct: true);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Out} {result.Error}");

        var drawn = PngImage.Read(File.ReadAllBytes(fresh));
        var window = PngImage.ReadXwd(File.ReadAllBytes(shown));
        var worst = drawn.WorstDifference(window);
        Assert.True(worst <= 2, $"the window differs from a fresh drawing by {worst} levels");
    }

    [NeedsWindowManagerTheory]
    [InlineData("full screen", "--fullscreen", "")]
    [InlineData("resized", "--window 640x480", "xdotool windowsize $wid 1000 700")]
    public void AStillLiveWindowShowsItsFrameAfterTheWindowChanges(string change, string options, string step)
    {
        // A live run presents a still screen once and then sleeps: the frames a window change forces must leave the
        // window showing the whole frame at its new size, the same as a fresh drawing.
        var shown = app.PathOf("shown.xwd");
        var reference = app.PathOf("reference.png");
        var driver = app.Write("still-window.sh", $"""
            set -u
            {AppHarness.StartWindowManager(app.PathOf("openbox-up"))}
            {AppHarness.StartGameWindow($"--scene Scene1 --settings {app.PathOf("live.json")} {options}")}
            sleep 1
            {step}
            sleep 1.5
            xwd -silent -id "$wid" > {shown} || exit 4
            eval "$(xdotool getwindowgeometry --shell "$wid")"
            kill -TERM $game
            wait $game
            echo "frames 2" > {app.PathOf("reference.txt")}
            echo "screenshot {reference}" >> {app.PathOf("reference.txt")}
            dotnet {Path.Combine(AppHarness.AppFolder, "salvo.dll")} --scene Scene1 --settings {app.PathOf("scripted.json")} --window "$WIDTH"x"$HEIGHT" --script {app.PathOf("reference.txt")}
            """);
        var result = app.Start(["bash", driver], wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1280x800x24"], direct: true);
        Assert.True(result.ExitCode == 0, $"{change}: exit {result.ExitCode}: {result.Out} {result.Error}");

        var drawn = PngImage.Read(File.ReadAllBytes(reference));
        var window = PngImage.ReadXwd(File.ReadAllBytes(shown));
        var worst = drawn.WorstDifference(window);
        Assert.True(worst <= 2, $"{change}: the window differs from a fresh drawing by {worst} levels");
    }

    private static (int R, int G, int B, float Alpha) DimColour()
    {
        using var template = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppHarness.AppFolder, "content", "templates", "ResultPanel.json")));
        var hex = template.RootElement.GetProperty("object").GetProperty("components").GetProperty("UiImage").GetProperty("color").GetString()!;
        int Byte(int i) => Convert.ToInt32(hex.Substring(1 + 2 * i, 2), 16);
        return (Byte(0), Byte(1), Byte(2), Byte(3) / 255f);
    }
}
