// The pointer as the frame sees it: a position and the edges of the primary button.
using System.Numerics;

namespace Salvo.Engine;

/// <summary>What the host read of the pointer for one frame: screen pixels, top-left origin.</summary>
public readonly record struct PointerSample(float X, float Y, bool PrimaryDown);

/// <summary>The pointer during a frame.</summary>
public sealed class PointerState
{
    private bool wasDown;
    private ScreenSize screen;

    /// <summary>Screen pixel position, top-left origin.</summary>
    public Vector2 Position { get; private set; } = new(-1, -1);

    /// <summary>The primary button is held.</summary>
    public bool IsDown { get; private set; }

    /// <summary>The primary button went down this frame.</summary>
    public bool PressedThisFrame { get; private set; }

    /// <summary>The primary button was released this frame: a tap on what is under the pointer.</summary>
    public bool ReleasedThisFrame { get; private set; }

    /// <summary>The pointer lies inside the screen.</summary>
    public bool IsOnScreen { get; private set; }

    /// <summary>
    /// Makes this frame's pointer a tap at a screen point, as a control worked from the keyboard does: call it
    /// before the pointer phase (from a per-frame callback). The next frame reads the real pointer again.
    /// </summary>
    public void TapAt(Vector2 point)
    {
        Position = point;
        IsOnScreen = point.X >= 0 && point.Y >= 0 && point.X < screen.Width && point.Y < screen.Height;
        PressedThisFrame = false;
        ReleasedThisFrame = true;
        IsDown = false;
    }

    internal void Apply(PointerSample sample, ScreenSize screen)
    {
        this.screen = screen;
        Position = new Vector2(sample.X, sample.Y);
        IsOnScreen = sample.X >= 0 && sample.Y >= 0 && sample.X < screen.Width && sample.Y < screen.Height;
        PressedThisFrame = sample.PrimaryDown && !wasDown;
        ReleasedThisFrame = !sample.PrimaryDown && wasDown;
        IsDown = sample.PrimaryDown;
        wasDown = sample.PrimaryDown;
    }
}
