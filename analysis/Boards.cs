// Whole boards drawn with their weights, for questions the per-tile chances cannot answer (what a shot of several tiles tells).
namespace Salvo.Analysis;

/// <summary>One fitting board: its cells of each class digit, and its weight against the others drawn.</summary>
public readonly record struct WeightedBoard(double Weight, TileMask Two, TileMask Three, TileMask Four, TileMask Five)
{
    /// <summary>The class digit under a tile, 0 for water.</summary>
    public int ClassAt(int tile)
    {
        return Two.Has(tile) ? 2 : Three.Has(tile) ? 3 : Four.Has(tile) ? 4 : Five.Has(tile) ? 5 : 0;
    }
}

public static class Boards
{
    /// <summary>Draws boards that fit the position, each weighted back to the routines' chance of drawing it.</summary>
    public static List<WeightedBoard> Sample(Position position, int count, ulong seed)
    {
        var sampler = Sampler.For(new Plan(position), seed);
        var boards = new List<WeightedBoard>(count);
        for (var i = 0; i < count * 20 && boards.Count < count; i++)
        {
            sampler.DrawOne();
            if (sampler.LastWeight > 0)
                boards.Add(new WeightedBoard(sampler.LastWeight, sampler.LastCells(2), sampler.LastCells(3), sampler.LastCells(4), sampler.LastCells(5)));
        }
        return boards;
    }

    /// <summary>The entropy, in bits, of the report a shot on these tiles would get, over the boards.</summary>
    public static double ReportEntropy(IReadOnlyList<WeightedBoard> boards, ReadOnlySpan<int> tiles)
    {
        var mass = new Dictionary<int, double>();
        double total = 0;
        foreach (var board in boards)
        {
            // The report is a multiset: count each class digit in its own base-4 place.
            var key = 0;
            foreach (var t in tiles)
            {
                var c = board.ClassAt(t);
                if (c != 0) key += 1 << (2 * (c - 2));
            }
            mass[key] = mass.GetValueOrDefault(key) + board.Weight;
            total += board.Weight;
        }
        double h = 0;
        foreach (var m in mass.Values)
        {
            var p = m / total;
            if (p > 0) h -= p * Math.Log2(p);
        }
        return h;
    }
}
