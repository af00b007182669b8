/*
 * Paints the board's tiles, the marks laid over them and the small particle images, one canvas per
 * public method. Tiles begin with Body and Base, which give them a common outline, shadow and rim,
 * and then add their own figure on top. ShotNumber and Note skip Base because they are overlays,
 * and they keep to opposite top corners so both can lie over one cell. Report lays out a row of
 * slots and hands each to ClassChip or WaterMark. Crosshair and FlagShape return bare shapes that
 * UiArt reuses at other sizes, so check its icons when changing them.
 */
namespace SpriteGen;

/// <summary>Board tiles, reports, shot numbers and particles: 160 px to the world unit.</summary>
sealed class WorldArt(TextRenderer text)
{
    const int S = 160;

    // Inset so neighbouring tiles leave a gap of board background between them.
    static Shape Body() => new RoundRect(6, 6, 154, 154, 20);

    /// <summary>
    /// Call this before painting a tile's figure, because it fills the whole body. The gradient's 6
    /// to 154 repeats the top and bottom of Body and has to move with them.
    /// </summary>
    static void Base(Canvas c, Shape body, Rgba top, Rgba bottom, Rgba rim)
    {
        c.Shadow(body, 0, 2.5f, 5, 0.35f, Palette.Navy.Darker(0.5f));
        c.Fill(body, new LinearPaint(0, 6, 0, 154, (0, top), (1, bottom)));
        c.Fill(body.InnerRim(3), rim, 0.75f);
        // A hairline of light along the upper edge reads as a bevel at small sizes.
        c.Fill(body.Grow(-3).InnerRim(1.5f), new LinearPaint(0, 8, 0, 64, (0, Palette.White.WithAlpha(0.3f)), (1, Palette.White.WithAlpha(0))));
    }

    public Canvas SeaTile()
    {
        var c = new Canvas(S, S);
        var body = Body();
        Base(c, body, Palette.SeaTop, Palette.SeaBottom, Palette.SeaRim);
        // Limits the waves to 15 to 145, clear of the rim, whatever positions the list holds.
        var inner = body.Grow(-9);
        foreach (var (x, y) in new (float, float)[] { (20, 40), (92, 28), (56, 76), (108, 98), (24, 118), (78, 136) })
        {
            c.Fill(Outline.Line(Geometry.Wave(x, x + 34, y, 3.2f, 17), 4.2f).And(inner), Palette.White, 0.13f);
        }
        return c;
    }

    public Canvas ShotTile()
    {
        var c = new Canvas(S, S);
        var body = Body();
        Base(c, body, Rgba.Hex("9AD6F4"), Rgba.Hex("62AEDB"), Rgba.Hex("3C86B6"));
        c.Fill(body.Grow(-5).InnerRim(4), Palette.White, 0.9f);

        // The ticks reach 52 + 3.5 units from the centre, so they end at 24.5, well inside the
        // white frame that runs from 11 to 15.
        var cross = Crosshair(80, 80, 32, 7, 20, 52);
        c.Shadow(cross, 0, 2.5f, 4, 0.35f, Palette.Navy);
        c.Fill(cross, Palette.White);
        c.Fill(new Circle(80, 80, 6), Palette.Coral);
        return c;
    }

    /// <summary>
    /// Joins a ring and four round-ended ticks into one shape, so a caller can shadow and fill it
    /// in a single pass without doubled overlaps. The capsule radius is half of width, which
    /// matches the ticks to the ring. Ticks cross the ring when ring lies between tickIn and
    /// tickOut, and their round ends add width / 2 beyond tickOut: 84 with a width of 12 reaches
    /// 90.
    /// </summary>
    public static Shape Crosshair(float cx, float cy, float ring, float width, float tickIn, float tickOut)
    {
        float r = width / 2;
        return new Circle(cx, cy, ring).Stroke(width)
            .Or(new Capsule(cx, cy - tickOut, cx, cy - tickIn, r))
            .Or(new Capsule(cx, cy + tickIn, cx, cy + tickOut, r))
            .Or(new Capsule(cx - tickOut, cy, cx - tickIn, cy, r))
            .Or(new Capsule(cx + tickIn, cy, cx + tickOut, cy, r));
    }

    // Kept light so the engine's multiply tint for a wrong declaration turns it clearly red.
    public Canvas FlagTile()
    {
        var c = new Canvas(S, S);
        var body = Body();
        Base(c, body, Rgba.Hex("EEF2F6"), Rgba.Hex("D3DDE6"), Rgba.Hex("AFBDC9"));
        var pole = Rgba.Hex("3A4C5E");
        // The flag starts at 60 while the mast, centred on 56 with radius 5, reaches 61; the
        // overlap of one unit hides the joint.
        var flag = FlagShape(60, 36, 62, 44);
        var mast = new Capsule(56, 34, 56, 124, 5).Or(new RoundRect(38, 120, 74, 132, 6));
        c.Shadow(flag.Or(mast), 3, 4, 6, 0.25f, Palette.Navy);
        c.Fill(mast, pole);
        c.Fill(new Circle(56, 31, 7), pole);
        c.Fill(flag, Palette.White);
        c.Fill(flag.InnerRim(4), pole);
        return c;
    }

    /// <summary>A pennant waving to the right of the pole, its top-left corner at (x, y).</summary>
    public static Shape FlagShape(float x, float y, float w, float h)
    {
        var pts = new List<(float X, float Y)> { (x, y) };
        // Both long edges bow upward, which gives the wave. The top one rises about 0.09h above y
        // at its middle, some 4 units for a height of 44, so leave room above the corner.
        pts.AddRange(Geometry.Quad((x, y), (x + w * 0.5f, y - h * 0.22f), (x + w, y + h * 0.08f), 12));
        pts.AddRange(Geometry.Quad((x + w, y + h * 0.08f), (x + w * 0.97f, y + h * 0.5f), (x + w * 0.98f, y + h * 0.92f), 8));
        pts.AddRange(Geometry.Quad((x + w * 0.98f, y + h * 0.92f), (x + w * 0.5f, y + h * 0.7f), (x, y + h), 12));
        // The last curve ends at the lower left; closing the outline from there to (x, y) forms
        // the straight edge at the pole.
        return Outline.Fill([pts]);
    }

    /// <summary>A declared ship cell; beside the badge its digit keeps to the lower right, clear of a shot number.</summary>
    public Canvas ShipCell(int shipClass, bool besideBadge)
    {
        var c = new Canvas(S, S);
        var body = Body();
        Base(c, body, Rgba.Hex("24557C"), Rgba.Hex("1A4364"), Rgba.Hex("122F48"));
        var colour = Palette.Class(shipClass);
        var hull = new RoundRect(18, 18, 142, 142, 30);
        c.Shadow(hull, 0, 4, 7, 0.45f, Palette.Navy);
        c.Fill(hull, new LinearPaint(0, 18, 0, 142, (0, colour.Lighter(0.25f)), (0.5f, colour), (1, colour.Darker(0.12f))));
        c.Fill(hull.InnerRim(4), colour.Darker(0.3f), 0.8f);
        c.Fill(hull.Grow(-4).InnerRim(2).And(new RoundRect(0, 0, S, 70, 0)), Palette.White, 0.35f);
        foreach (var (x, y) in new (float, float)[] { (36, 36), (124, 36), (36, 124), (124, 124) })
        {
            // Drops just the lower-right rivet, because the shifted digit takes that corner.
            if (besideBadge && x > 80 && y > 80) continue;
            c.Fill(new Circle(x, y, 4.5f), colour.Darker(0.35f), 0.7f);
            c.Fill(new Circle(x - 1, y - 1.2f, 1.8f), Palette.White, 0.5f);
        }
        // Beside a badge the digit is 62 high around y = 102, so its top is at 71, below the
        // badge's lower edge at 65.
        var digit = besideBadge ? text.Centered(shipClass.ToString(), 104, 102, 62) : text.Centered(shipClass.ToString(), 80, 81, 80);
        // A pale copy 2.5 units lower, painted first, shows as a thin light edge under the ink and
        // makes the digit look pressed in.
        c.Fill(digit.Move(0, 2.5f), Palette.White, 0.35f);
        c.Fill(digit, Palette.Ink);
        return c;
    }

    /// <summary>One mark per code of the shot, in a row along the lower part; 0 is water.</summary>
    public Canvas Report(int[] classes)
    {
        var c = new Canvas(S, S);
        var body = Body();
        Base(c, body, Palette.SandTop, Palette.SandBottom, Palette.SandRim);
        var inner = body.Grow(-6);
        c.Fill(inner, new FuncPaint((x, y) => Palette.SandRim.Darker(0.2f).WithAlpha(Speckle(x, y))));

        int n = classes.Length;
        // Two codes get wider slots than one or three. Two take 2 * 60 + 10 = 130 units and start
        // at 15; three take 3 * 42 + 2 * 5 = 136 and start at 12. Four would need 183, more than
        // the tile's 160. Slots start at 78 or 80, below the number badge that ends at 65.
        float w = n == 2 ? 60 : 42, h = n == 2 ? 66 : 62, gap = n == 2 ? 10 : 5;
        float y0 = n == 2 ? 78 : 80;
        float x0 = (S - (n * w + (n - 1) * gap)) / 2;
        // Marks follow the order of the array, repeats included. An empty array leaves plain sand.
        for (int i = 0; i < n; i++)
        {
            float x = x0 + i * (w + gap);
            if (classes[i] == 0) WaterMark(c, x, y0, w, h);
            else ClassChip(c, classes[i], x, y0, w, h, n == 2 ? 44 : 38);
        }
        return c;
    }

    /// <summary>
    /// Returns the opacity of the sand grain at a point. It hashes the whole-number part of the
    /// coordinates instead of drawing random numbers, so repeated runs give the same tile. About 20
    /// in 256 cells, or 8 percent, get 0.10 and the rest 0. The multiplications rely on unsigned
    /// wrap-around and would throw in a checked context.
    /// </summary>
    static float Speckle(float x, float y)
    {
        uint h = (uint)(int)x * 73856093u ^ (uint)(int)y * 19349663u;
        h ^= h >> 13; h *= 0x5bd1e995u; h ^= h >> 15;
        return (h & 255) < 20 ? 0.10f : 0;
    }

    /// <summary>
    /// Fills the whole slot it is given and centres the digit in it; cap is chosen by the caller to
    /// suit the slot's width.
    /// </summary>
    void ClassChip(Canvas c, int shipClass, float x, float y, float w, float h, float cap)
    {
        var colour = Palette.Class(shipClass);
        var chip = new RoundRect(x, y, x + w, y + h, 12);
        c.Shadow(chip, 0, 3, 5, 0.4f, Palette.Navy);
        c.Fill(chip, new LinearPaint(0, y, 0, y + h, (0, colour.Lighter(0.2f)), (1, colour.Darker(0.08f))));
        c.Fill(chip.InnerRim(3), colour.Darker(0.35f));
        c.Fill(text.Centered(shipClass.ToString(), x + w / 2, y + h / 2 + 0.5f, cap), Palette.Ink);
    }

    static void WaterMark(Canvas c, float x, float y, float w, float h)
    {
        // Inset by 2 on each side, so water looks slightly smaller than a class chip in an equal
        // slot.
        var chip = new RoundRect(x + 2, y + 2, x + w - 2, y + h - 2, 11);
        c.Fill(chip, Palette.SeaLight, 0.35f);
        c.Fill(chip.InnerRim(4.5f), Palette.SeaMark);
        // Padding and wave length scale with the slot: a width of 42 leaves 25.2 for the waves, a
        // width of 60 leaves 36. The two lines sit 8 above and below the middle.
        float pad = w * 0.2f, len = w - 2 * pad;
        foreach (float dy in new[] { -8f, 8f })
        {
            c.Fill(Outline.Line(Geometry.Wave(x + pad, x + pad + len, y + h / 2 + dy, 4f, len / 1.5f, -0.08f), 5f), Palette.SeaMark);
        }
    }

    /// <summary>The number badge drawn over a report; it keeps to the top-left quarter.</summary>
    public Canvas ShotNumber(int n)
    {
        var c = new Canvas(S, S);
        string digits = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // One digit ends the badge at 57, two or more at 79, just inside the left half of 80. The
        // width does not grow again for a third digit.
        float w = digits.Length == 1 ? 48 : 70;
        var badge = new RoundRect(9, 9, 9 + w, 9 + 56, 16);
        c.Shadow(badge, 0, 2.5f, 6, 0.5f, Palette.Navy.Darker(0.5f));
        c.Fill(badge, new LinearPaint(0, 9, 0, 65, (0, Rgba.Hex("1C3A55")), (1, Palette.Navy)), 0.96f);
        c.Fill(badge.InnerRim(2.5f), Palette.Cream, 0.8f);
        c.Fill(text.Centered(digits, 9 + w / 2, 37, 33, digits.Length > 1 ? -1 : 0), Palette.White);
        return c;
    }

    /// <summary>
    /// A note badge in the top-right corner, clear of the overlay's centred figure: "ship?" is a filled badge,
    /// "sea?" a hollow one with a wave under its question mark.
    /// </summary>
    public Canvas Note(bool ship)
    {
        var c = new Canvas(S, S);
        // Starts at 92, which leaves 13 units to the widest number badge. Its centre is (122.5,
        // 37.5), where the filled version puts its question mark.
        var badge = new RoundRect(92, 7, 153, 68, 18);
        c.Shadow(badge, 0, 2.5f, 5, 0.55f, Palette.Navy.Darker(0.5f));
        if (ship)
        {
            c.Fill(badge, new LinearPaint(0, 7, 0, 68, (0, Palette.Note.Lighter(0.15f)), (1, Palette.Note.Darker(0.1f))));
            c.Fill(badge.InnerRim(3.5f), Palette.White, 0.95f);
            c.Fill(text.Centered("?", 122.5f, 37.5f, 40), Palette.White);
            return c;
        }
        c.Fill(badge, Palette.Navy, 0.92f);
        c.Fill(badge.InnerRim(6), Palette.Note);
        // Smaller and raised to end at 32 + 14 = 46, which makes room for the wave around y = 54.
        c.Fill(text.Centered("?", 122.5f, 32, 28), Palette.Note);
        c.Fill(Outline.Line(Geometry.Wave(104, 141, 54, 3.5f, 19), 4.5f), Palette.Note);
        return c;
    }

    public Canvas Spark()
    {
        var c = new Canvas(48, 48);
        c.Fill(new Circle(24, 24, 14), Rgba.Hex("FFF2B0"), 0.45f, 20);
        c.Fill(Star(24, 24, 22, 3.2f, 0), Rgba.Hex("FFF6C8"));
        // Turned by an eighth of a circle, the shorter star's points fall between those of the
        // long one.
        c.Fill(Star(24, 24, 12, 2.4f, MathF.PI / 4), Rgba.Hex("FFF6C8"), 0.85f);
        c.Fill(new Circle(24, 24, 5), Palette.White, 1, 3);
        return c;
    }

    /// <summary>
    /// Alternates outer and inner radii every 45 degrees, giving four points. The smaller inner is
    /// against outer, the thinner the spikes.
    /// </summary>
    static Shape Star(float cx, float cy, float outer, float inner, float rotation)
    {
        var pts = new (float X, float Y)[8];
        for (int i = 0; i < 8; i++)
        {
            float a = rotation + i * MathF.PI / 4;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Outline.Polygon(pts);
    }

    public Canvas Bubble()
    {
        var c = new Canvas(48, 48);
        var bubble = new Circle(24, 24, 20);
        // The paint's radius equals the circle's, so the last stop lands on the edge. Up to 0.55
        // of the way out the film stays at 5 percent, then thickens to 30.
        c.Fill(bubble, new RadialPaint(24, 24, 20, (0.55f, Rgba.Hex("CFEFFF", 0.05f)), (1, Rgba.Hex("E6F7FF", 0.3f))));
        c.Fill(bubble.InnerRim(2.5f), Rgba.Hex("F2FBFF"), 0.85f);
        // Intersecting the ring with a slanted capsule leaves a short arc of reflection at the
        // lower left.
        c.Fill(new Circle(24, 24, 15.5f).Stroke(2.5f).And(new Capsule(10, 30, 20, 40, 6)), Rgba.Hex("FFD9F2"), 0.5f);
        c.Fill(new Ellipse(16, 15, 5, 3.2f), Palette.White, 0.9f);
        c.Fill(new Circle(30, 11, 1.6f), Palette.White, 0.8f);
        return c;
    }

    public Canvas Flame()
    {
        var c = new Canvas(48, 48);
        // The three tongues nest: their tips are at 7, 17 and 27 and their bottoms at 47, 45 and
        // 43. They must be filled from largest to smallest or the core would be hidden.
        var outer = Teardrop(24, 27, 14, 20, 3);
        var middle = Teardrop(24, 31, 9.5f, 14, 2);
        var core = Teardrop(24, 35, 5, 8, 1);
        c.Fill(outer.Grow(2), Rgba.Hex("FF6A2A"), 0.35f, 6);
        c.Fill(outer, new LinearPaint(0, 6, 0, 46, (0, Rgba.Hex("F2452A")), (1, Rgba.Hex("FF7A2E"))));
        c.Fill(middle, Rgba.Hex("FFA531"));
        c.Fill(core, Rgba.Hex("FFE68A"), 1, 2);
        return c;
    }

    /// <summary>A flame tongue: round bottom at cy + ry, point at cy - ry, the tip flicked sideways.</summary>
    static Shape Teardrop(float cx, float cy, float rx, float ry, float lean)
    {
        const int n = 64;
        var pts = new (float X, float Y)[n];
        for (int i = 0; i < n; i++)
        {
            // Goes once round from the tip: t = 0 is the point at the top and t = π the bottom.
            // The power of sin(t / 2) pinches the width to nothing near the tip, and its base is
            // never negative here, so Pow cannot return NaN.
            float t = 2 * MathF.PI * i / n;
            float y = -MathF.Cos(t);
            float x = MathF.Sin(t) * MathF.Pow(MathF.Sin(t / 2), 1.4f);
            float up = (1 - y) / 2;
            // The cubed height keeps the base still and bends mainly the tip. A lean of 3 moves
            // the tip by 6 units, the middle by 0.75 and the bottom by 0.
            pts[i] = (cx + rx * x + lean * up * up * up * 2, cy + ry * y);
        }
        return Outline.Polygon(pts);
    }

    public Canvas Smoke()
    {
        var c = new Canvas(48, 48);
        // Joined before filling, because at 0.8 opacity separate circles would show darker patches
        // where they overlap. The union spans y 9 to 42, which the gradient follows.
        var puff = new Circle(18, 27, 11).Or(new Circle(29, 23, 12)).Or(new Circle(25, 32, 10)).Or(new Circle(22, 17, 8));
        c.Fill(puff, new LinearPaint(0, 8, 0, 42, (0, Rgba.Hex("C7CDD2")), (1, Rgba.Hex("8C959D"))), 0.8f, 8);
        c.Fill(new Circle(22, 20, 6), Rgba.Hex("E2E6E9"), 0.35f, 8);
        return c;
    }
}
