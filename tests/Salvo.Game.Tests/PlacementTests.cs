// Fleet placement: worked draw sequences give exactly their boards; every seed gives a legal fleet.
using Salvo.Engine;
namespace Salvo.Game.Tests;

/// <summary>
/// Checks fleet placement through real matches, with scripted draws whose board is known and with
/// seeds 1 to 300 on each of four levels. Each test starts a match and takes Fleet(), a map from
/// tile index to ship class. It then compares the Describe text or hands the map to AssertStraight
/// and AssertCross, which test shape and position. An index is row * side + column, with side 10 on
/// level 3 and 6 on the others.
/// </summary>
public class PlacementTests
{
    /// <summary>
    /// On level 0 the draws are row, column: 1, 0 puts class 5 at 1 * 6 + 0 = 6. Levels 1 and 2
    /// first draw an orientation, 0 for a row and 1 for a column, and a rejected ship redraws only
    /// its place. In 1, 0, 2, 2, 1 class 4 finds cell 2 taken and starts at 2 * 6 + 1 = 13.
    /// </summary>
    public static TheoryData<int, int[], string> WorkedExamples => new()
    {
        // Easy: the class-2 row 3 is drawn and discarded (the class-3 row), then row 5.
        { 0, new[] { 1, 0, 2, 0, 3, 1, 3, 5, 3 }, "5:6,7,8,9,10 4:12,13,14,15 3:19,20,21 2:33,34" },
        // Medium: the first class-4 candidate meets the class-5 ship and is drawn again.
        { 1, new[] { 0, 0, 0, 1, 0, 2, 2, 1, 1, 1, 0, 0, 3, 3 }, "5:0,1,2,3,4 4:13,19,25,31 3:6,12,18 2:21,22" },
        { 2, new[] { 0, 0, 0, 1, 0, 2, 2, 1, 1, 1, 0, 0, 3, 3 }, "5:0,1,2,3,4 4:13,19,25,31 3:6,12,18 2:21,22" },
        // Hard 10: candidates that meet the cross arm or an earlier ship are rejected.
        { 3, new[] { 3, 4, 6, 1, 1, 1, 0, 5, 7, 1, 5, 0, 6, 2, 1, 6, 2, 2, 3, 0, 1, 2, 0, 6, 1, 4, 3 },
            "5:46,55,56,57,66,76,86 4:11,21,31,41 3:15,16,17,62,63,64 2:12,13,23,33,43,44" },
    };

    [Theory]
    [MemberData(nameof(WorkedExamples))]
    public void Worked_draws_give_exactly_their_board(int level, int[] draws, string expected)
    {
        using var match = MatchHarness.Start(level, draws);
        Assert.Equal(expected, Describe(match.Fleet()));
        // A leftover draw means fewer candidates were tried than worked out, even when the board
        // matches.
        Assert.Equal(0, ((ScriptedRandom)match.World.Random).Remaining);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_seed_gives_a_legal_fleet(int level)
    {
        for (var seed = 1; seed <= 300; seed++)
        {
            using var match = MatchHarness.Start(level, seed: seed);
            var side = level == 3 ? 10 : 6;
            var fleet = match.Fleet();
            for (var i = 0; i < side * side; i++)
            {
                var s = match.Stats(i);
                var flags = (s.isIkili ? 1 : 0) + (s.isUclu ? 1 : 0) + (s.isDortlu ? 1 : 0) + (s.isBesli ? 1 : 0);
                // Fleet() reports only the first class flag it meets, so a tile with two flags
                // would slip past the later checks; the sum catches it, and a flag on water too.
                Assert.True(flags == (s.isMine ? 1 : 0), $"seed {seed}: tile {i} has {flags} class flags, isMine {s.isMine}");
            }
            var counts = Enumerable.Range(2, 4).Select(c => fleet.Values.Count(v => v == c)).ToArray();
            // These are cells per class, from 2 to 5. Level 3 has more than one ship of classes 2
            // and 3, and its class 5 is a cross of seven cells.
            Assert.Equal(level == 3 ? new[] { 6, 6, 4, 7 } : new[] { 2, 3, 4, 5 }, counts);

            if (level == 3)
            {
                AssertCross(fleet.Where(p => p.Value == 5).Select(p => p.Key).ToList(), seed);
                AssertStraight(fleet, 4, side, bound: 7, seed);
                // No straight ship lies along row 9 or column 9, so their corner never holds one.
                Assert.False(fleet.TryGetValue(99, out var corner) && corner != 5, $"seed {seed}: a straight ship reaches cell 99");
                continue;
            }
            // A bound limits the row of a ship along a row, or the column of one along a column:
            // on levels 1 and 2 class 4 keeps to 0 to 2. Classes not listed get 6, the whole
            // board.
            var bounds = level == 0 ? new Dictionary<int, int>() : new() { [4] = 3, [3] = 4, [2] = 5 };
            for (var shipClass = 2; shipClass <= 5; shipClass++)
            {
                var (horizontal, row, column) = AssertStraight(fleet, shipClass, side, bounds.GetValueOrDefault(shipClass, 6), seed);
                if (level == 0)
                {
                    Assert.True(horizontal, $"seed {seed}: an Easy ship lies along a column");
                    // Column 3 would still fit three cells on a side of 6, so this limit is
                    // tighter than the board: a start at 2 ends in column 4.
                    if (shipClass == 3) Assert.True(column <= 2, $"seed {seed}: the Easy class-3 ship reaches column 5");
                }
            }
            if (level == 0)
            {
                var rows = Enumerable.Range(2, 4).Select(c => fleet.First(p => p.Value == c).Key / side).Distinct().Count();
                Assert.Equal(4, rows);
            }
        }
    }

    // Boards on which the drawn orientation of class 4 or 3 has no free place: the ship turns and the fleet is complete.
    public static TheoryData<string, int[], int, string> BlockedBoards()
    {
        var data = new TheoryData<string, int[], int, string>();
        foreach (var row in new[] { 2, 3 })
            data.Add($"class 5 along row {row}, class 4 drawn along a column", new[] { 0, row, 0, 1, 0, 0 }, 4, "row");
        foreach (var column in new[] { 2, 3 })
            data.Add($"class 5 along column {column}, class 4 drawn along a row", new[] { 1, 0, column, 0, 0, 0 }, 4, "column");
        foreach (var (first, second) in new[] { (3, 0), (3, 1), (3, 2), (4, 1), (4, 2), (5, 2) })
        {
            data.Add($"rows {first} and {second} from column 0, class 3 drawn along a column",
                new[] { 0, first, 0, 0, second, 0, 1 }, 3, "row");
            data.Add($"columns {first} and {second} from row 0, class 3 drawn along a row",
                new[] { 1, 0, first, 1, 0, second, 0 }, 3, "column");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BlockedBoards))]
    public void A_blocked_orientation_turns_the_ship(string board, int[] draws, int blockedClass, string turnedTo)
    {
        foreach (var level in new[] { 1, 2 })
        {
            using var match = MatchHarness.Start(level, draws);
            var fleet = match.Fleet();
            Assert.True(14 == fleet.Count, $"{board}: {fleet.Count} ship cells");
            var (horizontal, _, _) = AssertStraight(fleet, blockedClass, 6, blockedClass == 4 ? 3 : 4, 0);
            Assert.Equal(turnedTo, horizontal ? "row" : "column");
            var orientation = blockedClass == 4 ? match.Fields.yatdik4 : match.Fields.yatdik3;
            // The stored orientation must follow the turn, not the draw.
            Assert.Equal(horizontal ? 0 : 1, orientation);
        }
    }

    /// <summary>
    /// The draws are shape, row, column. Shapes 0 and 2 lie along a row, 1 and 3 along a column;
    /// the arms flank the fourth cell for 0 and 1, the second for 2 and 3. So 0, 1, 2 starts at 12
    /// and has arms at 15 - 10 = 5 and 15 + 10 = 25.
    /// </summary>
    public static TheoryData<int[], string> CrossesAtTheEdges => new()
    {
        { new[] { 0, 1, 2 }, "5:12,13,14,15,16,5,25" },
        { new[] { 0, 8, 2 }, "5:82,83,84,85,86,75,95" },
        { new[] { 1, 2, 1 }, "5:21,31,41,51,61,50,52" },
        { new[] { 3, 2, 8 }, "5:28,38,48,58,68,37,39" },
        { new[] { 2, 8, 5 }, "5:85,86,87,88,89,76,96" },
    };

    [Theory]
    [MemberData(nameof(CrossesAtTheEdges))]
    public void Cross_arms_reach_the_board_edges(int[] crossDraws, string expected)
    {
        using var match = MatchHarness.Start(3, crossDraws);
        var cross = match.Fleet().Where(p => p.Value == 5).ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(Sorted(expected), Describe(cross));
    }

    private static string Sorted(string described)
    {
        // The examples name the arms last, while Describe orders by number. Parsing to int puts 5
        // before 12, which text order would not.
        var parts = described.Split(':');
        return parts[0] + ":" + string.Join(",", parts[1].Split(',').Select(int.Parse).Order());
    }

    internal static string Describe(IReadOnlyDictionary<int, int> fleet) =>
        string.Join(" ", fleet.GroupBy(p => p.Value).OrderByDescending(g => g.Key)
            .Select(g => g.Key + ":" + string.Join(",", g.Select(p => p.Key).Order())));

    /// <summary>
    /// Takes the lowest cell as the start, so the class needs at least one cell and must be a
    /// single ship. Steps of 1 are not enough for a row: on side 6, cells 5 and 6 are neighbours in
    /// number but lie in different rows. The length is left to the callers' cell counts.
    /// </summary>
    private static (bool Horizontal, int Row, int Column) AssertStraight(IReadOnlyDictionary<int, int> fleet, int shipClass, int side, int bound, int seed)
    {
        var cells = fleet.Where(p => p.Value == shipClass).Select(p => p.Key).Order().ToList();
        var (row, column) = (cells[0] / side, cells[0] % side);
        var horizontal = cells.All(c => c / side == row) && cells.Select((c, k) => c == cells[0] + k).All(x => x);
        var vertical = cells.All(c => c % side == column) && cells.Select((c, k) => c == cells[0] + k * side).All(x => x);
        Assert.True(horizontal || vertical, $"seed {seed}: class {shipClass} cells {string.Join(",", cells)} are not one straight ship");
        Assert.True((horizontal ? row : column) < bound, $"seed {seed}: class {shipClass} ship lies outside its rows or columns");
        return (horizontal, row, column);
    }

    private static void AssertCross(List<int> cells, int seed)
    {
        // Builds each allowed cross and looks for an equal set. A body along a row needs a row on
        // either side for its arms, hence rows 1 to 8, and must start by column 5 to fit five
        // cells.
        var shapes = new List<HashSet<int>>();
        for (var r = 0; r < 10; r++)
            for (var c = 0; c < 10; c++)
            {
                var s = r * 10 + c;
                if (r is >= 1 and <= 8 && c <= 5)
                {
                    shapes.Add(new() { s, s + 1, s + 2, s + 3, s + 4, s - 7, s + 13 });
                    shapes.Add(new() { s, s + 1, s + 2, s + 3, s + 4, s - 9, s + 11 });
                }
                if (c is >= 1 and <= 8 && r <= 5)
                {
                    shapes.Add(new() { s, s + 10, s + 20, s + 30, s + 40, s + 29, s + 31 });
                    shapes.Add(new() { s, s + 10, s + 20, s + 30, s + 40, s + 9, s + 11 });
                }
            }
        Assert.True(shapes.Any(shape => shape.SetEquals(cells)), $"seed {seed}: class-5 cells {string.Join(",", cells)} are no cross");
    }
}
