// Per-level statistics in stats.json beside the settings file; the quit controls erase the settings, never this.
// Several copies of the game may count into one file. Each change says what happened (a match began, a match was
// won) and is applied, under the file's lock, to what the file holds at that moment; nothing is written from a
// picture of the file taken earlier, so one copy never undoes another's count.
using System.Globalization;
using System.Text.Json;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>One level's record. Assisted wins are counted apart: they are not in <see cref="Wins"/>, streaks or best shots, and they end a streak.</summary>
public sealed record LevelStats
{
    public int Matches { get; init; }
    public int Wins { get; init; }
    public int Losses { get; init; }

    /// <summary>Unassisted wins in a row, up to the last match begun.</summary>
    public int Streak { get; init; }
    public int BestStreak { get; init; }

    /// <summary>The fewest shots of an unassisted win with at least one shot, or null before the first.</summary>
    public int? BestShots { get; init; }
    public int AssistedWins { get; init; }
}

/// <summary>How a match ended, as the strip of recent results shows it.</summary>
public enum MatchResult
{
    Won,
    Lost,
    AssistedWin,
}

/// <summary>One level's charts: its unassisted wins by their shots, and the results of its last matches, oldest first.</summary>
public sealed record LevelCharts(IReadOnlyDictionary<int, int> WinsByShots, IReadOnlyList<MatchResult> Recent)
{
    /// <summary>Results the strip keeps.</summary>
    public const int RecentCount = 30;

    public static readonly LevelCharts Empty = new(new SortedDictionary<int, int>(), []);
}

/// <summary>
/// One level's dailies: the UTC days in a row whose daily was won, the best such run, and the last day decided.
/// A day is decided by the first daily of that day to end: an unassisted win carries the run on (or starts one);
/// a loss, a match given up or an assisted win ends it. A later daily of a day already decided, or of an earlier day,
/// changes nothing.
/// </summary>
public sealed record DailyStreak(int Streak, int Best, DateOnly? Last)
{
    public static readonly DailyStreak None = new(0, 0, null);

    /// <summary>The run as it stands on the day: a day missed since its last win leaves nothing.</summary>
    public int On(DateOnly today) => Last is { } last && (last == today || last.AddDays(1) == today) ? Streak : 0;

    /// <summary>The run after the day's first daily to end.</summary>
    public DailyStreak Decide(DateOnly day, bool won)
    {
        if (Last is { } last && day <= last) return this;
        var streak = !won ? 0 : Last is { } before && before.AddDays(1) == day ? Streak + 1 : 1;
        return new DailyStreak(streak, Math.Max(Best, streak), day);
    }
}

/// <summary>
/// The statistics file. A match counts from its first shot as a loss that ends the streak, so a match given up for
/// another stays lost; its win turns it into a win. One cut off stays open while match.json can continue it.
/// One never shot at is not counted.
/// A corrupt file is kept aside as stats.json.bad with one warning, and counting starts again.
/// </summary>
/// <remarks>
/// Streaks run in the order matches began. A match under way (or lost, or cut off) sits in the level's "open" list
/// with the wins in a row just before it; its win joins that run, itself and the run after it into one. So two copies
/// that each win a match add two to the streak, whichever finishes first.
/// </remarks>
public sealed class StatsStore
{
    public const string FileName = "stats.json";

    /// <summary>A statistics file larger than this is not ours: it is set aside unread.</summary>
    public const int SizeLimit = 1 << 20;

    /// <summary>The levels of the table by their number, as the file names them.</summary>
    public static readonly IReadOnlyList<string> LevelNames = [.. Levels.All.Select(level => level.Name!)];

    // Open matches kept per level; an older one drops out as the loss it was counted as.
    private const int MostOpen = 8;

    // Another copy holds the lock for the milliseconds of a write; past this the change goes ahead without it.
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(2);

    // The file and its warnings; null for a store in memory.
    private readonly StoreFile? file;

    /// <summary>Custom levels are kept each under its definition, after this.</summary>
    public const string CustomPrefix = "Custom ";

    // This copy's match under way on each level, by the level's entry and the match's id in the file.
    private readonly Dictionary<string, string> ownMatch = new(StringComparer.Ordinal);

    // What the file held when last read or written.
    private StatsFile current = new();

    /// <summary>Opens the file, reading what is there; problems go to the warnings writer.</summary>
    public StatsStore(string path, TextWriter warnings)
    {
        Path = System.IO.Path.GetFullPath(path);
        file = new StoreFile(Path, "statistics file", "statistics live in memory for this run", " and started new statistics", warnings);
        AtomicFile.RemoveStaleTemporaryFiles(Path);
        current = ReadDisk() ?? new StatsFile();
    }

    private StatsStore()
    {
    }

    /// <summary>Statistics of this run only, for a machine where the game has no folder of its own.</summary>
    public static StatsStore InMemory() => new();

    /// <summary>The statistics file; null for one in memory.</summary>
    public string? Path { get; }

    /// <summary>True once the file could not be written or moved aside: from then on the counts live in memory only.</summary>
    public bool InMemoryOnly => file?.InMemoryOnly ?? true;

    /// <summary>stats.json in the folder of the settings file.</summary>
    public static string BesideSettings(string settingsPath) =>
        StoreFile.BesideSettings(settingsPath, FileName);

    /// <summary>The record of a level of the table, as last read or written.</summary>
    public LevelStats Of(int level) => current.Levels[level].Stats;

    /// <summary>The charts of a level 0 to 3, as last read or written.</summary>
    public LevelCharts ChartsOf(int level) => current.Levels[level].Charts;

    /// <summary>The daily streak of a level 0 to 3, as last read or written.</summary>
    public DailyStreak DailyOf(int level) => current.Levels[level].Daily;

    /// <summary>The record of a level by its entry in the file (a level's name, or a custom definition's), as last read or written.</summary>
    public LevelStats Of(string entry) => current.Find(entry)?.Stats ?? new LevelStats();

    /// <summary>The entry a level number is kept under; null for a number outside the table, which is not counted.</summary>
    public static string? EntryOf(int level) => Levels.IsKnown(level) ? LevelNames[level] : null;

    /// <summary>
    /// The level's matches neither won nor given up: under way in a running copy, or the one match.json can continue
    /// (its statistics id). They are among the losses counted until they end.
    /// </summary>
    public int OpenOf(int level, string? continuable) => current.Levels[level].StillOpen(continuable);

    /// <summary>Reads the file again, for another copy's counts since.</summary>
    public void Refresh()
    {
        if (InMemoryOnly) return;
        var read = ReadDisk();
        if (!InMemoryOnly) current = read ?? new StatsFile();
    }

    /// <summary>Counts a match of the level as lost from now on; returns the streak it had before.</summary>
    internal int BeginMatch(int level, DateOnly? daily = null) => BeginMatch(EntryOf(level), daily);

    /// <summary>Counts a match kept under the entry (the daily of a day, if it is one) as lost from now on; returns the streak it had before.</summary>
    internal int BeginMatch(string? entry, DateOnly? daily = null)
    {
        if (entry is null) return 0;
        var previous = ownMatch.GetValueOrDefault(entry);
        var id = Random.Shared.NextInt64().ToString("x16", CultureInfo.InvariantCulture);
        ownMatch[entry] = id;
        var before = 0;
        Change(file => before = file.Record(entry).Begin(id, previous, daily));
        return before;
    }

    /// <summary>Turns the match begun with <see cref="BeginMatch"/> from a loss into a win; a win of no shots sets no best.</summary>
    internal void Win(int level, int shots, bool assisted, DateOnly? daily = null) => Win(EntryOf(level), shots, assisted, daily);

    /// <summary>Turns the match under the entry (the daily of a day, if it is one) from a loss into a win.</summary>
    internal void Win(string? entry, int shots, bool assisted, DateOnly? daily = null)
    {
        if (entry is null) return;
        ownMatch.Remove(entry, out var id);
        Change(file => file.Record(entry).Win(id, shots, assisted, daily));
    }

    /// <summary>The match under the entry was lost at its end: the loss it was counted as is final.</summary>
    internal void Lose(string? entry)
    {
        if (entry is null || !ownMatch.Remove(entry, out var id)) return;
        Change(file => file.Record(entry).Lose(id));
    }

    /// <summary>The statistics id of this copy's match under way on the level; null when none counts.</summary>
    internal string? OwnMatchOf(int level) => EntryOf(level) is { } entry ? ownMatch.GetValueOrDefault(entry) : null;

    /// <summary>A match counted by a copy now gone is this copy's again: it stays open, and its win is counted as one.</summary>
    internal void Resume(int level, string id)
    {
        if (EntryOf(level) is not { } entry) return;
        ownMatch[entry] = id;
        Change(file => file.Record(entry).Adopt(id));
    }

    /// <summary>A match given up: the loss it is counted as ends the streak for good.</summary>
    internal void Abandon(int level, string id)
    {
        if (EntryOf(level) is not { } entry) return;
        if (ownMatch.GetValueOrDefault(entry) == id) ownMatch.Remove(entry);
        Change(file => file.Record(entry).Lose(id));
    }

    // Applies one change to what the file holds now, under its lock, and writes the result.
    private void Change(Action<StatsFile> change)
    {
        if (!InMemoryOnly)
        {
            using var held = FileLock.Acquire(Path!, LockPatience);
            var onDisk = ReadDisk();
            if (!InMemoryOnly)
            {
                var updated = onDisk ?? new StatsFile();
                change(updated);
                current = updated;
                Write(updated);
                return;
            }
        }
        change(current);
    }

    /// <summary>The file's statistics; null when there is none, or it was set aside or could not be used (warned).</summary>
    private StatsFile? ReadDisk()
    {
        if (file!.Read(SizeLimit) is not { } bytes) return null;
        var (read, problem) = StatsFile.Parse(bytes);
        if (problem is not null) file.SetAside(problem);
        return read;
    }

    private void Write(StatsFile file)
    {
        try
        {
            AtomicFile.Write(Path!, stream =>
            {
                stream.Write(file.Format());
                stream.WriteByte((byte)'\n');
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            this.file!.WriteFailed(e);
        }
    }


    /// <summary>The whole file: the levels of the table, and entries of other versions kept as they were found.</summary>
    private sealed class StatsFile
    {
        public LevelRecord[] Levels { get; } = [.. LevelNames.Select(_ => new LevelRecord())];
        public SortedDictionary<string, LevelRecord> Custom { get; } = new(StringComparer.Ordinal);
        public SortedDictionary<string, JsonEntry> Others { get; } = new(StringComparer.Ordinal);

        public LevelRecord? Find(string entry) =>
            IndexOf(entry) is >= 0 and var level ? Levels[level] : Custom.GetValueOrDefault(entry);

        public LevelRecord Record(string entry)
        {
            if (Find(entry) is { } record) return record;
            return Custom[entry] = new LevelRecord();
        }

        public static (StatsFile? File, string? Problem) Parse(ReadOnlySpan<byte> bytes)
        {
            if (JsonObjectText.Parse(bytes, out var problem) is not { } entries) return (null, problem);
            var file = new StatsFile();
            foreach (var entry in entries)
            {
                var level = IndexOf(entry.Name);
                var custom = entry.Name.StartsWith(CustomPrefix, StringComparison.Ordinal);
                if (level < 0 && !custom) file.Others[entry.Name] = entry;
                else if (LevelRecord.Parse(entry.RawValue) is not { } record) return (null, $"has a bad entry \"{entry.Name}\"");
                else if (custom) file.Custom[entry.Name] = record;
                else file.Levels[level] = record;
            }
            return (file, null);
        }

        public byte[] Format() => JsonObjectText.Format(
            LevelNames.Select((name, level) => JsonEntry.Of(name, Levels[level].Format()))
                .Concat(Custom.Select(custom => JsonEntry.Of(custom.Key, custom.Value.Format())))
                .Concat(Others.Values));

        private static int IndexOf(string name)
        {
            for (var i = 0; i < LevelNames.Count; i++)
                if (LevelNames[i] == name) return i;
            return -1;
        }
    }

    /// <summary>A match begun and not won: a loss until its win, with the wins in a row just before it, and its day if a daily.</summary>
    private sealed record OpenMatch(string Id, int Process, int Before, bool Lost, DateOnly? Daily = null);

    /// <summary>One level's counts, its open matches, and fields of other versions kept as they were found.</summary>
    private sealed class LevelRecord
    {
        private static readonly string[] OwnFields =
        [
            "matches", "wins", "losses", "streak", "bestStreak", "bestShots", "assistedWins", "open",
            "winShots", "recent", "dailyStreak", "dailyBestStreak", "dailyLast",
        ];

        // The strip's letters in the file: won, lost, assisted win.
        private const string ResultLetters = "wla";

        public LevelStats Stats { get; private set; } = new();
        public DailyStreak Daily { get; private set; } = DailyStreak.None;
        private List<OpenMatch> open = [];
        private readonly SortedDictionary<int, int> winShots = [];
        private readonly List<MatchResult> recent = [];
        private readonly List<JsonEntry> others = [];

        public LevelCharts Charts => new(new SortedDictionary<int, int>(winShots), [.. recent]);

        /// <summary>Counts a match begun; returns the streak before it.</summary>
        public int Begin(string id, string? previous, DateOnly? daily)
        {
            // This copy's last match here ended without a win; so did the matches of copies that are gone.
            for (var i = 0; i < open.Count; i++)
                if (!open[i].Lost && (open[i].Id == previous || !Processes.IsRunning(open[i].Process))) MarkLost(i);
            var before = Stats.Streak;
            open.Add(new OpenMatch(id, Environment.ProcessId, before, Lost: false, daily));
            Stats = Stats with { Matches = Stats.Matches + 1, Losses = Stats.Losses + 1, Streak = 0 };
            Trim();
            return before;
        }

        public int StillOpen(string? continuable) => open.Count(m => !m.Lost && (m.Id == continuable || Processes.IsRunning(m.Process)));

        public void Adopt(string id)
        {
            var place = open.FindIndex(m => m.Id == id);
            if (place >= 0) open[place] = open[place] with { Process = Environment.ProcessId };
        }

        public void Lose(string id)
        {
            var place = open.FindIndex(m => m.Id == id);
            if (place < 0 || open[place].Lost) return;
            MarkLost(place);
            Trim();
        }

        // The moment a match is known lost: the strip shows it and its day, if a daily, is decided.
        private void MarkLost(int place)
        {
            open[place] = open[place] with { Lost = true };
            Ended(MatchResult.Lost, open[place].Daily);
        }

        private void Ended(MatchResult result, DateOnly? daily)
        {
            recent.Add(result);
            if (recent.Count > LevelCharts.RecentCount) recent.RemoveRange(0, recent.Count - LevelCharts.RecentCount);
            if (daily is { } day) Daily = Daily.Decide(day, won: result == MatchResult.Won);
        }

        public void Win(string? id, int shots, bool assisted, DateOnly? daily)
        {
            var place = id is null ? -1 : open.FindIndex(m => m.Id == id);
            var stats = Stats;
            if (place >= 0) daily = open[place].Daily ?? daily;
            Ended(assisted ? MatchResult.AssistedWin : MatchResult.Won, daily);
            // Not found: the file was erased or set aside since the match began, so its begin is not in it.
            stats = place >= 0 ? stats with { Losses = Math.Max(0, stats.Losses - 1) } : stats with { Matches = stats.Matches + 1 };
            if (assisted)
            {
                stats = stats with { AssistedWins = stats.AssistedWins + 1 };
                // It ends the streak where it stands, as the loss it was counted as did.
                if (place >= 0) open[place] = open[place] with { Lost = true };
                else stats = stats with { Streak = 0 };
            }
            else
            {
                // A blind declaration of the whole fleet wins, but no one fired: it is no fewest-shots record.
                if (shots > 0) stats = stats with { BestShots = stats.BestShots is { } best ? Math.Min(best, shots) : shots };
                winShots[shots] = winShots.GetValueOrDefault(shots) + 1;
                stats = stats with { Wins = stats.Wins + 1 };
                int run;
                if (place < 0) stats = stats with { Streak = run = stats.Streak + 1 };
                else
                {
                    var after = place + 1 < open.Count ? open[place + 1].Before : stats.Streak;
                    run = open[place].Before + 1 + after;
                    if (place + 1 < open.Count) open[place + 1] = open[place + 1] with { Before = run };
                    else stats = stats with { Streak = run };
                    open.RemoveAt(place);
                }
                stats = stats with { BestStreak = Math.Max(stats.BestStreak, run) };
            }
            Stats = stats;
            Trim();
        }

        // A lost match first in line holds nothing back; past the bound, the oldest goes as the loss it is counted as.
        private void Trim()
        {
            while (open.Count > 0 && (open[0].Lost || open.Count > MostOpen))
            {
                if (!open[0].Lost) MarkLost(0);
                open.RemoveAt(0);
            }
        }

        // Null when the entry is not an object of counts that are whole numbers from 0 up (a missing count is 0).
        public static LevelRecord? Parse(byte[] raw)
        {
            if (JsonObjectText.Parse(raw, out _) is not { } fields) return null;
            var record = new LevelRecord();
            var bad = false;
            int Count(string name)
            {
                if (fields.FirstOrDefault(f => f.Name == name) is not { } field) return 0;
                if (field.Int is { } n && n >= 0) return n;
                bad = true;
                return 0;
            }
            var bestShots = fields.FirstOrDefault(f => f.Name == "bestShots") is { IsNull: false } ? Count("bestShots") : 0;
            record.Stats = new LevelStats
            {
                Matches = Count("matches"),
                Wins = Count("wins"),
                Losses = Count("losses"),
                Streak = Count("streak"),
                BestStreak = Count("bestStreak"),
                // An earlier version kept 0 from a win without shots; it is no record.
                BestShots = bestShots > 0 ? bestShots : null,
                AssistedWins = Count("assistedWins"),
            };
            if (fields.FirstOrDefault(f => f.Name == "open") is { } openField)
            {
                if (ReadOpen(openField.RawValue) is { } matches) record.open = matches;
                else bad = true;
            }
            // The charts and the daily run are read as far as they make sense: a value of another kind is left out.
            if (fields.FirstOrDefault(f => f.Name == "winShots") is { } shotsField) ReadWinShots(shotsField.RawValue, record.winShots);
            if (fields.FirstOrDefault(f => f.Name == "recent") is { } recentField) ReadRecent(recentField.RawValue, record.recent);
            if (DailyBoard.Parse(Text(fields, "dailyLast")) is { } last)
            {
                int Whole(string name) => fields.FirstOrDefault(f => f.Name == name)?.Int is { } n && n >= 0 ? n : 0;
                var streak = Whole("dailyStreak");
                record.Daily = new DailyStreak(streak, Math.Max(streak, Whole("dailyBestStreak")), last);
            }
            record.others.AddRange(fields.Where(f => !OwnFields.Contains(f.Name)));
            return bad ? null : record;
        }

        private static string? Text(IReadOnlyList<JsonEntry> fields, string name)
        {
            if (fields.FirstOrDefault(f => f.Name == name) is not { } field) return null;
            try
            {
                using var document = JsonDocument.Parse(field.RawValue);
                return document.RootElement.ValueKind == JsonValueKind.String ? document.RootElement.GetString() : null;
            }
            catch (JsonException)
            {
                return null;
            }
        }

        private static void ReadWinShots(byte[] raw, SortedDictionary<int, int> into)
        {
            try
            {
                using var document = JsonDocument.Parse(raw);
                if (document.RootElement.ValueKind != JsonValueKind.Object) return;
                foreach (var bar in document.RootElement.EnumerateObject())
                    if (int.TryParse(bar.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var shots)
                        && bar.Value.ValueKind == JsonValueKind.Number && bar.Value.TryGetInt32(out var wins) && wins > 0)
                        into[shots] = wins;
            }
            catch (JsonException)
            {
            }
        }

        private static void ReadRecent(byte[] raw, List<MatchResult> into)
        {
            try
            {
                using var document = JsonDocument.Parse(raw);
                if (document.RootElement.ValueKind != JsonValueKind.String) return;
                foreach (var letter in document.RootElement.GetString()!)
                    if (ResultLetters.IndexOf(letter, StringComparison.Ordinal) is >= 0 and var result) into.Add((MatchResult)result);
                if (into.Count > LevelCharts.RecentCount) into.RemoveRange(0, into.Count - LevelCharts.RecentCount);
            }
            catch (JsonException)
            {
            }
        }

        private static List<OpenMatch>? ReadOpen(byte[] raw)
        {
            try
            {
                using var document = JsonDocument.Parse(raw);
                if (document.RootElement.ValueKind != JsonValueKind.Array) return null;
                var matches = new List<OpenMatch>();
                foreach (var item in document.RootElement.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Object
                        || !item.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String
                        || !item.TryGetProperty("pid", out var pid) || !pid.TryGetInt32(out var process)
                        || !item.TryGetProperty("before", out var before) || !before.TryGetInt32(out var run) || run < 0)
                        return null;
                    var lost = item.TryGetProperty("lost", out var flag) && flag.ValueKind == JsonValueKind.True;
                    var daily = item.TryGetProperty("daily", out var day) && day.ValueKind == JsonValueKind.String ? DailyBoard.Parse(day.GetString()) : null;
                    matches.Add(new OpenMatch(id.GetString()!, process, run, lost, daily));
                }
                return matches;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                return null;
            }
        }

        public byte[] Format()
        {
            var stats = Stats;
            var fields = new List<JsonEntry>
            {
                Number("matches", stats.Matches),
                Number("wins", stats.Wins),
                Number("losses", stats.Losses),
                Number("streak", stats.Streak),
                Number("bestStreak", stats.BestStreak),
                JsonEntry.Of("bestShots", stats.BestShots is { } best ? Digits(best) : "null"u8.ToArray()),
                Number("assistedWins", stats.AssistedWins),
            };
            if (open.Count > 0)
                fields.Add(JsonEntry.Of("open", JsonObjectText.Value(writer =>
                {
                    writer.WriteStartArray();
                    foreach (var match in open)
                    {
                        writer.WriteStartObject();
                        writer.WriteString("id", match.Id);
                        writer.WriteNumber("pid", match.Process);
                        writer.WriteNumber("before", match.Before);
                        if (match.Lost) writer.WriteBoolean("lost", true);
                        if (match.Daily is { } day) writer.WriteString("daily", DailyBoard.Text(day));
                        writer.WriteEndObject();
                    }
                    writer.WriteEndArray();
                })));
            if (winShots.Count > 0)
                fields.Add(JsonEntry.Of("winShots", JsonObjectText.Value(writer =>
                {
                    writer.WriteStartObject();
                    foreach (var (shots, wins) in winShots) writer.WriteNumber(shots.ToString(CultureInfo.InvariantCulture), wins);
                    writer.WriteEndObject();
                })));
            if (recent.Count > 0)
                fields.Add(JsonEntry.Of("recent", JsonObjectText.Value(writer => writer.WriteStringValue(string.Concat(recent.Select(r => ResultLetters[(int)r]))))));
            if (Daily.Last is { } last)
            {
                fields.Add(Number("dailyStreak", Daily.Streak));
                fields.Add(Number("dailyBestStreak", Daily.Best));
                fields.Add(JsonEntry.Of("dailyLast", JsonObjectText.Value(writer => writer.WriteStringValue(DailyBoard.Text(last)))));
            }
            fields.AddRange(others);
            return JsonObjectText.Format(fields, depth: 1);
        }

        private static JsonEntry Number(string name, int value) => JsonEntry.Of(name, Digits(value));

        private static byte[] Digits(int value) => System.Text.Encoding.ASCII.GetBytes(value.ToString(CultureInfo.InvariantCulture));
    }
}
