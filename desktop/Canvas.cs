// Every draw of a frame goes through here, so a pass can be fingerprinted without drawing it: a frame whose
// still part (the world and the scene's own UI) looks exactly as in the last frame is copied from a kept image,
// and only what moves over it is drawn again. On a software rasteriser that is most of a frame's cost.
using System.Numerics;
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>What the canvas does with the commands it is given.</summary>
internal enum CanvasMode
{
    /// <summary>Counts and fingerprints them; nothing reaches the GPU.</summary>
    Fingerprint,

    /// <summary>Draws them, already counted by a fingerprint of the same pass.</summary>
    Draw,

    /// <summary>Counts and draws them.</summary>
    CountAndDraw,
}

internal sealed unsafe class Canvas : IDisposable
{
    private const ulong Prime = 0x100000001B3;

    private readonly Sheet sheet;
    private Veil? veil;
    private bool veilUnavailable;
    private bool veilDown;
    private ulong print;

    public Canvas(Sheet sheet) => this.sheet = sheet;

    public CanvasMode Mode { get; private set; } = CanvasMode.CountAndDraw;

    /// <summary>The veil is mixed into what is drawn now (or would be, while fingerprinting).</summary>
    public bool VeilDown => veilDown;

    /// <summary>Starts a pass that draws, counted or not.</summary>
    public void Begin(CanvasMode mode) => Mode = mode;

    /// <summary>Starts a pass that is only fingerprinted, from the frame's sizes and clear colour.</summary>
    public void BeginFingerprint(ScreenSize screen, int pixelWidth, int pixelHeight, Raylib_cs.Color clear)
    {
        Mode = CanvasMode.Fingerprint;
        print = 0xCBF29CE484222325;
        Mix(screen.Width);
        Mix(screen.Height);
        Mix(pixelWidth);
        Mix(pixelHeight);
        Mix(clear);
    }

    /// <summary>The fingerprint of everything given since <see cref="BeginFingerprint"/>.</summary>
    public ulong Fingerprint => print;

    /// <summary>Whether a veil can be drawn on this GPU; made the first time one is asked for.</summary>
    public bool CanVeil()
    {
        if (veil is not null) return true;
        if (veilUnavailable) return false;
        try { veil = new Veil(); }
        catch (DesktopHostException) { veilUnavailable = true; }
        return veil is not null;
    }

    public void LowerVeil(Salvo.Engine.Color color)
    {
        Mix(0x7E11);
        Mix(color.Premultiplied());
        veilDown = true;
        if (Mode != CanvasMode.Fingerprint) veil!.Lower(color);
    }

    public void LiftVeil()
    {
        if (!veilDown) return;
        Mix(0x11F7);
        veilDown = false;
        if (Mode != CanvasMode.Fingerprint) veil!.Lift();
    }

    /// <summary>Forgets a lowered veil without touching the GPU: a copied image already has it.</summary>
    public void ForgetVeil() => veilDown = false;

    public void Quad(Rectangle source, Rectangle target, Vector2 origin, float rotation, Raylib_cs.Color color)
    {
        if (Mode != CanvasMode.Draw) DrawCounts.Quad(source, target, origin, rotation);
        if (Mode == CanvasMode.Fingerprint)
        {
            Mix(source);
            Mix(target);
            Mix(origin);
            Mix(rotation);
            Mix(color);
            return;
        }
        Raylib.DrawTexturePro(sheet.Texture, source, target, origin, rotation, color);
    }

    /// <summary>A flat rectangle: the sheet's white block, tinted.</summary>
    public void Rectangle(Rectangle target, Raylib_cs.Color color) => Quad(sheet.White, target, Vector2.Zero, 0, color);

    /// <summary>A NUL-terminated UTF-8 text in the sheet's font.</summary>
    public void Text(byte[] text, int glyphs, Vector2 at, float size, Raylib_cs.Color color)
    {
        if (Mode != CanvasMode.Draw) DrawCounts.Text(at, size, glyphs);
        if (Mode == CanvasMode.Fingerprint)
        {
            for (var i = 0; i < text.Length && text[i] != 0; i++) Mix(text[i]);
            Mix(at);
            Mix(size);
            Mix(color);
            return;
        }
        fixed (byte* bytes = text) Raylib.DrawTextEx(sheet.Font, (sbyte*)bytes, at, size, 0, color);
    }

    public void Glyph(int codepoint, Vector2 at, float size, Raylib_cs.Color color)
    {
        if (Mode != CanvasMode.Draw) DrawCounts.Text(at, size, 1);
        if (Mode == CanvasMode.Fingerprint)
        {
            Mix(codepoint);
            Mix(at);
            Mix(size);
            Mix(color);
            return;
        }
        Raylib.DrawTextCodepoint(sheet.Font, codepoint, at, size, color);
    }

    public void Dispose() => veil?.Dispose();

    private void Mix(Rectangle r)
    {
        Mix(new Vector2(r.X, r.Y));
        Mix(new Vector2(r.Width, r.Height));
    }

    private void Mix(Vector2 v)
    {
        Mix(v.X);
        Mix(v.Y);
    }

    private void Mix(float value) => Mix(BitConverter.SingleToInt32Bits(value));

    private void Mix(Raylib_cs.Color c) => Mix(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    private void Mix(int value) => print = (print ^ (uint)value) * Prime;
}

/// <summary>The still part of the last frames, kept at the framebuffer's size, and the fingerprint it was drawn from.</summary>
internal sealed unsafe class KeptFrame : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const uint ColourBuffer = 0x4000;
    private const int Nearest = 0x2600;

    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blit;
    private RenderTexture2D image;
    private bool unavailable;
    private bool holding;
    private ulong heldPrint;

    public KeptFrame(nint blitFramebuffer) =>
        blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)blitFramebuffer;

    /// <summary>False once the GPU could not make the image: every frame is then drawn whole.</summary>
    public bool Available => !unavailable;

    public bool Holds(ulong fingerprint, int width, int height) =>
        holding && heldPrint == fingerprint && image.Texture.Width == width && image.Texture.Height == height;

    /// <summary>Points drawing at the kept image, made or remade at this size; false if the GPU cannot make it.</summary>
    public bool BeginKeeping(int width, int height)
    {
        holding = false;
        if (unavailable) return false;
        if (image.Id == 0 || image.Texture.Width != width || image.Texture.Height != height)
        {
            if (image.Id != 0) Raylib.UnloadRenderTexture(image);
            image = Raylib.LoadRenderTexture(width, height);
            if (!Raylib.IsRenderTextureValid(image))
            {
                Raylib.UnloadRenderTexture(image);
                image = default;
                unavailable = true;
                return false;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(image.Id);
        return true;
    }

    public void EndKeeping(ulong fingerprint)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        heldPrint = fingerprint;
        holding = true;
    }

    /// <summary>Copies the kept image over the whole framebuffer.</summary>
    public void CopyToScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var (width, height) = (image.Texture.Width, image.Texture.Height);
        Rlgl.BindFramebuffer(ReadFramebuffer, image.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        blit(0, 0, width, height, 0, 0, width, height, ColourBuffer, Nearest);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    public void Dispose()
    {
        if (image.Id != 0) Raylib.UnloadRenderTexture(image);
        image = default;
        holding = false;
    }
}
