// Steady headless frames: a camera, 100 sprites, a routine, a canvas and a resting pointer; prints bytes allocated and time per frame.
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Salvo.Engine;

const int Measured = 10_000;

// Tiered compilation swaps in optimised code some time after first use; warm up by time, not only by count.
var warmUpTime = TimeSpan.FromSeconds(2);

var world = new World(new WorldServices
{
    Random = new SeededRandom(1),
    Settings = new MemorySettingsStore(),
    Scenes = new BenchScene(),
});
var host = new HeadlessHost(world);
world.LoadSceneNow(BenchScene.Name);

// The pointer rests on tile (0, 0), so hover dispatch runs every frame.
var rest = world.MainCamera!.WorldToScreen(new Vector3(-4.5f, 4.5f, 0), world.Screen);
var pointer = new PointerSample(rest.X, rest.Y, false);

var warmUp = 0;
for (var warming = Stopwatch.StartNew(); warming.Elapsed < warmUpTime || warmUp < 2_000; warmUp++) host.Step(pointer);

var hoversBefore = Hovered.Count;
var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
var collectionsBefore = GC.CollectionCount(0);
var clock = Stopwatch.StartNew();
for (var i = 0; i < Measured; i++) host.Step(pointer);
clock.Stop();
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

if (Hovered.Count - hoversBefore != Measured) throw new InvalidOperationException("the pointer did not hover the tile every frame");
if (Ticking.Steps < warmUp + Measured) throw new InvalidOperationException("the routine did not step every frame");

Console.WriteLine($"frames: {Measured} after {warmUp} warm-up, 100 sprites, 1 routine, a canvas, pointer hovering");
Console.WriteLine($"allocated: {allocated} bytes in all, {(double)allocated / Measured:0.###} bytes per frame");
Console.WriteLine($"gen0 collections: {GC.CollectionCount(0) - collectionsBefore}");
Console.WriteLine($"time: {clock.Elapsed.TotalNanoseconds / Measured:0} ns per frame");
return allocated == 0 ? 0 : 1;

/// <summary>A 10 by 10 board of sprites with pointer areas, one hover counter, one routine that never ends.</summary>
internal sealed class BenchScene : ISceneSource
{
    public const string Name = "Bench";
    private static readonly Sprite Tile = new("tile", 0, 0, 160, 160, 160);

    public bool HasScene(string name) => name == Name;

    public void Instantiate(World world, string name)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 10;
        for (var r = 0; r < 10; r++)
        {
            for (var c = 0; c < 10; c++)
            {
                var tile = world.CreateObject($"{r}{c}");
                tile.Position = new Vector3(c - 4.5f, 4.5f - r, 0);
                tile.AddComponent<SpriteView>().Sprite = Tile;
                tile.AddComponent<PointerArea>();
                tile.AddComponent<Hovered>();
            }
        }
        world.CreateObject("Ticker").AddComponent<Ticking>();

        // A canvas with a button and a hidden panel, so the UI hit test walks something before the world is picked.
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<UiRect>().Portrait = new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero };
        var button = world.CreateObject("Button", canvas);
        button.AddComponent<UiRect>().Portrait = new UiLayout { Anchor = new Vector2(0.5f, 0.95f), Size = new Vector2(200, 60) };
        button.AddComponent<Button>().Action = "Ticking.Nothing";
        var panel = world.CreateObject("Panel", canvas);
        panel.AddComponent<UiRect>().Portrait = new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero };
        panel.AddComponent<Panel>().Hide();
    }
}

/// <summary>Counts the frames the pointer rests on any tile.</summary>
internal sealed class Hovered : Controller
{
    public static long Count;

    protected override void OnPointerOver() => Count++;
}

/// <summary>Runs a routine that waits one frame, forever.</summary>
internal sealed class Ticking : Controller
{
    public static long Steps;

    protected override void Start() => StartRoutine(Forever());

    public void Nothing() { }

    private static IEnumerator Forever()
    {
        while (true)
        {
            Steps++;
            yield return null;
        }
    }
}
