// One match as the history keeps it: what was played, on which board, and every move in the order it was made, so the
// replay player can show it again move by move and a replay code can carry it to another machine.
using System.Globalization;

namespace Salvo.Game;

/// <summary>A played match: its level (a number of the table or a custom definition), board, date, outcome and moves.</summary>
public sealed class MatchRecord
{
    public const string Won = "won";
    public const string Lost = "lost";
    public const string Unfinished = "unfinished";

    /// <summary>Names the match among the records of every copy; a continued match keeps the id it began with.</summary>
    public string Id { get; init; } = NewId();

    /// <summary>The level's number in the table; unused for a custom level.</summary>
    public int Level { get; init; }

    /// <summary>The custom level played; null for a level of the table.</summary>
    public CustomLevel? Custom { get; init; }

    public required long Board { get; init; }

    /// <summary>When the match began, in UTC.</summary>
    public DateTime Date { get; set; }

    /// <summary><see cref="Won"/>, <see cref="Lost"/> or <see cref="Unfinished"/>.</summary>
    public string Outcome { get; set; } = Unfinished;

    /// <summary>The shots fired.</summary>
    public int Shots { get; set; }

    /// <summary>The overlay or a hint was used.</summary>
    public bool Assisted { get; set; }

    /// <summary>Every move in order, as match.json names them: "tap RC", "note RC", "mode", "undo".</summary>
    public List<string> Moves { get; } = [];

    /// <summary>The level the match was played at.</summary>
    public Level LevelPlayed => Custom?.Level ?? Levels.Of(Level);

    /// <summary>The level as the history list names it: "Hard 10", or "Custom 8x8".</summary>
    public string LevelName => Custom is not null ? "Custom " + Custom.Level.Name : LevelPlayed.Name ?? "?";

    /// <summary>The replay code: letters and digits that hold the level, the board and the moves.</summary>
    public string Code => ReplayCode.Encode(this);

    /// <summary>A fresh id: sixteen hex digits.</summary>
    public static string NewId() => Random.Shared.NextInt64().ToString("x16", CultureInfo.InvariantCulture);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{LevelName} board {Board}, {Outcome}, {Moves.Count} moves");
}
