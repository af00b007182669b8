// A board number is the seed of the generator a match's placement draws come from, so it names the fleet for good.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The board a launch asked for (the command line's board number), taken by the first match that starts.</summary>
public sealed class BoardRequest
{
    private long? pending;

    public BoardRequest(long number)
    {
        if (!BoardNumbers.IsValid(number))
            throw new ArgumentOutOfRangeException(nameof(number), number, $"a board number runs from 0 to {BoardNumbers.Bound - 1}");
        pending = number;
    }

    /// <summary>The requested number the first time, null after.</summary>
    internal long? Take()
    {
        var number = pending;
        pending = null;
        return number;
    }
}

/// <summary>Where a match's board number comes from.</summary>
public static class BoardNumbers
{
    /// <summary>Board numbers run from 0 to this bound, excluded.</summary>
    public const long Bound = 10_000_000_000;

    public static bool IsValid(long number) => number is >= 0 and < Bound;

    /// <summary>The number a launch asked for, else a fresh one from the world's random source.</summary>
    public static long ForNewMatch(World world) =>
        world.TryGetService<BoardRequest>()?.Take() ?? world.Random.NextSeed(Bound);
}
