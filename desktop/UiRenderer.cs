// Draws the UI over the world in tree order: images, toggles' check graphics and labels, faded by their panels.
using System.Numerics;
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

internal sealed unsafe class UiRenderer
{
    private const float Invisible = 1f / 512;
    private const int Tick = 0x2713;
    private static readonly Salvo.Engine.Color BoxColor = new(234, 242, 245);
    private static readonly Salvo.Engine.Color TickColor = new(14, 34, 51);

    private readonly Sheet sheet;
    private readonly TextCache texts;
    private readonly Canvas canvas;
    private float scale;
    private Look look = new();
    private SceneObject? veilObject;
    private Salvo.Engine.Color veilColor;

    public UiRenderer(Sheet sheet, TextCache texts, Canvas canvas)
    {
        this.sheet = sheet;
        this.texts = texts;
        this.canvas = canvas;
    }

    /// <summary>
    /// Lays the UI out for the frame and finds the last full-screen translucent flat colour it will draw, to be mixed
    /// into everything drawn before it (the walk lifts it on reaching it); null when there is none or the GPU cannot
    /// mix it, and it is drawn plainly.
    /// </summary>
    public Salvo.Engine.Color? FindVeil(World world)
    {
        world.Ui.Layout();
        look = world.Look;
        veilObject = null;
        var roots = world.Ui.RootsInDrawOrder();
        for (var i = 0; i < roots.Count; i++) FindVeil(roots[i], 1f, null, world.Screen);
        if (veilObject is not null && !canvas.CanVeil()) veilObject = null;
        return veilObject is null ? null : veilColor;
    }

    // Walks the tree as Visit does, so the veil found is one Visit will reach.
    private void FindVeil(SceneObject obj, float opacity, UiRect? rect, ScreenSize screen)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        Read(obj, ref opacity, ref rect, out var image, out _, out _);
        if (opacity < Invisible) return;
        if (image is { Sprite: null } && rect is not null && Covers(rect.ScreenRect, screen))
        {
            var color = look.Fills.Map(image.Color).WithOpacity(opacity);
            if (color.A > 0 && color.A < 255)
            {
                veilObject = obj;
                veilColor = color;
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) FindVeil(children[i], opacity, rect, screen);
    }

    // What an object adds to the walk: its panel's fade, its own rectangle, and the first image, toggle and label.
    private static void Read(SceneObject obj, ref float opacity, ref UiRect? rect, out UiImage? image, out Toggle? toggle, out Label? label)
    {
        (image, toggle, label) = (null, null, null);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Panel panel: opacity *= panel.Opacity; break;
                case UiRect own: rect = own; break;
                case UiImage found: image ??= found; break;
                case Toggle found: toggle ??= found; break;
                case Label found: label ??= found; break;
            }
        }
    }

    private static bool Covers(PixelRect area, ScreenSize screen) =>
        area.X <= 0 && area.Y <= 0 && area.X + area.Width >= screen.Width && area.Y + area.Height >= screen.Height;

    /// <summary>Draws the UI roots whose layer lies in the range, bottom first, as <see cref="FindVeil(World)"/> laid them out.</summary>
    public void Draw(World world, int fromLayer, int toLayer)
    {
        scale = world.Ui.Scale;
        look = world.Look;
        var roots = world.Ui.RootsInDrawOrder();
        for (var i = 0; i < roots.Count; i++)
        {
            var layer = roots[i].GetComponent<UiRect>()?.Layer ?? 0;
            if (layer >= fromLayer && layer <= toLayer) Visit(roots[i], 1f, null);
        }
    }

    private void Visit(SceneObject obj, float opacity, UiRect? rect)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        Read(obj, ref opacity, ref rect, out var image, out var toggle, out var label);
        // A faded-out panel hides its whole subtree.
        if (opacity < Invisible) return;
        if (rect is not null)
        {
            var area = rect.ScreenRect;
            if (ReferenceEquals(obj, veilObject))
            {
                // Everything under it has been drawn mixed with it.
                canvas.LiftVeil();
                image = null;
            }
            if (image is not null) DrawImage(image, area, opacity, rect.PixelScale);
            if (toggle is not null) DrawToggle(toggle, area, opacity);
            if (label is not null) DrawLabel(label, area, opacity);
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], opacity, rect);
    }

    private void DrawImage(UiImage image, PixelRect area, float opacity, float pixelScale)
    {
        var color = look.Fills.Map(image.Color).WithOpacity(opacity);
        if (color.A == 0) return;
        if (image.Sprite is not { } sprite)
        {
            canvas.Rectangle(ToRectangle(area), color.Premultiplied());
            return;
        }
        if (image.SliceBorder > 0 && 2 * image.SliceBorder < Math.Min(sprite.Width, sprite.Height))
            DrawSliced(sprite, image.SliceBorder, (image.SliceSize > 0 ? image.SliceSize : image.SliceBorder) * pixelScale, area, color);
        else
        {
            var target = image.PreserveAspect ? Fit(sprite, area) : area;
            DrawSprite(sprite, target, color);
        }
    }

    private void DrawToggle(Toggle toggle, PixelRect area, float opacity)
    {
        // The check graphic is a square at the rectangle's left, as tall as the rectangle allows.
        var side = MathF.Min(area.Width, area.Height);
        var box = new PixelRect(area.X, area.Y + (area.Height - side) / 2, side, side);
        var sprite = toggle.IsOn ? toggle.OnSprite : toggle.OffSprite;
        if (sprite is not null)
        {
            DrawSprite(sprite, Fit(sprite, box), look.Texts.Map(Salvo.Engine.Color.White).WithOpacity(opacity));
            return;
        }
        var inset = side * 0.12f;
        var face = new PixelRect(box.X + inset, box.Y + inset, side - 2 * inset, side - 2 * inset);
        canvas.Rectangle(ToRectangle(face), look.Fills.Map(BoxColor).WithOpacity(opacity).Premultiplied());
        if (!toggle.IsOn) return;
        var tickSize = face.Height * 0.9f;
        var glyphWidth = GlyphAdvance(Tick) * tickSize / sheet.Font.BaseSize;
        var at = new Vector2(face.X + (face.Width - glyphWidth) / 2, face.Y + (face.Height - tickSize) / 2);
        canvas.Glyph(Tick, at, tickSize, look.Texts.Map(TickColor).WithOpacity(opacity).Premultiplied());
    }

    private void DrawLabel(Label label, PixelRect area, float opacity)
    {
        var entry = texts.Get(label);
        if (entry.IsEmpty) return;
        var color = look.Texts.Map(label.Color).WithOpacity(opacity);
        if (color.A == 0) return;
        var size = label.ScreenPixels();
        if (size <= 0) return;
        var extent = entry.SizeAtBase * (size / sheet.Font.BaseSize);
        var x = label.Align switch
        {
            TextAlign.Left => area.X,
            TextAlign.Right => area.X + area.Width - extent.X,
            _ => area.X + (area.Width - extent.X) / 2,
        };
        var y = area.Y + (area.Height - extent.Y) / 2;
        // Whole pixels keep the glyphs' edges as sharp as filtering allows.
        var at = new Vector2(MathF.Round(x), MathF.Round(y));
        canvas.Text(entry.Bytes, entry.Source!.Length, at, size, color.Premultiplied());
    }

    private void DrawSprite(Sprite sprite, PixelRect target, Salvo.Engine.Color color)
    {
        var source = new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        canvas.Quad(source, ToRectangle(target), Vector2.Zero, 0, color.Premultiplied());
    }

    // Nine quads: corners at their size, edges stretched along one axis, the middle along both.
    private void DrawSliced(Sprite sprite, int border, float edge, PixelRect area, Salvo.Engine.Color color)
    {
        edge = MathF.Min(edge, MathF.Min(area.Width, area.Height) / 2);
        var tint = color.Premultiplied();
        for (var row = 0; row < 3; row++)
        {
            var (sy, sh) = Span(sprite.Y, sprite.Height, border, row);
            var (dy, dh) = Span(area.Y, area.Height, edge, row);
            for (var column = 0; column < 3; column++)
            {
                var (sx, sw) = Span(sprite.X, sprite.Width, border, column);
                var (dx, dw) = Span(area.X, area.Width, edge, column);
                var source = new Rectangle(sx, sy, sw, sh);
                var target = new Rectangle(dx, dy, dw, dh);
                canvas.Quad(source, target, Vector2.Zero, 0, tint);
            }
        }
    }

    private static (float Start, float Length) Span(float start, float length, float edge, int part) => part switch
    {
        0 => (start, edge),
        1 => (start + edge, length - 2 * edge),
        _ => (start + length - edge, edge),
    };

    private float GlyphAdvance(int codepoint)
    {
        var font = sheet.Font;
        var index = Raylib.GetGlyphIndex(font, codepoint);
        var advance = font.Glyphs[index].AdvanceX;
        return advance > 0 ? advance : font.Recs[index].Width;
    }

    private static PixelRect Fit(Sprite sprite, PixelRect area)
    {
        if (sprite.Width <= 0 || sprite.Height <= 0) return area;
        var fit = MathF.Min(area.Width / sprite.Width, area.Height / sprite.Height);
        var width = sprite.Width * fit;
        var height = sprite.Height * fit;
        return new PixelRect(area.X + (area.Width - width) / 2, area.Y + (area.Height - height) / 2, width, height);
    }

    private static Rectangle ToRectangle(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);
}
