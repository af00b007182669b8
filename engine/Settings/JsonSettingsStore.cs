// The settings store on disk: a JSON object of integers, replaced whole on every write so a crash never leaves half a file.
using System.Text.Json;

namespace Salvo.Engine;

/// <summary>A settings store kept in a JSON file; a bad or unwritable file costs a warning, never the game.</summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);

    // Entries that are not integers read as absent but are written back as found, so nothing is lost.
    private readonly SortedDictionary<string, JsonElement> others = new(StringComparer.Ordinal);
    private readonly TextWriter warnings;

    /// <summary>Opens the store at a path, reading what is there; problems go to the warnings writer (stderr by default).</summary>
    public JsonSettingsStore(string path, TextWriter? warnings = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.warnings = warnings ?? Console.Error;
        Load();
    }

    /// <summary>The settings file.</summary>
    public string Path { get; }

    /// <summary>True once a write failed: from then on the store lives in memory only.</summary>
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
    public int? GetInt(string key) => values.TryGetValue(key, out var value) ? value : null;

    /// <inheritdoc />
    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value && !others.ContainsKey(key)) return;
        values[key] = value;
        others.Remove(key);
        Save();
    }

    /// <inheritdoc />
    public void DeleteAll()
    {
        values.Clear();
        others.Clear();
        Save();
    }

    /// <inheritdoc />
    public IReadOnlyList<KeyValuePair<string, int>> Snapshot() => values.ToList();

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path))
            {
                if (Directory.Exists(Path)) throw new IOException("it is a folder");
                return;
            }
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"cannot be read ({Reason(e)})");
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("is not a JSON object");
                return;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var number))
                {
                    values[property.Name] = number;
                    others.Remove(property.Name);
                }
                else
                {
                    others[property.Name] = property.Value.Clone();
                    values.Remove(property.Name);
                }
            }
        }
        catch (JsonException e)
        {
            SetAside($"is not valid JSON ({e.Message.Split('\n')[0].TrimEnd()})");
        }
    }

    private void SetAside(string problem)
    {
        values.Clear();
        others.Clear();
        var aside = Path + ".bad";
        try
        {
            if (Directory.Exists(Path)) throw new IOException("it is a folder");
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
            warnings.WriteLine($"salvo: cannot write settings file {Path} ({Reason(e)}); settings live in memory for this run");
        }
    }

    private void WriteDocument(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        var keys = new SortedSet<string>(values.Keys, StringComparer.Ordinal);
        keys.UnionWith(others.Keys);
        foreach (var key in keys)
        {
            writer.WritePropertyName(key);
            if (values.TryGetValue(key, out var number)) writer.WriteNumberValue(number);
            else others[key].WriteTo(writer);
        }
        writer.WriteEndObject();
    }

    private static string Reason(Exception e) => e.Message.Split('\n')[0].TrimEnd().TrimEnd('.');
}
