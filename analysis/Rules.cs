// What each level's placement routines can draw: the ships in drawing order, their candidate places and how a place is chosen.
using System.Numerics;

namespace Salvo.Analysis;

/// <summary>One place a ship can take: its cells, the cells that keep it out, and the orientation or shape drawn for it.</summary>
public readonly record struct Candidate(TileMask Cells, TileMask Block, int Group, int Row, int Column);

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

/// <summary>A count or a bound for each ship class: class 2, 3, 4 and 5.</summary>
public readonly record struct PerClass(int Two, int Three, int Four, int Five)
{
    /// <summary>The value of a class digit 2 to 5.</summary>
    public int this[int shipClass] => shipClass switch
    {
        2 => Two,
        3 => Three,
        4 => Four,
        5 => Five,
        _ => throw new ArgumentOutOfRangeException(nameof(shipClass), shipClass, "ship classes are 2 to 5"),
    };

    /// <summary>A value per class from a rule over the class digit.</summary>
    public static PerClass Each(Func<int, int> ofClass) => new(ofClass(2), ofClass(3), ofClass(4), ofClass(5));
}

/// <summary>How the placement routines lay a fleet out.</summary>
public enum Layout
{
    /// <summary>Straight ships, each along a row of its own.</summary>
    OwnRows,

    /// <summary>Straight ships along rows or columns.</summary>
    RowsOrColumns,

    /// <summary>Class 5 is a seven-cell cross; the other ships are straight, along rows or columns.</summary>
    CrossAndStraight,
}

/// <summary>
/// A level as the placement routines see it. A ship starts at an offset in [0, <see cref="Along"/>) along its length
/// and in [0, <see cref="Across"/>) across it (the cross: in [1, 1 + Across), its arms reach one further on each side).
/// </summary>
public readonly record struct LevelShape(int Side, int TapsPerShot, Layout Layout, PerClass Ships, PerClass Along, PerClass Across)
{
    /// <summary>Cells a ship of the class covers.</summary>
    public int CellsOf(int shipClass) => shipClass == 5 && Layout == Layout.CrossAndStraight ? 7 : shipClass;
}

/// <summary>A level: the board side, the taps per shot, and the ships in the order the routines place them.</summary>
public sealed class Rules
{
    private Rules(LevelShape shape, ShipKind[] kinds, int[] order)
    {
        Shape = shape;
        Side = shape.Side;
        TapsPerShot = shape.TapsPerShot;
        Kinds = kinds;
        ShipKinds = order;
        var perClass = new int[6];
        foreach (var k in order) perClass[kinds[k].Class]++;
        ShipsOfClass = perClass;
        long orders = 1;
        foreach (var n in perClass) for (var f = 2; f <= n; f++) orders *= f;
        OrdersPerFleet = orders;
        double boards = 1;
        foreach (var k in order) boards *= kinds[k].Candidates.Length;
        Sampled = boards / orders > ExactBoardLimit;
    }

    // Above this many boards at most, an exact count of a position would keep the player waiting: the analysis samples.
    private const double ExactBoardLimit = 1e9;

    /// <summary>The definition these rules were built from.</summary>
    public LevelShape Shape { get; }

    /// <summary>The analysis estimates by drawing boards first: too many boards to count before the first shots.</summary>
    public bool Sampled { get; }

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

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<LevelShape, Lazy<Rules>> Built = new();

    private PlaceSet[][][]? cover;
    private PlaceSet[][]? groupMasks;


    /// <summary>Tiles of the largest board the analysis takes: 12x12.</summary>
    public const int MaxTiles = 144;

    /// <summary>The rules of a level, built once per definition.</summary>
    public static Rules Of(LevelShape shape) =>
        Built.GetOrAdd(shape, s => new Lazy<Rules>(() => Build(s))).Value;

    /// <summary>
    /// Null when the analysis can take the level, else why not: its tiles and each kind's places must fit the
    /// analysis's bit sets.
    /// </summary>
    public static string? Refusal(LevelShape shape)
    {
        if (shape.Side * shape.Side > MaxTiles) return $"a side of {shape.Side} has more tiles than the analysis holds ({MaxTiles})";
        var rules = Of(shape);
        foreach (var kind in rules.Kinds)
            if (kind.Candidates.Length > PlaceSet.Capacity)
                return $"class {kind.Class} has {kind.Candidates.Length} places, more than the analysis holds ({PlaceSet.Capacity})";
        return null;
    }

    /// <summary>The board and every kind's places fit the narrow sets, which the exact count then walks.</summary>
    internal bool Narrow => Tiles <= 128 && Kinds.All(k => k.Candidates.Length <= NarrowPlaces.Capacity);

    /// <summary>The place sets in the width the level fits, made when first asked (<see cref="PlaceTables{TPlaces}"/>).</summary>
    internal object? PlaceTables;

    /// <summary>The places' tiles in the width the level fits, made by the first exact count (<see cref="WalkTables{TTiles}"/>).</summary>
    internal object? WalkTables;

    /// <summary>Per kind and place, the places of every kind it blocks: the routine draws among the free ones only.</summary>
    internal PlaceSet[][][] Cover
    {
        get
        {
            if (cover is null) BuildCover();
            return cover!;
        }
    }

    /// <summary>Per kind and group, its places.</summary>
    internal PlaceSet[][] GroupMasks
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
        var masks = new PlaceSet[kinds.Length][];
        var table = new PlaceSet[kinds.Length][][];
        for (var k = 0; k < kinds.Length; k++)
        {
            masks[k] = new PlaceSet[kinds[k].Groups];
            for (var q = 0; q < kinds[k].Candidates.Length; q++) masks[k][kinds[k].Candidates[q].Group].Set(q);
            table[k] = new PlaceSet[kinds[k].Candidates.Length][];
            for (var p = 0; p < kinds[k].Candidates.Length; p++)
            {
                var row = new PlaceSet[kinds.Length];
                var cells = kinds[k].Candidates[p].Cells;
                for (var k2 = 0; k2 < kinds.Length; k2++)
                    for (var q = 0; q < kinds[k2].Candidates.Length; q++)
                        if ((kinds[k2].Candidates[q].Block & cells) != TileMask.Zero) row[k2].Set(q);
                table[k][p] = row;
            }
        }
        groupMasks = masks;
        Interlocked.CompareExchange(ref cover, table, null);
    }

    private static TileMask Line(int side, int row, int column, int length, bool alongColumn)
    {
        var cells = TileMask.Zero;
        for (var k = 0; k < length; k++)
            cells |= alongColumn ? TileMask.Bit((row + k) * side + column) : TileMask.Bit(row * side + column + k);
        return cells;
    }

    // Largest class first, each ship as often as the level has it; ships of one class share a kind.
    private static Rules Build(LevelShape shape)
    {
        if (shape.Side * shape.Side > MaxTiles) throw new ArgumentOutOfRangeException(nameof(shape), shape.Side, $"at most {MaxTiles} tiles");
        var kinds = new List<ShipKind>();
        var order = new List<int>();
        for (var shipClass = 5; shipClass >= 2; shipClass--)
        {
            var count = shape.Ships[shipClass];
            if (count == 0) continue;
            kinds.Add(KindOf(shape, shipClass));
            for (var i = 0; i < count; i++) order.Add(kinds.Count - 1);
        }
        return new Rules(shape, kinds.ToArray(), order.ToArray());
    }

    private static ShipKind KindOf(LevelShape shape, int shipClass) => shape.Layout switch
    {
        Layout.OwnRows => RowShip(shape, shipClass),
        Layout.CrossAndStraight when shipClass == 5 => Cross(shape),
        _ => Straight(shape, shipClass),
    };

    // Each ship takes a row of its own, so a place is kept out by any ship in its row.
    private static ShipKind RowShip(LevelShape shape, int shipClass)
    {
        var side = shape.Side;
        var list = new List<Candidate>();
        for (var r = 0; r < shape.Across[shipClass]; r++)
            for (var c = 0; c < shape.Along[shipClass]; c++)
                list.Add(new Candidate(Line(side, r, c, shipClass, false), Line(side, r, 0, side, false), 0, r, c));
        return new ShipKind(shipClass, 1, false, list);
    }

    // Along a row (group 0) or a column (group 1); a drawn orientation without a free place gives way to the other.
    private static ShipKind Straight(LevelShape shape, int shipClass)
    {
        var side = shape.Side;
        var (along, across) = (shape.Along[shipClass], shape.Across[shipClass]);
        var list = new List<Candidate>();
        for (var g = 0; g < 2; g++)
        {
            var (rows, columns) = g == 1 ? (along, across) : (across, along);
            for (var r = 0; r < rows; r++)
                for (var c = 0; c < columns; c++)
                {
                    var cells = Line(side, r, c, shipClass, g == 1);
                    list.Add(new Candidate(cells, cells, g, r, c));
                }
        }
        return new ShipKind(shipClass, 2, true, list);
    }

    // Four shapes of a bar of five with two arms: across the bar's fourth cell or its second, on either side.
    private static ShipKind Cross(LevelShape shape)
    {
        var side = shape.Side;
        var (along, across) = (shape.Along.Five, shape.Across.Five);
        var cross = new List<Candidate>();
        for (var group = 0; group < 4; group++)
        {
            var barAlongRow = group is 0 or 2;
            var (r0, r1, c0, c1) = barAlongRow ? (1, 1 + across, 0, along) : (0, along, 1, 1 + across);
            for (var r = r0; r < r1; r++)
                for (var c = c0; c < c1; c++)
                {
                    var s = r * side + c;
                    var cells = Line(side, r, c, 5, !barAlongRow);
                    var (arm1, arm2) = CrossArms(group, s, side);
                    cells |= TileMask.Bit(arm1) | TileMask.Bit(arm2);
                    cross.Add(new Candidate(cells, cells, group, r, c));
                }
        }
        return new ShipKind(5, 4, false, cross);
    }

    /// <summary>The two arm cells of a cross of the shape that starts its bar at cell <paramref name="start"/>.</summary>
    public static (int, int) CrossArms(int shape, int start, int side) => shape switch
    {
        0 => (start + 3 - side, start + 3 + side),
        1 => (start + 3 * side - 1, start + 3 * side + 1),
        2 => (start + 1 - side, start + 1 + side),
        _ => (start + side - 1, start + side + 1),
    };
}
