// A match as match.json keeps it: the board and every move in order, so playing the moves again on the same board
// gives back the same position through the same code a player's taps take.
using System.Globalization;
using System.Text.Json;

namespace Salvo.Game;

/// <summary>One match under way: its level, board, statistics entry and moves.</summary>
public sealed class SavedMatch
{
    /// <summary>The file's format; a file of another one is not ours to read.</summary>
    public const int Format = 1;

    public const string Tap = "tap";
    public const string Note = "note";
    public const string Mode = "mode";
    public const string Undo = "undo";

    /// <summary>Names this match among the saves of every copy.</summary>
    public required string Id { get; init; }

    /// <summary>The process that plays it; one that is gone leaves it to be continued.</summary>
    public int Process { get; set; }
    public required int Level { get; init; }
    public required long Board { get; init; }

    /// <summary>The day whose daily this match plays; null for any other board.</summary>
    public DateOnly? Daily { get; init; }

    /// <summary>Its entry in the statistics' open list; null before it counts.</summary>
    public string? StatsId { get; set; }
    public int StreakBefore { get; set; }
    public bool Assisted { get; set; }
    public bool Overlay { get; set; }

    /// <summary>Every move in order: "tap 23", "note 23", "mode", "undo".</summary>
    public List<string> Moves { get; } = [];

    public static string TapMove(string tile) => Tap + " " + tile;

    public static string NoteMove(string tile) => Note + " " + tile;

    /// <summary>The fired shots: every tap but those of the shot under way and the declarations.</summary>
    public int Shots
    {
        get
        {
            var taps = Levels.Of(Level).TapsPerShot;
            int shots = 0, open = 0;
            var flagMode = false;
            foreach (var move in Moves)
            {
                if (move == Mode) flagMode = !flagMode;
                else if (move == Undo && open > 0) open--;
                else if (!flagMode && move.StartsWith(Tap + " ", StringComparison.Ordinal) && ++open == taps)
                {
                    shots++;
                    open = 0;
                }
            }
            return shots;
        }
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", Format);
            writer.WriteString("id", Id);
            writer.WriteNumber("pid", Process);
            writer.WriteNumber("level", Level);
            writer.WriteNumber("board", Board);
            if (Daily is { } daily) writer.WriteString("daily", DailyBoard.Text(daily));
            if (StatsId is not null) writer.WriteString("statsId", StatsId);
            writer.WriteNumber("streakBefore", StreakBefore);
            writer.WriteBoolean("assisted", Assisted);
            writer.WriteBoolean("overlay", Overlay);
            writer.WriteStartArray("moves");
            foreach (var move in Moves) writer.WriteStringValue(move);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The match the bytes hold, or the reason they hold none of ours.</summary>
    public static (SavedMatch? Match, string? Problem) Parse(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes);
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, "is not a JSON object");
            if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var version) || version != Format)
                return (null, "is not a match of this version");
            if (!JsonFields.Text(root, "id", out var id) || id.Length == 0) return (null, "has no match id");
            if (!JsonFields.Whole(root, "pid", out var pid)) return (null, "has no process id");
            if (!JsonFields.Whole(root, "level", out var level) || !Levels.IsKnown(level)) return (null, "has no known level");
            if (!root.TryGetProperty("board", out var board) || !board.TryGetInt64(out var number) || !BoardNumbers.IsValid(number))
                return (null, "has no valid board number");
            string? statsId = null;
            if (root.TryGetProperty("statsId", out var stats))
            {
                if (stats.ValueKind != JsonValueKind.String) return (null, "has a bad statistics id");
                statsId = stats.GetString();
            }
            var match = new SavedMatch
            {
                Id = id,
                Process = pid,
                Level = level,
                Board = number,
                // A day that is no date of ours leaves a plain match on the same board.
                Daily = root.TryGetProperty("daily", out var day) && day.ValueKind == JsonValueKind.String ? DailyBoard.Parse(day.GetString()) : null,
                StatsId = statsId,
                StreakBefore = JsonFields.Whole(root, "streakBefore", out var streak) ? streak : 0,
                Assisted = root.TryGetProperty("assisted", out var assisted) && assisted.ValueKind == JsonValueKind.True,
                Overlay = root.TryGetProperty("overlay", out var overlay) && overlay.ValueKind == JsonValueKind.True,
            };
            if (!root.TryGetProperty("moves", out var moves) || moves.ValueKind != JsonValueKind.Array) return (null, "has no moves");
            var side = Levels.Of(level).Side;
            foreach (var move in moves.EnumerateArray())
            {
                if (move.ValueKind != JsonValueKind.String || !IsMove(move.GetString()!, side))
                    return (null, $"has a bad move {move.GetRawText()}");
                match.Moves.Add(move.GetString()!);
            }
            return (match, null);
        }
        catch (JsonException e)
        {
            return (null, $"is not valid JSON (line {(e.LineNumber ?? 0) + 1})");
        }
    }

    // A tile is named by its row and column digits, as the board names its tiles.
    private static bool IsMove(string move, int side)
    {
        if (move is Mode or Undo) return true;
        var parts = move.Split(' ');
        return parts.Length == 2 && parts[0] is Tap or Note && parts[1].Length == 2
            && parts[1][0] >= '0' && parts[1][0] < '0' + side && parts[1][1] >= '0' && parts[1][1] < '0' + side;
    }

    /// <summary>What Continue resumes, as its caption says it: "Hard 10 · 7 shots".</summary>
    public string Caption => Levels.Of(Level).Name + " · " + Counted.Of(Shots, "shot", "shots");

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Levels.Of(Level).Name} board {Board}, {Moves.Count} moves");
}
