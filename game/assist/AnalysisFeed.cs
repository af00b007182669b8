// Keeps one position's analysis going: a fixed quantum per frame, or worker threads that post snapshots to the frame
// while someone needs them, and rest when nobody does.
using System.Diagnostics;
using Salvo.Analysis;
using Salvo.Engine;

namespace Salvo.Game;

internal sealed class AnalysisFeed
{
    private readonly object gate = new();
    private Analyst? analyst;
    private Session? session;
    private bool background;

    /// <summary>
    /// Drops the old analysis and starts one of the new position. In the background it works at once for the
    /// service's moment; then only while <see cref="Need"/> says someone needs it. The workers read nothing of the
    /// scene: they post each snapshot to <paramref name="world"/>'s frame.
    /// </summary>
    public void Restart(Position position, BackgroundAnalysis? service, World world)
    {
        Stop();
        background = service is not null;
        // Seeded by what was seen, so a replayed match samples the same boards.
        var seed = 0x9E37_79B9UL * (ulong)(position.Observations.Count + 1);
        var next = new Analyst(position, seed) { Workers = service?.Workers ?? 1 };
        analyst = next;
        if (service is null) return;
        var moment = (long)(service.Moment.TotalSeconds * Stopwatch.Frequency);
        // A served opening is finished before any work.
        session = new Session(next, new CancellationTokenSource(), Stopwatch.GetTimestamp() + moment, world) { Latest = next.Finished ? next.Result : null };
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

    /// <summary>Ends the background work for good; what it posts after this is dropped.</summary>
    public void Stop()
    {
        session?.Stop.Cancel();
        session = null;
    }

    /// <summary>Background work of this position may go on: it has not been stopped or replaced.</summary>
    internal bool Live => session is { Stop.IsCancellationRequested: false };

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
                if (stop.IsCancellationRequested) return;
                // Nobody sees a snapshot the overlay and the hint do not show: the frame may sleep on.
                var wake = current.Held && current.Wake.News();
                current.World.Post(() => Take(current, result), wake);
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

    // On the frame's thread: a snapshot of a session since stopped or replaced says nothing any more.
    private void Take(Session from, AnalysisResult result)
    {
        if (ReferenceEquals(session, from) && !from.Stop.IsCancellationRequested) from.Latest = result;
    }

    // One position's background work: its analysis, what stops it, and the world its snapshots go to.
    private sealed class Session(Analyst analyst, CancellationTokenSource stop, long momentEnds, World world)
    {
        public Analyst Analyst { get; } = analyst;

        public CancellationTokenSource Stop { get; } = stop;

        public World World { get; } = world;

        public FrameWake Wake { get; } = new(world);

        /// <summary>Set by the frame, read by the workers.</summary>
        public volatile bool Held;

        /// <summary>The newest snapshot taken on the frame's thread.</summary>
        public AnalysisResult? Latest;

        public bool Working;

        public Task Work = Task.CompletedTask;

        public bool KeepGoing() => !Stop.IsCancellationRequested && (Held || Stopwatch.GetTimestamp() < momentEnds);
    }

    // Wakes the frame for a new snapshot at most thirty times a second; one held back is asked for when the work rests.
    private sealed class FrameWake(World world)
    {
        private static readonly long Gap = Stopwatch.Frequency / 30;
        private long last = -Gap;
        private bool owed;

        /// <summary>Whether this snapshot's post should wake the frame.</summary>
        public bool News()
        {
            var now = Stopwatch.GetTimestamp();
            if (now - last < Gap)
            {
                owed = true;
                return false;
            }
            last = now;
            owed = false;
            return true;
        }

        public void Flush()
        {
            if (!owed) return;
            owed = false;
            last = Stopwatch.GetTimestamp();
            world.RequestFrame();
        }
    }
}
