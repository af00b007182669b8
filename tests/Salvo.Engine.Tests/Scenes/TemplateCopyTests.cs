/*
 * Loads small sets of template and scene JSON through the real content loader and checks what
 * becomes of a scene entry that places a copy of a template. The shared row template and the scene
 * wrapper give the tests a fixed frame: a GameManager whose fields point by path at rows, and a
 * gap where a test puts its own rows. The good case goes on from the loaded library to a world and
 * inspects the live objects. The broken cases stop at loading, where the collected error list is
 * compared whole, so a missing, extra or reordered message fails them.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests.Scenes;

public class TemplateCopyTests
{
    /// <summary>
    /// Both `flag` and `view` name the child by a path relative to the template's root; the field's
    /// type decides whether the object or its SpriteView is stored. The template sets no `board`
    /// and no layout offset, so a value seen there in a copy can only come from the scene. The
    /// order SpriteView, Label matters too, because an expected message lists the components that
    /// way.
    /// </summary>
    private const string RowTemplate = """
        { "object": { "name": "Row", "position": [0, 1],
          "components": {
            "TileFixture": { "row": 1, "flag": "Flag", "view": "Flag" },
            "UiRect": { "portrait": { "anchor": [0.5, 0], "size": [100, 20] } } },
          "children": [ { "name": "Flag", "components": { "SpriteView": { "sprite": "tile" }, "Label": { "text": "" } } } ] } }
        """;

    /// <summary>
    /// The library serves as the world's scene source, so LoadSceneNow finds a scene by its file
    /// name without extension. The fixed seed and in-memory settings keep runs repeatable.
    /// </summary>
    private static World NewWorld(ContentLibrary library) =>
        new(new WorldServices { Random = new SeededRandom(1), Settings = new MemorySettingsStore(), Scenes = library });

    private static string Scene(string rows) => """
        { "objects": [
          { "name": "GameManager", "components": { "BoardFixture": { "tiles": ["Rows/First/Flag", "Rows/Second"], "scoreTile": "Rows/Second" } } },
          { "name": "Rows", "children": [

        """ + rows + """

          ] } ] }
        """;

    /// <summary>
    /// Three copies of one template cover the cases: First overrides nothing, Second overrides
    /// single fields, a nested member and a child, and Third replaces a nested value whole.
    /// </summary>
    [Fact]
    public void EachCopyTakesItsOwnValuesAndItsReferencesResolveAsIfWrittenOut()
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["templates/Row.json"] = RowTemplate,
            ["scenes/Main.json"] = Scene("""
                { "template": "Row", "name": "First" },
                { "template": "Row", "name": "Second", "position": [5, 6],
                  "values": { "TileFixture.row": 2, "TileFixture.board": "GameManager", "UiRect.portrait.offset": [0, 30],
                              "Flag:Label.text": "two", "Flag:active": false } },
                { "template": "Row", "name": "Third", "values": { "UiRect.portrait": { "size": [10, 10] } } }
                """),
        });
        var library = content.Load();
        var world = NewWorld(library);
        world.LoadSceneNow("Main");

        var first = world.FindObject("Rows/First")!;
        var second = world.FindObject("Rows/Second")!;
        var one = first.GetComponent<TileFixture>()!;
        var two = second.GetComponent<TileFixture>()!;
        // First gives no position and so keeps the template's [0, 1], with z filled in as 0. Its
        // board stays null because neither the template nor the copy sets it.
        Assert.Equal((1, new Vector3(0, 1, 0), "Rows/First/Flag", null), (one.row, first.LocalPosition, one.flag!.Path, one.board));
        Assert.Equal((2, new Vector3(5, 6, 0), "Rows/Second/Flag"), (two.row, second.LocalPosition, two.flag!.Path));
        // The scene wrote only the object path "GameManager"; the reference arrives as the
        // BoardFixture component on that object.
        Assert.Same(world.FindObject("GameManager")!.GetComponent<BoardFixture>(), two.board);
        Assert.Same(two.flag.GetComponent<SpriteView>(), two.view);
        // In a value's key, the part before the colon is the path of a child inside the copy.
        // Second changes its own Flag's text and active state, and First's Flag must still show
        // the template's.
        Assert.Equal(("", true), (one.flag.GetComponent<Label>()!.Text, one.flag.ActiveSelf));
        Assert.Equal(("two", false), (two.flag.GetComponent<Label>()!.Text, two.flag.ActiveSelf));

        // A nested value keeps the template's other members; the other copy keeps the template's offset.
        var layout = second.GetComponent<UiRect>()!.Portrait;
        // The key `UiRect.portrait.offset` reaches one member, so anchor and size still come from
        // the template.
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(100, 20), new Vector2(0, 30)), (layout.AnchorMin, layout.Size, layout.Offset));
        Assert.Equal(Vector2.Zero, first.GetComponent<UiRect>()!.Portrait.Offset);
        // Given whole, a nested value replaces the template's: the anchor falls back to the layout's own default.
        var whole = world.FindObject("Rows/Third")!.GetComponent<UiRect>()!.Portrait;
        Assert.Equal((new UiLayout().AnchorMin, new Vector2(10, 10)), (whole.AnchorMin, whole.Size));

        var board = world.FindObject("GameManager")!.GetComponent<BoardFixture>()!;
        // References from elsewhere in the scene may reach a copy's root or a child that only the
        // template spells out, and the array keeps its written order.
        Assert.Equal([one.flag, second], board.tiles);
        Assert.Same(two, board.scoreTile);
        // The awake line already holds row=2 and the resolved flag, so overrides and references
        // must be in place before the component wakes.
        Assert.Contains("awake Rows/Second: row=2 flag=Rows/Second/Flag", FixtureLog.For(world));

        // Per-copy values never reach the template itself.
        var fresh = world.Instantiate(library.Templates["Row"], Vector3.Zero).GetComponent<TileFixture>()!;
        // Second set row to 2 and a board; an instance made afterwards still reads 1 and null.
        Assert.Equal((1, null), (fresh.row, fresh.board));
    }

    /// <summary>
    /// Pairs a faulty copy with its expected message, where backticks stand for double quotes to
    /// spare escaping. A copy must fit on one line, since the test finds its line number by
    /// searching for the whole text, and must keep an object named Second for the GameManager's
    /// references.
    /// </summary>
    public static TheoryData<string, string> BrokenCopies => new()
    {
        { """{ "template": "Row", "name": "Second", "values": { "Flg:Label.text": "x" } }""",
            "object `Rows/Second`, field `Flg:Label.text`: the template Row has no object at path `Flg`" },
        { """{ "template": "Row", "name": "Second", "values": { "Flag:Button.action": "x" } }""",
            "object `Rows/Second`, field `Flag:Button.action`: object `Rows/Second/Flag` of the template has no component Button (it has SpriteView, Label)" },
        { """{ "template": "Row", "name": "Second", "values": { "TileFixture.rows": 2 } }""",
            "object `Rows/Second`, component `TileFixture`, field `rows`: no such field on TileFixture" },
        { """{ "template": "Row", "name": "Second", "values": { "Flag:Label.text": 3 } }""",
            "object `Rows/Second/Flag`, component `Label`, field `text`: expected a string, found 3" },
        { """{ "template": "Row", "name": "Second", "values": { "UiRect.portrait.offset": "up" } }""",
            "object `Rows/Second`, component `UiRect`, field `portrait.offset`: expected an array of 2 numbers, found `up`" },
        { """{ "template": "Row", "name": "Second", "values": { "Flag:active": 0 } }""",
            "object `Rows/Second/Flag`, field `active`: expected true or false, found 0" },
        // A value written in the scene names scene paths, not the copy's.
        { """{ "template": "Row", "name": "Second", "values": { "TileFixture.flag": "Flag" } }""",
            "object `Rows/Second`, component `TileFixture`, field `flag`: no object at path `Flag`" },
        { """{ "template": "Row", "name": "Second", "values": { "position": [1, 2] } }""",
            "object `Rows/Second`, field `position`: the copy's own position is set beside `template`, not among its values" },
        { """{ "template": "Row", "name": "Second", "values": { ":scale": 2 } }""",
            "object `Rows/Second`, field `:scale`: the copy's own scale is set beside `template`, not among its values" },
        { """{ "template": "Row", "name": "Second", "values": { "TileFixture.row": 2, ":TileFixture.row": 3 } }""",
            "object `Rows/Second`, field `:TileFixture.row`: set twice" },
        { """{ "template": "Row", "name": "Second", "values": { "Flag:Label": "x" } }""",
            "object `Rows/Second`, field `Flag:Label`: expected `Component.field` or `Child/Path:Component.field` (or a child's position, scale, active)" },
        { """{ "template": "Row", "name": "Second" }, { "template": "Rwo", "name": "Third" }""",
            "object `Rows/Third`, field `template`: no template named `Rwo` (there are Row)" },
        { """{ "template": "Row", "name": "Second", "children": [] }""",
            "object `Rows/Second`: unknown key `children` (a copy of a template has template, name, position, scale, active, values)" },
    };

    [Theory]
    [MemberData(nameof(BrokenCopies))]
    public void BrokenCopyIsReportedAtTheSceneLineThatWroteTheFault(string copy, string expected)
    {
        var scene = Scene("""{ "template": "Row", "name": "First" },""" + "\n" + copy);
        using var content = new TempContent(new Dictionary<string, string> { ["templates/Row.json"] = RowTemplate, ["scenes/S.json"] = scene });
        var error = Assert.Throws<ContentException>(content.Load);
        var line = 1 + scene.Split('\n').ToList().FindIndex(l => l.Contains(copy));
        // Comparing the whole list also proves that one fault brings no follow-on errors.
        Assert.Equal([$"scenes/S.json:{line}: {expected.Replace('`', '"')}"], error.Errors);
    }

    /// <summary>
    /// Faults spread over several files must come out of a single load. Broken is placed twice, yet
    /// its bad row is reported once, and placing Bad or Nest adds nothing to the fault already
    /// listed for the template.
    /// </summary>
    [Fact]
    public void EveryFaultIsListedOnceWithTheOthers()
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["templates/Bad.json"] = "{ \"object\": ",
            ["templates/Broken.json"] = """
                { "object": { "name": "Broken", "components": {
                  "TileFixture": { "row": "x" } } } }
                """,
            ["templates/Nest.json"] = """
                { "object": { "name": "Nest", "children": [
                  { "template": "Press", "name": "Inner" } ] } }
                """,
            ["templates/Press.json"] = """
                { "object": { "name": "Press", "components": {
                  "Button": { "action": "BoardFixture.Reveal" } } } }
                """,
            ["scenes/S.json"] = """
                { "objects": [
                  { "template": "Broken", "name": "A" },
                  { "template": "Broken", "name": "B", "values": { "TileFixture.flag": "Nowhere" } },
                  { "template": "Press", "name": "C" },
                  { "template": "Bad", "name": "D" },
                  { "template": "Nest", "name": "E" }
                ] }
                """,
        });
        var error = Assert.Throws<ContentException>(content.Load);
        // Faults found in the templates alone come first, then those that need a scene, in the
        // order of its objects. Press is faulty only where no BoardFixture exists, so its message
        // names the template's line and also the placing line, 4.
        Assert.Equal([
            "templates/Bad.json:1: malformed JSON: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed.",
            "templates/Broken.json:2: object \"Broken\", component \"TileFixture\", field \"row\": expected an integer, found \"x\"",
            "templates/Nest.json:2: object \"Nest/Inner\": a template cannot place another template",
            "scenes/S.json:3: object \"B\", component \"TileFixture\", field \"flag\": no object at path \"Nowhere\"",
            "templates/Press.json:2: object \"C\" (placed at scenes/S.json:4), component \"Button\", field \"action\": no controller BoardFixture in the scene",
        ], error.Errors);
    }
}
