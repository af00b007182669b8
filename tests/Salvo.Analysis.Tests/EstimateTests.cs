namespace Salvo.Analysis.Tests;

public sealed class EstimateTests
{
    private static Position RandomShots(int shots, int seed)
    {
        var truth = Fleets.Hard10Example;
        var order = Enumerable.Range(0, 100).OrderBy(_ => 0).ToArray();
        new Random(seed).Shuffle(order);
        var list = Enumerable.Range(0, shots).Select(s => order.Skip(3 * s).Take(3).ToArray());
        return Fleets.Seen(3, truth, list, []);
    }

    [Theory]
    [InlineData(16, 1)]
    [InlineData(18, 2)]
    [InlineData(20, 3)]
    public void The_weighted_estimate_agrees_with_the_exact_count(int shots, int seed)
    {
        var plan = new Plan(RandomShots(shots, seed));
        var walker = new ExactWalker(plan);
        for (var i = 0; i < ExactWalker.ItemCount(plan); i++) walker.RunItem(i);
        var exact = AnalysisResult.FromExact(plan, walker);
        var sampler = new Sampler(plan, seed: 7);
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
}
