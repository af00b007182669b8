// The host side of every frame, written once: scripted steps and the live loop run the same frame over a platform.
using System.Runtime.InteropServices;

namespace Salvo.Engine;

/// <summary>
/// Runs the world's frames over a platform. Each frame: poll the platform's input, (live) follow its drawable
/// size and read its clock, run the world's frame, let the platform answer its own keys, present, (live) pace,
/// or sleep through a still screen.
/// Calls go one way: driver to world, driver to platform. The platform reads the world only to draw and play it,
/// and hands input over only through <see cref="PlatformInput"/>; it never runs a frame.
/// </summary>
public class FrameDriver : IFrameHost
{
    // A first frame or a window coming back from the background reports a huge step; beyond a sleep the driver
    // chose, the game sees at most this.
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
        platform.Present();
    }

    /// <summary>
    /// Runs frames with the platform's pointer, keys and clock until a close is asked for or the game quits. While
    /// something moves, frames come at the platform's pace; once a frame changed nothing and nothing is due, the
    /// platform sleeps until input, a frame request or the world's next timed change.
    /// </summary>
    public void RunInteractive()
    {
        input.IsLive = true;
        // Ctrl+C in a terminal and a session's end close the run as a window's close button does, so the window is remembered.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        Action wake = platform.Wake;
        World.FrameRequested += wake;
        try
        {
            RunLive();
        }
        finally
        {
            World.FrameRequested -= wake;
        }
    }

    private void RunLive()
    {
        var previous = platform.Seconds;
        var slept = Sleep.None;
        while (!input.CloseRequested && !World.QuitRequested)
        {
            var began = platform.Seconds;
            var events = input.Events;
            platform.Poll(input);
            FollowDrawableSize();
            var step = slept.Step(began - previous);
            previous = began;
            var hadInput = input.Events != events || input.Pointer.Pending > 0;
            // A request made before this frame is answered by it.
            World.TakeFrameRequest();
            RunFrame(step, input.Pointer.Next());
            var nextChange = World.NextChangeTime();
            var moving = nextChange <= World.Time;
            bool shown;
            if (moving)
            {
                platform.Present();
                shown = true;
            }
            else shown = platform.PresentChanged();
            if (input.CloseRequested || World.QuitRequested) break;

            // A frame that took input or changed the picture is followed by one more, for what reacts a frame later.
            if (moving || shown || hadInput || input.Pointer.Pending > 0 || World.TakeFrameRequest())
            {
                platform.WaitForNextFrame(began);
                slept = Sleep.None;
                continue;
            }
            // The next frame's step is the time since this one began: wake when it reaches the next change.
            var ahead = nextChange - World.Time;
            var early = platform.WaitForEvent(began + ahead);
            slept = new Sleep(ahead, early);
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

    /// <summary>
    /// What the wait before a frame allowed its step: a sleep the driver chose covers its whole length (a timed
    /// wake reaches the change it waited for exactly), while a stall beyond it (a minimised window, a debugger,
    /// a suspended machine) adds at most <see cref="LongestStep"/>, so the game does not jump.
    /// </summary>
    private readonly record struct Sleep(double Ahead, bool WokeEarly)
    {
        public static Sleep None => new(0, WokeEarly: true);

        public float Step(double elapsed)
        {
            var atLeast = WokeEarly || double.IsPositiveInfinity(Ahead) ? 0 : Ahead;
            var step = Math.Clamp(elapsed, atLeast, Ahead + LongestStep);
            var single = (float)step;
            // Rounded down to a float, a timed wake would fall short of its change.
            return single < atLeast ? MathF.BitIncrement(single) : single;
        }
    }

    private void RunFrame(float step, PointerSample pointer)
    {
        World.RunFrame(step, pointer);
        platform.AnswerKeys(World.Keyboard);
    }

    private void FollowDrawableSize()
    {
        if (platform.DrawableSize is { Width: > 0, Height: > 0 } size && size != World.Screen) World.Screen = size;
    }

    private void OnSignal(PosixSignalContext signal)
    {
        signal.Cancel = true;
        input.RequestClose();
        platform.Wake();
    }
}
