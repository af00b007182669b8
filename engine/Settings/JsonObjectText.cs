// JSON objects taken entry by entry: a store that knows only some of a file's entries writes the others back
// exactly as it found them, key and value byte for byte, whatever escapes or spacing they were written with.
using System.Buffers.Text;
using System.Text;
using System.Text.Json;

namespace Salvo.Engine;

/// <summary>One entry of a JSON object: its key as text, and the key (without quotes) and value as the exact bytes of the file.</summary>
public sealed class JsonEntry
{
    /// <summary>An entry as read.</summary>
    public JsonEntry(string name, byte[] rawName, byte[] rawValue)
    {
        Name = name;
        RawName = rawName;
        RawValue = rawValue;
    }

    /// <summary>The key as text.</summary>
    public string Name { get; }

    /// <summary>The key as the file spells it, escapes and all, without its quotes.</summary>
    public byte[] RawName { get; }

    /// <summary>The value as the file spells it.</summary>
    public byte[] RawValue { get; }

    /// <summary>An entry of the store's own: the key escaped as JSON needs it.</summary>
    public static JsonEntry Of(string name, byte[] value) => new(name, JsonEncodedText.Encode(name).EncodedUtf8Bytes.ToArray(), value);

    /// <summary>The same key, spelt as before, with another value.</summary>
    public JsonEntry With(byte[] value) => new(Name, RawName, value);

    /// <summary>The value when it is a whole number that fits an int.</summary>
    public int? Int => Utf8Parser.TryParse(RawValue, out int value, out var used) && used == RawValue.Length ? value : null;

    /// <summary>True when the value is JSON's null.</summary>
    public bool IsNull => RawValue.AsSpan().SequenceEqual("null"u8);

    /// <summary>True when both say the same in the same bytes.</summary>
    public bool SameAs(JsonEntry other) => RawName.AsSpan().SequenceEqual(other.RawName) && RawValue.AsSpan().SequenceEqual(other.RawValue);
}

/// <summary>Reads and writes JSON objects entry by entry.</summary>
public static class JsonObjectText
{
    /// <summary>How every file the game writes lays out JSON: indented, lines ending in \n on every system, so a file is the same bytes everywhere.</summary>
    public static readonly JsonWriterOptions Indented = new() { Indented = true, NewLine = "\n" };

    /// <summary>
    /// The entries of a JSON object in the order of the bytes (a later one of the same key takes the earlier's place), or null and
    /// why the bytes are not one: not UTF-8, not JSON, not an object, or a key that is not text. A byte order mark is skipped.
    /// </summary>
    public static IReadOnlyList<JsonEntry>? Parse(ReadOnlySpan<byte> bytes, out string? problem)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        // Bytes that are not UTF-8 are not JSON: what they meant is unknown, so none of it can be kept for sure.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            problem = "is not UTF-8 text";
            return null;
        }
        var entries = new List<JsonEntry>();
        var places = new Dictionary<string, int>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(bytes);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problem = "is not a JSON object";
                return null;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var rawName = reader.ValueSpan.ToArray();
                var name = reader.GetString()!;
                reader.Read();
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                var entry = new JsonEntry(name, rawName, bytes[start..(int)reader.BytesConsumed].ToArray());
                if (places.TryGetValue(name, out var earlier)) entries[earlier] = entry;
                else
                {
                    places[name] = entries.Count;
                    entries.Add(entry);
                }
            }
            // Anything but blanks after the object is not JSON; the reader says so.
            reader.Read();
        }
        catch (JsonException e)
        {
            problem = $"is not valid JSON ({e.Message.Split('\n')[0].TrimEnd()})";
            return null;
        }
        catch (InvalidOperationException)
        {
            // An escaped half of a surrogate pair in a key: valid JSON syntax, but no text a key could be.
            problem = "has a key that is not valid text";
            return null;
        }
        problem = null;
        return entries;
    }

    /// <summary>The object's text, one entry a line indented for its depth (two spaces a level), each value as its bytes.</summary>
    public static byte[] Format(IEnumerable<JsonEntry> entries, int depth = 0)
    {
        using var text = new MemoryStream();
        var first = true;
        foreach (var entry in entries)
        {
            text.Write(first ? "{\n"u8 : ",\n"u8);
            first = false;
            Indent(text, depth + 1);
            text.WriteByte((byte)'"');
            text.Write(entry.RawName);
            text.Write("\": "u8);
            text.Write(entry.RawValue);
        }
        if (first) return "{}"u8.ToArray();
        text.WriteByte((byte)'\n');
        Indent(text, depth);
        text.WriteByte((byte)'}');
        return text.ToArray();
    }

    /// <summary>A value as the writer puts it, on one line.</summary>
    public static byte[] Value(Action<Utf8JsonWriter> write)
    {
        using var text = new MemoryStream();
        using (var writer = new Utf8JsonWriter(text)) write(writer);
        return text.ToArray();
    }

    private static void Indent(Stream text, int depth)
    {
        for (var i = 0; i < depth; i++) text.Write("  "u8);
    }
}
