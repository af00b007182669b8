// A window reports button changes as events, several per poll; a frame sees one state. This queue hands the frames
// one change each, so a press and release that arrived together still make a press and then a tap.
namespace Salvo.Engine;

/// <summary>The pointer events of a window, turned into one sample per frame without losing a button change.</summary>
public sealed class PointerEventQueue
{
    private const int Capacity = 64;

    private readonly PointerSample[] changes = new PointerSample[Capacity];
    private int head;
    private int count;
    private float x = -1;
    private float y = -1;
    private bool inside;
    private bool down;
    private bool queuedDown;
    private bool secondaryDown;
    private bool queuedSecondaryDown;
    private int queuedReleases;

    /// <summary>The pointer moved to this window point.</summary>
    public void Moved(float atX, float atY)
    {
        x = atX;
        y = atY;
        inside = true;
    }

    /// <summary>The pointer left the window.</summary>
    public void Left() => inside = false;

    /// <summary>The primary button went down or up at this window point.</summary>
    public void Button(float atX, float atY, bool isDown) => Change(atX, atY, isDown, secondary: false);

    /// <summary>The secondary button went down or up at this window point.</summary>
    public void SecondaryButton(float atX, float atY, bool isDown) => Change(atX, atY, isDown, secondary: true);

    private void Change(float atX, float atY, bool isDown, bool secondary)
    {
        Moved(atX, atY);
        // A change to the state already waiting at the end of the queue carries nothing new.
        var last = secondary ? (count > 0 ? queuedSecondaryDown : secondaryDown) : (count > 0 ? queuedDown : down);
        if (isDown == last) return;
        if (count == Capacity) return;
        if (count == 0) (queuedDown, queuedSecondaryDown) = (down, secondaryDown);
        if (secondary) queuedSecondaryDown = isDown;
        else queuedDown = isDown;
        // A press behind a waiting release was made before any frame showed what that release did.
        changes[(head + count) % Capacity] = new PointerSample(atX, atY, queuedDown, MadeBeforeReleaseShown: isDown && queuedReleases > 0, SecondaryDown: queuedSecondaryDown);
        count++;
        if (!isDown) queuedReleases++;
    }

    /// <summary>Button changes not yet given to a frame.</summary>
    public int Pending => count;

    /// <summary>The sample for the next frame: the oldest waiting change where it happened, else where the pointer is.</summary>
    public PointerSample Next()
    {
        if (count > 0)
        {
            var change = changes[head];
            head = (head + 1) % Capacity;
            count--;
            if ((down && !change.PrimaryDown) || (secondaryDown && !change.SecondaryDown)) queuedReleases--;
            down = change.PrimaryDown;
            secondaryDown = change.SecondaryDown;
            return change;
        }
        return inside ? new PointerSample(x, y, down, SecondaryDown: secondaryDown) : new PointerSample(-1, -1, down, SecondaryDown: secondaryDown);
    }
}
