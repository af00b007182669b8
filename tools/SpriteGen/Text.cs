/*
 * Lays a string out on one line and converts its glyphs into a single filled outline in pixels.
 * Layout first walks the characters to place the pen and measure the ink, then maps each contour
 * from font units, where y points up, to pixels, where y points down. Flatten replaces the
 * quadratic curves with short line segments, since Outline works on straight ones. Centered is
 * Layout without the boxes.
 */
namespace SpriteGen;

/// <summary>Turns strings into filled paths in pixel space.</summary>
public sealed class TextRenderer(TrueTypeFont font)
{
    /// <summary>
    /// Read once from the top of H; it is the divisor that turns a cap height in pixels into a
    /// scale.
    /// </summary>
    readonly float capHeight = font.Glyph('H').YMax;

    /// <summary>
    /// Text whose ink box is centred on (cx, cy). Size is the cap height in pixels; tracking
    /// is extra space between letters in pixels.
    /// </summary>
    public Outline Centered(string text, float cx, float cy, float capPx, float tracking = 0) =>
        Layout(text, cx, cy, capPx, tracking).Path;

    /// <summary>As <see cref="Centered"/>, also giving each character's ink box.</summary>
    public (Outline Path, List<Box> Boxes) Layout(string text, float cx, float cy, float capPx, float tracking = 0)
    {
        float scale = capPx / capHeight;
        var glyphs = new List<(GlyphOutline G, float Pen)>();
        float pen = 0;
        float ix0 = float.MaxValue, ix1 = float.MinValue, iy0 = float.MaxValue, iy1 = float.MinValue;
        foreach (char ch in text)
        {
            var g = font.Glyph(ch);
            glyphs.Add((g, pen));
            // A glyph without contours, such as a space, moves the pen but doesn't widen the ink
            // box.
            if (g.Contours.Count > 0)
            {
                ix0 = MathF.Min(ix0, pen + g.XMin * scale);
                ix1 = MathF.Max(ix1, pen + g.XMax * scale);
                iy0 = MathF.Min(iy0, g.YMin * scale);
                iy1 = MathF.Max(iy1, g.YMax * scale);
            }
            pen += g.Advance * scale + tracking;
        }
        // With no ink at all the opposite extremes add up to zero, so the origin falls on (cx, cy)
        // and the path is empty.
        float ox = cx - (ix0 + ix1) / 2;
        // Added rather than subtracted because y flips: ink from 0 to 20 above the baseline puts
        // the baseline at cy + 10 and the top at cy - 10.
        float baseline = cy + (iy0 + iy1) / 2;

        var contours = new List<IReadOnlyList<(float X, float Y)>>();
        var boxes = new List<Box>();
        foreach (var (g, p) in glyphs)
        {
            // One box per char, spaces included, so indexes match the string. A space gets a box
            // of zero size.
            boxes.Add(new Box(ox + p + g.XMin * scale, baseline - g.YMax * scale, ox + p + g.XMax * scale, baseline - g.YMin * scale));
            foreach (var c in g.Contours)
            {
                contours.Add(Flatten(c, pt => (ox + p + pt.X * scale, baseline - pt.Y * scale)));
            }
        }
        return (Outline.Fill(contours), boxes);
    }

    static List<(float X, float Y)> Flatten(List<OutlinePoint> contour, Func<OutlinePoint, (float X, float Y)> map)
    {
        // Insert the implied on-curve midpoints so the contour alternates cleanly.
        var pts = new List<(float X, float Y, bool On)>();
        for (int i = 0; i < contour.Count; i++)
        {
            var a = contour[i];
            var b = contour[(i + 1) % contour.Count];
            var pa = map(a);
            pts.Add((pa.X, pa.Y, a.OnCurve));
            // Two control points in a row imply an on-curve point halfway between them, which the
            // format leaves out.
            if (!a.OnCurve && !b.OnCurve)
            {
                var pb = map(b);
                pts.Add(((pa.X + pb.X) / 2, (pa.Y + pb.Y) / 2, true));
            }
        }
        int start = pts.FindIndex(p => p.On);
        // Reached only by an empty contour, since one made of control points alone has gained
        // midpoints above.
        if (start < 0) return pts.Select(p => (p.X, p.Y)).ToList();

        var output = new List<(float X, float Y)>();
        int n = pts.Count;
        (float X, float Y) cur = (pts[start].X, pts[start].Y);
        output.Add(cur);
        for (int k = 1; k <= n; k++)
        {
            var p = pts[(start + k) % n];
            if (p.On)
            {
                // At k = n the walk is back at the start, which is already in the output.
                if (k < n) output.Add((p.X, p.Y));
                cur = (p.X, p.Y);
                continue;
            }
            var end = pts[(start + k + 1) % n];
            var ctrl = (p.X, p.Y);
            float len = MathF.Sqrt(Sq(ctrl.X - cur.X) + Sq(ctrl.Y - cur.Y)) + MathF.Sqrt(Sq(end.X - ctrl.X) + Sq(end.Y - ctrl.Y));
            // Roughly one step per 3 pixels of control polygon: legs of 10 and 8 give 18 / 3 = 6
            // steps. Points are already in pixels, so larger text gets more steps.
            int steps = Math.Clamp((int)MathF.Ceiling(len / 3f), 2, 24);
            foreach (var q in Geometry.Quad(cur, ctrl, (end.X, end.Y), steps)) output.Add(q);
            cur = (end.X, end.Y);
            // Skips the end point, which Quad has just emitted. The midpoints guarantee that it
            // lies on the curve.
            k++;
        }
        // The closing point duplicates the start when the contour ends on a curve.
        if (output.Count > 1 && output[^1] == output[0]) output.RemoveAt(output.Count - 1);
        return output;

        static float Sq(float v) => v * v;
    }
}
