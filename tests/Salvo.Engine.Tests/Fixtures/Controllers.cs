// Fixture controllers that write their callbacks to the world's call log.
using System.Collections;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>Logs every callback as "Callback name frame"; a tap is logged where the pointer over it taps.</summary>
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
        if (World.Pointer.TappedThisFrame) Write("Tap");
        if (World.Pointer.SecondaryTappedThisFrame) Write("RTap");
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

/// <summary>Receives button actions and counts them; refers to its controls by field.</summary>
public sealed class Clicker : Controller
{
    public Button? goButton;
    public Panel? overlay;
    public int goCount;
    public int secretCount;
    public int count = 3;

    public void Go() => goCount++;
    public void Secret() => secretCount++;
    public void ShowOverlay() => overlay!.Show();
}

/// <summary>Counts taps on its tile and remembers the frame of the last one.</summary>
public sealed class Tapped : Controller
{
    public int taps;
    public long lastTapFrame;
    public int secondaryTaps;

    protected internal override void OnPointerOver()
    {
        if (World.Pointer.SecondaryTappedThisFrame) secondaryTaps++;
        if (!World.Pointer.TappedThisFrame) return;
        taps++;
        lastTapFrame = World.Frame;
    }
}

/// <summary>A game-side base class: its fields, private ones too, belong in the dump.</summary>
public abstract class RecordBase : Controller
{
    protected int baseCount = 4;
    private readonly string secret = "kept";

    public string Secret => secret;
}

/// <summary>One field of every kind the dump writes.</summary>
public sealed class Record : RecordBase
{
    public Sprite? icon;
    public AudioClip? clip;
    public Template? tile;
    public SceneObject? target;
    public Panel? panel;
    public SceneObject? gone;
    public List<Tapped> tiles = new();
    public int[][] grid = [[1, 2], [3]];
    public float half = 2.5f;
    public float third = 1f / 3;
    public double big = 1234567.89;
    public bool flag = true;
    public string? nothing;
    public Ease ease = Ease.OutQuad;
    public Color tint = new(255, 0, 0, 128);
    private readonly int hidden = 7;
    public string Auto { get; set; } = "auto";

    public int Hidden => hidden;
}

/// <summary>Draws random numbers at start and on every tap, keeping them all.</summary>
public sealed class Dealer : Controller
{
    public List<int> draws = new();

    protected internal override void Start()
    {
        for (var i = 0; i < 10; i++) draws.Add(World.Random.Range(0, 100));
    }

    protected internal override void OnPointerOver()
    {
        if (World.Pointer.TappedThisFrame) draws.Add(World.Random.Range(0, 1000));
    }
}

/// <summary>Logs its end; when told to, takes another object with it.</summary>
public sealed class Ender : Logger
{
    /// <summary>The path of an object to destroy when this one goes.</summary>
    public string? TakesAlong;

    protected internal override void Update() { }

    protected internal override void OnDestroy()
    {
        Write("Ended");
        if (TakesAlong is not null && World.FindObject(TakesAlong) is { } other) World.Destroy(other);
    }
}
