// Runs the world's frames with no window, GPU or audio device: the same frames the desktop host runs.
namespace Salvo.Engine;

/// <summary>The frame driver over an empty platform: nothing is drawn or played, and scripted steps are the fixed step.</summary>
public sealed class HeadlessHost : FrameDriver
{
    /// <summary>Wraps a world whose first scene the caller has already loaded.</summary>
    public HeadlessHost(World world) : base(world, new EmptyPlatform(world)) { }
}

/// <summary>A platform with no window: no input, no drawing, sounds dropped, and a clock that moves a fixed step a frame, waiting or not.</summary>
internal sealed class EmptyPlatform : IPlatform
{
    // Cached once so draining the audio queue allocates nothing per frame.
    private static readonly Action<AudioClip> Discard = static _ => { };

    private readonly World world;
    private double seconds;

    public EmptyPlatform(World world) => this.world = world;

    public double Seconds => seconds;

    public ScreenSize? DrawableSize => null;

    public void Poll(PlatformInput input) { }

    public void AnswerKeys(KeyboardState keys) { }

    public void Present() => world.Audio.Drain(Discard);

    public bool PresentChanged()
    {
        Present();
        return false;
    }

    public void Resize(int width, int height) { }

    public bool TryScreenshot(string path, out string? error)
    {
        error = "screenshot needs a window: run without --headless";
        return false;
    }

    public void WaitForNextFrame(double frameBegan) => seconds = frameBegan + IFrameHost.FixedStep;

    // Nothing ever comes, and nobody waits on this clock: a wait is one fixed step, as a frame is.
    public bool WaitForEvent(double until)
    {
        seconds += IFrameHost.FixedStep;
        return true;
    }

    public void Wake() { }

    public void Dispose() { }
}
