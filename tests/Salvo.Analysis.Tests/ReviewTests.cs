namespace Salvo.Analysis.Tests;

public sealed class ReviewTests
{
    private static readonly int[] RowFleet = Fleets.Grid(
        "55555.",
        "......",
        "4444..",
        ".333..",
        "......",
        "...22.");

    private static readonly int[] FourBlocked = Fleets.Grid(
        "4444..",
        "......",
        "55555.",
        ".3332.",
        "....2.",
        "......");

    // Shots are tile names; "!23" declares tile 23 (right where the board has a ship cell there, wrong on water).
    public static TheoryData<string, int, int[], string[]> Matches => new()
    {
        { "easy, certain cells left waiting, gambles beside them", 0, RowFleet, ["00 01", "20 21", "35 45", "!02", "12 13", "!22", "50 53", "!53", "!54", "!32"] },
        { "easy, every certain cell declared, then a forced gamble and a wrong one", 0, RowFleet, ["00 10", "20 30", "!00", "24 34", "!20", "!31", "!15"] },
        { "medium, a turned class 4 and a gamble", 1, FourBlocked, ["20 24", "00 35", "!20", "31 44", "!31", "!00", "12 14"] },
        { "hard 6, three taps", 2, FourBlocked, ["20 22 24", "00 01 55", "!22", "31 32 44", "!00", "!34", "13 14 15"] },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Holds_every_move_to_the_boards_enumerated(string name, int level, int[] truth, string[] moves)
    {
        var (list, hidden) = Match(truth, moves);
        var review = Review.Of(Rules.For(level), list, hidden, seed: 1);

        var shots = new List<int[]>();
        var declared = new List<int>();
        for (var i = 0; i < list.Count; i++)
        {
            var step = review.Steps[i];
            var move = list[i];
            var before = BruteForce.Solve(level, shots, declared.ToArray(), truth);
            var certain = Enumerable.Range(0, 36).Where(t => before.CertainShip[t] && !declared.Contains(t)).ToArray();
            var what = $"{name}, move {i + 1}";
            Assert.True(step.CountBefore.Exact, what);
            Assert.Equal(before.Boards, step.CountBefore.Value);
            int[][] seen = move.IsShot ? [.. shots, move.Tiles] : move.Right ? [.. shots] : [.. shots, move.Tiles];
            var after = BruteForce.Solve(level, seen, move.IsShot || !move.Right ? declared.ToArray() : [.. declared, move.Tiles[0]], truth);
            Assert.True(step.Bits.Exact, what);
            Assert.Equal(Math.Log2((double)before.Boards / after.Boards), step.Bits.Value, 1e-9);
            if (move.IsShot)
            {
                Assert.True(step.Expected.Exact && step.BestExpected.Exact, what);
                Assert.Equal(ReportEntropy(level, shots, declared, truth, move.Tiles), step.Expected.Value, 1e-9);
                Assert.Equal(ReportEntropy(level, shots, declared, truth, step.Best), step.BestExpected.Value, 1e-9);
                Assert.True(step.BestExpected.Value >= step.Expected.Value, what);
                Assert.Equal(certain, step.Waiting);
                shots.Add(move.Tiles);
                continue;
            }
            var tile = move.Tiles[0];
            Assert.True(step.Chance.Exact, what);
            Assert.Equal(Enumerable.Range(2, 4).Sum(c => before.ClassChance[tile * 6 + c]), step.Chance.Value, 1e-9);
            Assert.Equal(!before.CertainShip[tile], step.Gamble);
            Assert.Equal(step.Gamble ? certain : [], step.CertainInstead);
            if (move.Right) declared.Add(tile);
            else shots.Add(move.Tiles);
        }
    }

    // Worked by hand. Easy's class 5 starts in column 0 or 1 of its row: 5 and 5 under tiles 00 and 01 put it on 00 to
    // 04 and 05 is water, so 02 to 04 wait undeclared while the next shot is fired. Row 0 taken, 20 and 21 both class 4
    // put it on 20 to 23. Declaring 32 while those cells wait is a gamble that was not forced; once every certain cell
    // is declared, 32 is still uncertain, and declaring it then is a forced gamble.
    [Fact]
    public void Marks_waiting_cells_and_forced_gambles_as_worked_by_hand()
    {
        string[] moves = ["00 01", "20 21", "!32", "!00", "!01", "!02", "!03", "!04", "!20", "!21", "!22", "!23", "!33"];
        var (list, hidden) = Match(RowFleet, moves);
        var review = Review.Of(Rules.For(0), list, hidden, seed: 1);

        int[] Tiles(params string[] names) => names.Select(n => Fleets.Tile(n, 6)).ToArray();
        Assert.Equal(Tiles("00", "01", "02", "03", "04"), review.Steps[1].Waiting);
        Assert.Empty(review.Steps[0].Waiting);
        var early = review.Steps[2];
        Assert.True(early.Gamble);
        Assert.False(early.Forced);
        Assert.Equal(Tiles("00", "01", "02", "03", "04", "20", "21", "22", "23"), early.CertainInstead);
        Assert.All(review.Steps.Skip(3).Take(9), s => Assert.False(s.Gamble));
        var late = review.Steps[^1];
        Assert.True(late.Gamble && late.Forced);
        Assert.Equal(1.0, review.Steps[3].Chance.Value);

        var summary = review.Summary;
        Assert.Equal((2, 2, 1, 1), (summary.Shots, summary.Gambles, summary.ForcedGambles, summary.ShotsWhileWaiting));
        Assert.Equal(review.Steps.Take(2).Average(s => s.Bits.Value), summary.BitsPerShot.Value, 1e-12);
    }

    // The large board, sampled: one review on one worker and on many, and again, agree to the last bit.
    [Fact]
    public void Gives_the_same_review_on_one_thread_and_on_many()
    {
        var (rules, moves, hidden) = Played(3, shots: 9, seed: 5);
        var settings = new ReviewSettings { Boards = 3_000, SearchBoards = 500, ExactLimit = 1e5 };
        var one = Review.Of(rules, moves, hidden, seed: 7, settings with { Workers = 1 });
        var many = Review.Of(rules, moves, hidden, seed: 7, settings with { Workers = 8 });
        var again = Review.Of(rules, moves, hidden, seed: 7, settings with { Workers = 8 });

        Assert.Contains(one.Steps, s => !s.CountBefore.Exact);
        Assert.Contains(one.Steps, s => s.CountBefore.Exact);
        foreach (var other in new[] { many, again })
        {
            Assert.Equal(Describe(one), Describe(other));
            for (var i = 0; i < one.Steps.Count; i++) Assert.Equal(one.Steps[i].Before.Ship, other.Steps[i].Before.Ship);
        }
    }

    // Each solver match hangs on its own seed: the figures do not move with the number of workers.
    [Fact]
    public void Plays_the_solver_on_the_hidden_board_alike_on_any_number_of_workers()
    {
        var (rules, _, hidden) = Played(2, shots: 0, seed: 4);
        var one = Review.Solver(rules, hidden, seed: 9, matches: 5, workers: 1);
        var many = Review.Solver(rules, hidden, seed: 9, matches: 5, workers: 5);

        Assert.Equal(one, many);
        Assert.Equal(5, one.Matches);
        Assert.InRange(one.MedianShots, 1, rules.Tiles / rules.TapsPerShot);
    }

    // The same large-board match reviewed twice: once estimating every position, once counting where the count can.
    // Where both exist, the estimate lies within a few of its own errors of the exact value, and never claims exactness.
    [Fact]
    public void Estimates_agree_with_the_exact_values_within_their_errors()
    {
        var (rules, moves, hidden) = Played(3, shots: 14, seed: 3);
        var counted = Review.Of(rules, moves, hidden, seed: 2, new ReviewSettings { Boards = 5_000 });
        var estimated = Review.Of(rules, moves, hidden, seed: 2, new ReviewSettings { Boards = 5_000, ExactLimit = 0 });

        var compared = 0;
        for (var i = 0; i < moves.Count; i++)
        {
            var (exact, estimate) = (counted.Steps[i], estimated.Steps[i]);
            if (!exact.Bits.Exact) continue;
            compared++;
            var pairs = new List<(Measure Exact, Measure Estimate)> { (exact.CountBefore, estimate.CountBefore), (exact.Bits, estimate.Bits) };
            if (moves[i].IsShot) pairs.Add((exact.Expected, estimate.Expected));
            else pairs.Add((exact.Chance, estimate.Chance));
            foreach (var (truth, guess) in pairs)
            {
                if (guess.Exact)
                {
                    // Only what the reports prove is exact without a count: a chance of 1, no bits to learn.
                    Assert.Equal(truth.Value, guess.Value, 1e-9);
                    continue;
                }
                Assert.True(Math.Abs(guess.Value - truth.Value) <= 4 * guess.Error + 1e-9 * Math.Abs(truth.Value),
                    $"move {i + 1}: estimate {guess.Value} ± {guess.Error} against {truth.Value}");
            }
        }
        Assert.True(compared >= 10, $"only {compared} moves counted exactly");
        Assert.Contains(estimated.Steps, s => !s.CountBefore.Exact && s.CountBefore.Error > 0);
    }

    public static TheoryData<string, MatchMove> Mismatches => new()
    {
        { "class 3", MatchMove.Shot([0, 1], [3, 5]) },
        { "off the board", MatchMove.Shot([0, 36], [5, 0]) },
        { "a ship cell", MatchMove.Declaration(4, 0, right: false) },
        { "water", MatchMove.Declaration(6, 5, right: true) },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void Refuses_moves_the_hidden_board_contradicts(string because, MatchMove move)
    {
        var (_, hidden) = Match(RowFleet, []);
        var error = Assert.Throws<ArgumentException>(() => Review.Of(Rules.For(0), [move], hidden, seed: 1));
        Assert.StartsWith("move 1:", error.Message);
        Assert.NotEmpty(because);
    }

    private static string Describe(MatchReview review) => string.Join("\n", review.Steps.Select(s =>
        $"{s.CountBefore} {s.Bits} {s.Expected} {string.Join(',', s.Best)} {s.BestExpected} {string.Join(',', s.Waiting)} {s.Chance} {s.Gamble} {string.Join(',', s.CertainInstead)}"));

    // The entropy of the report a shot on these tiles gets, over every fitting board with its chance.
    private static double ReportEntropy(int level, List<int[]> shots, List<int> declared, int[] truth, int[] tiles)
    {
        var mass = new Dictionary<string, double>();
        var total = 0.0;
        BruteForce.Solve(level, shots, declared.ToArray(), truth, (grid, chance) =>
        {
            var report = string.Join(',', tiles.Select(t => grid[t]).Order());
            mass[report] = mass.GetValueOrDefault(report) + chance;
            total += chance;
        });
        return -mass.Values.Sum(m => m / total * Math.Log2(m / total));
    }

    private static (List<MatchMove> Moves, WeightedBoard Hidden) Match(int[] truth, string[] moves)
    {
        var list = new List<MatchMove>();
        foreach (var m in moves)
        {
            if (m.StartsWith('!'))
            {
                var t = Fleets.Tile(m[1..], 6);
                list.Add(MatchMove.Declaration(t, truth[t], truth[t] != 0));
                continue;
            }
            var tiles = m.Split(' ').Select(n => Fleets.Tile(n, 6)).ToArray();
            list.Add(MatchMove.Shot(tiles, tiles.Select(t => truth[t]).ToArray()));
        }
        var masks = new TileMask[6];
        for (var t = 0; t < truth.Length; t++)
            if (truth[t] != 0) masks[truth[t]] |= TileMask.Bit(t);
        return (list, new WeightedBoard(1, masks[2], masks[3], masks[4], masks[5]));
    }

    // A board drawn as the routines draw it, shots on random free tiles with every ship cell they show declared at once,
    // then the rest of the fleet declared.
    private static (Rules Rules, List<MatchMove> Moves, WeightedBoard Hidden) Played(int level, int shots, int seed)
    {
        var (hidden, order, _) = Fleets.RandomlyShot(level, 0, seed);
        var rules = Rules.For(level);
        var moves = new List<MatchMove>();
        var declared = new HashSet<int>();
        for (var s = 0; s < shots; s++)
        {
            var tiles = order.AsSpan(s * rules.TapsPerShot, rules.TapsPerShot).ToArray();
            moves.Add(MatchMove.Shot(tiles, tiles.Select(hidden.ClassAt).ToArray()));
            if (s % 3 == 2)
                foreach (var t in tiles.Where(t => hidden.ClassAt(t) != 0 && declared.Add(t))) moves.Add(MatchMove.Declaration(t, hidden.ClassAt(t), right: true));
        }
        for (var t = 0; t < rules.Tiles; t++)
            if (hidden.ClassAt(t) != 0 && declared.Add(t)) moves.Add(MatchMove.Declaration(t, hidden.ClassAt(t), right: true));
        return (rules, moves, hidden);
    }
}
