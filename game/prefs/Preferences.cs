// The player's preferences: sound, motion, theme and text size. They live in prefs.json beside the settings file,
// which the quit controls erase by design; this file they leave alone.
using System.Text.Json;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The looks the game can be shown in.</summary>
public enum Theme { Default, Dark, Light }

/// <summary>The text sizes the game can be shown in.</summary>
public enum TextSize { Normal, Large }

/// <summary>One set of preferences; a fresh one is the game as it ships.</summary>
public sealed record Preferences
{
    /// <summary>Volume steps the panel moves by, in per cent.</summary>
    public const int VolumeStep = 10;

    /// <summary>How much larger large text is drawn, where its rectangle has room.</summary>
    public const float LargeTextScale = 1.25f;

    private readonly int volume = 100;

    /// <summary>Sound volume in per cent, 0 to 100.</summary>
    public int Volume { get => volume; init => volume = Math.Clamp(value, 0, 100); }

    public bool Muted { get; init; }
    public bool ReducedMotion { get; init; }
    public Theme Theme { get; init; }
    public TextSize TextSize { get; init; }

    /// <summary>The custom game panel's last playable definition, as --custom takes it; null until one was shown.</summary>
    public string? Custom { get; init; }

    /// <summary>Puts these preferences into effect on a world: its audio, its look.</summary>
    public void ApplyTo(World world)
    {
        world.Audio.Volume = Volume / 100f;
        world.Audio.Muted = Muted;
        var look = world.Look;
        look.ReducedMotion = ReducedMotion;
        look.Fills = Themes.Fills(Theme);
        look.Texts = Themes.Texts(Theme);
        look.TextScale = TextSize == TextSize.Large ? LargeTextScale : 1f;
        if (TextSize == TextSize.Large && look.Widths is null && world.Scenes is ContentLibrary { FontPath: { } font })
        {
            // Without the widths large text keeps its size rather than risk leaving its rectangle.
            try { look.Widths = TextWidths.Read(File.ReadAllBytes(font)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The names the file and the dump use.</summary>
    public static string NameOf(Theme theme) => theme.ToString().ToLowerInvariant();

    /// <inheritdoc cref="NameOf(Theme)"/>
    public static string NameOf(TextSize size) => size.ToString().ToLowerInvariant();

    /// <summary>Writes the preferences as the file and the dump hold them.</summary>
    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber("volume", Volume);
        writer.WriteBoolean("muted", Muted);
        writer.WriteBoolean("reducedMotion", ReducedMotion);
        writer.WriteString("theme", NameOf(Theme));
        writer.WriteString("textSize", NameOf(TextSize));
        if (Custom is not null) writer.WriteString("custom", Custom);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Reads a file's text: null with the reason when it is not a JSON object at all; otherwise the preferences it
    /// gives, with what it gives wrongly or unknown left at its default and listed.
    /// </summary>
    public static (Preferences? Read, string? Problem, IReadOnlyList<string> Ignored) Parse(ReadOnlySpan<byte> bytes)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(bytes.ToArray()); }
        catch (JsonException) { return (null, "is not valid JSON", []); }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) return (null, "is not a JSON object", []);
            var read = new Preferences();
            var ignored = new List<string>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var next = Read(read, property.Name, property.Value);
                if (next is null) ignored.Add($"\"{property.Name}\": {property.Value.GetRawText()}");
                else read = next;
            }
            return (read, null, ignored);
        }
    }

    // The preferences with one entry of the file taken in; null for an entry not known or not of a known value.
    private static Preferences? Read(Preferences read, string name, JsonElement value) => name switch
    {
        "volume" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var volume) && volume is >= 0 and <= 100 => read with { Volume = volume },
        "muted" when value.ValueKind is JsonValueKind.True or JsonValueKind.False => read with { Muted = value.GetBoolean() },
        "reducedMotion" when value.ValueKind is JsonValueKind.True or JsonValueKind.False => read with { ReducedMotion = value.GetBoolean() },
        "theme" when Named<Theme>(value) is { } theme => read with { Theme = theme },
        "textSize" when Named<TextSize>(value) is { } size => read with { TextSize = size },
        "custom" when value.ValueKind == JsonValueKind.String && CustomLevel.Parse(value.GetString()!).Level is { } custom => read with { Custom = custom.Text },
        _ => null,
    };

    private static T? Named<T>(JsonElement value) where T : struct, Enum
    {
        if (value.ValueKind != JsonValueKind.String) return null;
        foreach (var option in Enum.GetValues<T>())
            if (option.ToString().ToLowerInvariant() == value.GetString()) return option;
        return null;
    }

    /// <summary>The file's bytes: one JSON object, indented, with a final newline.</summary>
    public byte[] Format()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) Write(writer);
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
