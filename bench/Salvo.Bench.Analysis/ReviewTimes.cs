// How long the review of a finished match takes: a Hard 10 match of 20 shots and small-board matches, on all cores
// and on one.
using System.Diagnostics;
using Salvo.Analysis;
using Salvo.Game;

namespace Salvo.Bench.Analysis;

/// <summary>
/// Times the review of finished matches for several levels and worker counts, then the solver's
/// matches on the same kind of hidden board. Played builds the input for both loops before the
/// clock starts, so only the call to Review is timed. Its seeds depend on the match number alone,
/// so each worker count reviews the same matches and the rows can be compared.
/// </summary>
internal static class ReviewTimes
{
    public static void Run(bool quick)
    {
        var matches = quick ? 3 : 10;
        Console.WriteLine($"The review of a finished match (ms: median / p90 / max over {matches} matches; shots on random free tiles, then every ship cell declared):");
        foreach (var (level, shots) in new[] { (0, 8), (1, 8), (2, 6), (3, 20) })
            foreach (var workers in new[] { Environment.ProcessorCount, 8, 1 })
            {
                // The quick run leaves out the largest level on a single worker.
                if (level == 3 && workers == 1 && quick) continue;
                var took = new List<double>();
                var exact = new List<double>();
                for (var m = 0; m < matches; m++)
                {
                    var (rules, moves, hidden) = Played(level, shots, seed: (ulong)(m + 1));
                    var clock = Stopwatch.StartNew();
                    var review = Review.Of(rules, moves, hidden, seed: 1, new ReviewSettings { Workers = workers });
                    took.Add(clock.Elapsed.TotalMilliseconds);
                    // The share of review steps whose count before the move was exact, so a fast
                    // row can be told from one that rests on estimates: 15 of 20 steps gives 75%.
                    exact.Add(review.Steps.Count(s => s.CountBefore.Exact) * 100.0 / review.Steps.Count);
                }
                Console.WriteLine($"  level {level}, {shots} shots, {workers,2} workers: {Stats.Of(took)}   (positions counted exactly: {Stats.Of(exact, "0")}%)");
            }
        Console.WriteLine($"The solver's {Review.SolverMatches} matches on the hidden board, side by side, after the review (ms: median / p90 / max):");
        for (var level = 0; level < 4; level++)
        {
            var took = new List<double>();
            // Level 3 is held to three matches even in a full run, so its median and maximum rest
            // on fewer values than the other rows.
            for (var m = 0; m < (level == 3 ? Math.Min(matches, 3) : matches); m++)
            {
                // With 0 shots the moves are only declarations, and they are dropped: the solver
                // is given just the rules and the hidden board.
                var (rules, _, hidden) = Played(level, 0, seed: (ulong)(m + 1));
                var clock = Stopwatch.StartNew();
                Review.Solver(rules, hidden, seed: 1);
                took.Add(clock.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"  level {level}: {Stats.Of(took)}");
        }
    }

    /// <summary>A hidden board drawn as the routines draw it, shots on random free tiles, then every ship cell declared.</summary>
    public static (Rules Rules, List<MatchMove> Moves, WeightedBoard Hidden) Played(int level, int shots, ulong seed)
    {
        var rules = Rules.For(level);
        var hidden = Boards.Sample(new Position(rules), 1, seed)[0];
        var order = Enumerable.Range(0, rules.Tiles).ToArray();
        new Random((int)seed).Shuffle(order);
        var moves = new List<MatchMove>();
        for (var s = 0; s < shots; s++)
        {
            // Shot s takes its own slice of the shuffled order, so no tile is shot twice. With 3
            // taps a shot, shot 2 takes places 6 to 8. Shots times taps must not exceed the number
            // of tiles, or the slice throws.
            var tiles = order.AsSpan(s * rules.TapsPerShot, rules.TapsPerShot).ToArray();
            moves.Add(MatchMove.Shot(tiles, tiles.Select(hidden.ClassAt).ToArray()));
        }
        // Class 0 is water. Every other tile is declared, those already hit included, and each
        // declaration is marked right because its class is read from the hidden board itself.
        for (var t = 0; t < rules.Tiles; t++)
            if (hidden.ClassAt(t) != 0) moves.Add(MatchMove.Declaration(t, hidden.ClassAt(t), right: true));
        return (rules, moves, hidden);
    }
}
