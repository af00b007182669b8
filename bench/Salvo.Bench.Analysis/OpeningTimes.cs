// The opening of a small board: what a match waits for before its first shot, in a fresh process and in a warm one.
using System.Diagnostics;
using System.Globalization;
using Salvo.Analysis;
using Salvo.Game;

namespace Salvo.Bench.Analysis;

internal static class OpeningTimes
{
    /// <summary>
    /// Time from an empty position to its exact analysis: served headless on the calling thread or on all cores as a
    /// window does, or walked over every board on the calling thread.
    /// </summary>
    public static double TimeOnce(int level, string way)
    {
        var position = new Position(Rules.For(level));
        var clock = Stopwatch.StartNew();
        AnalysisResult? result;
        if (way == "walked") result = Salvo.Analysis.Openings.Walk(Rules.For(level).Shape);
        else
        {
            var analyst = new Analyst(position, 1);
            if (way == "all") analyst.Run(CancellationToken.None);
            else analyst.Advance();
            result = analyst.Result;
        }
        var ms = clock.Elapsed.TotalMilliseconds;
        if (result is not { Exact: true }) throw new InvalidOperationException("the opening is not exact");
        return ms;
    }

    /// <summary>A fresh process's first build of the level's rules, then its first opening (ms each, on one line).</summary>
    public static string ColdOnce(int level, string way)
    {
        var clock = Stopwatch.StartNew();
        _ = Rules.For(level);
        var rules = clock.Elapsed.TotalMilliseconds;
        var opening = TimeOnce(level, way);
        return string.Create(CultureInfo.InvariantCulture, $"{rules:R} {opening:R}");
    }

    /// <summary>The first opening of a run and the rules' first build before it, each run a process of its own; one core means the whole process on one.</summary>
    public static (List<double> Opening, List<double> Rules) Cold(int level, string way, bool oneCore, int runs)
    {
        var times = new List<double>();
        var rules = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var self = Environment.ProcessPath!;
            var own = $"--cold-opening {level} {way}";
            // One core: pinned to each core in turn, so one busy core does not decide every run.
            var start = !oneCore ? new ProcessStartInfo(self, own) : new ProcessStartInfo("taskset", $"-c {i % Environment.ProcessorCount} {self} {own}");
            start.RedirectStandardOutput = true;
            using var child = Process.Start(start)!;
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            if (child.ExitCode != 0) throw new InvalidOperationException($"the cold run failed: {output}");
            var figures = output.Split(' ');
            rules.Add(double.Parse(figures[0], CultureInfo.InvariantCulture));
            times.Add(double.Parse(figures[1], CultureInfo.InvariantCulture));
        }
        return (times, rules);
    }

    /// <summary>A fresh process's first count after a shot, as a window does it straight after the served opening.</summary>
    public static string FirstShotOnce(int level)
    {
        var rules = Rules.For(level);
        new Analyst(new Position(rules), 1).Run(CancellationToken.None);
        var position = Matches.Random(rules, 1, seed: (ulong)Environment.ProcessId);
        var clock = Stopwatch.StartNew();
        var analyst = new Analyst(position, 1);
        analyst.Run(CancellationToken.None);
        var ms = clock.Elapsed.TotalMilliseconds;
        if (analyst.Result is not { Exact: true }) throw new InvalidOperationException("the first shot is not counted exactly");
        return ms.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>The first count after a shot, each run a process of its own.</summary>
    public static List<double> FirstShot(int level, int runs)
    {
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!, $"--cold-first-shot {level}") { RedirectStandardOutput = true };
            using var child = Process.Start(start)!;
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            if (child.ExitCode != 0) throw new InvalidOperationException($"the cold run failed: {output}");
            times.Add(double.Parse(output, CultureInfo.InvariantCulture));
        }
        return times;
    }
}
