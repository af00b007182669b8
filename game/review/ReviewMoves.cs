// A record's moves as the review reads them: the fired shots and the declarations, in order, with what the board
// showed under each. Only accepted moves are recorded, so the taps of a shot and the declarations are read off the
// mode alone, as the saved match counts its shots.
using Salvo.Analysis;

namespace Salvo.Game;

/// <summary>The review's view of a recorded match.</summary>
public static class ReviewMoves
{
    /// <summary>
    /// The shots and declarations of the moves, and for each count of moves applied (0 to all) how many of them were
    /// complete: the replay player's step n shows review step done[n] - 1.
    /// </summary>
    public static (List<MatchMove> Moves, int[] Done) Read(MatchRecord record, WeightedBoard hidden)
    {
        var level = record.LevelPlayed;
        var side = level.Side;
        var tileOf = new Dictionary<string, int>();
        for (var t = 0; t < side * side; t++) tileOf[CreateFields.TileName(t / side, t % side, side)] = t;
        var moves = new List<MatchMove>();
        var done = new int[record.Moves.Count + 1];
        var open = new List<int>();
        var flagMode = false;
        for (var i = 0; i < record.Moves.Count; i++)
        {
            var move = record.Moves[i];
            if (move == SavedMatch.Mode) flagMode = !flagMode;
            else if (move == SavedMatch.Undo && open.Count > 0) open.RemoveAt(open.Count - 1);
            else if (move.StartsWith(SavedMatch.Tap + " ", StringComparison.Ordinal) && tileOf.TryGetValue(move[(SavedMatch.Tap.Length + 1)..], out var tile))
            {
                var shipClass = hidden.ClassAt(tile);
                if (flagMode) moves.Add(MatchMove.Declaration(tile, shipClass, shipClass != 0));
                else
                {
                    open.Add(tile);
                    if (open.Count == level.TapsPerShot)
                    {
                        moves.Add(MatchMove.Shot([.. open], [.. open.Select(hidden.ClassAt)]));
                        open.Clear();
                    }
                }
            }
            done[i + 1] = moves.Count;
        }
        return (moves, done);
    }

    /// <summary>The board of a laid-out match as class masks, read on the frame for a worker to take.</summary>
    public static WeightedBoard Hidden(CreateFields match)
    {
        var masks = new TileMask[6];
        for (var t = 0; t < match.tiles.Count; t++)
        {
            var stats = match.tiles[t].GetComponent<TileStats>()!;
            if (!stats.isMine) continue;
            var shipClass = stats.isBesli ? 5 : stats.isDortlu ? 4 : stats.isUclu ? 3 : 2;
            masks[shipClass] |= TileMask.Bit(t);
        }
        return new WeightedBoard(1, masks[2], masks[3], masks[4], masks[5]);
    }
}
