// The inspector dump: its fixed shape, every object in order, controllers' fields and engine components' state.
using System.Text;
using System.Text.Json;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// Builds a small board scene, dumps it to JSON bytes and checks the result both as a parsed tree
/// and as raw text. Dumped does the common work: it fills the settings, makes the world, lets the
/// test change it, then dumps; ObjectAt and Component find their way into the parsed tree. Most
/// expectations are exact strings or ordered lists, so a renamed field, a changed order or a
/// different number format fails here. The remaining tests cover added sections, the rounding of
/// numbers and the script command that writes a dump to disk.
/// </summary>
public class InspectorDumpTests
{
    /// <summary>
    /// The before action runs after the scene has loaded and just before the dump; without one, the
    /// dump shows the world at frame 0. The raw text is returned too, for checks on spacing and
    /// number spelling.
    /// </summary>
    private static (TestWorld Test, JsonElement Root, string Text) Dumped(Action<TestWorld>? before = null, AutomationExtensions? automation = null)
    {
        var settings = new MemorySettingsStore();
        // Set in the opposite order to the one expected in the dump, so the sorting is really
        // tested.
        settings.SetInt("b", 2);
        settings.SetInt("Zorluk", 1);
        var test = new TestWorld(SmallScenes.Board(), "Board", settings: settings, automation: automation);
        before?.Invoke(test);
        var text = Encoding.UTF8.GetString(InspectorDump.ToBytes(test.World));
        // Clone detaches the root from its JsonDocument, so the element stands on its own once
        // this method returns.
        return (test, JsonDocument.Parse(text).RootElement.Clone(), text);
    }

    /// <summary>
    /// Single throws when a path is missing or appears twice, so each lookup also checks that the
    /// path is unique.
    /// </summary>
    private static JsonElement ObjectAt(JsonElement root, string path) =>
        root.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == path);

    private static JsonElement Component(JsonElement root, string path, string type) =>
        ObjectAt(root, path).GetProperty("components").GetProperty(type);

    [Fact]
    public void TopLevelHasTheSceneClockScreenSettingsAndObjects()
    {
        var (_, root, text) = Dumped(t => t.Frames(120));
        Assert.Equal(["scene", "frame", "time", "screen", "settings", "objects"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Board", root.GetProperty("scene").GetString());
        Assert.Equal(120, root.GetProperty("frame").GetInt64());
        // 120 frames at 60 a second are 2 seconds. Checked in the raw text because the ".0" of a
        // whole number is part of the format.
        Assert.Contains("\"time\": 2.0,", text);
        Assert.Equal([540, 960], root.GetProperty("screen").EnumerateArray().Select(e => e.GetInt32()));
        // Keys come in ordinal order, where capitals precede small letters: "Zorluk" before "b".
        Assert.Equal("{\"Zorluk\":1,\"b\":2}", JsonSerializer.Serialize(root.GetProperty("settings")));
    }

    [Fact]
    public void ObjectsComeParentsFirstInCreationOrderWithSurvivorsIncluded()
    {
        var (_, root, _) = Dumped(t =>
        {
            t.World.KeepAcrossLoads(t.Object("GameManager"));
            t.World.LoadScene("Other");
            // The load is carried out by a frame, so without this step the dump would still show
            // Board.
            t.Frames(1);
        });
        Assert.Equal(["GameManager", "lonely"], root.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()));

        var (_, board, _) = Dumped();
        // Each object is followed by its whole subtree before its next sibling, as "00/NewSprite"
        // before "01" shows.
        Assert.Equal([
            "Main Camera", "00", "00/NewSprite", "01", "01/NewSprite",
            "Canvas", "Canvas/Go", "Canvas/Show", "Canvas/Overlay", "Canvas/Overlay/Secret", "Canvas/Title", "GameManager",
        ], board.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()));
    }

    [Fact]
    public void ObjectCarriesItsNameActivityPlaceAndScale()
    {
        var (_, root, text) = Dumped(t =>
        {
            t.Object("00").LocalScale = new System.Numerics.Vector3(1.5f, 1, 1);
            t.Object("01").ActiveSelf = false;
        });
        var tile = ObjectAt(root, "00/NewSprite");
        Assert.Equal("NewSprite", tile.GetProperty("name").GetString());
        Assert.True(tile.GetProperty("active").GetBoolean());
        Assert.False(ObjectAt(root, "01").GetProperty("active").GetBoolean());
        Assert.Equal("[-0.5,0,0]", JsonSerializer.Serialize(ObjectAt(root, "00").GetProperty("position")));
        Assert.Equal("[1.5,1,1]", JsonSerializer.Serialize(ObjectAt(root, "00").GetProperty("scale")));
        // Negative zero must be written as 0, or equal places could give different dumps. The
        // comma in the search keeps "-0.5," from matching.
        Assert.DoesNotContain("-0,", text);
    }

    [Fact]
    public void ControllerListsEveryFieldByItsDeclaredName()
    {
        var (_, root, text) = Dumped();
        var record = Component(root, "GameManager", "Record");
        // Base class first, private fields and an auto-property's hidden field by their own names.
        Assert.Equal([
            "baseCount", "secret",
            "icon", "clip", "tile", "target", "panel", "gone", "tiles", "grid", "half", "third", "big",
            "flag", "nothing", "ease", "tint", "hidden", "Auto",
        ], record.EnumerateObject().Select(p => p.Name));
        // Assets are written by name, objects and components by the path of their object, enums by
        // name and colours as hex, while empty references become null. Lists nest as they are, and
        // numbers are cut to six significant digits, as in 0.333333 and 1234570.
        Assert.Equal(
            "{\"baseCount\":4,\"secret\":\"kept\",\"icon\":\"tile\",\"clip\":\"win\",\"tile\":\"Tile\",\"target\":\"01/NewSprite\"," +
            "\"panel\":\"Canvas/Overlay\",\"gone\":null,\"tiles\":[\"00\",\"01\"],\"grid\":[[1,2],[3]],\"half\":2.5,\"third\":0.333333," +
            "\"big\":1234570,\"flag\":true,\"nothing\":null,\"ease\":\"OutQuad\",\"tint\":\"#FF000080\",\"hidden\":7,\"Auto\":\"auto\"}",
            JsonSerializer.Serialize(record));
        Assert.Contains("\"half\": 2.5,", text);
        Assert.DoesNotContain("Started", text);
    }

    [Fact]
    public void EngineComponentsShowTheirVisibleState()
    {
        // No frame runs after these two calls, so the dump must read the components' state as it
        // is now, not as the last frame left it.
        var (_, root, _) = Dumped(t =>
        {
            t.World.FindController<Clicker>()!.ShowOverlay();
            t.Object("GameManager").GetComponent<AudioSource>()!.Play();
        });
        Assert.Equal("{\"orthographicSize\":5}", JsonSerializer.Serialize(Component(root, "Main Camera", "Camera")));
        Assert.Equal("tile", Component(root, "00/NewSprite", "SpriteView").GetProperty("sprite").GetString());
        Assert.Equal("#FFFFFFFF", Component(root, "00/NewSprite", "SpriteView").GetProperty("tint").GetString());
        Assert.Equal("{\"opacity\":1,\"interactive\":true,\"blocksPointer\":true}", JsonSerializer.Serialize(Component(root, "Canvas/Overlay", "Panel")));
        Assert.Equal("Salvo", Component(root, "Canvas/Title", "Label").GetProperty("text").GetString());
        Assert.Equal("{\"clip\":\"win\",\"timesPlayed\":1}", JsonSerializer.Serialize(Component(root, "GameManager", "AudioSource")));
        // Rectangles are as the current screen lays them out: Go is 200 by 80 around (270, 864).
        Assert.Equal("[170,824,200,80]", JsonSerializer.Serialize(Component(root, "Canvas/Go", "UiRect").GetProperty("rect")));
        // A sprite's screen rectangle through the camera: a one-unit sprite at (-0.5, 0) is 96 pixels left of the centre.
        Assert.Equal("[174,432,96,96]", JsonSerializer.Serialize(Component(root, "00/NewSprite", "SpriteView").GetProperty("screenRect")));
    }

    [Fact]
    public void ExtraSectionsFollowTheObjectsInTheOrderAdded()
    {
        var automation = new AutomationExtensions();
        // The callback writes just the section's value, here a whole array; the property name
        // comes from the section itself.
        automation.AddDumpSection(new DumpSection("calls", (_, writer) =>
        {
            writer.WriteStartArray();
            writer.WriteStringValue("first");
            writer.WriteEndArray();
        }));
        // Reads the frame when the dump is made, not when the section is added, which is why it
        // shows 3 below.
        automation.AddDumpSection(new DumpSection("clock", (world, writer) => writer.WriteNumberValue(world.Frame)));
        var (_, root, _) = Dumped(t => t.Frames(3), automation);
        Assert.Equal(["scene", "frame", "time", "screen", "settings", "objects", "calls", "clock"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("[\"first\"]", JsonSerializer.Serialize(root.GetProperty("calls")));
        Assert.Equal(3, root.GetProperty("clock").GetInt32());
    }

    [Theory]
    [InlineData("objects")]
    [InlineData("scene")]
    [InlineData("calls")]
    public void AnExtraSectionCannotTakeANameInUse(string name)
    {
        var automation = new AutomationExtensions();
        // Takes the name "calls" first, so that case clashes with an added section, while
        // "objects" and "scene" clash with built-in ones.
        automation.AddDumpSection(new DumpSection("calls", (_, writer) => writer.WriteNullValue()));
        // The clash is reported when the section is added, before any dump is written.
        var error = Assert.Throws<ArgumentException>(() => automation.AddDumpSection(new DumpSection(name, (_, writer) => writer.WriteNullValue())));
        // Only the start is compared, because ArgumentException can append the parameter's name to
        // its message.
        Assert.StartsWith($"the dump has a \"{name}\" section already", error.Message);
    }

    /// <summary>
    /// Significant digits, not decimals: 123456.78 loses its fraction, while 1e-9 survives. The
    /// float 0.1f widens to about 0.10000000149 as a double and must come back as 0.1.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2.5)]
    [InlineData(0.1f, 0.1)]
    [InlineData(-2.4999999, -2.5)]
    [InlineData(123456.78, 123457)]
    [InlineData(0.000123456789, 0.000123457)]
    [InlineData(1e-9, 1e-9)]
    public void NumbersKeepSixSignificantDigits(double value, double written)
    {
        // The 12 is the number of decimals compared, enough to tell 0.000123457 from the unrounded
        // 0.000123456789.
        Assert.Equal(written, InspectorDump.RoundSignificant(value, 6), 12);
    }

    [Fact]
    public void DumpScriptCommandWritesTheFile()
    {
        using var folder = new TempFolder();
        var test = new TestWorld(SmallScenes.Board(), "Board");
        var path = folder.File("out/dump.json");
        // Commands run in the order of their lines, so the file must show the state after the
        // third frame.
        new ScriptRunner(test.Host).Run(Script.Parse("s.txt", $"frames 3\ndump {path}"));
        Assert.Equal(3, JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("frame").GetInt64());
    }
}
