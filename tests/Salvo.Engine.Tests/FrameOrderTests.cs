// The one frame order: input and posted work, load, starts, updates, pointer, routines, delayed destroys; callbacks
// may change the scene.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// Plays small scenes through TestWorld and compares the call log with an exact list, so each test
/// pins both the order of callbacks and the frame number each one ran in. Scene components write to
/// one shared log; a test usually notes the log's count as a mark, acts, runs frames and reads back
/// only what came after the mark. Making the world already loads the first scene, so Awake entries
/// carry frame 0 and the first stepped frame is 1. Posts come from a real second thread that is
/// joined at once, which keeps the expected order free of timing.
/// </summary>
public class FrameOrderTests
{
    /// <summary>
    /// The middle of the 540 by 960 screen, where tile a sits at the world's origin, so a pointer
    /// resting here gives the "Over a" entries.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);
    /// <summary>
    /// Must match the button's anchor in OrderScene: 0.5 × 540 = 270 and 0.9375 × 960 = 900.
    /// </summary>
    private static readonly Vector2 ButtonAt = new(270, 900);

    /// <summary>
    /// The creation order a, b, receiver is the order expected within each phase. Only a is a tile
    /// the pointer can be over, so b never logs an Over.
    /// </summary>
    private static TestWorld OrderScene()
    {
        var scenes = new CodeScenes().Add("A", w =>
        {
            SceneKit.Camera(w);
            SceneKit.Tile<Ticker>(w, "a", 0, 0);
            w.CreateObject("b").AddComponent<Ticker>();
            w.CreateObject("receiver").AddComponent<Logger>();
            var canvas = SceneKit.Canvas(w);
            SceneKit.Button(w, "button", canvas, new Vector2(0.5f, 0.9375f), "Logger.Pressed");
        });
        return new TestWorld(scenes, "A");
    }

    [Fact]
    public void FirstFramesRunInTheDocumentedOrder()
    {
        var test = OrderScene();
        // Two frames' worth of time at 60 frames a second, asked for at frame 0, so it falls due
        // in frame 2.
        test.World.Destroy(test.Object("b"), 2 / 60f);
        Assert.Equal(["Awake a 0", "Awake b 0", "Awake receiver 0"], test.Log.Entries);

        var mark = test.Log.Entries.Count;
        test.Frames(1, Centre.X, Centre.Y);
        // In an object's first frame its routine runs up to its first wait straight after its own
        // Start, before the next object starts. Only from the second frame on do routine steps
        // come after the pointer.
        Assert.Equal([
            "Start a 1", "Routine a 1", "Start b 1", "Routine b 1", "Start receiver 1",
            "Update a 1", "Update b 1", "Update receiver 1",
            "Over a 1",
        ], test.Log.Since(mark));

        // Work posted from another thread between frames runs first in the next one.
        OnAnotherThread(() => test.World.Post(() => test.Log.Add($"Posted {test.World.Frame}")));
        mark = test.Log.Entries.Count;
        test.Frames(1, Centre.X, Centre.Y);
        // b's delayed destroy falls due in frame 2: it still updates and steps its routine, then goes.
        Assert.Equal([
            "Posted 2",
            "Update a 2", "Update b 2", "Update receiver 2",
            "Over a 2",
            "Routine a 2", "Routine b 2",
        ], test.Log.Since(mark));

        mark = test.Log.Entries.Count;
        test.Frames(1, Centre.X, Centre.Y);
        // With b gone, the rest keep their relative order.
        Assert.Equal(["Update a 3", "Update receiver 3", "Over a 3", "Routine a 3"], test.Log.Since(mark));
    }

    [Fact]
    public void PostedWorkRunsInPostedOrderBeforeTheLoadItAsksForAndWhatItPostsWaitsAFrame()
    {
        var scenes = new CodeScenes()
            .Add("A", w => w.CreateObject("first").AddComponent<Logger>())
            .Add("B", w => w.CreateObject("second").AddComponent<Logger>());
        var test = new TestWorld(scenes, "A");
        test.Frames(1);
        var world = test.World;
        var woken = 0;
        // Counted with Interlocked because the handler may run on the thread that posts.
        world.FrameRequested += () => Interlocked.Increment(ref woken);
        // Takes whatever request the load and first frame left behind, so the one found below can
        // only come from the posts.
        world.TakeFrameRequest();

        // Two workers, one after the other: the first wakes the frame, the second's news waits for any frame.
        OnAnotherThread(() => world.Post(() =>
        {
            test.Log.Add($"Posted load {world.Frame}");
            // The load waits until the rest of this frame's posted work is done: "Posted quietly
            // 2" still comes before "Awake second 2". The new scene then starts and updates in the
            // same frame.
            world.LoadScene("B");
            // Posted while posted work is running, so it logs frame 3, not 2. Work that posts
            // itself again therefore cannot keep a frame from ending.
            world.Post(() => test.Log.Add($"Posted again {world.Frame}"));
        }));
        OnAnotherThread(() => world.Post(() => test.Log.Add($"Posted quietly {world.Frame}"), wake: false));
        Assert.Equal(1, woken);
        Assert.True(world.TakeFrameRequest());

        var mark = test.Log.Entries.Count;
        test.Frames(2);
        Assert.Equal([
            "Posted load 2", "Posted quietly 2", "Awake second 2", "Start second 2", "Update second 2",
            "Posted again 3", "Update second 3",
        ], test.Log.Since(mark));
    }

    [Fact]
    public void UiClickComesBetweenUpdatesAndRoutinesAndTakesThePointerFromTheWorld()
    {
        var test = OrderScene();
        test.Frames(3);
        var mark = test.Log.Entries.Count;
        // A click takes two frames, press in 4 and release in 5, and the button acts on the
        // release. No destroy was asked for here, so b is still present.
        test.Click(ButtonAt);
        Assert.Equal([
            "Update a 4", "Update b 4", "Update receiver 4", "Routine a 4", "Routine b 4",
            "Update a 5", "Update b 5", "Update receiver 5", "Pressed receiver 5", "Routine a 5", "Routine b 5",
        ], test.Log.Since(mark));
    }

    // The child takes its sibling along when it goes: told once the tree is whole, it may destroy what it likes, and
    // a sibling going anyway is told once.
    [Theory]
    [InlineData("itself", new[] { "Ended child 1", "Ended sibling 1" }, "parent")]
    [InlineData("with its parent", new[] { "Ended child 1", "Ended sibling 1" }, "")]
    [InlineData("by a scene load", new[] { "Ended child 2", "Ended sibling 2", "Awake other 2" }, "other")]
    public void A_controller_is_told_once_when_its_object_goes_and_may_destroy_another_then(string how, string[] told, string left)
    {
        var scenes = new CodeScenes()
            .Add("A", w =>
            {
                var parent = w.CreateObject("parent");
                w.CreateObject("child", parent).AddComponent<Ender>().TakesAlong = "parent/sibling";
                w.CreateObject("sibling", parent).AddComponent<Ender>();
            })
            .Add("B", w => w.CreateObject("other").AddComponent<Logger>());
        var test = new TestWorld(scenes, "A");
        test.Frames(1);
        var mark = test.Log.Entries.Count;

        // A destroy asked for between frames tells the controllers at once, while the frame is
        // still 1; a scene load is carried out by the next frame, hence the 2 in its expected
        // entries.
        if (how == "by a scene load") test.World.LoadScene("B");
        else test.World.Destroy(test.Object(how == "itself" ? "parent/child" : "parent"));
        test.Frames(2);

        // Start and Update entries are dropped, but Ended and Awake stay in one list, so the old
        // scene's ends are also checked to come before the new scene's Awake.
        Assert.Equal(told, test.Log.Since(mark).Where(e => e.StartsWith("Ended", StringComparison.Ordinal) || e.StartsWith("Awake", StringComparison.Ordinal)));
        Assert.Equal(left, string.Join(' ', test.World.EnumerateObjects().Select(o => o.Path)));
    }

    /// <summary>
    /// Joins before returning, so the work is surely posted when the caller runs the next frame or
    /// posts again.
    /// </summary>
    private static void OnAnotherThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void ObjectsMadeOrDestroyedInACallbackJoinOrLeaveSafely()
    {
        var scenes = new CodeScenes().Add("A", w =>
        {
            w.CreateObject("spawner").AddComponent<Spawner>();
            w.CreateObject("victim").AddComponent<Logger>();
        });
        var test = new TestWorld(scenes, "A");
        test.Frames(2);
        // The spawned object wakes inside the spawner's update but has its Start and first Update
        // only in frame 2. The victim starts in frame 1 and has no Update entry, since it is gone
        // before its turn comes.
        Assert.Equal([
            "Awake spawner 0", "Awake victim 0",
            "Start spawner 1", "Start victim 1",
            "Update spawner 1", "Awake spawned 1",
            "Start spawned 2", "Update spawner 2", "Update spawned 2",
        ], test.Log.Entries);
    }
}
