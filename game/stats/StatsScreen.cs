// The menu's statistics panel. Shows and hides it; the figures come later.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Opens and closes the statistics panel of the menu.</summary>
public sealed class StatsScreen : Controller
{
    public Panel? panel;
    public Label? easy, medium, hard6, hard10;

    /// <summary>Shows the panel over the menu.</summary>
    public void Show() => panel?.Show();

    /// <summary>Hides the panel again.</summary>
    public void Hide() => panel?.Hide();
}
