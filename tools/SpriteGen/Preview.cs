/*
 * Lays finished sprites out on two navy sheets for checking by eye. Board imitates a playing grid,
 * then adds one large report tile, rows of badges and interface parts, the globe and the logo;
 * Detail shows a selection larger. Both index the sprites by name and draw them at hard-coded
 * positions, so a renamed sprite has to be renamed here too. Neither method writes files or keeps
 * state between calls.
 */
namespace SpriteGen;

/// <summary>A mock board at play size, to judge readability; never part of the atlas.</summary>
static class Preview
{
    public static Canvas Board(IReadOnlyList<SpriteArt> sprites)
    {
        // Throws if two sprites share a name; a name used below but missing from the list throws
        // at its lookup.
        var by = sprites.ToDictionary(s => s.Name, s => s.Canvas);
        var c = new Canvas(900, 620);
        // The rectangle reaches one pixel past the canvas on each side, which keeps its
        // anti-aliased edge out of the picture.
        c.Fill(new RoundRect(-1, -1, 901, 621, 0), Palette.Navy);

        const float t = 60;
        // Each cell is a sprite name, optionally followed by # and a shot number, or by ! for the
        // red variant. "report_BosIki#2" draws report_BosIki and then shot_2 in the same square.
        string[][] rows =
        [
            ["tile", "tile_shot", "tile", "tile_flag", "tile_flag!", "tile", "class2", "class3", "class4", "class5"],
            ["report_BosBos#1", "report_BosIki#2", "report_IkiUc#9", "report_DortBes#12", "report_BesBes#27", "report_UcDort#41", "report_BosUc#5", "report_IkiIki#7", "tile", "tile"],
            ["report_BosBosBos#3", "report_BosIkiUc#14", "report_IkiDortBes#22", "report_BesBesBes#38", "report_BosBosDort#6", "report_UcUcUc#10", "report_IkiUcDort#33", "report_BosDortDort#40", "tile_shot", "tile"],
        ];
        for (int r = 0; r < rows.Length; r++)
        {
            for (int i = 0; i < rows[r].Length; i++)
            {
                var cell = rows[r][i];
                float x = 20 + i * t, y = 20 + r * t;
                bool wrong = cell.EndsWith('!');
                // The ! has to go before the lookup: "tile_flag!" yields the single part
                // "tile_flag", so no shot is drawn.
                var parts = cell.TrimEnd('!').Split('#');
                c.DrawScaled(by[parts[0]], x, y, t, t, wrong ? Rgba.Hex("FF5A4A") : null);
                if (parts.Length > 1) c.DrawScaled(by["shot_" + parts[1]], x, y, t, t);
            }
        }

        // The same at full size, for detail.
        c.DrawScaled(by["report_BosIkiUc"], 640, 20, 160, 160);
        c.DrawScaled(by["shot_14"], 640, 20, 160, 160);

        float ux = 20;
        foreach (var name in new[] { "mode_shot2", "mode_shot3", "mode_flag", "badge_easy", "badge_medium", "badge_hard6", "badge_hard10" })
        {
            c.DrawScaled(by[name], ux, 220, 72, 72);
            ux += 80;
        }
        ux = 20;
        foreach (var name in new[] { "panel", "button", "toggle_off", "toggle_on", "fx_spark", "fx_bubble", "fx_flame", "fx_smoke" })
        {
            var s = by[name];
            // Drawn at native size. The fx sprites get no colour, while the others are given a
            // grey-blue one.
            c.DrawScaled(s, ux, 310, s.Width, s.Height, name.StartsWith("fx") ? null : Rgba.Hex("8FB3CC"));
            ux += 76;
        }
        c.DrawScaled(by["menu_globe"], 20, 380, 220, 220);
        c.DrawScaled(by["logo"], 260, 420, 512, 128);
        return c;
    }

    /// <summary>Selected sprites at full size and the particles enlarged.</summary>
    public static Canvas Detail(IReadOnlyList<SpriteArt> sprites)
    {
        var by = sprites.ToDictionary(s => s.Name, s => s.Canvas);
        var c = new Canvas(1000, 720);
        c.Fill(new RoundRect(-1, -1, 1001, 721, 0), Palette.Navy);
        float x = 10;
        foreach (var name in new[] { "tile", "tile_shot", "tile_flag", "class4", "report_BosBosIki", "report_DortDort" })
        {
            c.DrawScaled(by[name], x, 10, 160, 160);
            // Only report sprites get a shot on top: report_BosBosIki takes shot_7 and
            // report_DortDort takes shot_33.
            if (name.StartsWith("report")) c.DrawScaled(by[name.EndsWith("Iki") ? "shot_7" : "shot_33"], x, 10, 160, 160);
            x += 165;
        }
        x = 10;
        foreach (var name in new[] { "mode_shot2", "mode_shot3", "mode_flag", "badge_easy", "badge_medium", "badge_hard6", "badge_hard10" })
        {
            c.DrawScaled(by[name], x, 180, 128, 128);
            x += 135;
        }
        x = 10;
        foreach (var name in new[] { "fx_spark", "fx_bubble", "fx_flame", "fx_smoke" })
        {
            c.DrawScaled(by[name], x, 320, 144, 144);
            x += 150;
        }
        // Starts clear of the particles, the last of which spans 460 to 604 on this same line.
        x = 620;
        foreach (var name in new[] { "panel", "button", "toggle_off", "toggle_on", "white" })
        {
            var s = by[name];
            c.DrawScaled(s, x, 320, s.Width, s.Height, Rgba.Hex("8FB3CC"));
            x += 72;
        }
        c.DrawScaled(by["logo"], 10, 480, 512, 128);
        c.DrawScaled(by["menu_globe"], 560, 400, 256, 256);
        return c;
    }
}
