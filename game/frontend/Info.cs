// The info screen: its only way out leads back to the menu.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Runs the info scene.</summary>
public sealed class Info : Controller
{
    /// <summary>Back to the menu scene.</summary>
    public void Git() => World.LoadScene(GameNames.MenuScene);
}
