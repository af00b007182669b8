// The info screen: its only way out leads back to the menu.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Runs the info scene.</summary>
public sealed class Info : Controller
{
    /// <summary>Back to the menu scene.</summary>
    public void Git() => World.LoadScene(GameNames.MenuScene);

    /// <summary>The Tutorial control beside the way back: the guided match opens.</summary>
    public void StartTutorial() => Tutorial.Begin(World);

    // Escape closes an advert on screen, else presses the way back, as a tap on it would.
    protected override void Update()
    {
        if (!World.Keyboard.WasPressed(Key.Escape) || PrefsPanel.OwnsKeys(World)) return;
        if (!KeyTaps.CloseAdvert(World)) KeyTaps.Pressed(this, Key.Escape);
    }
}
