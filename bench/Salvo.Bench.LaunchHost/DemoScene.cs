// Worlds built in code for the host's measurements: a bare launch, a steady board, a scene worth looking at.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Bench.LaunchHost;

/// <summary>
/// Builds worlds in code, through the engine's object and component calls, for the host program to
/// draw and time. NewWorld gives an empty world, and the other methods add to the world they are
/// handed, so a caller picks its own camera, board and UI; BuildShowcase chains them into one full
/// scene. Sprites come from TestAtlas, so the atlas image given to the host must share its layout.
/// </summary>
internal static class DemoScene
{
    /// <summary>
    /// The fixed seed and the in-memory settings make each run start from the same state, whatever
    /// earlier runs did.
    /// </summary>
    public static World NewWorld(int width, int height) => new(new WorldServices
    {
        Random = new SeededRandom(1),
        Settings = new MemorySettingsStore(),
        Scenes = new NoScenes(),
        Screen = new ScreenSize(width, height),
    });

    public static void AddCamera(World world, float size)
    {
        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = size;
        // Ten units back from the board, whose tiles lie at z 0.
        camera.Object.Position = new Vector3(0, 0, -10);
    }

    /// <summary>A square board of tiles, each with an overlay child, as the match scene has.</summary>
    public static void AddBoard(World world, int side)
    {
        for (var row = 0; row < side; row++)
            for (var column = 0; column < side; column++)
            {
                // Names are row then column with no separator, so they stay distinct only while
                // side is at most 10: past that, row 1 column 11 and row 11 column 1 would both be
                // "111".
                var tile = world.CreateObject($"{row}{column}");
                // Centres the board on the origin: with side 6, columns run from x -2.5 to 2.5 and
                // rows from y 2.5 down to -2.5.
                tile.Position = new Vector3(column - (side - 1) / 2f, (side - 1) / 2f - row, 0);
                tile.SetUniformScale(0.95f);
                var view = tile.AddComponent<SpriteView>();
                view.Sprite = TestAtlas.Tile;
                // Tints one tile in five by position alone, so the pattern repeats between runs;
                // row 1 column 1 gives 10, which divides by 5.
                if ((row * 7 + column * 3) % 5 == 0) view.Tint = new Engine.Color(255, 120, 120);
                var overlay = world.CreateObject("NewSprite", tile);
                overlay.LocalScale = new Vector3(0.6f);
                var mark = overlay.AddComponent<SpriteView>();
                mark.Order = 1;
                // A remainder of 2 leaves the overlay object in place with no sprite, so the world
                // still carries its cost but Steady does not count it.
                mark.Sprite = (row + column) % 3 == 0 ? TestAtlas.Disc : (row + column) % 3 == 1 ? TestAtlas.Flag : null;
            }
    }

    /// <summary>
    /// Anchors are fractions of the parent, with y 0 at the top, and size is added to the span
    /// between them: anchors (0, 0) to (1, 0) with size (0, 96) make a full-width bar 96 high. A
    /// null parent puts the rectangle at the top level.
    /// </summary>
    public static UiRect AddRect(World world, string name, SceneObject? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        var obj = world.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        rect.Portrait = new UiLayout { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, Offset = offset, Size = size };
        return rect;
    }

    public static Label AddLabel(World world, string name, SceneObject parent, string text, float fontSize, TextAlign align)
    {
        // Stretches over the whole parent less 24 in width, which the centred pivot splits into 12
        // free at each side.
        var rect = AddRect(world, name, parent, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-24, 0));
        var label = rect.Object.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Align = align;
        return label;
    }

    /// <summary>Board, effect and a UI with every kind of element, including a hidden and a half-faded panel.</summary>
    public static void BuildShowcase(World world)
    {
        AddCamera(world, 5);
        AddBoard(world, 6);
        var burst = world.CreateObject("Fireworks");
        // z -1 lies between the camera and the tiles. The end colour has alpha 0, so the sparks
        // fade out.
        burst.Position = new Vector3(0.5f, 0.5f, -1);
        var particles = burst.AddComponent<ParticleBurst>();
        particles.Sprite = TestAtlas.Spark;
        particles.Count = 40;
        particles.StartColor = new Engine.Color(255, 220, 120);
        particles.EndColor = new Engine.Color(255, 80, 60, 0);
        particles.Repeat = 2f;

        var top = AddRect(world, "TopBar", null, new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 96));
        top.Object.AddComponent<Panel>().Show();
        top.Object.AddComponent<UiImage>().Color = new Engine.Color(8, 20, 31, 220);
        AddLabel(world, "Shots", top.Object, "Atış: 12", 34, TextAlign.Left);
        AddLabel(world, "Level", top.Object, "Zor 6", 34, TextAlign.Right);

        var bottom = AddRect(world, "BottomBar", null, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 120));
        bottom.Object.AddComponent<UiImage>().Color = new Engine.Color(8, 20, 31, 200);
        for (var i = 0; i < 2; i++)
        {
            // Each toggle takes half of the bar, less 16 at either side and 28 above and below,
            // which leaves 64 of the bar's 120 in height. Only the first is on, so both states are
            // on view.
            var row = AddRect(world, $"Toggle{i}", bottom.Object, new(i * 0.5f, 0), new(i * 0.5f + 0.5f, 1), new(0.5f), Vector2.Zero, new(-32, -56));
            var toggle = row.Object.AddComponent<Toggle>();
            toggle.IsOn = i == 0;
            var text = AddRect(world, "Text", row.Object, Vector2.Zero, Vector2.One, new(0, 0.5f), new(72, 0), new(-72, 0));
            var label = text.Object.AddComponent<Label>();
            label.Text = i == 0 ? "Flag mode" : "Shot mode";
            label.FontSize = 28;
            label.Align = TextAlign.Left;
        }
        // The pivot's y of 1 rests the badge's lower edge 8 above the bar's top edge. Its box is
        // 200 by 56 but the sprite is 2:1, so with the aspect kept it should fill only 112 by 56.
        var badge = AddRect(world, "Badge", bottom.Object, new(0.5f, 0), new(0.5f, 0), new(0.5f, 1), new(0, -8), new(200, 56));
        var badgeImage = badge.Object.AddComponent<UiImage>();
        badgeImage.Sprite = TestAtlas.Badge;
        badgeImage.PreserveAspect = true;

        var faded = AddRect(world, "Faded", null, new(0.5f), new(0.5f), new(0.5f), new(0, 270), new(440, 70));
        var fadedPanel = faded.Object.AddComponent<Panel>();
        fadedPanel.Show();
        // Set on the panel alone; the image and label keep their own colours, so a shot shows
        // whether the opacity reaches the panel's contents.
        fadedPanel.Opacity = 0.5f;
        faded.Object.AddComponent<UiImage>().Color = new Engine.Color(240, 240, 240);
        AddLabel(world, "Text", faded.Object, "Half-faded panel: ğüşıöç İ", 26, TextAlign.Centre).Color = new Engine.Color(14, 34, 51);

        // Large, central and magenta, so a hidden panel that gets drawn by mistake is plain in any
        // screenshot.
        var hidden = AddRect(world, "Hidden", null, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(400, 400));
        hidden.Object.AddComponent<Panel>().Hide();
        hidden.Object.AddComponent<UiImage>().Color = new Engine.Color(255, 0, 255);
        AddLabel(world, "Text", hidden.Object, "MUST NOT SHOW", 40, TextAlign.Centre);
    }

    /// <summary>
    /// Fills the world's scene service: it knows no scene name and its Instantiate adds nothing, so
    /// objects come only from the code above.
    /// </summary>
    private sealed class NoScenes : ISceneSource
    {
        public bool HasScene(string name) => false;
        public void Instantiate(World world, string name) { }
    }
}
