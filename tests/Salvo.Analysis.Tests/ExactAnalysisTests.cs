/*
 * Holds the analyst's exact results to boards enumerated by brute force, on the 6 by 6 levels and
 * on the 10 by 10 one. A comparison takes a true grid, lets BruteForce solve the shots and
 * declarations, gives the same position to an Analyst through Fleets.Seen, and checks board
 * counts, class chances and certain tiles. The opening position is held to fixed counts instead.
 * The opening and the large board are also analysed through Run as well as Advance, and both ways
 * must reach the same answer.
 */
namespace Salvo.Analysis.Tests;

public sealed class ExactAnalysisTests
{
    private static readonly int[] RowFleet = Fleets.Grid(
        "55555.",
        "......",
        "4444..",
        ".333..",
        "......",
        "...22.");

    // The class-5 ship across row 2 from column 0: a class-4 ship drawn along a column has no room and turns.
    private static readonly int[] FourBlocked = Fleets.Grid(
        "4444..",
        "......",
        "55555.",
        ".3332.",
        "....2.",
        "......");

    // Class 5 along row 3 and class 4 along row 0, both from column 0: a class-3 ship drawn along a column has no room.
    private static readonly int[] ThreeBlocked = Fleets.Grid(
        "4444..",
        "..333.",
        "......",
        "55555.",
        "....22",
        "......");

    /// <summary>
    /// The truth has to be a board its level can draw: level 0 gives each ship its own row, so it
    /// uses RowFleet, while the other two fleets have ships sharing a row. Levels 0 and 1 list two
    /// tiles a shot, level 2 three.
    /// </summary>
    public static TheoryData<string, int, int[], string[], string[]> Positions => new()
    {
        { "easy, nothing seen", 0, RowFleet, [], [] },
        { "easy, three shots", 0, RowFleet, ["00 01", "20 35", "13 14"], [] },
        { "easy, shots and declarations", 0, RowFleet, ["00 50", "21 32", "04 05", "12 44"], ["22", "23"] },
        { "medium, nothing seen", 1, FourBlocked, [], [] },
        { "medium, class 4 may have turned", 1, FourBlocked, ["20 24", "00 35", "31 44"], [] },
        { "medium, class 3 may have turned", 1, ThreeBlocked, ["30 34", "00 13", "22 05"], ["31"] },
        { "hard 6, nothing seen", 2, ThreeBlocked, [], [] },
        { "hard 6, class 4 may have turned", 2, FourBlocked, ["20 22 24", "00 01 55", "31 32 44"], [] },
        { "hard 6, class 3 may have turned", 2, ThreeBlocked, ["30 32 34", "00 03 12", "44 45 50"], ["13"] },
        { "hard 6, water everywhere shot", 2, ThreeBlocked, ["20 21 22", "23 24 25", "50 51 52"], [] },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Agrees_with_every_board_enumerated(string name, int level, int[] truth, string[] shots, string[] declared)
    {
        var shotTiles = shots.Select(s => s.Split(' ').Select(t => Fleets.Tile(t, 6)).ToArray()).ToList();
        var declaredTiles = declared.Select(t => Fleets.Tile(t, 6)).ToArray();
        var expected = BruteForce.Solve(level, shotTiles, declaredTiles, truth);

        var analyst = new Analyst(Fleets.Seen(level, truth, shotTiles, declaredTiles), seed: 1);
        // One call has to be enough for a board of this size, as the assertion on Finished
        // demands.
        analyst.Advance();

        Assert.True(analyst.Finished, name);
        var result = analyst.Result!;
        Assert.True(result.Exact);
        Assert.Equal(expected.Boards, result.Boards);
        for (var t = 0; t < 36; t++)
        {
            // The two sides add their chances up separately, so these may differ by rounding,
            // while board counts and certainties must be equal outright. Class 0 is left out
            // because BruteForce does not sum water.
            for (var c = 2; c <= 5; c++) Assert.Equal(expected.ClassChance[t * 6 + c], result.ClassChance[t * 6 + c], 1e-9);
            Assert.Equal(expected.CertainShip[t], result.CertainShip[t]);
            Assert.Equal(expected.CertainWater[t], result.CertainWater[t]);
            // Range takes a start and a count, so Range(2, 4) runs over classes 2 to 5.
            Assert.Equal(Enumerable.Range(2, 4).Sum(c => expected.ClassChance[t * 6 + c]), result.Ship[t], 1e-9);
        }
    }

    /// <summary>
    /// The level 0 count can be checked by hand from the bounds in BruteForce: 6 x 5 x 4 x 3 = 360
    /// choices of rows times 2 x 3 x 3 x 5 = 90 choices of start columns is 32,400.
    /// </summary>
    [Theory]
    [InlineData(0, 32_400)]
    [InlineData(1, 101_018)]
    [InlineData(2, 101_018)]
    public void Counts_every_board_of_the_level_before_the_first_shot(int level, long boards)
    {
        var analyst = new Analyst(new Position(Rules.For(level)), seed: 1);
        analyst.Advance();

        Assert.Equal(boards, analyst.Result!.Boards);
        // Each board holds 5 + 4 + 3 + 2 = 14 ship cells, so the ship chances over all tiles must
        // add up to 14.
        Assert.Equal(14, analyst.Result.Ship.Sum(), 1e-9);

        // A window runs the analysis on all cores: the same opening as a headless run.
        var parallel = new Analyst(new Position(Rules.For(level)), seed: 1);
        parallel.Run(CancellationToken.None);
        Assert.Equal(boards, parallel.Result!.Boards);
        for (var i = 0; i < analyst.Result.ClassChance.Length; i++)
            Assert.Equal(analyst.Result.ClassChance[i], parallel.Result.ClassChance[i], 1e-12);
    }

    // Random fleets and shots, and the worked example with declarations: the class-2 ships must fill what the shots
    // showed of their class, touching shots or not, around whatever the earlier ships already hold.
    public static TheoryData<string, int, int, int[]> LargePositions => new()
    {
        { "random fleet, 16 shots", 16, 1, [] },
        { "random fleet, 18 shots", 18, 2, [] },
        { "random fleet, 20 shots", 20, 3, [] },
        { "random fleet, 17 shots", 17, 5, [] },
        { "worked example, 14 shots, class-2 and class-3 cells declared", 14, -4, [23, 12, 15] },
    };

    [Theory]
    [MemberData(nameof(LargePositions))]
    public void The_large_board_agrees_with_every_board_enumerated(string name, int shots, int seed, int[] declared)
    {
        int[] truth;
        int[] order;
        // The sign of seed picks the source: above 0 a random fleet, otherwise the worked example
        // with its tiles shuffled by -seed, so -4 shuffles with seed 4.
        if (seed > 0)
        {
            var (board, shuffled, _) = Fleets.RandomlyShot(3, shots, seed);
            truth = Enumerable.Range(0, 100).Select(board.ClassAt).ToArray();
            order = shuffled;
        }
        else
        {
            truth = Fleets.Hard10Example;
            order = Enumerable.Range(0, 100).ToArray();
            new Random(-seed).Shuffle(order);
        }
        // Consecutive threes of one shuffled order cannot share a tile, which SolveLarge relies
        // on; 14 shots use the first 42 tiles.
        var shotTiles = Enumerable.Range(0, shots).Select(s => order.Skip(3 * s).Take(3).ToArray()).ToList();
        var expected = BruteForce.SolveLarge(shotTiles, declared, truth);
        var position = Fleets.Seen(3, truth, shotTiles, declared);

        // Headless: whole items a frame, on the calling thread.
        var headless = new Analyst(position, seed: 1, exactLimit: double.MaxValue);
        while (!headless.Finished) headless.Advance();
        // A window: units on all cores, stopped part-way once and finished by frames.
        var window = new Analyst(position, seed: 1, exactLimit: double.MaxValue) { Workers = 4 };
        var asked = 0;
        // asked goes up only while CountingExactly is true, so the run is told to stop at the 40th
        // question put during the count, and the loop below carries on from there.
        window.Run(CancellationToken.None, keepGoing: () => !window.CountingExactly || ++asked < 40);
        while (!window.Finished) window.Advance();

        foreach (var result in new[] { headless.Result!, window.Result! })
        {
            Assert.True(result.Exact, name);
            Assert.Equal(expected.Boards, result.Boards);
            for (var t = 0; t < 100; t++)
            {
                for (var c = 2; c <= 5; c++) Assert.Equal(expected.ClassChance[t * 6 + c], result.ClassChance[t * 6 + c], 1e-9);
                Assert.Equal(expected.CertainShip[t], result.CertainShip[t]);
                Assert.Equal(expected.CertainWater[t], result.CertainWater[t]);
            }
        }
        // With a single board left each chance would be 0 or 1, and agreement would say little
        // about how boards are weighted.
        Assert.True(expected.Boards > 1, name);
    }
}
