// Given to a world that runs in a window: the analysis may run on other cores and the frame takes what is ready.
namespace Salvo.Game;

/// <summary>
/// Present: the analysis works on background threads. Absent (headless): it does a fixed amount of work each frame,
/// so the same script always writes the same dump.
/// </summary>
public sealed class BackgroundAnalysis
{
}
