// Boards past 128 tiles and kinds past 192 places: the exact count and the estimate against every board enumerated.
namespace Salvo.Analysis.Tests;

public sealed class WideBoardTests
{
    // Ships start anywhere they fit, as a custom level has them.
    private static LevelShape Shape(int side, int taps, Layout layout, PerClass ships)
    {
        bool Cross(int c) => layout == Layout.CrossAndStraight && c == 5;
        return new LevelShape(side, taps, layout, ships,
            PerClass.Each(c => Cross(c) ? side - 4 : side - c + 1), PerClass.Each(c => Cross(c) ? side - 2 : side));
    }

    // Fleets small enough to enumerate, on kinds of 240, 264 and 320 places; two ships of a class are drawn as the
    // lead and the last of their class.
    public static TheoryData<string, int, int, Layout, PerClass> Wide => new()
    {
        { "12x12 rows or columns, a class-3 and a class-2 ship", 12, 2, Layout.RowsOrColumns, new PerClass(1, 1, 0, 0) },
        { "12x12 rows or columns, two class-2 ships", 12, 2, Layout.RowsOrColumns, new PerClass(2, 0, 0, 0) },
        { "12x12 cross and a class-2 ship", 12, 3, Layout.CrossAndStraight, new PerClass(1, 0, 0, 1) },
        { "12x12 own rows, classes 2 to 4", 12, 2, Layout.OwnRows, new PerClass(1, 1, 1, 0) },
        { "11x11 rows or columns, a class-4 and two class-2 ships", 11, 3, Layout.RowsOrColumns, new PerClass(2, 0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Wide))]
    public void A_wide_board_agrees_with_every_board_enumerated(string name, int side, int taps, Layout layout, PerClass ships)
    {
        var rules = Rules.Of(Shape(side, taps, layout, ships));
        Assert.Null(Rules.Refusal(rules.Shape));
        Assert.False(rules.Sampled, name);
        var fleet = Boards.Sample(new Position(rules), 1, seed: (ulong)side)[0];
        var truth = Enumerable.Range(0, rules.Tiles).Select(fleet.ClassAt).ToArray();
        // The first shot holds the last ship cell and the last tile, so the reports reach past tile 127.
        var lastCell = Array.FindLastIndex(truth, c => c != 0);
        var order = Enumerable.Range(0, rules.Tiles).Where(t => t != lastCell && t != rules.Tiles - 1).ToArray();
        new Random(side).Shuffle(order);
        order = [lastCell, rules.Tiles - 1, .. order];
        var shots = Enumerable.Range(0, 6).Select(s => order.Skip(s * taps).Take(taps).ToArray()).ToList();
        var position = new Position(rules);
        foreach (var shot in shots) position.AddShot(shot, shot.Select(t => truth[t]).ToArray());

        var expected = BruteForce.SolveShape(rules.Shape, shots, truth);
        var analyst = new Analyst(position, seed: 1);
        while (!analyst.Finished) analyst.Advance();
        var exact = analyst.Result!;
        Assert.True(exact.Exact, name);
        Assert.Equal(expected.Boards, exact.Boards);
        if (rules.Tiles > 128) Assert.Contains(Enumerable.Range(128, rules.Tiles - 128), t => !expected.CertainWater[t]);
        for (var t = 0; t < rules.Tiles; t++)
        {
            for (var c = 2; c <= 5; c++) Assert.Equal(expected.ClassChance[t * 6 + c], exact.ClassChance[t * 6 + c], 1e-9);
            Assert.Equal(expected.CertainShip[t], exact.CertainShip[t]);
            Assert.Equal(expected.CertainWater[t], exact.CertainWater[t]);
        }

        // The estimate of the same position, drawn on one core: within its claimed error of the count everywhere.
        var plan = new Plan(position);
        var sampler = Sampler.For(plan, seed: 5);
        sampler.Draw(20_000);
        var estimate = AnalysisResult.FromSamples(plan, sampler);
        Assert.InRange(estimate.EstimatedBoards / expected.Boards, 0.9, 1.1);
        for (var t = 0; t < rules.Tiles; t++)
        {
            var expectedShip = Enumerable.Range(2, 4).Sum(c => expected.ClassChance[t * 6 + c]);
            Assert.InRange(Math.Abs(estimate.Ship[t] - expectedShip), 0, 5 * estimate.StandardError[t] + 0.005);
        }
    }

    // The levels of the table count and draw in the narrow width; the wide one must give the same figures to the bit.
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 5)]
    [InlineData(2, 5)]
    [InlineData(3, 15)]
    public void Both_widths_give_the_same_figures_to_the_bit(int level, int shots)
    {
        var (_, _, position) = Fleets.RandomlyShot(level, shots, seed: 3);
        var plan = new Plan(position);
        Assert.True(plan.Rules.Narrow);
        var walkers = new ExactWalker[] { new ExactWalker<NarrowPlaces, NarrowTiles>(plan), new ExactWalker<PlaceSet, TileMask>(plan) };
        foreach (var walker in walkers)
            for (var i = 0; i < ExactWalker.ItemCount(plan); i++) walker.RunItem(i);
        Assert.Equal(walkers[0].Total, walkers[1].Total);
        Assert.Equal(walkers[0].TotalLeaves, walkers[1].TotalLeaves);
        Assert.True(walkers[0].TotalLeaves > 0);
        for (var d = 0; d < walkers[0].Mass.Length; d++)
        {
            Assert.Equal(walkers[0].Mass[d], walkers[1].Mass[d]);
            Assert.Equal(walkers[0].Leaves[d], walkers[1].Leaves[d]);
        }

        var samplers = new Sampler[] { new Sampler<NarrowPlaces>(new SamplingTables<NarrowPlaces>(plan), 9), new Sampler<PlaceSet>(new SamplingTables<PlaceSet>(plan), 9) };
        foreach (var sampler in samplers) sampler.Draw(2000);
        Assert.Equal((samplers[0].Sum1, samplers[0].Sum2, samplers[0].CountSum), (samplers[1].Sum1, samplers[1].Sum2, samplers[1].CountSum));
        Assert.True(samplers[0].Alive > 0);
        Assert.Equal(samplers[0].Tile2Squared, samplers[1].Tile2Squared);
        Assert.Equal(samplers[0].ClassSum, samplers[1].ClassSum);
    }
}
