// One gamepad's buttons and left stick as the game's keys, so a pad reaches nothing a key could not.
using Salvo.Engine;
using SDL;

namespace Salvo.Desktop;

internal sealed class PadKeys
{
    /// <summary>Seconds a direction is held before it repeats, as a key held on most desktops.</summary>
    public const double RepeatDelay = 0.5;

    /// <summary>Seconds between the repeats of a held direction.</summary>
    public const double RepeatInterval = 1.0 / 30;

    /// <summary>How far the stick must lean, of its full travel, before it counts as a direction.</summary>
    public const float StickEngage = 0.5f;

    /// <summary>How far back it must come before the direction lets go; the gap keeps a stick at the edge from chattering.</summary>
    public const float StickRelease = 0.3f;

    // Indexed by Direction: a direction is held while its d-pad button or the stick holds it.
    private static readonly Key[] DirectionKeys = [Key.Left, Key.Right, Key.Up, Key.Down];
    private readonly bool[] dpad = new bool[4];
    private readonly bool[] stick = new bool[4];
    private readonly double[] repeatAt = [double.PositiveInfinity, double.PositiveInfinity, double.PositiveInfinity, double.PositiveInfinity];

    private enum Direction { Left, Right, Up, Down }

    /// <summary>The key a button that is not a direction stands for, or null for one the game leaves alone.</summary>
    public static Key? KeyOf(SDL_GamepadButton button) => button switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => Key.Enter,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => Key.Escape,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST => Key.F,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH => Key.Question,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => Key.N,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => Key.H,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => Key.L,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => Key.R,
        _ => null,
    };

    /// <summary>The soonest time a held direction repeats; +∞ while none is held.</summary>
    public double NextRepeatAt => Math.Min(Math.Min(repeatAt[0], repeatAt[1]), Math.Min(repeatAt[2], repeatAt[3]));

    /// <summary>A button went down or up at this time: a press is its key, a d-pad press also starts the direction's repeats.</summary>
    public void Button(SDL_GamepadButton button, bool down, double now, Action<Key> press)
    {
        Direction? direction = button switch
        {
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => Direction.Left,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => Direction.Right,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => Direction.Up,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => Direction.Down,
            _ => null,
        };
        if (direction is { } d) Hold(dpad, d, down, now, press);
        else if (down && KeyOf(button) is { } key) press(key);
    }

    /// <summary>The left stick stands here at this time, each axis from -1 to 1 (down and right positive).</summary>
    public void Stick(float x, float y, double now, Action<Key> press)
    {
        Lean(Direction.Left, -x, now, press);
        Lean(Direction.Right, x, now, press);
        Lean(Direction.Up, -y, now, press);
        Lean(Direction.Down, y, now, press);
    }

    /// <summary>Presses each held direction whose repeat is due by this time, once, however late it is.</summary>
    public void Repeat(double now, Action<Key> press)
    {
        for (var i = 0; i < repeatAt.Length; i++)
        {
            if (repeatAt[i] > now) continue;
            press(DirectionKeys[i]);
            // After a stall the next repeat comes a whole interval on, rather than a burst of the missed ones.
            var next = repeatAt[i] + RepeatInterval;
            repeatAt[i] = next > now ? next : now + RepeatInterval;
        }
    }

    private void Lean(Direction direction, float amount, double now, Action<Key> press)
    {
        var held = stick[(int)direction];
        var holds = held ? amount > StickRelease : amount >= StickEngage;
        if (holds != held) Hold(stick, direction, holds, now, press);
    }

    private void Hold(bool[] source, Direction direction, bool down, double now, Action<Key> press)
    {
        var i = (int)direction;
        var wasHeld = dpad[i] || stick[i];
        source[i] = down;
        var isHeld = dpad[i] || stick[i];
        if (isHeld == wasHeld) return;
        if (isHeld)
        {
            press(DirectionKeys[i]);
            repeatAt[i] = now + RepeatDelay;
        }
        else repeatAt[i] = double.PositiveInfinity;
    }
}
