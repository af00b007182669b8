// The game's side: a real window and renderers, a Hard 10 match won by declaring the fleet its draws place.
using System.Diagnostics;
using System.Globalization;
using Salvo.Ads;
using Salvo.Desktop;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Bench.Draw;

internal static class GameRun
{
    // Hard 10's fleet for these draws, declared cell by cell, wins the match.
    private const string Hard10Draws = "3,4,6,1,1,1,0,5,7,1,5,0,6,2,1,6,2,2,3,0,1,2,0,6,1,4,3";
    private static readonly int[] Hard10Fleet = [46, 56, 66, 76, 86, 55, 57, 11, 21, 31, 41, 15, 16, 17, 62, 63, 64, 23, 33, 12, 13, 43, 44];

    // The effects live three seconds at the fixed step; at three the advert comes up, which would block the
    // warm-up's next match and is not what is measured here.
    private const int EffectFrames = 170;

    public static int Run(string contentRoot, string logPath, string timesPath)
    {
        var library = ContentLibrary.Load(contentRoot, GameComponents.Types());
        var adSettings = AdSettings.Load(library.ContentRoot, library.Sprites);
        var settings = new MemorySettingsStore();
        settings.SetInt(GameNames.LevelKey, 3);
        var draws = Hard10Draws.Split(',').Select(int.Parse).ToArray();
        // The same draws for every match: the one set-up routine takes a seed and first draws, not a source.
        var world = new World(new WorldServices
        {
            Random = new SameDrawsEachMatch(draws),
            Settings = settings,
            Scenes = library,
            Screen = new ScreenSize(1920, 1080),
            Automation = GameWorld.Automation(),
        });
        HouseAds.Serve(world, adSettings, AdLoadMode.Instant, library.Sprites);
        using var host = new DesktopHost(world, library.AtlasImagePath, library.FontPath);
        var runner = new ScriptRunner(host);
        var win = "frames 1\npress-action CreateFields.BayrakDegistir\n" + string.Concat(Hard10Fleet.Select(cell => $"tap {cell / 10}{cell % 10}\n"));

        // A first win warms the JIT, the shader cache and the text cache.
        world.LoadSceneNow(GameNames.MatchScene);
        runner.Run(Script.Parse("warm-up", win));
        for (var i = 0; i < EffectFrames; i++) host.Step(default);

        world.LoadSceneNow(GameNames.MatchScene);
        runner.Run(Script.Parse("win", win));
        var quads = new List<DrawnQuad>(EffectFrames * 8192);
        var texts = new List<DrawnText>(EffectFrames * 256);
        var perFrame = new (int Quads, int Texts)[EffectFrames];
        var times = new double[EffectFrames];
        int busiestQuads = 0, busiestTexts = 0, busiestGlyphs = 0;
        DrawCounts.QuadLog = quads;
        DrawCounts.TextLog = texts;
        long before = 0;
        for (var i = 0; i < EffectFrames; i++)
        {
            DrawCounts.Reset();
            var started = Stopwatch.GetTimestamp();
            host.Step(default);
            times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            perFrame[i] = (DrawCounts.Quads, DrawCounts.Texts);
            // The first frame of the win shows its panel's labels for the first time, and their texts are kept then.
            if (i == 0) before = GC.GetAllocatedBytesForCurrentThread();
            if (DrawCounts.Quads > busiestQuads) (busiestQuads, busiestTexts, busiestGlyphs) = (DrawCounts.Quads, DrawCounts.Texts, DrawCounts.Glyphs);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        DrawCounts.QuadLog = null;
        DrawCounts.TextLog = null;
        if (world.FindController<CreateFields>() is not { matchOver: true, winPanel.Opacity: > 0 })
            throw new InvalidOperationException("the match was not won: no win panel shows");

        FrameLog.Write(logPath, perFrame, quads, texts);
        File.WriteAllLines(timesPath + ".pixels", PixelsBySprite(library, quads, perFrame));
        File.WriteAllLines(timesPath, [$"{allocated} {busiestQuads} {busiestTexts} {busiestGlyphs}", .. times.Select(t => t.ToString("R", CultureInfo.InvariantCulture))]);
        return 0;
    }

    // Where the fill goes: the screen pixels each sprite covers, summed over the frame that covers the most.
    private static IEnumerable<string> PixelsBySprite(ContentLibrary library, List<DrawnQuad> quads, (int Quads, int Texts)[] perFrame)
    {
        var names = library.Sprites.Values.GroupBy(s => (s.X, s.Y, s.Width, s.Height)).ToDictionary(g => g.Key, g => g.First().Name);
        static double Covered(DrawnQuad q)
        {
            var x = q.Target.X - q.Origin.X;
            var y = q.Target.Y - q.Origin.Y;
            var w = Math.Max(0, Math.Min(1920, x + Math.Abs(q.Target.Width)) - Math.Max(0, x));
            var h = Math.Max(0, Math.Min(1080, y + Math.Abs(q.Target.Height)) - Math.Max(0, y));
            return w * h;
        }
        var busiest = new Dictionary<string, (double Pixels, int Quads)>();
        double most = -1;
        var start = 0;
        foreach (var (count, _) in perFrame)
        {
            var frame = new Dictionary<string, (double Pixels, int Quads)>();
            for (var i = start; i < start + count; i++)
            {
                var q = quads[i];
                var key = ((int)q.Source.X, (int)q.Source.Y, (int)Math.Abs(q.Source.Width), (int)Math.Abs(q.Source.Height));
                var name = names.TryGetValue(key, out var found) ? found : q.Source.Width <= 2 ? "flat colour" : "slice of a panel";
                var (p, n) = frame.GetValueOrDefault(name);
                frame[name] = (p + Covered(q), n + 1);
            }
            start += count;
            var total = frame.Values.Sum(v => v.Pixels);
            if (total > most) (most, busiest) = (total, frame);
        }
        return busiest.OrderByDescending(e => e.Value.Pixels).Select(e => $"{e.Value.Pixels:F0} {e.Value.Quads} {e.Key}");
    }
}

/// <summary>Every match the world starts gets the same draws, so the warm-up match and the measured one place the same fleet.</summary>
internal sealed class SameDrawsEachMatch(int[] draws) : IRandomSource
{
    private int next;

    public int Range(int min, int max) => Math.Clamp(draws[next++ % draws.Length], min, max - 1);

    public long NextSeed(long bound) => 0;

    public IRandomSource Reseeded(long seed) => new SameDrawsEachMatch(draws);
}
