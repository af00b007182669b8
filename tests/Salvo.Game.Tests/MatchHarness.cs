// Opens the real match scene from the real content in a headless world, and taps through the real pointer path.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

internal sealed class MatchHarness : IDisposable
{
    /// <summary>The game's real content, loaded once for every test.</summary>
    public static readonly Lazy<ContentLibrary> Content = new(() => ContentLibrary.Load(Repository.Content, GameComponents.Types()));

    private readonly HeadlessHost host;

    private MatchHarness(World world)
    {
        World = world;
        host = new HeadlessHost(world);
    }

    public World World { get; }

    public CreateFields Fields => World.FindController<CreateFields>()!;

    /// <summary>Starts a match at the level (null: no stored level) and runs its first frame.</summary>
    public static MatchHarness Start(int? level, IReadOnlyList<int>? draws = null, long seed = 1, int width = 540, int height = 960,
        IReadOnlyDictionary<Type, object>? services = null, PrefsStore? prefs = null) =>
        Open("Minesweeper", level, draws, seed, width, height, services, prefs);

    /// <summary>Opens any scene of the game with the level stored, and runs its first frame.</summary>
    public static MatchHarness Open(string scene, int? level = null, IReadOnlyList<int>? draws = null, long seed = 1, int width = 540, int height = 960,
        IReadOnlyDictionary<Type, object>? services = null, PrefsStore? prefs = null)
    {
        var settings = new MemorySettingsStore();
        if (level is { } l) settings.SetInt(GameNames.LevelKey, l);
        var world = GameWorld.Create(new GameWorldSetup
        {
            Content = Content.Value,
            Settings = settings,
            Seed = seed,
            Draws = draws,
            Screen = new ScreenSize(width, height),
            Services = services,
            Prefs = prefs,
        });
        world.LoadSceneNow(scene);
        var match = new MatchHarness(world);
        match.Frames(1);
        return match;
    }

    public SceneObject Tile(string name) => Fields.tiles.Single(t => t.Name == name);

    public TileStats Stats(string name) => Tile(name).GetComponent<TileStats>()!;

    public TileStats Stats(int index) => Fields.tiles[index].GetComponent<TileStats>()!;

    public string? SpriteOf(string tile) => Tile(tile).GetComponent<SpriteView>()!.Sprite?.Name;

    public string? OverlayOf(string tile) => Tile(tile).FindChild("NewSprite")!.GetComponent<SpriteView>()!.Sprite?.Name;

    /// <summary>Ship cells as indices, with their class digit.</summary>
    public IReadOnlyDictionary<int, int> Fleet()
    {
        var fleet = new Dictionary<int, int>();
        for (var i = 0; i < Fields.tiles.Count; i++)
        {
            var s = Stats(i);
            if (s.isMine) fleet[i] = s.isIkili ? 2 : s.isUclu ? 3 : s.isDortlu ? 4 : s.isBesli ? 5 : 0;
        }
        return fleet;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) host.Step(new PointerSample(Pointer.X, Pointer.Y, false));
    }

    public Vector2 Pointer { get; private set; } = new(-1, -1);

    public Vector2 ScreenPointOf(string tile) => World.MainCamera!.WorldToScreen(Tile(tile).Position, World.Screen);

    /// <summary>Press and release over a tile, one frame each.</summary>
    public void Tap(string tile) => Click(ScreenPointOf(tile));

    public void Tap(int index) => Tap(Fields.tiles[index].Name);

    /// <summary>Clicks the centre of a UI object, as drawn.</summary>
    public void Press(string path) => Click(CentreOf(path));

    /// <summary>Presses the mode control where it is drawn.</summary>
    public void PressMode() => Click(CentreOf("Canvas/Controls/ModeButton"));

    /// <summary>Declares every ship cell, in flag mode: the match is won.</summary>
    public void DeclareFleet()
    {
        if (Fields.durum != 1) PressMode();
        foreach (var cell in Fleet().Keys) Tap(cell);
        Assert.True(Fields.matchOver);
    }

    /// <summary>Declares a free tile without a ship, in flag mode: the match is lost.</summary>
    public void DeclareWater()
    {
        if (Fields.durum != 1) PressMode();
        Tap(Enumerable.Range(0, Fields.tiles.Count).First(i => !Stats(i).isMine && !Stats(i).tileRevealed));
        Assert.True(Fields.matchOver);
    }

    public Vector2 CentreOf(string path)
    {
        World.Ui.Layout();
        return World.FindObject(path)!.GetComponent<UiRect>()!.ScreenRect.Centre;
    }

    public void Press(Vector2 at)
    {
        Pointer = at;
        host.Step(new PointerSample(at.X, at.Y, true));
    }

    public void Release(Vector2 at)
    {
        Pointer = at;
        host.Step(new PointerSample(at.X, at.Y, false));
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>Secondary press and release over a tile, one frame each.</summary>
    public void RTap(string tile)
    {
        Pointer = ScreenPointOf(tile);
        host.Step(new PointerSample(Pointer.X, Pointer.Y, false, SecondaryDown: true));
        host.Step(new PointerSample(Pointer.X, Pointer.Y, false));
    }

    public void RTap(int index) => RTap(Fields.tiles[index].Name);

    public string NoteOf(int index) => Fields.tiles[index].GetComponent<TileNote>()!.mark;

    public void Dispose() => host.Dispose();

}
