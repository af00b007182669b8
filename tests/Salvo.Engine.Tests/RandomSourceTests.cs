// The random sources: the seeded sequence is pinned, and scripted draws stay ahead of a reseeded generator.
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class RandomSourceTests
{
    [Fact]
    public void The_seeded_sequence_never_changes()
    {
        var random = new SeededRandom(0);
        var values = new[] { random.Range(0, 1000), random.Range(0, 1000), random.Range(-5, 5), random.Range(0, 2) };
        Assert.Equal(new long[] { 881, 2, -4, 0, 6065025861 }, values.Select(v => (long)v).Append(random.NextSeed(10_000_000_000)));
    }

    [Fact]
    public void Scripted_draws_come_before_a_reseeded_generator_and_never_give_a_seed()
    {
        var scripted = new ScriptedRandom([3, 1, 40], new SeededRandom(9));
        var seed = scripted.NextSeed(1000);
        Assert.Equal(new SeededRandom(9).NextSeed(1000), seed);
        Assert.Equal(3, scripted.Remaining);

        var board = scripted.Reseeded(42);
        Assert.Equal(3, board.Range(0, 10));
        Assert.Equal(1, board.Range(0, 10));
        // Scripted draws keep their numbers across the two sources, so a bad one is still named right.
        var error = Assert.Throws<ScriptedDrawException>(() => board.Range(0, 10));
        Assert.StartsWith("draw 3 is 40", error.Message);

        var reference = new SeededRandom(42);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => reference.Range(0, 100)), Enumerable.Range(0, 20).Select(_ => board.Range(0, 100)));
        Assert.Equal(0, scripted.Remaining);
    }
}
