// A headless world over the real content with the house-advert SDK wired in as salvo wires it; clicks take the real pointer path.
using System.Numerics;
using Salvo.Ads;
using Salvo.Engine;

namespace Salvo.Game.Tests;

internal sealed class AdsHarness : IDisposable
{
    public const string Menu = "GirisSayfasi";
    public const string Match = "Minesweeper";

    private static readonly Lazy<AdSettings> Settings = new(() =>
        AdSettings.Load(MatchHarness.Content.Value.ContentRoot, MatchHarness.Content.Value.Sprites));

    private readonly HeadlessHost host;

    private AdsHarness(World world, HouseAds ads)
    {
        World = world;
        Ads = ads;
        host = new HeadlessHost(world);
    }

    public World World { get; }

    /// <summary>Runs script lines on this world as salvo runs a script file.</summary>
    public void RunScript(string lines) => new ScriptRunner(host).Run(Script.Parse("script.txt", lines, World.Automation));

    public HouseAds Ads { get; }

    public IReadOnlyList<string> Log => Ads.Log;

    public Vector2 Pointer { get; private set; } = new(-1, -1);

    /// <summary>Opens a scene with the level stored and runs its first frame, unless another loop is to run the frames.</summary>
    public static AdsHarness Open(string scene, AdLoadMode mode = AdLoadMode.Instant, int width = 540, int height = 960, int level = 0, long seed = 1,
        bool runFirstFrame = true, IReadOnlyDictionary<Type, object>? services = null)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(GameNames.LevelKey, level);
        var world = GameWorld.Create(new GameWorldSetup
        {
            Content = MatchHarness.Content.Value,
            Settings = settings,
            Seed = seed,
            Screen = new ScreenSize(width, height),
            Adverts = Settings.Value,
            AdLoad = mode,
            Services = services,
        });
        var ads = world.GetService<HouseAds>();
        world.LoadSceneNow(scene);
        var harness = new AdsHarness(world, ads);
        if (runFirstFrame) harness.Frames(1);
        return harness;
    }

    public T Controller<T>() where T : Controller => World.FindController<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in {World.CurrentSceneName}");

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) host.Step(new PointerSample(Pointer.X, Pointer.Y, false));
    }

    /// <summary>Runs round(seconds × 60) frames, as the script's wait does.</summary>
    public void Wait(double seconds) => Frames((int)Math.Round(seconds * 60));

    /// <summary>Runs frames until the log has one more entry of that call; returns the world time of that frame.</summary>
    public double RunUntilLogged(string call, double limitSeconds)
    {
        var before = Count(call);
        for (var i = 0; i < limitSeconds * 60; i++)
        {
            Frames(1);
            if (Count(call) > before) return World.Time;
        }
        throw new Xunit.Sdk.XunitException($"no \"{call}\" within {limitSeconds} s; the log is: {string.Join(", ", Log)}");
    }

    public int Count(string call) => Log.Count(c => c == call);

    public void Resize(int width, int height) => host.Resize(width, height);

    /// <summary>Press in one frame, release (the tap) in the next.</summary>
    public void Click(Vector2 at)
    {
        Pointer = at;
        host.Step(new PointerSample(at.X, at.Y, true));
        host.Step(new PointerSample(at.X, at.Y, false));
    }

    public void Press(string path) => Click(CentreOf(path));

    public Vector2 CentreOf(string path)
    {
        World.Ui.Layout();
        var obj = World.FindObject(path) ?? throw new InvalidOperationException($"no object {path}");
        return obj.GetComponent<UiRect>()!.ScreenRect.Centre;
    }

    /// <summary>Clicks the close control of the advert on screen, as the script's close-ad does.</summary>
    public void CloseAd()
    {
        Assert.True(Ads.TryGetCloseControlCentre(out var centre), "no advert on screen");
        Click(centre);
    }

    // Match helpers: the board of the open match scene.
    public CreateFields Fields => Controller<CreateFields>();

    public TileStats Stats(SceneObject tile) => tile.GetComponent<TileStats>()!;

    public IEnumerable<SceneObject> Ships => Fields.tiles.Where(t => Stats(t).isMine);

    public SceneObject Water => Fields.tiles.First(t => !Stats(t).isMine);

    public Vector2 ScreenPointOf(SceneObject tile) => World.MainCamera!.WorldToScreen(tile.Position, World.Screen);

    public void Tap(SceneObject tile) => Click(ScreenPointOf(tile));

    public void PressMode() => Press("Canvas/Controls/ModeButton");

    public void Dispose() => host.Dispose();

}
