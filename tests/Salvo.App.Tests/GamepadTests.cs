// A gamepad as the game's keys: which button is which key, how a held direction repeats, and how the stick
// leans into a direction and lets go; then a whole match played by a virtual pad in the real window, which must
// end exactly as the same match played by keys.
using System.Globalization;
using System.Text.Json;
using Salvo.Desktop;
using SDL;

namespace Salvo.App.Tests;

public sealed class GamepadTests : IDisposable
{
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    // Steps at a time each: "South" / "South up" a button down or up, "stick X Y" the left stick, "repeat" the
    // repeat check a frame makes. The keys are those the steps pressed, in order.
    public static TheoryData<string, string, string> Steps => new()
    {
        { "each button is its key", "0 South; 0 South up; 0 East; 0 West; 0 North; 0 Start; 0 Back", "Enter Escape F Question N H" },
        { "a button the game leaves alone", "0 Guide; 0 LeftStick", "" },
        { "the shoulders lower the result card and open the review", "0 LeftShoulder; 0 RightShoulder", "L R" },
        { "a held face button does not repeat", "0 South; 0.6 repeat; 2 repeat", "Enter" },
        { "a d-pad press is one key until the delay", "0 DpadLeft; 0.49 repeat", "Left" },
        { "then it repeats", "0 DpadLeft; 0.5 repeat; 0.51 repeat; 0.534 repeat", "Left Left Left" },
        { "letting go stops it", "0 DpadUp; 0.2 DpadUp up; 0.6 repeat", "Up" },
        { "a stall gives one repeat, not the missed ones", "0 DpadDown; 5 repeat; 5 repeat", "Down Down" },
        { "the stick leans in past half way", "0 stick 0.49 0; 0.1 stick 0.5 0; 0.2 stick 0 -0.7", "Right Up" },
        { "and lets go only well back", "0 stick 0.6 0; 0.1 stick 0.31 0; 0.2 stick 0.6 0; 0.3 stick 0.3 0; 0.4 stick 0.6 0", "Right Right" },
        { "a held stick repeats", "0 stick 0 1; 0.55 repeat", "Down Down" },
        { "the stick and the d-pad hold one direction", "0 DpadRight; 0.1 stick 1 0; 0.2 DpadRight up; 0.6 repeat", "Right Right" },
        { "a diagonal is both directions", "0 stick -0.8 0.8", "Left Down" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void APadPressesTheKeysItsButtonsAndStickStandFor(string what, string steps, string expected)
    {
        var keys = new PadKeys();
        var pressed = new List<string>();
        foreach (var step in steps.Split("; "))
        {
            var words = step.Split(' ');
            var now = double.Parse(words[0], CultureInfo.InvariantCulture);
            switch (words[1..])
            {
                case ["repeat"]:
                    keys.Repeat(now, k => pressed.Add(k.ToString()));
                    break;
                case ["stick", var x, var y]:
                    keys.Stick(float.Parse(x, CultureInfo.InvariantCulture), float.Parse(y, CultureInfo.InvariantCulture), now, k => pressed.Add(k.ToString()));
                    break;
                case [var button, .. var rest]:
                    keys.Button(Button(button), rest is not ["up"], now, k => pressed.Add(k.ToString()));
                    break;
            }
        }
        Assert.True(string.Join(' ', pressed) == expected, $"{what}: pressed \"{string.Join(' ', pressed)}\", not \"{expected}\"");
    }

    [Fact]
    public void NothingHeldMeansNoRepeatToWakeFor()
    {
        var keys = new PadKeys();
        keys.Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, true, 1, _ => { });
        Assert.Equal(1 + PadKeys.RepeatDelay, keys.NextRepeatAt);
        keys.Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, false, 1.2, _ => { });
        keys.Stick(0.2f, 0, 1.2, _ => { });
        Assert.Equal(double.PositiveInfinity, keys.NextRepeatAt);
    }

    // The menu, the level, a shot of two taps, the mode, a hint, the analysis and back to the menu: once by a virtual
    // pad attached in the window's process, once by the keys the buttons stand for, each step taking the same frames.
    private const string ByPad = """
        wait 5
        pad Right
        pad Left
        pad Start
        wait 2
        pad Down
        pad-stick 1 0
        pad-stick 0 0
        pad South
        pad-stick 0 0.8
        wait 0.6
        pad-stick 0 0
        pad South
        wait 2
        pad West
        pad North
        wait 1
        pad Back
        wait 1
        dump {dir}/match-dump.json
        screenshot {dir}/match.png
        pad East
        wait 1
        dump {dir}/menu.json
        """;

    private static readonly Dictionary<string, string> KeyOf = new()
    {
        ["pad Right"] = "key Right",
        ["pad Left"] = "key Left",
        ["pad Down"] = "key Down",
        ["pad Start"] = "key N",
        ["pad South"] = "key Enter",
        ["pad West"] = "key F",
        ["pad North"] = "key Question",
        ["pad Back"] = "key H",
        ["pad East"] = "key Escape",
    };

    [NeedsWindowManagerTheory]
    [InlineData("540x960")]
    [InlineData("1000x700")]
    public void AMatchPlayedByAVirtualPadEndsAsTheSameMatchPlayedByKeys(string window)
    {
        // A key takes one frame where a button's press and release take two, and a lean of the stick one; the stick
        // held down 0.6 s (36 frames) repeats from 0.5 s on, past the last row.
        var byKeys = string.Join('\n', ByPad.Split('\n').SelectMany(line => line switch
        {
            _ when KeyOf.TryGetValue(line, out var key) => [key, "frames 1"],
            "pad-stick 1 0" => ["key Right"],
            "pad-stick 0 0.8" => ["key Down"],
            "pad-stick 0 0" => ["frames 1"],
            "wait 0.6" => ["key Down", "key Down", "key Down", "frames 33"],
            _ => new[] { line },
        }));
        string[] runs = [Play("pad", ByPad, window), Play("keys", byKeys, window)];

        using (var match = JsonDocument.Parse(File.ReadAllText(app.PathOf("pad/match-dump.json"))))
        {
            var cursor = Component(match, "BoardCursor");
            // Down one, right one, then down to the last row by the held stick: two tiles tapped, one shot fired.
            Assert.Equal((5, 1), (cursor.GetProperty("row").GetInt32(), cursor.GetProperty("column").GetInt32()));
            var assistant = Component(match, "MatchAssistant");
            Assert.True(assistant.GetProperty("overlayOn").GetBoolean(), "Back did not show the analysis");
            Assert.True(assistant.GetProperty("hintTile").GetInt32() >= 0, "North asked for no hint");
        }
        using (var menu = JsonDocument.Parse(File.ReadAllText(app.PathOf("pad/menu.json"))))
            Assert.Equal("GirisSayfasi", menu.RootElement.GetProperty("scene").GetString());
        foreach (var file in new[] { "match-dump.json", "menu.json", "match.png" })
            Assert.True(File.ReadAllBytes(app.PathOf($"pad/{file}")).SequenceEqual(File.ReadAllBytes(app.PathOf($"keys/{file}"))),
                $"{file} differs between the pad and the keys: {runs[0]} {runs[1]}");
    }

    // Runs a script in the window under openbox; returns what it printed.
    private string Play(string name, string script, string window)
    {
        var dir = app.PathOf(name);
        Directory.CreateDirectory(dir);
        var path = app.Write($"{name}.txt", script.Replace("{dir}", dir) + "\n");
        var driver = app.Write($"{name}.sh", $"""
            set -u
            {AppHarness.StartWindowManager(app.PathOf($"{name}-openbox-up"))}
            dotnet {Path.Combine(AppHarness.AppFolder, "salvo.dll")} "$@"
            status=$?
            kill $wm
            exit $status
            """);
        var result = app.Start(["bash", driver, "--seed", "5", "--level", "0", "--ads", "never", "--window", window, "--script", path,
            "--settings", Path.Combine(dir, "settings.json")], wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"], direct: true);
        Assert.True(result.ExitCode == 0, $"{name}: exit {result.ExitCode}: {result.Out} {result.Error}");
        return result.Error;
    }

    private static JsonElement Component(JsonDocument dump, string type) =>
        dump.RootElement.GetProperty("objects").EnumerateArray()
            .Select(o => o.GetProperty("components"))
            .First(c => c.TryGetProperty(type, out _)).GetProperty(type);

    private static SDL_GamepadButton Button(string name) => name switch
    {
        "South" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH,
        "East" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST,
        "West" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST,
        "North" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH,
        "Start" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START,
        "Back" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK,
        "Guide" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_GUIDE,
        "LeftShoulder" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER,
        "RightShoulder" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER,
        "LeftStick" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_STICK,
        "DpadUp" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP,
        "DpadDown" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN,
        "DpadLeft" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT,
        "DpadRight" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT,
        _ => throw new ArgumentException($"no button {name}"),
    };
}
