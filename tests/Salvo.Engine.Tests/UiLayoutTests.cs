// UI layout: anchors, stretching and pivots in reference pixels, the arrangement a screen takes, and scale that reaches children.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// Lays out small scenes at chosen screen sizes and compares the resulting pixel rectangles, draw
/// order and pointer hits with figures worked out by hand. Layout builds one canvas with a bar, a
/// card and the card's child, and most tests read their rectangles from it; the layer test builds
/// its own roots, and the arrangement table calls UiSystem.Choose directly. Y grows downwards. A
/// rectangle is current only after Ui.Layout has run, so a test that changes a layout must call it
/// again.
/// </summary>
public class UiLayoutTests
{
    private static (World World, UiRect Card, UiRect Child, UiRect Bar) Layout(int width, int height, float cardScale = 1)
    {
        // Filled in by the scene's builder, so they hold null until the test world has opened
        // scene A.
        UiRect card = null!, child = null!, bar = null!;
        var scenes = new CodeScenes().Add("A", w =>
        {
            // Anchors at opposite corners with zero size make the canvas cover the screen: on a
            // stretched axis the size adds to the anchor span.
            var canvas = Rect(w, "Canvas", null, new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
            // A bar along the top that becomes a column at the left in landscape.
            bar = Rect(w, "Bar", canvas.Object, new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = new(1, 0), Pivot = new(0.5f, 0), Size = new(0, 100) });
            bar.Landscape = new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = new(0, 1), Pivot = new(0, 0.5f), Size = new(200, 0) };
            card = Rect(w, "Card", canvas.Object, new UiLayout { Anchor = new(0.5f, 0.5f), Size = new(200, 100), Scale = cardScale });
            // Hangs from the card's top right corner, 10 in and 10 down. At 540x960 the card's
            // right edge is 370, so the child starts at 370 - 10 - 50 = 310 across and 430 + 10 =
            // 440 down.
            child = Rect(w, "Child", card.Object, new UiLayout { Anchor = new(1, 0), Pivot = new(1, 0), Offset = new(-10, 10), Size = new(50, 20) });
        });
        var test = new TestWorld(scenes, "A", screen: new ScreenSize(width, height));
        test.World.Ui.Layout();
        return (test.World, card, child, bar);
    }

    private static UiRect Rect(World world, string name, SceneObject? parent, UiLayout layout)
    {
        var obj = world.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        rect.Portrait = layout;
        return rect;
    }

    [Theory]
    // Portrait at the reference size, then twice as large: everything doubles.
    [InlineData(540, 960, 170, 430, 200, 100, 310, 440)]
    [InlineData(1080, 1920, 340, 860, 400, 200, 620, 880)]
    public void Anchors_pivots_and_offsets_are_reference_pixels(int w, int h, float x, float y, float width, float height, float childX, float childY)
    {
        var (_, card, child, _) = Layout(w, h);
        Assert.Equal(new PixelRect(x, y, width, height), card.ScreenRect);
        Assert.Equal(new Vector2(childX, childY), new Vector2(child.ScreenRect.X, child.ScreenRect.Y));
    }

    [Fact]
    public void Landscape_screens_use_the_landscape_layout()
    {
        var (_, _, _, portraitBar) = Layout(540, 960);
        Assert.Equal(new PixelRect(0, 0, 540, 100), portraitBar.ScreenRect);
        var (_, _, _, landscapeBar) = Layout(1920, 1080);
        // The screen is twice the 960x540 frame, so the 200-wide column becomes 400 pixels, while
        // its height comes from the anchors alone.
        Assert.Equal(new PixelRect(0, 0, 400, 1080), landscapeBar.ScreenRect);
    }

    [Fact]
    public void A_scaled_element_scales_about_its_pivot_and_takes_its_children_along()
    {
        var (_, card, child, _) = Layout(540, 960, cardScale: 0.5f);
        // Halved about its centre (270, 480), the 200x100 card becomes 100x50 and starts at (220,
        // 455).
        Assert.Equal(new PixelRect(220, 455, 100, 50), card.ScreenRect);
        // The child's offset shrinks with its size: from the card's right edge at 320, 5 for the
        // offset and 25 for the width.
        Assert.Equal(new PixelRect(320 - 5 - 25, 455 + 5, 25, 10), child.ScreenRect);
        Assert.Equal(0.5f, child.PixelScale);
    }

    [Fact]
    public void A_higher_layer_draws_over_later_roots_and_catches_the_pointer_first()
    {
        var scenes = new CodeScenes().Add("A", w =>
        {
            // Overlay is created first, so creation order alone would put it at the bottom; Scene
            // and Later share a layer to show that ties keep creation order.
            foreach (var (name, layer) in new[] { ("Overlay", 1), ("Scene", 0), ("Later", 0) })
            {
                var rect = Rect(w, name, null, new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
                rect.Layer = layer;
                rect.Object.AddComponent<Panel>().Show();
                // All three roots cover the screen and carry a button, so the point tested lies on
                // each and only the order decides the hit.
                rect.Object.AddComponent<Button>();
            }
        });
        var test = new TestWorld(scenes, "A");
        Assert.Equal(new[] { "Scene", "Later", "Overlay" }, test.World.Ui.RootsInDrawOrder().Select(r => r.Name));
        string? Hit() => test.World.Ui.HitTest(new Vector2(10, 10)).Control?.Object.Name;
        Assert.Equal("Overlay", Hit());
        // With the overlay hidden, the hit falls to Later, the last drawn of the remaining two.
        test.World.FindObject("Overlay")!.GetComponent<Panel>()!.Hide();
        Assert.Equal("Later", Hit());
    }

    /// <summary>
    /// Each frame's scale is the smaller of the width and height ratios. For 800x1024 that gives
    /// portrait 1.0667, square 1.1111 and landscape 0.8333, so square wins. 750x1000 ties portrait
    /// with square at 1.0417, and 1024x768 ties square with landscape at 1.0667, which goes to
    /// square.
    /// </summary>
    [Theory]
    // The arrangement whose frame (540x960, 720x720, 960x540) the screen shows largest; a tie goes to portrait.
    [InlineData(540, 960, UiArrangement.Portrait, 1f)]
    [InlineData(360, 900, UiArrangement.Portrait, 0.6667f)]
    [InlineData(750, 1000, UiArrangement.Portrait, 1.0417f)]
    [InlineData(800, 1024, UiArrangement.Square, 1.1111f)]
    [InlineData(800, 800, UiArrangement.Square, 1.1111f)]
    [InlineData(1024, 768, UiArrangement.Square, 1.0667f)]
    [InlineData(1280, 800, UiArrangement.Landscape, 1.3333f)]
    [InlineData(1920, 1080, UiArrangement.Landscape, 2f)]
    [InlineData(2560, 1080, UiArrangement.Landscape, 2f)]
    public void A_screen_takes_the_arrangement_it_shows_largest(int w, int h, UiArrangement arrangement, float scale)
    {
        var chosen = UiSystem.Choose(new ScreenSize(w, h));
        Assert.Equal(arrangement, chosen.Arrangement);
        Assert.Equal(scale, chosen.Scale, 3);
    }

    [Fact]
    public void A_square_screen_takes_the_square_layout_else_the_landscape_one()
    {
        var (_, _, _, bar) = Layout(800, 800);
        // No square layout: the landscape column, 200 reference pixels at 800/720.
        Assert.Equal(new PixelRect(0, 0, 222.2222f, 800), bar.ScreenRect, new RectTolerance());
        // Once set, this replaces the landscape fallback: 72 reference pixels at 800/720 make a
        // bar 80 high.
        bar.Square = new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = new(1, 0), Pivot = new(0.5f, 0), Size = new(0, 72) };
        bar.Object.World.Ui.Layout();
        Assert.Equal(new PixelRect(0, 0, 800, 80), bar.ScreenRect, new RectTolerance());
    }

    /// <summary>
    /// 800/720 has no exact float value, so these rectangles are compared to within a hundredth of
    /// a pixel.
    /// </summary>
    private sealed class RectTolerance : IEqualityComparer<PixelRect>
    {
        public bool Equals(PixelRect a, PixelRect b) =>
            MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;

        /// <summary>
        /// Rectangles that count as equal must share a hash code, and a constant ensures that for
        /// values which differ slightly.
        /// </summary>
        public int GetHashCode(PixelRect r) => 0;
    }
}
