// The game's content folder, loaded with the component types of the engine and the game.
using Salvo.Ads;
using Salvo.Engine;

namespace Salvo.App;

/// <summary>Loads the content library the game's scenes bind to.</summary>
internal static class GameContent
{
    /// <summary>Loads a content folder; every problem in it becomes one failure listing them all.</summary>
    public static ContentLibrary Load(string root)
    {
        try
        {
            return ContentLibrary.Load(root, Salvo.Game.GameComponents.Types(), Salvo.Game.GameNames.Scenes);
        }
        catch (ContentException e)
        {
            throw new RunFailure(AppRunner.RuntimeFailure, e.Errors.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RunFailure(AppRunner.RuntimeFailure, $"cannot read the content at {root}: {e.Message}");
        }
    }

    /// <summary>The advert settings of a loaded content folder; a broken ads file becomes one failure listing its problems.</summary>
    public static AdSettings LoadAds(ContentLibrary content)
    {
        try
        {
            return AdSettings.Load(content.ContentRoot, content.Sprites);
        }
        catch (AdSettingsException e)
        {
            throw new RunFailure(AppRunner.RuntimeFailure, e.Errors.ToArray());
        }
    }
}
