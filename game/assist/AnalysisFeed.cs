// Keeps one position's analysis going: a fixed quantum per frame, or worker threads that hand over snapshots.
using Salvo.Analysis;

namespace Salvo.Game;

internal sealed class AnalysisFeed
{
    // Only one match is open at a time: a new analysis stops the last one, even one left behind by a closed scene.
    private static CancellationTokenSource? running;

    private Analyst? analyst;
    private CancellationTokenSource? cancel;
    private AnalysisResult? latest;
    private bool background;

    /// <summary>Drops the old analysis and starts one of the new position.</summary>
    public void Restart(Position position, bool inBackground, Func<bool> ownerGone)
    {
        Stop();
        background = inBackground;
        // Seeded by what was seen, so a replayed match samples the same boards.
        var seed = 0x9E37_79B9UL * (ulong)(position.Observations.Count + 1);
        var next = new Analyst(position, seed);
        analyst = next;
        latest = null;
        if (!inBackground) return;
        var stop = new CancellationTokenSource();
        cancel = stop;
        Interlocked.Exchange(ref running, stop)?.Cancel();
        Task.Run(() => next.Run(stop.Token, result =>
        {
            if (ownerGone()) stop.Cancel();
            else if (!stop.IsCancellationRequested) Volatile.Write(ref latest, result);
        }));
    }

    /// <summary>The newest snapshot; headless, one quantum of work is done first.</summary>
    public AnalysisResult? Pump()
    {
        if (analyst is null) return null;
        if (background) return Volatile.Read(ref latest);
        analyst.Advance();
        return analyst.Result;
    }

    public void Stop()
    {
        cancel?.Cancel();
        cancel = null;
    }

    public override string ToString() => analyst is null ? "idle" : background ? "background" : "per frame";
}
