// Taking back a tap of the shot under way, by key and by the control, through the real pointer path.
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class UndoTests
{
    private const string UndoControl = "Canvas/TopBar/UndoButton";

    // Each way to undo, as the player does it: the key (which taps the control) or a click on the control.
    public static TheoryData<string> Ways => new() { "Backspace", "CtrlZ", "click" };

    private static void Undo(MatchHarness match, string way)
    {
        if (way == "click")
        {
            match.Press(UndoControl);
            return;
        }
        match.World.Keyboard.Press(Enum.Parse<Key>(way));
        match.Frames(1);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void An_undone_tap_frees_its_tile_exactly_and_it_can_be_tapped_again(string way)
    {
        using var match = MatchHarness.Start(2);
        match.Tap("11");
        var before = match.SpriteOf("12");
        match.Tap("12");
        Assert.NotEqual(before, match.SpriteOf("12"));
        Undo(match, way);
        Assert.False(match.Stats("12").tileRevealed);
        Assert.Equal(before, match.SpriteOf("12"));
        Assert.Equal(["11"], match.Fields.basim.Select(t => t.Name));
        Assert.True(match.Stats("11").tileRevealed);
        Assert.Equal(0, match.Fields.ciftAtisSayisi);
        Assert.Equal(0, match.Fields.atisNo);
        // The freed tile joins the shot again; the shot fires on its third tap as ever.
        match.Tap("12");
        match.Tap("13");
        Assert.Empty(match.Fields.basim);
        Assert.Equal(1, match.Fields.atisNo);
        Assert.Equal(1, match.Fields.ciftAtisSayisi);
        Assert.All(["11", "12", "13"], t => Assert.StartsWith("1 ", match.Stats(t).durumGostergesi));
    }

    [Fact]
    public void Undoing_every_tap_gives_back_the_untouched_match()
    {
        using var untouched = MatchHarness.Start(2);
        using var match = MatchHarness.Start(2);
        match.Tap("40");
        match.Tap("41");
        Undo(match, "Backspace");
        Undo(match, "click");
        // Undo with nothing open does nothing.
        Undo(match, "CtrlZ");
        untouched.Frames((int)(match.World.Frame - untouched.World.Frame));
        Assert.Equal(Normalised(untouched), Normalised(match));
    }

    // Every object but the cursor's, whose hover follows where the pointer went, and the sounds', which count what was
    // heard; frame and time differ by the taps, and the match's record keeps the taps and their undoing.
    private static string Normalised(MatchHarness match)
    {
        var dump = System.Text.Json.Nodes.JsonNode.Parse(InspectorDump.ToBytes(match.World))!;
        var objects = dump["objects"]!.AsArray();
        foreach (var obj in objects) obj!["components"]!.AsObject().Remove("MatchRecord");
        return string.Join("\n", objects.Where(o => !((string)o!["path"]!).StartsWith("Cursor", StringComparison.Ordinal) && (string)o!["path"]! != "Sounds").Select(o => o!.ToJsonString()));
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_fired_shot_and_a_declaration_stay(string way)
    {
        using var match = MatchHarness.Start(0);
        match.Tap("00");
        match.Tap("01");
        Assert.Equal(1, match.Fields.atisNo);
        var fired = match.SpriteOf("01");
        Undo(match, way);
        Assert.True(match.Stats("01").tileRevealed);
        Assert.Equal(fired, match.SpriteOf("01"));
        Assert.Equal(1, match.Fields.ciftAtisSayisi);

        // In flag mode a declaration is final, and the open tap of a shot waits for shot mode.
        var ship = match.Fleet().Keys.First(i => !match.Stats(i).tileRevealed);
        var free = Enumerable.Range(0, 36).First(i => !match.Stats(i).tileRevealed && i != ship);
        match.Tap(free);
        match.PressMode();
        match.Tap(ship);
        Assert.True(match.Stats(ship).IsDeclared);
        Undo(match, way);
        Assert.True(match.Stats(ship).IsDeclared);
        Assert.True(match.Stats(ship).tileRevealed);
        Assert.Single(match.Fields.basim);
        match.PressMode();
        Undo(match, way);
        Assert.Empty(match.Fields.basim);
        Assert.False(match.Stats(free).tileRevealed);
        Assert.True(match.Stats(ship).IsDeclared);
    }

    [Fact]
    public void The_control_looks_live_only_while_a_tap_can_be_taken_back()
    {
        using var match = MatchHarness.Start(0);
        var image = match.World.FindObject(UndoControl)!.GetComponent<UiImage>()!;
        byte Alpha() => image.Color.A;
        var inert = Alpha();
        Assert.True(inert < 128);
        match.Tap("00");
        Assert.Equal(255, Alpha());
        match.PressMode();
        Assert.Equal(inert, Alpha());
        match.PressMode();
        Assert.Equal(255, Alpha());
        match.Tap("01");
        Assert.Equal(inert, Alpha());
    }
}
