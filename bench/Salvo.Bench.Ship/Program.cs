// The shipping table: launch and peak memory of the published game beside a bare window opened the same
// way, runs interleaved so drifting load hits both alike; then managed bytes allocated by steady frames
// of the real scenes (menu intro, Hard 10 match, win effects, advert), headless.
using System.Diagnostics;
using System.Globalization;
using Salvo.Ads;
using Salvo.Bench.Ship;
using Salvo.Engine;
using Salvo.Game;

const string usage = "usage: Salvo.Bench.Ship --game SALVO --bare BARE [--pairs N] [--texture WxH]   (under xvfb-run; see bench/ship-table.sh)";
string? game = null, bare = null, texture = "2048x2080";
var pairs = 15;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--game" when i + 1 < args.Length: game = Path.GetFullPath(args[++i]); break;
        case "--bare" when i + 1 < args.Length: bare = Path.GetFullPath(args[++i]); break;
        case "--texture" when i + 1 < args.Length: texture = args[++i]; break;
        case "--pairs" when i + 1 < args.Length && int.TryParse(args[i + 1], out pairs) && pairs > 0: i++; break;
        default: Console.Error.WriteLine(usage); return 2;
    }
}
if (game is null || bare is null) { Console.Error.WriteLine(usage); return 2; }

var content = Path.Combine(Path.GetDirectoryName(game)!, "content");
var work = Directory.CreateTempSubdirectory("salvo-ship-bench-").FullName;
try
{
    var script = Path.Combine(work, "frame.txt");
    File.WriteAllText(script, "frames 1\n");
    string[] common = ["--script", script, "--window", "540x960"];
    var runs = new (string Name, string Program, string[] Args)[]
    {
        ("bare window", bare, ["--window", "540x960", "--atlas", Path.Combine(content, "sprites", "atlas.png"), "--texture", texture]),
        ("menu", game, [.. common, "--settings", Path.Combine(work, "menu.json")]),
        ("Hard 10 match", game, [.. common, "--settings", Path.Combine(work, "hard10.json"), "--scene", "Minesweeper", "--level", "3"]),
    };
    // One untimed run each warms the shader and file caches.
    foreach (var run in runs) Launch.Run(run.Program, run.Args, work);
    var times = runs.Select(_ => new List<double>()).ToArray();
    var peaks = runs.Select(_ => new List<double>()).ToArray();
    for (var p = 0; p < pairs; p++)
        for (var k = 0; k < runs.Length; k++)
        {
            // Rotating the order keeps any one program from always running after the same other.
            var r = (k + p) % runs.Length;
            var (ms, kib) = Launch.Run(runs[r].Program, runs[r].Args, work);
            times[r].Add(ms);
            peaks[r].Add(kib / 1024);
        }

    Console.WriteLine($"launch: exec to first presented frame to exit, 540x960, medians of {pairs} interleaved runs each");
    Console.WriteLine($"{"",-16}{"launch ms",12}{"x bare",9}{"peak MiB",12}{"x bare",9}");
    for (var r = 0; r < runs.Length; r++)
        Console.WriteLine($"{runs[r].Name,-16}{Launch.Median(times[r]),12:F1}{Launch.Median(times[r]) / Launch.Median(times[0]),9:F2}" +
            $"{Launch.Median(peaks[r]),12:F1}{Launch.Median(peaks[r]) / Launch.Median(peaks[0]),9:F2}");

    Console.WriteLine();
    Console.WriteLine("steady frames, headless, managed bytes allocated (after each phase ran once to warm up)");
    foreach (var (phase, bytes, frames) in Steady.Measure(content)) Console.WriteLine($"{phase,-28}{bytes,10} B over {frames} frames");
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

namespace Salvo.Bench.Ship
{
    internal static class Launch
    {
        /// <summary>Wall milliseconds from exec to exit, and the peak resident KiB GNU time reports.</summary>
        public static (double Ms, double KiB) Run(string program, string[] args, string work)
        {
            var peakFile = Path.Combine(work, "peak.txt");
            var info = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work };
            foreach (var arg in (string[])["-f", "%M", "-o", peakFile, program, .. args]) info.ArgumentList.Add(arg);
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(info)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            var ms = clock.Elapsed.TotalMilliseconds;
            if (process.ExitCode != 0) throw new InvalidOperationException($"{program} exited {process.ExitCode}: {error.Result}{output.Result}");
            return (ms, double.Parse(File.ReadAllLines(peakFile).Last(), CultureInfo.InvariantCulture));
        }

        public static double Median(List<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
    }

    /// <summary>The real content in a headless world set up as the game sets it up, adverts loading at once.</summary>
    internal static class Steady
    {
        // Hard 10's fleet for these draws, declared cell by cell, wins the match.
        private const string Hard10Draws = "3,4,6,1,1,1,0,5,7,1,5,0,6,2,1,6,2,2,3,0,1,2,0,6,1,4,3";
        private static readonly int[] Hard10Fleet = [46, 56, 66, 76, 86, 55, 57, 11, 21, 31, 41, 15, 16, 17, 62, 63, 64, 23, 33, 12, 13, 43, 44];

        public static IEnumerable<(string Phase, long Bytes, int Frames)> Measure(string contentRoot)
        {
            var library = ContentLibrary.Load(contentRoot, GameComponents.Types());
            var adSettings = AdSettings.Load(library.ContentRoot, library.Sprites);
            (string, long, int)[] last = [];
            // The first pass warms up (JIT, first-time type set-up); the second is the one reported.
            for (var pass = 0; pass < 2; pass++) last = Pass(library, adSettings).ToArray();
            return last;
        }

        private static IEnumerable<(string, long, int)> Pass(ContentLibrary library, AdSettings adSettings)
        {
            var settings = new MemorySettingsStore();
            settings.SetInt(GameNames.LevelKey, 3);
            var world = GameWorld.Create(new GameWorldSetup
            {
                Content = library,
                Settings = settings,
                Draws = Hard10Draws.Split(',').Select(int.Parse).ToArray(),
                Adverts = adSettings,
                AdLoad = AdLoadMode.Instant,
            });
            var ads = world.GetService<HouseAds>();
            var host = new HeadlessHost(world);
            var runner = new ScriptRunner(host);

            world.LoadSceneNow(GameNames.MenuScene);
            host.Step(default);
            // The intro shows its panels by a chain of timed routines, each starting the next.
            yield return ("menu intro (4 s)", Allocated(host, 240), 240);
            // The last panel comes up 5 s in.
            Allocated(host, 120);
            yield return ("menu after its intro", Allocated(host, 240), 240);

            world.LoadSceneNow(GameNames.MatchScene);
            host.Step(default);
            runner.Run(Script.Parse("bench", "frames 1\npointer 270 480\n"));
            yield return ("Hard 10 match", Allocated(host, 240), 240);

            var taps = string.Concat(Hard10Fleet.Select(cell => $"tap {cell / 10}{cell % 10}\n"));
            runner.Run(Script.Parse("bench", "press-action CreateFields.BayrakDegistir\n" + taps + "frames 10\n"));
            yield return ("win effects", Allocated(host, 120), 120);

            // The advert comes up after the win: wait for it, then hold it on screen.
            for (var i = 0; i < 600 && !ads.TryGetCloseControlCentre(out _); i++) host.Step(default);
            if (!ads.TryGetCloseControlCentre(out _)) throw new InvalidOperationException("no advert came up after the win");
            host.Step(default);
            yield return ("advert", Allocated(host, 240), 240);
        }

        private static long Allocated(HeadlessHost host, int frames)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++) host.Step(default);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }
}
