namespace Salvo.Engine;

/// <summary>Runs the world's frames: in a window, or headless at the fixed step.</summary>
public interface IFrameHost : IDisposable
{
    /// <summary>The fixed step of scripted and headless runs.</summary>
    const float FixedStep = 1f / 60f;

    /// <summary>The world this host runs.</summary>
    World World { get; }

    /// <summary>Runs one frame at the fixed step with this pointer sample, then draws it where there is a window.</summary>
    void Step(PointerSample pointer);

    /// <summary>Changes the screen size, as turning the phone would.</summary>
    void Resize(int width, int height);

    /// <summary>Writes a PNG of the last drawn frame; false with a reason where this host cannot.</summary>
    bool TryScreenshot(string path, out string? error);
}
