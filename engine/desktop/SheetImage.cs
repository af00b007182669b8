// The pixels of the frame's one texture: the sprite atlas, the font's glyphs below it and a white block.
using Raylib_cs;

namespace Salvo.Desktop;

/// <summary>Built on the CPU (off the main thread while the window opens), then uploaded once.</summary>
internal sealed unsafe class SheetImage
{
    /// <summary>Glyphs are rasterised at this pixel height and scaled when drawn.</summary>
    public const int FontBaseSize = 64;

    private const int GlyphPadding = 4;
    private const int WhiteBlock = 16;

    private SheetImage(Image pixels, GlyphInfo* glyphs, Rectangle* glyphRects, int glyphCount, Rectangle white)
    {
        Pixels = pixels; Glyphs = glyphs; GlyphRects = glyphRects; GlyphCount = glyphCount; White = white;
    }

    /// <summary>RGBA, 8 bits a channel; the receiver unloads it.</summary>
    public Image Pixels { get; }

    public GlyphInfo* Glyphs { get; }

    /// <summary>Glyph rectangles in sheet pixels.</summary>
    public Rectangle* GlyphRects { get; }

    public int GlyphCount { get; }

    public int GlyphPaddingPixels => GlyphPadding;

    /// <summary>The inside of the white block, far enough from its edges that filtering sees only white.</summary>
    public Rectangle White { get; }

    public static SheetImage Load(string atlasPath, string fontPath)
    {
        var glyphImage = RasteriseFont(fontPath, out var glyphs, out var rects, out var glyphCount);
        var atlas = Raylib.LoadImage(atlasPath);
        if (!Raylib.IsImageValid(atlas))
        {
            Raylib.UnloadFontData(glyphs, glyphCount);
            Raylib.MemFree(rects);
            Raylib.UnloadImage(glyphImage);
            throw AssetException.Unreadable(atlasPath, "a PNG image");
        }
        Raylib.ImageFormat(&atlas, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageFormat(&glyphImage, PixelFormat.UncompressedR8G8B8A8);

        // The glyph image is a power-of-two square, mostly empty at the bottom: keep only the used rows.
        var usedRows = 0f;
        for (var i = 0; i < glyphCount; i++) usedRows = Math.Max(usedRows, rects[i].Y + rects[i].Height);
        var glyphRows = Math.Min(glyphImage.Height, (int)MathF.Ceiling(usedRows) + GlyphPadding);

        var fontTop = AlignUp(atlas.Height);
        var whiteLeft = AlignUp(glyphImage.Width);
        var width = Math.Max(atlas.Width, whiteLeft + WhiteBlock);
        var height = fontTop + Math.Max(glyphRows, WhiteBlock);
        var sheet = Raylib.GenImageColor(width, height, Color.Blank);
        Blit(atlas, atlas.Height, sheet, 0, 0);
        Blit(glyphImage, glyphRows, sheet, 0, fontTop);
        FillWhite(sheet, whiteLeft, fontTop);
        Raylib.UnloadImage(atlas);
        Raylib.UnloadImage(glyphImage);
        for (var i = 0; i < glyphCount; i++) rects[i].Y += fontTop;
        // Premultiplied pixels filter and mipmap without dark fringes where sprites meet transparency.
        Raylib.ImageAlphaPremultiply(&sheet);

        var white = new Rectangle(whiteLeft + WhiteBlock / 2 - 1, fontTop + WhiteBlock / 2 - 1, 2, 2);
        return new SheetImage(sheet, glyphs, rects, glyphCount, white);
    }

    /// <summary>Frees an image that will not be uploaded.</summary>
    public static void Free(SheetImage image)
    {
        Raylib.UnloadImage(image.Pixels);
        Raylib.UnloadFontData(image.Glyphs, image.GlyphCount);
        Raylib.MemFree(image.GlyphRects);
    }

    private static Image RasteriseFont(string fontPath, out GlyphInfo* glyphs, out Rectangle* rects, out int glyphCount)
    {
        byte[] data;
        try { data = File.ReadAllBytes(fontPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw AssetException.Unreadable(fontPath, "a readable file");
        }
        var codepoints = Codepoints();
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, FontBaseSize, points, codepoints.Length, FontType.Default);
        if (glyphs == null) throw AssetException.Unreadable(fontPath, "a TrueType font");
        glyphCount = codepoints.Length;
        Rectangle* packed = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &packed, glyphCount, FontBaseSize, GlyphPadding, 0);
        rects = packed;
        return image;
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

    private static void Blit(Image source, int rows, Image target, int left, int top)
    {
        var rowBytes = source.Width * 4L;
        for (var y = 0; y < rows; y++)
        {
            var from = (byte*)source.Data + y * rowBytes;
            var to = (byte*)target.Data + ((long)(top + y) * target.Width + left) * 4;
            Buffer.MemoryCopy(from, to, rowBytes, rowBytes);
        }
    }

    private static void FillWhite(Image target, int left, int top)
    {
        for (var y = 0; y < WhiteBlock; y++)
            new Span<uint>((byte*)target.Data + ((long)(top + y) * target.Width + left) * 4, WhiteBlock).Fill(uint.MaxValue);
    }

    // Parts start on 16-pixel boundaries so the first mipmap levels do not mix them.
    private static int AlignUp(int value) => (value + 15) & ~15;
}
