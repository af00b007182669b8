// What to do next from an analysis: declare a certain ship cell, or shoot where the report says the most.
namespace Salvo.Analysis;

public readonly record struct Hint(int Tile, bool Declare);

public static class Advice
{
    /// <summary>
    /// A certain ship cell not yet declared, if there is one; otherwise the free tile whose class is most uncertain
    /// (the most information its report can give); -1 when neither exists.
    /// </summary>
    public static Hint Next(AnalysisResult result, TileMask declared, TileMask free)
    {
        for (var t = 0; t < result.Ship.Length; t++)
            if (result.CertainShip[t] && !declared.Has(t)) return new Hint(t, true);
        var best = -1;
        var bestGain = 0.0;
        for (var t = 0; t < result.Ship.Length; t++)
        {
            if (!free.Has(t)) continue;
            var gain = Entropy(result, t);
            if (gain > bestGain + 1e-12)
            {
                best = t;
                bestGain = gain;
            }
        }
        return new Hint(best, false);
    }

    /// <summary>The entropy, in bits, of what one tile holds: water or a cell of class 2 to 5.</summary>
    public static double Entropy(AnalysisResult result, int tile)
    {
        if (result.CertainShip[tile] && result.CertainWater[tile]) return 0;
        var water = Math.Clamp(1 - result.Ship[tile], 0, 1);
        var sum = Term(water);
        for (var c = 2; c <= 5; c++) sum += Term(result.ClassChance[tile * 6 + c]);
        return sum;
    }

    private static double Term(double p) => p <= 1e-15 ? 0 : -p * Math.Log2(p);
}

public static class ShotAdvice
{
    /// <summary>
    /// The free tile to tap next: with no shot under way, the one whose class is most uncertain; within a shot,
    /// the one that makes the shot's report tell the most over the boards drawn.
    /// </summary>
    public static int NextTap(AnalysisResult result, IReadOnlyList<WeightedBoard> boards, ReadOnlySpan<int> shotSoFar, TileMask free)
    {
        if (shotSoFar.Length == 0 || boards.Count == 0) return Advice.Next(result, TileMask.All, free).Tile;
        Span<int> shot = stackalloc int[shotSoFar.Length + 1];
        shotSoFar.CopyTo(shot);
        var best = -1;
        var bestGain = -1.0;
        for (var t = 0; t < result.Ship.Length; t++)
        {
            if (!free.Has(t)) continue;
            shot[^1] = t;
            var gain = Boards.ReportEntropy(boards, shot);
            if (gain > bestGain + 1e-9)
            {
                best = t;
                bestGain = gain;
            }
        }
        return best;
    }
}
