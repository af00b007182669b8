// A press and its release are one gesture: it acts only where both land on the same control or world object, in the
// same scene. Played through the real frame, and through the window's event queue.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class GestureTests
{
    // Portrait 540x960: controls A and B side by side at the top, tiles "left" and "right" across the middle, the
    // control Go over the middle (where Next has a tile), Pop below it, a hidden full-screen sheet whose control Inner
    // lies over Pop, and a small hidden note at the bottom that covers nothing. "Next" has A, B and the tiles at the
    // same places, and a tile "middle" under where Go was.
    private static CodeScenes Scenes() => new CodeScenes().Add("First", w => Build(w, first: true)).Add("Next", w => Build(w, first: false));

    private static void Build(World w, bool first)
    {
        SceneKit.Camera(w);
        foreach (var (name, x) in Tiles)
            if (!first || name != "middle") SceneKit.Tile<Logger>(w, name, x, 0);
        var canvas = SceneKit.Canvas(w);
        SceneKit.Button(w, "A", canvas, new Vector2(0.3f, 0.1f), "Gestures.A");
        SceneKit.Button(w, "B", canvas, new Vector2(0.7f, 0.1f), "Gestures.B");
        if (first)
        {
            SceneKit.Button(w, "Go", canvas, new Vector2(0.5f, 0.5f), "Gestures.Go");
            SceneKit.Button(w, "Pop", canvas, new Vector2(0.5f, 0.75f), "Gestures.Pop");
            var sheet = SceneKit.Panel(w, "Sheet", canvas, shown: false);
            SceneKit.Button(w, "Inner", sheet.Object, new Vector2(0.5f, 0.75f), "Gestures.Inner");
        }
        var note = SceneKit.Rect(w, "Note", canvas, new Vector2(0.5f, 0.97f), new Vector2(60, 20)).AddComponent<Panel>();
        note.Hide();
        w.CreateObject("Manager").AddComponent<Gestures>();
    }

    private static TestWorld Start()
    {
        var test = new TestWorld(Scenes(), "First");
        test.Frames(1);
        test.Log.Entries.Clear();
        return test;
    }

    // What acted: control actions by name, tile taps as "Tap name".
    private static string Acted(TestWorld test) => string.Join(", ", test.Log.Entries
        .Where(e => !e.StartsWith("Over ") && !e.StartsWith("Awake ") && !e.StartsWith("Start ") && !e.StartsWith("Update "))
        .Select(e => string.Join(' ', e.Split(' ')[..^1])));

    [Theory]
    [InlineData("press A, release A", "A")]
    [InlineData("press A, release B", "")]
    [InlineData("press A, move B, release A", "A")]
    [InlineData("press A, release left", "")]
    [InlineData("press left, release A", "")]
    [InlineData("press A, load, release A", "")]
    [InlineData("press left, load, release left", "")]
    [InlineData("press A, show sheet, release A", "")]
    [InlineData("show sheet, press Inner, hide sheet, release Inner", "")]
    [InlineData("show sheet, press Inner, release Inner", "Inner")]
    [InlineData("press A, show note, release A", "A")]
    [InlineData("press left, release left", "Tap left")]
    [InlineData("press left, release right", "")]
    [InlineData("press left, move right, release left", "Tap left")]
    [InlineData("key A", "A")]
    [InlineData("key left", "Tap left")]
    [InlineData("press left, key A, release left", "A, Tap left")]
    [InlineData("press off, release A", "")]
    [InlineData("release A", "")]
    [InlineData("press Go, release Go, press middle, release middle", "Go, Tap middle")]
    [InlineData("press Pop, release Pop, press Inner, release Inner", "Pop, Inner")]
    // The secondary button: the same rule, its own press, and no control takes it.
    [InlineData("rpress left, rrelease left", "RTap left")]
    [InlineData("rpress left, rrelease right", "")]
    [InlineData("rpress left, load, rrelease left", "")]
    [InlineData("rpress A, rrelease A", "")]
    [InlineData("rpress Go, rrelease Go", "")]
    [InlineData("rpress left, press right, release right, rrelease left", "Tap right, RTap left")]
    [InlineData("press left, rpress right, rrelease right, release left", "RTap right, Tap left")]
    [InlineData("rpress left, release left", "")]
    [InlineData("press left, rrelease left", "")]
    [InlineData("rkey left", "RTap left")]
    [InlineData("rkey A", "")]
    public void A_release_acts_only_on_what_its_press_landed_on_in_the_same_scene(string steps, string acted)
    {
        var test = Start();
        var at = new Vector2(-5, 100);
        var down = false;
        var secondaryDown = false;
        void Frame() => test.Host.Step(new PointerSample(at.X, at.Y, down, SecondaryDown: secondaryDown));
        foreach (var step in steps.Split(", "))
        {
            var (verb, what) = (step.Split(' ')[0], step.Split(' ').ElementAtOrDefault(1) ?? "");
            switch (verb)
            {
                case "press" or "release" or "move":
                    at = what == "off" ? new Vector2(-5, 100) : PointOf(test, what);
                    if (verb != "move") down = verb == "press";
                    Frame();
                    break;
                case "rpress" or "rrelease":
                    at = PointOf(test, what);
                    secondaryDown = verb == "rpress";
                    Frame();
                    break;
                case "load":
                    test.World.LoadScene("Next");
                    Frame();
                    break;
                case "show" or "hide":
                    var panel = test.Object(what == "note" ? "Canvas/Note" : "Canvas/Sheet").GetComponent<Panel>()!;
                    if (verb == "show") panel.Show(); else panel.Hide();
                    Frame();
                    break;
                case "key" or "rkey":
                    // A key acts by a tap of its own from a per-frame callback, as the game's keys do.
                    var gestures = test.World.FindController<Gestures>()!;
                    if (verb == "key") gestures.tapAt = PointOf(test, what);
                    else gestures.secondaryTapAt = PointOf(test, what);
                    Frame();
                    break;
            }
        }
        Assert.Equal(acted, Acted(test));
    }

    [Theory]
    // Go loads Next, whose tile "middle" lies under Go; Pop shows a sheet whose control Inner lies under Pop; A changes nothing.
    [InlineData("Go", "Go")]
    [InlineData("Pop", "Pop")]
    [InlineData("A", "A, A")]
    public void A_click_a_window_delivers_twice_in_one_poll_does_not_reach_into_the_scene_or_panel_it_opened(string control, string acted)
    {
        var test = Start();
        var point = PointOf(test, control);
        var queue = new PointerEventQueue();
        for (var i = 0; i < 2; i++)
        {
            queue.Button(point.X, point.Y, true);
            queue.Button(point.X, point.Y, false);
        }
        for (var i = 0; i < 6; i++) test.Host.Step(queue.Next());
        Assert.Equal(acted, Acted(test));

        // A click made once the frame has shown the change reaches what is there now.
        test.Log.Entries.Clear();
        test.Click(point);
        Assert.Equal(control switch { "Go" => "Tap middle", "Pop" => "Inner", _ => "A" }, Acted(test));
    }

    [Fact]
    public void A_secondary_click_in_the_same_poll_as_a_click_that_opens_a_scene_does_not_reach_into_it()
    {
        var test = Start();
        var go = PointOf(test, "Go");
        var queue = new PointerEventQueue();
        queue.Button(go.X, go.Y, true);
        queue.Button(go.X, go.Y, false);
        // Made on the old screen, where Go was: Next has its tile "middle" there.
        queue.SecondaryButton(go.X, go.Y, true);
        queue.SecondaryButton(go.X, go.Y, false);
        for (var i = 0; i < 6; i++) test.Host.Step(queue.Next());
        Assert.Equal("Go", Acted(test));

        test.Log.Entries.Clear();
        test.Host.Step(new PointerSample(go.X, go.Y, false, SecondaryDown: true));
        test.Host.Step(new PointerSample(go.X, go.Y, false));
        Assert.Equal("RTap middle", Acted(test));
    }

    // A tile's point through the camera, even before its scene is open; a control's centre as laid out.
    private static Vector2 PointOf(TestWorld test, string name)
    {
        if (Tiles.TryGetValue(name, out var x)) return test.World.MainCamera!.WorldToScreen(new Vector3(x, 0, 0), test.World.Screen);
        test.World.Ui.Layout();
        return test.World.EnumerateObjects().Single(o => o.Name == name).GetComponent<UiRect>()!.ScreenRect.Centre;
    }

    private static readonly Dictionary<string, float> Tiles = new() { ["left"] = -2, ["middle"] = 0, ["right"] = 2 };
}

/// <summary>The controls' actions of the gesture scenes, logged by name; taps a point from its update when asked.</summary>
public sealed class Gestures : Controller
{
    public Vector2? tapAt;
    public Vector2? secondaryTapAt;

    private CallLog Log => World.GetService<CallLog>();

    public void A() => Log.Add($"A {World.Frame}");
    public void B() => Log.Add($"B {World.Frame}");
    public void Inner() => Log.Add($"Inner {World.Frame}");

    public void Go()
    {
        Log.Add($"Go {World.Frame}");
        World.LoadScene("Next");
    }

    public void Pop()
    {
        Log.Add($"Pop {World.Frame}");
        World.FindObject("Canvas/Sheet")!.GetComponent<Panel>()!.Show();
    }

    protected internal override void Update()
    {
        if (secondaryTapAt is { } secondary) World.Pointer.SecondaryTapAt(secondary);
        secondaryTapAt = null;
        if (tapAt is not { } point) return;
        tapAt = null;
        World.Pointer.TapAt(point);
    }
}
