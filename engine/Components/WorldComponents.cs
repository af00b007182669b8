// Engine components of the world: what the host draws, hits and plays.
using System.Numerics;

namespace Salvo.Engine;

/// <summary>Draws a sprite at its object's position, scaled by the object, with a tint.</summary>
public sealed class SpriteView : Component
{
    /// <summary>The sprite shown; null shows nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplied with the sprite's colours.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Higher orders are drawn over lower ones; equal orders by nearness, then creation.</summary>
    public int Order { get; set; }

    /// <summary>Where the sprite is drawn, in screen pixels, through the main camera as the UI was last laid out; null without a sprite or camera.</summary>
    public PixelRect? ScreenRect()
    {
        if (Sprite is null || Object.World.MainCamera is not { } camera || camera.OrthographicSize <= 0) return null;
        var view = camera.ViewOn(Object.World.Screen);
        var centre = view.ToScreen(Object.Position);
        var scale = Object.WorldScale;
        var width = MathF.Abs(Sprite.WorldWidth * scale.X * view.PixelsPerUnit);
        var height = MathF.Abs(Sprite.WorldHeight * scale.Y * view.PixelsPerUnit);
        return new PixelRect(centre.X - width / 2, centre.Y - height / 2, width, height);
    }

    internal override void DescribeState(IDictionary<string, object?> state)
    {
        state["sprite"] = Sprite;
        state["tint"] = Tint.ToString();
        state["order"] = Order;
        if (ScreenRect() is { } rect) state["screenRect"] = new[] { rect.X, rect.Y, rect.Width, rect.Height };
    }
}

/// <summary>An orthographic camera looking along +z at its object's x and y.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units, on a viewport as tall as the screen.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Colour behind the world.</summary>
    public Color Background { get; set; } = new(14, 34, 51);

    /// <summary>The part of the screen the world is centred in, as the UI lays it out; null (or an empty rectangle) is the whole screen.</summary>
    public UiRect? Viewport { get; set; }

    /// <summary>World width and height around the camera's point kept wholly inside the viewport, zooming out if need be; zero keeps nothing.</summary>
    public Vector2 KeepInView { get; set; }

    /// <summary>The mapping between world and screen for a screen of the given size (the world's own screen lays the viewport out first).</summary>
    public CameraView ViewOn(ScreenSize screen)
    {
        if (Viewport is not null && screen == Object.World.Screen) Object.World.Ui.Layout();
        return ViewAsLaidOut(screen);
    }

    // For callers that have just laid the UI out, such as the pointer right after its UI hit test.
    internal CameraView ViewAsLaidOut(ScreenSize screen)
    {
        var area = new PixelRect(0, 0, screen.Width, screen.Height);
        if (Viewport is { } viewport && !viewport.Object.IsDestroyed && viewport.ScreenRect.Width > 0 && viewport.ScreenRect.Height > 0)
            area = viewport.ScreenRect;
        // The size keeps its meaning (the whole screen's height shows twice the size) until the kept area would not fit.
        var pixelsPerUnit = screen.Height / (2f * OrthographicSize);
        if (KeepInView.X > 0) pixelsPerUnit = MathF.Min(pixelsPerUnit, area.Width / KeepInView.X);
        if (KeepInView.Y > 0) pixelsPerUnit = MathF.Min(pixelsPerUnit, area.Height / KeepInView.Y);
        var position = Object.Position;
        return new CameraView(new Vector2(position.X, position.Y), area.Centre, pixelsPerUnit, screen);
    }

    /// <summary>Screen pixel to world point (z = 0) for a screen of the given size.</summary>
    public Vector2 ScreenToWorld(Vector2 pixel, ScreenSize screen) => ViewOn(screen).ToWorld(pixel);

    /// <summary>World point to screen pixel for a screen of the given size.</summary>
    public Vector2 WorldToScreen(Vector3 point, ScreenSize screen) => ViewOn(screen).ToScreen(point);

    internal override void DescribeState(IDictionary<string, object?> state)
    {
        state["orthographicSize"] = OrthographicSize;
    }
}

/// <summary>One frame's mapping of a camera: its world point sits at a screen pixel, at so many pixels per unit.</summary>
public readonly struct CameraView
{
    private readonly Vector2 origin;
    private readonly Vector2 centre;

    public CameraView(Vector2 origin, Vector2 centre, float pixelsPerUnit, ScreenSize screen)
    {
        this.origin = origin;
        this.centre = centre;
        PixelsPerUnit = pixelsPerUnit;
        Screen = screen;
    }

    public float PixelsPerUnit { get; }
    public ScreenSize Screen { get; }

    public Vector2 ToScreen(Vector3 point) => new(centre.X + (point.X - origin.X) * PixelsPerUnit, centre.Y - (point.Y - origin.Y) * PixelsPerUnit);

    public Vector2 ToWorld(Vector2 pixel) => new(origin.X + (pixel.X - centre.X) / PixelsPerUnit, origin.Y - (pixel.Y - centre.Y) / PixelsPerUnit);

    /// <summary>A rectangle centred on a screen point reaches into the screen.</summary>
    public bool Overlaps(Vector2 at, float halfWidth, float halfHeight) =>
        at.X + halfWidth >= 0 && at.X - halfWidth <= Screen.Width && at.Y + halfHeight >= 0 && at.Y - halfHeight <= Screen.Height;
}

/// <summary>A rectangle around its object that detects the pointer, in world units at scale 1.</summary>
public sealed class PointerArea : Component
{
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The point lies inside the area as the object is placed and scaled now.</summary>
    public bool Contains(Vector2 point)
    {
        var centre = Object.Position;
        var scale = Object.WorldScale;
        var half = new Vector2(Size.X * MathF.Abs(scale.X), Size.Y * MathF.Abs(scale.Y)) / 2f;
        return MathF.Abs(point.X - centre.X) <= half.X && MathF.Abs(point.Y - centre.Y) <= half.Y;
    }

    internal override void DescribeState(IDictionary<string, object?> state)
    {
        state["size"] = new[] { Size.X, Size.Y };
    }
}

/// <summary>Plays clips; the host turns plays into sound when there is a device.</summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip the next play starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>How many times play was asked, since creation.</summary>
    public int TimesPlayed { get; private set; }

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        if (Clip is null) return;
        TimesPlayed++;
        Object.World.Audio.Play(Clip, Object.World.Time);
    }

    internal override void DescribeState(IDictionary<string, object?> state)
    {
        state["clip"] = Clip;
        state["timesPlayed"] = TimesPlayed;
    }
}

/// <summary>A burst of particles that live out their time from the object's creation; drawn by the host.</summary>
public sealed class ParticleBurst : Component
{
    public Sprite? Sprite { get; set; }
    public int Count { get; set; } = 24;
    public float Speed { get; set; } = 3f;
    public float Lifetime { get; set; } = 1.5f;
    public float Gravity { get; set; } = -3f;
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(255, 255, 255, 0);

    /// <summary>Seconds between bursts; 0 bursts once.</summary>
    public float Repeat { get; set; }

    /// <summary>Drawn over the UI of layer 0 and below (the scene's own panels and their backdrops), under higher layers such as adverts.</summary>
    public bool OverPanels { get; set; }

    /// <summary>World time of creation, from which particles are computed.</summary>
    public double BornAt { get; internal set; }

    /// <summary>Some particle is still alive at this world time: a repeating burst never runs out.</summary>
    internal bool IsAliveAt(double time) => Count > 0 && Lifetime > 0 && (Repeat > 0 || time - BornAt <= Lifetime);

    internal override void DescribeState(IDictionary<string, object?> state)
    {
        state["sprite"] = Sprite;
        state["count"] = Count;
    }
}

/// <summary>Clips asked to play this frame, for the host's audio device.</summary>
public sealed class AudioQueue
{
    /// <summary>
    /// The share of full scale the mix leaves to one sound: the loudest clip reaches full scale alone, so a few
    /// that start together need the room to stay under it.
    /// </summary>
    public const float Headroom = 0.5f;

    // Enough for hours of play; past it the oldest half goes, so a long session does not grow it for ever.
    private const int MostLogged = 4096;

    private readonly List<AudioClip> pending = new();
    private readonly List<AudioPlay> log = new();
    private float volume = 1f;

    /// <summary>The player's volume, 0 (silent) to 1 (full); every clip the host plays follows it.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences every clip without forgetting the volume.</summary>
    public bool Muted { get; set; }

    /// <summary>The gain the host applies: 0 while muted, else the volume.</summary>
    public float Gain => Muted ? 0f : volume;

    /// <summary>The master volume the host applies to every clip: the player's gain within the mix's headroom.</summary>
    public float MasterLevel => Gain * Headroom;

    /// <summary>Every clip started since launch (the latest few thousand), at the world time it started.</summary>
    public IReadOnlyList<AudioPlay> Log => log;

    /// <summary>Starts a clip at this world time: the one way a clip reaches the host.</summary>
    internal void Play(AudioClip clip, double time)
    {
        pending.Add(clip);
        if (log.Count == MostLogged) log.RemoveRange(0, MostLogged / 2);
        log.Add(new AudioPlay(time, clip));
    }

    /// <summary>Hands every pending clip to the host and forgets them.</summary>
    public void Drain(Action<AudioClip> play)
    {
        foreach (var clip in pending) play(clip);
        pending.Clear();
    }
}

/// <summary>A clip started at a world time, in seconds since launch.</summary>
public readonly record struct AudioPlay(double Time, AudioClip Clip);

internal static class WorldPicker
{
    // The nearest pointer area wins (smaller z is nearer the camera); ties go to the later object.
    public static SceneObject? Pick(World world, Vector2 screenPixel)
    {
        var camera = world.MainCamera;
        if (camera is null) return null;
        // The UI hit test that runs first has laid the viewport out for this frame.
        var point = camera.ViewAsLaidOut(world.Screen).ToWorld(screenPixel);
        SceneObject? best = null;
        var bestZ = float.MaxValue;
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], point, ref best, ref bestZ);
        return best;
    }

    private static void Visit(SceneObject obj, Vector2 point, ref SceneObject? best, ref float bestZ)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        var area = obj.GetComponent<PointerArea>();
        if (area is not null && area.Contains(point))
        {
            var z = obj.Position.Z;
            if (z <= bestZ) { best = obj; bestZ = z; }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], point, ref best, ref bestZ);
    }
}
