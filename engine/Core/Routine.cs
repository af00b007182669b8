// Timed routines: enumerators that yield waits. They end with the object that runs them.
using System.Collections;

namespace Salvo.Engine;

/// <summary>Yield this from a routine to resume on the first frame at or after that many seconds.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    /// <summary>The wait in seconds.</summary>
    public float Seconds { get; }
}

/// <summary>
/// Yield this from a routine to resume on the first later frame whose routine phase finds the condition true.
/// Unlike yielding null every frame, it keeps no frames coming: whatever makes the condition true must come with
/// input, a wake (<see cref="World.WakeAt"/>) or <see cref="World.RequestFrame"/>.
/// </summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <summary>The routine resumes once this returns true.</summary>
    public Func<bool> Condition { get; }
}

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal Routine(Controller owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    internal Controller Owner { get; }
    internal IEnumerator Steps { get; }
    internal double ResumeTime;
    internal long ResumeAfterFrame;
    internal Func<bool>? ResumeWhen;

    /// <summary>True once the routine has run its last step or its object is gone.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Drives every routine of a world at its place in the frame.</summary>
public sealed class RoutineScheduler
{
    // Time comparisons allow for the rounding of summed frame steps.
    private const double Epsilon = 1e-6;
    private readonly IFrameClock clock;
    private readonly List<Routine> running = new();
    private readonly List<Routine> snapshot = new();

    /// <summary>A scheduler whose waits count on this clock.</summary>
    public RoutineScheduler(IFrameClock clock) => this.clock = clock;

    /// <summary>Number of routines still waiting.</summary>
    public int Count => running.Count;

    internal Routine Start(Controller owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        Step(routine);
        if (!routine.IsDone) running.Add(routine);
        return routine;
    }

    internal void Resume()
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var routine in snapshot)
        {
            if (routine.IsDone) continue;
            if (routine.Owner.Object.IsDestroyed) { routine.IsDone = true; continue; }
            if (clock.Frame <= routine.ResumeAfterFrame) continue;
            if (clock.Time + Epsilon < routine.ResumeTime) continue;
            if (routine.ResumeWhen is { } condition && !condition()) continue;
            Step(routine);
        }
        running.RemoveAll(r => r.IsDone || r.Owner.Object.IsDestroyed);
    }

    private void Step(Routine routine)
    {
        if (!routine.Steps.MoveNext()) { routine.IsDone = true; return; }
        routine.ResumeAfterFrame = clock.Frame;
        routine.ResumeTime = routine.Steps.Current is WaitSeconds wait ? clock.Time + wait.Seconds : 0;
        routine.ResumeWhen = (routine.Steps.Current as WaitUntil)?.Condition;
    }

    /// <summary>
    /// The earliest world time a routine may resume at: at most the clock's time when one resumes in the next frame
    /// (it waits a frame, or its condition holds already), +∞ when every routine waits on a condition that does not hold.
    /// </summary>
    internal double NextResumeTime()
    {
        var next = double.PositiveInfinity;
        foreach (var routine in running)
        {
            if (routine.IsDone || routine.Owner.Object.IsDestroyed) continue;
            if (routine.ResumeWhen is { } condition)
            {
                if (condition()) return clock.Time;
                continue;
            }
            next = Math.Min(next, routine.ResumeTime);
        }
        return next;
    }
}
