/*
 * Paints the interface's icons and frames, one public method per image. Each makes its own canvas,
 * lays shapes on it from back to front and returns it, so no image depends on another having been
 * drawn first. Later fills cover earlier ones, which makes the order of statements part of the
 * picture. ShotMode and FlagMode start from the same IconDisc and borrow their symbols from
 * WorldArt, so a change to Crosshair or FlagShape there alters these icons too. Coordinates are
 * canvas units with y growing downward.
 */
namespace SpriteGen;

/// <summary>Icons and frames for the interface; the engine stretches them to their element.</summary>
sealed class UiArt(TextRenderer text)
{
    /// <summary>
    /// Must run before the symbol is painted, since it fills most of the 128-unit canvas. The
    /// radius of 58 leaves 6 units on each side for the shadow.
    /// </summary>
    static void IconDisc(Canvas c)
    {
        var disc = new Circle(64, 64, 58);
        c.Shadow(disc, 0, 3, 6, 0.4f, Palette.Navy.Darker(0.5f));
        c.Fill(disc, new RadialPaint(52, 42, 80, (0, Rgba.Hex("2A5C87")), (1, Rgba.Hex("12304B"))));
        c.Fill(disc.InnerRim(4), Rgba.Hex("6FB4DE"), 0.9f);
    }

    /// <summary>The application's icon: a crosshair over a patch of sea tiles, one reported hit among them; drawn on 256 units at any size.</summary>
    public static Canvas AppIcon(int size = 256)
    {
        // The third argument scales the 256-unit drawing to the requested pixels: 64 gives 0.25.
        // The float divisor matters, because integer division would turn every size below 256 into
        // 0.
        var c = new Canvas(size, size, size / 256f);
        var body = new RoundRect(8, 8, 248, 248, 52);
        c.Shadow(body, 0, 4, 6, 0.45f, Palette.Navy.Darker(0.5f));
        c.Fill(body, new LinearPaint(0, 8, 0, 248, (0, Rgba.Hex("1B3F5E")), (1, Palette.Navy)));
        c.Fill(body.InnerRim(5), Rgba.Hex("6FB4DE"), 0.8f);
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                // Tiles are 54 wide on a step of 60, which leaves gaps of 6. Columns start at 40,
                // 100 and 160 and the last ends at 214, so the grid sits centred to within a unit
                // under the crosshair at 128.
                float x = 40 + col * 60, y = 40 + row * 60;
                var tile = new RoundRect(x, y, x + 54, y + 54, 9);
                var hit = row == 0 && col == 2;
                c.Fill(tile, new LinearPaint(0, y, 0, y + 54, (0, hit ? Palette.SandTop : Palette.SeaTop), (1, hit ? Palette.SandBottom : Palette.SeaBottom)));
                if (hit) c.Fill(new Circle(x + 27, y + 27, 13), Palette.Class(3));
            }
        }
        var cross = WorldArt.Crosshair(128, 128, 46, 12, 30, 84);
        c.Shadow(cross, 0, 3, 5, 0.5f, Palette.Navy);
        c.Fill(cross, Palette.Cream);
        c.Fill(new Circle(128, 128, 10), Palette.Coral);
        return c;
    }

    public Canvas ShotMode(int bullets)
    {
        var c = new Canvas(128, 128);
        IconDisc(c);
        var cross = WorldArt.Crosshair(64, 50, 21, 6, 11, 32);
        c.Fill(cross, Palette.Cream);
        c.Fill(new Circle(64, 50, 4.5f), Palette.Coral);
        float w = 12, gap = 7;
        // Centres the row on x = 64. Three bullets take 3 * 12 + 2 * 7 = 50 units, so x0 is 39 and
        // the centres fall at 45, 64 and 83. With zero bullets the loop is skipped and only the
        // sight remains.
        float x0 = 64 - (bullets * w + (bullets - 1) * gap) / 2;
        for (int i = 0; i < bullets; i++)
        {
            float x = x0 + i * (w + gap) + w / 2;
            // The square-cornered rectangle keeps just the upper half of the ellipse as the nose.
            // The case starts at 95, one unit above the cut at 96, so the two parts join without a
            // seam.
            var bullet = new Ellipse(x, 96, w / 2, 9).And(new RoundRect(x - w, 86, x + w, 96, 0))
                .Or(new RoundRect(x - w / 2, 95, x + w / 2, 111, 1.5f));
            c.Shadow(bullet, 0, 2, 3, 0.4f, Palette.Navy);
            c.Fill(bullet, new LinearPaint(x - w / 2, 0, x + w / 2, 0, (0, Palette.Amber.Lighter(0.3f)), (1, Palette.Amber.Darker(0.1f))));
            c.Fill(new RoundRect(x - w / 2, 106, x + w / 2, 111, 1.5f), Rgba.Hex("C98A1E"));
        }
        return c;
    }

    public Canvas FlagMode()
    {
        var c = new Canvas(128, 128);
        IconDisc(c);
        var mast = new Capsule(46, 30, 46, 98, 4).Or(new RoundRect(32, 95, 60, 103, 4));
        var flag = WorldArt.FlagShape(49, 33, 44, 34);
        // Flag and mast cast one shadow as a union; shadowed separately, the overlap would darken
        // twice.
        c.Shadow(flag.Or(mast), 2, 3, 4, 0.4f, Palette.Navy);
        c.Fill(mast, Palette.Cream);
        c.Fill(new Circle(46, 28, 5.5f), Palette.Cream);
        c.Fill(flag, new LinearPaint(0, 30, 0, 70, (0, Palette.Coral.Lighter(0.15f)), (1, Palette.Coral.Darker(0.1f))));
        c.Fill(flag.InnerRim(2.5f), Palette.Coral.Darker(0.35f));
        return c;
    }

    public Canvas LevelBadge(int pips, Rgba colour, string board)
    {
        var c = new Canvas(128, 128);
        var outline = new List<(float X, float Y)> { (23, 21), (105, 21), (105, 58) };
        outline.AddRange(Geometry.Quad((105, 58), (104, 96), (64, 113), 14));
        outline.AddRange(Geometry.Quad((64, 113), (24, 96), (23, 58), 14));
        // Growing by 6 moves the top from 21 to 15 and the tip from 113 to 119, the same range the
        // gradient below uses. Change them together.
        var shield = Outline.Fill([outline]).Grow(6);
        c.Shadow(shield, 0, 3, 6, 0.45f, Palette.Navy.Darker(0.5f));
        c.Fill(shield, new LinearPaint(0, 15, 0, 119, (0, colour.Lighter(0.25f)), (1, colour.Darker(0.15f))));
        c.Fill(shield.InnerRim(5), colour.Darker(0.4f));
        c.Fill(shield.Grow(-10).Stroke(2), Palette.Cream, 0.55f);

        float step = 17;
        // Centres the pips: three sit at 47, 64 and 81. Five span 24 to 104, within the shield's
        // 17 to 111, while six would begin at 15.5 and cross its edge.
        float x0 = 64 - (pips - 1) * step / 2;
        for (int i = 0; i < pips; i++) c.Fill(new Circle(x0 + i * step, 40, 6), Palette.Ink);
        // Labels of four or more characters shrink to stay inside the shield: "8x8" is set at 21,
        // "10x10" at 16.
        float cap = board.Length > 3 ? 16 : 21;
        c.Fill(text.Centered(board, 64, 72, cap, board.Length > 3 ? -0.5f : 0), Palette.Ink);
        return c;
    }

    /// <summary>
    /// The rectangle overshoots the canvas by a unit on each side, so edge smoothing falls outside
    /// and the border pixels stay fully white when stretched.
    /// </summary>
    public Canvas White()
    {
        var c = new Canvas(8, 8);
        c.Fill(new RoundRect(-1, -1, 9, 9, 0), Palette.White);
        return c;
    }

    public Canvas Panel()
    {
        var c = new Canvas(64, 64);
        // The corners end 1 + 16 = 17 units in, so only the stretch from 17 to 47 on each side is
        // straight.
        c.Fill(new RoundRect(1, 1, 63, 63, 16), Palette.White, 1, 1.6f);
        return c;
    }

    public Canvas Button()
    {
        var c = new Canvas(64, 64);
        var shape = new RoundRect(0.5f, 0.5f, 63.5f, 63.5f, 14);
        c.Fill(shape, Rgba.Hex("C9D1D9"));
        // The face stops 4 units above the base shape, leaving the grey visible as a lip along the
        // bottom.
        c.Fill(new RoundRect(0.5f, 0.5f, 63.5f, 59.5f, 14).And(shape),
            new LinearPaint(0, 0, 0, 60, (0, Palette.White), (1, Rgba.Hex("EEF2F5"))));
        return c;
    }

    /// <summary>The preferences icon: a white cog, tinted where it is used.</summary>
    public Canvas Gear()
    {
        var c = new Canvas(64, 64);
        Shape cog = new Circle(32, 32, 19);
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4;
            var (dx, dy) = (MathF.Cos(angle), MathF.Sin(angle));
            // Each tooth starts at 18, inside the disc's radius of 19, so it fuses with the body.
            // Its rounded tip reaches 25 + 4.5 = 29.5, just short of the canvas edge at 32.
            cog = cog.Or(new Capsule(32 + dx * 18, 32 + dy * 18, 32 + dx * 25, 32 + dy * 25, 4.5f));
        }
        // The hole is cut after the teeth are joined, so it goes through the finished cog.
        c.Fill(cog.Minus(new Circle(32, 32, 8)), Palette.White);
        return c;
    }

    public Canvas Toggle(bool on)
    {
        var c = new Canvas(64, 64);
        // Both states share this ring, so switching between the images changes nothing but the
        // dot.
        c.Fill(new Circle(32, 32, 24).Stroke(5.5f), Palette.White);
        if (on) c.Fill(new Circle(32, 32, 13), Palette.White);
        return c;
    }

    public Canvas Globe()
    {
        const float cx = 128, cy = 128, r = 120;
        var c = new Canvas(256, 256);
        var disc = new Circle(cx, cy, r);
        c.Fill(disc.Grow(2), Rgba.Hex("3FA0D8"), 0.35f, 12);
        c.Fill(disc, new RadialPaint(98, 92, 190, (0, Rgba.Hex("2F80B4")), (0.55f, Rgba.Hex("1A4F77")), (1, Rgba.Hex("0F3252"))));

        var inside = disc.Grow(-3);
        var grid = Palette.SeaLight;
        foreach (float lat in new[] { -60f, -30f, 0f, 30f, 60f })
        {
            // Seen from the side, a parallel is a straight line at the sine of its latitude: 30
            // degrees gives 128 + 120 * 0.5 = 188.
            float y = cy + r * MathF.Sin(lat * MathF.PI / 180);
            c.Fill(new Capsule(0, y, 256, y, 1).And(inside), grid, 0.2f);
        }
        foreach (float lon in new[] { 30f, 60f })
        {
            // One ellipse serves the meridians on both sides of the centre; 30 degrees gives a
            // half-width of 60. The central meridian would have a half-width of 0, so it is drawn
            // as a capsule below.
            float rx = r * MathF.Sin(lon * MathF.PI / 180);
            c.Fill(new Ellipse(cx, cy, rx, r).Stroke(2).And(inside), grid, 0.2f);
        }
        c.Fill(new Capsule(cx, 0, cx, 256, 1).And(inside), grid, 0.2f);

        // Radar sweep: a wedge that fades out behind its leading edge.
        const float lead = -0.9f, span = 1.1f;
        var sweep = Rgba.Hex("6FE6D5");
        c.Fill(inside, new FuncPaint((x, y) =>
        {
            float a = MathF.Atan2(y - cy, x - cx);
            // Angle by which the point trails the leading edge, wrapped into 0 to 2π. At a = -1.45
            // it is 0.55, half the span, so t is 0.5 and the opacity 0.5 * 0.25 = 0.125. A point
            // ahead of the edge wraps to a large value and gets 0.
            float behind = lead - a;
            while (behind < 0) behind += 2 * MathF.PI;
            float t = behind < span ? 1 - behind / span : 0;
            return sweep.WithAlpha(0.5f * t * t);
        }));
        c.Fill(new Capsule(cx, cy, cx + r * MathF.Cos(lead), cy + r * MathF.Sin(lead), 1.2f).And(inside), sweep, 0.7f);
        foreach (float rr in new[] { 40f, 80f }) c.Fill(new Circle(cx, cy, rr).Stroke(1.5f), sweep, 0.18f);
        foreach (var (x, y, s) in new (float, float, float)[] { (170, 74, 4), (196, 112, 3), (92, 170, 3.5f) })
        {
            c.Fill(new Circle(x, y, s), sweep, 0.5f, 4);
            c.Fill(new Circle(x, y, s * 0.55f), sweep, 0.9f);
        }
        c.Fill(new Circle(cx, cy, 3.5f), sweep, 0.9f);

        c.Fill(new Ellipse(92, 70, 60, 34), Palette.White, 0.07f, 30);
        c.Fill(disc.InnerRim(4), Rgba.Hex("7CC6EE"), 0.55f);
        return c;
    }

    public Canvas Logo()
    {
        var c = new Canvas(512, 128);
        var (word, boxes) = text.Layout("SALVO", 256, 64, 84, 5);
        var outline = word.Grow(6);
        c.Shadow(outline, 0, 6, 8, 0.55f, Palette.Navy.Darker(0.5f));
        c.Fill(outline, Palette.Navy);
        // The gradient's 22 to 106 is the letter height of 84 centred on y = 64, so it has to
        // follow any change to the layout call.
        c.Fill(word, new LinearPaint(0, 22, 0, 106, (0, Rgba.Hex("FFF8E4")), (0.55f, Rgba.Hex("F7DFA5")), (1, Rgba.Hex("EFBF5E"))));
        c.Fill(word.Grow(-3).Stroke(1.5f).And(new RoundRect(0, 0, 512, 50, 0)).And(word), Palette.White, 0.5f);

        // The O doubles as a gun sight.
        var o = boxes[^1];
        // Takes the last letter's box, so the word must end in the round letter. The ticks start 7
        // units outside that box and run 25 inward.
        float ox = o.CenterX, oy = o.CenterY, rx = o.Width / 2 + 7, ry = o.Height / 2 + 7;
        const float tick = 25;
        var ticks = new Capsule(ox, oy - ry, ox, oy - ry + tick, 3.5f)
            .Or(new Capsule(ox, oy + ry - tick, ox, oy + ry, 3.5f))
            .Or(new Capsule(ox - rx, oy, ox - rx + tick, oy, 3.5f))
            .Or(new Capsule(ox + rx - tick, oy, ox + rx, oy, 3.5f));
        c.Fill(ticks.Grow(2.5f), Palette.Navy);
        c.Fill(ticks, Palette.Coral);
        c.Fill(new Circle(ox, oy, 6.5f), Palette.Navy);
        c.Fill(new Circle(ox, oy, 4.5f), Palette.Coral);
        return c;
    }
}
