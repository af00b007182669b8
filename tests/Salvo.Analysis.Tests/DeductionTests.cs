// What the reports prove without counting, held to the exact count: never more than it, and more than a shot with
// no water alone.
namespace Salvo.Analysis.Tests;

/// <summary>
/// Checks that tiles a Plan proves to be ship or water are also certain in the full count. For each
/// seed RandomPosition builds a position, the walker runs all its items, and only then does
/// AnalysisResult.FromExact give the certainties to compare with. A proof the count does not
/// confirm fails at once, and the seeds of a case together must prove some ship tile that no
/// waterless shot covers.
/// </summary>
public sealed class DeductionTests
{
    /// <summary>
    /// Adds at most seed % 3 declarations: none for seed 3, one for 4, two for 5, or fewer when the
    /// shots found fewer ship tiles.
    /// </summary>
    private static Position RandomPosition(int level, int shots, int seed)
    {
        var rules = Rules.For(level);
        var (truth, order, position) = Fleets.RandomlyShot(level, shots, seed);
        // A correct declaration or two where the shots found ships, as a player makes them.
        foreach (var t in order.Take(shots * rules.TapsPerShot).Where(t => truth.ClassAt(t) != 0).Take(seed % 3))
            position.AddDeclaration(t, truth.ClassAt(t));
        return position;
    }

    [Theory]
    [InlineData(0, 2, 300)]
    [InlineData(1, 3, 300)]
    [InlineData(2, 3, 300)]
    [InlineData(3, 14, 30)]
    [InlineData(3, 18, 40)]
    public void What_it_proves_the_exact_count_finds_too(int level, int shots, int positions)
    {
        var beyondShots = 0;
        for (var seed = 1; seed <= positions; seed++)
        {
            var position = RandomPosition(level, shots, seed);
            var plan = new Plan(position);
            var walker = ExactWalker.For(plan);
            for (var i = 0; i < ExactWalker.ItemCount(plan); i++) walker.RunItem(i);
            var exact = AnalysisResult.FromExact(plan, walker);
            // A shot reporting no water shows by itself that its tiles are ships, so these are
            // kept out of beyondShots.
            var noWater = TileMask.Zero;
            foreach (var o in position.Observations)
                if (o.Counts[0] == 0) noWater |= o.Tiles;
            for (var t = 0; t < plan.Rules.Tiles; t++)
            {
                var bit = TileMask.Bit(t);
                var ship = (plan.ProvenShip & bit) != TileMask.Zero;
                var water = (plan.ProvenWater & bit) != TileMask.Zero;
                Assert.False(ship && !exact.CertainShip[t], $"level {level}, seed {seed}: tile {t} proved a ship");
                Assert.False(water && !exact.CertainWater[t], $"level {level}, seed {seed}: tile {t} proved water");
                if (ship && (noWater & bit) == TileMask.Zero) beyondShots++;
            }
        }
        Assert.True(beyondShots > 0, "the proof finds nothing a shot with no water does not show");
    }
}
