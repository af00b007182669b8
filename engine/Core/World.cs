// The running game: the open scene, survivors, time, input and the frame order.
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Salvo.Engine;

/// <summary>Screen size in pixels.</summary>
public readonly record struct ScreenSize(int Width, int Height)
{
    /// <summary>The largest side a screen size may ask for: more than any display shows, and far from what a GPU refuses.</summary>
    public const int MaxSide = 16384;

    /// <summary>Width divided by height, as a float division.</summary>
    public float Aspect => (float)Width / Height;
}

/// <summary>Everything that varies between runs, handed in by the host.</summary>
public sealed class WorldServices
{
    public required IRandomSource Random { get; init; }
    public required ISettingsStore Settings { get; init; }
    public required ISceneSource Scenes { get; init; }
    public ScreenSize Screen { get; init; } = new(540, 960);

    /// <summary>Extra services by type (the advertising SDK, for one).</summary>
    public IReadOnlyDictionary<Type, object> Extras { get; init; } = new Dictionary<Type, object>();

    /// <summary>Extra script commands and dump sections.</summary>
    public AutomationExtensions Automation { get; init; } = new();
}

/// <summary>
/// The scene engine at run time. One call of <see cref="RunFrame"/> is one frame, always in this order:
/// 1 input, then the actions other threads posted (<see cref="Post"/>), 2 pending scene load, 3 start callbacks,
/// 4 per-frame callbacks, 5 pointer (UI clicks, then world hover), 6 routines and tweens, 7 delayed destroys.
/// The host draws after that. Callbacks may create and destroy objects in every phase.
/// </summary>
public sealed class World
{
    // Times are sums of frame steps; comparisons allow for their rounding.
    private const double TimeEpsilon = 1e-6;

    private readonly List<SceneObject> roots = new();
    private readonly List<Controller> controllers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Controller> controllerSnapshot = new();
    private readonly List<(SceneObject Target, double Due)> delayedDestroys = new();
    private readonly List<ParticleBurst> bursts = new();
    private readonly List<double> wakeTimes = new();
    private readonly Dictionary<Type, object> extras;
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly FrameClock clock = new();

    // The copies of templates made by code that bind keys of their own; a copy leaves with its root.
    private readonly ConditionalWeakTable<SceneObject, KeyBindings> templateKeys = new();

    private readonly PointerGesture gesture;
    private string? pendingScene;
    private long creationCounter;
    private int frameRequested;

    public World(WorldServices services)
    {
        Random = services.Random;
        Settings = services.Settings;
        Scenes = services.Scenes;
        Screen = services.Screen;
        extras = new Dictionary<Type, object>(services.Extras);
        Automation = services.Automation;
        Routines = new RoutineScheduler(clock);
        Tweens = new TweenRunner(clock);
        Pointer = new PointerState();
        gesture = new PointerGesture(this);
        Ui = new UiSystem(this);
    }

    /// <summary>Uniform random integers for the game.</summary>
    public IRandomSource Random { get; }

    /// <summary>The persistent integer store.</summary>
    public ISettingsStore Settings { get; }

    /// <summary>Where scenes and templates come from.</summary>
    public ISceneSource Scenes { get; }

    /// <summary>The screen size in pixels; the host or a script may change it between frames.</summary>
    public ScreenSize Screen { get; set; }

    /// <summary>The pointer as of this frame.</summary>
    public PointerState Pointer { get; }

    /// <summary>Keys pressed in this frame; hosts and scripts queue presses on it between frames.</summary>
    public KeyboardState Keyboard { get; } = new();

    /// <summary>Extra script commands and dump sections of the libraries this world was set up with.</summary>
    public AutomationExtensions Automation { get; }

    /// <summary>Running routines.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>Running tweens.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>Layout and hit testing of the UI.</summary>
    public UiSystem Ui { get; }

    /// <summary>How the player wants the screen drawn: colours, text size, motion.</summary>
    public Look Look { get; } = new();

    /// <summary>Clips asked to play, for the host.</summary>
    public AudioQueue Audio { get; } = new();

    /// <summary>The first live camera, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in cameras)
                if (!camera.Object.IsDestroyed) return camera;
            return null;
        }
    }

    /// <summary>Frames run since launch; the first frame is frame 1.</summary>
    public long Frame => clock.Frame;

    /// <summary>Seconds since launch at this frame.</summary>
    public double Time => clock.Time;

    /// <summary>The step of this frame in seconds.</summary>
    public float DeltaTime => clock.DeltaTime;

    /// <summary>Name of the open scene, or "" before the first load.</summary>
    public string CurrentSceneName { get; private set; } = "";

    /// <summary>Scenes loaded since launch: tells one opening of a scene from the next.</summary>
    internal long SceneLoads { get; private set; }

    /// <summary>Set once the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Root objects of the open scene and the survivors, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>A service handed in by the host, e.g. the advertising SDK.</summary>
    public T GetService<T>() where T : class =>
        TryGetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service was given to the world");

    /// <summary>A service handed in by the host, or null when there is none.</summary>
    public T? TryGetService<T>() where T : class => extras.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>Adds a service under its type while the world is set up; a type has one service.</summary>
    public void AddService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!extras.TryAdd(typeof(T), service)) throw new InvalidOperationException($"the world has a {typeof(T).Name} service already");
    }

    /// <summary>Asks for a scene; it replaces the open one at the next frame's load phase.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.HasScene(name)) throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        pendingScene = name;
    }

    /// <summary>Loads a scene at once; only for the host before the first frame.</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplyPendingLoad();
    }

    /// <summary>Asks the application to end after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Asks a host that sleeps through a still screen to run a frame soon: background work that has news for the
    /// frame calls it. Safe from any thread.
    /// </summary>
    public void RequestFrame()
    {
        Volatile.Write(ref frameRequested, 1);
        FrameRequested?.Invoke();
    }

    /// <summary>
    /// Hands an action from any thread to the frame's: it runs in the input phase of the next frame, after the
    /// input, in the order posted. Background work hands its results over this way and never touches a scene object
    /// itself. A post wakes a host sleeping through a still screen, unless <paramref name="wake"/> is false: news that
    /// nobody is looking at waits for whatever frame comes next.
    /// </summary>
    public void Post(Action action, bool wake = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue(action);
        if (wake) RequestFrame();
    }

    /// <summary>True once if a frame was asked for since the last call; the host reads it.</summary>
    public bool TakeFrameRequest() => Interlocked.Exchange(ref frameRequested, 0) == 1;

    /// <summary>Raised on the asking thread by <see cref="RequestFrame"/>, so a host can cut its wait short.</summary>
    public event Action? FrameRequested;

    /// <summary>
    /// Asks a host that sleeps through a still screen to run a frame at this world time: for a controller whose look
    /// changes with time alone (a load that finishes later, say). Call it from the frame's thread; a time already
    /// reached asks for the next frame.
    /// </summary>
    public void WakeAt(double time)
    {
        if (double.IsNaN(time) || double.IsPositiveInfinity(time) || wakeTimes.Contains(time)) return;
        wakeTimes.Add(time);
    }

    /// <summary>
    /// When time alone next changes the world: this frame's time if the next frame does (a tween, a routine waiting a
    /// frame, live particles, a scene load or a start still to run), else the earliest routine wait, delayed destroy or
    /// wake, or +∞ when only input (or <see cref="RequestFrame"/>) can change it. A host reads it after a frame.
    /// </summary>
    public double NextChangeTime()
    {
        if (pendingScene is not null || Tweens.Count > 0) return Time;
        foreach (var controller in controllers)
            if (!controller.Started && controller.Object.ActiveInHierarchy) return Time;
        foreach (var burst in bursts)
            if (burst.Object.ActiveInHierarchy && burst.IsAliveAt(Time)) return Time;
        var next = Routines.NextResumeTime();
        foreach (var (_, due) in delayedDestroys) next = Math.Min(next, due);
        foreach (var time in wakeTimes) next = Math.Min(next, time);
        return Math.Max(next, Time);
    }

    /// <summary>Creates an empty object; a null parent makes a root of the open scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name, parent);
        if (parent is null) roots.Add(obj);
        return obj;
    }

    /// <summary>Creates a copy of a template at a world point, unrotated.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, SceneObject? parent = null)
    {
        var obj = template.Instantiate(this, parent);
        obj.Position = position;
        return obj;
    }

    /// <summary>The keys bound by the file that made the object: its template's for a copy made by code, else the open scene's.</summary>
    public KeyBindings KeysOf(SceneObject obj)
    {
        for (var at = obj; at is not null; at = at.Parent)
            if (templateKeys.TryGetValue(at, out var keys)) return keys;
        return SceneKeys;
    }

    /// <summary>The keys the open scene's file binds.</summary>
    internal KeyBindings SceneKeys { get; set; } = KeyBindings.None;

    /// <summary>Gives a template copy's root the keys of its file.</summary>
    internal void BindKeys(SceneObject root, KeyBindings keys) => templateKeys.AddOrUpdate(root, keys);

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Parent is not null) throw new InvalidOperationException($"only a root object can survive loads, not {obj.Path}");
        obj.SurvivesLoads = true;
    }

    /// <summary>Destroys an object and its children at once; their routines end.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        List<Controller>? ended = null;
        MarkDestroyed(obj, ref ended);
        if (obj.Parent is null) roots.Remove(obj);
        else obj.Parent.RemoveChild(obj);
        // Told once the tree is whole again, so what they do may create and destroy objects.
        if (ended is null) return;
        foreach (var controller in ended) controller.OnDestroy();
    }

    /// <summary>Destroys an object at the delayed-destroy phase of the first frame at or after the delay.</summary>
    public void Destroy(SceneObject obj, float delaySeconds) => delayedDestroys.Add((obj, Time + delaySeconds));

    /// <summary>The first live controller of type T in the open scene and survivors, or null.</summary>
    public T? FindController<T>() where T : Controller
    {
        foreach (var controller in controllers)
            if (controller is T match && !controller.Object.IsDestroyed) return match;
        return null;
    }

    /// <summary>The first live controller whose type has that simple name, or null: how actions, scripts and tools find one by name.</summary>
    public Controller? FindController(string typeName)
    {
        foreach (var controller in controllers)
            if (controller.Kind.Name == typeName && !controller.Object.IsDestroyed) return controller;
        return null;
    }

    /// <summary>Every live object, parents before children, in creation order.</summary>
    public IEnumerable<SceneObject> EnumerateObjects()
    {
        foreach (var root in roots)
            foreach (var obj in Walk(root))
                yield return obj;
    }

    /// <summary>The live object at a slash path from a root, or null.</summary>
    public SceneObject? FindObject(string path)
    {
        var parts = path.Split('/');
        SceneObject? current = null;
        foreach (var root in roots)
            if (!root.IsDestroyed && root.Name == parts[0]) { current = root; break; }
        for (var i = 1; current is not null && i < parts.Length; i++)
            current = current.FindChild(parts[i]);
        return current;
    }

    /// <summary>Runs one frame with the given step and pointer sample.</summary>
    public void RunFrame(float deltaTime, PointerSample pointer)
    {
        // 1. input
        clock.Advance(deltaTime);
        // This frame answers every wake due by now.
        for (var i = wakeTimes.Count - 1; i >= 0; i--)
            if (wakeTimes[i] <= Time + TimeEpsilon) wakeTimes.RemoveAt(i);
        Pointer.Apply(pointer, Screen);
        Keyboard.BeginFrame();
        RunPosted();

        // 2. pending scene load
        ApplyPendingLoad();

        // 3. start callbacks
        TakeControllerSnapshot();
        foreach (var controller in controllerSnapshot)
        {
            if (controller.Started || !controller.Object.ActiveInHierarchy) continue;
            controller.Started = true;
            controller.Start();
        }

        // 4. per-frame callbacks
        TakeControllerSnapshot();
        foreach (var controller in controllerSnapshot)
            if (controller.Started && controller.Object.ActiveInHierarchy) controller.Update();

        // 5. pointer: the UI first, then the world object under the pointer
        DispatchPointer();

        // 6. routines and tweens
        Routines.Resume();
        Tweens.Advance(atOnce: Look.ReducedMotion);

        // 7. delayed destroys
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].Due > Time + TimeEpsilon) continue;
            var target = delayedDestroys[i].Target;
            delayedDestroys.RemoveAt(i);
            Destroy(target);
        }
    }

    internal long NextCreationIndex() => creationCounter++;

    internal void OnComponentCreated(Component component)
    {
        switch (component)
        {
            case Controller controller:
                controllers.Add(controller);
                controller.Awake();
                break;
            case Camera camera:
                cameras.Add(camera);
                break;
            case ParticleBurst burst:
                burst.BornAt = Time;
                bursts.Add(burst);
                break;
        }
    }

    // What is posted while these run (by one of them, or by a worker meanwhile) waits for the next frame.
    private void RunPosted()
    {
        for (var count = posted.Count; count > 0 && posted.TryDequeue(out var action); count--) action();
    }

    private void DispatchPointer()
    {
        var hit = Pointer.IsOnScreen ? Ui.HitTest(Pointer.Position) : default;
        var target = Pointer.IsOnScreen && hit is { Control: null, Blocked: false } ? WorldPicker.Pick(this, Pointer.Position) : null;
        gesture.Follow(Pointer, (object?)hit.Control ?? target);
        if (hit.Control is not null)
        {
            // Controls answer the primary button only.
            if (Pointer.TappedThisFrame)
            {
                if (Ui.PressSound is { } sound) Audio.Play(sound, Time);
                hit.Control.Click();
            }
            return;
        }
        if (target is null) return;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Controller { Started: true } controller && !target.IsDestroyed)
                controller.OnPointerOver();
    }

    private void ApplyPendingLoad()
    {
        if (pendingScene is null) return;
        var name = pendingScene;
        pendingScene = null;
        foreach (var root in roots.ToArray())
            if (!root.SurvivesLoads) Destroy(root);
        delayedDestroys.RemoveAll(d => d.Target.IsDestroyed);
        CurrentSceneName = name;
        SceneLoads++;
        SceneKeys = KeyBindings.None;
        Scenes.Instantiate(this, name);
    }

    private void MarkDestroyed(SceneObject obj, ref List<Controller>? ended)
    {
        obj.IsDestroyed = true;
        foreach (var component in obj.Components)
        {
            if (component is Controller controller)
            {
                controllers.Remove(controller);
                (ended ??= new List<Controller>()).Add(controller);
            }
            if (component is Camera camera) cameras.Remove(camera);
            if (component is ParticleBurst burst) bursts.Remove(burst);
        }
        foreach (var child in obj.Children) MarkDestroyed(child, ref ended);
    }

    private void TakeControllerSnapshot()
    {
        controllerSnapshot.Clear();
        controllerSnapshot.AddRange(controllers);
    }

    private static IEnumerable<SceneObject> Walk(SceneObject obj)
    {
        if (obj.IsDestroyed) yield break;
        yield return obj;
        foreach (var child in obj.Children)
            foreach (var descendant in Walk(child))
                yield return descendant;
    }
}
