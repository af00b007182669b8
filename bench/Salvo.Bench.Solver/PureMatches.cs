// The fleet a match draws, without the game around it, for solver matches played by the analysis alone.
using Salvo.Analysis;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Bench.Solver;

internal static class PureMatches
{
    /// <summary>The hidden board the game's placement draws for this board number.</summary>
    public static WeightedBoard Fleet(Level level, long board)
    {
        var masks = new UInt128[6];
        foreach (var ship in FleetDrawer.Draw(level, new SeededRandom(board))!)
            foreach (var cell in ship.Cells) masks[ship.Class] |= UInt128.One << cell;
        return new WeightedBoard(1, masks[2], masks[3], masks[4], masks[5]);
    }
}
