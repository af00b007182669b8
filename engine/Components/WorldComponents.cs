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

    internal override void DescribeState(IDictionary<string, object?> state)
    {
        state["sprite"] = Sprite;
        state["tint"] = Tint.ToString();
        state["order"] = Order;
    }
}

/// <summary>An orthographic camera looking along +z at its object's x and y.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Colour behind the world.</summary>
    public Color Background { get; set; } = new(14, 34, 51);

    /// <summary>Screen pixel to world point (z = 0) for a screen of the given size.</summary>
    public Vector2 ScreenToWorld(Vector2 pixel, ScreenSize screen)
    {
        var unitsPerPixel = 2f * OrthographicSize / screen.Height;
        var origin = Object.Position;
        return new Vector2(
            origin.X + (pixel.X - screen.Width / 2f) * unitsPerPixel,
            origin.Y - (pixel.Y - screen.Height / 2f) * unitsPerPixel);
    }

    /// <summary>World point to screen pixel for a screen of the given size.</summary>
    public Vector2 WorldToScreen(Vector3 point, ScreenSize screen)
    {
        var pixelsPerUnit = screen.Height / (2f * OrthographicSize);
        var origin = Object.Position;
        return new Vector2(
            screen.Width / 2f + (point.X - origin.X) * pixelsPerUnit,
            screen.Height / 2f - (point.Y - origin.Y) * pixelsPerUnit);
    }

    internal override void DescribeState(IDictionary<string, object?> state)
    {
        state["orthographicSize"] = OrthographicSize;
    }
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
        Object.World.Audio.Enqueue(Clip);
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

    /// <summary>World time of creation, from which particles are computed.</summary>
    public double BornAt { get; internal set; }

    internal override void DescribeState(IDictionary<string, object?> state)
    {
        state["sprite"] = Sprite;
        state["count"] = Count;
    }
}

/// <summary>Clips asked to play this frame, for the host's audio device.</summary>
public sealed class AudioQueue
{
    private readonly List<AudioClip> pending = new();

    internal void Enqueue(AudioClip clip) => pending.Add(clip);

    /// <summary>Hands every pending clip to the host and forgets them.</summary>
    public void Drain(Action<AudioClip> play)
    {
        foreach (var clip in pending) play(clip);
        pending.Clear();
    }
}

internal static class WorldPicker
{
    // The nearest pointer area wins (smaller z is nearer the camera); ties go to the later object.
    public static SceneObject? Pick(World world, Vector2 screenPixel)
    {
        var camera = world.MainCamera;
        if (camera is null) return null;
        var point = camera.ScreenToWorld(screenPixel, world.Screen);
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
