// The frame of a real window while the analysis works beside it: the desktop host's frame (poll, frame, draw,
// present), timed unpaced on a Hard 10 match five shots in, with the board still and with the pointer sweeping over
// it, alone and beside endless sampling of the match's position: on the analysis's own threads (one core short of
// the machine, low priority), and the way it ran before (a sampler on every core, normal priority).
using System.Diagnostics;
using Salvo.Analysis;
using Salvo.Desktop;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Bench.Analysis;

internal static class FramePace
{
    private const int Warm = 20;
    private const int BlockFrames = 100;
    private const int Blocks = 30;

    public static void Run()
    {
        var content = ContentLibrary.Load(Salvo.Tests.Repository.Content, GameComponents.Types());
        var settings = new MemorySettingsStore();
        settings.SetInt(GameNames.LevelKey, 3);
        // The game's own analysis works one batch after each report and then rests: the bench brings its own load.
        var world = GameWorld.Create(new GameWorldSetup
        {
            Content = content,
            Settings = settings,
            Seed = 5,
            Screen = new ScreenSize(1000, 700),
            Services = new Dictionary<Type, object> { [typeof(BackgroundAnalysis)] = new BackgroundAnalysis { Moment = TimeSpan.Zero } },
        });
        using var host = new DesktopHost(world, content.AtlasImagePath, content.FontPath);
        world.LoadSceneNow(GameNames.MatchScene);
        host.Step(new PointerSample(-1, -1, false));
        var match = world.FindController<CreateFields>()!;
        foreach (var t in new[] { 0, 7, 14, 21, 28, 35, 42, 49, 56, 63, 70, 77, 84, 91, 98 })
        {
            var at = world.MainCamera!.WorldToScreen(match.tiles[t].Position, world.Screen);
            host.Step(new PointerSample(at.X, at.Y, true));
            host.Step(new PointerSample(at.X, at.Y, false));
        }
        for (var i = 0; i < 60; i++) host.Step(new PointerSample(-1, -1, false));
        var position = PlayerView.Read(match, out _, out _);
        var tiles = match.tiles.Select(t => world.MainCamera!.WorldToScreen(t.Position, world.Screen)).ToArray();

        PointerSample Still(int frame) => new(-1, -1, false);
        // A new tile under the pointer every few frames: the board is drawn afresh, not copied from the kept image.
        PointerSample Sweeping(int frame) => new(tiles[frame / 4 % tiles.Length].X, tiles[frame / 4 % tiles.Length].Y, false);

        var loads = new Load[] { new(0, position), new(1, position), new(2, position) };
        var scenes = new (string Name, Func<int, PointerSample> Pointer)[] { ("still board", Still), ("pointer sweeping", Sweeping) };
        var times = new Dictionary<(int Scene, int Load), List<double>>();
        var collections = new Dictionary<(int Scene, int Load), int>();
        var blockP95 = new Dictionary<(int Scene, int Load), List<double>>();
        // Short blocks in turn, so the machine's drifting load falls on every pairing alike.
        var order = new Random(1);
        var frame = 0;
        for (var block = 0; block < Blocks; block++)
        {
            var pairs = Enumerable.Range(0, scenes.Length * loads.Length).ToArray();
            order.Shuffle(pairs);
            foreach (var pair in pairs)
            {
                var (s, l) = (pair / loads.Length, pair % loads.Length);
                loads[l].Start();
                for (var i = 0; i < Warm; i++) host.Step(scenes[s].Pointer(frame++));
                var list = times.TryGetValue((s, l), out var had) ? had : times[(s, l)] = [];
                var gcs = GC.CollectionCount(0);
                for (var i = 0; i < BlockFrames; i++)
                {
                    var started = Stopwatch.GetTimestamp();
                    host.Step(scenes[s].Pointer(frame++));
                    list.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
                collections[(s, l)] = collections.GetValueOrDefault((s, l)) + GC.CollectionCount(0) - gcs;
                (blockP95.TryGetValue((s, l), out var p) ? p : blockP95[(s, l)] = []).Add(Percentile(list[^BlockFrames..], 95));
                loads[l].Stop();
            }
        }

        Console.WriteLine($"Frames of a Hard 10 match in a 1000x700 window beside the analysis ({Blocks} blocks of {BlockFrames} frames each, in turn, unpaced; cores: {Environment.ProcessorCount}).");
        Console.WriteLine("ms: median / p95 / max over all frames; then the median of the blocks' p95, which a burst of other work on the machine moves less:");
        for (var s = 0; s < scenes.Length; s++)
        {
            var alone = Percentile(times[(s, 0)], 95);
            var aloneBlocks = Percentile(blockP95[(s, 0)], 50);
            for (var l = 0; l < loads.Length; l++)
            {
                var list = times[(s, l)];
                var p95 = Percentile(list, 95);
                var blocks = Percentile(blockP95[(s, l)], 50);
                Console.WriteLine($"  {scenes[s].Name,-17} {loads[l].Name,-45} {Percentile(list, 50):0.00} / {p95:0.00} / {list.Max():0.00} ({p95 / alone:0.00}x)   blocks {blocks:0.00} ({blocks / aloneBlocks:0.00}x)   gen0 collections {collections[(s, l)]}");
            }
        }
        foreach (var load in loads.Skip(1)) Console.WriteLine($"  {load.Name}: {load.Boards / 1000:N0}k boards drawn in all");
    }

    private static double Percentile(List<double> values, double percent)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(percent / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    // Sampling the position without end while the frames are timed, started and stopped block by block.
    private sealed class Load(int kind, Position position)
    {
        private readonly Analyst analyst = new(position, 3, exactLimit: 0);
        private readonly Sampler[] samplers = kind == 2 ? MakeSamplers(position) : [];
        private CancellationTokenSource? stop;
        private Task? run;
        private Thread[] threads = [];

        public string Name { get; } = kind switch
        {
            0 => "nothing else",
            1 => $"sampling on {Crew.DefaultSize} low-priority threads",
            _ => $"sampling on {Environment.ProcessorCount} normal threads (before)",
        };

        public long Boards => kind == 1 ? analyst.Result?.Samples ?? 0 : samplers.Sum(s => s.Samples);

        public void Start()
        {
            var token = (stop = new CancellationTokenSource()).Token;
            // The analysis's own run, resumed each block; the way before, a sampler looping on every core.
            if (kind == 1) run = Task.Run(() => analyst.Run(token, targetError: 0));
            if (kind != 2) return;
            threads = samplers.Select(sampler => new Thread(() =>
            {
                while (!token.IsCancellationRequested) sampler.Draw(1000);
            })).ToArray();
            foreach (var t in threads) t.Start();
        }

        public void Stop()
        {
            stop?.Cancel();
            run?.Wait();
            foreach (var t in threads) t.Join();
        }

        private static Sampler[] MakeSamplers(Position position)
        {
            var plan = new Plan(position);
            return Enumerable.Range(0, Environment.ProcessorCount).Select(i => Sampler.For(plan, (ulong)(i + 1))).ToArray();
        }
    }
}
