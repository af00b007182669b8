// The host side of every frame, written once: scripted steps and the live loop run the same frame over a platform.
using System.Runtime.InteropServices;

namespace Salvo.Engine;

/// <summary>
/// Runs the world's frames over a platform. Each frame: poll the platform's input, (live) follow its drawable
/// size and read its clock, run the world's frame, let the platform answer its own keys, present, (live) pace.
/// Calls go one way: driver to world, driver to platform. The platform reads the world only to draw and play it,
/// and hands input over only through <see cref="PlatformInput"/>; it never runs a frame.
/// </summary>
public class FrameDriver : IFrameHost
{
    // A first frame or a window coming back from the background reports a huge step; the game sees at most this.
    private const float LongestStep = 0.1f;

    private readonly IPlatform platform;
    private readonly PlatformInput input;
    private bool disposed;

    /// <summary>Drives a world whose first scene the caller has already loaded, over this platform (disposed with it).</summary>
    public FrameDriver(World world, IPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(platform);
        World = world;
        this.platform = platform;
        input = new PlatformInput(world.Keyboard);
    }

    /// <inheritdoc />
    public World World { get; }

    /// <inheritdoc />
    public void Step(PointerSample pointer)
    {
        input.IsLive = false;
        platform.Poll(input);
        RunFrame(IFrameHost.FixedStep, pointer);
    }

    /// <summary>Runs frames with the platform's pointer, keys and clock until a close is asked for or the game quits.</summary>
    public void RunInteractive()
    {
        input.IsLive = true;
        // Ctrl+C in a terminal and a session's end close the run as a window's close button does, so the window is remembered.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        var previous = platform.Seconds;
        while (!input.CloseRequested && !World.QuitRequested)
        {
            var began = platform.Seconds;
            platform.Poll(input);
            FollowDrawableSize();
            var step = (float)Math.Clamp(began - previous, 0, LongestStep);
            previous = began;
            RunFrame(step, input.Pointer.Next());
            platform.WaitForNextFrame(began);
        }
    }

    /// <inheritdoc />
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a screen size must be positive, not {width}x{height}");
        platform.Resize(width, height);
        World.Screen = new ScreenSize(width, height);
    }

    /// <inheritdoc />
    public bool TryScreenshot(string path, out string? error) => platform.TryScreenshot(path, out error);

    /// <summary>Releases the platform.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        platform.Dispose();
        GC.SuppressFinalize(this);
    }

    private void RunFrame(float step, PointerSample pointer)
    {
        World.RunFrame(step, pointer);
        platform.AnswerKeys(World.Keyboard);
        platform.Present();
    }

    private void FollowDrawableSize()
    {
        if (platform.DrawableSize is { Width: > 0, Height: > 0 } size && size != World.Screen) World.Screen = size;
    }

    private void OnSignal(PosixSignalContext signal)
    {
        signal.Cancel = true;
        input.RequestClose();
    }
}
