/*
 * Loads small content folders from disk and checks both outcomes: a valid folder becomes live
 * objects, and a broken one fails with messages that give file, line and place. The tests write
 * their JSON through TempContent, whose Load registers the two fixture controllers next to the
 * engine's component types. The valid case follows one scene and one template through loading,
 * binding, the first callbacks and instantiation, reading the callbacks back from FixtureLog. The
 * broken cases expect a ContentException and compare its whole error list, so an extra or a
 * missing message fails as surely as a wrong one.
 */
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Salvo.Engine;

namespace Salvo.Engine.Tests.Scenes;

public class ContentLibraryTests
{
    /// <summary>
    /// GameManager comes first but points at Canvas/WinPanel and Score, which are declared after
    /// it, and Score points back at GameManager. Binding can therefore succeed only once the
    /// objects of the scene exist. The BoardFixture entry gives a value to each of its writable
    /// fields, so a new kind of field belongs both here and in the assertions of the test that
    /// loads it.
    /// </summary>
    private const string MainScene = """
        {
          "objects": [
            {
              "name": "GameManager",
              "position": [1, 2],
              "components": {
                "BoardFixture": {
                  "columns": 6, "spacing": 1.5, "ratio": 0.25, "hard": true, "title": "Mines", "align": "Right",
                  "tint": "#FF000080", "offset": [1, 2], "origin": [1, 2, 3], "bonus": null,
                  "mineSprite": "mine", "click": "click", "tile": "Tile",
                  "winPanel": "Canvas/WinPanel", "panel": "Canvas/WinPanel", "scoreTile": "Score",
                  "tiles": ["Canvas", "Canvas/WinPanel"], "counts": [1, 2, 3], "faces": ["mine", null]
                }
              }
            },
            {
              "name": "Canvas", "scale": 2,
              "children": [
                {
                  "name": "WinPanel", "active": false,
                  "components": {
                    "UiRect": { "portrait": { "anchor": [0.5, 0], "size": [300, 120] }, "landscape": null },
                    "Panel": { "opacity": 0, "blocksPointer": true },
                    "Button": { "action": "BoardFixture.Reveal", "target": "GameManager" }
                  }
                }
              ]
            },
            { "name": "Score", "components": { "TileFixture": { "row": 9, "board": "GameManager" } } },
            { "name": "Camera", "position": [0, 0, -10], "components": { "Camera": { "orthographicSize": 6, "background": "#102030" } } }
          ]
        }
        """;

    /// <summary>
    /// The flag path names the child without the root's name in front. The marks list is there so
    /// that the test can change it in one copy and look at the other.
    /// </summary>
    private const string TileTemplate = """
        {
          "object": {
            "name": "Tile", "scale": [0.5, 0.5, 1],
            "components": {
              "SpriteView": { "sprite": "tile", "order": 2 },
              "TileFixture": { "row": 3, "flag": "Flag", "view": "", "marks": [1, 2] }
            },
            "children": [ { "name": "Flag", "active": false, "components": { "SpriteView": { "sprite": "mine" } } } ]
          }
        }
        """;

    /// <summary>
    /// The fixed seed and the in-memory settings keep a run repeatable and free of stored state;
    /// the library itself serves as the world's source of scenes.
    /// </summary>
    private static World NewWorld(ContentLibrary library) =>
        new(new WorldServices { Random = new SeededRandom(1), Settings = new MemorySettingsStore(), Scenes = library });

    [Fact]
    public void ValidSceneBindsEverythingAndCreationCallbacksRunFirst()
    {
        // The font b.ttf is written before a.ttf, yet a.ttf is expected below, so the choice can't
        // rest on the order in which the files were written.
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["scenes/Main.json"] = MainScene,
            ["templates/Tile.json"] = TileTemplate,
            ["fonts/b.ttf"] = "",
            ["fonts/a.ttf"] = "",
        });
        var library = content.Load();
        Assert.Equal(["Main"], library.SceneNames);
        Assert.True(library.HasScene("Main"));
        // The atlas JSON says only "atlas.png"; the library reports it as a full path inside the
        // sprites folder, where the JSON itself lies.
        Assert.Equal(Path.Combine(content.Root, "sprites", "atlas.png"), library.AtlasImagePath);
        Assert.Equal(Path.Combine(content.Root, "fonts", "a.ttf"), library.FontPath);
        Assert.Equal(80, library.Sprites["mine"].Width);
        Assert.Equal("click", library.AudioClips["click"].Name);

        var world = NewWorld(library);
        // Unlike LoadScene, which waits for the next frame, this loads at once, so the lookups
        // below work before any frame has run.
        world.LoadSceneNow("Main");
        var board = world.FindObject("GameManager")!.GetComponent<BoardFixture>()!;
        // WinPanel is inactive in the scene, so this lookup also shows that FindObject reaches
        // inactive objects by path.
        var winPanel = world.FindObject("Canvas/WinPanel")!;
        var score = world.FindObject("Score")!.GetComponent<TileFixture>()!;

        // The scene gives two numbers, [1, 2], and z stays 0.
        Assert.Equal(new Vector3(1, 2, 0), board.Object.LocalPosition);
        // A single number scales every axis: "scale": 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2), world.FindObject("Canvas")!.LocalScale);
        Assert.False(winPanel.ActiveSelf);
        Assert.Equal((6, 1.5f, 0.25, true, "Mines", TextAlign.Right), (board.columns, board.spacing, board.ratio, board.hard, board.title, board.align));
        // Eight hex digits carry alpha last: #FF000080 gives red 255, green 0, blue 0 and alpha
        // 0x80 = 128.
        Assert.Equal(new Color(255, 0, 0, 128), board.tint);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (board.offset, board.origin));
        // The field starts as 7 in BoardFixture, so null here proves that the JSON null was
        // assigned and not skipped.
        Assert.Null(board.bonus);
        // Sprites, sounds and templates are bound by name to the library's own instances; an equal
        // copy would not pass Assert.Same.
        Assert.Same(library.Sprites["mine"], board.mineSprite);
        Assert.Same(library.AudioClips["click"], board.click);
        Assert.Same(library.Templates["Tile"], board.tile);
        Assert.Same(winPanel, board.winPanel);
        // The panel field holds the same path as winPanel, but its type is Panel, so it receives
        // that object's component instead of the object. The type of the field decides what a path
        // yields.
        Assert.Same(winPanel.GetComponent<Panel>(), board.panel);
        Assert.Same(score, board.scoreTile);
        // Score refers back to the board that refers to it, so the two bindings form a cycle and
        // neither object could be finished before the other exists.
        Assert.Same(board, score.board);
        Assert.Equal([world.FindObject("Canvas")!, winPanel], board.tiles);
        Assert.Equal([1, 2, 3], board.counts);
        // A null inside an array keeps its place as an element: ["mine", null] gives two entries,
        // not one.
        Assert.Equal([library.Sprites["mine"], null], board.faces);

        var rect = winPanel.GetComponent<UiRect>()!;
        // The single "anchor" in the JSON sets both AnchorMin and AnchorMax, so [0.5, 0] appears
        // twice in the comparison.
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(300, 120)), (rect.Portrait.AnchorMin, rect.Portrait.AnchorMax, rect.Portrait.Size));
        // The JSON gives no pivot, so this pins the default, the centre of the rectangle.
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.Portrait.Pivot);
        Assert.Null(rect.Landscape);
        Assert.True(winPanel.GetComponent<Panel>()!.BlocksPointer);
        // The target is written as a path in the scene and arrives on the Button as the object
        // itself, while the action stays in its Type.Method text form.
        Assert.Equal(("BoardFixture.Reveal", board.Object), (winPanel.GetComponent<Button>()!.Action, winPanel.GetComponent<Button>()!.Target));
        Assert.Equal(6f, world.MainCamera!.OrthographicSize);
        Assert.Equal(new Color(0x10, 0x20, 0x30), world.MainCamera.Background);

        // One frame is needed for the start entries expected next.
        world.RunFrame(IFrameHost.FixedStep, new PointerSample(-1, -1, false));
        // The board's awake line already prints scoreRow=9 and blocks=True, values that belong to
        // objects declared later. Fields and references across the scene must thus be set before
        // the first Awake runs; binding object by object, with Awake in between, would leave
        // blanks here. Both awake lines precede both start lines, and each pair follows the order
        // of the file. Score's flag is blank because the scene gives it none.
        Assert.Equal([
            "awake GameManager: columns=6 winPanel=Canvas/WinPanel blocks=True scoreRow=9",
            "awake Score: row=9 flag=",
            "start GameManager",
            "start Score",
        ], FixtureLog.For(world));

        // Two copies of one template, one at the top level and one under Canvas, let the checks
        // below tell what belongs to a copy from what is shared between copies.
        var first = world.Instantiate(board.tile!, new Vector3(4, 5, 0));
        var second = world.Instantiate(board.tile!, new Vector3(6, 5, 0), parent: world.FindObject("Canvas"));
        var a = first.GetComponent<TileFixture>()!;
        var b = second.GetComponent<TileFixture>()!;
        Assert.Equal(new Vector3(4, 5, 0), first.Position);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), first.LocalScale);
        // Each copy's reference leads to its own Flag child. A reference resolved once for the
        // template and then reused would make both copies switch the same object.
        Assert.Same(first.FindChild("Flag"), a.flag);
        Assert.Same(second.FindChild("Flag"), b.flag);
        Assert.False(a.flag!.ActiveSelf);
        Assert.Same(first.GetComponent<SpriteView>(), a.view);
        Assert.Equal((library.Sprites["tile"], 2), (a.view!.Sprite, a.view.Order));
        // Lists must not be shared between copies: after 3 is added to the first copy's marks, the
        // second must still hold [1, 2].
        Assert.NotSame(a.marks, b.marks);
        a.marks.Add(3);
        Assert.Equal([1, 2], b.marks);
        // No frame has run since Instantiate, so the second copy's Awake ran during that call,
        // with row and flag already bound and the object already placed under Canvas, as its path
        // shows.
        Assert.Equal("awake Canvas/Tile: row=3 flag=Canvas/Tile/Flag", FixtureLog.For(world)[^1]);
    }

    // Each case: the broken file's path and text, an anchor, and the one error expected after
    // "path:line: " (` stands for "). The line is the first line of the text that holds the anchor.
    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "columns": "six" } } }
            """), "six", "object `GameManager`, component `BoardFixture`, field `columns`: expected an integer, found `six`" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "columns": 2.5 } } }
            """), "2.5", "object `GameManager`, component `BoardFixture`, field `columns`: expected an integer, found 2.5" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "columns": 3000000000 } } }
            """), "3000000000", "object `GameManager`, component `BoardFixture`, field `columns`: expected an integer, found 3000000000 (out of the int range)" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "mineSprit": "mine" } } }
            """), "mineSprit", "object `GameManager`, component `BoardFixture`, field `mineSprit`: no such field on BoardFixture" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "fixedValue": 2 } } }
            """), "fixedValue", "object `GameManager`, component `BoardFixture`, field `fixedValue`: BoardFixture.fixedValue is read-only" },
        { "scenes/S.json", Scene("""
            { "name": "Cam", "components": { "Camera": {
              "orthoSize": 5 } } }
            """), "orthoSize", "object `Cam`, component `Camera`, field `orthoSize`: no such property on Camera" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": {
              "BordFixture": {} } }
            """), "BordFixture", "object `GameManager`, component `BordFixture`: no such component type" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {},
              "BoardFixture": {} } }
            """), "\"BoardFixture\": {} }", "object `GameManager`, component `BoardFixture`: given twice" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "mineSprite": "mien" } } }
            """), "mien", "object `GameManager`, component `BoardFixture`, field `mineSprite`: no sprite named `mien`" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "click": "clack" } } }
            """), "clack", "object `GameManager`, component `BoardFixture`, field `click`: no sound named `clack`" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "tile": "Tiel" } } }
            """), "Tiel", "object `GameManager`, component `BoardFixture`, field `tile`: no template named `Tiel`" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "winPanel": "Canvas/WinPanl" } } },
            { "name": "Canvas", "children": [ { "name": "WinPanel" } ] }
            """), "WinPanl", "object `GameManager`, component `BoardFixture`, field `winPanel`: no object at path `Canvas/WinPanl`" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "winPanel": "Canvas/Text" } } },
            { "name": "Canvas", "children": [ { "name": "Text" }, { "name": "Text" } ] }
            """), "winPanel", "object `GameManager`, component `BoardFixture`, field `winPanel`: path `Canvas/Text` is ambiguous: 2 objects named `Text` under `Canvas`" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "panel": "Canvas" } } },
            { "name": "Canvas" }
            """), "panel", "object `GameManager`, component `BoardFixture`, field `panel`: object `Canvas` has no Panel" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "spacing": "wide" } } }
            """), "wide", "object `GameManager`, component `BoardFixture`, field `spacing`: expected a number, found `wide`" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "hard": 1 } } }
            """), "hard", "object `GameManager`, component `BoardFixture`, field `hard`: expected true or false, found 1" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "title": null } } }
            """), "title", "object `GameManager`, component `BoardFixture`, field `title`: expected a string, found null" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "align": "Middle" } } }
            """), "Middle", "object `GameManager`, component `BoardFixture`, field `align`: expected one of `Left`, `Centre`, `Right`, found `Middle`" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "tint": "red" } } }
            """), "red", "object `GameManager`, component `BoardFixture`, field `tint`: expected a colour `#RRGGBB` or `#RRGGBBAA`, found `red`" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "offset": [1, 2, 3] } } }
            """), "offset", "object `GameManager`, component `BoardFixture`, field `offset`: expected an array of 2 numbers, found an array of 3 items" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": { "counts": [
              1,
              "two"] } } }
            """), "two", "object `GameManager`, component `BoardFixture`, field `counts[1]`: expected an integer, found `two`" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {
              "winPanel": 3 } } }
            """), "winPanel", "object `GameManager`, component `BoardFixture`, field `winPanel`: expected an object path or null, found 3" },
        { "scenes/S.json", Scene("""
            { "name": "Rect", "components": { "UiRect": { "portrait": {
              "anchr": [0, 0] } } } }
            """), "anchr", "object `Rect`, component `UiRect`, field `portrait.anchr`: no such property on UiLayout" },
        { "scenes/S.json", Scene("""
            { "name": "Rect", "components": { "UiRect": { "portrait": {
              "size": 5 } } } }
            """), "size", "object `Rect`, component `UiRect`, field `portrait.size`: expected an array of 2 numbers, found 5" },
        { "scenes/S.json", Scene("""
            { "name": "Canvas", "children": [ { "name": "A" },
              { "position": [0, 0] } ] }
            """), "position", "object `Canvas/#2`: missing `name`" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager",
              "postion": [0, 0] }
            """), "postion", "object `GameManager`: unknown key `postion` (an object has name, position, scale, active, components, children)" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager",
              "scale": "big" }
            """), "big", "object `GameManager`, field `scale`: expected a number or an array of 2 or 3 numbers, found `big`" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {} } },
            { "name": "Quit", "components": { "Button": {
              "action": "BoardFixture.Restart", "target": "GameManager" } } }
            """), "Restart", "object `Quit`, component `Button`, field `action`: BoardFixture has no public method Restart without parameters" },
        { "scenes/S.json", Scene("""
            { "name": "GameManager", "components": { "BoardFixture": {} } },
            { "name": "Quit", "components": { "Button": {
              "action": "TileFixture.Reveal", "target": "GameManager" } } }
            """), "TileFixture", "object `Quit`, component `Button`, field `action`: no controller TileFixture on object `GameManager`" },
        { "scenes/S.json", Scene("""
            { "name": "Quit", "components": { "Toggle": {
              "action": "BoardFixture.Reveal" } } }
            """), "action", "object `Quit`, component `Toggle`, field `action`: no controller BoardFixture in the scene" },
        { "scenes/S.json", """
            { "objects": [
              { "name": "GameManager"
                "components": {} } ] }
            """, "components", "malformed JSON: '`' is invalid after a value. Expected either ',', '}', or ']'." },
        { "templates/T.json", """
            { "object": { "name": "Tile", "components": { "TileFixture": { "row": 1 } },
              "children": [ { "name": "Flag", "components": { "TileFixture": {
                "flag": "Flg" } } } ] } }
            """, "Flg", "object `Tile/Flag`, component `TileFixture`, field `flag`: no object at path `Flg`" },
        { "templates/T.json", """
            { "object": { "name": "Tile", "components": { "TileFixture": {
              "view": "" } } } }
            """, "view", "object `Tile`, component `TileFixture`, field `view`: object `Tile` has no SpriteView" },
        { "sprites/atlas.json", """
            { "image": "atlas.png", "sprites": {
              "tile": { "x": 0, "y": 0, "w": "wide", "h": 10, "ppu": 100 } } }
            """, "wide", "sprite `tile`, field `w`: expected a positive integer, found `wide`" },
    };

    /// <summary>
    /// Each row writes one broken file next to the default atlas and sound of TempContent. A row
    /// whose path is sprites/atlas.json replaces that default, because the given files are written
    /// last.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFileGivesOneMessageWithFileLineAndPlace(string path, string text, string anchor, string expected)
    {
        using var content = new TempContent(new Dictionary<string, string> { [path] = text });
        var error = Assert.Throws<ContentException>(content.Load);
        var line = 1 + text.Split('\n').ToList().FindIndex(l => l.Contains(anchor));
        // The list has a single element, so a follow-on error caused by the same mistake would
        // fail the test too. Backticks in the rows become quotes here, which spares the table its
        // escapes.
        Assert.Equal([$"{path}:{line}: {expected.Replace('`', '"')}"], error.Errors);
        // With one error, the exception's message is that error alone, without a heading or a
        // count.
        Assert.Equal(error.Errors[0], error.Message);
    }

    [Fact]
    public void EveryErrorOfEveryFileIsReportedInOneLoad()
    {
        // Three files fail in different ways: an unknown component type, three bad fields on one
        // component, and JSON that breaks off early. The path Later/Panel names an object that
        // exists but has no such child, so the error concerns the whole path.
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["templates/T.json"] = """
                { "object": { "name": "T", "components": {
                  "Nope": {} } } }
                """,
            ["scenes/A.json"] = """
                { "objects": [ { "name": "GameManager", "components": { "BoardFixture": {
                  "columns": "six",
                  "tile": "T2",
                  "winPanel": "Later/Panel"
                } } }, { "name": "Later" } ] }
                """,
            ["scenes/B.json"] = "{ \"objects\": [ { \"name\": \"X\" }, ] ",
        });
        // A loader that stopped at the first fault would report only the template's error; here
        // the load has to go through the other files before it throws.
        var error = Assert.Throws<ContentException>(content.Load);
        // The expected order is templates before scenes, scenes by name, and lines ascending
        // within a file. Although B.json can't be parsed, A.json's errors are still listed in
        // full. B.json also has a comma after its last object, yet the message concerns only the
        // missing closing brace, so the parser accepts the trailing comma.
        Assert.Equal([
            "templates/T.json:2: object \"T\", component \"Nope\": no such component type",
            "scenes/A.json:2: object \"GameManager\", component \"BoardFixture\", field \"columns\": expected an integer, found \"six\"",
            "scenes/A.json:3: object \"GameManager\", component \"BoardFixture\", field \"tile\": no template named \"T2\"",
            "scenes/A.json:4: object \"GameManager\", component \"BoardFixture\", field \"winPanel\": no object at path \"Later/Panel\"",
            "scenes/B.json:1: malformed JSON: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed.",
        ], error.Errors);
        // Several errors are joined by a line feed, one to a line, in the order of the list.
        Assert.Equal(string.Join("\n", error.Errors), error.Message);
    }

    [Fact]
    public void ComponentTypeNamedTwiceAcrossAssembliesFailsTheLoad()
    {
        // The clashing type is built at run time in an assembly of its own, so the message can
        // name two different assemblies and the other tests never meet the duplicate.
        var builder = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("DuplicateComponents"), AssemblyBuilderAccess.Run);
        // The namespace differs from the engine's but the simple name is the same. Content files
        // refer to components by simple name, so "SpriteView" in a scene could mean either type.
        var type = builder.DefineDynamicModule("Main").DefineType("Other.SpriteView", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // The type has to be completed before it can be used as a real type of the assembly.
        type.CreateType();
        using var content = new TempContent(new Dictionary<string, string>());
        // The static Load is called directly because content.Load would pass the fixture types and
        // leave out the assembly built above.
        var error = Assert.Throws<ContentException>(() => ContentLibrary.Load(content.Root, [builder]));
        // The clash belongs to no content file, so the message starts with "component types:"
        // where the others have a path and a line.
        Assert.Equal(["component types: \"SpriteView\" names both Salvo.Engine.SpriteView (Salvo.Engine) and Other.SpriteView (DuplicateComponents)"], error.Errors);
    }

    private static string Scene(string objects) => "{ \"objects\": [\n" + objects + "\n] }\n";
}
