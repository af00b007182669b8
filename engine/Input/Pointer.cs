// The pointer as the frame sees it: a position and the edges of the primary button.
using System.Numerics;

namespace Salvo.Engine;

/// <summary>What the host read of the pointer for one frame: screen pixels, top-left origin.</summary>
public readonly record struct PointerSample(float X, float Y, bool PrimaryDown);

/// <summary>The pointer during a frame.</summary>
public sealed class PointerState
{
    private bool wasDown;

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

    internal void Apply(PointerSample sample, ScreenSize screen)
    {
        Position = new Vector2(sample.X, sample.Y);
        IsOnScreen = sample.X >= 0 && sample.Y >= 0 && sample.X < screen.Width && sample.Y < screen.Height;
        PressedThisFrame = sample.PrimaryDown && !wasDown;
        ReleasedThisFrame = !sample.PrimaryDown && wasDown;
        IsDown = sample.PrimaryDown;
        wasDown = sample.PrimaryDown;
    }
}
