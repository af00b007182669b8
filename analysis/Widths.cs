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

    static abstract T And(in T a, in T b);

    static abstract T AndNot(in T a, in T b);

    static abstract int PopCount(in T s);

    /// <summary>The n-th place of the set, counting from 0 in order.</summary>
    static abstract int NthPlace(in T s, int n);

    ulong Word(int w);

    void Set(int i);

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

    public void Set(int i)
    {
        if (i < 64) W0 |= 1UL << i;
        else if (i < 128) W1 |= 1UL << (i - 64);
        else W2 |= 1UL << (i - 128);
    }

    public static NarrowPlaces And(in NarrowPlaces a, in NarrowPlaces b) => new() { W0 = a.W0 & b.W0, W1 = a.W1 & b.W1, W2 = a.W2 & b.W2 };

    public static NarrowPlaces AndNot(in NarrowPlaces a, in NarrowPlaces b) => new() { W0 = a.W0 & ~b.W0, W1 = a.W1 & ~b.W1, W2 = a.W2 & ~b.W2 };

    public static int PopCount(in NarrowPlaces s) => BitOperations.PopCount(s.W0) + BitOperations.PopCount(s.W1) + BitOperations.PopCount(s.W2);

    public static int NthPlace(in NarrowPlaces s, int n)
    {
        var offset = 0;
        var word = s.W0;
        var count = BitOperations.PopCount(word);
        if (n >= count)
        {
            n -= count;
            offset = 64;
            word = s.W1;
            count = BitOperations.PopCount(word);
            if (n >= count)
            {
                n -= count;
                offset = 128;
                word = s.W2;
            }
        }
        for (; n > 0; n--) word &= word - 1;
        return offset + BitOperations.TrailingZeroCount(word);
    }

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

/// <summary>A level's place sets in one width: what each place blocks and each group's places, made once per level.</summary>
internal sealed class PlaceTables<TPlaces> where TPlaces : struct, IPlaces<TPlaces>
{
    private PlaceTables(Rules rules)
    {
        Cover = rules.Cover.Select(kind => kind.Select(row => row.Select(set => TPlaces.From(set)).ToArray()).ToArray()).ToArray();
        Groups = rules.GroupMasks.Select(kind => kind.Select(set => TPlaces.From(set)).ToArray()).ToArray();
    }

    /// <summary>Per kind and place, the places of every kind it blocks.</summary>
    public TPlaces[][][] Cover { get; }

    /// <summary>Per kind and group, its places.</summary>
    public TPlaces[][] Groups { get; }

    public static PlaceTables<TPlaces> Of(Rules rules)
    {
        if (rules.PlaceTables is PlaceTables<TPlaces> made) return made;
        // Two threads may both make them; they make the same thing.
        var tables = new PlaceTables<TPlaces>(rules);
        return Interlocked.CompareExchange(ref rules.PlaceTables, tables, null) as PlaceTables<TPlaces> ?? tables;
    }
}
