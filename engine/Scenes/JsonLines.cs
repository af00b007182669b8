// Reads a JSON file into a small tree that remembers the line of every value and key,
// so content errors can say where they are. JsonDocument keeps no positions; Utf8JsonReader does.
using System.Text;
using System.Text.Json;

namespace Salvo.Engine;

/// <summary>The kind of a JSON value.</summary>
public enum JsonKind { Object, Array, String, Number, True, False, Null }

/// <summary>A key of a JSON object, the line it is on, and its value.</summary>
public readonly record struct JsonMember(string Name, int Line, JsonNode Value);

/// <summary>A JSON value and its 1-based line. Objects keep every key in file order, duplicates included.</summary>
public sealed class JsonNode
{
    private JsonNode(JsonKind kind, int line, string text, IReadOnlyList<JsonNode> items, IReadOnlyList<JsonMember> members)
    {
        Kind = kind; Line = line; Text = text; Items = items; Members = members;
    }

    public JsonKind Kind { get; }
    public int Line { get; }

    /// <summary>A string's value, or a number as written; "" for other kinds.</summary>
    public string Text { get; }

    /// <summary>An array's items; empty for other kinds.</summary>
    public IReadOnlyList<JsonNode> Items { get; }

    /// <summary>An object's keys in file order; empty for other kinds.</summary>
    public IReadOnlyList<JsonMember> Members { get; }

    internal static JsonNode Scalar(JsonKind kind, int line, string text = "") => new(kind, line, text, [], []);
    internal static JsonNode Array(int line, List<JsonNode> items) => new(JsonKind.Array, line, "", items, []);
    internal static JsonNode Object(int line, List<JsonMember> members) => new(JsonKind.Object, line, "", [], members);

    /// <summary>The value as an error message shows what was found: "six", 3.5, true, null, an array of 2 items, an object.</summary>
    public string Describe() => Kind switch
    {
        JsonKind.String => Quote(Text),
        JsonKind.Number => Text,
        JsonKind.True => "true",
        JsonKind.False => "false",
        JsonKind.Null => "null",
        JsonKind.Array => Items.Count switch { 0 => "an empty array", 1 => "an array of 1 item", var n => $"an array of {n} items" },
        _ => "an object",
    };

    public static string Quote(string text) => "\"" + (text.Length > 60 ? text[..57] + "..." : text) + "\"";
}

/// <summary>Malformed JSON, with the 1-based line the reader stopped at.</summary>
public sealed class JsonSyntaxException : Exception
{
    public JsonSyntaxException(int line, string message) : base(message) => Line = line;

    public int Line { get; }
}

/// <summary>Parses UTF-8 JSON (comments and trailing commas allowed) into a <see cref="JsonNode"/> tree.</summary>
public sealed class JsonLines
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly byte[] bytes;
    private readonly int start;
    private long counted;
    private int line = 1;

    private JsonLines(byte[] bytes, int start)
    {
        this.bytes = bytes;
        this.start = start;
        counted = start;
    }

    /// <summary>The tree of a whole file; throws <see cref="JsonSyntaxException"/> on malformed JSON.</summary>
    public static JsonNode Parse(byte[] utf8)
    {
        var bom = utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF ? 3 : 0;
        var parser = new JsonLines(utf8, bom);
        var reader = new Utf8JsonReader(utf8.AsSpan(bom), Options);
        try
        {
            reader.Read();
            var root = parser.ReadValue(ref reader);
            reader.Read(); // throws on anything after the value
            return root;
        }
        catch (JsonException e)
        {
            var message = e.Message;
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) message = message[..cut];
            throw new JsonSyntaxException((int)(e.LineNumber ?? 0) + 1, message);
        }
    }

    private JsonNode ReadValue(ref Utf8JsonReader reader)
    {
        var at = LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var members = new List<JsonMember>();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = reader.GetString()!;
                    var keyLine = LineOf(reader.TokenStartIndex);
                    reader.Read();
                    members.Add(new JsonMember(name, keyLine, ReadValue(ref reader)));
                }
                return JsonNode.Object(at, members);
            case JsonTokenType.StartArray:
                var items = new List<JsonNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    items.Add(ReadValue(ref reader));
                return JsonNode.Array(at, items);
            case JsonTokenType.String:
                return JsonNode.Scalar(JsonKind.String, at, reader.GetString()!);
            case JsonTokenType.Number:
                return JsonNode.Scalar(JsonKind.Number, at, Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.True:
                return JsonNode.Scalar(JsonKind.True, at);
            case JsonTokenType.False:
                return JsonNode.Scalar(JsonKind.False, at);
            default:
                return JsonNode.Scalar(JsonKind.Null, at);
        }
    }

    // Token offsets only grow, so newlines are counted once, from the last offset asked about.
    private int LineOf(long tokenStart)
    {
        var upTo = start + tokenStart;
        for (; counted < upTo; counted++)
            if (bytes[counted] == (byte)'\n') line++;
        return line;
    }
}
