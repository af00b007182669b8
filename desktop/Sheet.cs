// The frame's one texture on the GPU and the font whose glyphs live in it, so a frame is a few draw calls.
using Raylib_cs;

namespace Salvo.Desktop;

internal sealed unsafe class Sheet : IDisposable
{
    private readonly Rectangle* glyphRects;
    private readonly GlyphInfo* glyphs;
    private readonly int glyphCount;
    private bool disposed;

    /// <summary>Uploads the image and frees its pixels.</summary>
    public Sheet(SheetImage image)
    {
        var pixels = image.Pixels;
        Texture = Raylib.LoadTextureFromImage(pixels);
        var (width, height) = (pixels.Width, pixels.Height);
        Raylib.UnloadImage(pixels);
        glyphRects = image.GlyphRects;
        glyphs = image.Glyphs;
        glyphCount = image.GlyphCount;
        if (!Raylib.IsTextureValid(Texture))
        {
            FreeGlyphs();
            throw new DesktopHostException($"cannot make a {width}x{height} texture of the sprite atlas and font on this GPU");
        }
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        // Repeating would let a sprite on the sheet's edge pick up the pixels of the opposite edge.
        Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        Font = new Font
        {
            BaseSize = SheetImage.FontBaseSize,
            GlyphCount = glyphCount,
            GlyphPadding = image.GlyphPaddingPixels,
            Texture = Texture,
            Recs = glyphRects,
            Glyphs = glyphs,
        };
        White = image.White;
        // Flat rectangles then sample the white block and stay in the same batch as sprites and text.
        Raylib.SetShapesTexture(Texture, White);
    }

    public Texture2D Texture { get; }

    public Font Font { get; }

    /// <summary>Sheet pixels that are pure white, for flat colours and untextured particles.</summary>
    public Rectangle White { get; }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        FreeGlyphs();
        Raylib.UnloadTexture(Texture);
    }

    private void FreeGlyphs()
    {
        Raylib.UnloadFontData(glyphs, glyphCount);
        Raylib.MemFree(glyphRects);
    }
}
