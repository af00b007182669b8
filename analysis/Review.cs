// The review of a finished match: every move held to what the analysis knew when it was made. Exact where the boards
// can be counted, otherwise estimated from a fixed number of boards drawn with a fixed seed, so a review is the same
// on every run and on any number of threads.

namespace Salvo.Analysis;

/// <summary>A value that is exact, or an estimate with its standard error.</summary>
public readonly record struct Measure(double Value, double Error, bool Exact)
{
    /// <summary>An exact value.</summary>
    public static Measure Known(double value) => new(value, 0, true);

    /// <summary>An estimate and its standard error.</summary>
    public static Measure Estimated(double value, double error) => new(value, error, false);
}

/// <summary>One move of a match as the player saw it: a reported shot, or a declaration and whether it was right.</summary>
public sealed class MatchMove
{
    private MatchMove(bool isShot, int[] tiles, int[] classes, bool right)
    {
        if (tiles.Length != classes.Length) throw new ArgumentException("one class per tile");
        IsShot = isShot;
        Tiles = tiles;
        Classes = classes;
        Right = right;
    }

    public bool IsShot { get; }

    /// <summary>The shot's tiles, or the one tile declared.</summary>
    public int[] Tiles { get; }

    /// <summary>The class digit under each tile (0 for water); a declaration's class, 0 when it was wrong.</summary>
    public int[] Classes { get; }

    /// <summary>A declaration that found a ship cell; every shot is right.</summary>
    public bool Right { get; }

    /// <summary>A reported shot: its tiles and the class digit under each, in any order.</summary>
    public static MatchMove Shot(int[] tiles, int[] classes) => new(true, tiles, classes, true);

    /// <summary>A declaration: right ones show the class of the cell, a wrong one ends the match.</summary>
    public static MatchMove Declaration(int tile, int shipClass, bool right) => new(false, [tile], [right ? shipClass : 0], right);
}

/// <summary>The fixed amounts of work a review does; the same settings and seed give the same review.</summary>
public sealed record ReviewSettings
{
    public static readonly ReviewSettings Default = new();

    /// <summary>Boards drawn for a position with too many boards to count.</summary>
    public int Boards { get; init; } = 20_000;

    /// <summary>Boards the search for the best shot weighs its candidates over.</summary>
    public int SearchBoards { get; init; } = 1_500;

    /// <summary>The most uncertain free tiles the best shot is made of (known water joins them).</summary>
    public int Pool { get; init; } = 10;

    /// <summary>The search's leading shots that are then weighed as closely as the shot taken.</summary>
    public int Finalists { get; init; } = 3;

    /// <summary>Estimated drawing orders at or below which a position of the large board is counted exactly.</summary>
    public double ExactLimit { get; init; } = 3e7;

    /// <summary>Positions worked on at once.</summary>
    public int Workers { get; init; } = Environment.ProcessorCount;
}

/// <summary>One move held to the position it was made in.</summary>
public sealed class StepReview
{
    internal StepReview(int index, MatchMove move, AnalysisResult before, Measure countBefore, Measure countAfter)
    {
        Index = index;
        Move = move;
        Before = before;
        CountBefore = countBefore;
        CountAfter = countAfter;
        Bits = Review.BitsBetween(countBefore, countAfter);
    }

    public int Index { get; }

    public MatchMove Move { get; }

    /// <summary>The analysis of the position the move was made in.</summary>
    public AnalysisResult Before { get; }

    /// <summary>Fleets that fit what was seen before the move, and after it.</summary>
    public Measure CountBefore { get; }

    public Measure CountAfter { get; }

    /// <summary>What the move taught: log2 of the count before over the count after.</summary>
    public Measure Bits { get; }

    /// <summary>A shot: the bits its report was expected to teach (the report's entropy over the position).</summary>
    public Measure Expected { get; internal init; }

    /// <summary>A shot: the best shot found then (the shot taken when none was better) and its expected bits.</summary>
    public int[] Best { get; internal init; } = [];

    public Measure BestExpected { get; internal init; }

    /// <summary>A shot: the certain ship cells left undeclared while it was fired.</summary>
    public int[] Waiting { get; internal init; } = [];

    /// <summary>A declaration: the chance its tile held a ship cell when it was made.</summary>
    public Measure Chance { get; internal init; }

    /// <summary>A declaration made without certainty.</summary>
    public bool Gamble { get; internal init; }

    /// <summary>A declaration: the certain ship cells not yet declared that it could have taken instead.</summary>
    public int[] CertainInstead { get; internal init; } = [];

    /// <summary>A gamble with no certain cell to declare instead.</summary>
    public bool Forced => Gamble && CertainInstead.Length == 0;
}

/// <summary>The solver on the match's hidden board: the median of its shots over several seeds, and its wins.</summary>
public readonly record struct SolverFigures(double MedianShots, int Wins, int Matches);

/// <summary>The match in a few figures.</summary>
public sealed record ReviewSummary
{
    public int Shots { get; internal init; }

    /// <summary>The solver on the same hidden board; null until <see cref="MatchReview.WithSolver"/> adds it.</summary>
    public SolverFigures? Solver { get; internal init; }

    /// <summary>Per shot on average: the bits taught, the bits the shots taken were expected to teach, and the best shots'.</summary>
    public Measure BitsPerShot { get; internal init; }

    public Measure ExpectedPerShot { get; internal init; }

    public Measure BestPerShot { get; internal init; }

    public int Gambles { get; internal init; }

    /// <summary>Gambles taken with no certain cell to declare instead.</summary>
    public int ForcedGambles { get; internal init; }

    /// <summary>Shots fired while a certain ship cell waited undeclared.</summary>
    public int ShotsWhileWaiting { get; internal init; }
}

/// <summary>A finished match reviewed move by move.</summary>
public sealed class MatchReview
{
    internal MatchReview(Rules rules, StepReview[] steps, AnalysisResult final, ReviewSummary summary)
    {
        Rules = rules;
        Steps = steps;
        Final = final;
        Summary = summary;
    }

    public Rules Rules { get; }

    /// <summary>One review per move, in the order they were made.</summary>
    public IReadOnlyList<StepReview> Steps { get; }

    /// <summary>The analysis of the position after the last move.</summary>
    public AnalysisResult Final { get; }

    public ReviewSummary Summary { get; }

    /// <summary>The same review with the solver's figures in its summary.</summary>
    public MatchReview WithSolver(SolverFigures solver) => new(Rules, (StepReview[])Steps, Final, Summary with { Solver = solver });
}

public static class Review
{
    /// <summary>
    /// Reviews a finished match: the level's rules, its moves in order as the player saw them, and the hidden board
    /// (its class masks; the weight is not read). The same input gives the same review on any number of workers.
    /// A cancelled review throws <see cref="OperationCanceledException"/>.
    /// </summary>
    public static MatchReview Of(Rules rules, IReadOnlyList<MatchMove> moves, WeightedBoard hidden, ulong seed, ReviewSettings? settings = null,
        CancellationToken cancel = default)
    {
        settings ??= ReviewSettings.Default;
        Check(rules, moves, hidden);
        var positions = new Position[moves.Count + 1];
        for (var i = 0; i <= moves.Count; i++) positions[i] = After(rules, moves, i);
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, settings.Workers), CancellationToken = cancel };
        var known = new Known[positions.Length];
        Parallel.For(0, positions.Length, parallel, i => known[i] = Know(positions[i], SeedOf(seed, i), settings));
        var steps = new StepReview[moves.Count];
        Parallel.For(0, moves.Count, parallel, i => steps[i] = Judge(i, moves[i], known[i], known[i + 1], settings, parallel));
        return new MatchReview(rules, steps, known[^1].Result, Summarise(steps));
    }

    /// <summary>Solver matches played on a hidden board for the median a review compares with.</summary>
    public const int SolverMatches = 8;

    /// <summary>
    /// The solver's matches on the hidden board, one per seed drawn from <paramref name="seed"/>, side by side; each match's
    /// outcome depends on its seed alone, so the figures are the same on any number of workers.
    /// </summary>
    public static SolverFigures Solver(Rules rules, WeightedBoard hidden, ulong seed, int matches = SolverMatches, int workers = 0,
        CancellationToken cancel = default)
    {
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = workers > 0 ? workers : Environment.ProcessorCount, CancellationToken = cancel };
        var played = new SolverMatch[matches];
        Parallel.For(0, matches, parallel, i => played[i] = Analysis.Solver.Play(rules, hidden, SeedOf(seed ^ 0x501E_E5ED_0000_0001UL, i), workers: 1));
        var shots = played.Select(m => m.Shots).Order().ToArray();
        var median = shots.Length == 0 ? 0 : shots.Length % 2 == 1 ? shots[shots.Length / 2] : (shots[shots.Length / 2 - 1] + shots[shots.Length / 2]) / 2.0;
        return new SolverFigures(median, played.Count(m => m.Won), matches);
    }

    /// <summary>The bits between two counts of fleets: exact only when both counts are.</summary>
    public static Measure BitsBetween(Measure before, Measure after)
    {
        if (before.Value <= 0 || after.Value <= 0) return Measure.Known(0);
        var bits = Math.Log2(before.Value / after.Value);
        if (before.Exact && after.Exact) return Measure.Known(bits);
        // Relative errors add in quadrature: the two positions are estimated from boards drawn apart.
        var relative = Math.Sqrt(Square(before.Error / before.Value) + Square(after.Error / after.Value));
        return Measure.Estimated(bits, relative / Math.Log(2));
    }

    // What the analysis knows of one position: its result and count, the routines' chance of a fitting board when
    // counted exactly, and boards drawn from it.
    private sealed record Known(Position Position, AnalysisResult Result, Measure Count, double Total, List<WeightedBoard> Boards)
    {
        public bool Exact => Result.Exact;
    }

    private static Known Know(Position position, ulong seed, ReviewSettings settings)
    {
        var rules = position.Rules;
        var plan = new Plan(position);
        var sampler = Sampler.For(plan, seed);
        if (rules.Sampled)
        {
            var boards = Draw(sampler, settings.Boards);
            var orders = sampler.Samples == 0 ? 0 : sampler.CountSum / sampler.Samples;
            if (orders > settings.ExactLimit)
            {
                var mean = sampler.CountSum / sampler.Samples;
                var spread = Math.Sqrt(Math.Max(sampler.CountSum2 / sampler.Samples - mean * mean, 0) / sampler.Samples);
                var count = Measure.Estimated(mean / rules.OrdersPerFleet, spread / rules.OrdersPerFleet);
                return new Known(position, AnalysisResult.FromSamples(plan, sampler), count, double.NaN, boards);
            }
            return Counted(position, plan, boards.Take(settings.SearchBoards).ToList());
        }
        return Counted(position, plan, Draw(sampler, settings.SearchBoards));
    }

    private static Known Counted(Position position, Plan plan, List<WeightedBoard> boards)
    {
        var walker = Walk(plan);
        var result = AnalysisResult.FromExact(plan, walker);
        return new Known(position, result, Measure.Known(result.Boards), walker.Total, boards);
    }

    private static ExactWalker Walk(Plan plan)
    {
        var walker = ExactWalker.For(plan);
        var items = ExactWalker.ItemCount(plan);
        for (var i = 0; i < items; i++) walker.RunItem(i);
        return walker;
    }

    // Boards that fit, drawn up to a fixed number of tries so that a review always does the same work.
    private static List<WeightedBoard> Draw(Sampler sampler, int count)
    {
        var boards = new List<WeightedBoard>(count);
        for (var i = 0; i < count; i++)
        {
            sampler.DrawOne();
            if (sampler.LastWeight > 0)
                boards.Add(new WeightedBoard(sampler.LastWeight, sampler.LastCells(2), sampler.LastCells(3), sampler.LastCells(4), sampler.LastCells(5)));
        }
        return boards;
    }

    private static StepReview Judge(int index, MatchMove move, Known before, Known after, ReviewSettings settings, ParallelOptions parallel)
    {
        var result = before.Result;
        var declared = before.Position.Declared;
        var certain = Enumerable.Range(0, result.Ship.Length).Where(t => result.CertainShip[t] && !declared.Has(t)).ToArray();
        if (!move.IsShot)
        {
            var tile = move.Tiles[0];
            var sure = result.CertainShip[tile];
            var chance = sure ? Measure.Known(1)
                : result.Exact ? Measure.Known(result.Ship[tile])
                : Measure.Estimated(result.Ship[tile], result.StandardError[tile]);
            return new StepReview(index, move, result, before.Count, after.Count)
            {
                Chance = chance,
                Gamble = !sure,
                CertainInstead = sure ? [] : certain,
            };
        }
        var taken = move.Tiles;
        var shots = new List<int[]> { taken };
        shots.AddRange(Finalists(before, settings).Where(shot => !shot.Order().SequenceEqual(taken.Order())));
        var bits = ExpectedBits(before, shots, parallel);
        var expected = bits[0];
        var (best, bestExpected) = (taken, expected);
        for (var i = 1; i < shots.Count; i++)
        {
            // The shot taken keeps the place when nothing found is better.
            if (bits[i].Value > bestExpected.Value + 1e-12) (best, bestExpected) = (shots[i], bits[i]);
        }
        return new StepReview(index, move, result, before.Count, after.Count)
        {
            Expected = expected,
            Best = best,
            BestExpected = bestExpected,
            Waiting = certain,
        };
    }

    // As the solver searches: the most uncertain free tiles and some known water, every combination of a shot's
    // size weighed by its report's entropy over a fixed set of drawn boards; the leaders are then weighed closely.
    private static List<int[]> Finalists(Known known, ReviewSettings settings)
    {
        var result = known.Result;
        var taps = known.Position.Rules.TapsPerShot;
        var seen = known.Position.Seen;
        var free = Enumerable.Range(0, result.Ship.Length).Where(t => !seen.Has(t)).ToList();
        var pool = free.Where(t => Advice.Entropy(result, t) > 1e-9)
            .OrderByDescending(t => Advice.Entropy(result, t)).ThenBy(t => t).Take(settings.Pool).ToList();
        pool.AddRange(free.Where(t => result.CertainWater[t]).Take(taps - 1));
        foreach (var t in free)
            if (pool.Count < taps && !pool.Contains(t)) pool.Add(t);
        if (pool.Count < taps || known.Boards.Count == 0) return [];

        var boards = known.Boards.Count > settings.SearchBoards ? known.Boards.GetRange(0, settings.SearchBoards) : known.Boards;
        // Each board's report digit under each pool tile, so a combination's report is a sum.
        var digits = new int[boards.Count, pool.Count];
        for (var b = 0; b < boards.Count; b++)
            for (var i = 0; i < pool.Count; i++) digits[b, i] = ReportDigit(boards[b].ClassAt(pool[i]), taps);
        var mass = new double[ReportKeys(taps)];
        var scored = new List<(double Bits, int[] Shot)>();
        foreach (var picks in Combinations(pool.Count, taps))
        {
            Array.Clear(mass);
            double total = 0;
            for (var b = 0; b < boards.Count; b++)
            {
                var key = 0;
                foreach (var i in picks) key += digits[b, i];
                mass[key] += boards[b].Weight;
                total += boards[b].Weight;
            }
            scored.Add((EntropyOf(mass, total), picks.Select(i => pool[i]).ToArray()));
        }
        // A stable sort: equal scores keep the order the combinations came in.
        return scored.OrderByDescending(s => s.Bits).Take(settings.Finalists).Select(s => s.Shot).ToList();
    }

    /// <summary>The entropy of the report each shot gets: exact when the position was counted.</summary>
    private static Measure[] ExpectedBits(Known known, List<int[]> shots, ParallelOptions parallel) =>
        known.Exact ? ExactExpectedBits(known, shots, parallel) : shots.Select(shot => EstimatedExpectedBits(known.Boards, shot)).ToArray();

    // Every report each shot can get, with the routines' chance of a board that fits the position and it: one count a
    // report, the counts spread over the workers and summed in a fixed order.
    private static Measure[] ExactExpectedBits(Known known, List<int[]> shots, ParallelOptions parallel)
    {
        var asked = new List<(int Shot, int[] Classes)>();
        for (var s = 0; s < shots.Count; s++)
            foreach (var classes in Reports(known.Result, shots[s])) asked.Add((s, classes));
        var chance = new double[asked.Count];
        Parallel.For(0, asked.Count, parallel, i =>
        {
            var position = new Position(known.Position.Rules);
            foreach (var o in known.Position.Observations) position.Add(o);
            position.AddShot(shots[asked[i].Shot], asked[i].Classes);
            chance[i] = Walk(new Plan(position)).Total / known.Total;
        });
        var bits = new double[shots.Count];
        for (var i = 0; i < asked.Count; i++)
            if (chance[i] > 0) bits[asked[i].Shot] -= chance[i] * Math.Log2(chance[i]);
        return bits.Select(Measure.Known).ToArray();
    }

    // The reports a shot can get, each as a class per tile: only classes the analysis leaves possible on each tile.
    private static List<int[]> Reports(AnalysisResult result, int[] tiles)
    {
        var keys = new SortedSet<int>();
        void Spread(int i, int key)
        {
            if (i == tiles.Length)
            {
                keys.Add(key);
                return;
            }
            var t = tiles[i];
            if (!result.CertainShip[t]) Spread(i + 1, key);
            for (var c = 2; c <= 5; c++)
                if (result.ClassChance[t * 6 + c] > 0) Spread(i + 1, key + ReportDigit(c, tiles.Length));
        }
        Spread(0, 0);
        var reports = new List<int[]>();
        foreach (var key in keys)
        {
            var classes = new int[tiles.Length];
            var n = 0;
            for (var c = 2; c <= 5; c++)
                for (var k = 0; k < CountIn(key, c, tiles.Length); k++) classes[n++] = c;
            reports.Add(classes);
        }
        return reports;
    }

    // Over weighted boards, with the spread of the self-normalised estimate to first order.
    private static Measure EstimatedExpectedBits(List<WeightedBoard> boards, int[] tiles)
    {
        var mass = new double[ReportKeys(tiles.Length)];
        var keys = new int[boards.Count];
        double total = 0;
        for (var b = 0; b < boards.Count; b++)
        {
            foreach (var t in tiles) keys[b] += ReportDigit(boards[b].ClassAt(t), tiles.Length);
            mass[keys[b]] += boards[b].Weight;
            total += boards[b].Weight;
        }
        if (total <= 0) return Measure.Estimated(0, 0);
        var bits = EntropyOf(mass, total);
        double variance = 0;
        for (var b = 0; b < boards.Count; b++)
        {
            var surprise = -Math.Log2(mass[keys[b]] / total) - bits;
            variance += Square(boards[b].Weight / total * surprise);
        }
        return Measure.Estimated(bits, Math.Sqrt(variance));
    }

    // A report is a multiset of class digits: each class counts in its own place of base one more than the shot's size.
    private static int ReportDigit(int shipClass, int taps) => shipClass == 0 ? 0 : (int)Math.Pow(taps + 1, shipClass - 2);

    private static int ReportKeys(int taps) => taps * ReportDigit(5, taps) + 1;

    private static int CountIn(int key, int shipClass, int taps) => key / ReportDigit(shipClass, taps) % (taps + 1);

    private static double EntropyOf(double[] mass, double total)
    {
        double h = 0;
        foreach (var m in mass)
        {
            if (m <= 0) continue;
            var p = m / total;
            h -= p * Math.Log2(p);
        }
        return h;
    }

    private static IEnumerable<int[]> Combinations(int n, int k)
    {
        var index = Enumerable.Range(0, k).ToArray();
        while (true)
        {
            yield return (int[])index.Clone();
            var j = k - 1;
            while (j >= 0 && index[j] == n - k + j) j--;
            if (j < 0) yield break;
            index[j]++;
            for (var m = j + 1; m < k; m++) index[m] = index[m - 1] + 1;
        }
    }

    private static ReviewSummary Summarise(StepReview[] steps)
    {
        var shots = steps.Where(s => s.Move.IsShot).ToList();
        var declarations = steps.Where(s => !s.Move.IsShot).ToList();
        return new ReviewSummary
        {
            Shots = shots.Count,
            BitsPerShot = Mean(shots.Select(s => s.Bits)),
            ExpectedPerShot = Mean(shots.Select(s => s.Expected)),
            BestPerShot = Mean(shots.Select(s => s.BestExpected)),
            Gambles = declarations.Count(s => s.Gamble),
            ForcedGambles = declarations.Count(s => s.Forced),
            ShotsWhileWaiting = shots.Count(s => s.Waiting.Length > 0),
        };
    }

    private static Measure Mean(IEnumerable<Measure> values)
    {
        var list = values.ToList();
        if (list.Count == 0) return Measure.Known(0);
        var mean = list.Average(m => m.Value);
        if (list.All(m => m.Exact)) return Measure.Known(mean);
        return Measure.Estimated(mean, Math.Sqrt(list.Sum(m => Square(m.Error))) / list.Count);
    }

    // The position after the first moves: a wrong declaration taught that its tile is water.
    private static Position After(Rules rules, IReadOnlyList<MatchMove> moves, int count)
    {
        var position = new Position(rules);
        for (var i = 0; i < count; i++)
        {
            var move = moves[i];
            if (move.IsShot) position.AddShot(move.Tiles, move.Classes);
            else if (move.Right) position.AddDeclaration(move.Tiles[0], move.Classes[0]);
            else position.AddShot(move.Tiles, [0]);
        }
        return position;
    }

    private static void Check(Rules rules, IReadOnlyList<MatchMove> moves, WeightedBoard hidden)
    {
        for (var i = 0; i < moves.Count; i++)
        {
            var move = moves[i];
            for (var k = 0; k < move.Tiles.Length; k++)
            {
                var t = move.Tiles[k];
                if ((uint)t >= (uint)rules.Tiles) throw new ArgumentException($"move {i + 1}: tile {t} is off the board");
                var under = hidden.ClassAt(t);
                if (under != move.Classes[k])
                    throw new ArgumentException($"move {i + 1}: tile {t} holds class {under} on the hidden board, not {move.Classes[k]}");
            }
            if (!move.IsShot && move.Right == (move.Classes[0] == 0))
                throw new ArgumentException($"move {i + 1}: a right declaration finds a ship cell, a wrong one water");
        }
    }

    private static ulong SeedOf(ulong seed, int index)
    {
        var mix = new SplitMix(seed ^ (0x9E37_79B9_7F4A_7C15UL * (ulong)(index + 1)));
        return mix.Next();
    }

    private static double Square(double x) => x * x;
}
