/*
 * Checks the "keys" section of scene and template files, which maps a key name to an action
 * written as Type.Method. Broken sections must fail the load with one message that gives file and
 * line, through the same temporary folder and fixture controllers as the other loader tests. Valid
 * ones are followed into a running world, where KeysOf returns the bindings that an object has
 * from the file it was made from. A scene's bindings and a template's stay apart, even when
 * objects of both live in the same world.
 */
using Salvo.Engine;

namespace Salvo.Engine.Tests.Scenes;

public class KeyBindingTests
{
    // A board with a button calling Reveal; keys go above the objects.
    private static string Scene(string keys) => "{\n" + keys + """

          "objects": [
            { "name": "GameManager", "components": { "BoardFixture": {} } },
            { "name": "Reveal", "components": { "UiRect": {}, "Button": { "action": "BoardFixture.Reveal" } } }
          ]
        }
        """;

    /// <summary>
    /// The Leave button calls the same action as the Escape key. A key needs such a control, since
    /// a binding that no control calls is refused, as the GetHashCode case below shows.
    /// </summary>
    private const string Coach = """
        {
          "keys": { "Escape": "BoardFixture.Reveal" },
          "object": {
            "name": "Coach", "components": { "BoardFixture": {} },
            "children": [ { "name": "Leave", "components": { "UiRect": {}, "Button": { "target": "", "action": "BoardFixture.Reveal" } } } ]
          }
        }
        """;

    /// <summary>
    /// Each row holds path, text, anchor and expected error, with backticks for quotes. Awake is
    /// refused because it isn't public, and Restart because it takes a parameter. GetHashCode is
    /// public and takes none, so it passes that check and fails only for want of a control that
    /// calls it. "n" after "N" counts as given twice, so key names ignore case. The list of keys
    /// comes from KeyNames.All, so adding a key doesn't break the Q case unless that key is Q.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenKeys => new()
    {
        { "scenes/S.json", Scene("""
            "keys": {
              "N": "BoardFixture.Reveel" },
            """), "Reveel", "field `keys.N`: BoardFixture has no public method Reveel without parameters" },
        { "scenes/S.json", Scene("""
            "keys": {
              "N": "Nobody.Reveal" },
            """), "Nobody", "field `keys.N`: no controller Nobody in the scene" },
        { "scenes/S.json", Scene("""
            "keys": {
              "Q": "BoardFixture.Reveal" },
            """), "Q", "field `keys.Q`: no key named `Q` (keys are " + string.Join(", ", KeyNames.All) + ")" },
        { "scenes/S.json", Scene("""
            "keys": {
              "N": "BoardFixture.Restart" },
            """), "Restart", "field `keys.N`: BoardFixture has no public method Restart without parameters" },
        { "scenes/S.json", Scene("""
            "keys": {
              "N": "BoardFixture.Awake" },
            """), "Awake", "field `keys.N`: BoardFixture has no public method Awake without parameters" },
        { "scenes/S.json", Scene("""
            "keys": {
              "N": "BoardFixture.GetHashCode" },
            """), "GetHashCode", "field `keys.N`: no control in the scene calls BoardFixture.GetHashCode, so the key would tap nothing" },
        { "scenes/S.json", Scene("""
            "keys": {
              "N": "Reveal" },
            """), "Reveal\"", "field `keys.N`: expected `Type.Method`, found `Reveal`" },
        { "scenes/S.json", Scene("""
            "keys": { "N": "BoardFixture.Reveal",
              "n": "BoardFixture.Reveal" },
            """), "\"n\"", "field `keys.n`: given twice" },
        { "scenes/S.json", Scene("""
            "keys":
              ["N"],
            """), "[\"N\"]", "field `keys`: expected an object of actions by key name, found an array of 1 item" },
        { "templates/Coach.json", Coach.Replace("\"Escape\": \"BoardFixture.Reveal\"", "\"Escape\": \"BoardFixture.Hide\""), "Hide",
            "field `keys.Escape`: BoardFixture has no public method Hide without parameters" },
        { "scenes/S.json", """
            { "objects": [
              { "template": "Coach" } ] }
            """, "Coach", "object `Coach`, field `template`: the template Coach binds keys, which only a copy made by code takes (a scene lists its own keys)" },
    };

    [Theory]
    [MemberData(nameof(BrokenKeys))]
    public void BrokenBindingGivesOneMessageWithFileAndLine(string path, string text, string anchor, string expected)
    {
        var files = new Dictionary<string, string> { [path] = text };
        // The last row refers to the template Coach, so it has to exist; a row that brings its own
        // broken Coach keeps it. The standard one must load without errors, or each row would see
        // more than one.
        if (path != "templates/Coach.json") files["templates/Coach.json"] = Coach;
        using var content = new TempContent(files);
        var error = Assert.Throws<ContentException>(content.Load);
        var line = 1 + text.Split('\n').ToList().FindIndex(l => l.Contains(anchor));
        Assert.Equal([$"{path}:{line}: {expected.Replace('`', '"')}"], error.Errors);
    }

    [Fact]
    public void ObjectsTakeTheKeysOfTheFileThatMadeThem()
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["scenes/S.json"] = Scene("""  "keys": { "N": "BoardFixture.Reveal", "Enter": "BoardFixture.Reveal" },"""),
            ["scenes/Bare.json"] = Scene(""),
            ["templates/Coach.json"] = Coach,
        });
        var library = content.Load();
        var world = new World(new WorldServices { Random = new SeededRandom(1), Settings = new MemorySettingsStore(), Scenes = library });
        world.LoadSceneNow("S");
        var board = world.FindObject("GameManager")!;
        var coach = world.Instantiate(library.Templates["Coach"], default);
        // Without this the copy would go away with scene S, and the check after the second load
        // would have nothing to look at.
        world.KeepAcrossLoads(coach);

        Assert.Equal("BoardFixture.Reveal", world.KeysOf(board).For(Key.N)?.ToString());
        Assert.Equal("BoardFixture.Reveal", world.KeysOf(board).For(Key.Enter)?.ToString());
        // Escape is bound only by the template, so the scene's own objects must not pick it up
        // even though the copy is in the same world.
        Assert.Null(world.KeysOf(board).For(Key.Escape));
        // The child is checked along with the root: the bindings hold for the whole copy, and N
        // from the scene reaches neither.
        foreach (var part in new[] { coach, coach.FindChild("Leave")! })
        {
            Assert.Equal("BoardFixture.Reveal", world.KeysOf(part).For(Key.Escape)?.ToString());
            Assert.Null(world.KeysOf(part).For(Key.N));
        }

        // The next scene's file binds nothing; the kept copy keeps its own keys.
        world.LoadSceneNow("Bare");
        // The board is looked up again because the earlier variable still refers to the object of
        // scene S.
        Assert.Null(world.KeysOf(world.FindObject("GameManager")!).For(Key.N));
        Assert.NotNull(world.KeysOf(coach).For(Key.Escape));
    }
}
