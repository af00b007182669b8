// The layout sweep says whether a label's text fits from the dump alone; this holds its measure to what the window draws.
using System.Text.Json;
using Salvo.Game;

namespace Salvo.App.Tests;

public sealed class TextMeasureTests : IDisposable
{
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    public static TheoryData<string, string> Windows() => new()
    {
        { "1000x700", "normal" }, { "540x960", "normal" }, { "360x360", "normal" }, { "720x720", "large" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_sweeps_measure_of_a_line_is_the_width_the_window_draws_it(string window, string textSize)
    {
        app.Write(PrefsStore.FileName, $$"""{ "textSize": "{{textSize}}" }""");
        var shot = app.PathOf("info.png");
        var dump = app.PathOf("info.json");
        var script = app.Write("info.txt", $"frames 3\nscreenshot {shot}\ndump {dump}\n");
        var result = app.Start(["--window", window, "--scene", "Scene1", "--settings", app.PathOf("settings.json"), "--script", script],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1920x1200x24"]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");

        var image = PngImage.Read(File.ReadAllBytes(shot));
        var lines = JsonDocument.Parse(File.ReadAllBytes(dump)).RootElement.Objects()
            .Where(o => o.Path() is "Canvas/Card/Line0" or "Canvas/Card/Line1" or "Canvas/Card/Line2" or "Canvas/Card/Line4"
                or "Canvas/Card/Rule0" or "Canvas/Card/Rule3" or "Canvas/Card/ClassNote").ToList();
        Assert.Equal(7, lines.Count);
        var failures = new List<string>();
        foreach (var line in lines)
        {
            var label = line.Components().GetProperty("Label");
            var text = label.GetProperty("text").GetString()!;
            var (measured, _) = Layout.TextSize(text, label.GetProperty("fontPixels").GetDouble());
            var ink = InkWidth(image, line.Components().GetProperty("UiRect").GetProperty("rect"));
            // The glyphs' own side bearings keep the ink a little inside the advances that the measure sums.
            if (ink > measured + 1 || ink < 0.9 * measured) failures.Add($"\"{text}\": measured {measured:0.#} px, drawn {ink} px");
        }
        Assert.True(failures.Count == 0, $"{window} {textSize} text:\n" + string.Join('\n', failures));
    }

    // From the first to the last column with light text in the middle band of the label's rows, which the lines
    // above and below (their descenders, their capitals) do not reach. These lines leave room in their rectangles,
    // so text drawn wider than measured still shows as wider, up to the rectangle's edge.
    private static int InkWidth(PngImage image, JsonElement rect)
    {
        double x = rect[0].GetDouble(), y = rect[1].GetDouble(), w = rect[2].GetDouble(), h = rect[3].GetDouble();
        int first = int.MaxValue, last = -1;
        for (var row = (int)(y + 0.35 * h); row <= (int)(y + 0.75 * h); row++)
            for (var column = (int)x; column < (int)(x + w); column++)
            {
                var at = (row * image.Width + column) * image.Channels;
                if (image.Pixels[at] + image.Pixels[at + 1] + image.Pixels[at + 2] <= 420) continue;
                first = Math.Min(first, column);
                last = Math.Max(last, column);
            }
        return last - first + 1;
    }
}
