// The settings store on disk: a JSON object of integers, replaced whole on every write so a crash never leaves half a file.
// Several copies of the game may share the file: each write re-reads it and applies only its own change.
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Salvo.Engine;

/// <summary>A settings store kept in a JSON file; a bad or unwritable file costs a warning, never the game.</summary>
public sealed partial class JsonSettingsStore : ISettingsStore
{
    /// <summary>A settings file larger than this is not ours: it is set aside unread.</summary>
    public const int SizeLimit = 1 << 20;

    // A temporary file older than this belongs to a write that was cut off, not to one under way.
    private static readonly TimeSpan StaleAge = TimeSpan.FromMinutes(1);

    private readonly TextWriter warnings;

    // What the file held when last read or written: integers, and other JSON kept as its original text so nothing is lost.
    private Entries entries = new();

    /// <summary>Opens the store at a path, reading what is there; problems go to the warnings writer (stderr by default).</summary>
    public JsonSettingsStore(string path, TextWriter? warnings = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.warnings = warnings ?? Console.Error;
        RemoveStaleTemporaryFiles();
        if (ReadDisk() is { } read) entries = read;
    }

    /// <summary>The settings file.</summary>
    public string Path { get; }

    /// <summary>True once the file could not be used: from then on the store lives in memory only.</summary>
    public bool InMemoryOnly { get; private set; }

    /// <summary>The default file: $XDG_CONFIG_HOME/salvo/settings.json, or ~/.config/salvo/settings.json when unset.</summary>
    public static string DefaultPath(Func<string, string?> environment)
    {
        var config = environment("XDG_CONFIG_HOME");
        // The XDG rules say a relative value is to be ignored.
        if (string.IsNullOrEmpty(config) || !System.IO.Path.IsPathRooted(config))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            config = System.IO.Path.Combine(home, ".config");
        }
        return System.IO.Path.Combine(config, "salvo", "settings.json");
    }

    /// <inheritdoc />
    public int? GetInt(string key) => entries.Numbers.TryGetValue(key, out var value) ? value : null;

    /// <inheritdoc />
    public void SetInt(string key, int value) => Change(e =>
    {
        e.Numbers[key] = value;
        e.Others.Remove(key);
    });

    /// <inheritdoc />
    public void DeleteAll() => Change(e =>
    {
        e.Numbers.Clear();
        e.Others.Clear();
    });

    /// <inheritdoc />
    public IReadOnlyList<KeyValuePair<string, int>> Snapshot() => entries.Numbers.ToList();

    // Applies one change over what is on disk now, so another copy's writes since ours stay as they are.
    private void Change(Action<Entries> change)
    {
        if (InMemoryOnly)
        {
            change(entries);
            return;
        }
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
        var file = BoundedFile.Read(Path, SizeLimit);
        switch (file.Outcome)
        {
            case ReadOutcome.Missing:
                return null;
            case ReadOutcome.Folder:
                KeepInMemory("is a folder");
                return null;
            case ReadOutcome.Special:
                KeepInMemory("is not a regular file");
                return null;
            case ReadOutcome.Failed:
                SetAside($"cannot be read ({Reason(file.Error!)})");
                return null;
            case ReadOutcome.TooLarge:
                SetAside($"is larger than {BoundedFile.Describe(SizeLimit)}");
                return null;
        }
        var (read, problem) = Parse(file.Bytes!);
        if (problem is not null) SetAside(problem);
        return read;
    }

    private static (Entries? Entries, string? Problem) Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        // Bytes that are not UTF-8 are not JSON: what they meant is unknown, so the whole file is kept aside as it is.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return (null, "is not UTF-8 text");
        try
        {
            using var document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = false });
            if (document.RootElement.ValueKind != JsonValueKind.Object) return (null, "is not a JSON object");
            var read = new Entries();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var number))
                {
                    read.Numbers[property.Name] = number;
                    read.Others.Remove(property.Name);
                }
                else
                {
                    read.Others[property.Name] = property.Value.GetRawText();
                    read.Numbers.Remove(property.Name);
                }
            }
            return (read, null);
        }
        catch (JsonException e)
        {
            return (null, $"is not valid JSON ({e.Message.Split('\n')[0].TrimEnd()})");
        }
        catch (InvalidOperationException)
        {
            // An escaped half of a surrogate pair in a key: valid JSON syntax, but no text a key could be.
            return (null, "has a key that is not valid text");
        }
    }

    private void KeepInMemory(string problem)
    {
        if (!InMemoryOnly) warnings.WriteLine($"salvo: settings file {Path} {problem}; left it alone, settings live in memory for this run");
        InMemoryOnly = true;
    }

    private void SetAside(string problem)
    {
        var aside = Path + ".bad";
        try
        {
            File.Move(Path, aside, overwrite: true);
            warnings.WriteLine($"salvo: settings file {Path} {problem}; kept it as {aside} and started with empty settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file stays where it is, untouched; writing over it would lose it.
            InMemoryOnly = true;
            warnings.WriteLine($"salvo: settings file {Path} {problem} and cannot be moved aside ({Reason(e)}); settings live in memory for this run");
        }
    }

    private void Write(Entries toWrite)
    {
        if (InMemoryOnly) return;
        try
        {
            AtomicFile.Write(Path, stream =>
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    toWrite.WriteTo(writer);
                stream.WriteByte((byte)'\n');
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            InMemoryOnly = true;
            warnings.WriteLine($"salvo: cannot write settings file {Path} ({Reason(e)}); settings live in memory for this run");
        }
    }

    // Only names this store itself makes, and only old ones: another copy's write under way keeps its file.
    private void RemoveStaleTemporaryFiles()
    {
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        var prefix = $".{System.IO.Path.GetFileName(Path)}.";
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var temp in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                var name = System.IO.Path.GetFileName(temp);
                if (!TemporaryTail().IsMatch(name.AsSpan(prefix.Length))) continue;
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) < StaleAge) continue;
                if (BoundedFile.KindOf(temp) == PathKind.RegularFile) TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [GeneratedRegex("^[0-9a-f]{32}\\.tmp$")]
    private static partial Regex TemporaryTail();

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string Reason(Exception e) => e.Message.Split('\n')[0].TrimEnd().TrimEnd('.');

    /// <summary>The file's contents: integers by key, and every other value as the JSON text it was found as.</summary>
    private sealed class Entries
    {
        public SortedDictionary<string, int> Numbers { get; } = new(StringComparer.Ordinal);
        public SortedDictionary<string, string> Others { get; } = new(StringComparer.Ordinal);

        public Entries Copy()
        {
            var copy = new Entries();
            foreach (var (key, value) in Numbers) copy.Numbers[key] = value;
            foreach (var (key, value) in Others) copy.Others[key] = value;
            return copy;
        }

        public bool SameAs(Entries other) => Numbers.SequenceEqual(other.Numbers) && Others.SequenceEqual(other.Others);

        public void WriteTo(Utf8JsonWriter writer)
        {
            writer.WriteStartObject();
            var keys = new SortedSet<string>(Numbers.Keys, StringComparer.Ordinal);
            keys.UnionWith(Others.Keys);
            foreach (var key in keys)
            {
                writer.WritePropertyName(key);
                if (Numbers.TryGetValue(key, out var number)) writer.WriteNumberValue(number);
                else writer.WriteRawValue(Others[key], skipInputValidation: true);
            }
            writer.WriteEndObject();
        }
    }
}
