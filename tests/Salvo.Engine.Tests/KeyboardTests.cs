// Key presses through the real frame: queued between frames, none lost, and a keyed tap taking the pointer's path.
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// Runs a one-object world whose controller logs the keys it sees pressed along with the frame
/// number, so the log shows both which presses arrived and when. Presses enter either straight
/// through the world's keyboard or as a script's key command. Two of the tests stop at the parser
/// and check how it reads key names and words its errors.
/// </summary>
public class KeyboardTests
{
    private sealed class KeyLogger : Controller
    {
        protected internal override void Update()
        {
            // Keys are looked up in enum order, so entries of one frame follow the enum, not the
            // order of pressing: Left is pressed before Space below, yet Space is logged first.
            foreach (var key in Enum.GetValues<Key>())
                if (World.Keyboard.WasPressed(key)) Object.World.GetService<CallLog>().Add($"{KeyNames.Name(key)} {World.Frame}");
        }
    }

    private static (TestWorld Test, CallLog Log) Logged()
    {
        var test = new TestWorld(new CodeScenes().Add("A", w => w.CreateObject("keys").AddComponent<KeyLogger>()), "A");
        return (test, test.Log);
    }

    [Fact]
    public void PressesQueuedBetweenFramesAllArriveAndARepeatWaitsForTheNextFrame()
    {
        var (test, log) = Logged();
        test.Frames(1);
        test.World.Keyboard.Press(Key.Left);
        test.World.Keyboard.Press(Key.Space);
        test.World.Keyboard.Press(Key.Left);
        test.World.Keyboard.Press(Key.Digit3);
        // Frame 2 takes Left and Space and stops at the second Left. Digit3 is no repeat but stays
        // queued behind it, so both arrive in frame 3.
        test.Frames(3);
        Assert.Equal(["Space 2", "Left 2", "Left 3", "3 3"], log.Entries);
        Assert.Equal(0, test.World.Keyboard.Pending);
    }

    [Theory]
    [InlineData("key Space", Key.Space)]
    [InlineData("key escape", Key.Escape)]
    [InlineData("key 4", Key.Digit4)]
    [InlineData("key Question", Key.Question)]
    [InlineData("key Backspace", Key.Backspace)]
    [InlineData("key ctrlz", Key.CtrlZ)]
    public void KeyNamesParseCaseInsensitively(string line, Key key)
    {
        var command = Assert.Single(Script.Parse("s.txt", line).Commands);
        Assert.Equal(ScriptVerb.Key, command.Verb);
        // The parsed key is carried as a number in Count, hence the cast.
        Assert.Equal(key, (Key)command.Count);
    }

    [Theory]
    [InlineData("key", "s.txt:1: key needs NAME, got \"\"")]
    [InlineData("key Shift", "s.txt:1: key needs one of Space, Enter, Tab, Escape, Left, Right, Up, Down, Home, End, F, N, H, Question, F11, 1, 2, 3, 4, L, M, Backspace, CtrlZ, T, C, O, V, U, D, CtrlC, CtrlV, R, S, not \"Shift\"")]
    [InlineData("key 5", "s.txt:1: key needs one of")]
    public void ABadKeyIsNamedAtParse(string line, string message)
    {
        var error = Assert.Throws<ScriptException>(() => Script.Parse("s.txt", line));
        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void TheScriptKeyCommandPressesInTheNextFrame()
    {
        var (test, log) = Logged();
        // The script's first command runs frames 1 and 2, so the queued press is seen in frame 3.
        new ScriptRunner(test.Host).Run(Script.Parse("s.txt", "frames 2\nkey Enter\nframes 1"));
        Assert.Equal(["Enter 3"], log.Entries);
    }
}
