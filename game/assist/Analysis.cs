// The analysis as the inspector dump shows it, on the match controller's object.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The latest analysis of the open match: ship chances by tile index, and how sure they are.</summary>
public sealed class Analysis : Controller
{
    public double[] ship = Array.Empty<double>();
    public bool exact;
    public long? boards;
    public long? samples;
}
