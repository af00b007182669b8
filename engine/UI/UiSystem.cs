// Lays the UI out against the screen and finds what the pointer is over.
using System.Numerics;

namespace Salvo.Engine;

/// <summary>What the pointer hit in the UI.</summary>
public readonly record struct UiHit(UiControl? Control, bool Blocked);

/// <summary>The three shapes a screen's UI is designed for.</summary>
public enum UiArrangement { Portrait, Square, Landscape }

/// <summary>
/// UI layout and hit testing. Each arrangement is designed on a frame of reference pixels; the screen takes the
/// arrangement whose frame it shows largest, scaled so the whole frame fits. Anchored layouts only spread apart as the
/// screen grows past the frame, so what fits its frame fits every screen of that arrangement.
/// </summary>
public sealed class UiSystem
{
    /// <summary>The design frame of the portrait arrangement, in reference pixels.</summary>
    public static readonly Vector2 PortraitFrame = new(540, 960);

    /// <summary>The design frame of the square arrangement.</summary>
    public static readonly Vector2 SquareFrame = new(720, 720);

    /// <summary>The design frame of the landscape arrangement.</summary>
    public static readonly Vector2 LandscapeFrame = new(960, 540);

    private readonly World world;
    private readonly List<SceneObject> ordered = new();

    internal UiSystem(World world) => this.world = world;

    /// <summary>The clip a press on any control plays, before the control acts; null presses silently.</summary>
    public AudioClip? PressSound { get; set; }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float Scale => Choose(world.Screen).Scale;

    /// <summary>The arrangement the screen is laid out in.</summary>
    public UiArrangement Arrangement => Choose(world.Screen).Arrangement;

    /// <summary>The arrangement whose frame a screen shows largest, and its scale; ties go to portrait, then square.</summary>
    public static (UiArrangement Arrangement, float Scale) Choose(ScreenSize screen)
    {
        var best = (UiArrangement.Portrait, FrameScale(screen, PortraitFrame));
        var square = FrameScale(screen, SquareFrame);
        if (square > best.Item2) best = (UiArrangement.Square, square);
        var landscape = FrameScale(screen, LandscapeFrame);
        if (landscape > best.Item2) best = (UiArrangement.Landscape, landscape);
        return best;
    }

    private static float FrameScale(ScreenSize screen, Vector2 frame) => MathF.Min(screen.Width / frame.X, screen.Height / frame.Y);

    /// <summary>Computes every UI rectangle for the current screen size.</summary>
    public void Layout()
    {
        var screen = new PixelRect(0, 0, world.Screen.Width, world.Screen.Height);
        var (arrangement, scale) = Choose(world.Screen);
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++) LayoutTree(roots[i], screen, arrangement, scale);
    }

    /// <summary>The topmost control or blocking panel under a screen point.</summary>
    public UiHit HitTest(Vector2 point)
    {
        Layout();
        var roots = RootsInDrawOrder();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(roots[i], point, true, true);
            if (hit.Control is not null || hit.Blocked) return hit;
        }
        return default;
    }

    /// <summary>Every root, bottom first: by layer, then in creation order. A list may be reused by the next call.</summary>
    public IReadOnlyList<SceneObject> RootsInDrawOrder()
    {
        var roots = world.Roots;
        var layered = false;
        for (var i = 0; i < roots.Count && !layered; i++) layered = LayerOf(roots[i]) != 0;
        if (!layered) return roots;
        ordered.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            // A stable insertion: almost every root is on layer 0 and simply goes to the end.
            var layer = LayerOf(roots[i]);
            var at = ordered.Count;
            while (at > 0 && LayerOf(ordered[at - 1]) > layer) at--;
            ordered.Insert(at, roots[i]);
        }
        return ordered;
    }

    private static int LayerOf(SceneObject root) => root.GetComponent<UiRect>()?.Layer ?? 0;

    private static void LayoutTree(SceneObject obj, PixelRect parent, UiArrangement arrangement, float scale)
    {
        if (obj.IsDestroyed) return;
        var rect = obj.GetComponent<UiRect>();
        var own = parent;
        if (rect is not null)
        {
            var layout = rect.LayoutFor(arrangement);
            // Like a scaled UI element anywhere: its own scale grows it about its pivot, and its children with it.
            var ownScale = layout.Scale * obj.LocalScale.X;
            own = Place(layout, parent, scale, ownScale);
            rect.ScreenRect = own;
            scale *= ownScale;
            rect.PixelScale = scale;
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) LayoutTree(children[i], own, arrangement, scale);
    }

    private static PixelRect Place(UiLayout layout, PixelRect parent, float scale, float ownScale)
    {
        var x0 = parent.X + layout.AnchorMin.X * parent.Width;
        var x1 = parent.X + layout.AnchorMax.X * parent.Width;
        var y0 = parent.Y + layout.AnchorMin.Y * parent.Height;
        var y1 = parent.Y + layout.AnchorMax.Y * parent.Height;
        var width = (x1 - x0 + layout.Size.X * scale) * ownScale;
        var height = (y1 - y0 + layout.Size.Y * scale) * ownScale;
        var pivotX = x0 + (x1 - x0) * layout.Pivot.X + layout.Offset.X * scale;
        var pivotY = y0 + (y1 - y0) * layout.Pivot.Y + layout.Offset.Y * scale;
        return new PixelRect(pivotX - layout.Pivot.X * width, pivotY - layout.Pivot.Y * height, width, height);
    }

    private static UiHit HitTree(SceneObject obj, Vector2 point, bool interactive, bool blocks)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return default;
        var panel = obj.GetComponent<Panel>();
        if (panel is not null)
        {
            interactive &= panel.Interactive;
            blocks &= panel.BlocksPointer;
        }
        var children = obj.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(children[i], point, interactive, blocks);
            if (hit.Control is not null || hit.Blocked) return hit;
        }
        var rect = obj.GetComponent<UiRect>();
        if (rect is null || !rect.ScreenRect.Contains(point)) return default;
        var control = obj.GetComponent<UiControl>();
        if (control is not null && interactive && blocks) return new UiHit(control, false);
        if (panel is not null && blocks) return new UiHit(null, true);
        return default;
    }
}
