// Pointer dispatch through the real frame: hover every frame, a release is a tap, shown panels block the world.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class PointerTests
{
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

    private static List<string> Of(TestWorld test, string what) =>
        test.Log.Entries.Where(e => e.StartsWith(what + " ")).ToList();

    [Fact]
    public void HoverIsCalledEveryFrameThePointerRestsOnTheObjectOnly()
    {
        var test = Board();
        var left = test.ScreenOf(test.Object("left"));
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
        test.Frames(2, right.X, right.Y, down: true);
        test.Frames(2, right.X, right.Y);
        Assert.Equal(["Tap right 4"], Of(test, "Tap"));
    }

    [Fact]
    public void PressOnOneObjectReleasedOverAnotherTapsTheSecond()
    {
        var test = Board();
        test.Drag(test.ScreenOf(test.Object("left")), test.ScreenOf(test.Object("right")));
        Assert.Equal(["Tap right 3"], Of(test, "Tap"));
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
        Assert.Equal(taps * 2, Of(test, "Over").Count);
    }

    [Fact]
    public void PointerOffTheScreenReachesNothing()
    {
        var test = Board();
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
            SceneKit.Tile<Logger>(w, "near", 0, 0).Object.Position = new Vector3(0, 0, -2);
            SceneKit.Tile<Logger>(w, "farther", 0, 0).Object.Position = new Vector3(0, 0, 3);
        });
        var test = new TestWorld(scenes, "A");
        test.Click(new Vector2(270, 480));
        Assert.Equal(["Tap near 2"], Of(test, "Tap"));
    }
}
