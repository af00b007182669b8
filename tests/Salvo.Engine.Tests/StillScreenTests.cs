// The live loop over a still world: it sleeps until the next timed change, input or frame request, the frame that
// wakes reaches what it waited for, and a stall is still clamped. The clock is the test's own.
using System.Collections;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public sealed class StillScreenTests
{
    private const float Refresh = (float)ClockedPlatform.Refresh;

    [Theory]
    [InlineData(0.25)]
    [InlineData(2.5)]
    [InlineData(1234.5)]
    public void ASleepEndsAtARoutinesWaitAndTheFrameThatWakesReachesIt(double wait)
    {
        var (platform, driver, probe) = Live(p => p.StartRoutine(HideAfter(p, (float)wait)));

        driver.RunInteractive();

        // The first frame is drawn, the next shows the same and lets the loop sleep; the wait's frame changes the
        // picture, and the one after it is still again.
        Assert.Equal([true, false, true, false], platform.Frames.Select(f => f.Shown));
        Assert.Equal([platform.Frames[1].Began + ((float)wait - platform.Frames[1].Time), double.PositiveInfinity], platform.Sleeps);
        Assert.Equal(3, probe.HiddenAtFrame);
        // A float step rounded up, never down: the wait is reached, by no more than a float's rounding.
        Assert.InRange(probe.HiddenAtTime - (float)wait, 0, 1e-4);
        Assert.True(platform.SleptForever);
    }

    [Fact]
    public void AStallDuringASleepAddsNoMoreThanTheLongestStepBeyondIt()
    {
        var (platform, driver, probe) = Live(p => p.StartRoutine(HideAfter(p, 2.5f)));
        // The machine is suspended for half a minute while the loop sleeps.
        platform.StallAt(1, 30);

        driver.RunInteractive();

        Assert.Equal(3, probe.HiddenAtFrame);
        Assert.Equal(2.6, probe.HiddenAtTime, 1e-5);
    }

    [Fact]
    public void AStallWhileSomethingMovesIsClampedToTheLongestStep()
    {
        var (platform, driver, probe) = Live(p => p.World.Tweens.ScaleTo(p.Object, 3, 1f, Ease.Linear));
        platform.StallAt(0.5, 30);

        driver.RunInteractive();

        var steps = platform.Frames.Skip(1).Select(f => f.Step).ToList();
        Assert.Single(steps, s => s == 0.1f);
        Assert.All(steps.Where(s => s != 0.1f), s => Assert.Equal(Refresh, s, 1e-6f));
        Assert.Equal(3, probe.Object.LocalScale.X);
    }

    [Fact]
    public void InputWakesTheSleepAtOnceActsInThatFrameAndTheWaitStillEndsOnTime()
    {
        var (platform, driver, probe) = Live(p => p.StartRoutine(HideAfter(p, 2.5f)));
        platform.At(1, i => i.KeyPressed(Key.Space));

        driver.RunInteractive();

        var key = platform.Frames.Single(f => f.Frame == probe.SpaceAtFrame);
        Assert.Equal(1, key.Began);
        Assert.Equal(1 - ClockedPlatform.Refresh, key.Step, 1e-6);
        // The key frame is followed by one more at the refresh pace, then the loop sleeps until the wait's time.
        Assert.Equal(probe.SpaceAtFrame + 2, probe.HiddenAtFrame);
        Assert.InRange(probe.HiddenAtTime - 2.5, 0, 1e-6);
    }

    [Fact]
    public void ATweenRunsAtTheRefreshPaceAndTheLoopSleepsOnceItEnds()
    {
        var (platform, driver, probe) = Live(p => p.World.Tweens.ScaleTo(p.Object, 2, 0.5f, Ease.Linear));

        driver.RunInteractive();

        Assert.Equal(2, probe.Object.LocalScale.X);
        Assert.All(platform.Frames.Skip(1), f => Assert.Equal(Refresh, f.Step, 1e-6f));
        // Thirty frames reach half a second; the one after the tween's last looks the same and the loop sleeps.
        Assert.InRange(platform.Frames.Count, 31, 33);
        Assert.Equal([double.PositiveInfinity], platform.Sleeps);
    }

    [Fact]
    public void ADelayedDestroyIsWaitedForLikeARoutine()
    {
        var (platform, driver, probe) = Live(p => p.World.Destroy(p.Object, 1.25f));

        driver.RunInteractive();

        Assert.True(probe.Object.IsDestroyed);
        Assert.Equal(4, platform.Frames.Count);
        Assert.InRange(platform.Frames[2].Time - 1.25, 0, 1e-6);
    }

    [Fact]
    public void AWakeAtATimeEndsTheSleepThenAndIsAnsweredOnce()
    {
        var (platform, driver, _) = Live(p =>
        {
            p.World.WakeAt(0.75);
            p.World.WakeAt(0.75);
        });

        driver.RunInteractive();

        Assert.Equal(2, platform.Sleeps.Count);
        Assert.InRange(platform.Frames[2].Time - 0.75, 0, 1e-6);
        Assert.Equal(double.PositiveInfinity, platform.Sleeps[^1]);
    }

    // News from another thread: a flag and a frame request, or the news posted to the frame.
    [Theory]
    [InlineData("request")]
    [InlineData("post")]
    public void AFrameRequestOrAPostFromAnotherThreadWakesASleepWithNoLimit(string how)
    {
        var platform = new ClockedPlatform { Look = Look, BlockUntilWoken = true };
        var (_, driver, probe) = Live(platform, p =>
        {
            var world = p.World;
            new Thread(() =>
            {
                // Once the loop sleeps with nothing due, news arrives from this thread.
                if (!platform.Sleeping.Wait(TimeSpan.FromSeconds(30))) return;
                if (how == "post") world.Post(() => p.News = 1);
                else
                {
                    Volatile.Write(ref p.News, 1);
                    world.RequestFrame();
                }
            })
            { IsBackground = true }.Start();
        });

        driver.RunInteractive();

        Assert.Equal([double.PositiveInfinity], platform.Sleeps);
        Assert.Equal(3, probe.NewsAtFrame);
    }

    [Fact]
    public void ARequestMadeDuringAFrameIsAnsweredByAnotherFrameNotASleep()
    {
        var (platform, driver, _) = Live(p => p.RequestEveryFrameUntil = 5);

        driver.RunInteractive();

        // Frames 1 to 4 ask for a frame; the fifth answers the last request and the loop sleeps after it.
        Assert.Equal(5, platform.Frames.Count);
        Assert.All(platform.Frames.Skip(1), f => Assert.Equal(Refresh, f.Step, 1e-6f));
        Assert.Equal([double.PositiveInfinity], platform.Sleeps);
    }

    private static IEnumerator HideAfter(Probe probe, float seconds)
    {
        yield return new WaitSeconds(seconds);
        probe.Hide();
    }

    // The picture: every object by name, whether it shows and its scale.
    private static string Look(World world) =>
        string.Join(";", world.EnumerateObjects().Select(o => $"{o.Name}:{o.ActiveSelf}:{o.LocalScale.X}"));

    private static (ClockedPlatform Platform, FrameDriver Driver, Probe Probe) Live(Action<Probe> start) =>
        Live(new ClockedPlatform { Look = Look }, start);

    private static (ClockedPlatform Platform, FrameDriver Driver, Probe Probe) Live(ClockedPlatform platform, Action<Probe> start)
    {
        Probe? probe = null;
        var scenes = new CodeScenes().Add("A", w =>
        {
            probe = w.CreateObject("probe").AddComponent<Probe>();
            probe.OnStart = start;
            w.CreateObject("flag");
        });
        var world = new TestWorld(scenes, "A").World;
        platform.Attach(world);
        return (platform, new FrameDriver(world, platform), probe!);
    }

    private sealed class Probe : Controller
    {
        public Action<Probe>? OnStart;
        public long HiddenAtFrame = -1;
        public double HiddenAtTime = -1;
        public long SpaceAtFrame = -1;
        public long NewsAtFrame = -1;
        public int News;
        public int RequestEveryFrameUntil;

        public void Hide()
        {
            World.FindObject("flag")!.ActiveSelf = false;
            HiddenAtFrame = World.Frame;
            HiddenAtTime = World.Time;
        }

        protected internal override void Start() => OnStart?.Invoke(this);

        protected internal override void Update()
        {
            if (World.Keyboard.WasPressed(Key.Space)) SpaceAtFrame = World.Frame;
            if (NewsAtFrame < 0 && Volatile.Read(ref News) == 1)
            {
                NewsAtFrame = World.Frame;
                World.Quit();
            }
            if (World.Frame < RequestEveryFrameUntil) World.RequestFrame();
        }
    }
}
