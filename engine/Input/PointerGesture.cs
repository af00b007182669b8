// A press and its release are one gesture, and a release taps only what the press was made on. A click that opens
// a scene or a panel must not reach into it: a window can deliver a second press before any frame showed the change.
namespace Salvo.Engine;

/// <summary>
/// Follows the primary button from press to release and says whether a release is a tap: both must land on the same
/// control or world object, in the same scene. A panel shown or hidden over the press's point in between puts
/// something else under the release, so it taps nothing. A press made before the previous release's frame was shown
/// was made on the screen as it was before that release acted: it takes that release's scene and target.
/// </summary>
internal sealed class PointerGesture
{
    private readonly World world;
    private long pressScene = -1;
    private object? pressTarget;
    private long releaseScene = -1;
    private object? releaseTarget;
    private bool live;

    public PointerGesture(World world) => this.world = world;

    /// <summary>
    /// Called in the pointer phase, before anything acts, with what lies under the pointer (a control, a world object
    /// or null): a press takes it as its target; says whether this frame's release is a tap on it.
    /// </summary>
    public bool Tapped(PointerState pointer, object? target)
    {
        if (pointer.IsKeyTap) return true;
        if (pointer.PressedThisFrame)
        {
            (pressScene, pressTarget) = pointer.PressMadeBeforeReleaseShown ? (releaseScene, releaseTarget) : (world.SceneLoads, target);
            live = true;
            return false;
        }
        if (!pointer.ReleasedThisFrame) return false;
        (releaseScene, releaseTarget) = (world.SceneLoads, target);
        if (!live) return false;
        live = false;
        return target is not null && ReferenceEquals(target, pressTarget) && pressScene == releaseScene;
    }
}
