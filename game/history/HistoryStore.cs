// The last matches in history.json beside the settings file. Copies of the game share it: a record is added under
// the file's lock to what the file holds then, so two copies both keep theirs; a rename replaces it whole.
using System.Globalization;
using System.Text.Json;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The match history of a settings folder, and the replay the next match scene plays.</summary>
public sealed class HistoryStore
{
    public const string FileName = "history.json";

    /// <summary>The file's format; a file of another one is not ours to read.</summary>
    public const int Format = 1;

    /// <summary>The records kept: the oldest go first.</summary>
    public const int Limit = 500;

    /// <summary>A history file larger than this is not ours: it is set aside unread.</summary>
    public const int SizeLimit = 16 << 20;

    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(2);

    private readonly StoreFile? file;
    private List<MatchRecord> inMemory = [];

    /// <summary>Opens the file beside the settings; a corrupt or foreign one is set aside with one warning.</summary>
    public HistoryStore(string path, TextWriter warnings)
    {
        Path = System.IO.Path.GetFullPath(path);
        file = new StoreFile(Path, "history file", "the history is kept for this run only", " and started a new history", warnings);
        AtomicFile.RemoveStaleTemporaryFiles(Path);
        ReadDisk();
    }

    private HistoryStore()
    {
    }

    /// <summary>A history for this run only.</summary>
    public static HistoryStore InMemory() => new();

    /// <summary>The history file; null for one in memory.</summary>
    public string? Path { get; }

    /// <summary>True once the file could not be used: from then on the history lives in memory only.</summary>
    public bool InMemoryOnly => file?.InMemoryOnly ?? true;

    /// <summary>history.json in the folder of the settings file.</summary>
    public static string BesideSettings(string settingsPath) => StoreFile.BesideSettings(settingsPath, FileName);

    /// <summary>The records, the latest first.</summary>
    public IReadOnlyList<MatchRecord> Latest()
    {
        var records = InMemoryOnly ? inMemory : ReadDisk() ?? [];
        return records.AsEnumerable().Reverse().ToList();
    }

    /// <summary>The match the match scene plays now, recorded move by move; null in the tutorial and a replay.</summary>
    internal MatchRecord? Playing { get; set; }

    /// <summary>The replay the next match scene plays, and the move it starts at; taken by that scene.</summary>
    public (MatchRecord Record, int Step, bool Playing)? ReplayNext { get; set; }

    /// <summary>Told when a replay's step changes; kept here, as a step back builds the scene again.</summary>
    internal Action<ReplayPlayer>? StepListeners { get; set; }

    /// <summary>Adds the record, or replaces the one of the same match (a continued match ends the record it left).</summary>
    public void Add(MatchRecord record)
    {
        if (InMemoryOnly)
        {
            inMemory = Merged(inMemory, record);
            return;
        }
        using var held = FileLock.Acquire(Path!, LockPatience);
        var onDisk = ReadDisk();
        if (InMemoryOnly)
        {
            inMemory = Merged(inMemory, record);
            return;
        }
        var updated = Merged(onDisk ?? [], record);
        try
        {
            AtomicFile.Write(Path!, stream => stream.Write(ToJson(updated)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            inMemory = updated;
            file!.WriteFailed(e);
        }
    }

    /// <summary>Writes the match under way as unfinished, if a move was made: it was given up, or the game quits.</summary>
    public void LeavePlaying()
    {
        if (Playing is not { } record) return;
        Playing = null;
        if (record.Moves.Count > 0) Add(record);
    }

    private static List<MatchRecord> Merged(List<MatchRecord> records, MatchRecord record)
    {
        var merged = records.Where(r => r.Id != record.Id).Append(record).OrderBy(r => r.Date).ToList();
        return merged.Count > Limit ? merged[^Limit..] : merged;
    }

    private List<MatchRecord>? ReadDisk()
    {
        if (file!.Read(SizeLimit) is not { } bytes) return null;
        var (records, problem) = Parse(bytes);
        if (problem is not null) file.SetAside(problem);
        return records;
    }

    private static byte[] ToJson(List<MatchRecord> records)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", Format);
            writer.WriteStartArray("matches");
            foreach (var record in records)
            {
                writer.WriteStartObject();
                writer.WriteString("id", record.Id);
                writer.WriteString("date", record.Date.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                if (record.Custom is { } custom) writer.WriteString("custom", custom.Text);
                else writer.WriteNumber("level", record.Level);
                writer.WriteNumber("board", record.Board);
                writer.WriteString("outcome", record.Outcome);
                writer.WriteNumber("shots", record.Shots);
                writer.WriteBoolean("assisted", record.Assisted);
                writer.WriteStartArray("moves");
                foreach (var move in record.Moves) writer.WriteStringValue(move);
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The records the bytes hold, or the reason they hold none of ours.</summary>
    internal static (List<MatchRecord>? Records, string? Problem) Parse(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes);
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, "is not a JSON object");
            if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var version) || version != Format)
                return (null, "is not a history of this version");
            if (!root.TryGetProperty("matches", out var matches) || matches.ValueKind != JsonValueKind.Array) return (null, "has no list of matches");
            var records = new List<MatchRecord>();
            foreach (var match in matches.EnumerateArray())
            {
                var (record, problem) = ParseRecord(match);
                if (record is null) return (null, $"has a bad match ({problem})");
                records.Add(record);
            }
            return (records, null);
        }
        catch (JsonException e)
        {
            return (null, $"is not valid JSON (line {(e.LineNumber ?? 0) + 1})");
        }
    }

    private static (MatchRecord?, string?) ParseRecord(JsonElement match)
    {
        if (match.ValueKind != JsonValueKind.Object) return (null, "not an object");
        if (!JsonFields.Text(match, "id", out var id) || id.Length == 0) return (null, "no id");
        if (!JsonFields.Text(match, "date", out var dateText)
            || !DateTime.TryParseExact(dateText, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date))
            return (null, "no date");
        CustomLevel? custom = null;
        var level = 0;
        if (JsonFields.Text(match, "custom", out var definition))
        {
            (custom, var error) = CustomLevel.Parse(definition);
            if (custom is null) return (null, error);
        }
        else if (!match.TryGetProperty("level", out var number) || !number.TryGetInt32(out level) || !Levels.IsKnown(level)) return (null, "no known level");
        if (!match.TryGetProperty("board", out var board) || !board.TryGetInt64(out var boardNumber) || !BoardNumbers.IsValid(boardNumber))
            return (null, "no valid board number");
        if (!JsonFields.Text(match, "outcome", out var outcome) || outcome is not (MatchRecord.Won or MatchRecord.Lost or MatchRecord.Unfinished)) return (null, "no outcome");
        if (!match.TryGetProperty("shots", out var shots) || !shots.TryGetInt32(out var shotCount) || shotCount < 0) return (null, "no shots");
        if (!match.TryGetProperty("moves", out var moves) || moves.ValueKind != JsonValueKind.Array) return (null, "no moves");
        var record = new MatchRecord
        {
            Id = id,
            Date = date,
            Level = level,
            Custom = custom,
            Board = boardNumber,
            Outcome = outcome,
            Shots = shotCount,
            Assisted = match.TryGetProperty("assisted", out var assisted) && assisted.ValueKind == JsonValueKind.True,
        };
        foreach (var move in moves.EnumerateArray())
        {
            if (move.ValueKind != JsonValueKind.String) return (null, $"a bad move {move.GetRawText()}");
            record.Moves.Add(move.GetString()!);
        }
        return (record, null);
    }
}
