// Before the first shot a small board's analysis is the same every match, so it is read from a table the exact walk
// wrote (Openings.Table.cs, by tools/OpeningGen): even a run's first match has it at once.
namespace Salvo.Analysis;

internal static partial class Openings
{
    private static readonly AnalysisResult?[] Served = new AnalysisResult?[3];

    /// <summary>The analysis of a small board with nothing seen yet; null for any other position.</summary>
    public static AnalysisResult? For(Position position)
    {
        var level = position.Rules.Level;
        if (position.Observations.Count != 0 || level is < 0 or > 2) return null;
        // Two threads may both build it; they build the same thing.
        return Served[level] ??= FromTable(level);
    }

    private static AnalysisResult FromTable(int level)
    {
        var tiles = Rules.For(level).Tiles;
        var chances = TableChances.Slice(level * tiles * 5, tiles * 5);
        var result = new AnalysisResult(tiles) { Exact = true, Boards = TableBoards[level] };
        for (var t = 0; t < tiles; t++)
        {
            result.Ship[t] = chances[t * 5];
            for (var c = 2; c <= 5; c++) result.ClassChance[t * 6 + c] = chances[t * 5 + c - 1];
            result.CertainShip[t] = (TableCertainShip[level] >> t & 1) != 0;
            result.CertainWater[t] = (TableCertainWater[level] >> t & 1) != 0;
        }
        return result;
    }

    /// <summary>The opening walked afresh on the calling thread, the way the table was made.</summary>
    public static AnalysisResult Walk(int level)
    {
        var plan = new Plan(new Position(Rules.For(level)));
        var walker = new ExactWalker(plan);
        for (var i = 0; i < ExactWalker.ItemCount(plan); i++) walker.RunItem(i);
        return AnalysisResult.FromExact(plan, walker);
    }
}
