// Keeps one position's analysis going: a fixed quantum per frame, or worker threads that hand over snapshots while
// someone needs them, and rest when nobody does.
using System.Diagnostics;
using Salvo.Analysis;

namespace Salvo.Game;

internal sealed class AnalysisFeed
{
    // Only one match is open at a time: a new analysis stops the last one, even one left behind by a closed scene.
    private static CancellationTokenSource? running;

    private readonly object gate = new();
    private Analyst? analyst;
    private Session? session;
    private bool background;

    /// <summary>
    /// Drops the old analysis and starts one of the new position. In the background it works at once for the
    /// service's moment; then only while <see cref="Need"/> says someone needs it.
    /// </summary>
    public void Restart(Position position, BackgroundAnalysis? service, Func<bool> ownerGone, Action requestFrame)
    {
        Stop();
        background = service is not null;
        // Seeded by what was seen, so a replayed match samples the same boards.
        var seed = 0x9E37_79B9UL * (ulong)(position.Observations.Count + 1);
        var next = new Analyst(position, seed) { Workers = service?.Workers ?? 1 };
        analyst = next;
        if (service is null) return;
        var stop = new CancellationTokenSource();
        Interlocked.Exchange(ref running, stop)?.Cancel();
        var moment = (long)(service.Moment.TotalSeconds * Stopwatch.Frequency);
        // A served opening is finished before any work.
        session = new Session(next, stop, Stopwatch.GetTimestamp() + moment, ownerGone, new FrameWake(requestFrame)) { Latest = next.Finished ? next.Result : null };
        Resume(session);
    }

    /// <summary>The newest snapshot; headless, one quantum of work is done first.</summary>
    public AnalysisResult? Pump()
    {
        if (analyst is null) return null;
        if (background) return session?.Latest;
        analyst.Advance();
        return analyst.Result;
    }

    /// <summary>Whether the overlay or a hint needs the analysis: in the background it works only then (or in its moment).</summary>
    public void Need(bool needed)
    {
        if (session is not { } current) return;
        current.Held = needed;
        if (needed) Resume(current);
    }

    public void Stop()
    {
        session?.Stop.Cancel();
        session = null;
    }

    /// <summary>Background threads are working on the analysis now.</summary>
    internal bool Working
    {
        get
        {
            lock (gate) return session is { Working: true };
        }
    }

    /// <summary>Done when the work under way (if any) has stopped.</summary>
    internal Task Rested => session?.Work ?? Task.CompletedTask;

    /// <summary>The analysis behind the snapshots, for tests to count what it did.</summary>
    internal Analyst? Analyst => analyst;

    public override string ToString() => analyst is null ? "idle" : background ? "background" : "per frame";

    private void Resume(Session current)
    {
        lock (gate)
        {
            if (current.Working || current.Stop.IsCancellationRequested || current.Analyst.Settled) return;
            current.Working = true;
            current.Work = Task.Run(() => Work(current));
        }
    }

    private void Work(Session current)
    {
        var stop = current.Stop;
        try
        {
            current.Analyst.Run(stop.Token, result =>
            {
                if (current.OwnerGone()) stop.Cancel();
                else if (!stop.IsCancellationRequested)
                {
                    current.Latest = result;
                    // Nobody sees a snapshot the overlay and the hint do not show: the frame may sleep on.
                    if (current.Held) current.Wake.News();
                }
            }, keepGoing: current.KeepGoing);
        }
        finally
        {
            lock (gate) current.Working = false;
            if (current.Held) current.Wake.Flush();
        }
        // Needed again just as the work stopped: go on.
        if (current.KeepGoing()) Resume(current);
    }

    // One position's background work: its analysis, what stops it, and who is waiting for it.
    private sealed class Session(Analyst analyst, CancellationTokenSource stop, long momentEnds, Func<bool> ownerGone, FrameWake wake)
    {
        public Analyst Analyst { get; } = analyst;

        public CancellationTokenSource Stop { get; } = stop;

        public Func<bool> OwnerGone { get; } = ownerGone;

        public FrameWake Wake { get; } = wake;

        public volatile bool Held;

        public volatile AnalysisResult? Latest;

        public bool Working;

        public Task Work = Task.CompletedTask;

        public bool KeepGoing() => !Stop.IsCancellationRequested && !OwnerGone() && (Held || Stopwatch.GetTimestamp() < momentEnds);
    }

    // Asks for a frame to show a new snapshot, at most thirty times a second; one held back is asked for when the work rests.
    private sealed class FrameWake(Action requestFrame)
    {
        private static readonly long Gap = Stopwatch.Frequency / 30;
        private long last = -Gap;
        private bool owed;

        public void News()
        {
            var now = Stopwatch.GetTimestamp();
            if (now - last < Gap)
            {
                owed = true;
                return;
            }
            last = now;
            owed = false;
            requestFrame();
        }

        public void Flush()
        {
            if (!owed) return;
            owed = false;
            last = Stopwatch.GetTimestamp();
            requestFrame();
        }
    }
}
