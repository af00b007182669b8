// A player made of the analysis alone: it plays for the win first (a wrong call loses everything), then for few shots.
// Every choice comes from a fixed number of boards drawn with a seed made from the match's seed and the move, so a
// seed plays the same match on any machine and any number of cores.
namespace Salvo.Analysis;

/// <summary>How the solver chooses its shots.</summary>
public enum SolverStrategy
{
    /// <summary>Shots whose reports leave nothing hidden about their tiles, enough free tiles kept to finish.</summary>
    Win,

    /// <summary>The hint's rule: the most uncertain free tile, then the taps that make its report tell the most.</summary>
    Plain,
}

/// <summary>What a move does: declare a proved ship cell, fire a shot, or declare an unproved cell because nothing can tell more.</summary>
public enum SolverMoveKind
{
    Declare,
    Shoot,
    Guess,
}

/// <summary>One move: the tile declared (or guessed), or the tiles of the shot in tap order.</summary>
public sealed record SolverMove(SolverMoveKind Kind, IReadOnlyList<int> Tiles)
{
    /// <summary>The tile declared or guessed.</summary>
    public int Tile => Tiles[0];

    public override string ToString() => $"{Kind.ToString().ToLowerInvariant()} {string.Join(",", Tiles)}";
}

/// <summary>How a solver match ended: won or lost, the shots fired, the guesses made.</summary>
public readonly record struct SolverMatch(bool Won, int Shots, int Guesses);

/// <summary>Plays positions and whole matches with the analysis alone.</summary>
public static class Solver
{
    /// <summary>Boards drawn to weigh the shots of one move.</summary>
    public const int BoardsPerMove = 1500;

    /// <summary>Boards the estimate of a large board draws per move before it counts exactly or decides.</summary>
    public const int SamplesPerMove = 4000;

    /// <summary>Estimated drawing orders below which a large board is counted exactly: a few cores' second.</summary>
    public const double ExactLimit = 3e7;

    // Uncertain free tiles ranked by entropy that a shot is made of, besides known-water fillers.
    private const int PoolSize = 10;

    // Chances compared after rounding to this: a parallel exact count sums in an order of its own, and its last bits
    // must never change a choice.
    private const double Grain = 1e-9;

    /// <summary>The seed of one move of a match: the same match seed and move give the same draws.</summary>
    public static ulong MoveSeed(ulong matchSeed, int move)
    {
        var mix = new SplitMix(matchSeed ^ (0x632B_E59B_D9B4_E019UL * (ulong)(move + 1)));
        return mix.Next();
    }

    /// <summary>
    /// Plays a whole match against a hidden board: shots are reported from its class masks, a declaration on water
    /// loses. <paramref name="workers"/> threads share an exact count; the outcome does not depend on them.
    /// </summary>
    public static SolverMatch Play(Rules rules, WeightedBoard hidden, ulong seed, SolverStrategy strategy = SolverStrategy.Win,
        int workers = 0, Action<SolverMove>? onMove = null)
    {
        var position = new Position(rules);
        var ships = hidden.Two | hidden.Three | hidden.Four | hidden.Five;
        int shots = 0, guesses = 0;
        for (var move = 0; (position.Declared & ships) != ships; move++)
        {
            var next = Next(position, MoveSeed(seed, move), strategy, workers);
            onMove?.Invoke(next);
            if (next.Kind == SolverMoveKind.Shoot)
            {
                var classes = next.Tiles.Select(hidden.ClassAt).ToArray();
                position.AddShot(next.Tiles.ToArray(), classes);
                shots++;
                continue;
            }
            if (next.Kind == SolverMoveKind.Guess) guesses++;
            var shipClass = hidden.ClassAt(next.Tile);
            if (shipClass == 0) return new SolverMatch(false, shots, guesses);
            position.AddDeclaration(next.Tile, shipClass);
        }
        return new SolverMatch(true, shots, guesses);
    }

    /// <summary>The next move from a position the player knows, with draws from <paramref name="seed"/>.</summary>
    public static SolverMove Next(Position position, ulong seed, SolverStrategy strategy = SolverStrategy.Win, int workers = 0)
    {
        var rules = position.Rules;
        var result = Analyse(position, seed, workers);
        var free = TileMask.All(rules.Tiles) & ~position.Seen;
        for (var t = 0; t < rules.Tiles; t++)
            if (result.CertainShip[t] && !TileMask.Has(position.Declared, t)) return new SolverMove(SolverMoveKind.Declare, [t]);

        var freeTiles = TileMask.Tiles(free);
        var uncertain = freeTiles.Where(t => !result.CertainShip[t] && !result.CertainWater[t]).ToList();
        if (uncertain.Count > 0 && freeTiles.Count >= rules.TapsPerShot)
        {
            var boards = Boards.Sample(position, BoardsPerMove, seed ^ 0xB0A2_D5EE_D000_0001UL);
            var shot = strategy == SolverStrategy.Win
                ? WinningShot(result, boards, freeTiles, uncertain, rules.TapsPerShot)
                : PlainShot(result, boards, free, rules.TapsPerShot);
            if (shot is not null) return new SolverMove(SolverMoveKind.Shoot, shot);
        }
        return new SolverMove(SolverMoveKind.Guess, [Likeliest(result, position.Declared)]);
    }

    // Exact where it is cheap, else a fixed number of boards drawn on one thread.
    private static AnalysisResult Analyse(Position position, ulong seed, int workers)
    {
        var analyst = new Analyst(position, seed, ExactLimit) { Workers = workers > 0 ? workers : Crew.DefaultSize };
        if (analyst.Finished) return analyst.Result!;
        if (!position.Rules.Sampled)
        {
            analyst.Advance();
            return analyst.Result!;
        }
        analyst.Advance(samples: SamplesPerMove, exactItems: 0);
        if (analyst.CountingExactly) analyst.Run(CancellationToken.None);
        return analyst.Result!;
    }

    // Among the most uncertain free tiles and known-water fillers (a filler makes the report speak of fewer
    // tiles), the shot that leaves least hidden about its own tiles once reported: what a report cannot split
    // may never be split, and then a call is a guess. Of those, the one whose report tells the most. A shot that
    // would strand uncertain tiles among too few free tiles to shoot them comes last.
    private static int[]? WinningShot(AnalysisResult result, List<WeightedBoard> boards, List<int> freeTiles, List<int> uncertain, int taps)
    {
        if (boards.Count == 0) return null;
        var pool = uncertain.OrderByDescending(t => Rounded(Advice.Entropy(result, t))).ThenBy(t => t).Take(PoolSize).ToList();
        pool.AddRange(freeTiles.Where(t => result.CertainWater[t]).Take(taps - 1));
        foreach (var t in freeTiles)
            if (pool.Count < taps && !pool.Contains(t)) pool.Add(t);
        var freeAfter = freeTiles.Count - taps;
        int[]? best = null;
        (bool Strands, double Hidden, double Told) bestScore = default;
        foreach (var shot in Combinations(pool, taps))
        {
            var uncertainAfter = uncertain.Count - shot.Count(uncertain.Contains);
            var strands = uncertainAfter > freeAfter / taps * taps;
            var (told, joint) = Entropies(boards, shot);
            if (told < Grain) continue;
            var score = (strands, Rounded(joint - told), Rounded(told));
            if (best is null || Better(score, bestScore))
            {
                best = shot;
                bestScore = score;
            }
        }
        return best;
    }

    private static bool Better((bool Strands, double Hidden, double Told) a, (bool Strands, double Hidden, double Told) b)
    {
        if (a.Strands != b.Strands) return !a.Strands;
        if (a.Hidden != b.Hidden) return a.Hidden < b.Hidden;
        return a.Told > b.Told;
    }

    // The hint's rule, tap by tap.
    private static int[]? PlainShot(AnalysisResult result, List<WeightedBoard> boards, UInt128 free, int taps)
    {
        var first = Advice.Next(Quantised(result), UInt128.MaxValue, free).Tile;
        if (first < 0) return null;
        var shot = new List<int> { first };
        free &= ~TileMask.Of(first);
        while (shot.Count < taps)
        {
            var tap = ShotAdvice.NextTap(result, boards, shot.ToArray(), free);
            if (tap < 0) return null;
            shot.Add(tap);
            free &= ~TileMask.Of(tap);
        }
        return shot.ToArray();
    }

    // The chances as the choices see them, rounded to the grain.
    private static AnalysisResult Quantised(AnalysisResult result)
    {
        var copy = new AnalysisResult(result.Ship.Length) { Exact = result.Exact, Boards = result.Boards };
        for (var t = 0; t < result.Ship.Length; t++)
        {
            copy.Ship[t] = Rounded(result.Ship[t]);
            copy.CertainShip[t] = result.CertainShip[t];
            copy.CertainWater[t] = result.CertainWater[t];
        }
        for (var i = 0; i < result.ClassChance.Length; i++) copy.ClassChance[i] = Rounded(result.ClassChance[i]);
        return copy;
    }

    /// <summary>
    /// The entropy, in bits, of the report a shot gets and of the classes under its tiles one by one, over the
    /// boards: their difference is what the report leaves hidden about the shot's tiles.
    /// </summary>
    public static (double Report, double Tiles) Entropies(IReadOnlyList<WeightedBoard> boards, IReadOnlyList<int> shot)
    {
        var report = new Dictionary<int, double>();
        var tiles = new Dictionary<int, double>();
        double total = 0;
        foreach (var board in boards)
        {
            // The report is a multiset: each class digit counted in its own base-4 place; the tiles one after another.
            int key = 0, each = 0;
            foreach (var t in shot)
            {
                var c = board.ClassAt(t);
                if (c != 0) key += 1 << (2 * (c - 2));
                each = each * 6 + c;
            }
            report[key] = report.GetValueOrDefault(key) + board.Weight;
            tiles[each] = tiles.GetValueOrDefault(each) + board.Weight;
            total += board.Weight;
        }
        return (Entropy(report.Values, total), Entropy(tiles.Values, total));
    }

    private static double Entropy(IEnumerable<double> masses, double total)
    {
        double h = 0;
        foreach (var m in masses)
        {
            var p = m / total;
            if (p > 0) h -= p * Math.Log2(p);
        }
        return h;
    }

    private static int Likeliest(AnalysisResult result, UInt128 declared)
    {
        var best = -1;
        for (var t = 0; t < result.Ship.Length; t++)
        {
            if (TileMask.Has(declared, t)) continue;
            if (best < 0 || Rounded(result.Ship[t]) > Rounded(result.Ship[best])) best = t;
        }
        return best;
    }

    private static double Rounded(double value) => Math.Round(value / Grain) * Grain;

    private static IEnumerable<int[]> Combinations(List<int> pool, int k)
    {
        if (pool.Count < k) yield break;
        var index = Enumerable.Range(0, k).ToArray();
        while (true)
        {
            yield return index.Select(i => pool[i]).ToArray();
            var j = k - 1;
            while (j >= 0 && index[j] == pool.Count - k + j) j--;
            if (j < 0) yield break;
            index[j]++;
            for (var m = j + 1; m < k; m++) index[m] = index[m - 1] + 1;
        }
    }
}

/// <summary>The solver's tile-mask arithmetic in one place, so the mask type can change here alone.</summary>
internal static class TileMask
{
    public static UInt128 Of(int tile) => UInt128.One << tile;

    public static bool Has(UInt128 mask, int tile) => ((mask >> tile) & UInt128.One) != UInt128.Zero;

    public static UInt128 All(int tiles) => tiles >= 128 ? UInt128.MaxValue : (UInt128.One << tiles) - UInt128.One;

    public static List<int> Tiles(UInt128 mask)
    {
        var list = new List<int>();
        while (mask != UInt128.Zero)
        {
            list.Add((int)UInt128.TrailingZeroCount(mask));
            mask &= mask - UInt128.One;
        }
        return list;
    }
}
