// Every random draw of the game comes through here, so a seed or a script replays a match exactly.
namespace Salvo.Engine;

/// <summary>Uniform random integers.</summary>
public interface IRandomSource
{
    /// <summary>A uniformly random integer in [min, max), max excluded.</summary>
    int Range(int min, int max);

    /// <summary>A fresh seed in [0, bound) for a generator of its own; scripted draws are never spent on it.</summary>
    long NextSeed(long bound);

    /// <summary>A generator seeded by <paramref name="seed"/>, behind whatever scripted draws this source still holds.</summary>
    IRandomSource Reseeded(long seed);
}

/// <summary>A seeded generator: the same seed gives the same draws on every machine.</summary>
/// <remarks>Board numbers are seeds of this generator, so its sequence must never change: tests pin it.</remarks>
public sealed class SeededRandom : IRandomSource
{
    // xorshift128+ state kept here rather than System.Random, whose sequence may change between runtimes.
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
        return (int)(min + (long)Below((ulong)((long)max - min)));
    }

    public long NextSeed(long bound)
    {
        if (bound <= 0) throw new ArgumentOutOfRangeException(nameof(bound), $"empty interval [0, {bound})");
        return (long)Below((ulong)bound);
    }

    public IRandomSource Reseeded(long seed) => new SeededRandom(seed);

    private ulong Below(ulong span)
    {
        // Rejection keeps the draw exactly uniform.
        var limit = ulong.MaxValue - ulong.MaxValue % span;
        ulong value;
        do value = Next(); while (value >= limit);
        return value % span;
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

    public long NextSeed(long bound) => after.NextSeed(bound);

    public IRandomSource Reseeded(long seed) =>
        Remaining > 0 ? new ScriptedFirst(this, after.Reseeded(seed)) : after.Reseeded(seed);

    // The pending scripted draws, counted on the source they came from, then the new generator.
    private sealed class ScriptedFirst : IRandomSource
    {
        private readonly ScriptedRandom scripted;
        private readonly IRandomSource generator;

        public ScriptedFirst(ScriptedRandom scripted, IRandomSource generator)
        {
            this.scripted = scripted;
            this.generator = generator;
        }

        public int Range(int min, int max) => scripted.Remaining > 0 ? scripted.Range(min, max) : generator.Range(min, max);

        public long NextSeed(long bound) => scripted.NextSeed(bound);

        public IRandomSource Reseeded(long seed) => scripted.Reseeded(seed);
    }
}
