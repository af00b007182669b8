// The advance widths a layout needs, read through the same checked tables as the rest of the file.
namespace Salvo.Engine;

public static partial class TrueTypeCheck
{
    /// <summary>Each character's advance in line heights, or null when the font's tables cannot be read.</summary>
    internal static Func<int, float>? Advances(byte[] font)
    {
        try
        {
            return new Reader(font).Advances();
        }
        catch (FontProblem)
        {
            return null;
        }
    }

    private sealed partial class Reader
    {
        public Func<int, float> Advances()
        {
            ReadDirectory();
            var hhea = Require("hhea", 36);
            float lineHeight = I16(hhea.Offset + 4) - I16(hhea.Offset + 6);
            if (lineHeight <= 0) throw new FontProblem("its ascent is not above its descent");
            var metrics = U16(hhea.Offset + 34);
            var hmtx = Require("hmtx", 4 * Math.Max(1, metrics));
            var glyphs = U16(Require("maxp", 6).Offset + 4);
            var map = CharacterMap();
            return c =>
            {
                var glyph = map(c);
                if (glyph < 0 || glyph >= glyphs) glyph = 0;
                return U16(hmtx.Offset + 4 * Math.Min(glyph, metrics - 1)) / lineHeight;
            };
        }
    }
}
