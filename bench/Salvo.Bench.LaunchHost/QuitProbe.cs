// A controller for the interactive check: counts presses, quits from its button or after a while.
using Salvo.Engine;

namespace Salvo.Bench.LaunchHost;

internal sealed class QuitProbe : Controller
{
    public double After { get; set; } = 5;
    public int Presses { get; private set; }
    public bool QuitByButton { get; private set; }

    protected override void Update()
    {
        if (World.Pointer.PressedThisFrame) Presses++;
        if (World.Time >= After) World.Quit();
    }

    /// <summary>Called by the showcase's quit button.</summary>
    public void Quit()
    {
        QuitByButton = true;
        World.Quit();
    }
}
