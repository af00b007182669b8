// What the player of a match has seen, read off the board: each reported shot's tiles and classes, each declaration.
using System.Globalization;
using Salvo.Analysis;

namespace Salvo.Game;

/// <summary>Reads the position the player knows from the match's tiles.</summary>
public static class PlayerView
{
    /// <summary>The known position; <paramref name="declared"/> and <paramref name="free"/> as tile masks.</summary>
    public static Position Read(CreateFields match, out TileMask declared, out TileMask free)
    {
        var position = new Position(Rules.Of(match.LevelPlayed.Shape));
        var shots = new List<int>?[match.atisNo + 1];
        declared = TileMask.Zero;
        free = TileMask.Zero;
        for (var i = 0; i < match.tiles.Count; i++)
        {
            var stats = match.tiles[i].GetComponent<TileStats>()!;
            if (!stats.tileRevealed) free |= TileMask.Bit(i);
            if (stats.IsDeclared)
            {
                position.AddDeclaration(i, ClassOf(stats));
                declared |= TileMask.Bit(i);
            }
            // Each report writes its shot number first on every tile of the shot.
            var record = stats.durumGostergesi;
            var space = record.IndexOf(' ');
            if (space > 0 && int.TryParse(record.AsSpan(0, space), NumberStyles.None, CultureInfo.InvariantCulture, out var shot) && shot < shots.Length)
                (shots[shot] ??= new List<int>()).Add(i);
        }
        foreach (var tilesOfShot in shots)
        {
            if (tilesOfShot is null) continue;
            var classes = tilesOfShot.Select(t => ClassOf(match.tiles[t].GetComponent<TileStats>()!)).ToArray();
            position.AddShot(tilesOfShot.ToArray(), classes);
        }
        return position;
    }

    // The class the report shows for the tile: what the player reads, never more.
    private static int ClassOf(TileStats stats) => CreateFields.ReportCode(stats) is var code && code != " " ? code[0] - '0' : 0;
}
