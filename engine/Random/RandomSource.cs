// Every random draw of the game comes through here, so a seed or a script replays a match exactly.
namespace Salvo.Engine;

/// <summary>Uniform random integers.</summary>
public interface IRandomSource
{
    /// <summary>A uniformly random integer in [min, max), max excluded.</summary>
    int Range(int min, int max);
}

/// <summary>A seeded generator: the same seed gives the same draws on every machine.</summary>
public sealed class SeededRandom : IRandomSource
{
    // xoshiro-style state kept here rather than System.Random, whose sequence may change between runtimes.
    private ulong s0, s1;

    public SeededRandom(long seed)
    {
        var x = (ulong)seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
    }

    public int Range(int min, int max)
    {
        if (max <= min) throw new ArgumentOutOfRangeException(nameof(max), $"empty interval [{min}, {max})");
        var span = (ulong)((long)max - min);
        // Rejection keeps the draw exactly uniform.
        var limit = ulong.MaxValue - ulong.MaxValue % span;
        ulong value;
        do value = Next(); while (value >= limit);
        return (int)(min + (long)(value % span));
    }

    private ulong Next()
    {
        // xorshift128+
        var a = s0;
        var b = s1;
        s0 = b;
        a ^= a << 23;
        s1 = a ^ b ^ (a >> 17) ^ (b >> 26);
        return s1 + b;
    }

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>Thrown when a scripted draw does not fit the interval the game asked for.</summary>
public sealed class ScriptedDrawException : Exception
{
    public ScriptedDrawException(string message) : base(message) { }
}

/// <summary>Returns the given draws first, in order, then goes on with another source.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly IReadOnlyList<int> draws;
    private readonly IRandomSource after;
    private int next;

    public ScriptedRandom(IReadOnlyList<int> draws, IRandomSource after)
    {
        this.draws = draws;
        this.after = after;
    }

    /// <summary>Scripted draws not taken yet.</summary>
    public int Remaining => draws.Count - next;

    public int Range(int min, int max)
    {
        if (next >= draws.Count) return after.Range(min, max);
        var value = draws[next++];
        if (value < min || value >= max)
            throw new ScriptedDrawException($"draw {next} is {value}, outside the interval [{min}, {max}) the game asked for");
        return value;
    }
}
