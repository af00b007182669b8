// A platform on a clock the test moves: the live frame loop runs over it as over a window, with no real time.
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>One frame of a live run as the platform saw it.</summary>
public sealed record LiveFrame(long Frame, double Began, float Step, double Time, bool Shown);

/// <summary>
/// Frames take no time; a paced wait lasts one refresh; a sleep ends at the next scheduled input, at a wake, or at
/// its limit; a stall jumps the clock past its point as a suspended machine would. A sleep with no limit and nothing
/// left to come ends the run, unless the platform is told to block until a wake from another thread.
/// </summary>
public sealed class ClockedPlatform : IPlatform
{
    public const double Refresh = 1.0 / 60;

    private readonly List<(double At, Action<PlatformInput> Input)> scheduled = new();
    private readonly List<(double At, double Length)> stalls = new();
    private readonly SemaphoreSlim wakeSignal = new(0);
    private World? world;
    private string? shownLook;
    private PlatformInput? input;

    /// <summary>The clock's reading.</summary>
    public double Now { get; private set; }

    /// <summary>What a frame looks like: two frames with the same look are the same picture.</summary>
    public Func<World, string> Look { get; init; } = _ => "";

    /// <summary>Block in a sleep with no limit until <see cref="Wake"/>, instead of ending the run.</summary>
    public bool BlockUntilWoken { get; init; }

    /// <summary>Set while a sleep with no limit is blocked waiting for a wake.</summary>
    public ManualResetEventSlim Sleeping { get; } = new();

    public List<LiveFrame> Frames { get; } = new();

    /// <summary>The limit of every sleep, on this clock.</summary>
    public List<double> Sleeps { get; } = new();

    /// <summary>The run ended in a sleep with no limit: the screen was still and nothing was due.</summary>
    public bool SleptForever { get; private set; }

    public int MaxFrames { get; init; } = 100_000;

    public double Seconds => Now;

    public ScreenSize? DrawableSize => null;

    public void Attach(World of) => world = of;

    /// <summary>Input handed over by the first poll at or after this time; a sleep ends for it.</summary>
    public void At(double time, Action<PlatformInput> input) => scheduled.Add((time, input));

    /// <summary>When the clock first passes this time, it jumps this much further.</summary>
    public void StallAt(double time, double seconds) => stalls.Add((time, seconds));

    public void Poll(PlatformInput input)
    {
        this.input = input;
        // A wake before the poll is taken by it, as a window's event queue would.
        TakeWakes();
        for (var i = 0; i < scheduled.Count; i++)
        {
            if (scheduled[i].At > Now) continue;
            var due = scheduled[i].Input;
            scheduled.RemoveAt(i--);
            due(input);
        }
        if (Frames.Count >= MaxFrames) throw new InvalidOperationException($"still running after {MaxFrames} frames");
    }

    public void AnswerKeys(KeyboardState keys) { }

    public void Present()
    {
        Record(shown: true);
        shownLook = null;
    }

    public bool PresentChanged()
    {
        var look = Look(World);
        var shown = look != shownLook;
        Record(shown);
        shownLook = look;
        return shown;
    }

    public void Resize(int width, int height) { }

    public bool TryScreenshot(string path, out string? error)
    {
        error = "no screen";
        return false;
    }

    public void WaitForNextFrame(double frameBegan) => MoveTo(frameBegan + Refresh);

    public bool WaitForEvent(double until)
    {
        if (TakeWakes()) return true;
        Sleeps.Add(until);
        var next = scheduled.Count > 0 ? scheduled.Min(s => s.At) : double.PositiveInfinity;
        if (next < until)
        {
            MoveTo(Math.Max(Now, next));
            return true;
        }
        if (!double.IsPositiveInfinity(until))
        {
            MoveTo(until);
            return false;
        }
        if (!BlockUntilWoken)
        {
            SleptForever = true;
            End();
            return true;
        }
        Sleeping.Set();
        // A safety net for a broken wake, not a timing: the test fails rather than hangs.
        if (!wakeSignal.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("a sleep with no limit was never woken");
        Sleeping.Reset();
        TakeWakes();
        return true;
    }

    public void Wake() => wakeSignal.Release();

    /// <summary>Ends the run before its next frame.</summary>
    public void End() => input?.RequestClose();

    public void Dispose() => wakeSignal.Dispose();

    private World World => world ?? throw new InvalidOperationException("attach the world first");

    private bool TakeWakes()
    {
        var any = false;
        while (wakeSignal.Wait(0)) any = true;
        return any;
    }

    private void Record(bool shown) => Frames.Add(new LiveFrame(World.Frame, Now, World.DeltaTime, World.Time, shown));

    private void MoveTo(double time)
    {
        for (var i = 0; i < stalls.Count; i++)
        {
            if (stalls[i].At > time || stalls[i].At < Now) continue;
            time += stalls[i].Length;
            stalls.RemoveAt(i--);
        }
        Now = Math.Max(Now, time);
    }
}
