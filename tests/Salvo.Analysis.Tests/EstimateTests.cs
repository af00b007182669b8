namespace Salvo.Analysis.Tests;

public sealed class EstimateTests
{
    private static Position RandomShots(int shots, int seed, params int[] declared)
    {
        var truth = Fleets.Hard10Example;
        var order = Enumerable.Range(0, 100).OrderBy(_ => 0).ToArray();
        new Random(seed).Shuffle(order);
        var list = Enumerable.Range(0, shots).Select(s => order.Skip(3 * s).Take(3).ToArray());
        return Fleets.Seen(3, truth, list, declared);
    }

    [Theory]
    [InlineData(16, 1, new int[0])]
    [InlineData(18, 2, new int[0])]
    [InlineData(20, 3, new int[0])]
    // Two class-2 cells and a class-3 one declared: the class-2 ships are steered by what the declarations ask.
    [InlineData(13, 4, new[] { 23, 12, 15 })]
    public void The_weighted_estimate_agrees_with_the_exact_count(int shots, int seed, int[] declared)
    {
        var plan = new Plan(RandomShots(shots, seed, declared));
        var walker = ExactWalker.For(plan);
        for (var i = 0; i < ExactWalker.ItemCount(plan); i++) walker.RunItem(i);
        var exact = AnalysisResult.FromExact(plan, walker);
        var sampler = Sampler.For(plan, seed: 7);
        sampler.Draw(30_000);
        var estimate = AnalysisResult.FromSamples(plan, sampler);

        Assert.True(exact.Boards > 0);
        for (var t = 0; t < 100; t++)
        {
            Assert.InRange(estimate.Ship[t], exact.Ship[t] - 5 * estimate.StandardError[t] - 1e-9, exact.Ship[t] + 5 * estimate.StandardError[t] + 1e-9);
            // What the estimate calls certain, the exact count must too.
            if (estimate.CertainShip[t]) Assert.True(exact.CertainShip[t]);
            if (estimate.CertainWater[t]) Assert.True(exact.CertainWater[t]);
        }
        Assert.InRange(estimate.EstimatedBoards / exact.Boards, 0.8, 1.25);
    }

    [Fact]
    public void The_standard_error_of_all_cores_together_is_honest()
    {
        // Boards drawn on several cores count as independent only if they are: the error against the exact count,
        // over the claimed standard error, must spread like a standard normal.
        var z = new List<double>();
        foreach (var seed in new[] { 4, 5, 6, 7 })
        {
            var position = RandomShots(14, seed);
            var exact = new Analyst(position, 1, exactLimit: double.MaxValue).RunFor(TimeSpan.FromSeconds(60));
            Assert.True(exact.Exact);
            var analyst = new Analyst(position, (ulong)seed, exactLimit: 0);
            var snapshots = 0;
            using var stop = new CancellationTokenSource();
            analyst.Run(stop.Token, _ =>
            {
                if (++snapshots == 4) stop.Cancel();
            }, batch: 500);
            var estimate = analyst.Result!;
            for (var t = 0; t < 100; t++)
                if (!exact.CertainShip[t] && !exact.CertainWater[t])
                    z.Add((estimate.Ship[t] - exact.Ship[t]) / estimate.StandardError[t]);
        }
        var rootMeanSquare = Math.Sqrt(z.Average(v => v * v));
        Assert.InRange(rootMeanSquare, 0.7, 1.3);
        Assert.True(z.Count(v => Math.Abs(v) > 3) <= z.Count / 50, $"{z.Count(v => Math.Abs(v) > 3)} of {z.Count} tiles beyond 3 standard errors");
    }

    [Fact]
    public void A_run_rests_at_the_target_error_and_the_next_goes_on_with_the_samples_drawn()
    {
        var position = RandomShots(5, 3);
        Analyst Make() => new(position, 9, exactLimit: 0) { Workers = 2 };

        // Stopped after each batch: the second run adds its batch to the first, as one run of two batches does.
        var stopped = Make();
        stopped.Run(CancellationToken.None, batch: 500, keepGoing: () => false);
        Assert.Equal(2 * 500, stopped.Result!.Samples);
        Assert.False(stopped.Settled);
        stopped.Run(CancellationToken.None, batch: 500, keepGoing: () => false);
        Assert.Equal(2 * 500 + 2 * 500, stopped.Result!.Samples);
        var once = Make();
        var batches = 0;
        once.Run(CancellationToken.None, batch: 500, keepGoing: () => ++batches < 2);
        Assert.Equal(once.Result!.Ship, stopped.Result.Ship);
        Assert.Equal(once.Result.StandardError, stopped.Result.StandardError);

        // Left to itself it rests once every tile is within the target, and a later run finds nothing to do.
        stopped.Run(CancellationToken.None);
        Assert.True(stopped.Settled);
        Assert.InRange(stopped.Result!.WorstStandardError, 0, Analyst.TargetError);
        var rested = stopped.Result.Samples;
        stopped.Run(CancellationToken.None);
        Assert.Equal(rested, stopped.Result.Samples);
    }

    [Theory]
    [InlineData(3, 6, 1)]
    [InlineData(3, 10, 2)]
    [InlineData(3, 14, 3)]
    [InlineData(1, 4, 4)]
    public void Every_board_drawn_fits_every_report(int level, int shots, int seed)
    {
        // The last two ships of a class are weighed over all their places; the board handed out must still be one place each.
        var rules = Rules.For(level);
        var (_, _, position) = Fleets.RandomlyShot(level, shots, seed);
        var cellsOfClass = new int[6];
        foreach (var k in rules.ShipKinds) cellsOfClass[rules.Kinds[k].Class] += TileMask.PopCount(rules.Kinds[k].Candidates[0].Cells);

        var boards = Boards.Sample(position, 300, seed: 9);

        Assert.Equal(300, boards.Count);
        foreach (var board in boards)
        {
            Assert.True(board.Weight > 0);
            TileMask[] byClass = [TileMask.Zero, TileMask.Zero, board.Two, board.Three, board.Four, board.Five];
            for (var c = 2; c <= 5; c++) Assert.Equal(cellsOfClass[c], TileMask.PopCount(byClass[c]));
            Assert.Equal(cellsOfClass.Sum(), TileMask.PopCount(board.Two | board.Three | board.Four | board.Five));
            foreach (var o in position.Observations)
                for (var c = 2; c <= 5; c++) Assert.Equal(o.Counts[c], TileMask.PopCount(byClass[c] & o.Tiles));
        }
    }
}
