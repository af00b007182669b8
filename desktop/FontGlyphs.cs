// The bundled font rasterised once at a large size; labels scale these glyphs down (or up) when drawn.
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

internal sealed unsafe class FontGlyphs
{
    /// <summary>Glyphs are rasterised at this pixel height.</summary>
    public const int BaseSize = 64;

    /// <summary>Empty pixels around each glyph, so filtering does not reach its neighbours.</summary>
    public const int Padding = 4;

    private FontGlyphs(Image image, GlyphInfo* glyphs, Rectangle* rects, int count)
    {
        Image = image; Glyphs = glyphs; Rects = rects; Count = count;
    }

    /// <summary>Grey-and-alpha pixels of the packed glyphs.</summary>
    public Image Image { get; }

    public GlyphInfo* Glyphs { get; }

    /// <summary>Where each glyph sits in the image.</summary>
    public Rectangle* Rects { get; }

    public int Count { get; }

    public static FontGlyphs Rasterise(string fontPath)
    {
        byte[] data;
        try { data = File.ReadAllBytes(fontPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw AssetException.Unreadable(fontPath, "a readable file");
        }
        var codepoints = Codepoints();
        // The native rasteriser trusts every offset in the file: a corrupt font would crash it, not fail.
        if (TrueTypeCheck.Problem(data, codepoints, BaseSize) is { } problem)
            throw AssetException.Unreadable(fontPath, $"a usable TrueType font ({problem})");
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, points, codepoints.Length, FontType.Default);
        if (glyphs == null) throw AssetException.Unreadable(fontPath, "a TrueType font");
        Rectangle* rects = null;
        // Skyline packing (method 1) needs about a third fewer rows than plain rows, and rows are upload time.
        var image = Raylib.GenImageFontAtlas(glyphs, &rects, codepoints.Length, BaseSize, Padding, 1);
        return new FontGlyphs(image, glyphs, rects, codepoints.Length);
    }

    /// <summary>Frees everything, for a load that fails after rasterising.</summary>
    public void Free()
    {
        Raylib.UnloadImage(Image);
        Raylib.UnloadFontData(Glyphs, Count);
        Raylib.MemFree(Rects);
    }

    // Printable ASCII, Latin-1 and Latin Extended-A (the game's Turkish names), and a little typography.
    private static int[] Codepoints()
    {
        int[] extra = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713];
        var points = new List<int>(95 + 224 + extra.Length);
        for (var c = 0x20; c <= 0x7E; c++) points.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) points.Add(c);
        points.AddRange(extra);
        return points.ToArray();
    }
}
