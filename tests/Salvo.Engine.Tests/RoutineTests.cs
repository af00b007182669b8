// Timed routines: the first step runs inside the start call, waits resume on the right frame, routines end with their scene.
using System.Collections;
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
        var run = new ClockedRun();
        run.Start(seconds);
        run.Frames(framesLater + 5);
        // Started at frame 1, so the wait counts from frame 1's time.
        Assert.Equal([1, 1 + framesLater], run.StepFrames);
    }

    [Theory]
    [InlineData(new[] { 0.5, 0.999, 1.5 }, 3)]
    [InlineData(new[] { 2.5 }, 1)]
    [InlineData(new[] { 0.4, 1.0 }, 2)]
    [InlineData(new[] { 0.6, 0.9999999 }, 2)]
    public void UnevenStepsResumeAWaitOnTheFirstFrameAtOrAfterItsTime(double[] frameTimes, int resumedAtFrame)
    {
        // A one-second wait begun at time 0 in frame 0; each entry is the time of the next frame.
        var run = new ClockedRun(startTime: 0);
        run.Start(1f);
        foreach (var time in frameTimes) run.FrameAt(time);
        Assert.Equal([0, resumedAtFrame], run.StepFrames);
    }

    [Fact]
    public void WaitsAddUpAcrossStepsWithoutDrift()
    {
        // Ten half-second waits end at 5 s after the start, frame 301, not a frame early or late.
        var run = new ClockedRun();
        run.Start(Enumerable.Repeat<float?>(0.5f, 10).ToArray());
        run.Frames(320);
        Assert.Equal(Enumerable.Range(0, 11).Select(i => 1 + 30L * i), run.StepFrames);
    }

    [Fact]
    public void NullWaitsOneFrame()
    {
        var run = new ClockedRun();
        run.Start(null, null);
        run.Frames(5);
        Assert.Equal([1, 2, 3], run.StepFrames);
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

    private static IEnumerator TwoSeconds(World world)
    {
        yield return new WaitSeconds(2);
        world.GetService<CallLog>().Add($"resumed {world.Frame}");
    }

    private sealed class Idle : Controller;

    // A scheduler on a clock of its own at the fixed step: the test moves the clock and counts the steps that ran.
    private sealed class ClockedRun
    {
        private readonly SeekableClock clock = new();

        public ClockedRun(double startTime = 1.0 / 60)
        {
            Scheduler = new RoutineScheduler(clock);
            if (startTime > 0) clock.Seek(startTime);
        }

        public RoutineScheduler Scheduler { get; }
        public SceneObject Owner { get; } = LooseObject.Create("owner");

        /// <summary>The frame each step ran at; the last is the frame the routine ended.</summary>
        public List<long> StepFrames { get; } = new();

        public void Start(params float?[] waits) => Scheduler.Start(Owner.AddComponent<Idle>(), Steps(waits));

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++) FrameAt(clock.Time + IFrameHost.FixedStep);
        }

        public void FrameAt(double time)
        {
            clock.Seek(time);
            Scheduler.Resume();
        }

        private IEnumerator Steps(float?[] waits)
        {
            foreach (var wait in waits)
            {
                StepFrames.Add(clock.Frame);
                yield return wait is { } seconds ? new WaitSeconds(seconds) : null;
            }
            StepFrames.Add(clock.Frame);
        }
    }
}
