// Pointer dispatch through the real frame: hover every frame, a press and release on one thing are a tap, shown panels
// block the world.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// Places logging tiles before a camera, feeds pointer positions and button states to the frames,
/// and reads the resulting "Over" and "Tap" entries from the log. Most tests start from Board,
/// which has already spent frame 1, so their first pointer frame is number 2. A click is two
/// frames, press then release, and the tap belongs to the second. The last test adds a camera
/// viewport and checks that drawing and hit testing agree on where a tile is.
/// </summary>
public class PointerTests
{
    /// <summary>
    /// Null leaves the panel and its canvas out altogether, while false adds a panel that is
    /// hidden. The log is cleared after frame 1 so that start-up entries do not mix with the test's
    /// own.
    /// </summary>
    private static TestWorld Board(bool? panelShown = null)
    {
        var scenes = new CodeScenes().Add("A", w =>
        {
            SceneKit.Camera(w);
            SceneKit.Tile<Logger>(w, "left", -1, 0);
            SceneKit.Tile<Logger>(w, "right", 1, 0);
            if (panelShown is { } shown) SceneKit.Panel(w, "panel", SceneKit.Canvas(w), shown);
        });
        var test = new TestWorld(scenes, "A");
        test.Frames(1);
        test.Log.Entries.Clear();
        return test;
    }

    /// <summary>
    /// The space after the word keeps it from matching a longer word that merely begins the same
    /// way.
    /// </summary>
    private static List<string> Of(TestWorld test, string what) =>
        test.Log.Entries.Where(e => e.StartsWith(what + " ")).ToList();

    [Fact]
    public void HoverIsCalledEveryFrameThePointerRestsOnTheObjectOnly()
    {
        var test = Board();
        var left = test.ScreenOf(test.Object("left"));
        // The pointer rests on the left tile in frames 2 to 4, is off both tiles in 5 and 6, and
        // returns in 7. The button is never down, so no tap may follow.
        test.Frames(3, left.X, left.Y);
        test.Frames(2, 270, 100);
        test.Frames(1, left.X, left.Y);
        Assert.Equal(["Over left 2", "Over left 3", "Over left 4", "Over left 7"], Of(test, "Over"));
        Assert.Empty(Of(test, "Tap"));
    }

    [Fact]
    public void AReleaseIsATapInTheFrameOfTheRelease()
    {
        var test = Board();
        var right = test.ScreenOf(test.Object("right"));
        // The button is down in frames 2 and 3 and up in 4 and 5; only the change in frame 4
        // counts, so the second frame with it up adds no tap.
        test.Frames(2, right.X, right.Y, down: true);
        test.Frames(2, right.X, right.Y);
        Assert.Equal(["Tap right 4"], Of(test, "Tap"));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void AShownPanelBlocksTheWorldAndAHiddenOneLetsItThrough(bool shown, int taps)
    {
        var test = Board(panelShown: shown);
        var left = test.ScreenOf(test.Object("left"));
        test.Click(left);
        Assert.Equal(taps, Of(test, "Tap").Count);
        // A click hovers in both its press frame and its release frame, so one tap that gets
        // through comes with two "Over" entries.
        Assert.Equal(taps * 2, Of(test, "Over").Count);
    }

    [Fact]
    public void PointerOffTheScreenReachesNothing()
    {
        var test = Board();
        // Only x is outside the screen; a y of 480 is within it, so one coordinate out of range is
        // enough to reach nothing.
        test.Frames(1, -5, 480, down: true);
        test.Frames(1, -5, 480);
        Assert.DoesNotContain(test.Log.Entries, e => e.StartsWith("Over") || e.StartsWith("Tap"));
    }

    [Fact]
    public void NearerObjectWinsWhereAreasOverlap()
    {
        var scenes = new CodeScenes().Add("A", w =>
        {
            SceneKit.Camera(w);
            SceneKit.Tile<Logger>(w, "far", 0, 0);
            // The smaller z is nearer the camera. The nearest tile is created between the other
            // two, so neither first-created nor last-created could pass for nearest.
            SceneKit.Tile<Logger>(w, "near", 0, 0).Object.Position = new Vector3(0, 0, -2);
            SceneKit.Tile<Logger>(w, "farther", 0, 0).Object.Position = new Vector3(0, 0, 3);
        });
        var test = new TestWorld(scenes, "A");
        // No frame has run yet, so the press is frame 1 and the tap comes in frame 2.
        test.Click(new Vector2(270, 480));
        Assert.Equal(["Tap near 2"], Of(test, "Tap"));
    }

    // A 6 by 6 board of pointer areas seen through a camera drawn into a viewport: the top 100 pixels are a bar.
    [Theory]
    // Screen, then the pixels per unit: the size's own scale (height / 10) unless the kept 6.5 units would not fit the viewport's width.
    [InlineData(800, 800, 80f)]
    [InlineData(540, 960, 83.0769f)]
    [InlineData(300, 900, 46.1538f)]
    public void A_camera_with_a_viewport_keeps_its_area_inside_and_taps_land_on_the_tile_drawn(int width, int height, float pixelsPerUnit)
    {
        var scenes = new CodeScenes().Add("A", w =>
        {
            var camera = SceneKit.Camera(w).GetComponent<Camera>()!;
            var area = w.CreateObject("BoardArea", SceneKit.Canvas(w)).AddComponent<UiRect>();
            // The anchors stretch the area over its canvas, and the negative height then takes 100
            // off it.
            area.Portrait = new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f, 1), Size = new(0, -100) };
            camera.Viewport = area;
            camera.KeepInView = new Vector2(6.5f, 6.5f);
            // Names are row then column, with row 0 at the top: i = 30 gives "50" at x -2.5, y
            // -2.5, the bottom left tile.
            for (var i = 0; i < 36; i++) SceneKit.Tile<Logger>(w, $"{i / 6}{i % 6}", i % 6 - 2.5f, 2.5f - i / 6);
        });
        var test = new TestWorld(scenes, "A", screen: new ScreenSize(width, height));
        test.Frames(1);
        var camera = test.World.MainCamera!;
        var view = camera.ViewOn(test.World.Screen);
        // Fitting the kept area changes the pixels per unit and leaves the camera's own size at 5.
        // At 540 by 960, 540 / 6.5 = 83.08 is below 960 / 10 = 96 and wins; at 800 by 800 the
        // size's own 80 already fits.
        Assert.Equal(5f, camera.OrthographicSize);
        Assert.Equal(pixelsPerUnit, view.PixelsPerUnit, 3);
        var area = test.Object("Canvas/BoardArea").GetComponent<UiRect>()!.ScreenRect;
        // The board's centre is the viewport's, and its corners stay inside it.
        Assert.Equal(area.Centre, view.ToScreen(Vector3.Zero));
        // Two opposite corners hold both extremes of x and of y, so the other two need no check.
        foreach (var corner in new[] { new Vector3(-3, 3, 0), new Vector3(3, -3, 0) })
        {
            var at = view.ToScreen(corner);
            Assert.InRange(at.X, area.X, area.X + area.Width);
            Assert.InRange(at.Y, area.Y, area.Y + area.Height);
        }
        test.Log.Entries.Clear();
        test.Click(test.ScreenOf(test.Object("50")));
        // Only the tile's name is compared, and the single expected element also rules out a
        // second tile being tapped.
        Assert.Equal(new[] { "50" }, Of(test, "Tap").Select(e => e.Split(' ')[1]));
    }
}
