// Tiny controllers the loader tests bind, and a temporary content folder to load them from.
using System.Numerics;
using System.Runtime.CompilerServices;
using Salvo.Engine;

namespace Salvo.Engine.Tests.Scenes;

/// <summary>What the fixture controllers saw in their callbacks, per world (tests run in parallel).</summary>
public static class FixtureLog
{
    /// <summary>
    /// The table holds its keys weakly, so a log lives no longer than its world and needs no
    /// clearing between tests. Each world has its own list, which keeps parallel tests from mixing
    /// entries.
    /// </summary>
    private static readonly ConditionalWeakTable<World, List<string>> Logs = new();

    /// <summary>
    /// The list is created at the first request and is the live one, so later callbacks add to what
    /// a caller already holds.
    /// </summary>
    public static List<string> For(World world) => Logs.GetOrCreateValue(world);
}

/// <summary>
/// Fields are public and matched by name with the JSON, so renaming one breaks the scene texts and
/// the expected messages.
/// </summary>
public sealed class BoardFixture : Controller
{
    public int columns;
    public float spacing;
    public double ratio;
    public bool hard;
    public string title = "";
    public TextAlign align;
    public Color tint;
    public Vector2 offset;
    public Vector3 origin;
    /// <summary>
    /// Starts as 7 so that a null from the file can be told from a field left alone.
    /// </summary>
    public int? bonus = 7;
    public Sprite? mineSprite;
    public AudioClip? click;
    public Template? tile;
    public SceneObject? winPanel;
    public Panel? panel;
    public TileFixture? scoreTile;
    public List<SceneObject> tiles = new();
    public List<int> counts = new();
    public Sprite?[] faces = [];
    /// <summary>
    /// Exists for the error about read-only fields.
    /// </summary>
    public readonly int fixedValue = 1;

    public void Reveal() { }
    /// <summary>
    /// The parameter makes it unfit as an action, which the Restart cases rely on.
    /// </summary>
    public void Restart(int times) { }

    /// <summary>
    /// References that weren't bound print as blanks instead of throwing, so a missing binding
    /// shows up as a difference in the log.
    /// </summary>
    protected internal override void Awake() =>
        FixtureLog.For(World).Add($"awake {Object.Path}: columns={columns} winPanel={winPanel?.Path} " +
            $"blocks={panel?.BlocksPointer} scoreRow={scoreTile?.row}");

    protected internal override void Start() => FixtureLog.For(World).Add($"start {Object.Path}");
}

public sealed class TileFixture : Controller
{
    public int row;
    public SceneObject? flag;
    public SpriteView? view;
    public BoardFixture? board;
    public List<int> marks = new();

    protected internal override void Awake() => FixtureLog.For(World).Add($"awake {Object.Path}: row={row} flag={flag?.Path}");
    protected internal override void Start() => FixtureLog.For(World).Add($"start {Object.Path}");
}

/// <summary>A content folder under the temp directory with an atlas (sprites "tile" and "mine"), a sound "click" and the given files.</summary>
public sealed class TempContent : IDisposable
{
    public const string Atlas = """
        {
          "image": "atlas.png",
          "sprites": {
            "tile": { "x": 0, "y": 0, "w": 160, "h": 160, "ppu": 160 },
            "mine": { "x": 160, "y": 0, "w": 80, "h": 80, "ppu": 160 }
          }
        }
        """;

    public TempContent(IReadOnlyDictionary<string, string> files)
    {
        // A fresh GUID gives each instance its own folder, so tests running in parallel can't
        // overwrite each other's files.
        Root = Path.Combine(Path.GetTempPath(), "salvo-content-" + Guid.NewGuid().ToString("N"));
        Write("sprites/atlas.json", Atlas);
        Write("sounds/click.wav", "");
        // Written after the defaults, so a given file with the same path replaces the default one.
        foreach (var (path, text) in files) Write(path, text);
    }

    public string Root { get; }

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public ContentLibrary Load() => ContentLibrary.Load(Root, Types());

    /// <summary>The engine's component types and the two fixture controllers.</summary>
    public static ComponentTypes Types() => ComponentTypes.WithEngine().Add<BoardFixture>().Add<TileFixture>();

    public void Dispose()
    {
        // An IOException while deleting is ignored, so a file still in use leaves the folder
        // behind without failing the test; other exceptions still get through.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
