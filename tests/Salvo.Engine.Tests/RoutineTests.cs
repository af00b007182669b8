// Timed routines: the first step runs inside the start call, waits resume on the right frame, routines end with their scene.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class RoutineTests
{
    private static TestWorld WorldWithWaiter(params float?[] waits)
    {
        var scenes = new CodeScenes()
            .Add("A", w => w.CreateObject("waiter").AddComponent<Waiter>().Waits = waits)
            .Add("Empty", _ => { });
        return new TestWorld(scenes, "A");
    }

    [Fact]
    public void FirstStepRunsInsideStartRoutine()
    {
        var test = WorldWithWaiter(1f);
        test.Frames(1);
        Assert.Equal(["Awake waiter 0", "Start waiter 1", "before StartRoutine", "Step0 waiter 1", "after StartRoutine"], test.Log.Entries);
    }

    [Theory]
    [InlineData(2f, 120)]
    [InlineData(0.5f, 30)]
    [InlineData(1f / 60, 1)]
    [InlineData(0f, 1)]
    public void WaitResumesOnTheFirstFrameAtOrAfterItsTime(float seconds, int framesLater)
    {
        var test = WorldWithWaiter(seconds);
        test.Frames(framesLater + 5);
        // Started in frame 1's start callback, so the wait counts from frame 1's time.
        Assert.Contains($"Done waiter {1 + framesLater}", test.Log.Entries);
    }

    [Fact]
    public void WaitsAddUpAcrossStepsWithoutDrift()
    {
        // Ten half-second waits end at 5 s after the start, frame 301, not a frame early or late.
        var test = WorldWithWaiter(Enumerable.Repeat<float?>(0.5f, 10).ToArray());
        test.Frames(320);
        Assert.Equal(["Step1 waiter 31", "Step9 waiter 271", "Done waiter 301"],
            test.Log.Entries.Where(e => e is "Step1 waiter 31" || e.StartsWith("Step9") || e.StartsWith("Done")));
    }

    [Fact]
    public void NullWaitsOneFrame()
    {
        var test = WorldWithWaiter(null, null);
        test.Frames(5);
        Assert.Equal(["Step0 waiter 1", "Step1 waiter 2", "Done waiter 3"], test.Log.Entries.Where(e => e.StartsWith("Step") || e.StartsWith("Done")));
    }

    [Fact]
    public void RoutineOfAReplacedSceneNeverResumes()
    {
        var test = WorldWithWaiter(1f);
        test.Frames(10);
        test.World.LoadScene("Empty");
        test.Frames(200);
        Assert.DoesNotContain(test.Log.Entries, e => e.StartsWith("Done"));
        Assert.Equal(0, test.World.Routines.Count);
    }

    [Fact]
    public void RoutineOfADestroyedObjectNeverResumes()
    {
        var test = WorldWithWaiter(null, 1f);
        test.Frames(1);
        test.World.Destroy(test.Object("waiter"));
        test.Frames(100);
        Assert.DoesNotContain(test.Log.Entries, e => e.StartsWith("Step1") || e.StartsWith("Done"));
    }

    [Fact]
    public void RoutineStartedAtLoadCountsFromLaunch()
    {
        // Started in the creation callback, before frame 1: a 2 s wait ends at frame 120.
        var scenes = new CodeScenes().Add("A", w =>
        {
            var obj = w.CreateObject("early");
            var logger = obj.AddComponent<Logger>();
            logger.StartRoutine(TwoSeconds(w));
        });
        var test = new TestWorld(scenes, "A");
        test.Frames(125);
        Assert.Equal(["resumed 120"], test.Log.Entries.Where(e => e.StartsWith("resumed")));
    }

    private static System.Collections.IEnumerator TwoSeconds(World world)
    {
        yield return new WaitSeconds(2);
        world.GetService<CallLog>().Add($"resumed {world.Frame}");
    }
}
