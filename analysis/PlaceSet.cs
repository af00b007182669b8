// A set of candidate places of one kind of ship: five words, enough for a cross or a ship of two on a 12x12 board.
using System.Numerics;

namespace Salvo.Analysis;

/// <summary>A set of up to <see cref="Capacity"/> candidate places.</summary>
internal struct PlaceSet : IPlaces<PlaceSet>
{
    public ulong W0, W1, W2, W3, W4;

    /// <summary>Places a set can hold.</summary>
    public const int Capacity = 320;

    /// <summary>Words a set is made of, for walking its places word by word.</summary>
    public const int WordCount = 5;

    static int IPlaces<PlaceSet>.Words => WordCount;

    static PlaceSet IPlaces<PlaceSet>.From(in PlaceSet wide) => wide;

    public void Set(int i)
    {
        var bit = 1UL << (i & 63);
        switch (i >> 6)
        {
            case 0: W0 |= bit; break;
            case 1: W1 |= bit; break;
            case 2: W2 |= bit; break;
            case 3: W3 |= bit; break;
            case 4: W4 |= bit; break;
            default: throw new ArgumentOutOfRangeException(nameof(i), i, $"places are 0 to {Capacity - 1}");
        }
    }

    /// <summary>Word <paramref name="w"/>: places 64 w to 64 w + 63.</summary>
    public readonly ulong Word(int w) => w switch { 0 => W0, 1 => W1, 2 => W2, 3 => W3, _ => W4 };

    public void Or(in PlaceSet other)
    {
        W0 |= other.W0;
        W1 |= other.W1;
        W2 |= other.W2;
        W3 |= other.W3;
        W4 |= other.W4;
    }

    /// <summary>Places of <paramref name="group"/> not in this set.</summary>
    public readonly int CountFree(in PlaceSet group) =>
        BitOperations.PopCount(group.W0 & ~W0) + BitOperations.PopCount(group.W1 & ~W1) + BitOperations.PopCount(group.W2 & ~W2)
        + BitOperations.PopCount(group.W3 & ~W3) + BitOperations.PopCount(group.W4 & ~W4);

    public static PlaceSet And(in PlaceSet a, in PlaceSet b) =>
        new() { W0 = a.W0 & b.W0, W1 = a.W1 & b.W1, W2 = a.W2 & b.W2, W3 = a.W3 & b.W3, W4 = a.W4 & b.W4 };

    public static PlaceSet AndNot(in PlaceSet a, in PlaceSet b) =>
        new() { W0 = a.W0 & ~b.W0, W1 = a.W1 & ~b.W1, W2 = a.W2 & ~b.W2, W3 = a.W3 & ~b.W3, W4 = a.W4 & ~b.W4 };

    public static int PopCount(in PlaceSet s) =>
        BitOperations.PopCount(s.W0) + BitOperations.PopCount(s.W1) + BitOperations.PopCount(s.W2)
        + BitOperations.PopCount(s.W3) + BitOperations.PopCount(s.W4);

    /// <summary>The n-th place of the set, counting from 0 in order.</summary>
    public static int NthPlace(in PlaceSet s, int n)
    {
        var w = 0;
        var word = s.W0;
        for (var count = BitOperations.PopCount(word); n >= count && w < WordCount - 1; count = BitOperations.PopCount(word))
        {
            n -= count;
            word = s.Word(++w);
        }
        for (; n > 0; n--) word &= word - 1;
        return w * 64 + BitOperations.TrailingZeroCount(word);
    }
}
