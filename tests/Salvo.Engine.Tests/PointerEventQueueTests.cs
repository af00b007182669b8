// Button events that arrive together reach the frames one change at a time, so a quick click is still a tap.
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class PointerEventQueueTests
{
    [Fact]
    public void APressAndReleaseInOnePollTapTheirPointInTheSecondFrame()
    {
        var test = new TestWorld(new CodeScenes().Add("A", w =>
        {
            SceneKit.Camera(w);
            SceneKit.Tile<Logger>(w, "left", -1, 0);
            SceneKit.Tile<Logger>(w, "right", 1, 0);
        }), "A");
        var right = test.ScreenOf(test.Object("right"));
        var left = test.ScreenOf(test.Object("left"));
        var queue = new PointerEventQueue();
        queue.Button(right.X, right.Y, true);
        queue.Button(right.X, right.Y, false);
        // The pointer has moved on by the time the frames run: the tap still lands where the click was.
        queue.Moved(left.X, left.Y);
        for (var i = 0; i < 3; i++) test.Host.Step(queue.Next());
        Assert.Equal(["Tap right 2"], test.Log.Entries.Where(e => e.StartsWith("Tap")));
    }

    [Fact]
    public void BothButtonsChangesKeepTheirOrderEachSampleCarryingBothStates()
    {
        var queue = new PointerEventQueue();
        queue.SecondaryButton(1, 1, true);
        queue.SecondaryButton(1, 1, true);
        queue.Button(2, 2, true);
        queue.SecondaryButton(3, 3, false);
        queue.Button(4, 4, false);
        queue.SecondaryButton(5, 5, true);
        var samples = Enumerable.Range(0, 6).Select(_ => queue.Next()).ToArray();
        // A press behind a held button is a plain press; one behind a waiting release of either button is not.
        Assert.Equal(
            [
                new(1, 1, false, SecondaryDown: true), new(2, 2, true, SecondaryDown: true), new(3, 3, true),
                new(4, 4, false), new(5, 5, false, MadeBeforeReleaseShown: true, SecondaryDown: true), new(5, 5, false, SecondaryDown: true),
            ],
            samples);
    }

    [Fact]
    public void EveryChangeIsKeptInOrderAndRepeatsOfAStateAreDropped()
    {
        var queue = new PointerEventQueue();
        queue.Button(1, 1, true);
        queue.Button(1, 1, true);
        queue.Button(2, 2, false);
        queue.Button(3, 3, true);
        queue.Button(4, 4, false);
        queue.Button(4, 4, false);
        var samples = Enumerable.Range(0, 5).Select(_ => queue.Next()).ToArray();
        // The second press came while the release before it still waited: it was made before that release was shown.
        Assert.Equal(
            [new(1, 1, true), new(2, 2, false), new(3, 3, true, MadeBeforeReleaseShown: true), new(4, 4, false), new(4, 4, false)],
            samples);
    }

    [Fact]
    public void APointerOutsideTheWindowIsOffTheScreenButKeepsItsButton()
    {
        var queue = new PointerEventQueue();
        queue.Button(5, 5, true);
        queue.Left();
        Assert.Equal(new PointerSample(5, 5, true), queue.Next());
        Assert.Equal(new PointerSample(-1, -1, true), queue.Next());
    }
}
