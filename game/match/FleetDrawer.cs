// Fleet placement as draws: the draws and their order decide the board, so a scripted sequence replays it exactly.
using Salvo.Analysis;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>One placed ship: its class, its cells in marking order, its start and its orientation or cross shape.</summary>
public sealed record PlacedShip(int Class, int[] Cells, int Row, int Column, int Orientation);

/// <summary>Lays out a level's fleet from draws, largest class first; every routine works around the ships before it.</summary>
public sealed class FleetDrawer
{
    private readonly Level level;
    private readonly IRandomSource draws;
    private readonly bool[] taken;
    private readonly List<PlacedShip> ships = [];
    private readonly List<int> takenRows = [];

    private FleetDrawer(Level level, IRandomSource draws)
    {
        this.level = level;
        this.draws = draws;
        taken = new bool[level.Side * level.Side];
    }

    private int Side => level.Side;

    /// <summary>
    /// The fleet, or null when <paramref name="attempts"/> boards in a row met a ship with no free place left. Such a
    /// board is drawn afresh from the draws that follow; the levels of the table never meet one.
    /// </summary>
    public static IReadOnlyList<PlacedShip>? Draw(Level level, IRandomSource draws, int attempts = int.MaxValue)
    {
        var drawer = new FleetDrawer(level, draws);
        for (var attempt = 0; attempt < attempts; attempt++)
        {
            if (drawer.TryDraw()) return drawer.ships;
            Array.Clear(drawer.taken);
            drawer.ships.Clear();
            drawer.takenRows.Clear();
        }
        return null;
    }

    /// <summary>The fleet a match on this board number hides, as the analysis's class masks.</summary>
    public static WeightedBoard Hidden(Level level, long board)
    {
        var masks = new TileMask[6];
        foreach (var ship in Draw(level, new SeededRandom(board))!)
            foreach (var cell in ship.Cells) masks[ship.Class] |= TileMask.Bit(cell);
        return new WeightedBoard(1, masks[2], masks[3], masks[4], masks[5]);
    }

    private bool TryDraw()
    {
        if (level.Placement == PlacementFamily.None) return true;
        for (var shipClass = 5; shipClass >= 2; shipClass--)
            for (var i = 0; i < level.Ships[shipClass]; i++)
            {
                var placed = level.Placement switch
                {
                    PlacementFamily.OwnRows => InOwnRow(shipClass),
                    PlacementFamily.CrossAndStraight when shipClass == 5 => Cross(),
                    _ => Straight(shipClass),
                };
                if (placed is null) return false;
                foreach (var cell in placed.Cells) taken[cell] = true;
                ships.Add(placed);
            }
        return true;
    }

    // Rows until one no ship holds yet, then one start column: a discarded row never costs a column draw.
    private PlacedShip? InOwnRow(int shipClass)
    {
        var rows = level.Across[shipClass];
        if (Enumerable.Range(0, rows).All(takenRows.Contains)) return null;
        int row;
        do row = draws.Range(0, rows);
        while (takenRows.Contains(row));
        var column = draws.Range(0, level.Along[shipClass]);
        takenRows.Add(row);
        return new PlacedShip(shipClass, Line(row, column, 1, shipClass), row, column, 0);
    }

    /// <summary>
    /// Draws the orientation once, then the start (row first) until the ship fits. Our rule for a board on which the
    /// drawn orientation has no free place at all (a few Medium boards): the ship takes the other one, and the
    /// search goes on as usual. Nothing extra is drawn, so every other board comes out exactly as its draws say.
    /// </summary>
    private PlacedShip? Straight(int shipClass)
    {
        var orientation = draws.Range(0, 2);
        if (!HasFreePlace(orientation, shipClass)) orientation = 1 - orientation;
        if (!HasFreePlace(orientation, shipClass)) return null;
        var (rows, columns) = Bounds(orientation, shipClass);
        var step = orientation == 1 ? Side : 1;
        while (true)
        {
            var row = draws.Range(0, rows);
            var column = draws.Range(0, columns);
            var cells = Line(row, column, step, shipClass);
            if (IsFree(cells)) return new PlacedShip(shipClass, cells, row, column, orientation);
        }
    }

    private (int Rows, int Columns) Bounds(int orientation, int shipClass) => orientation == 1
        ? (level.Along[shipClass], level.Across[shipClass])
        : (level.Across[shipClass], level.Along[shipClass]);

    private bool HasFreePlace(int orientation, int shipClass)
    {
        var (rows, columns) = Bounds(orientation, shipClass);
        var step = orientation == 1 ? Side : 1;
        for (var row = 0; row < rows; row++)
            for (var column = 0; column < columns; column++)
                if (IsFree(Line(row, column, step, shipClass))) return true;
        return false;
    }

    // A seven-cell cross: a bar of five and two arms, one shape of four drawn first.
    private PlacedShip? Cross()
    {
        var shape = draws.Range(0, 4);
        var barAlongRow = shape is 0 or 2;
        var (along, across) = (level.Along.Five, level.Across.Five);
        if (!Enumerable.Range(0, along * across).Any(p => IsFree(CrossCells(shape, barAlongRow ? 1 + p / along : p / across, barAlongRow ? p % along : 1 + p % across))))
            return null;
        while (true)
        {
            int row, column;
            if (barAlongRow)
            {
                row = draws.Range(1, 1 + across);
                column = draws.Range(0, along);
            }
            else
            {
                row = draws.Range(0, along);
                column = draws.Range(1, 1 + across);
            }
            var cells = CrossCells(shape, row, column);
            if (IsFree(cells)) return new PlacedShip(5, cells, row, column, shape);
        }
    }

    private int[] CrossCells(int shape, int row, int column)
    {
        var start = row * Side + column;
        var bar = Line(row, column, shape is 0 or 2 ? 1 : Side, 5);
        var (arm1, arm2) = Rules.CrossArms(shape, start, Side);
        return [.. bar, arm1, arm2];
    }

    private int[] Line(int row, int column, int step, int length)
    {
        var cells = new int[length];
        for (var k = 0; k < length; k++) cells[k] = row * Side + column + k * step;
        return cells;
    }

    private bool IsFree(int[] cells) => cells.All(cell => !taken[cell]);
}
