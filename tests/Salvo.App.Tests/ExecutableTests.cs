// The built executable as a player's machine runs it: a real window under Xvfb, and no display at all.
namespace Salvo.App.Tests;

/// <summary>A test that needs xvfb-run; reported as skipped, with the fix, where it is not installed.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public NeedsXvfbFactAttribute()
    {
        if (!AppHarness.OnPath("xvfb-run")) Skip = "xvfb-run is not installed (sudo apt-get install xvfb); the window test needs it";
    }
}

public sealed class ExecutableTests : IDisposable
{
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    [NeedsXvfbFact]
    public void WindowRunTakesAScreenshotOfTheDrawnFrame()
    {
        var shot = app.PathOf("shots/match.png");
        var script = app.Write("window.txt", $"frames 20\ntap 00\nframes 5\nscreenshot {shot}\n");
        var result = app.Start(
            ["--scene", "Minesweeper", "--seed", "3", "--window", "540x960", "--script", script, "--settings", app.PathOf("s.json")],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var image = PngImage.Read(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (image.Width, image.Height));
        // A drawn board has its tiles, labels and background: far more than one colour.
        Assert.True(image.DistinctColours() > 16, $"only {image.DistinctColours()} colours in the screenshot");
    }

    [Fact]
    public void WindowRunWithoutADisplayNamesTheFix()
    {
        var script = app.Write("s.txt", "frames 1\n");
        var result = app.Start(["--script", script, "--settings", app.PathOf("s.json")], unset: ["DISPLAY", "WAYLAND_DISPLAY"]);
        Assert.Equal(1, result.ExitCode);
        Assert.Equal("salvo: no display: set DISPLAY or run under xvfb-run", Assert.Single(result.ErrorLines));
    }

    [Fact]
    public void HeadlessScriptRunsInTheBuiltExecutable()
    {
        var dump = app.PathOf("dump.json");
        var script = app.Write("s.txt", $"frames 2\ndump {dump}\n");
        var result = app.Start(["--headless", "--scene", "Minesweeper", "--script", script, "--settings", app.PathOf("s.json")]);
        Assert.True(result.ExitCode == 0, result.Error);
        Assert.Contains("\"frame\": 2", File.ReadAllText(dump));
    }
}
