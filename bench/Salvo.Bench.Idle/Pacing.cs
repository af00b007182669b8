// The pacing of an animated screen: the menu intro run by the game's own live loop (DesktopHost.RunInteractive)
// in a fresh process, with a probe that stamps every frame; the world is set up as salvo sets it up.
using System.Diagnostics;
using System.Globalization;
using Salvo.Ads;
using Salvo.Desktop;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Bench.Idle;

internal static class Pacing
{
    private const string FullScreen = "fullscreen";

    /// <summary>Runs the measurement in fresh child processes on the size's display; returns the table's cells for the pooled frames.</summary>
    public static string Measure(ScreenSetting size, int rounds)
    {
        var intervals = new List<double>();
        double cpu = 0, wall = 0;
        for (var r = 0; r < rounds; r++)
        {
            var numbers = Spawn(size).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => double.Parse(n, CultureInfo.InvariantCulture)).ToArray();
            cpu += numbers[0];
            wall += numbers[1];
            intervals.AddRange(numbers.Skip(2));
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"{intervals.Count / wall:F1} | {Percentile(intervals, 50):F2} | {Percentile(intervals, 95):F2} | {intervals.Max():F2} | {100 * cpu / wall:F1} | {1000 * cpu / intervals.Count:F2}");
    }

    // One run: the CPU seconds and wall seconds of the span, then every time between frames in milliseconds.
    private static string Spawn(ScreenSetting size)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") info.ArgumentList.Add(typeof(Pacing).Assembly.Location);
        info.ArgumentList.Add("--pace");
        info.ArgumentList.Add(size.Args.Contains("--fullscreen") ? FullScreen : $"{size.Width}x{size.Height}");
        info.Environment["DISPLAY"] = size.Display;
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"the pacing run exited {process.ExitCode}: {error.Result}");
        return output.Trim();
    }

    public static int RunChild(string size)
    {
        var root = FindContent() ?? throw new InvalidOperationException("no content folder above the bench");
        var library = ContentLibrary.Load(root, GameComponents.Types(), GameNames.Scenes);
        var fullScreen = size == FullScreen;
        var (width, height) = fullScreen ? (1280, 720) : Parse(size);
        var world = GameWorld.Create(new GameWorldSetup
        {
            Content = library,
            Settings = new MemorySettingsStore(),
            Seed = 1,
            Screen = new ScreenSize(width, height),
            Adverts = AdSettings.Load(library.ContentRoot, library.Sprites),
            AdLoad = AdLoadMode.Normal,
            Services = new Dictionary<Type, object> { [typeof(BackgroundAnalysis)] = new BackgroundAnalysis() },
        });
        var placement = fullScreen ? new WindowGeometry(width, height, Fullscreen: true) : null;
        using var host = new DesktopHost(world, library.AtlasImagePath, library.FontPath, placement);
        world.LoadSceneNow(GameNames.MenuScene);
        var probeObject = world.CreateObject("PacingProbe");
        world.KeepAcrossLoads(probeObject);
        var probe = probeObject.AddComponent<PacingProbe>();
        host.RunInteractive();

        var stamps = probe.Stamps;
        var wall = (stamps[^1] - stamps[0]) / (double)Stopwatch.Frequency;
        var cpu = (probe.CpuAtLast - probe.CpuAtFirst).TotalSeconds;
        var line = new List<string> { cpu.ToString("R", CultureInfo.InvariantCulture), wall.ToString("R", CultureInfo.InvariantCulture) };
        for (var i = 1; i < stamps.Count; i++)
            line.Add(((stamps[i] - stamps[i - 1]) * 1000.0 / Stopwatch.Frequency).ToString("R", CultureInfo.InvariantCulture));
        Console.WriteLine(string.Join(' ', line));
        return 0;
    }

    private static (int, int) Parse(string size)
    {
        var parts = size.Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Nearest-rank percentile.</summary>
    private static double Percentile(List<double> values, double percent)
    {
        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(percent / 100 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    // The tree the bench was built in: its content, as its own game build reads it.
    private static string? FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "sprites", "atlas.png"))) return Path.Combine(dir.FullName, "content");
        return null;
    }
}

/// <summary>Stamps every frame of the intro's middle, from 1 s to 9.5 s of world time, then ends the run.</summary>
internal sealed class PacingProbe : Controller
{
    private const double From = 1;
    private const double Until = 9.5;

    public List<long> Stamps { get; } = new(4096);
    public TimeSpan CpuAtFirst { get; private set; }
    public TimeSpan CpuAtLast { get; private set; }

    protected override void Update()
    {
        if (World.Time < From) return;
        if (Stamps.Count == 0) CpuAtFirst = Process.GetCurrentProcess().TotalProcessorTime;
        Stamps.Add(Stopwatch.GetTimestamp());
        if (World.Time < Until) return;
        CpuAtLast = Process.GetCurrentProcess().TotalProcessorTime;
        World.Quit();
    }
}
