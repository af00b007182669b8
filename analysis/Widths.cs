// The exact count is compiled twice, once per width: boards of up to 128 tiles with up to 192 places a kind (every
// level of the table) walk the narrow sets, at the speed they always had; larger custom boards walk the wide ones.
using System.Numerics;

namespace Salvo.Analysis;

/// <summary>A set of places as the exact count reads it; a struct, so each width gets its own compiled walk.</summary>
internal interface IPlaces<T> where T : struct, IPlaces<T>
{
    /// <summary>Words of 64 places.</summary>
    static abstract int Words { get; }

    /// <summary>The same places, from a wide set that holds none past this width.</summary>
    static abstract T From(in PlaceSet wide);

    ulong Word(int w);

    void Or(in T other);

    /// <summary>Places of <paramref name="group"/> not in this set.</summary>
    int CountFree(in T group);
}

/// <summary>A set of tiles as the exact count reads it.</summary>
internal interface ITiles<T> where T : struct, ITiles<T>
{
    static abstract T From(TileMask wide);

    static abstract bool Meet(in T a, in T b);

    static abstract T Union(in T a, in T b);
}

/// <summary>Up to 192 places: three words.</summary>
internal struct NarrowPlaces : IPlaces<NarrowPlaces>
{
    public ulong W0, W1, W2;

    public const int Capacity = 192;

    public static int Words => 3;

    public static NarrowPlaces From(in PlaceSet wide) => new() { W0 = wide.W0, W1 = wide.W1, W2 = wide.W2 };

    public readonly ulong Word(int w) => w switch { 0 => W0, 1 => W1, _ => W2 };

    public void Or(in NarrowPlaces other)
    {
        W0 |= other.W0;
        W1 |= other.W1;
        W2 |= other.W2;
    }

    public readonly int CountFree(in NarrowPlaces group) =>
        BitOperations.PopCount(group.W0 & ~W0) + BitOperations.PopCount(group.W1 & ~W1) + BitOperations.PopCount(group.W2 & ~W2);
}

/// <summary>Up to 128 tiles: one 128-bit number.</summary>
internal readonly struct NarrowTiles(UInt128 bits) : ITiles<NarrowTiles>
{
    private readonly UInt128 bits = bits;

    public static NarrowTiles From(TileMask wide) => new((UInt128)wide);

    public static bool Meet(in NarrowTiles a, in NarrowTiles b) => (a.bits & b.bits) != UInt128.Zero;

    public static NarrowTiles Union(in NarrowTiles a, in NarrowTiles b) => new(a.bits | b.bits);
}
