// The won board as the window draws it: the result panel's dim is mixed into what lies under it rather than
// blended over it, and must look exactly as the blend would.
using System.Text.Json;

namespace Salvo.App.Tests;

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

    private static (int R, int G, int B, float Alpha) DimColour()
    {
        using var template = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppHarness.AppFolder, "content", "templates", "ResultPanel.json")));
        var hex = template.RootElement.GetProperty("object").GetProperty("components").GetProperty("UiImage").GetProperty("color").GetString()!;
        int Byte(int i) => Convert.ToInt32(hex.Substring(1 + 2 * i, 2), 16);
        return (Byte(0), Byte(1), Byte(2), Byte(3) / 255f);
    }
}
