/*
 * Describes drawable regions as signed distance functions that can be combined freely. Primitive
 * shapes compute a distance from their own geometry, while the wrappers returned by the methods of
 * Shape call their inner shapes and adjust the result. A caller reads Bounds to limit the pixels
 * it visits and then asks Dist for each of them, so the two must agree in every subclass. Shapes
 * are immutable and a wrapper holds references to its operands, which lets one shape serve in
 * several drawings.
 */
namespace SpriteGen;

/// <summary>
/// Corner order isn't enforced. Intersecting boxes that don't meet gives an inverted one: 0..2 with
/// 5..8 becomes 5..2, whose width is -3.
/// </summary>
public readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public Box Inflate(float d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
    public Box Union(Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public Box Intersect(Box o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
    public Box Offset(float dx, float dy) => new(X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);
    public Box Scaled(float k) => new(X0 * k, Y0 * k, X1 * k, Y1 * k);
    public float Width => X1 - X0;
    public float Height => Y1 - Y0;
    public float CenterX => (X0 + X1) / 2;
    public float CenterY => (Y0 + Y1) / 2;
}

/// <summary>
/// A region given by its signed distance in pixels (negative inside). Coverage is taken from the
/// distance at each pixel centre, which gives anti-aliased edges and cheap strokes, glows and shadows.
/// </summary>
public abstract class Shape
{
    /// <summary>
    /// Zero on the edge and positive outside. Some shapes return an estimate away from the edge, so
    /// only the sign and the values near the edge should be relied on.
    /// </summary>
    public abstract float Dist(float x, float y);

    /// <summary>Where the distance can be negative; drawing skips everything outside.</summary>
    public abstract Box Bounds { get; }

    public Shape Or(Shape other) => new Combined(this, other, Combined.Op.Union);
    public Shape And(Shape other) => new Combined(this, other, Combined.Op.Intersect);
    public Shape Minus(Shape other) => new Combined(this, other, Combined.Op.Subtract);
    /// <summary>
    /// A positive r moves the edge outwards by r pixels, a negative one moves it inwards.
    /// </summary>
    public Shape Grow(float r) => new Grown(this, r);

    /// <summary>A band of the given width centred on the edge.</summary>
    public Shape Stroke(float width) => new Band(this, width);

    /// <summary>A band of the given width just inside the edge.</summary>
    public Shape InnerRim(float width) => Stroke(2 * width).And(this);

    public Shape Move(float dx, float dy) => new Moved(this, dx, dy);
}

public sealed class Circle(float cx, float cy, float r) : Shape
{
    public override float Dist(float x, float y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
    public override Box Bounds => new(cx - r, cy - r, cx + r, cy + r);
}

/// <summary>
/// Axis-aligned ellipse; both radii must be non-zero because Dist divides by them.
/// </summary>
public sealed class Ellipse(float cx, float cy, float rx, float ry) : Shape
{
    public override float Dist(float x, float y)
    {
        // Close to the true distance near the edge, which is all the anti-aliasing needs.
        float px = (x - cx) / rx, py = (y - cy) / ry;
        // k0 is 1 on the edge, and dividing by k1 turns the excess into pixels. With radii 10 and
        // 5, a point 12 right of the centre has k0 = 1.2 and k1 = 0.12, giving 1.2 * 0.2 / 0.12 =
        // 2.
        float k0 = MathF.Sqrt(px * px + py * py);
        float qx = (x - cx) / (rx * rx), qy = (y - cy) / (ry * ry);
        float k1 = MathF.Sqrt(qx * qx + qy * qy);
        // At the centre k1 is zero and the division would fail, so the depth is given directly as
        // the smaller radius.
        if (k1 < 1e-6f) return -MathF.Min(rx, ry);
        return k0 * (k0 - 1) / k1;
    }

    public override Box Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);
}

public sealed class RoundRect(float x0, float y0, float x1, float y1, float radius) : Shape
{
    public override float Dist(float x, float y)
    {
        float hx = (x1 - x0) / 2, hy = (y1 - y0) / 2;
        // Limiting the radius to half the shorter side turns an oversized radius into a pill
        // shape.
        float r = MathF.Min(radius, MathF.Min(hx, hy));
        // Folding by symmetry leaves one corner to solve, with qx and qy measured from the centre
        // of its arc. For a 10 by 10 square with radius 2, the corner point has q = (2, 2) and
        // distance 2.83 - 2 = 0.83, while the centre has q = (-3, -3) and distance -5.
        float qx = MathF.Abs(x - (x0 + x1) / 2) - hx + r;
        float qy = MathF.Abs(y - (y0 + y1) / 2) - hy + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public override Box Bounds => new(x0, y0, x1, y1);
}

/// <summary>
/// A segment thickened by r, with round ends; equal end points give a circle.
/// </summary>
public sealed class Capsule(float ax, float ay, float bx, float by, float r) : Shape
{
    public override float Dist(float x, float y) => Geometry.SegmentDistance(x, y, ax, ay, bx, by) - r;
    public override Box Bounds => new Box(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Max(ax, bx), MathF.Max(ay, by)).Inflate(r);
}

/// <summary>Closed contours filled by the non-zero rule, or open/closed polylines stroked.</summary>
public sealed class Outline : Shape
{
    readonly float[] seg; // x0 y0 x1 y1 per segment
    readonly bool filled;
    readonly float halfWidth;
    readonly Box bounds;

    /// <summary>
    /// Steps through the coordinates in pairs, so both ends of each segment count towards the
    /// bounds. Without segments the box is empty and Dist is a huge positive number, so nothing is
    /// inside.
    /// </summary>
    Outline(List<float> segments, bool filled, float halfWidth)
    {
        seg = segments.ToArray();
        this.filled = filled;
        this.halfWidth = halfWidth;
        float bx0 = float.MaxValue, by0 = float.MaxValue, bx1 = float.MinValue, by1 = float.MinValue;
        for (int i = 0; i < seg.Length; i += 2)
        {
            bx0 = MathF.Min(bx0, seg[i]); bx1 = MathF.Max(bx1, seg[i]);
            by0 = MathF.Min(by0, seg[i + 1]); by1 = MathF.Max(by1, seg[i + 1]);
        }
        bounds = seg.Length == 0 ? new Box(0, 0, 0, 0) : new Box(bx0, by0, bx1, by1).Inflate(halfWidth);
    }

    /// <summary>
    /// The modulo joins the last point to the first, so callers needn't repeat it. A hole must run
    /// in the opposite direction to the contour around it, or the non-zero rule fills it.
    /// </summary>
    public static Outline Fill(IEnumerable<IReadOnlyList<(float X, float Y)>> contours)
    {
        var s = new List<float>();
        foreach (var c in contours)
        {
            for (int i = 0; i < c.Count; i++)
            {
                var a = c[i];
                var b = c[(i + 1) % c.Count];
                s.Add(a.X); s.Add(a.Y); s.Add(b.X); s.Add(b.Y);
            }
        }
        return new Outline(s, true, 0);
    }

    public static Outline Polygon(params (float X, float Y)[] points) => Fill([points]);

    /// <summary>
    /// Stays open unless the caller repeats the first point at the end. Fewer than two points give
    /// no segment and draw nothing.
    /// </summary>
    public static Outline Line(IReadOnlyList<(float X, float Y)> points, float width)
    {
        var s = new List<float>();
        for (int i = 0; i + 1 < points.Count; i++)
        {
            s.Add(points[i].X); s.Add(points[i].Y); s.Add(points[i + 1].X); s.Add(points[i + 1].Y);
        }
        return new Outline(s, false, width / 2);
    }

    public override Box Bounds => bounds;

    public override float Dist(float x, float y)
    {
        float best = float.MaxValue;
        int winding = 0;
        var s = seg;
        for (int i = 0; i < s.Length; i += 4)
        {
            float x0 = s[i], y0 = s[i + 1], x1 = s[i + 2], y1 = s[i + 3];
            float d = Geometry.SegmentDistanceSquared(x, y, x0, y0, x1, y1);
            // Compares squared distances so that one square root after the loop is enough.
            if (d < best) best = d;
            if (!filled) continue;
            // Counts edges crossing a ray from the point towards +x, up and down with opposite
            // signs. Including one end of the y range and excluding the other makes a vertex
            // shared by two edges count once. In the square (0,0), (10,0), (10,10), (0,10), the
            // point (5,5) meets just the edge at x = 10, so winding is 1 and the distance is -5.
            if (y0 <= y)
            {
                if (y1 > y && (x1 - x0) * (y - y0) - (x - x0) * (y1 - y0) > 0) winding++;
            }
            else if (y1 <= y && (x1 - x0) * (y - y0) - (x - x0) * (y1 - y0) < 0)
            {
                winding--;
            }
        }
        float dist = MathF.Sqrt(best);
        if (!filled) return dist - halfWidth;
        return winding != 0 ? -dist : dist;
    }
}

/// <summary>
/// Min and max keep the sign exact, but near corners the value can differ from the true distance,
/// which shows if the result is then stroked or grown.
/// </summary>
sealed class Combined(Shape a, Shape b, Combined.Op op) : Shape
{
    public enum Op { Union, Intersect, Subtract }

    public override float Dist(float x, float y) => op switch
    {
        Op.Union => MathF.Min(a.Dist(x, y), b.Dist(x, y)),
        Op.Intersect => MathF.Max(a.Dist(x, y), b.Dist(x, y)),
        _ => MathF.Max(a.Dist(x, y), -b.Dist(x, y)),
    };

    public override Box Bounds => op switch
    {
        Op.Union => a.Bounds.Union(b.Bounds),
        Op.Intersect => a.Bounds.Intersect(b.Bounds),
        _ => a.Bounds,
    };
}

sealed class Grown(Shape inner, float r) : Shape
{
    public override float Dist(float x, float y) => inner.Dist(x, y) - r;
    /// <summary>
    /// Shrinking keeps the larger box, which costs some extra pixels but cuts nothing off.
    /// </summary>
    public override Box Bounds => r > 0 ? inner.Bounds.Inflate(r) : inner.Bounds;
}

sealed class Band(Shape inner, float width) : Shape
{
    public override float Dist(float x, float y) => MathF.Abs(inner.Dist(x, y)) - width / 2;
    public override Box Bounds => inner.Bounds.Inflate(width / 2);
}

sealed class Moved(Shape inner, float dx, float dy) : Shape
{
    /// <summary>
    /// The sample point moves the opposite way to the shape, while the bounds move with it.
    /// </summary>
    public override float Dist(float x, float y) => inner.Dist(x - dx, y - dy);
    public override Box Bounds => inner.Bounds.Offset(dx, dy);
}

public static class Geometry
{
    public static float SegmentDistanceSquared(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float len2 = dx * dx + dy * dy;
        // t is the projection onto the line, clamped so that points beyond an end measure to that
        // end. A zero-length segment uses t = 0 and so acts as a point.
        float t = len2 > 0 ? ((px - ax) * dx + (py - ay) * dy) / len2 : 0;
        t = Math.Clamp(t, 0f, 1f);
        float ex = px - (ax + t * dx), ey = py - (ay + t * dy);
        return ex * ex + ey * ey;
    }

    public static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by) =>
        MathF.Sqrt(SegmentDistanceSquared(px, py, ax, ay, bx, by));

    /// <summary>Points of y = y0 + amp*sin(2*pi*(x-x0)/period) from x0 to x1: a wave glyph.</summary>
    public static List<(float X, float Y)> Wave(float x0, float x1, float y0, float amp, float period, float phase = 0)
    {
        // About one step per 1.5 pixels and at least 8: a width of 60 gives 40 steps and 41
        // points. The phase counts in whole periods, so 0.25 starts at y0 + amp.
        int n = Math.Max(8, (int)MathF.Ceiling((x1 - x0) / 1.5f));
        var pts = new List<(float, float)>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            float x = x0 + (x1 - x0) * i / n;
            pts.Add((x, y0 + amp * MathF.Sin(2 * MathF.PI * ((x - x0) / period + phase))));
        }
        return pts;
    }

    /// <summary>Points of a quadratic curve, for outlines drawn by hand.</summary>
    public static IEnumerable<(float X, float Y)> Quad((float X, float Y) a, (float X, float Y) c, (float X, float Y) b, int steps)
    {
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps, u = 1 - t;
            yield return (u * u * a.X + 2 * u * t * c.X + t * t * b.X, u * u * a.Y + 2 * u * t * c.Y + t * t * b.Y);
        }
    }
}
