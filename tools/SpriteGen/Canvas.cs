/*
 * Draws anti-aliased shapes into float pixels and turns them into bytes. Canvas.Fill asks a Shape
 * for its distance to each pixel centre, turns that into coverage, takes the colour from a Paint
 * and lays it over what is there, so the order of calls decides what is on top. Pixels are kept
 * premultiplied until ToRgba8 divides the alpha out again. CanvasCopy.DrawScaled blends one canvas
 * into another by way of the premultiplied data.
 */
using System.Globalization;

namespace SpriteGen;

/// <summary>A straight-alpha colour with float channels in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1)
{
    /// <summary>
    /// Expects six hex digits, with or without a leading #; opacity comes only from the second
    /// argument. "F6B73C" gives red 0xF6, 246 / 255 or about 0.96.
    /// </summary>
    public static Rgba Hex(string hex, float alpha = 1)
    {
        var s = hex.TrimStart('#');
        int v = int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, alpha);
    }

    public Rgba WithAlpha(float a) => this with { A = a };
    /// <summary>
    /// Mixes alpha along with the colour, and does not clamp t: values outside 0..1 run past the
    /// two ends.
    /// </summary>
    public Rgba Mix(Rgba o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);
    /// <summary>
    /// The white carries this colour's own alpha, so mixing changes the shade and leaves the
    /// opacity alone.
    /// </summary>
    public Rgba Lighter(float t) => Mix(new Rgba(1, 1, 1, A), t);
    public Rgba Darker(float t) => Mix(new Rgba(0, 0, 0, A), t);

    /// <summary>
    /// Lets a plain colour be passed wherever a Paint is expected, as Shadow does with Fill.
    /// </summary>
    public static implicit operator Paint(Rgba c) => new SolidPaint(c);
}

public abstract class Paint
{
    public abstract Rgba At(float x, float y);
}

public sealed class SolidPaint(Rgba color) : Paint
{
    public override Rgba At(float x, float y) => color;
}

public sealed class FuncPaint(Func<float, float, Rgba> f) : Paint
{
    public override Rgba At(float x, float y) => f(x, y);
}

/// <summary>Colour stops along the line from (x0, y0) to (x1, y1).</summary>
public sealed class LinearPaint(float x0, float y0, float x1, float y1, params (float T, Rgba C)[] stops) : Paint
{
    public override Rgba At(float x, float y)
    {
        float dx = x1 - x0, dy = y1 - y0;
        // Projects the point onto the line: 0 at the first point, 1 at the second, the same all
        // along a perpendicular. The two points must differ, since the squared length is the
        // divisor.
        float t = ((x - x0) * dx + (y - y0) * dy) / (dx * dx + dy * dy);
        return Stops.Sample(stops, t);
    }
}

public sealed class RadialPaint(float cx, float cy, float r, params (float T, Rgba C)[] stops) : Paint
{
    public override Rgba At(float x, float y) =>
        Stops.Sample(stops, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);
}

static class Stops
{
    /// <summary>
    /// Stops must be in ascending T and there must be at least one; beyond the ends the end colours
    /// hold. With stops at 0, 0.5 and 1, t = 0.75 mixes the last two half and half.
    /// </summary>
    public static Rgba Sample((float T, Rgba C)[] stops, float t)
    {
        if (t <= stops[0].T) return stops[0].C;
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].T)
            {
                var (ta, ca) = stops[i - 1];
                var (tb, cb) = stops[i];
                // Getting here means t lies above the previous stop, so the divisor is above zero.
                // Two stops with equal T therefore make a hard edge.
                return ca.Mix(cb, (t - ta) / (tb - ta));
            }
        }
        return stops[^1].C;
    }
}

/// <summary>Premultiplied float pixels; everything is composited source-over.</summary>
public sealed class Canvas
{
    /// <summary>
    /// Four floats per pixel, R, G, B, A, row after row from the top; the colours are already
    /// multiplied by alpha.
    /// </summary>
    readonly float[] px;
    readonly float scale;

    /// <summary>A canvas of width by height pixels; shapes are drawn in units of 1/scale pixel, so art drawn for one size renders sharp at another.</summary>
    public Canvas(int width, int height, float scale = 1)
    {
        Width = width;
        Height = height;
        this.scale = scale;
        px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Paints the shape. Feather is the width of the edge ramp in pixels: 1 for a crisp
    /// anti-aliased edge, more for glows and soft shadows.
    /// </summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1, float feather = 1)
    {
        // The bounds grow by the feather and one more, so the part of the edge ramp outside the
        // shape is not cut off.
        var b = shape.Bounds.Inflate(feather + 1).Scaled(scale).Intersect(new Box(0, 0, Width, Height));
        // A crisp edge stays one pixel wide at any scale; a soft one grows with the art.
        float pixelFeather = feather > 1.01f ? feather * scale : feather;
        int xa = Math.Max(0, (int)MathF.Floor(b.X0)), xb = Math.Min(Width, (int)MathF.Ceiling(b.X1));
        int ya = Math.Max(0, (int)MathF.Floor(b.Y0)), yb = Math.Min(Height, (int)MathF.Ceiling(b.Y1));
        for (int y = ya; y < yb; y++)
        {
            // Samples at the pixel's centre, converted back to shape units, so shapes and
            // gradients scale together.
            float cy = (y + 0.5f) / scale;
            for (int x = xa; x < xb; x++)
            {
                float cx = (x + 0.5f) / scale;
                // The distance is multiplied by scale because the feather is now in pixels.
                float cov = Coverage(shape.Dist(cx, cy) * scale, pixelFeather);
                if (cov <= 0) continue;
                var c = paint.At(cx, cy);
                float a = c.A * cov * opacity;
                if (a <= 0) continue;
                int i = (y * Width + x) * 4;
                float k = 1 - a;
                px[i] = c.R * a + px[i] * k;
                px[i + 1] = c.G * a + px[i + 1] * k;
                px[i + 2] = c.B * a + px[i + 2] * k;
                px[i + 3] = a + px[i + 3] * k;
            }
        }
    }

    /// <summary>Soft shadow of the shape: offset, blurred, under whatever is drawn next.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, float opacity, Rgba? color = null) =>
        Fill(shape.Move(dx, dy), color ?? new Rgba(0, 0, 0), opacity, blur);

    /// <summary>
    /// Distance is negative inside the shape. The ramp is centred on the outline: with feather 1, d
    /// = -0.5 gives 1, 0 gives a half and 0.5 gives 0. Wider ramps are smoothed at both ends, so
    /// feather 8 at d = 2 gives t = 0.25 and about 0.16.
    /// </summary>
    static float Coverage(float d, float feather)
    {
        float t = Math.Clamp(0.5f - d / feather, 0f, 1f);
        return feather > 1.01f ? t * t * (3 - 2 * t) : t;
    }

    /// <summary>
    /// Straight-alpha RGBA8. Fully transparent pixels take the colour of their visible neighbours,
    /// so linear filtering does not pull dark fringes into the sprite edges.
    /// </summary>
    public byte[] ToRgba8()
    {
        var o = new byte[Width * Height * 4];
        var known = new bool[Width * Height];
        for (int p = 0; p < Width * Height; p++)
        {
            int i = p * 4;
            byte a = ToByte(px[i + 3]);
            // Tests the rounded byte, so a pixel too faint for one step of 255 counts as
            // transparent. It also keeps the division below away from zero alpha.
            if (a == 0) continue;
            float inv = 1 / px[i + 3];
            o[i] = ToByte(px[i] * inv);
            o[i + 1] = ToByte(px[i + 1] * inv);
            o[i + 2] = ToByte(px[i + 2] * inv);
            o[i + 3] = a;
            known[p] = true;
        }
        // Each pass reaches one pixel further, so colour spreads up to three pixels out from the
        // visible edge.
        BleedColour(o, known, passes: 3);
        return o;
    }

    /// <summary>
    /// Writes only colour: alpha stays 0 in the filled pixels, so the picture looks the same
    /// unfiltered.
    /// </summary>
    void BleedColour(byte[] o, bool[] known, int passes)
    {
        var fresh = new List<(int P, byte R, byte G, byte B)>();
        for (int pass = 0; pass < passes; pass++)
        {
            fresh.Clear();
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int p = y * Width + x;
                    if (known[p]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                            int q = ny * Width + nx;
                            if (!known[q]) continue;
                            r += o[q * 4]; g += o[q * 4 + 1]; b += o[q * 4 + 2]; n++;
                        }
                    }
                    // Adding half of n rounds the average to nearest: a sum of 10 over 4
                    // neighbours gives 3, not 2.
                    if (n > 0) fresh.Add((p, (byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n)));
                }
            }
            // Applied only after the whole scan. Marking pixels known during it would let colour
            // run right and down across the image in a single pass.
            foreach (var (p, r, g, b) in fresh)
            {
                o[p * 4] = r; o[p * 4 + 1] = g; o[p * 4 + 2] = b;
                known[p] = true;
            }
        }
    }

    /// <summary>
    /// Hands out a copy, so a canvas can be drawn into itself while its old pixels are read.
    /// </summary>
    public float[] ToPremultiplied() => (float[])px.Clone();

    /// <summary>
    /// The colour must already be multiplied by a. Coordinates are not checked: an x past the row's
    /// end would land in the next row, so callers clip first.
    /// </summary>
    public void BlendPremultiplied(int x, int y, float r, float g, float b, float a)
    {
        int i = (y * Width + x) * 4;
        float k = 1 - a;
        px[i] = r + px[i] * k;
        px[i + 1] = g + px[i + 1] * k;
        px[i + 2] = b + px[i + 2] * k;
        px[i + 3] = a + px[i + 3] * k;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

public static class CanvasCopy
{
    /// <summary>
    /// Draws src scaled into the rectangle, averaging 4x4 samples per pixel, with a multiply tint.
    /// Only for previews: the atlas itself never resamples.
    /// </summary>
    public static void DrawScaled(this Canvas dst, Canvas src, float x, float y, float w, float h, Rgba? tint = null)
    {
        var t = tint ?? new Rgba(1, 1, 1);
        var data = src.ToPremultiplied();
        int xa = (int)MathF.Floor(x), xb = (int)MathF.Ceiling(x + w);
        int ya = (int)MathF.Floor(y), yb = (int)MathF.Ceiling(y + h);
        for (int py = Math.Max(0, ya); py < Math.Min(dst.Height, yb); py++)
        {
            for (int px = Math.Max(0, xa); px < Math.Min(dst.Width, xb); px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < 4; sy++)
                {
                    for (int sx = 0; sx < 4; sx++)
                    {
                        // Sample points sit at 1/8, 3/8, 5/8 and 7/8 of the pixel, expressed as a
                        // fraction of the target rectangle.
                        float u = (px + (sx + 0.5f) / 4 - x) / w, v = (py + (sy + 0.5f) / 4 - y) / h;
                        // Skipped samples still count in the division by 16, so a pixel half
                        // covered by the rectangle comes out half as opaque and the edge is
                        // smooth.
                        if (u < 0 || v < 0 || u >= 1 || v >= 1) continue;
                        int ix = (int)(u * src.Width), iy = (int)(v * src.Height);
                        int i = (iy * src.Width + ix) * 4;
                        r += data[i]; g += data[i + 1]; b += data[i + 2]; a += data[i + 3];
                    }
                }
                // Averaging premultiplied values keeps transparent samples from tinting the
                // result. The tint scales colour only; its alpha is not used.
                dst.BlendPremultiplied(px, py, r / 16 * t.R, g / 16 * t.G, b / 16 * t.B, a / 16);
            }
        }
    }
}
