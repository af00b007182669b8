// Keys work the game through the pointer's own path: a key becomes a tap at the centre of what it stands for.
using Salvo.Ads;
using Salvo.Engine;

namespace Salvo.Game;

internal static class KeyTaps
{
    /// <summary>Taps the first active control whose click calls the action; false when the scene has none.</summary>
    public static bool Control(World world, string action)
    {
        foreach (var obj in world.EnumerateObjects())
        {
            if (!obj.ActiveInHierarchy) continue;
            var control = obj.GetComponent<UiControl>();
            if (control is not null && control.Action == action) return UiObject(world, obj);
        }
        return false;
    }

    /// <summary>Taps the centre of a UI object; whatever is drawn over it gets the tap, as with the mouse.</summary>
    public static bool UiObject(World world, SceneObject obj)
    {
        if (obj.GetComponent<UiRect>() is not { } rect) return false;
        world.Ui.Layout();
        world.Pointer.TapAt(rect.ScreenRect.Centre);
        return true;
    }

    /// <summary>Taps the close control of the advert on screen; false when none is shown.</summary>
    public static bool CloseAdvert(World world)
    {
        if (world.TryGetService<HouseAds>() is not { } ads || !ads.TryGetCloseControlCentre(out var centre)) return false;
        world.Pointer.TapAt(centre);
        return true;
    }
}
