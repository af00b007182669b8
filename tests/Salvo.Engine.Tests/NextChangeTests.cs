// What a host sleeping through a still screen reads after a frame: when time alone next changes the world.
using System.Collections;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// Builds a small world around a Setup controller, whose Start runs the test's own callback in
/// frame 1, and then compares NextChangeTime with the expected time. An answer equal to the current
/// time means there is work for the very next frame, a later one is when a wait, wake or delayed
/// destroy falls due, and positive infinity means time alone changes nothing. The table cases take
/// one reading after one frame; the separate tests read after more frames or after a destroy.
/// </summary>
public sealed class NextChangeTests
{
    private const double Now = 1.0 / 60;

    // Each case sets up at the start of frame 1 (time 1/60); the next change is read after that frame.
    private static readonly Dictionary<string, (Action<Setup> Build, double NextChange)> Cases = new()
    {
        ["nothing"] = (_ => { }, double.PositiveInfinity),
        ["a routine waiting 2 s"] = (s => s.StartRoutine(Wait(new WaitSeconds(2))), Now + 2),
        ["a routine waiting a frame"] = (s => s.StartRoutine(Wait(null)), Now),
        ["a routine waiting on a condition that does not hold"] = (s => s.StartRoutine(Wait(new WaitUntil(() => false))), double.PositiveInfinity),
        ["a routine waiting on a condition that holds"] = (s =>
        {
            // The routine enters its wait while Ready is still false, and Ready turns true only
            // afterwards. The expected answer therefore depends on the condition as it stands
            // after the frame, not on its value when the wait began.
            s.StartRoutine(Wait(new WaitUntil(() => s.Ready)));
            s.Ready = true;
        }, Now),
        ["the earliest of two waits"] = (s =>
        {
            // The shorter wait is started second, so an answer taken from the first routine alone
            // would fail.
            s.StartRoutine(Wait(new WaitSeconds(3)));
            s.StartRoutine(Wait(new WaitSeconds(0.5f)));
        }, Now + 0.5f),
        ["a tween"] = (s => s.World.Tweens.ScaleTo(s.Object, 2, 1), Now),
        ["a delayed destroy"] = (s => s.World.Destroy(s.World.CreateObject("doomed"), 1.5f), Now + 1.5f),
        ["a wake"] = (s => s.World.WakeAt(4), 4),
        ["a wake at a time already reached"] = (s => s.World.WakeAt(0), Now),
        ["a scene load"] = (s => s.World.LoadScene("A"), Now),
        ["a controller still to start"] = (s => s.World.CreateObject("late").AddComponent<Setup>(), Now),
        ["an inactive controller still to start"] = (s =>
        {
            // The object is switched off before the controller is added, so its Start waits on an
            // activation, which the passing of time does not bring.
            var late = s.World.CreateObject("late");
            late.ActiveSelf = false;
            late.AddComponent<Setup>();
        }, double.PositiveInfinity),
        ["live particles"] = (s => Burst(s, repeat: 0), Now),
        ["particles that repeat"] = (s => Burst(s, repeat: 0.5f), Now),
        ["particles of an inactive object"] = (s => Burst(s, repeat: 0.5f).Object.ActiveSelf = false, double.PositiveInfinity),
    };

    /// <summary>
    /// The theory receives names and looks the case up by key, because delegates do not serialize
    /// as test data. Names must be unique: a repeated key in the table would silently replace the
    /// earlier case.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void TheNextChangeIsTheEarliestThingTimeAloneChanges(string name)
    {
        var (build, expected) = Cases[name];
        var test = WorldWith(build);

        test.Frames(1);

        Assert.Equal(expected, test.World.NextChangeTime(), 1e-6);
    }

    [Fact]
    public void ParticlesThatBurstOnceStopCountingOnceTheirLifetimeIsOver()
    {
        var test = WorldWith(s => Burst(s, repeat: 0).Lifetime = 0.5f);

        // Frame 30 is at 0.5 s, only 29/60 s after the burst was made in frame 1, so its particles
        // still live. Frame 32 is 31/60 s after it, past the half-second lifetime.
        test.Frames(30);
        Assert.Equal(test.World.Time, test.World.NextChangeTime());
        test.Frames(2);
        Assert.Equal(double.PositiveInfinity, test.World.NextChangeTime());
    }

    [Fact]
    public void AWakeIsAnsweredByTheFrameThatReachesItAndForgotten()
    {
        var test = WorldWith(s => s.World.WakeAt(0.5));

        // Frame 29 is at about 0.483 s, short of the wake; frame 30 reaches 0.5 s and uses it up.
        test.Frames(29);
        Assert.Equal(0.5, test.World.NextChangeTime(), 1e-9);
        test.Frames(1);
        Assert.Equal(double.PositiveInfinity, test.World.NextChangeTime());
    }

    [Fact]
    public void ADestroyedOwnersRoutinesAndParticlesNoLongerCount()
    {
        var test = WorldWith(s =>
        {
            s.StartRoutine(Wait(null));
            Burst(s, repeat: 1);
        });
        test.Frames(1);

        // No frame runs between the destroy and the reading, so the owner's work must stop
        // counting at once. The burst goes too, being a child of the destroyed object.
        test.World.Destroy(test.Object("setup"));

        Assert.Equal(double.PositiveInfinity, test.World.NextChangeTime());
    }

    private static TestWorld WorldWith(Action<Setup> build)
    {
        var scenes = new CodeScenes().Add("A", w => w.CreateObject("setup").AddComponent<Setup>().Build = build);
        return new TestWorld(scenes, "A");
    }

    private static IEnumerator Wait(object? instruction)
    {
        yield return instruction;
    }

    /// <summary>
    /// A repeat of 0 bursts once. The component is returned so that a case can still shorten its
    /// lifetime or switch its object off.
    /// </summary>
    private static ParticleBurst Burst(Setup s, float repeat)
    {
        var burst = s.World.CreateObject("burst", s.Object).AddComponent<ParticleBurst>();
        burst.Repeat = repeat;
        return burst;
    }

    private sealed class Setup : Controller
    {
        public Action<Setup>? Build;
        public bool Ready;

        protected internal override void Start()
        {
            // Build is cleared before the call so that it is used once. A Setup that was given no
            // Build does nothing here, which the "late" objects rely on.
            var build = Build;
            Build = null;
            build?.Invoke(this);
        }
    }
}
