// A world built from scenes written in code, run by the real headless host.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>What fixture controllers record, in order; reached through the world's extras.</summary>
public sealed class CallLog
{
    public List<string> Entries { get; } = new();

    public void Add(string entry) => Entries.Add(entry);

    /// <summary>Entries recorded since the mark, for looking at one frame.</summary>
    public List<string> Since(int mark) => Entries.Skip(mark).ToList();
}

/// <summary>Scenes as code: each builds its objects into the world.</summary>
public sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<string, Action<World>> scenes = new(StringComparer.Ordinal);

    public CodeScenes Add(string name, Action<World> build)
    {
        scenes[name] = build;
        return this;
    }

    public bool HasScene(string name) => scenes.ContainsKey(name);

    public void Instantiate(World world, string name) => scenes[name](world);
}

/// <summary>A template whose copy is built by code.</summary>
public sealed class CodeTemplate : Template
{
    private readonly Func<World, SceneObject?, SceneObject> build;

    public CodeTemplate(string name, Func<World, SceneObject?, SceneObject> build) : base(name) => this.build = build;

    public override SceneObject Instantiate(World world, SceneObject? parent) => build(world, parent);
}

/// <summary>A world, its headless host and its call log.</summary>
public sealed class TestWorld
{
    public TestWorld(CodeScenes scenes, string firstScene, long seed = 1, ScreenSize? screen = null,
        ISettingsStore? settings = null, IEnumerable<KeyValuePair<Type, object>>? extras = null, AutomationExtensions? automation = null)
    {
        var services = new Dictionary<Type, object> { [typeof(CallLog)] = Log };
        foreach (var (type, service) in extras ?? []) services[type] = service;
        World = new World(new WorldServices
        {
            Random = new SeededRandom(seed),
            Settings = settings ?? new MemorySettingsStore(),
            Scenes = scenes,
            Screen = screen ?? new ScreenSize(540, 960),
            Extras = services,
            Automation = automation ?? new AutomationExtensions(),
        });
        Host = new HeadlessHost(World);
        World.LoadSceneNow(firstScene);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public CallLog Log { get; } = new();

    /// <summary>Runs frames with the pointer resting at a point (off the screen by default).</summary>
    public void Frames(int count, float x = -1, float y = -1, bool down = false)
    {
        for (var i = 0; i < count; i++) Host.Step(new PointerSample(x, y, down));
    }

    /// <summary>Press at one point in one frame, release at another in the next.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Host.Step(new PointerSample(from.X, from.Y, true));
        Host.Step(new PointerSample(to.X, to.Y, false));
    }

    public void Click(Vector2 at) => Drag(at, at);

    /// <summary>The screen pixel of a world point through the main camera.</summary>
    public Vector2 ScreenOf(SceneObject obj) => World.MainCamera!.WorldToScreen(obj.Position, World.Screen);

    public SceneObject Object(string path) => World.FindObject(path) ?? throw new InvalidOperationException($"no object {path}");
}

/// <summary>Builders for the usual parts of a test scene.</summary>
public static class SceneKit
{
    /// <summary>A camera at the origin showing 10 world units of height.</summary>
    public static SceneObject Camera(World world)
    {
        var obj = world.CreateObject("Main Camera");
        obj.Position = new Vector3(0, 0, -10);
        obj.AddComponent<Camera>().OrthographicSize = 5;
        return obj;
    }

    /// <summary>A one-unit tile with a pointer area and a controller of type T.</summary>
    public static T Tile<T>(World world, string name, float x, float y, SceneObject? parent = null) where T : Controller, new()
    {
        var obj = world.CreateObject(name, parent);
        obj.Position = new Vector3(x, y, 0);
        obj.AddComponent<PointerArea>();
        return obj.AddComponent<T>();
    }

    /// <summary>A full-screen canvas for UI.</summary>
    public static SceneObject Canvas(World world)
    {
        var canvas = world.CreateObject("Canvas");
        var rect = canvas.AddComponent<UiRect>();
        rect.Portrait = new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero };
        return canvas;
    }

    /// <summary>A UI rectangle of a size at an anchor of its parent.</summary>
    public static SceneObject Rect(World world, string name, SceneObject parent, Vector2 anchor, Vector2 size)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent<UiRect>().Portrait = new UiLayout { Anchor = anchor, Size = size };
        return obj;
    }

    /// <summary>A panel stretched over its whole parent.</summary>
    public static Panel Panel(World world, string name, SceneObject parent, bool shown)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent<UiRect>().Portrait = new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero };
        var panel = obj.AddComponent<Panel>();
        if (shown) panel.Show(); else panel.Hide();
        return panel;
    }

    /// <summary>A button that calls an action, 200 by 80 reference pixels at an anchor.</summary>
    public static Button Button(World world, string name, SceneObject parent, Vector2 anchor, string action)
    {
        var obj = Rect(world, name, parent, anchor, new Vector2(200, 80));
        var button = obj.AddComponent<Button>();
        button.Action = action;
        return button;
    }
}

/// <summary>A clock a test moves by hand, for routines and tweens run apart from any world's frames.</summary>
public sealed class SeekableClock : IFrameClock
{
    public long Frame { get; private set; }
    public double Time { get; private set; }

    /// <summary>Begins the next frame at this time.</summary>
    public void Seek(double time)
    {
        Frame++;
        Time = time;
    }
}

/// <summary>Objects for a routine or tween to belong to, in a world that runs no frames.</summary>
public static class LooseObject
{
    public static SceneObject Create(string name) => new World(new WorldServices
    {
        Random = new SeededRandom(1),
        Settings = new MemorySettingsStore(),
        Scenes = new CodeScenes(),
    }).CreateObject(name);
}
