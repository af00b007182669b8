// The analysis of a position: what the player can know about every tile, exactly or as an estimate.
using System.Numerics;

namespace Salvo.Analysis;

/// <summary>One snapshot of the analysis; never changes once made.</summary>
public sealed class AnalysisResult
{
    internal AnalysisResult(int tiles)
    {
        Ship = new double[tiles];
        ClassChance = new double[tiles * 6];
        StandardError = new double[tiles];
        CertainShip = new bool[tiles];
        CertainWater = new bool[tiles];
    }

    /// <summary>Per tile, the chance it holds a ship cell.</summary>
    public double[] Ship { get; }

    /// <summary>Per tile and class digit (tile × 6 + class, 2 to 5), the chance it holds a cell of that class.</summary>
    public double[] ClassChance { get; }

    /// <summary>Per tile, the standard error of <see cref="Ship"/>; zero when exact.</summary>
    public double[] StandardError { get; }

    public bool[] CertainShip { get; }

    public bool[] CertainWater { get; }

    public bool Exact { get; internal set; }

    /// <summary>The fleets that fit the reports, when exact.</summary>
    public long Boards { get; internal init; }

    /// <summary>Boards drawn for the estimate (zero when exact).</summary>
    public long Samples { get; internal set; }

    /// <summary>The estimated number of fleets that fit, when estimated.</summary>
    public double EstimatedBoards { get; internal set; }

    /// <summary>Effective sample size of the weighted estimate.</summary>
    public double EffectiveSamples { get; internal set; }

    /// <summary>Raised each time an estimate is refreshed in place.</summary>
    public int Version { get; internal set; }

    public double WorstStandardError
    {
        get
        {
            var worst = 0.0;
            foreach (var e in StandardError) worst = Math.Max(worst, e);
            return worst;
        }
    }

    internal static AnalysisResult FromExact(Plan plan, ExactWalker walker)
    {
        var rules = plan.Rules;
        var result = new AnalysisResult(rules.Tiles)
        {
            Exact = true,
            Boards = walker.TotalLeaves / rules.OrdersPerFleet,
        };
        var cover = new long[rules.Tiles];
        for (var d = 0; d < rules.Ships; d++)
        {
            var cands = rules.Kinds[rules.ShipKinds[d]].Candidates;
            var c = plan.ShipClass[d];
            for (var p = 0; p < cands.Length; p++)
            {
                var leaves = walker.Leaves[d][p];
                if (leaves == 0) continue;
                var share = walker.Mass[d][p] / walker.Total;
                var cells = cands[p].Cells;
                while (cells != TileMask.Zero)
                {
                    var t = TileMask.TrailingZeroCount(cells);
                    cells = cells.WithoutLowest();
                    result.ClassChance[t * 6 + c] += share;
                    cover[t] += leaves;
                }
            }
        }
        for (var t = 0; t < rules.Tiles; t++)
        {
            // Certainty comes from whole counts, never from rounded chances.
            result.CertainWater[t] = cover[t] == 0;
            result.CertainShip[t] = walker.TotalLeaves > 0 && cover[t] == walker.TotalLeaves;
            var ship = 0.0;
            for (var c = 2; c <= 5; c++) ship += result.ClassChance[t * 6 + c];
            result.Ship[t] = result.CertainWater[t] ? 0 : result.CertainShip[t] ? 1 : Math.Clamp(ship, 0, 1);
        }
        return result;
    }

    /// <summary>The estimate so far, written into <paramref name="into"/> when given (a frame then allocates nothing).</summary>
    internal static AnalysisResult FromSamples(Plan plan, Sampler sampler, AnalysisResult? into = null)
    {
        var rules = plan.Rules;
        var s1 = sampler.Sum1;
        var result = into ?? new AnalysisResult(rules.Tiles);
        result.Exact = false;
        result.Samples = sampler.Samples;
        result.EstimatedBoards = sampler.Samples == 0 ? 0 : sampler.CountSum / sampler.Samples / rules.OrdersPerFleet;
        result.EffectiveSamples = sampler.Sum2 == 0 ? 0 : s1 * s1 / sampler.Sum2;
        result.Version++;
        // An estimate proves nothing; only what the reports themselves rule out or in is certain.
        var water = plan.ProvenWater;
        var ship = plan.ProvenShip;
        for (var t = 0; t < rules.Tiles; t++)
        {
            result.CertainWater[t] = water.Has(t);
            result.CertainShip[t] = ship.Has(t);
            if (s1 <= 0)
            {
                result.Ship[t] = result.CertainShip[t] ? 1 : 0;
                result.StandardError[t] = result.CertainShip[t] || result.CertainWater[t] ? 0 : 0.5;
                continue;
            }
            var p = sampler.Tile1[t] / s1;
            for (var c = 2; c <= 5; c++) result.ClassChance[t * 6 + c] = sampler.ClassSum[t * 6 + c] / s1;
            // Self-normalised: the spread of weight × (share − p) over the boards drawn.
            var variance = (sampler.Tile2Squared[t] - 2 * p * sampler.Tile2[t] + p * p * sampler.Sum2) / (s1 * s1);
            result.StandardError[t] = result.CertainShip[t] || result.CertainWater[t] ? 0 : Math.Sqrt(Math.Max(variance, 0));
            result.Ship[t] = result.CertainWater[t] ? 0 : result.CertainShip[t] ? 1 : p;
        }
        return result;
    }
}

/// <summary>
/// Runs the analysis of one position: exact at once where the boards are few, otherwise an estimate that improves
/// with every batch and turns exact when the estimated count of boards falls low enough.
/// </summary>
public sealed class Analyst
{
    /// <summary>Drawing orders below which an exact count is worth starting (measured: tens of millions a second).</summary>
    public const double ExactLimit = 4e8;

    /// <summary>Samples drawn before the estimated count is trusted to choose the exact count.</summary>
    public const int SamplesBeforeSwitch = 2000;

    /// <summary>The standard error every tile's estimate is brought under before the sampling rests.</summary>
    public const double TargetError = 0.005;

    private readonly Plan plan;
    private readonly Sampler? sampler;
    private ExactWalker? walker;
    // Progress in units, finer than items so that all cores share a count of few items.
    private int nextUnit;
    private int unitsCounted;
    private readonly int items;
    private readonly int unitsPerItem = 1;
    private readonly int workers = Crew.DefaultSize;

    private readonly double exactLimit;
    private readonly ulong seed;
    private Sampler[]? helpers;
    private Sampler? merged;

    /// <param name="exactLimit">Estimated drawing orders below which the large board turns to the exact count.</param>
    public Analyst(Position position, ulong seed, double exactLimit = ExactLimit)
    {
        this.exactLimit = exactLimit;
        this.seed = seed;
        Rules = position.Rules;
        // Before the first shot a small board's analysis is the same every match: it is read, not walked, so even a
        // run's first match has it at once. Finished, the analyst never reaches for a plan.
        if (Openings.For(position) is { } opening)
        {
            Result = opening;
            Finished = true;
            plan = null!;
            return;
        }
        plan = new Plan(position);
        items = ExactWalker.ItemCount(plan);
        unitsPerItem = ExactWalker.UnitsPerItem(plan);
        if (position.Rules.Sampled) sampler = Sampler.For(plan, seed);
        else walker = ExactWalker.For(plan);
    }

    public Rules Rules { get; }

    /// <summary>The exact count is running or done.</summary>
    public bool CountingExactly => walker is not null;

    public bool Finished { get; private set; }

    /// <summary>Nothing more is worth working for: the count is exact, or the estimate is within <see cref="TargetError"/> everywhere.</summary>
    public bool Settled => RestsAt(TargetError);

    /// <summary>Threads the background work runs on: one core short of the machine, at least one.</summary>
    public int Workers
    {
        get => workers;
        init => workers = Math.Max(1, value);
    }

    /// <summary>Work items of the exact count, and how many are done (zero while estimating).</summary>
    public int ItemCount => items;

    public int ItemsCounted => Volatile.Read(ref unitsCounted) / unitsPerItem;

    /// <summary>The latest snapshot; null until the first work is done.</summary>
    public AnalysisResult? Result { get; private set; }

    /// <summary>
    /// Does a fixed amount of work, the same on every run: a small board is counted whole; the large board draws
    /// <paramref name="samples"/> boards, or counts <paramref name="exactItems"/> items once exact.
    /// </summary>
    public void Advance(int samples = 20, int exactItems = 16) => Advance(samples, exactItems, inPlace: true);

    private void Advance(int samples, int exactItems, bool inPlace)
    {
        if (Finished) return;
        if (walker is null)
        {
            sampler!.Draw(samples);
            Result = AnalysisResult.FromSamples(plan, sampler, inPlace && Result is { Exact: false } ? Result : null);
            if (ShouldCountExactly(sampler)) walker = ExactWalker.For(plan);
            return;
        }
        var units = items * unitsPerItem;
        // A count a parallel run left inside an item finishes that item unit by unit; whole items follow.
        while (nextUnit < units && nextUnit % unitsPerItem != 0) walker.RunUnit(nextUnit++);
        var end = plan.Rules.Sampled ? Math.Min(items, nextUnit / unitsPerItem + exactItems) : items;
        for (var item = nextUnit / unitsPerItem; item < end; item++) walker.RunItem(item);
        nextUnit = Math.Max(nextUnit, end * unitsPerItem);
        unitsCounted = nextUnit;
        if (nextUnit < units) return;
        Result = AnalysisResult.FromExact(plan, walker);
        Finished = true;
    }

    /// <summary>
    /// Works on <see cref="Workers"/> threads of low priority until <see cref="Settled"/>, cancelled, or
    /// <paramref name="keepGoing"/> says no (asked after each batch and between items of the exact count), handing
    /// each new snapshot to <paramref name="publish"/>. A later run goes on from where this one stopped.
    /// </summary>
    /// <param name="targetError">The standard error at which sampling rests; zero samples until stopped.</param>
    public void Run(CancellationToken cancel, Action<AnalysisResult>? publish = null, int batch = 1000, Func<bool>? keepGoing = null,
        double targetError = TargetError)
    {
        // A served opening is finished from the start; its one snapshot is still handed over.
        if (Finished && Result is { } served && !cancel.IsCancellationRequested) publish?.Invoke(served);
        bool Going() => !cancel.IsCancellationRequested && (keepGoing?.Invoke() ?? true);
        if (RestsAt(targetError) || cancel.IsCancellationRequested) return;
        using var crew = new Crew(Workers);
        do
        {
            if (walker is null)
            {
                SampleInParallel(crew, batch);
                if (Result is { } estimate) publish?.Invoke(estimate);
                continue;
            }
            CountInParallel(crew, Going);
            if (Finished && Result is { } exact) publish?.Invoke(exact);
        }
        while (!RestsAt(targetError) && Going());
    }

    private bool RestsAt(double targetError) =>
        Finished || (walker is null && Result is { } estimate && estimate.WorstStandardError < targetError);

    /// <summary>Runs to the end: the exact count, or sampling for the given time before it.</summary>
    public AnalysisResult RunFor(TimeSpan samplingTime)
    {
        using var crew = new Crew(Workers);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Finished && walker is null)
        {
            if (clock.Elapsed >= samplingTime && Result is not null) return Result;
            SampleInParallel(crew, 500);
        }
        while (!Finished) CountInParallel(crew, () => true);
        return Result!;
    }

    // One sampler per worker, each seeded apart; their sums together make a fresh snapshot.
    private void SampleInParallel(Crew crew, int batchPerWorker)
    {
        if (helpers is null)
        {
            helpers = new Sampler[crew.Size - 1];
            // Each seed drawn from a generator of its own: seeds a fixed step apart would give streams that are one
            // and the same, shifted, and boards drawn twice would claim a precision they do not have.
            var seeds = new SplitMix(seed ^ 0xD1B5_4A32_D192_ED03UL);
            for (var i = 0; i < helpers.Length; i++) helpers[i] = sampler!.Sibling(seeds.Next());
            merged = sampler!.Sibling(0);
        }
        var all = helpers;
        // The first round draws only what the choice between estimating and counting needs: a position that can be
        // counted at once is not kept waiting for a full round.
        var perWorker = merged!.Samples == 0 ? Math.Min(batchPerWorker, SamplesBeforeSwitch / crew.Size + 1) : batchPerWorker;
        crew.Run(i => (i == 0 ? sampler! : all[i - 1]).Draw(perWorker));
        var total = merged!;
        total.ClearSums();
        total.Merge(sampler!);
        foreach (var h in all) total.Merge(h);
        Result = AnalysisResult.FromSamples(plan, total);
        if (ShouldCountExactly(total)) walker = ExactWalker.For(plan);
    }

    private bool ShouldCountExactly(Sampler sums) =>
        sums.Samples >= SamplesBeforeSwitch && sums.CountSum / sums.Samples <= exactLimit;

    // The units left, handed out in order while going: every unit below the next one handed out is done, so a count
    // that stops part-way goes on from there.
    private void CountInParallel(Crew crew, Func<bool> going)
    {
        if (!Rules.Sampled)
        {
            Advance();
            return;
        }
        var units = items * unitsPerItem;
        var next = nextUnit;
        var locals = new ExactWalker[crew.Size];
        crew.Run(i =>
        {
            var local = locals[i] = ExactWalker.For(plan);
            while (going())
            {
                var unit = Interlocked.Increment(ref next) - 1;
                if (unit >= units) break;
                local.RunUnit(unit);
                Interlocked.Increment(ref unitsCounted);
            }
        });
        foreach (var local in locals) walker!.Merge(local);
        nextUnit = Math.Min(next, units);
        if (nextUnit < units) return;
        Result = AnalysisResult.FromExact(plan, walker!);
        Finished = true;
    }
}
