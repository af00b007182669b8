// Time to the analysis at points of random matches, beside the simple ways, and the frames of a match with it.
using System.Diagnostics;
using System.Numerics;
using Salvo.Analysis;
using Salvo.Bench.Analysis;
using Salvo.Engine;
using Salvo.Game;

// Times the board analysis at chosen points of random matches, checks some of its counts on the
// way, and prints a line of figures for each setting. Two argument patterns make the process a
// child of the opening benchmark, which writes its figures and quits before any heading; two other
// flags hand over to the review and frame-pace runs. Otherwise an "-only" flag jumps to a labelled
// section, and control falls through the sections after it until a return tied to that flag or the
// end. With no such flag the sections all run in order, sharing quick and largeMatches, which set
// how many positions they take.
var quick = args.Contains("--quick");
var framesOnly = args.Contains("--frames-only");
var openingsOnly = args.Contains("--openings-only");
// The parent process splits this output at the space and parses both halves as numbers, so the
// branch must return before the line with the core count is written.
if (args is ["--cold-opening", var coldLevel, var coldWay])
{
    Console.Write(OpeningTimes.ColdOnce(int.Parse(coldLevel), coldWay));
    return 0;
}
if (args is ["--cold-first-shot", var shotLevel])
{
    Console.Write(OpeningTimes.FirstShotOnce(int.Parse(shotLevel)));
    return 0;
}
if (args.Contains("--review-only"))
{
    ReviewTimes.Run(args.Contains("--quick"));
    return 0;
}
if (args.Contains("--frame-pace"))
{
    FramePace.Run();
    return 0;
}
// --one-core-only enters at the sampling section too, but returns after its first table, while
// --sampling-only goes on through the calibration.
var samplingOnly = args.Contains("--sampling-only") || args.Contains("--one-core-only");
var exactOnly = args.Contains("--exact-only");
var targetOnly = args.Contains("--target-only");
var walkOnly = args.Contains("--walk-only");
var smallMatches = quick ? 30 : 200;
var largeMatches = quick ? 5 : 20;
string Name(int level) => Levels.IsKnown(level) ? Levels.All[level].Name! : $"level {level}";
int[] points = [0, 5, 7, 10, 15];
var large = Rules.For(3);

Console.WriteLine($"cores: {Environment.ProcessorCount}");
// The first flag that matches here decides where the run starts, and the first matching return
// below decides where it ends: --target-only with --walk-only starts at the target section and
// stops there.
if (framesOnly) goto frames;
if (openingsOnly) goto openings;
if (samplingOnly) goto sampling;
if (exactOnly) goto exact;
if (targetOnly) goto target;
if (walkOnly) goto walk;
Console.WriteLine("Small boards, exact analysis (ms over random matches: median / p90 / max) beside every board enumerated and filtered:");
for (var level = 0; level < 3; level++)
{
    var rules = Rules.For(level);
    foreach (var shots in points)
    {
        // Each shot takes TapsPerShot tiles of its own from one shuffled order, so a point that
        // needs more tiles than the board has would slice past the end and throw.
        if (shots * rules.TapsPerShot > rules.Tiles) continue;
        var fast = new List<double>();
        var naive = new List<double>();
        var plans = new List<double>();
        for (var m = 0; m < smallMatches; m++)
        {
            var position = Matches.Random(rules, shots, seed: (ulong)(m + 1));
            var clock = Stopwatch.StartNew();
            var plan = new Plan(position);
            plans.Add(clock.Elapsed.TotalMilliseconds);
            // The walker below is given a new Plan after this restart, so the main figure already
            // contains the preparation; the "preparing" figure is not to be added to it.
            clock.Restart();
            // Counted afresh every time: the game serves the opening from its table.
            var walker = ExactWalker.For(new Plan(position));
            // The item count comes from the first plan while the walker holds the second, which
            // works because both are built from the same position. Every item must have run before
            // FromExact reads the walker, or boards would be missing from the count.
            for (var i = 0; i < ExactWalker.ItemCount(plan); i++) walker.RunItem(i);
            var counted = AnalysisResult.FromExact(plan, walker);
            fast.Add(clock.Elapsed.TotalMilliseconds);
            var analyst = new Analyst(position, 1);
            analyst.Advance();
            // The analyst reaches the same count by its own route, outside the timed part, so a
            // wrong served or counted total stops the benchmark instead of being reported as a
            // fast one.
            if (counted.Boards != analyst.Result!.Boards) throw new InvalidOperationException("the served analysis differs");
            // Only the first ten matches get the full enumeration, so its median rests on 10
            // values while the other columns rest on 30 or 200.
            if (m < 10)
            {
                clock.Restart();
                var boards = Naive.Count(position);
                naive.Add(clock.Elapsed.TotalMilliseconds);
                if (boards != analyst.Result!.Boards) throw new InvalidOperationException($"naive count {boards} against {analyst.Result.Boards}");
            }
        }
        Console.WriteLine($"  {Name(level),-7} {shots,2} shots: {Stats.Of(fast)}   (preparing {Stats.Of(plans)})   simple way {Stats.Of(naive)}");
    }
}

openings:
// The opening is the same every match of a level: what a run's first match waits for (a process of its own) and the next.
Console.WriteLine("Small boards before the first shot, from the empty position to its exact analysis (ms: median / p90 / max), cold in a fresh process and warm, beside the walk over every board:");
for (var level = 0; level < 3; level++)
{
    var runs = quick ? 5 : 20;
    var warmRuns = quick ? 50 : 200;
    foreach (var (way, oneCore, label) in new[] { ("one", true, "served, one core "), ("all", false, "served, all cores"), ("walked", true, "walked, one core ") })
    {
        var (cold, rulesBuilt) = OpeningTimes.Cold(level, way, oneCore, runs);
        // This time is thrown away: it keeps the one-time costs of the first pass in this process
        // out of the warm figures.
        OpeningTimes.TimeOnce(level, way);
        var warm = Enumerable.Range(0, warmRuns).Select(_ => OpeningTimes.TimeOnce(level, way)).ToList();
        Console.WriteLine($"  {Name(level),-7} {label}: cold {Stats.Of(cold)}, warm {Stats.Of(warm)}   (the rules' first build before it: {Stats.Of(rulesBuilt)})");
    }
}
Console.WriteLine("Small boards, the first count after a shot in a fresh process, as a window does it after the served opening (ms: median / p90 / max):");
for (var level = 0; level < 3; level++)
{
    var runs = quick ? 5 : 20;
    Console.WriteLine($"  {Name(level),-7} {Stats.Of(OpeningTimes.FirstShot(level, runs))}");
}
if (openingsOnly) return 0;

sampling:
Console.WriteLine("Hard 10, one sampler on one core, 20,000 boards (median / p90 / max over positions):");
foreach (var shots in new[] { 5, 7, 10 })
{
    var micros = new List<double>();
    var alive = new List<double>();
    var effective = new List<double>();
    var oneWorst = new List<double>();
    for (var m = 0; m < 20; m++)
    {
        var position = Matches.Random(Rules.For(3), shots, seed: (ulong)(m + 1));
        var plan = new Plan(position);
        // A separate sampler with another seed draws first and is dropped, so start-up costs stay
        // out of the timing and its boards stay out of the sums read below.
        Sampler.For(plan, 5).Draw(2000);
        var one = Sampler.For(plan, 11);
        var clock = Stopwatch.StartNew();
        one.Draw(20_000);
        // Total time over boards drawn: 50 ms is 50,000 us, and over 20,000 boards that gives 2.5
        // us a board.
        micros.Add(clock.Elapsed.TotalMicroseconds / 20_000);
        alive.Add(100.0 * one.Alive / one.Samples);
        // The square of the first sum over the second gives the effective sample size, taken here
        // as a percentage of the boards drawn. With Sum1 = 4 and 4 samples, Sum2 = 4 gives 16 / 4
        // / 4 = 100%, and Sum2 = 8 gives 50%.
        effective.Add(100.0 * one.Sum1 * one.Sum1 / one.Sum2 / one.Samples);
        oneWorst.Add(AnalysisResult.FromSamples(plan, one).WorstStandardError);
    }
    Console.WriteLine($"  {shots,2} shots: {Stats.Of(micros, "0.00")} us a board, {Stats.Of(alive, "0")}% fit to the end, effective samples {Stats.Of(effective, "0")}% of those drawn, worst tile SE {Stats.Of(oneWorst, "0.0000")}");
}
if (args.Contains("--one-core-only")) return 0;
target:
Console.WriteLine($"Hard 10, from a new report until every tile's standard error is under {Analyst.TargetError} on the analysis's {new Analyst(new Position(large), 1).Workers} low-priority threads (ms; boards drawn):");
foreach (var shots in new[] { 5, 10 })
{
    var took = new List<double>();
    var boards = new List<double>();
    for (var m = 0; m < (quick ? 10 : 40); m++)
    {
        var position = Matches.Random(large, shots, seed: (ulong)(m + 1));
        var clock = Stopwatch.StartNew();
        // A limit of 0 keeps the analyst from going over to the exact count, so the time is that
        // of sampling alone. No cancellation is passed in, so only the analyst itself ends the
        // run.
        var analyst = new Analyst(position, 7, exactLimit: 0);
        analyst.Run(CancellationToken.None);
        took.Add(clock.Elapsed.TotalMilliseconds);
        boards.Add(analyst.Result!.Samples);
    }
    Console.WriteLine($"  {shots,2} shots: {Stats.Of(took, "0.0")} ms, {Stats.Of(boards, "0")} boards");
}
if (targetOnly) return 0;
// Changing the shared count here affects only the next table, because --sampling-only returns
// before the walk and exact sections that also use it.
if (samplingOnly) largeMatches = quick ? 20 : 60;
Console.WriteLine("Hard 10, weighted sampling for 100 ms on all cores beside whole boards drawn and filtered for 100 ms on one:");
foreach (var shots in new[] { 5, 7, 10 })
{
    var worst = new List<double>();
    var typical = new List<double>();
    var ess = new List<double>();
    var drawn = new List<double>();
    var kept = new List<double>();
    var rate = new List<double>();
    var took = new List<double>();
    for (var m = 0; m < largeMatches; m++)
    {
        var position = Matches.Random(large, shots, seed: (ulong)(m + 1));
        var timer = Stopwatch.StartNew();
        var r = new Analyst(position, 7, exactLimit: 0).RunFor(TimeSpan.FromMilliseconds(100));
        // The rate below divides by the time really spent, since RunFor may not stop at exactly
        // 100 ms.
        var spent = timer.Elapsed.TotalSeconds;
        worst.Add(r.WorstStandardError);
        // The fixed index needs a board of at least 51 tiles; of 100 sorted errors it picks the
        // upper of the two middle ones.
        typical.Add(r.StandardError.Order().ElementAt(50));
        ess.Add(r.EffectiveSamples);
        rate.Add(r.Samples / spent);
        took.Add(spent * 1000);
        // Without the simple way its two lists stay empty, and Stats.Of prints them as "-".
        if (samplingOnly) continue;
        var (tried, fit) = Naive.DrawAndFilter(position, TimeSpan.FromMilliseconds(100));
        drawn.Add(tried);
        kept.Add(fit);
    }
    Console.WriteLine($"  {shots,2} shots: worst tile SE {Stats.Of(worst, "0.0000")}, median tile SE {Stats.Of(typical, "0.0000")}, effective samples {Stats.Of(ess, "0")}, boards drawn a second {Stats.Of(rate, "0")} (in {Stats.Of(took, "0")} ms); simple way drew {Stats.Of(drawn, "0")} boards and kept {Stats.Of(kept, "0")}");
}


// Calibration: where the exact count is feasible, the error of the estimate over its claimed standard error should
// look like a standard normal (about 5% beyond 1.96, 0.3% beyond 3).
Console.WriteLine("Hard 10, calibration of the standard error against the exact count ((estimate - exact) / SE over uncertain tiles):");
var calibrationMatches = quick ? 15 : 40;
string[] budgets = ["100 ms on all cores", "2,000 boards on one core"];
foreach (var shots in new[] { 10, 12, 15 })
{
    var z = budgets.Select(_ => new List<double>()).ToArray();
    var positions = 0;
    for (var m = 0; m < calibrationMatches; m++)
    {
        // Seeds from 1000 up keep these positions apart from the ones the tables above use, whose
        // seeds start at 1.
        var position = Matches.Random(large, shots, seed: (ulong)(1000 + m));
        // Positions with too many boards to count stay estimates here and are left out.
        var exact = new Analyst(position, 7).RunFor(TimeSpan.FromSeconds(1));
        if (!exact.Exact) continue;
        positions++;
        for (var b = 0; b < budgets.Length; b++)
        {
            // Both budgets start from the same seed on the same position, and the limit of 0 makes
            // each result an estimate even though this position is known to be countable.
            var analyst = new Analyst(position, (ulong)(31 + m), exactLimit: 0);
            AnalysisResult estimate;
            if (b == 0) estimate = analyst.RunFor(TimeSpan.FromMilliseconds(100));
            else
            {
                // 100 steps of 20 boards make up the 2,000 boards named in the budget's label.
                for (var i = 0; i < 100; i++) analyst.Advance(samples: 20);
                estimate = analyst.Result!;
            }
            // Tiles that the exact count settles as ship or water are left out, as the estimate
            // has no open chance to miss there. An estimate of 0.32 against an exact 0.30 with a
            // standard error of 0.01 gives 2, which counts as beyond 1.96 but not beyond 3.
            for (var t = 0; t < large.Tiles; t++)
                if (!exact.CertainShip[t] && !exact.CertainWater[t])
                    z[b].Add((estimate.Ship[t] - exact.Ship[t]) / estimate.StandardError[t]);
        }
    }
    for (var b = 0; b < budgets.Length; b++)
    {
        var list = z[b];
        // A value near 1 means the claimed errors fit the real ones; above 1 they are claimed too
        // small. Dividing by at least 1 gives 0 instead of NaN when no position could be counted
        // exactly.
        var rms = Math.Sqrt(list.Sum(v => v * v) / Math.Max(1, list.Count));
        string Share(double bound) => (100.0 * list.Count(v => Math.Abs(v) > bound) / Math.Max(1, list.Count)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"  {shots,2} shots, {budgets[b]}: {positions} positions, {list.Count} tiles, mean {list.DefaultIfEmpty().Average():0.000}, root mean square {rms:0.000}, beyond 1.96: {Share(1.96)}%, beyond 3: {Share(3)}%, largest {list.Select(Math.Abs).DefaultIfEmpty().Max():0.0}");
    }
}

if (samplingOnly) return 0;
walk:
// The exact walk alone on the calling thread, of the positions the analysis counts (as the first 2,000 boards of one
// seeded sampler judge them, the same on every run): the least of three walks, less at the mercy of a busy machine.
Console.WriteLine("Hard 10, the exact walk on one core of the positions the analysis counts (ms, least of three walks):");
foreach (var shots in new[] { 10, 12 })
{
    var times = new List<double>();
    for (var m = 0; m < largeMatches; m++)
    {
        var position = Matches.Random(large, shots, seed: (ulong)(m + 1));
        var plan = new Plan(position);
        var judge = Sampler.For(plan, 7);
        judge.Draw(Analyst.SamplesBeforeSwitch);
        // The mean of the sampler's count figures stands for the number of boards. Positions above
        // the limit are skipped, so the table may cover fewer positions than largeMatches, which
        // is why it prints how many it took.
        if (judge.CountSum / judge.Samples > Analyst.ExactLimit) continue;
        var least = double.PositiveInfinity;
        for (var r = 0; r < 3; r++)
        {
            // Each of the three walks is timed with its own plan and with the making of the
            // result, so the least covers the whole path from position to analysis.
            var clock = Stopwatch.StartNew();
            var walker = ExactWalker.For(new Plan(position));
            for (var i = 0; i < ExactWalker.ItemCount(plan); i++) walker.RunItem(i);
            AnalysisResult.FromExact(plan, walker);
            least = Math.Min(least, clock.Elapsed.TotalMilliseconds);
        }
        times.Add(least);
    }
    Console.WriteLine($"  {shots,2} shots: {Stats.Of(times)} over {times.Count} positions, total {times.Sum():0} ms");
}
if (walkOnly) return 0;

exact:
Console.WriteLine("Hard 10, time to the exact analysis on all cores (ms; share within 200 ms):");
foreach (var shots in new[] { 10, 12, 15, 18 })
{
    var times = new List<double>();
    for (var m = 0; m < largeMatches; m++)
    {
        var position = Matches.Random(large, shots, seed: (ulong)(m + 1));
        var clock = Stopwatch.StartNew();
        var analyst = new Analyst(position, 7);
        var result = analyst.RunFor(TimeSpan.FromSeconds(30));
        // A run not exact after 30 seconds is entered as infinity: it sorts last, prints as
        // "unfinished" and never counts as within 200 ms, yet stays in the total the share is
        // taken of.
        times.Add(result.Exact ? clock.Elapsed.TotalMilliseconds : double.PositiveInfinity);
    }
    Console.WriteLine($"  {shots,2} shots: {Stats.Of(times)}, within 200 ms: {100.0 * times.Count(t => t <= 200) / times.Count:0}%");
}
if (exactOnly) return 0;

frames:
Console.WriteLine("Frames of a real headless match with the assistant (bytes allocated per frame over 600 steady frames):");
// Level 5 is measured only when the frames are asked for alone; the full run takes levels 1 and 3.
foreach (var level in args.Contains("--frames-only") ? new[] { 1, 3, 5 } : new[] { 1, 3 })
{
    var (bytes, micros) = Frames.Measure(level);
    Console.WriteLine($"  {Name(level),-7}: {bytes:0.##} bytes per frame, {micros:0.0} us per frame");
}
return 0;
