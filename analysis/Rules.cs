// What each level's placement routines can draw: the ships in drawing order, their candidate places and how a place is chosen.
using System.Numerics;

namespace Salvo.Analysis;

/// <summary>One place a ship can take: its cells, the cells that keep it out, and the orientation or shape drawn for it.</summary>
public readonly record struct Candidate(UInt128 Cells, UInt128 Block, int Group, int Row, int Column);

/// <summary>
/// The places of one kind of ship and how a routine picks one: a group (orientation or shape) is drawn, each with the same
/// chance, then a place uniformly among the free places of that group. With <see cref="FlipWhenBlocked"/>, a drawn
/// orientation without a free place gives way to the other one.
/// </summary>
public sealed class ShipKind
{
    public ShipKind(int shipClass, int groups, bool flipWhenBlocked, IReadOnlyList<Candidate> candidates)
    {
        Class = shipClass;
        Groups = groups;
        FlipWhenBlocked = flipWhenBlocked;
        Candidates = candidates.ToArray();
    }

    /// <summary>The class digit, 2 to 5.</summary>
    public int Class { get; }

    public int Groups { get; }

    public bool FlipWhenBlocked { get; }

    public Candidate[] Candidates { get; }
}

/// <summary>A level: the board side, the taps per shot, and the ships in the order the routines place them.</summary>
public sealed class Rules
{
    private Rules(int level, int side, int tapsPerShot, ShipKind[] kinds, int[] order)
    {
        Level = level;
        Side = side;
        TapsPerShot = tapsPerShot;
        Kinds = kinds;
        ShipKinds = order;
        var perClass = new int[6];
        foreach (var k in order) perClass[kinds[k].Class]++;
        ShipsOfClass = perClass;
        long orders = 1;
        foreach (var n in perClass) for (var f = 2; f <= n; f++) orders *= f;
        OrdersPerFleet = orders;
    }

    public int Level { get; }

    public int Side { get; }

    public int Tiles => Side * Side;

    public int TapsPerShot { get; }

    /// <summary>The distinct kinds of ship; ships of one class at one level share a kind.</summary>
    public ShipKind[] Kinds { get; }

    /// <summary>For each ship in drawing order, the index of its kind.</summary>
    public int[] ShipKinds { get; }

    /// <summary>Ships of each class digit (index 2 to 5).</summary>
    public int[] ShipsOfClass { get; }

    /// <summary>How many drawing orders give one and the same fleet: ships of one class can be drawn in any order.</summary>
    public long OrdersPerFleet { get; }

    public int Ships => ShipKinds.Length;

    private static readonly Lazy<Rules>[] Levels = Enumerable.Range(0, 4).Select(l => new Lazy<Rules>(() => Build(l))).ToArray();

    private Bits192[][][]? cover;
    private Bits192[][]? groupMasks;

    /// <summary>The rules of a level 0 to 3; any other level has no fleet to analyse.</summary>
    public static Rules For(int level) =>
        level is >= 0 and <= 3 ? Levels[level].Value : throw new ArgumentOutOfRangeException(nameof(level), level, "levels are 0 to 3");

    /// <summary>Per kind and place, the places of every kind it blocks: the routine draws among the free ones only.</summary>
    internal Bits192[][][] Cover
    {
        get
        {
            if (cover is null) BuildCover();
            return cover!;
        }
    }

    /// <summary>Per kind and group, its places.</summary>
    internal Bits192[][] GroupMasks
    {
        get
        {
            if (groupMasks is null) BuildCover();
            return groupMasks!;
        }
    }

    private void BuildCover()
    {
        var kinds = Kinds;
        var masks = new Bits192[kinds.Length][];
        var table = new Bits192[kinds.Length][][];
        for (var k = 0; k < kinds.Length; k++)
        {
            masks[k] = new Bits192[kinds[k].Groups];
            for (var q = 0; q < kinds[k].Candidates.Length; q++) masks[k][kinds[k].Candidates[q].Group].Set(q);
            table[k] = new Bits192[kinds[k].Candidates.Length][];
            for (var p = 0; p < kinds[k].Candidates.Length; p++)
            {
                var row = new Bits192[kinds.Length];
                var cells = kinds[k].Candidates[p].Cells;
                for (var k2 = 0; k2 < kinds.Length; k2++)
                    for (var q = 0; q < kinds[k2].Candidates.Length; q++)
                        if ((kinds[k2].Candidates[q].Block & cells) != UInt128.Zero) row[k2].Set(q);
                table[k][p] = row;
            }
        }
        groupMasks = masks;
        Interlocked.CompareExchange(ref cover, table, null);
    }

    private static Rules Build(int level) => level switch
    {
        0 => Easy(),
        1 => SmallBoard(1, 2),
        2 => SmallBoard(2, 3),
        3 => LargeBoard(),
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "levels are 0 to 3"),
    };

    private static UInt128 Bit(int index) => UInt128.One << index;

    private static UInt128 Line(int side, int row, int column, int length, bool alongColumn)
    {
        var cells = UInt128.Zero;
        for (var k = 0; k < length; k++)
            cells |= alongColumn ? Bit((row + k) * side + column) : Bit(row * side + column + k);
        return cells;
    }

    // Easy: each ship takes a row of its own, so a place is kept out by any ship in its row.
    private static Rules Easy()
    {
        const int side = 6;
        ShipKind RowShip(int shipClass, int length, int columnBound)
        {
            var list = new List<Candidate>();
            for (var r = 0; r < side; r++)
                for (var c = 0; c < columnBound; c++)
                    list.Add(new Candidate(Line(side, r, c, length, false), Line(side, r, 0, side, false), 0, r, c));
            return new ShipKind(shipClass, 1, false, list);
        }
        var kinds = new[] { RowShip(5, 5, 2), RowShip(4, 4, 3), RowShip(3, 3, 3), RowShip(2, 2, 5) };
        return new Rules(0, side, 2, kinds, new[] { 0, 1, 2, 3 });
    }

    private static ShipKind Straight(int side, int shipClass, int length, int bound)
    {
        var list = new List<Candidate>();
        for (var g = 0; g < 2; g++)
            for (var r = 0; r < bound; r++)
                for (var c = 0; c < bound; c++)
                {
                    var cells = Line(side, r, c, length, g == 1);
                    list.Add(new Candidate(cells, cells, g, r, c));
                }
        return new ShipKind(shipClass, 2, true, list);
    }

    private static Rules SmallBoard(int level, int taps)
    {
        const int side = 6;
        var five = new List<Candidate>();
        for (var g = 0; g < 2; g++)
        {
            var (rows, columns) = g == 1 ? (2, 6) : (6, 2);
            for (var r = 0; r < rows; r++)
                for (var c = 0; c < columns; c++)
                {
                    var cells = Line(side, r, c, 5, g == 1);
                    five.Add(new Candidate(cells, cells, g, r, c));
                }
        }
        var kinds = new[]
        {
            new ShipKind(5, 2, false, five),
            Straight(side, 4, 4, 3),
            Straight(side, 3, 3, 4),
            Straight(side, 2, 2, 5),
        };
        return new Rules(level, side, taps, kinds, new[] { 0, 1, 2, 3 });
    }

    private static Rules LargeBoard()
    {
        const int side = 10;
        var cross = new List<Candidate>();
        for (var shape = 0; shape < 4; shape++)
        {
            var barAlongRow = shape is 0 or 2;
            var (r0, r1, c0, c1) = barAlongRow ? (1, 9, 0, 6) : (0, 6, 1, 9);
            for (var r = r0; r < r1; r++)
                for (var c = c0; c < c1; c++)
                {
                    var s = r * side + c;
                    var cells = Line(side, r, c, 5, !barAlongRow);
                    var (arm1, arm2) = shape switch
                    {
                        0 => (s + 3 - side, s + 3 + side),
                        1 => (s + 3 * side - 1, s + 3 * side + 1),
                        2 => (s + 1 - side, s + 1 + side),
                        _ => (s + side - 1, s + side + 1),
                    };
                    cells |= Bit(arm1) | Bit(arm2);
                    cross.Add(new Candidate(cells, cells, shape, r, c));
                }
        }
        var kinds = new[]
        {
            new ShipKind(5, 4, false, cross),
            Straight(side, 4, 4, 7),
            Straight(side, 3, 3, 8),
            Straight(side, 2, 2, 9),
        };
        return new Rules(3, side, 3, kinds, new[] { 0, 1, 2, 2, 3, 3, 3 });
    }
}
