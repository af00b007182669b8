// A small JSON tree that remembers the line of every value, so a broken ads file can be pointed at.
using System.Text;
using System.Text.Json;

namespace Salvo.Ads;

internal enum LineJsonKind { Object, Array, String, Number, Bool, Null }

internal sealed class LineJson
{
    private LineJson(LineJsonKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public LineJsonKind Kind { get; }

    /// <summary>One-based line where the value starts.</summary>
    public int Line { get; }

    /// <summary>A string's text, or a number or boolean as written.</summary>
    public string Text { get; private init; } = "";

    public List<LineJson> Items { get; } = new();

    public List<(string Name, int Line, LineJson Value)> Members { get; } = new();

    /// <summary>The value as a message shows it: a short quote of a text, the kind of anything else.</summary>
    public string Describe() => Kind switch
    {
        LineJsonKind.String => "\"" + (Text.Length > 40 ? Text[..37] + "..." : Text) + "\"",
        LineJsonKind.Number or LineJsonKind.Bool => Text,
        LineJsonKind.Null => "null",
        LineJsonKind.Array => "an array",
        _ => "an object",
    };

    /// <summary>Parses UTF-8 JSON (comments and trailing commas allowed); a syntax error throws a JsonException.</summary>
    public static LineJson Parse(byte[] utf8)
    {
        var lineStarts = new List<int> { 0 };
        for (var i = 0; i < utf8.Length; i++)
            if (utf8[i] == '\n') lineStarts.Add(i + 1);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read()) throw new JsonException("the file is empty", null, 0, 0);
        var root = ReadValue(ref reader, lineStarts);
        if (reader.Read()) throw new JsonException("more than one value in the file", null, LineOf(reader, lineStarts) - 1, 0);
        return root;
    }

    private static LineJson ReadValue(ref Utf8JsonReader reader, List<int> lineStarts)
    {
        var line = LineOf(reader, lineStarts);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var obj = new LineJson(LineJsonKind.Object, line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString()!;
                    var nameLine = LineOf(reader, lineStarts);
                    reader.Read();
                    obj.Members.Add((name, nameLine, ReadValue(ref reader, lineStarts)));
                }
                return obj;
            case JsonTokenType.StartArray:
                var array = new LineJson(LineJsonKind.Array, line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    array.Items.Add(ReadValue(ref reader, lineStarts));
                return array;
            case JsonTokenType.String:
                return new LineJson(LineJsonKind.String, line) { Text = reader.GetString()! };
            case JsonTokenType.Number:
                return new LineJson(LineJsonKind.Number, line) { Text = Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.True or JsonTokenType.False:
                return new LineJson(LineJsonKind.Bool, line) { Text = reader.GetBoolean() ? "true" : "false" };
            default:
                return new LineJson(LineJsonKind.Null, line);
        }
    }

    private static int LineOf(Utf8JsonReader reader, List<int> lineStarts)
    {
        var index = lineStarts.BinarySearch((int)reader.TokenStartIndex);
        return (index >= 0 ? index : ~index - 1) + 1;
    }
}
