// The time a frame runs at: routines and tweens read it, the world advances it, tests seek their own.
namespace Salvo.Engine;

/// <summary>The frame number and time that timed things read.</summary>
public interface IFrameClock
{
    /// <summary>Frames run since launch; the first frame is frame 1.</summary>
    long Frame { get; }

    /// <summary>Seconds since launch at this frame.</summary>
    double Time { get; }
}

/// <summary>A clock that moves one frame at a time by the frame's step.</summary>
public sealed class FrameClock : IFrameClock
{
    /// <inheritdoc />
    public long Frame { get; private set; }

    /// <inheritdoc />
    public double Time { get; private set; }

    /// <summary>The step of this frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Begins the next frame, this many seconds after the last.</summary>
    public void Advance(float step)
    {
        Frame++;
        DeltaTime = step;
        Time += step;
    }
}
