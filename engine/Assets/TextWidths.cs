// How wide a line of text is in the bundled font, for a label that must know whether larger text still fits.
namespace Salvo.Engine;

/// <summary>Advance widths of a font's characters, in line heights (ascent minus descent).</summary>
public sealed class TextWidths
{
    private readonly Func<int, float> advance;

    private TextWidths(Func<int, float> advance) => this.advance = advance;

    /// <summary>The widths of a TrueType file, or null when the file cannot be read as one.</summary>
    public static TextWidths? Read(byte[] font)
    {
        var widths = TrueTypeCheck.Advances(font);
        return widths is null ? null : new TextWidths(widths);
    }

    /// <summary>The width of the widest line of the text, in line heights.</summary>
    public float Widest(string text)
    {
        float widest = 0, line = 0;
        foreach (var c in text)
        {
            if (c == '\n') { widest = MathF.Max(widest, line); line = 0; continue; }
            line += advance(c);
        }
        return MathF.Max(widest, line);
    }
}
