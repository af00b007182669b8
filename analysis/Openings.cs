// Before the first shot a small board's analysis is the same every match, so it is read from a table the exact walk
// wrote (Openings.Table.cs, by tools/OpeningGen): even a run's first match has it at once.
namespace Salvo.Analysis;

internal static partial class Openings
{
    private static readonly AnalysisResult?[] Served = new AnalysisResult?[TableBoards.Length];

    /// <summary>The analysis of a board of the table with nothing seen yet; null for any other position.</summary>
    public static AnalysisResult? For(Position position)
    {
        var row = Array.IndexOf(TableShapes, position.Rules.Shape);
        if (position.Observations.Count != 0 || row < 0) return null;
        // Two threads may both build it; they build the same thing.
        return Served[row] ??= FromTable(row);
    }

    private static AnalysisResult FromTable(int row)
    {
        var tiles = TableShapes[row].Side * TableShapes[row].Side;
        var offset = 0;
        for (var before = 0; before < row; before++) offset += TableShapes[before].Side * TableShapes[before].Side * 5;
        var chances = TableChances.Slice(offset, tiles * 5);
        var result = new AnalysisResult(tiles) { Exact = true, Boards = TableBoards[row] };
        for (var t = 0; t < tiles; t++)
        {
            result.Ship[t] = chances[t * 5];
            for (var c = 2; c <= 5; c++) result.ClassChance[t * 6 + c] = chances[t * 5 + c - 1];
            result.CertainShip[t] = (TableCertainShip[row] >> t & 1) != 0;
            result.CertainWater[t] = (TableCertainWater[row] >> t & 1) != 0;
        }
        return result;
    }

    /// <summary>The opening walked afresh on the calling thread, the way the table was made.</summary>
    public static AnalysisResult Walk(LevelShape shape)
    {
        var plan = new Plan(new Position(Rules.Of(shape)));
        var walker = ExactWalker.For(plan);
        for (var i = 0; i < ExactWalker.ItemCount(plan); i++) walker.RunItem(i);
        return AnalysisResult.FromExact(plan, walker);
    }
}
