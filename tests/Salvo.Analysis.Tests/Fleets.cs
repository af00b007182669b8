// Boards written as grids ('.' water, a digit the class of the cell) and the reports a shot on them gets.
namespace Salvo.Analysis.Tests;

internal static class Fleets
{
    public static int[] Grid(params string[] rows)
    {
        var side = rows.Length;
        var cells = new int[side * side];
        for (var r = 0; r < side; r++)
            for (var c = 0; c < side; c++)
                cells[r * side + c] = rows[r][c] == '.' ? 0 : rows[r][c] - '0';
        return cells;
    }

    /// <summary>A tile by its name: row digit then column digit.</summary>
    public static int Tile(string name, int side) => (name[0] - '0') * side + (name[1] - '0');

    public static Position Seen(int level, int[] truth, IEnumerable<int[]> shots, IEnumerable<int> declared)
    {
        var position = new Position(Rules.For(level));
        foreach (var shot in shots) position.AddShot(shot, shot.Select(t => truth[t]).ToArray());
        foreach (var t in declared) position.AddDeclaration(t, truth[t]);
        return position;
    }

    /// <summary>A board drawn at random and a position of shots on it in a random order, the order kept for what follows.</summary>
    public static (WeightedBoard Truth, int[] Order, Position Position) RandomlyShot(int level, int shots, int seed)
    {
        var rules = Rules.For(level);
        var truth = Boards.Sample(new Position(rules), 1, (ulong)seed)[0];
        var order = Enumerable.Range(0, rules.Tiles).ToArray();
        new Random(seed).Shuffle(order);
        var position = new Position(rules);
        for (var s = 0; s < shots; s++)
        {
            var tiles = order.AsSpan(s * rules.TapsPerShot, rules.TapsPerShot).ToArray();
            position.AddShot(tiles, tiles.Select(truth.ClassAt).ToArray());
        }
        return (truth, order, position);
    }

    // The draws of the worked Hard 10 example: a shape-3 cross, then the straight ships.
    public static readonly int[] Hard10Example = Hard10(
        (5, new[] { 46, 56, 66, 76, 86, 55, 57 }), (4, new[] { 11, 21, 31, 41 }), (3, new[] { 15, 16, 17 }),
        (3, new[] { 62, 63, 64 }), (2, new[] { 23, 33 }), (2, new[] { 12, 13 }), (2, new[] { 43, 44 }));

    private static int[] Hard10(params (int Class, int[] Cells)[] ships)
    {
        var cells = new int[100];
        foreach (var (c, list) in ships)
            foreach (var t in list) cells[t] = c;
        return cells;
    }
}
