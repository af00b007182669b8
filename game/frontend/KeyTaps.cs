// Keys work the game through the pointer's own path: a key becomes a tap at the centre of what it stands for.
using Salvo.Ads;
using Salvo.Engine;

namespace Salvo.Game;

internal static class KeyTaps
{
    /// <summary>
    /// When the key went down in this frame, taps the first active control calling the action that the asking
    /// controller's file binds the key to (its "keys"). True when the key went down, whether or not it tapped.
    /// </summary>
    public static bool Pressed(Controller asking, Key key)
    {
        if (!asking.World.Keyboard.WasPressed(key)) return false;
        TapBinding(asking, key);
        return true;
    }

    /// <summary>Taps the first active control calling the action the asking controller's file binds the key to, pressed or not.</summary>
    public static void TapBinding(Controller asking, Key key)
    {
        var world = asking.World;
        if (world.KeysOf(asking.Object).For(key) is not { } action) return;
        foreach (var obj in world.EnumerateObjects())
        {
            if (!obj.ActiveInHierarchy) continue;
            if (obj.GetComponent<UiControl>()?.Action == action.ToString()) { UiObject(world, obj); break; }
        }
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
