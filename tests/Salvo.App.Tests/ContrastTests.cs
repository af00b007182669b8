// Every theme keeps text readable: each label shown on each screen, and each digit drawn on the board, against the
// colour under it at 4.5:1 or more. Colours are those the game draws: its objects' own, through the theme's palettes,
// over the atlas' pixels and the camera's background, in the real scenes run headless.
using System.Numerics;
using Salvo.Engine;
using Salvo.Game;
using SpriteGen;
using Palette = SpriteGen.Palette;

namespace Salvo.App.Tests;

public sealed class ContrastTests
{
    private const double Least = 4.5;

    private static readonly TrueTypeFont Font = new(File.ReadAllBytes(Path.Combine(AppHarness.AppFolder, "content", "fonts", "DejaVuSans-Bold.ttf")));

    public static TheoryData<Theme, int, int> ThemesAndWindows()
    {
        var data = new TheoryData<Theme, int, int>();
        foreach (var theme in Enum.GetValues<Theme>())
            foreach (var (w, h) in new[] { (540, 960), (720, 720), (1280, 720) }) data.Add(theme, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(ThemesAndWindows))]
    public void Every_label_on_every_screen_stands_out_from_what_lies_under_it(Theme theme, int width, int height)
    {
        var fills = Themes.Fills(theme);
        var texts = Themes.Texts(theme);
        var failures = new List<string>();
        var checkedLabels = 0;
        foreach (var (screen, world) in Tour(width, height))
        {
            world.Ui.Layout();
            var drawn = DrawOrder(world);
            for (var i = 0; i < drawn.Count; i++)
            {
                if (drawn[i].Object.GetComponent<Label>() is not { } label || label.Text.Trim().Length == 0) continue;
                var colour = texts.Map(label.Color);
                // A faded label is a shadow or an inactive control's, not text to read.
                if (colour.A < 255 || drawn[i].Opacity < 1) continue;
                // Text drawn over by something later is hidden there, not shown.
                var shown = TextPoints(label).Where(p => !Covered(drawn, i, p)).ToList();
                if (shown.Count == 0) continue;
                checkedLabels++;
                var worst = shown.Min(p => Ratio(colour, Under(world, drawn, i, p, fills)));
                if (worst < Least)
                    failures.Add($"{screen}: \"{label.Text}\" ({label.Object.Path}) {worst:0.00}:1");
            }
        }
        Assert.True(checkedLabels > 60, $"only {checkedLabels} labels checked");
        Assert.True(failures.Count == 0, $"{theme} at {width}x{height}:\n" + string.Join('\n', failures));
    }

    public static TheoryData<Theme> AllThemes() => [.. Enum.GetValues<Theme>()];

    [Theory]
    [MemberData(nameof(AllThemes))]
    public void Every_digit_on_the_board_stands_out_from_its_face(Theme theme)
    {
        // The digits are drawn into the atlas (tools/SpriteGen/WorldArt.cs), in an ink over a face that shades from top
        // to foot; the tiles are drawn with their tint through the theme's fills, which leave a white tint as it is.
        // Each digit's ink is held against its face all the way down the part of it the digit spans.
        var tint = Themes.Fills(theme).Map(Color.White);
        var failures = new List<string>();
        void Check(string name, Rgba ink, (float At, Rgba Colour)[] face, float from, float to)
        {
            Assert.True(Content.Value.Sprites.ContainsKey(name), name);
            var worst = Enumerable.Range(0, 21).Select(i => from + (to - from) * i / 20f).Min(t => Ratio(Tinted(ink, tint), Tinted(Shade(face, t), tint)));
            if (worst < Least) failures.Add($"{name}: {worst:0.00}:1");
        }
        for (var c = 2; c <= 5; c++)
        {
            var colour = Palette.Class(c);
            (float, Rgba)[] hull = [(0, colour.Lighter(0.25f)), (0.5f, colour), (1, colour.Darker(0.12f))];
            // A declared cell's digit keeps to the lower right of its hull; the legend's chip has it in the middle.
            Check($"class{c}", Palette.Ink, hull, 0.45f, 0.9f);
            Check($"chip{c}", Palette.Ink, hull, 0.25f, 0.75f);
            // A report's chip: its digit over the whole of its face.
            Check($"report_Bos{ReportCodes[c]}", Palette.Ink, [(0, colour.Lighter(0.2f)), (1, colour.Darker(0.08f))], 0, 1);
        }
        Check("shot_7", Palette.White, [(0, Rgba.Hex("1C3A55")), (1, Palette.Navy)], 0, 1);
        Assert.True(failures.Count == 0, $"{theme}:\n" + string.Join('\n', failures));
    }

    private static readonly Dictionary<int, string> ReportCodes = new() { [2] = "Iki", [3] = "Uc", [4] = "Dort", [5] = "Bes" };

    // A colour of a top-to-foot shading at a point 0 to 1 down it.
    private static Rgba Shade((float At, Rgba Colour)[] stops, float t)
    {
        for (var i = 1; i < stops.Length; i++)
        {
            if (t > stops[i].At) continue;
            var (a, b) = (stops[i - 1], stops[i]);
            var k = (t - a.At) / (b.At - a.At);
            return a.Colour.Mix(b.Colour, k);
        }
        return stops[^1].Colour;
    }

    private static Color Tinted(Rgba c, Color tint) =>
        new((byte)Math.Round(c.R * tint.R), (byte)Math.Round(c.G * tint.G), (byte)Math.Round(c.B * tint.B));

    private static readonly Lazy<ContentLibrary> Content = new(() =>
        ContentLibrary.Load(Path.Combine(AppHarness.AppFolder, "content"), GameComponents.Types()));

    private static readonly Lazy<PngImage> AtlasImage = new(() => PngImage.Read(File.ReadAllBytes(Content.Value.AtlasImagePath)));

    // The menu, its statistics, preferences and custom game panel (a playable and a refused definition), the info page, a match with its analysis and preferences, a loss and a win:
    // each screen is looked at as the script leaves it.
    private static IEnumerable<(string Screen, World World)> Tour(int width, int height)
    {
        string[] fleet = ["10", "11", "12", "13", "14", "20", "21", "22", "23", "31", "32", "33", "53", "54"];
        (string Screen, string Script)[][] runs =
        [
            [
                ("menu", "wait 6"), ("menuPrefs", "press PrefsButton\nframes 2"), ("menuCustom", "key Escape\nframes 2\npress CustomButton\nframes 2"),
                ("menuCustomRefused", "key Down\nkey Down\nkey Down\n" + string.Join('\n', Enumerable.Repeat("key Right", 8)) + "\nframes 2"),
                ("stats", "key Escape\nframes 2\npress StatsButton\nframes 2"),
                ("info", "press StatsClose\npress InfoButton\nframes 2"), ("match", "press BackButton\nwait 6\npress PlayButton\nframes 2"),
                ("matchPrefs", "press-action PrefsPanel.Open\nframes 2"),
                ("assisted", "key Escape\nframes 2\nwait 2\npress-action MatchAssistant.ToggleOverlay\nframes 2\npress-action MatchAssistant.ShowHint\nframes 2"),
                ("lost", "press-action CreateFields.BayrakDegistir\n" + string.Join('\n', Enumerable.Range(0, 12).Select(i => $"tap {i / 6}{i % 6}"))),
            ],
            [("win", "frames 2\npress-action CreateFields.BayrakDegistir\n" + string.Join('\n', fleet.Select(t => $"tap {t}")) + "\nframes 2")],
        ];
        for (var run = 0; run < runs.Length; run++)
        {
            var settings = new MemorySettingsStore();
            settings.SetInt(GameNames.LevelKey, 0);
            var world = GameWorld.Create(new GameWorldSetup
            {
                Content = Content.Value,
                Settings = settings,
                Seed = 11,
                Draws = [1, 0, 2, 0, 3, 1, 3, 5, 3],
                Screen = new ScreenSize(width, height),
            });
            using var host = new HeadlessHost(world);
            world.LoadSceneNow(run == 0 ? GameNames.MenuScene : GameNames.MatchScene);
            var runner = new ScriptRunner(host);
            foreach (var (screen, script) in runs[run])
            {
                runner.Run(Script.Parse(screen, script, world.Automation));
                yield return (screen, world);
            }
        }
    }

    private readonly record struct Drawn(SceneObject Object, float Opacity);

    // The UI as the host draws it: roots by layer, each tree in order, with the product of its panels' opacities.
    private static List<Drawn> DrawOrder(World world)
    {
        var drawn = new List<Drawn>();
        void Visit(SceneObject obj, float opacity)
        {
            if (obj.IsDestroyed || !obj.ActiveSelf) return;
            if (obj.GetComponent<Panel>() is { } panel) opacity *= panel.Opacity;
            if (opacity <= 0) return;
            if (obj.GetComponent<UiRect>() is not null) drawn.Add(new Drawn(obj, opacity));
            foreach (var child in obj.Children) Visit(child, opacity);
        }
        foreach (var root in world.Ui.RootsInDrawOrder()) Visit(root, 1f);
        return drawn;
    }

    // Points inside the label's text as it is drawn: a grid over the box its glyphs take.
    private static IEnumerable<Vector2> TextPoints(Label label)
    {
        var rect = label.Object.GetComponent<UiRect>()!.ScreenRect;
        var pixels = label.ScreenPixels();
        var lines = label.Text.Split('\n');
        var textWidth = MathF.Min(rect.Width, lines.Max(line => line.Sum(c => (float)Font.Advance(Font.GlyphIndex(c)))) * pixels / Font.LineHeight);
        var textHeight = MathF.Min(rect.Height, pixels * lines.Length);
        var left = label.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - textWidth,
            _ => rect.X + (rect.Width - textWidth) / 2,
        };
        var top = rect.Y + (rect.Height - textHeight) / 2;
        for (var x = 0; x < 5; x++)
            for (var y = 0; y < 3; y++)
                yield return new Vector2(left + textWidth * (0.1f + 0.2f * x), top + textHeight * (0.25f + 0.25f * y));
    }

    // What is drawn at a point before the i-th UI object: the background, the world's sprites, then the UI images under it.
    private static Color Under(World world, List<Drawn> drawn, int index, Vector2 p, Engine.Palette fills)
    {
        var (r, g, b) = Rgb(fills.Map(world.MainCamera!.Background));
        var sprites = world.EnumerateObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<SpriteView>())
            .Where(v => v?.Sprite is not null).OrderBy(v => v!.Order);
        foreach (var view in sprites)
            if (view!.ScreenRect() is { } rect) Mix(ref r, ref g, ref b, view.Sprite, fills.Map(view.Tint), 1f, rect, p);
        for (var i = 0; i <= index; i++)
            if (drawn[i].Object.GetComponent<UiImage>() is { } image)
                Mix(ref r, ref g, ref b, image.Sprite, fills.Map(image.Color), drawn[i].Opacity, drawn[i].Object.GetComponent<UiRect>()!.ScreenRect, p);
        return new Color((byte)Math.Round(r * 255), (byte)Math.Round(g * 255), (byte)Math.Round(b * 255));
    }

    // Blends one drawn rectangle over the colour so far, where it covers the point: its tint times its sprite's pixel there.
    private static void Mix(ref double r, ref double g, ref double b, Sprite? sprite, Color tint, float opacity, PixelRect rect, Vector2 p)
    {
        if (!rect.Contains(p)) return;
        double sr = 1, sg = 1, sb = 1, sa = 1;
        if (sprite is not null)
        {
            var image = AtlasImage.Value;
            var x = sprite.X + (int)Math.Clamp((p.X - rect.X) / rect.Width * sprite.Width, 0, sprite.Width - 1);
            var y = sprite.Y + (int)Math.Clamp((p.Y - rect.Y) / rect.Height * sprite.Height, 0, sprite.Height - 1);
            var pixel = (y * image.Width + x) * image.Channels;
            (sr, sg, sb) = (image.Pixels[pixel] / 255.0, image.Pixels[pixel + 1] / 255.0, image.Pixels[pixel + 2] / 255.0);
            sa = image.Channels == 4 ? image.Pixels[pixel + 3] / 255.0 : 1;
        }
        var alpha = sa * tint.A / 255.0 * opacity;
        r += (sr * tint.R / 255.0 - r) * alpha;
        g += (sg * tint.G / 255.0 - g) * alpha;
        b += (sb * tint.B / 255.0 - b) * alpha;
    }

    // Drawn over by an opaque image, or behind a shown panel that takes the pointer: not there to be read.
    private static bool Covered(List<Drawn> drawn, int index, Vector2 p)
    {
        for (var i = index + 1; i < drawn.Count; i++)
        {
            var over = drawn[i].Object;
            if (IsUnder(over, drawn[index].Object) || !over.GetComponent<UiRect>()!.ScreenRect.Contains(p)) continue;
            if (over.GetComponent<UiImage>() is { Color.A: 255 } image && drawn[i].Opacity >= 1 && image.Sprite?.Name is not "gear") return true;
            if (over.GetComponent<Panel>() is { IsShown: true } && !IsUnder(drawn[index].Object, over)) return true;
        }
        return false;
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var at = obj.Parent; at is not null; at = at.Parent)
            if (at == ancestor) return true;
        return false;
    }

    private static (double R, double G, double B) Rgb(Color c) => (c.R / 255.0, c.G / 255.0, c.B / 255.0);

    private static double Ratio(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Channel(byte v)
        {
            var s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }
}
