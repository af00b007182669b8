// Per-level statistics in stats.json beside the settings file; the quit controls erase the settings, never this.
using System.Text.Json;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>One level's record. Assisted wins are counted apart: they are not in <see cref="Wins"/>, streaks or best shots, and they end a streak.</summary>
public sealed record LevelStats
{
    public int Matches { get; init; }
    public int Wins { get; init; }
    public int Losses { get; init; }

    /// <summary>Unassisted wins in a row, up to the last match.</summary>
    public int Streak { get; init; }
    public int BestStreak { get; init; }

    /// <summary>The fewest shots of an unassisted win, or null before the first.</summary>
    public int? BestShots { get; init; }
    public int AssistedWins { get; init; }
}

/// <summary>
/// The statistics file. A match counts from its first shot as a loss that ends the streak, so a match abandoned
/// by the menu, a new game, a quit or a crash stays lost; its win turns it into a win. One never shot at is not counted.
/// A corrupt file is kept aside as stats.json.bad with one warning, and counting starts again.
/// </summary>
public sealed class StatsStore
{
    public const string FileName = "stats.json";

    /// <summary>A statistics file larger than this is not ours: it is set aside unread.</summary>
    public const int SizeLimit = 1 << 20;

    /// <summary>The four levels by their number, as the file names them.</summary>
    public static readonly IReadOnlyList<string> LevelNames = [.. Levels.All.Select(level => level.Name!)];

    private readonly LevelStats[] levels = [.. Levels.All.Select(_ => new LevelStats())];

    // Entries of other versions, written back as found.
    private readonly SortedDictionary<string, JsonElement> others = new(StringComparer.Ordinal);
    private readonly TextWriter warnings;

    /// <summary>Opens the file, reading what is there; problems go to the warnings writer.</summary>
    public StatsStore(string path, TextWriter warnings)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.warnings = warnings;
        Load();
    }

    /// <summary>The statistics file.</summary>
    public string Path { get; }

    /// <summary>True once the file could not be written or moved aside: from then on the counts live in memory only.</summary>
    public bool InMemoryOnly { get; private set; }

    /// <summary>stats.json in the folder of the settings file.</summary>
    public static string BesideSettings(string settingsPath) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(settingsPath))!, FileName);

    /// <summary>The record of a level 0 to 3.</summary>
    public LevelStats Of(int level) => levels[level];

    /// <summary>Counts a match of the level as lost from now on; returns the streak it had before.</summary>
    internal int BeginMatch(int level)
    {
        if (!IsLevel(level)) return 0;
        var before = levels[level];
        levels[level] = before with { Matches = before.Matches + 1, Losses = before.Losses + 1, Streak = 0 };
        Save();
        return before.Streak;
    }

    /// <summary>Turns the match begun with <see cref="BeginMatch"/> from a loss into a win.</summary>
    internal void Win(int level, int shots, bool assisted, int streakBefore)
    {
        if (!IsLevel(level)) return;
        var now = levels[level];
        now = now with { Losses = now.Losses - 1 };
        if (assisted) now = now with { AssistedWins = now.AssistedWins + 1 };
        else
        {
            var streak = streakBefore + 1;
            now = now with
            {
                Wins = now.Wins + 1,
                Streak = streak,
                BestStreak = Math.Max(now.BestStreak, streak),
                BestShots = now.BestShots is { } best ? Math.Min(best, shots) : shots,
            };
        }
        levels[level] = now;
        Save();
    }

    private static bool IsLevel(int level) => Levels.IsKnown(level);

    private void Load()
    {
        var file = BoundedFile.Read(Path, SizeLimit);
        switch (file.Outcome)
        {
            case ReadOutcome.Missing:
                return;
            case ReadOutcome.Folder:
                KeepInMemory("is a folder");
                return;
            case ReadOutcome.Special:
                KeepInMemory("is not a regular file");
                return;
            case ReadOutcome.Failed:
                SetAside($"cannot be read ({Reason(file.Error!)})");
                return;
            case ReadOutcome.TooLarge:
                SetAside($"is larger than {BoundedFile.Describe(SizeLimit)}");
                return;
        }
        var bytes = file.Bytes!;

        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("is not a JSON object");
                return;
            }
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                var level = IndexOf(entry.Name);
                if (level < 0) others[entry.Name] = entry.Value.Clone();
                else if (ReadLevel(entry.Value) is { } stats) levels[level] = stats;
                else
                {
                    SetAside($"has a bad entry \"{entry.Name}\"");
                    return;
                }
            }
        }
        catch (JsonException e)
        {
            SetAside($"is not valid JSON ({e.Message.Split('\n')[0].TrimEnd()})");
        }
    }

    private static int IndexOf(string name)
    {
        for (var i = 0; i < LevelNames.Count; i++)
            if (LevelNames[i] == name) return i;
        return -1;
    }

    // Null when the entry is not an object of counts that are whole numbers from 0 up (a missing count is 0).
    private static LevelStats? ReadLevel(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) return null;
        var bad = false;
        int Count(string name)
        {
            if (!entry.TryGetProperty(name, out var value)) return 0;
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) && n >= 0) return n;
            bad = true;
            return 0;
        }
        int? bestShots = entry.TryGetProperty("bestShots", out var best) && best.ValueKind != JsonValueKind.Null ? Count("bestShots") : null;
        var stats = new LevelStats
        {
            Matches = Count("matches"),
            Wins = Count("wins"),
            Losses = Count("losses"),
            Streak = Count("streak"),
            BestStreak = Count("bestStreak"),
            BestShots = bestShots,
            AssistedWins = Count("assistedWins"),
        };
        return bad ? null : stats;
    }

    // A folder, a FIFO or a device is not ours to move or replace.
    private void KeepInMemory(string problem)
    {
        InMemoryOnly = true;
        warnings.WriteLine($"salvo: statistics file {Path} {problem}; left it alone, statistics live in memory for this run");
    }

    private void SetAside(string problem)
    {
        for (var i = 0; i < levels.Length; i++) levels[i] = new LevelStats();
        others.Clear();
        var aside = Path + ".bad";
        try
        {
            if (Directory.Exists(Path)) throw new IOException("it is a folder");
            File.Move(Path, aside, overwrite: true);
            warnings.WriteLine($"salvo: statistics file {Path} {problem}; kept it as {aside} and started new statistics");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing over a file that could not be moved would lose it.
            InMemoryOnly = true;
            warnings.WriteLine($"salvo: statistics file {Path} {problem} and cannot be moved aside ({Reason(e)}); statistics live in memory for this run");
        }
    }

    private void Save()
    {
        if (InMemoryOnly) return;
        try
        {
            AtomicFile.Write(Path, stream =>
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    WriteDocument(writer);
                stream.WriteByte((byte)'\n');
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            InMemoryOnly = true;
            warnings.WriteLine($"salvo: cannot write statistics file {Path} ({Reason(e)}); statistics live in memory for this run");
        }
    }

    private void WriteDocument(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        for (var i = 0; i < levels.Length; i++)
        {
            var stats = levels[i];
            writer.WriteStartObject(LevelNames[i]);
            writer.WriteNumber("matches", stats.Matches);
            writer.WriteNumber("wins", stats.Wins);
            writer.WriteNumber("losses", stats.Losses);
            writer.WriteNumber("streak", stats.Streak);
            writer.WriteNumber("bestStreak", stats.BestStreak);
            if (stats.BestShots is { } best) writer.WriteNumber("bestShots", best);
            else writer.WriteNull("bestShots");
            writer.WriteNumber("assistedWins", stats.AssistedWins);
            writer.WriteEndObject();
        }
        foreach (var (name, value) in others)
        {
            writer.WritePropertyName(name);
            value.WriteTo(writer);
        }
        writer.WriteEndObject();
    }

    private static string Reason(Exception e) => e.Message.Split('\n')[0].TrimEnd().TrimEnd('.');
}
