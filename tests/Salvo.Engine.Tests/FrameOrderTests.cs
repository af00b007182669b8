// The one frame order: input, load, starts, updates, pointer, routines, delayed destroys; callbacks may change the scene.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class FrameOrderTests
{
    private static readonly Vector2 Centre = new(270, 480);
    private static readonly Vector2 ButtonAt = new(270, 900);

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
        test.World.Destroy(test.Object("b"), 2 / 60f);
        Assert.Equal(["Awake a 0", "Awake b 0", "Awake receiver 0"], test.Log.Entries);

        var mark = test.Log.Entries.Count;
        test.Frames(1, Centre.X, Centre.Y);
        Assert.Equal([
            "Start a 1", "Routine a 1", "Start b 1", "Routine b 1", "Start receiver 1",
            "Update a 1", "Update b 1", "Update receiver 1",
            "Over a 1",
        ], test.Log.Since(mark));

        mark = test.Log.Entries.Count;
        test.Frames(1, Centre.X, Centre.Y);
        // b's delayed destroy falls due in frame 2: it still updates and steps its routine, then goes.
        Assert.Equal([
            "Update a 2", "Update b 2", "Update receiver 2",
            "Over a 2",
            "Routine a 2", "Routine b 2",
        ], test.Log.Since(mark));

        mark = test.Log.Entries.Count;
        test.Frames(1, Centre.X, Centre.Y);
        Assert.Equal(["Update a 3", "Update receiver 3", "Over a 3", "Routine a 3"], test.Log.Since(mark));
    }

    [Fact]
    public void UiClickComesBetweenUpdatesAndRoutinesAndTakesThePointerFromTheWorld()
    {
        var test = OrderScene();
        test.Frames(3);
        var mark = test.Log.Entries.Count;
        test.Click(ButtonAt);
        Assert.Equal([
            "Update a 4", "Update b 4", "Update receiver 4", "Routine a 4", "Routine b 4",
            "Update a 5", "Update b 5", "Update receiver 5", "Pressed receiver 5", "Routine a 5", "Routine b 5",
        ], test.Log.Since(mark));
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
        Assert.Equal([
            "Awake spawner 0", "Awake victim 0",
            "Start spawner 1", "Start victim 1",
            "Update spawner 1", "Awake spawned 1",
            "Start spawned 2", "Update spawner 2", "Update spawned 2",
        ], test.Log.Entries);
    }
}
