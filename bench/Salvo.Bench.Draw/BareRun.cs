// The bare side: a Raylib-cs window of the same size, the game's sheet as its one texture, and each
// frame's quads and texts drawn with plain calls: no world, no scene walk, no sorting.
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Salvo.Desktop;

namespace Salvo.Bench.Draw;

internal static unsafe class BareRun
{
    public static int Run(string contentRoot, string logPath, string timesPath)
    {
        var frames = FrameLog.Read(logPath);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1920, 1080, "Salvo");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no display: run under xvfb-run");
        var sheet = new Sheet(SheetImage.Load(Path.Combine(contentRoot, "sprites", "atlas.png"), Path.Combine(contentRoot, "fonts", "DejaVuSans-Bold.ttf")));
        // Texts of every length a frame needs, made before the timed frames.
        var longest = frames.SelectMany(f => f.Texts).Select(t => t.Glyphs).DefaultIfEmpty(1).Max();
        var sample = string.Concat(Enumerable.Repeat("Salvo 0123456789 ", longest / 17 + 1));
        var strings = Enumerable.Range(0, longest + 1).Select(n => System.Text.Encoding.UTF8.GetBytes(sample[..n] + "\0")).ToArray();
        var tint = new Color(230, 230, 230, 230);

        var times = new List<double>();
        var emptyTimes = new List<double>();
        // The first pass warms up as the game's warm-up win does; the second is timed; the third draws nothing
        // but the clear, for the floor a 1920x1080 frame costs on this machine.
        for (var pass = 0; pass < 3; pass++)
            foreach (var (quads, texts) in frames)
            {
                var started = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(14, 34, 51, 255));
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                if (pass < 2)
                {
                    foreach (var q in quads) Raylib.DrawTexturePro(sheet.Texture, q.Source, q.Target, q.Origin, q.Rotation, tint);
                    foreach (var t in texts)
                        fixed (byte* text = strings[t.Glyphs])
                            Raylib.DrawTextEx(sheet.Font, (sbyte*)text, t.At, t.Size, 0, tint);
                }
                Raylib.EndBlendMode();
                Raylib.EndDrawing();
                if (pass > 0) (pass == 1 ? times : emptyTimes).Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        sheet.Dispose();
        Raylib.CloseWindow();
        File.WriteAllLines(timesPath, times.Select(t => t.ToString("R", CultureInfo.InvariantCulture)));
        File.WriteAllLines(timesPath + ".empty", emptyTimes.Select(t => t.ToString("R", CultureInfo.InvariantCulture)));
        return 0;
    }
}
