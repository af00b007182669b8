// The pixels of the frame's one texture: the sprite atlas, the font's glyphs below it and a white block.
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Salvo.Desktop;

/// <summary>Built on the CPU (off the main thread while the window opens), premultiplied and mipmapped, then uploaded once.</summary>
internal sealed unsafe class SheetImage
{
    /// <summary>Glyphs are rasterised at this pixel height and scaled when drawn.</summary>
    public const int FontBaseSize = FontGlyphs.BaseSize;

    private const int GlyphPadding = FontGlyphs.Padding;
    private const int WhiteBlock = 16;

    private SheetImage(Image pixels, GlyphInfo* glyphs, Rectangle* glyphRects, int glyphCount, Rectangle white)
    {
        Pixels = pixels; Glyphs = glyphs; GlyphRects = glyphRects; GlyphCount = glyphCount; White = white;
    }

    /// <summary>RGBA, 8 bits a channel, premultiplied, with its whole mipmap chain; the receiver unloads it.</summary>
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
        // The font and the PNG decode side by side; each is tens of milliseconds on its own.
        var rasterising = Task.Run(() => FontGlyphs.Rasterise(fontPath));
        var atlas = Raylib.LoadImage(atlasPath);
        FontGlyphs font;
        try { font = rasterising.GetAwaiter().GetResult(); }
        catch
        {
            Raylib.UnloadImage(atlas);
            throw;
        }
        if (!Raylib.IsImageValid(atlas))
        {
            font.Free();
            throw AssetException.Unreadable(atlasPath, "a PNG image");
        }
        var glyphImage = font.Image;
        var glyphs = font.Glyphs;
        var rects = font.Rects;
        var glyphCount = font.Count;
        // The library's own conversions go through floats and take tens of milliseconds; only odd files need them.
        if (atlas.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&atlas, PixelFormat.UncompressedR8G8B8A8);
        if (glyphImage.Format != PixelFormat.UncompressedGrayAlpha) Raylib.ImageFormat(&glyphImage, PixelFormat.UncompressedGrayAlpha);

        // The glyph image is a power-of-two square, mostly empty at the bottom: keep only the used rows.
        var usedRows = 0f;
        for (var i = 0; i < glyphCount; i++) usedRows = Math.Max(usedRows, rects[i].Y + rects[i].Height);
        var glyphRows = Math.Min(glyphImage.Height, (int)MathF.Ceiling(usedRows) + GlyphPadding);

        // The white block goes under the glyphs rather than beside them, so a power-of-two width stays one.
        var fontTop = AlignUp(atlas.Height);
        var whiteTop = fontTop + AlignUp(glyphRows);
        var width = Math.Max(Math.Max(atlas.Width, glyphImage.Width), WhiteBlock);
        var height = whiteTop + WhiteBlock;
        var levels = MipmapLevels(width, height, out var bytes);
        if (bytes > int.MaxValue)
        {
            font.Free();
            Raylib.UnloadImage(atlas);
            throw AssetException.Unreadable(atlasPath, $"an atlas that fits in memory ({atlas.Width}x{atlas.Height} pixels)");
        }
        // Zeroed (transparent) memory the library's unload frees; level 0 is written, then the chain below it.
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        CopyPremultiplied(atlas, data, width);
        CopyGlyphs(glyphImage, glyphRows, data + (long)fontTop * width * 4, width);
        FillWhite(data + (long)whiteTop * width * 4, width);
        BuildMipmaps(data, width, height, levels);
        Raylib.UnloadImage(atlas);
        Raylib.UnloadImage(glyphImage);
        for (var i = 0; i < glyphCount; i++) rects[i].Y += fontTop;

        var sheet = new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        var white = new Rectangle(WhiteBlock / 2 - 1, whiteTop + WhiteBlock / 2 - 1, 2, 2);
        return new SheetImage(sheet, glyphs, rects, glyphCount, white);
    }

    /// <summary>Frees an image that will not be uploaded.</summary>
    public static void Free(SheetImage image)
    {
        Raylib.UnloadImage(image.Pixels);
        Raylib.UnloadFontData(image.Glyphs, image.GlyphCount);
        Raylib.MemFree(image.GlyphRects);
    }

    // The chain runs down to 1x1, halving with integer division, as the upload walks it.
    private static int MipmapLevels(int width, int height, out long bytes)
    {
        var levels = 1;
        bytes = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2), levels++)
        {
            bytes += (long)w * h * 4;
            if (w == 1 && h == 1) return levels;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CopyPremultiplied(Image atlas, byte* target, int targetWidth)
    {
        for (var y = 0; y < atlas.Height; y++)
        {
            var from = (byte*)atlas.Data + (long)y * atlas.Width * 4;
            var to = target + (long)y * targetWidth * 4;
            for (var x = 0; x < atlas.Width * 4; x += 4)
            {
                var a = from[x + 3];
                // Most atlas pixels are opaque or empty; the target is already zero where they are empty.
                if (a == 255) *(uint*)(to + x) = *(uint*)(from + x);
                else if (a != 0)
                {
                    to[x] = (byte)((from[x] * a + 127) / 255);
                    to[x + 1] = (byte)((from[x + 1] * a + 127) / 255);
                    to[x + 2] = (byte)((from[x + 2] * a + 127) / 255);
                    to[x + 3] = a;
                }
            }
        }
    }

    // Glyph pixels are white with coverage as alpha: premultiplied, every channel is the coverage.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CopyGlyphs(Image glyphs, int rows, byte* target, int targetWidth)
    {
        for (var y = 0; y < rows; y++)
        {
            var from = (byte*)glyphs.Data + (long)y * glyphs.Width * 2;
            var to = (uint*)(target + (long)y * targetWidth * 4);
            for (var x = 0; x < glyphs.Width; x++) to[x] = from[x * 2 + 1] * 0x01010101u;
        }
    }

    private static void FillWhite(byte* target, int targetWidth)
    {
        for (var y = 0; y < WhiteBlock; y++) new Span<uint>(target + (long)y * targetWidth * 4, WhiteBlock).Fill(uint.MaxValue);
    }

    // The GPU's own mipmap generation takes a hundred milliseconds on a software rasteriser; a box filter here,
    // off the main thread, takes a few.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildMipmaps(byte* data, int width, int height, int levels)
    {
        var source = data;
        int sw = width, sh = height;
        for (var level = 1; level < levels; level++)
        {
            var target = source + (long)sw * sh * 4;
            int tw = Math.Max(1, sw / 2), th = Math.Max(1, sh / 2);
            for (var y = 0; y < th; y++)
            {
                var row0 = source + (long)Math.Min(2 * y, sh - 1) * sw * 4;
                var row1 = source + (long)Math.Min(2 * y + 1, sh - 1) * sw * 4;
                var output = target + (long)y * tw * 4;
                for (var x = 0; x < tw; x++)
                {
                    var left = Math.Min(2 * x, sw - 1) * 4;
                    var right = Math.Min(2 * x + 1, sw - 1) * 4;
                    for (var c = 0; c < 4; c++)
                        output[x * 4 + c] = (byte)((row0[left + c] + row0[right + c] + row1[left + c] + row1[right + c] + 2) >> 2);
                }
            }
            source = target;
            sw = tw;
            sh = th;
        }
    }

    // Parts start on 16-pixel boundaries so the first mipmap levels do not mix them.
    private static int AlignUp(int value) => (value + 15) & ~15;
}
