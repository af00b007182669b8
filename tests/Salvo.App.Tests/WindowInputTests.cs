// The real window under Xvfb, driven by xdotool as a player's mouse and keyboard would drive it.
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Salvo.App.Tests;

/// <summary>A test that needs xvfb-run and xdotool; reported as skipped, with the fix, where they are not installed.</summary>
public sealed class NeedsXdotoolFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is decided while the attribute is being constructed. Left null, the test runs; given a
    /// text, it is reported as skipped with that text.
    /// </summary>
    public NeedsXdotoolFactAttribute()
    {
        if (!AppHarness.OnPath("xvfb-run") || !AppHarness.OnPath("xdotool"))
            Skip = "xvfb-run or xdotool is not installed (sudo apt-get install xvfb xdotool); the window input test needs them";
    }
}

/// <summary>
/// xUnit makes a new instance for each test, so every test has an AppHarness of its own, and the
/// files one test leaves cannot reach another.
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    /// <summary>
    /// The bounds and messages asserted below spell out 1280 and 1024 again, so a change here must
    /// be made there too.
    /// </summary>
    private const string Screen = "-screen 0 1280x1024x24";
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    [NeedsXdotoolFact]
    public void AnInstantClickAHeldClickAndAKeyEachReachTheMenuInTheRealWindow()
    {
        // The positions come from a headless run and are used as window coordinates. Neither
        // launch passes --window, so this holds only while both lay the menu out at the same size.
        var hard10 = ToggleCentre("isDifficult");
        var medium = ToggleCentre("isMiddle");
        var settings = app.PathOf("config/settings.json");
        // Each step leaves a copy of the settings file: a toggle's tap stores its level at once.
        var driver = Driver($"""
            sleep 7
            xdotool mousemove --window $wid {hard10} click 1
            sleep 0.5; cp {settings} {app.PathOf("after-instant.json")}
            xdotool mousemove --window $wid {medium} mousedown 1 sleep 0.15 mouseup 1
            sleep 0.5; cp {settings} {app.PathOf("after-held.json")}
            xdotool key --window $wid 3
            sleep 0.5; cp {settings} {app.PathOf("after-key.json")}
            """);
        // The real window gets its own settings path, not the headless.json that ToggleCentre
        // used, so the copies hold only what the driver's input stored.
        var result = app.Start(["bash", driver, "--settings", settings], wrapper: ["xvfb-run", "-a", "-s", Screen], direct: true);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Out} {result.Error}");
        // The three steps expect three different levels, 3, 1 and 2. A click or key that never
        // arrived would leave the previous step's number in its copy and fail here.
        Assert.Equal(3, Level("after-instant.json"));
        Assert.Equal(1, Level("after-held.json"));
        Assert.Equal(2, Level("after-key.json"));
    }

    [NeedsXdotoolFact]
    public void TheWindowComesBackAtItsSizeAndPlaceAndASizeLargerThanTheScreenIsFitted()
    {
        // All four launches share this settings path, and the window's size is remembered in
        // window.json beside it. The order matters: the first launch must end before its saved
        // size is read, and the second depends on that size.
        var settings = app.PathOf("config/settings.json");
        var window = app.PathOf("config/window.json");
        var driver = Driver($"""
            sleep 1
            xdotool windowsize $wid 700 500
            xdotool windowmove $wid 120 80
            sleep 0.5
            """);
        var first = app.Start(["bash", driver, "--settings", settings], wrapper: ["xvfb-run", "-a", "-s", Screen], direct: true);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Out} {first.Error}");
        using (var saved = JsonDocument.Parse(File.ReadAllText(window)))
        {
            var root = saved.RootElement;
            Assert.Equal((700, 500), (root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32()));
            Assert.False(root.GetProperty("fullscreen").GetBoolean());
        }

        // One measuring script serves the next three launches. The redirect overwrites
        // geometry.txt each time, so each assertion has to read it before the next launch.
        var measure = Driver($"sleep 1\nxdotool getwindowgeometry $wid > {app.PathOf("geometry.txt")}");
        var second = app.Start(["bash", measure, "--settings", settings], wrapper: ["xvfb-run", "-a", "-s", Screen], direct: true);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Out} {second.Error}");
        Assert.Contains("Geometry: 700x500", File.ReadAllText(app.PathOf("geometry.txt")));

        // --window wins over the remembered size for that launch.
        var asked = app.Start(["bash", measure, "--settings", settings, "--window", "600x640"], wrapper: ["xvfb-run", "-a", "-s", Screen], direct: true);
        Assert.True(asked.ExitCode == 0, $"exit {asked.ExitCode}: {asked.Out} {asked.Error}");
        Assert.Contains("Geometry: 600x640", File.ReadAllText(app.PathOf("geometry.txt")));

        // A remembered size beyond the screen in both directions, at a place outside it, stands in
        // for a file saved on a larger display.
        File.WriteAllText(window, """{ "width": 5000, "height": 4000, "x": 3000, "y": -50, "fullscreen": false }""");
        var third = app.Start(["bash", measure, "--settings", settings], wrapper: ["xvfb-run", "-a", "-s", Screen], direct: true);
        Assert.True(third.ExitCode == 0, $"exit {third.ExitCode}: {third.Out} {third.Error}");
        // A line such as "Geometry: 1280x960" is cut at the colon, trimmed and split at the x into
        // "1280" and "960".
        var size = File.ReadAllLines(app.PathOf("geometry.txt")).Single(l => l.Contains("Geometry:")).Split(':')[1].Trim().Split('x');
        // Only the upper bounds are checked, so the test does not fix which fitted size is chosen.
        Assert.True(int.Parse(size[0], CultureInfo.InvariantCulture) <= 1280 && int.Parse(size[1], CultureInfo.InvariantCulture) <= 1024,
            $"the window opened at {string.Join('x', size)} on a 1280x1024 screen");
    }

    [NeedsXvfbFact]
    public void AWindowLargerThanTheDisplayOpensShrunkWithOneLineAndTheScriptKeepsItsSize()
    {
        var shot = app.PathOf("big.png");
        // The screenshot comes before the resize, so it shows the size asked for on the command
        // line, while the resize brings out the second message.
        var script = app.Write("big.txt", $"frames 2\nscreenshot {shot}\nresize 16000 16000\nframes 2\n");
        var result = app.Start(["--window", "4000x3000", "--script", script, "--settings", app.PathOf("s.json")],
            wrapper: ["xvfb-run", "-a", "-s", Screen]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        // The shape is kept by taking the smaller ratio: 1280/4000 is 0.32 and 1024/3000 about
        // 0.34, so 0.32 gives 1280x960. For 16000x16000 the height decides, 0.064, giving
        // 1024x1024.
        Assert.Contains("salvo: a 4000x3000 window is larger than the display shows (1280x1024); it opens at 1280x960", result.ErrorLines);
        Assert.Contains("salvo: a 16000x16000 window is larger than the display shows (1280x1024); it opens at 1024x1024", result.ErrorLines);
        var image = PngImage.Read(File.ReadAllBytes(shot));
        // The picture has the full size asked for, not the 1280x960 the window opened at.
        Assert.Equal((4000, 3000), (image.Width, image.Height));
    }

    [NeedsXdotoolFact]
    public void TheWindowShowsTheGameIconPixelForPixel()
    {
        var icon = PngImage.Read(File.ReadAllBytes(Path.Combine(AppHarness.AppFolder, "content", "icon.png")));
        // The arithmetic below steps four bytes a pixel with alpha in the last, so an icon without
        // alpha must stop here.
        Assert.Equal(4, icon.Channels);
        // The first opaque pixel, so a swapped channel order or a blank icon shows.
        var first = Enumerable.Range(0, icon.Width * icon.Height).First(i => icon.Pixels[i * 4 + 3] == 255);
        var read = app.PathOf("icon.txt");
        // Width, height and pixels 0 to first make first + 3 numbers. With first at 5, that is 8
        // numbers or 64 bytes, and the wanted pixel is the last one read.
        var driver = Driver($"sleep 1\nxprop -id $wid -f _NET_WM_ICON 32c -len {8 * (first + 3)} _NET_WM_ICON > {read}");
        var result = app.Start(["bash", driver, "--settings", app.PathOf("s.json")], wrapper: ["xvfb-run", "-a", "-s", Screen], direct: true);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Out} {result.Error}");

        // The property is the width, the height, then one ARGB number a pixel; xprop's -len counts eight bytes a number.
        var text = File.ReadAllText(read);
        Assert.StartsWith("_NET_WM_ICON(CARDINAL) = ", text);
        // The numbers are parsed as unsigned because an opaque pixel has its top byte at 255,
        // which is beyond int's range.
        var values = text.Split('=')[1].Split(',').Select(v => uint.Parse(v.Trim(), CultureInfo.InvariantCulture)).ToArray();
        var p = icon.Pixels.AsSpan(first * 4, 4);
        Assert.Equal([(uint)icon.Width, (uint)icon.Height], values[..2]);
        // The file's RGBA bytes are repacked as ARGB: 16, 32, 48, 255 becomes 0xFF102030. The 2
        // skips the width and height.
        Assert.Equal((uint)(p[3] << 24 | p[0] << 16 | p[1] << 8 | p[2]), values[2 + first]);
    }

    // A shell script that starts the game with its arguments, finds its window, runs the steps, then ends the game
    // as a session's end does, and exits with the game's own exit code.
    private string Driver(string steps) => app.Write($"driver-{Guid.NewGuid():N}.sh", $"""
        set -u
        {AppHarness.StartGameWindow("\"$@\"")}
        {steps}
        kill -TERM $game
        wait $game
        """);

    /// <summary>
    /// Dumps the menu from a headless run, then takes two lookups: the AnaEkranSc component's field
    /// gives the toggle's path, and the object at that path gives its rectangle. The result is "x
    /// y", ready for xdotool mousemove.
    /// </summary>
    private string ToggleCentre(string field)
    {
        var dump = app.PathOf("menu.json");
        var script = app.Write("menu.txt", $"wait 5\ndump {dump}\n");
        var result = app.Run("--headless", "--script", script, "--settings", app.PathOf("headless.json"));
        Assert.True(result.ExitCode == 0, result.Error);
        using var document = JsonDocument.Parse(File.ReadAllText(dump));
        var objects = document.RootElement.GetProperty("objects").EnumerateArray().ToList();
        var path = objects.Select(o => o.GetProperty("components"))
            .First(c => c.TryGetProperty("AnaEkranSc", out _)).GetProperty("AnaEkranSc").GetProperty(field).GetString();
        // Single makes a missing or repeated path fail here instead of sending the click to the
        // wrong object.
        var rect = objects.Single(o => o.GetProperty("path").GetString() == path).GetProperty("components")
            .GetProperty("UiRect").GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        // The rectangle is x, y, width, height, so 100, 200, 50, 30 gives "125 215"; fractions are
        // cut off.
        return FormattableString.Invariant($"{(int)(rect[0] + rect[2] / 2)} {(int)(rect[1] + rect[3] / 2)}");
    }

    /// <summary>
    /// Reads the level from one of the driver's copies; a copy that was not made throws here.
    /// </summary>
    private int Level(string file)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(app.PathOf(file)));
        return document.RootElement.GetProperty("Zorluk").GetInt32();
    }
}
