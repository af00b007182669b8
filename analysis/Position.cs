// What the player has seen: each reported shot with its class multiset, and each correct declaration.
using System.Numerics;

namespace Salvo.Analysis;

/// <summary>Tiles that were reported together and how many cells of each class (index 2 to 5) lie under them.</summary>
public sealed class Observation
{
    public Observation(TileMask tiles, ReadOnlySpan<int> classCounts)
    {
        Tiles = tiles;
        Size = TileMask.PopCount(tiles);
        var counts = new int[6];
        var ships = 0;
        for (var c = 2; c <= 5; c++)
        {
            counts[c] = c < classCounts.Length ? classCounts[c] : 0;
            ships += counts[c];
        }
        if (ships > Size) throw new ArgumentException($"{ships} ship cells reported under {Size} tiles");
        counts[0] = Size - ships;
        Counts = counts;
    }

    public TileMask Tiles { get; }

    public int Size { get; }

    /// <summary>Index 0 the water tiles, 2 to 5 the cells of that class.</summary>
    public int[] Counts { get; }
}

/// <summary>A match as the player knows it.</summary>
public sealed class Position
{
    private readonly List<Observation> observations = new();

    public Position(Rules rules) => Rules = rules;

    public Rules Rules { get; }

    public IReadOnlyList<Observation> Observations => observations;

    /// <summary>Tiles of reported shots and declared tiles.</summary>
    public TileMask Seen { get; private set; }

    /// <summary>Tiles declared as ship cells.</summary>
    public TileMask Declared { get; private set; }

    /// <summary>A reported shot: its tiles and the class digit under each (0 for water), in any order.</summary>
    public void AddShot(ReadOnlySpan<int> tiles, ReadOnlySpan<int> classes)
    {
        if (tiles.Length != classes.Length) throw new ArgumentException("one class per tile");
        var mask = TileMask.Zero;
        Span<int> counts = stackalloc int[6];
        for (var i = 0; i < tiles.Length; i++)
        {
            mask |= Tile(tiles[i]);
            if (classes[i] is >= 2 and <= 5) counts[classes[i]]++;
            else if (classes[i] != 0) throw new ArgumentException($"class {classes[i]} is not 0 or 2 to 5");
        }
        Add(new Observation(mask, counts));
    }

    /// <summary>A correct declaration: the tile holds a cell of this class.</summary>
    public void AddDeclaration(int tile, int shipClass)
    {
        if (shipClass is < 2 or > 5) throw new ArgumentException($"class {shipClass} is not 2 to 5");
        Span<int> counts = stackalloc int[6];
        counts[shipClass] = 1;
        Add(new Observation(Tile(tile), counts));
        Declared |= Tile(tile);
    }

    public void Add(Observation observation)
    {
        observations.Add(observation);
        Seen |= observation.Tiles;
    }

    private TileMask Tile(int index)
    {
        if ((uint)index >= (uint)Rules.Tiles) throw new ArgumentOutOfRangeException(nameof(index), index, $"tiles are 0 to {Rules.Tiles - 1}");
        return TileMask.Bit(index);
    }
}
