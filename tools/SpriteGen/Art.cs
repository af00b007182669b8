/*
 * Lists the sprites of the game, each with a name, a drawn canvas and a pixels-per-unit value, and
 * holds the shared colours. Art.All asks WorldArt and UiArt for the pictures and returns them in a
 * fixed order. Atlas.Pack uses that order to break ties in size and to order its result, and it
 * looks sprites up by name, so a name may appear only once.
 */
namespace SpriteGen;

public static class Palette
{
    public static readonly Rgba Navy = Rgba.Hex("0E2233");
    public static readonly Rgba Ink = Rgba.Hex("13293C");
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Cream = Rgba.Hex("FFF7E6");

    public static readonly Rgba SeaTop = Rgba.Hex("3D86B5");
    public static readonly Rgba SeaBottom = Rgba.Hex("2A6694");
    public static readonly Rgba SeaRim = Rgba.Hex("1E4E74");
    public static readonly Rgba SeaLight = Rgba.Hex("9AD3F0");
    public static readonly Rgba SeaMark = Rgba.Hex("3479A8");

    public static readonly Rgba SandTop = Rgba.Hex("F4EAD2");
    public static readonly Rgba SandBottom = Rgba.Hex("E6D6B2");
    public static readonly Rgba SandRim = Rgba.Hex("C9B38A");

    public static readonly Rgba Amber = Rgba.Hex("F6B73C");
    public static readonly Rgba Coral = Rgba.Hex("F67E68");

    /// <summary>The player's own notes: a colour no class, report, cursor or hint uses.</summary>
    public static readonly Rgba Note = Rgba.Hex("FF4FC3");

    /// <summary>
    /// Accepts 2 to 5 only. Water, which Codes lists as class 0, throws here, so a caller must
    /// handle it before asking for a colour.
    /// </summary>
    public static Rgba Class(int shipClass) => shipClass switch
    {
        2 => Rgba.Hex("33C1AE"),
        3 => Rgba.Hex("F6B73C"),
        4 => Rgba.Hex("A98CF2"),
        5 => Rgba.Hex("F67E68"),
        _ => throw new ArgumentOutOfRangeException(nameof(shipClass)),
    };
}

static class Art
{
    public const int WorldPpu = 160;
    public const int UiPpu = 100;

    /// <summary>Report codes in the order the names list them: water first, then the classes.</summary>
    public static readonly (string Code, int Class)[] Codes = [("Bos", 0), ("Iki", 2), ("Uc", 3), ("Dort", 4), ("Bes", 5)];

    /// <summary>
    /// Yields index lists into Codes that never decrease, so a set of reports appears once whatever
    /// order its taps had. Two taps run [0,0], [0,1] and so on to [4,4], 15 in all; three taps give
    /// 35.
    /// </summary>
    public static IEnumerable<int[]> Combinations(int taps, int from = 0)
    {
        // One empty list, not none: the level above needs something to put its own index in front
        // of.
        if (taps == 0) { yield return []; yield break; }
        for (int i = from; i < Codes.Length; i++)
        {
            // Passing i rather than i + 1 lets a code repeat, as when two taps both find water.
            foreach (var rest in Combinations(taps - 1, i)) yield return [i, .. rest];
        }
    }

    /// <summary>
    /// Takes indices into Codes, not ship classes: [0, 2] gives report_BosUc. Sorted indices give
    /// one name per set, so whoever looks a report up by name must sort the same way.
    /// </summary>
    public static string ReportName(int[] codes) => "report_" + string.Concat(codes.Select(c => Codes[c].Code));

    public static List<SpriteArt> All(TextRenderer text)
    {
        // The same two drawers serve the whole list and share the one text renderer.
        var world = new WorldArt(text);
        var ui = new UiArt(text);
        var list = new List<SpriteArt>
        {
            new("tile", world.SeaTile(), WorldPpu),
            new("tile_shot", world.ShotTile(), WorldPpu),
            new("tile_flag", world.FlagTile(), WorldPpu),
        };
        for (int c = 2; c <= 5; c++) list.Add(new($"class{c}", world.ShipCell(c, besideBadge: true), WorldPpu));
        // The legend's chips stand alone, so their digit sits in the middle.
        for (int c = 2; c <= 5; c++) list.Add(new($"chip{c}", world.ShipCell(c, besideBadge: false), WorldPpu));
        foreach (int taps in new[] { 2, 3 })
        {
            foreach (var combo in Combinations(taps))
            {
                // The name is built from the indices, the picture from the classes they stand for:
                // [0, 2] is drawn with classes 0 and 3.
                list.Add(new(ReportName(combo), world.Report(combo.Select(i => Codes[i].Class).ToArray()), WorldPpu));
            }
        }
        // The upper bound is inclusive, so this makes 42 sprites, shot_0 to shot_41.
        for (int n = 0; n <= 41; n++) list.Add(new($"shot_{n}", world.ShotNumber(n), WorldPpu));
        list.Add(new("note_ship", world.Note(ship: true), WorldPpu));
        list.Add(new("note_sea", world.Note(ship: false), WorldPpu));
        list.Add(new("fx_spark", world.Spark(), WorldPpu));
        list.Add(new("fx_bubble", world.Bubble(), WorldPpu));
        list.Add(new("fx_flame", world.Flame(), WorldPpu));
        list.Add(new("fx_smoke", world.Smoke(), WorldPpu));

        list.Add(new("mode_shot2", ui.ShotMode(2), UiPpu));
        list.Add(new("mode_shot3", ui.ShotMode(3), UiPpu));
        list.Add(new("mode_flag", ui.FlagMode(), UiPpu));
        list.Add(new("badge_easy", ui.LevelBadge(1, Rgba.Hex("4FBF86"), "6×6"), UiPpu));
        list.Add(new("badge_medium", ui.LevelBadge(2, Rgba.Hex("F6B73C"), "6×6"), UiPpu));
        list.Add(new("badge_hard6", ui.LevelBadge(3, Rgba.Hex("F47A5E"), "6×6"), UiPpu));
        list.Add(new("badge_hard10", ui.LevelBadge(4, Rgba.Hex("8E6BE3"), "10×10"), UiPpu));
        list.Add(new("badge_custom", ui.LevelBadge(0, Rgba.Hex("5FA8C8"), "N×N"), UiPpu));
        list.Add(new("white", ui.White(), UiPpu));
        list.Add(new("panel", ui.Panel(), UiPpu));
        list.Add(new("button", ui.Button(), UiPpu));
        list.Add(new("toggle_off", ui.Toggle(false), UiPpu));
        list.Add(new("toggle_on", ui.Toggle(true), UiPpu));
        list.Add(new("menu_globe", ui.Globe(), UiPpu));
        list.Add(new("logo", ui.Logo(), UiPpu));
        list.Add(new("gear", ui.Gear(), UiPpu));
        return list;
    }
}
