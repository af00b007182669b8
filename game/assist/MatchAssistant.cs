// The match's assistant: the analysis overlay and hints. A placeholder until the solver lands.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Answers the match scene's Analysis and Hint controls.</summary>
public sealed class MatchAssistant : Controller
{
    public Label? overlayLabel;
    public Label? hintLabel;

    /// <summary>Shows or hides the analysis over the board.</summary>
    public void ToggleOverlay()
    {
    }

    /// <summary>Points at a safe next move.</summary>
    public void ShowHint()
    {
    }
}
