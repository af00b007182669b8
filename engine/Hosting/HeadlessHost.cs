// Runs the world's frames with no window, GPU or audio device: the same frames the desktop host runs.
namespace Salvo.Engine;

/// <summary>A host without a window: every step is one frame at the fixed step, nothing is drawn or played.</summary>
public sealed class HeadlessHost : IFrameHost
{
    // Cached once so draining the audio queue allocates nothing per frame.
    private static readonly Action<AudioClip> Discard = static _ => { };

    /// <summary>Wraps a world whose first scene the caller has already loaded.</summary>
    public HeadlessHost(World world) => World = world;

    /// <inheritdoc />
    public World World { get; }

    /// <inheritdoc />
    public void Step(PointerSample pointer)
    {
        World.RunFrame(IFrameHost.FixedStep, pointer);
        World.Audio.Drain(Discard);
    }

    /// <inheritdoc />
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"screen size {width}x{height} is not positive");
        World.Screen = new ScreenSize(width, height);
    }

    /// <inheritdoc />
    public bool TryScreenshot(string path, out string? error)
    {
        error = "screenshot needs a window: run without --headless";
        return false;
    }

    /// <summary>Nothing to release: there is no window or device.</summary>
    public void Dispose() { }
}
