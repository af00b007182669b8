// Given to a world that runs in a window: the analysis may run on other cores and the frame takes what is ready.
namespace Salvo.Game;

/// <summary>
/// Present: the analysis works on background threads, while someone needs it. Absent (headless): it does a fixed
/// amount of work each frame, so the same script always writes the same dump.
/// </summary>
public sealed class BackgroundAnalysis
{
    /// <summary>
    /// How long the analysis of a new report goes on with nobody looking, so a hint asked right after a shot is
    /// answered from firm figures; after it, the analysis works only while the overlay or a hint needs it.
    /// </summary>
    public TimeSpan Moment { get; init; } = TimeSpan.FromSeconds(1.5);

    /// <summary>Threads the analysis works on, at low priority: by default one core short of the machine.</summary>
    public int Workers { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);
}
