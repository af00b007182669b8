// Scripts: parsed whole before running, each command through the real frame and pointer path, errors naming the line.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// World.Frame is the measure of progress here: after a failed command it shows how many frames ran
/// before the stop. IsGameFault separates a script that asks for something impossible from a game
/// that breaks while obeying.
/// </summary>
public class ScriptTests
{
    /// <summary>
    /// The extra commands are handed to the world because Run reads them back from there for
    /// parsing.
    /// </summary>
    private static TestWorld Board(AutomationExtensions? automation = null) => new(SmallScenes.Board(), "Board", automation: automation);

    /// <summary>
    /// Parses with the world's own extra commands, so a script knows just the words that world was
    /// given. The name "script.txt" is the prefix expected in the error messages. A second call on
    /// the same test carries on from the world's current state.
    /// </summary>
    private static void Run(TestWorld test, string script) =>
        new ScriptRunner(test.Host).Run(Script.Parse("script.txt", script, test.World.Automation));

    // An extra command as a library would add it: "press-named NAME" clicks the centre of a UI object, or fails.
    private static AutomationExtensions PressNamed()
    {
        // The 1 is the number of arguments checked at parse, and "NAME" is the usage text quoted
        // when the count is wrong. The handler gives Fail only the reason; the line and command
        // word are put in front of it.
        var automation = new AutomationExtensions();
        automation.AddCommand(new ScriptCommandExtension("press-named", 1, "NAME", (script, args) =>
        {
            var rect = script.World.FindObject($"Canvas/{args[0]}")?.GetComponent<UiRect>() ?? throw script.Fail($"nothing called {args[0]}");
            // The rectangle comes from the layout pass, so that pass runs first, or the centre
            // could be out of date or not yet computed.
            script.World.Ui.Layout();
            script.Click(rect.ScreenRect.Centre);
        }));
        return automation;
    }

    private static Clicker ClickerOf(TestWorld test) => test.World.FindController<Clicker>()!;

    [Theory]
    [InlineData("frames 1\n\ntapp 00", "script.txt:3: unknown command \"tapp\"")]
    [InlineData("frames x", "script.txt:1: frames needs a whole number not below 0, not \"x\"")]
    [InlineData("frames -1", "script.txt:1: frames needs a whole number not below 0, not \"-1\"")]
    [InlineData("frames 1 2", "script.txt:1: frames needs N, got \"1 2\"")]
    [InlineData("# set up\nwait soon", "script.txt:2: wait needs a number, not \"soon\"")]
    [InlineData("wait -1", "script.txt:1: wait needs a number of seconds from 0")]
    [InlineData("click 10", "script.txt:1: click needs X Y, got \"10\"")]
    [InlineData("pointer 1 NaN", "script.txt:1: pointer needs a number, not \"NaN\"")]
    [InlineData("tap", "script.txt:1: tap needs NAME")]
    [InlineData("rtap", "script.txt:1: rtap needs NAME")]
    [InlineData("rclick 10", "script.txt:1: rclick needs X Y, got \"10\"")]
    [InlineData("rclick 1 x", "script.txt:1: rclick needs a number, not \"x\"")]
    [InlineData("press", "script.txt:1: press needs PATH or @Type.field")]
    [InlineData("press @Clicker", "script.txt:1: press needs @Type.field, not \"Clicker\"")]
    [InlineData("press-action Go", "script.txt:1: press-action needs Type.Method, not \"Go\"")]
    [InlineData("resize 0 960", "script.txt:1: resize needs a size above 0, not 0x960")]
    [InlineData("resize 540", "script.txt:1: resize needs W H, got \"540\"")]
    [InlineData("dump", "script.txt:1: dump needs FILE")]
    [InlineData("screenshot", "script.txt:1: screenshot needs FILE")]
    public void BadLineIsNamedAtParse(string script, string message)
    {
        var error = Assert.Throws<ScriptException>(() => Script.Parse("script.txt", script));
        Assert.StartsWith(message, error.Message);
        // The message has to stay on one line.
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void CommentsBlankLinesAndWindowsLineEndsAreFine()
    {
        var script = Script.Parse("s.txt", "# warm up\r\nframes 2 # two frames\r\n\r\n   \r\nwait 0.5\r\ntap 00\r\n");
        Assert.Equal([ScriptVerb.Frames, ScriptVerb.Wait, ScriptVerb.Tap], script.Commands.Select(c => c.Verb));
        Assert.Equal(["s.txt:2", "s.txt:5", "s.txt:6"], script.Commands.Select(c => c.Where));
        // The exact "00" shows that the carriage return is not left on the argument.
        Assert.Equal("00", script.Commands[2].Text);
    }

    /// <summary>
    /// A wait becomes frames at 60 a second, rounded to the nearest: 0.01 s is 0.6 of a frame and
    /// gives 1, 0.0083 s is 0.498 and gives 0. A click takes two frames, one to press and one to
    /// release, while moving the pointer or resizing takes none.
    /// </summary>
    [Theory]
    [InlineData("frames 7", 7)]
    [InlineData("wait 2", 120)]
    [InlineData("wait 0.5", 30)]
    [InlineData("wait 0.01", 1)]
    [InlineData("wait 0.0083", 0)]
    [InlineData("click 10 10", 2)]
    [InlineData("rclick 10 10", 2)]
    [InlineData("pointer 10 10\nresize 960 540", 0)]
    public void CommandsRunTheirFrames(string script, int frames)
    {
        var test = Board();
        Run(test, script);
        Assert.Equal(frames, test.World.Frame);
    }

    [Fact]
    public void TapClicksTheWorldObjectAndActsInTheFrameOfTheRelease()
    {
        var test = Board();
        Run(test, "frames 3\ntap 01");
        var tapped = test.Object("01").GetComponent<Tapped>()!;
        Assert.Equal(1, tapped.taps);
        // Three frames pass, the press is frame 4 and the release frame 5, where the tap must
        // register.
        Assert.Equal(5, tapped.lastTapFrame);
        Assert.Equal(0, test.Object("00").GetComponent<Tapped>()!.taps);
    }

    [Fact]
    public void SecondaryCommandsTapWorldObjectsThroughTheSecondaryButtonAndNoControl()
    {
        var test = Board();
        var at = test.ScreenOf(test.Object("00"));
        // No frame has run yet, so the layout is computed here before the button's rectangle is
        // read.
        test.World.Ui.Layout();
        var go = test.Object("Canvas/Go").GetComponent<UiRect>()!.ScreenRect.Centre;
        // Tile 01 is hit twice by name and tile 00 once by screen point; the last click lands on
        // the Go button, which must ignore the secondary button.
        Run(test, $"frames 1\nrtap 01\nrclick {at.X} {at.Y}\nrtap 01\nrclick {go.X} {go.Y}");
        var (first, second) = (test.Object("00").GetComponent<Tapped>()!, test.Object("01").GetComponent<Tapped>()!);
        Assert.Equal((1, 0), (first.secondaryTaps, first.taps));
        Assert.Equal((2, 0), (second.secondaryTaps, second.taps));
        Assert.Equal(0, ClickerOf(test).goCount);
    }

    /// <summary>
    /// The same button is reached by bare name, by full path, through the controller field that
    /// holds it, and by the action it calls.
    /// </summary>
    [Theory]
    [InlineData("press Go")]
    [InlineData("press Canvas/Go")]
    [InlineData("press @Clicker.goButton")]
    [InlineData("press-action Clicker.Go")]
    public void PressFindsTheControlByPathFieldOrAction(string command)
    {
        var test = Board();
        Run(test, "frames 1\n" + command);
        Assert.Equal(1, ClickerOf(test).goCount);
    }

    [Fact]
    public void HiddenControlIsNotPressedAndAShownPanelCatchesTheClick()
    {
        var test = Board();
        // Pressing a hidden control raises no error; the click just has no effect.
        Run(test, "frames 1\npress-action Clicker.Secret");
        Assert.Equal(0, ClickerOf(test).secretCount);

        // This run continues in the same world. Show makes the Secret button reachable, and the
        // later press and tap complete without error although the overlay takes them.
        Run(test, "press Show\npress-action Clicker.Secret\npress Go\ntap 00");
        Assert.Equal(1, ClickerOf(test).secretCount);
        // The overlay now covers the screen: neither the button under it nor the board is reached.
        Assert.Equal(0, ClickerOf(test).goCount);
        Assert.Equal(0, test.Object("00").GetComponent<Tapped>()!.taps);
    }

    [Fact]
    public void ResizeTurnsTheScreenAndPressFollowsTheNewLayout()
    {
        var test = Board();
        // Resizing runs no frame, so the press has to work out the button's place from the new
        // size itself.
        Run(test, "resize 960 540\npress Go");
        Assert.Equal(new ScreenSize(960, 540), test.World.Screen);
        Assert.Equal(1, ClickerOf(test).goCount);
    }

    [Fact]
    public void AnExtraCommandRunsThroughTheRealPointerPath()
    {
        var test = Board(PressNamed());
        Run(test, "frames 1\npress-named Go\npress-named Show\npress-named Go");
        // The second press on Go lands on the overlay the first Show put over it.
        Assert.Equal(1, ClickerOf(test).goCount);
        // One frame plus three clicks of two frames each; the click caught by the overlay costs
        // its two frames as well.
        Assert.Equal(7, test.World.Frame);
    }

    /// <summary>
    /// Both too few and too many arguments are refused, and the message quotes everything after the
    /// command word.
    /// </summary>
    [Theory]
    [InlineData("press-named", "script.txt:1: press-named needs NAME, got \"\"")]
    [InlineData("press-named Go now", "script.txt:1: press-named needs NAME, got \"Go now\"")]
    public void AnExtraCommandsArgumentsAreCheckedAtParse(string script, string message)
    {
        var error = Assert.Throws<ScriptException>(() => Script.Parse("script.txt", script, PressNamed()));
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// Extra commands belong to the AutomationExtensions object passed to Parse, not to a global
    /// list.
    /// </summary>
    [Fact]
    public void AnExtraCommandIsUnknownToAScriptParsedWithoutIt()
    {
        var error = Assert.Throws<ScriptException>(() => Script.Parse("script.txt", "frames 1\npress-named Go"));
        Assert.Equal("script.txt:2: unknown command \"press-named\"", error.Message);
    }

    [Fact]
    public void AnExtraCommandThatCannotBeDoneStopsTheScriptNamingItsWordAndLine()
    {
        var test = Board(PressNamed());
        // The failing command stands between two `frames` lines: a final count of 1 shows that it
        // used no frame itself and that the 50 never ran.
        var error = Assert.Throws<ScriptException>(() => Run(test, "frames 1\npress-named Nope\nframes 50"));
        Assert.Equal("script.txt:2: press-named: nothing called Nope", error.Message);
        Assert.False(error.IsGameFault);
        Assert.Equal(1, test.World.Frame);
    }

    /// <summary>
    /// Covers a built-in word, a word already added to the same object, a word with a space and an
    /// empty one.
    /// </summary>
    [Theory]
    [InlineData("tap", "the script command \"tap\" exists already")]
    [InlineData("press-named", "the script command \"press-named\" exists already")]
    [InlineData("two words", "a script command is one word, not \"two words\"")]
    [InlineData("", "a script command is one word, not \"\"")]
    public void AnExtraCommandCannotTakeAWordInUse(string verb, string message)
    {
        var automation = PressNamed();
        var error = Assert.Throws<ArgumentException>(() => automation.AddCommand(new ScriptCommandExtension(verb, 0, "", (_, _) => { })));
        // Only the start is compared, since ArgumentException may append the parameter name to its
        // message.
        Assert.StartsWith(message, error.Message);
    }

    /// <summary>
    /// These lines are well formed and pass the parser; the fault shows only against the live scene
    /// or host, so it is raised when the command's turn comes.
    /// </summary>
    [Theory]
    [InlineData("tap 77", "script.txt:2: tap: no object \"77\"")]
    [InlineData("tap Go", "script.txt:2: tap: \"Go\" is a UI object: use press")]
    [InlineData("press Canvas/Nope", "script.txt:2: press: no object \"Canvas/Nope\"")]
    [InlineData("press 00", "script.txt:2: press: \"00\" (00) is not a UI object")]
    [InlineData("press @Nobody.goButton", "script.txt:2: press: no Nobody controller in the scene")]
    [InlineData("press @Clicker.nothing", "script.txt:2: press: Clicker has no field \"nothing\"")]
    [InlineData("press @Clicker.count", "script.txt:2: press: Clicker.count holds a Int32, not an object")]
    [InlineData("press-action Clicker.Nope", "script.txt:2: press-action: no control calls Clicker.Nope")]
    [InlineData("screenshot shot.png", "script.txt:2: screenshot needs a window: run without --headless")]
    public void CommandThatCannotBeDoneStopsTheScriptNamingItAndTheLine(string command, string message)
    {
        var test = Board();
        var error = Assert.Throws<ScriptException>(() => Run(test, $"frames 1\n{command}\nframes 50"));
        Assert.Equal(message, error.Message);
        Assert.False(error.IsGameFault);
        Assert.Equal(1, test.World.Frame);
    }

    /// <summary>
    /// The first two actions name a missing method and a missing controller. Clicker.Go does exist
    /// in the scene, but a button with a target looks only on that object, and tile 00 has no such
    /// controller.
    /// </summary>
    [Theory]
    [InlineData("Clicker.Vanish", false, "script.txt:1: the game failed: InvalidOperationException: Canvas/Broken: Button calls Clicker.Vanish, which names no controller with such a method in the scene")]
    [InlineData("Nobody.Go", false, "script.txt:1: the game failed: InvalidOperationException: Canvas/Broken: Button calls Nobody.Go, which names no controller with such a method in the scene")]
    [InlineData("Clicker.Go", true, "script.txt:1: the game failed: InvalidOperationException: Canvas/Broken: Button calls Clicker.Go, which names no controller with such a method on \"00\"")]
    public void AClickOnAnActionThatReachesNothingIsAGameFaultNotANoOp(string action, bool targetsATile, string message)
    {
        var test = Board();
        // The button is added to the running world after the scene has loaded, and the bad action
        // comes to light when it is clicked.
        var button = SceneKit.Button(test.World, "Broken", test.Object("Canvas"), new System.Numerics.Vector2(0.5f, 0.6f), action);
        if (targetsATile) button.Target = test.Object("00");
        var error = Assert.Throws<ScriptException>(() => Run(test, "press Broken"));
        Assert.True(error.IsGameFault);
        Assert.Equal(message, error.Message);
        Assert.Equal(0, ClickerOf(test).goCount);
    }

    [Fact]
    public void TapOffTheScreenIsAnError()
    {
        var test = Board();
        // Moves the tile far to the side of the view, so it still exists by name but has no point
        // on the screen to click.
        test.Object("01").Position = new Vector3(40, 0, 0);
        var error = Assert.Throws<ScriptException>(() => Run(test, "tap 01"));
        Assert.StartsWith("script.txt:1: tap: \"01\" lies off the screen", error.Message);
    }

    /// <summary>
    /// The scripted values are 5 and 100. The first fits the interval [0, 100), while the second
    /// equals its excluded upper end and fails as draw 2, counted from 1.
    /// </summary>
    [Fact]
    public void ScriptedDrawOutsideTheIntervalNamesTheLineAndTheDraw()
    {
        var scenes = new CodeScenes().Add("A", w => w.CreateObject("dealer").AddComponent<Dealer>());
        var world = new World(new WorldServices
        {
            Random = new ScriptedRandom([5, 100], new SeededRandom(1)),
            Settings = new MemorySettingsStore(),
            Scenes = scenes,
        });
        world.LoadSceneNow("A");
        // The world is built by hand to take the scripted random source, so the runner gets a
        // headless host directly instead of going through Run.
        var error = Assert.Throws<ScriptException>(() => new ScriptRunner(new HeadlessHost(world)).Run(Script.Parse("s.txt", "frames 1")));
        Assert.Equal("s.txt:1: draw 2 is 100, outside the interval [0, 100) the game asked for", error.Message);
        // The original exception is kept inside, so a caller can tell a bad scripted draw from
        // other failures.
        Assert.IsType<ScriptedDrawException>(error.InnerException);
    }
}
