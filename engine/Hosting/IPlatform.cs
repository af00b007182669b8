// What a frame needs from the machine it runs on. The frame driver calls the platform; the platform never
// runs a frame itself, and reports input only through the PlatformInput it is handed.
namespace Salvo.Engine;

/// <summary>The machine's side of a frame: its clock, its input, its screen, its drawing and its pacing.</summary>
public interface IPlatform : IDisposable
{
    /// <summary>Seconds on a steady clock; only the difference between two readings means anything.</summary>
    double Seconds { get; }

    /// <summary>The size the platform draws at now, in pixels, or null when it has none to tell (no window, minimised).</summary>
    ScreenSize? DrawableSize { get; }

    /// <summary>Hands every input event and close request since the last poll to the input.</summary>
    void Poll(PlatformInput input);

    /// <summary>Answers the keys the platform owns itself (full screen) after a frame ran, whoever pressed them.</summary>
    void AnswerKeys(KeyboardState keys);

    /// <summary>Draws the frame just run, shows it and plays the sounds it asked for.</summary>
    void Present();

    /// <summary>
    /// As <see cref="Present"/>, but a frame that would look exactly as the one on screen is neither drawn nor shown,
    /// unless the window needs drawing again (uncovered, resized); its sounds play either way. True if it was shown.
    /// </summary>
    bool PresentChanged();

    /// <summary>Makes the screen this size in pixels, as a script asks; the world's screen size follows.</summary>
    void Resize(int width, int height);

    /// <summary>Writes a PNG of the frame last presented; false with a reason where the platform cannot.</summary>
    bool TryScreenshot(string path, out string? error);

    /// <summary>Waits until the next frame of a live run is due, for a frame that began at this reading of the clock.</summary>
    void WaitForNextFrame(double frameBegan);

    /// <summary>
    /// Sleeps until an event arrives (input, a window change, a close), <see cref="Wake"/> is called, or the clock
    /// reads <paramref name="until"/> (+∞: no limit). True if something came before that time.
    /// </summary>
    bool WaitForEvent(double until);

    /// <summary>Cuts a <see cref="WaitForEvent"/> short, or the next one if no poll comes first. Safe from any thread.</summary>
    void Wake();
}
