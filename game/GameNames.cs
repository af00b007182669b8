// Names the game shares with its scene files and the settings store.
namespace Salvo.Game;

/// <summary>Scene names and the settings key of the chosen level.</summary>
public static class GameNames
{
    /// <summary>The menu scene, where the application opens.</summary>
    public const string MenuScene = "GirisSayfasi";

    /// <summary>The match scene.</summary>
    public const string MatchScene = "Minesweeper";

    /// <summary>The info scene.</summary>
    public const string InfoScene = "Scene1";

    /// <summary>Every scene the game opens by name; the content must have them all.</summary>
    public static readonly IReadOnlyList<string> Scenes = [MenuScene, MatchScene, InfoScene];

    /// <summary>The settings key of the chosen level.</summary>
    public const string LevelKey = "Zorluk";

    /// <summary>The sound every press on a control of any scene plays.</summary>
    public const string PressSound = "button";
}
