// A press and its release are one gesture, and a release taps only what the press was made on. A click that opens
// a scene or a panel must not reach into it: a window can deliver a second press before any frame showed the change.
namespace Salvo.Engine;

/// <summary>
/// Follows each button from press to release and says whether a release is a tap: both must land on the same
/// control or world object, in the same scene. A panel shown or hidden over the press's point in between puts
/// something else under the release, so it taps nothing. A press made before the previous release's frame was shown
/// was made on the screen as it was before that release acted: it takes that release's scene and target, whichever
/// button made the release.
/// </summary>
internal sealed class PointerGesture
{
    private readonly World world;
    private readonly Press primary = new();
    private readonly Press secondary = new();
    private long releaseScene = -1;
    private object? releaseTarget;

    public PointerGesture(World world) => this.world = world;

    /// <summary>
    /// Called in the pointer phase, before anything acts, with what lies under the pointer (a control, a world object
    /// or null): a press takes it as its target; sets whether this frame's release of each button is a tap on it.
    /// </summary>
    public void Follow(PointerState pointer, object? target)
    {
        pointer.TappedThisFrame = pointer.IsKeyTap || Tapped(primary, pointer.PressedThisFrame, pointer.ReleasedThisFrame, pointer, target);
        pointer.SecondaryTappedThisFrame = pointer.IsSecondaryKeyTap
            || Tapped(secondary, pointer.SecondaryPressedThisFrame, pointer.SecondaryReleasedThisFrame, pointer, target);
    }

    private bool Tapped(Press press, bool pressed, bool released, PointerState pointer, object? target)
    {
        if (pressed)
        {
            (press.Scene, press.Target) = pointer.PressMadeBeforeReleaseShown ? (releaseScene, releaseTarget) : (world.SceneLoads, target);
            press.Live = true;
            return false;
        }
        if (!released) return false;
        (releaseScene, releaseTarget) = (world.SceneLoads, target);
        if (!press.Live) return false;
        press.Live = false;
        return target is not null && ReferenceEquals(target, press.Target) && press.Scene == releaseScene;
    }

    private sealed class Press
    {
        public long Scene = -1;
        public object? Target;
        public bool Live;
    }
}
