// Fixture controllers that write their callbacks to the world's call log.
using System.Collections;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>Logs every callback as "Callback name frame"; taps are releases seen while the pointer is over it.</summary>
public class Logger : Controller
{
    protected CallLog Log => World.GetService<CallLog>();

    protected void Write(string what) => Log.Add($"{what} {Object.Name} {World.Frame}");

    protected internal override void Awake() => Write("Awake");
    protected internal override void Start() => Write("Start");
    protected internal override void Update() => Write("Update");

    protected internal override void OnPointerOver()
    {
        Write("Over");
        if (World.Pointer.ReleasedThisFrame) Write("Tap");
    }

    /// <summary>A button's action.</summary>
    public void Pressed() => Write("Pressed");
}

/// <summary>Starts a routine from Start that logs each step and waits the given seconds (null waits one frame).</summary>
public sealed class Waiter : Logger
{
    /// <summary>Set by the test before the first frame.</summary>
    public float?[] Waits = [];

    protected internal override void Start()
    {
        Write("Start");
        Log.Add("before StartRoutine");
        StartRoutine(Steps());
        Log.Add("after StartRoutine");
    }

    protected internal override void Update() { }

    private IEnumerator Steps()
    {
        for (var i = 0; i < Waits.Length; i++)
        {
            Write($"Step{i}");
            yield return Waits[i] is { } seconds ? new WaitSeconds(seconds) : null;
        }
        Write("Done");
    }
}

/// <summary>Survives loads; a second copy removes itself in its creation callback.</summary>
public sealed class Keeper : Controller
{
    // One per test thread: xunit runs test classes side by side.
    [ThreadStatic] public static Keeper? Instance;

    protected internal override void Awake()
    {
        if (Instance is not null && !Instance.Object.IsDestroyed)
        {
            World.GetService<CallLog>().Add($"second copy {Object.CreationIndexForTests()} removed");
            World.Destroy(Object);
            return;
        }
        Instance = this;
        World.KeepAcrossLoads(Object);
    }

    protected internal override void Start() => World.GetService<CallLog>().Add($"Keeper start {World.Frame}");
}

internal static class ObjectTestExtensions
{
    public static long CreationIndexForTests(this SceneObject obj) => obj.CreationIndex;
}

/// <summary>A logger that also runs a routine logging one step a frame, forever.</summary>
public sealed class Ticker : Logger
{
    protected internal override void Start()
    {
        base.Start();
        StartRoutine(Ticks());
    }

    private IEnumerator Ticks()
    {
        while (true)
        {
            Write("Routine");
            yield return null;
        }
    }
}

/// <summary>In its first update creates a logged object and destroys the object named "victim".</summary>
public sealed class Spawner : Logger
{
    protected internal override void Update()
    {
        base.Update();
        if (World.Frame != 1) return;
        World.CreateObject("spawned").AddComponent<Logger>();
        World.Destroy(World.FindObject("victim")!);
    }
}
