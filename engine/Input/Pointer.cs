// The pointer as the frame sees it: a position and the edges of the primary and secondary buttons.
using System.Numerics;

namespace Salvo.Engine;

/// <summary>What the host read of the pointer for one frame: screen pixels, top-left origin.</summary>
/// <param name="X">Screen pixels from the left.</param>
/// <param name="Y">Screen pixels from the top.</param>
/// <param name="PrimaryDown">The primary button is held.</param>
/// <param name="MadeBeforeReleaseShown">
/// A press that came while the release before it still waited for a frame: it was made on the screen as it was before
/// that release acted.
/// </param>
/// <param name="SecondaryDown">The secondary button is held.</param>
public readonly record struct PointerSample(float X, float Y, bool PrimaryDown, bool MadeBeforeReleaseShown = false, bool SecondaryDown = false);

/// <summary>The pointer during a frame.</summary>
public sealed class PointerState
{
    private bool wasDown;
    private bool wasSecondaryDown;
    private ScreenSize screen;

    /// <summary>Screen pixel position, top-left origin.</summary>
    public Vector2 Position { get; private set; } = new(-1, -1);

    /// <summary>The primary button is held.</summary>
    public bool IsDown { get; private set; }

    /// <summary>The primary button went down this frame.</summary>
    public bool PressedThisFrame { get; private set; }

    /// <summary>The primary button was released this frame; whether that is a tap, <see cref="TappedThisFrame"/> says.</summary>
    public bool ReleasedThisFrame { get; private set; }

    /// <summary>
    /// This frame's release is a tap on what is under the pointer: its press landed on the same control or world
    /// object in the same scene (or a key tapped with <see cref="TapAt"/>). Known from the pointer phase on.
    /// </summary>
    public bool TappedThisFrame { get; internal set; }

    /// <summary>The secondary button is held.</summary>
    public bool SecondaryIsDown { get; private set; }

    /// <summary>The secondary button went down this frame.</summary>
    public bool SecondaryPressedThisFrame { get; private set; }

    /// <summary>The secondary button was released this frame.</summary>
    public bool SecondaryReleasedThisFrame { get; private set; }

    /// <summary>
    /// This frame's secondary release is a tap on the world object under the pointer, by the same gesture rule as
    /// <see cref="TappedThisFrame"/> (or a key tapped with <see cref="SecondaryTapAt"/>). Controls never take it.
    /// </summary>
    public bool SecondaryTappedThisFrame { get; internal set; }

    /// <summary>The pointer lies inside the screen.</summary>
    public bool IsOnScreen { get; private set; }

    /// <summary>
    /// Makes this frame's pointer a tap at a screen point, as a control worked from the keyboard does: call it
    /// before the pointer phase (from a per-frame callback). The next frame reads the real pointer again.
    /// </summary>
    public void TapAt(Vector2 point)
    {
        KeyTapAt(point);
        ReleasedThisFrame = true;
        IsDown = false;
        IsKeyTap = true;
    }

    /// <summary>As <see cref="TapAt"/>, with the secondary button: a key that stands for a secondary click.</summary>
    public void SecondaryTapAt(Vector2 point)
    {
        KeyTapAt(point);
        SecondaryReleasedThisFrame = true;
        SecondaryIsDown = false;
        IsSecondaryKeyTap = true;
    }

    /// <summary>This frame's release was made by <see cref="TapAt"/>: a tap with no press to match.</summary>
    internal bool IsKeyTap { get; private set; }

    /// <summary>This frame's secondary release was made by <see cref="SecondaryTapAt"/>.</summary>
    internal bool IsSecondaryKeyTap { get; private set; }

    /// <summary>This frame's press was made before the frame of the release before it was shown.</summary>
    internal bool PressMadeBeforeReleaseShown { get; private set; }

    // The frame's pointer belongs to the key: no button edge of the real pointer lands on the moved point.
    private void KeyTapAt(Vector2 point)
    {
        Position = point;
        IsOnScreen = Inside(point.X, point.Y, screen);
        PressedThisFrame = false;
        ReleasedThisFrame = false;
        SecondaryPressedThisFrame = false;
        SecondaryReleasedThisFrame = false;
        PressMadeBeforeReleaseShown = false;
        IsKeyTap = false;
        IsSecondaryKeyTap = false;
    }

    private static bool Inside(float x, float y, ScreenSize screen) => x >= 0 && y >= 0 && x < screen.Width && y < screen.Height;

    internal void Apply(PointerSample sample, ScreenSize screen)
    {
        this.screen = screen;
        Position = new Vector2(sample.X, sample.Y);
        IsOnScreen = Inside(sample.X, sample.Y, screen);
        PressedThisFrame = sample.PrimaryDown && !wasDown;
        ReleasedThisFrame = !sample.PrimaryDown && wasDown;
        IsDown = sample.PrimaryDown;
        wasDown = sample.PrimaryDown;
        SecondaryPressedThisFrame = sample.SecondaryDown && !wasSecondaryDown;
        SecondaryReleasedThisFrame = !sample.SecondaryDown && wasSecondaryDown;
        SecondaryIsDown = sample.SecondaryDown;
        wasSecondaryDown = sample.SecondaryDown;
        PressMadeBeforeReleaseShown = (PressedThisFrame || SecondaryPressedThisFrame) && sample.MadeBeforeReleaseShown;
        IsKeyTap = false;
        IsSecondaryKeyTap = false;
        TappedThisFrame = false;
        SecondaryTappedThisFrame = false;
    }
}
