// The seeded generator's draws and the easing curves, pinned to fixed values: a seed must give the same
// fleet on every machine and in every build, and a changed curve changes how every screen opens.
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public sealed class PinnedCurvesTests
{
    // Worked out apart from the game's code, from the published xorshift128+ and splitmix64 definitions.
    [Theory]
    [InlineData(0L, 0, 100, new[] { 81, 2, 11, 28, 61, 1 })]
    [InlineData(7L, 0, 6, new[] { 3, 4, 3, 1, 2, 2 })]
    [InlineData(-1L, -50, 50, new[] { 4, 13, -13, -26, -23, 23 })]
    [InlineData(long.MaxValue, 0, int.MaxValue, new[] { 1608528902, 1713126322, 766511847, 431369384, 243410462, 1476287869 })]
    [InlineData(1L, int.MinValue, int.MaxValue, new[] { -559007438, 1826586582, 528070955, 999172246, -1274539568, 1621469124 })]
    public void SeedGivesTheSameDrawsEverywhere(long seed, int min, int max, int[] expected)
    {
        var random = new SeededRandom(seed);
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(_ => random.Range(min, max)));
    }

    // Quarter points of each curve, worked out by hand: OutQuad is 1-(1-t)^2, InOutQuad 2t^2 then 1-(2-2t)^2/2.
    [Theory]
    [InlineData(Ease.Linear, new[] { 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(Ease.OutQuad, new[] { 0.4375f, 0.75f, 0.9375f, 1f })]
    [InlineData(Ease.InOutQuad, new[] { 0.125f, 0.5f, 0.875f, 1f })]
    public void TweenFollowsItsEasingCurve(Ease ease, float[] atQuarters)
    {
        var clock = new SeekableClock();
        var tweens = new TweenRunner(clock);
        var globe = LooseObject.Create("Globe");
        globe.SetUniformScale(2);
        // One second, from scale 2 to 10, seen at each quarter of it.
        tweens.ScaleTo(globe, 10, 1, ease);

        for (var quarter = 1; quarter <= 4; quarter++)
        {
            clock.Seek(quarter / 4.0);
            tweens.Advance();
            Assert.Equal(2 + 8 * atQuarters[quarter - 1], globe.LocalScale.X, 1e-4f);
        }
    }
}
