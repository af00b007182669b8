// Draws the world under the main camera: sprites and particle bursts, by order, then depth, then tree position.
using System.Numerics;
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

internal sealed class WorldRenderer
{
    // One delegate for the life of the process: a comparer object or method group would allocate per sort.
    private static readonly Comparison<DrawItem> DrawOrder = CompareDrawItems;

    // Copies of a burst born together on one spot past this many add particles to a blob that is already
    // solid, and each costs as much to draw as the first (a won Hard 10 board makes 23).
    private const int MostStacked = 4;

    private readonly Sheet sheet;
    private readonly Canvas canvas;
    private readonly (ParticleBurst First, int Copies)[] stacks = new (ParticleBurst, int)[16];
    private DrawItem[] items = new DrawItem[256];
    private int count;
    private int stackCount;

    public WorldRenderer(Sheet sheet, Canvas canvas)
    {
        this.sheet = sheet;
        this.canvas = canvas;
    }

    /// <summary>Draws the world's sprites and bursts, either those under the UI or those drawn over the scene's own panels.</summary>
    public void Draw(World world, ScreenSize screen, bool overPanels)
    {
        var camera = world.MainCamera;
        if (camera is null || camera.OrthographicSize <= 0) return;
        count = 0;
        stackCount = 0;
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i], overPanels);
        items.AsSpan(0, count).Sort(DrawOrder);

        var view = camera.ViewOn(screen);
        for (var i = 0; i < count; i++)
        {
            switch (items[i].Source)
            {
                case SpriteView sprite: DrawSprite(sprite, view, world.Look); break;
                case ParticleBurst burst: Particles.Draw(burst, world.Time, view, sheet, canvas); break;
            }
        }
        // Let go of the components so a destroyed scene is not kept alive by the buffer.
        Array.Clear(items, 0, count);
        Array.Clear(stacks, 0, stackCount);
    }

    private void Collect(SceneObject obj, bool overPanels)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case SpriteView { Sprite: not null } sprite when !overPanels:
                    Add(sprite, sprite.Order, obj);
                    break;
                case ParticleBurst burst when burst.OverPanels == overPanels && !obj.World.Look.ReducedMotion && !StackIsFull(burst):
                    // A burst has no order of its own: it takes its object's sprite order, or draws over all sprites.
                    Add(burst, obj.GetComponent<SpriteView>()?.Order ?? int.MaxValue, obj);
                    break;
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], overPanels);
    }

    private bool StackIsFull(ParticleBurst burst)
    {
        for (var i = 0; i < stackCount; i++)
        {
            var (first, copies) = stacks[i];
            if (!SameBurst(first, burst)) continue;
            if (copies >= MostStacked) return true;
            stacks[i].Copies++;
            return false;
        }
        if (stackCount < stacks.Length) stacks[stackCount++] = (burst, 1);
        return false;
    }

    private static bool SameBurst(ParticleBurst a, ParticleBurst b) =>
        a.BornAt == b.BornAt && a.Object.Position == b.Object.Position && a.Sprite == b.Sprite && a.Count == b.Count
        && a.Speed == b.Speed && a.Lifetime == b.Lifetime && a.StartSize == b.StartSize && a.Repeat == b.Repeat;

    private void Add(Component source, int order, SceneObject obj)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = new DrawItem(order, obj.Position.Z, count, source);
        count++;
    }

    private void DrawSprite(SpriteView view, in CameraView camera, Look look)
    {
        var sprite = view.Sprite!;
        var obj = view.Object;
        var centre = camera.ToScreen(obj.Position);
        var scale = obj.WorldScale;
        var width = sprite.WorldWidth * scale.X * camera.PixelsPerUnit;
        var height = sprite.WorldHeight * scale.Y * camera.PixelsPerUnit;
        var halfW = MathF.Abs(width) / 2;
        var halfH = MathF.Abs(height) / 2;
        if (!camera.Overlaps(centre, halfW, halfH)) return;
        // A negative scale mirrors the sprite, as a negative source size does.
        var source = new Rectangle(sprite.X, sprite.Y, width < 0 ? -sprite.Width : sprite.Width, height < 0 ? -sprite.Height : sprite.Height);
        var target = new Rectangle(centre.X, centre.Y, halfW * 2, halfH * 2);
        var origin = new Vector2(halfW, halfH);
        canvas.Quad(source, target, origin, 0, look.Fills.Map(view.Tint).Premultiplied());
    }

    private readonly record struct DrawItem(int Order, float Z, int Sequence, Component Source);

    // Lower orders first; within an order farther (larger z) first; then the tree walk's order.
    private static int CompareDrawItems(DrawItem a, DrawItem b)
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Z != b.Z) return b.Z.CompareTo(a.Z);
        return a.Sequence.CompareTo(b.Sequence);
    }
}
