// A set of tiles of a board up to 12x12: three words, so 144 tiles fit where a 128-bit number held only 128.
using System.Numerics;

namespace Salvo.Analysis;

/// <summary>A set of tiles by index (0 to <see cref="Capacity"/> − 1); converts from a UInt128 and back when it fits.</summary>
public readonly struct TileMask : IEquatable<TileMask>, ITiles<TileMask>
{
    private readonly ulong low, middle, high;

    private TileMask(ulong low, ulong middle, ulong high)
    {
        this.low = low;
        this.middle = middle;
        this.high = high;
    }

    /// <summary>Tiles a mask can hold.</summary>
    public const int Capacity = 192;

    /// <summary>No tile.</summary>
    public static TileMask Zero => default;

    /// <summary>Every tile a mask can hold.</summary>
    public static TileMask All => new(ulong.MaxValue, ulong.MaxValue, ulong.MaxValue);

    /// <summary>The one tile.</summary>
    public static TileMask Bit(int tile)
    {
        if ((uint)tile >= Capacity) throw new ArgumentOutOfRangeException(nameof(tile), tile, $"tiles are 0 to {Capacity - 1}");
        return tile < 64 ? new(1UL << tile, 0, 0) : tile < 128 ? new(0, 1UL << (tile - 64), 0) : new(0, 0, 1UL << (tile - 128));
    }

    /// <summary>Tiles 0 to <paramref name="count"/> − 1: a whole board of that many tiles.</summary>
    public static TileMask FirstTiles(int count)
    {
        if ((uint)count > Capacity) throw new ArgumentOutOfRangeException(nameof(count), count, $"at most {Capacity} tiles");
        static ulong Word(int bits) => bits <= 0 ? 0 : bits >= 64 ? ulong.MaxValue : (1UL << bits) - 1;
        return new(Word(count), Word(count - 64), Word(count - 128));
    }

    /// <summary>The tile is in the set.</summary>
    public bool Has(int tile) => (uint)tile < Capacity && ((tile < 64 ? low : tile < 128 ? middle : high) >> (tile & 63) & 1) != 0;

    public bool IsEmpty => (low | middle | high) == 0;

    /// <summary>The set less its lowest tile.</summary>
    public TileMask WithoutLowest() =>
        low != 0 ? new(low & (low - 1), middle, high)
        : middle != 0 ? new(0, middle & (middle - 1), high)
        : new(0, 0, high & (high - 1));

    /// <summary>How many tiles the set holds.</summary>
    public static int PopCount(TileMask mask) =>
        BitOperations.PopCount(mask.low) + BitOperations.PopCount(mask.middle) + BitOperations.PopCount(mask.high);

    /// <summary>The lowest tile of the set; <see cref="Capacity"/> when it is empty.</summary>
    public static int TrailingZeroCount(TileMask mask) =>
        mask.low != 0 ? BitOperations.TrailingZeroCount(mask.low)
        : mask.middle != 0 ? 64 + BitOperations.TrailingZeroCount(mask.middle)
        : 128 + BitOperations.TrailingZeroCount(mask.high);

    public static TileMask operator &(TileMask a, TileMask b) => new(a.low & b.low, a.middle & b.middle, a.high & b.high);

    public static TileMask operator |(TileMask a, TileMask b) => new(a.low | b.low, a.middle | b.middle, a.high | b.high);

    public static TileMask operator ^(TileMask a, TileMask b) => new(a.low ^ b.low, a.middle ^ b.middle, a.high ^ b.high);

    public static TileMask operator ~(TileMask a) => new(~a.low, ~a.middle, ~a.high);

    public static bool operator ==(TileMask a, TileMask b) => ((a.low ^ b.low) | (a.middle ^ b.middle) | (a.high ^ b.high)) == 0;

    public static bool operator !=(TileMask a, TileMask b) => !(a == b);

    /// <summary>Tiles 0 to 127 as they were held before boards grew past 128 tiles.</summary>
    public static implicit operator TileMask(UInt128 tiles) => new((ulong)tiles, (ulong)(tiles >> 64), 0);

    /// <summary>The set as a UInt128; it must hold no tile past 127.</summary>
    public static explicit operator UInt128(TileMask mask) =>
        mask.high == 0 ? new UInt128(mask.middle, mask.low) : throw new OverflowException("the set holds tiles past 127");

    static TileMask ITiles<TileMask>.From(TileMask wide) => wide;

    static bool ITiles<TileMask>.Meet(in TileMask a, in TileMask b) => !(a & b).IsEmpty;

    static TileMask ITiles<TileMask>.Union(in TileMask a, in TileMask b) => a | b;

    public bool Equals(TileMask other) => this == other;

    public override bool Equals(object? obj) => obj is TileMask other && this == other;

    public override int GetHashCode() => HashCode.Combine(low, middle, high);

    public override string ToString() => $"{high:x16}{middle:x16}{low:x16}";
}
