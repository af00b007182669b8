// What the automation asks of the advertising SDK; the SDK puts its implementations in the world's extras.
using System.Numerics;

namespace Salvo.Engine;

/// <summary>The advert on screen, as the script's close-ad command finds it.</summary>
public interface IAdvertOverlay
{
    /// <summary>The screen pixel centre of the shown advert's close control; false when no advert is on screen.</summary>
    bool TryGetCloseControlCentre(out Vector2 centre);
}

/// <summary>The advertising SDK's record of the game's calls, for the inspector dump's "ads" section.</summary>
public interface IAdvertLog
{
    /// <summary>Every call since launch, in order, as words such as "interstitial.load".</summary>
    IReadOnlyList<string> Log { get; }
}
