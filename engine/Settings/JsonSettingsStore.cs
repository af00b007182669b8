// The settings store on disk: a JSON object of integers, replaced whole on every write so a crash never leaves half a file.
// Several copies of the game may share the file: each write re-reads it and applies only its own change, under the
// file's lock so two copies' changes at the same moment both stay.
using System.Globalization;
using System.Text;

namespace Salvo.Engine;

/// <summary>A settings store kept in a JSON file; a bad or unwritable file costs a warning, never the game.</summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    /// <summary>A settings file larger than this is not ours: it is set aside unread.</summary>
    public const int SizeLimit = 1 << 20;

    // Another copy holds the lock for the milliseconds of a write; past this the change goes ahead without it.
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(2);

    private readonly StoreFile file;

    // What the file held when last read or written: integers, and other JSON kept as its bytes so nothing is lost.
    private Entries entries = new();

    /// <summary>Opens the store at a path, reading what is there; problems go to the warnings writer (stderr by default).</summary>
    public JsonSettingsStore(string path, TextWriter? warnings = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        file = new StoreFile(Path, "settings file", "settings live in memory for this run", " and started with empty settings", warnings ?? Console.Error);
        AtomicFile.RemoveStaleTemporaryFiles(Path);
        if (ReadDisk() is { } read) entries = read;
    }

    /// <summary>The settings file.</summary>
    public string Path { get; }

    /// <summary>True once the file could not be used: from then on the store lives in memory only.</summary>
    public bool InMemoryOnly => file.InMemoryOnly;

    /// <summary>The default file: settings.json in the game's config folder (<see cref="UserFolders.Config"/>); null when there is no home.</summary>
    public static string? DefaultPath(Func<string, string?> environment) =>
        UserFolders.Config(environment) is { } folder ? System.IO.Path.Combine(folder, "settings.json") : null;

    /// <inheritdoc />
    public int? GetInt(string key) => entries.Values.TryGetValue(key, out var entry) ? entry.Int : null;

    /// <inheritdoc />
    public void SetInt(string key, int value) => Change(e =>
    {
        var number = Encoding.ASCII.GetBytes(value.ToString(CultureInfo.InvariantCulture));
        e.Values[key] = e.Values.TryGetValue(key, out var entry) ? entry.With(number) : JsonEntry.Of(key, number);
    });

    /// <inheritdoc />
    public void DeleteAll() => Change(e => e.Values.Clear());

    /// <inheritdoc />
    public IReadOnlyList<KeyValuePair<string, int>> Snapshot() =>
        [.. entries.Values.Values.Where(e => e.Int is not null).Select(e => new KeyValuePair<string, int>(e.Name, e.Int!.Value))];

    // Applies one change over what is on disk now, so another copy's writes since ours stay as they are.
    private void Change(Action<Entries> change)
    {
        if (InMemoryOnly)
        {
            change(entries);
            return;
        }
        using var held = FileLock.Acquire(Path, LockPatience);
        var current = ReadDisk();
        if (InMemoryOnly)
        {
            change(entries);
            return;
        }
        var onDisk = current ?? new Entries();
        var updated = onDisk.Copy();
        change(updated);
        entries = updated;
        if (current is null || !updated.SameAs(onDisk)) Write(updated);
    }

    /// <summary>The file's entries; null when there is no file, or it was set aside or could not be used (warned).</summary>
    private Entries? ReadDisk()
    {
        if (file.Read(SizeLimit) is not { } bytes) return null;
        var (read, problem) = Parse(bytes);
        if (problem is not null) file.SetAside(problem);
        return read;
    }

    private static (Entries? Entries, string? Problem) Parse(ReadOnlySpan<byte> bytes)
    {
        if (JsonObjectText.Parse(bytes, out var problem) is not { } read) return (null, problem);
        var found = new Entries();
        foreach (var entry in read) found.Values[entry.Name] = entry;
        return (found, null);
    }

    private void Write(Entries toWrite)
    {
        if (InMemoryOnly) return;
        try
        {
            AtomicFile.Write(Path, stream =>
            {
                stream.Write(JsonObjectText.Format(toWrite.Values.Values));
                stream.WriteByte((byte)'\n');
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.WriteFailed(e);
        }
    }

    /// <summary>The file's entries by key: integers are the settings, every other value is kept as the file spells it.</summary>
    private sealed class Entries
    {
        public SortedDictionary<string, JsonEntry> Values { get; } = new(StringComparer.Ordinal);

        public Entries Copy()
        {
            var copy = new Entries();
            foreach (var (key, value) in Values) copy.Values[key] = value;
            return copy;
        }

        public bool SameAs(Entries other) =>
            Values.Count == other.Values.Count && Values.Zip(other.Values).All(pair => pair.First.Key == pair.Second.Key && pair.First.Value.SameAs(pair.Second.Value));
    }
}
