// Every gamepad plugged in, opened as it arrives and closed as it goes, its input handed over as the game's keys.
// A script gets a virtual pad of its own, attached in this process, whose presses take the same path.
using Salvo.Engine;
using SDL;
using static SDL.SDL3;

namespace Salvo.Desktop;

internal sealed unsafe class Gamepads : IDisposable
{
    /// <summary>The buttons a script may press, by the names it writes; the directions are the d-pad's.</summary>
    public static readonly IReadOnlyDictionary<string, SDL_GamepadButton> ScriptButtons =
        new Dictionary<string, SDL_GamepadButton>(StringComparer.OrdinalIgnoreCase)
        {
            ["South"] = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH,
            ["East"] = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST,
            ["West"] = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST,
            ["North"] = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH,
            ["Start"] = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START,
            ["Back"] = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK,
            ["Up"] = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP,
            ["Down"] = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN,
            ["Left"] = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT,
            ["Right"] = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT,
            ["LeftShoulder"] = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER,
            ["RightShoulder"] = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER,
        };

    private readonly Dictionary<SDL_JoystickID, Pad> pads = new();
    private SDL_JoystickID scriptPad;
    private bool started;
    private bool tried;
    private bool disposed;

    private sealed class Pad(SDL_Gamepad* handle)
    {
        public SDL_Gamepad* Handle { get; } = handle;
        public PadKeys Keys { get; } = new();
        public float X { get; set; }
        public float Y { get; set; }
    }

    /// <summary>The gamepad subsystem was started, or tried and found missing.</summary>
    public bool Started => tried;

    /// <summary>Starts the gamepad subsystem, trying once; false (and no pads) where the system offers none.</summary>
    public bool Start()
    {
        if (tried || disposed) return started;
        tried = true;
        started = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        return started;
    }

    /// <summary>The soonest time a held direction repeats on any pad; +∞ while none is held.</summary>
    public double NextRepeatAt
    {
        get
        {
            var soonest = double.PositiveInfinity;
            foreach (var pad in pads.Values) soonest = Math.Min(soonest, pad.Keys.NextRepeatAt);
            return soonest;
        }
    }

    /// <summary>Takes a gamepad event (true) or leaves an event that is none (false); keys go to the input.</summary>
    public bool Handle(in SDL_Event e, double now, PlatformInput input)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                Open(e.gdevice.which);
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                Close(e.gdevice.which);
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN or SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                if (pads.TryGetValue(e.gbutton.which, out var pressed))
                    pressed.Keys.Button((SDL_GamepadButton)e.gbutton.button, e.gbutton.down, now, Sink(e.gbutton.which, input));
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                if (pads.TryGetValue(e.gaxis.which, out var moved) && LeftStick(moved, (SDL_GamepadAxis)e.gaxis.axis, e.gaxis.value))
                    moved.Keys.Stick(moved.X, moved.Y, now, Sink(e.gaxis.which, input));
                return true;
            default:
                return false;
        }
    }

    /// <summary>Presses every held direction whose repeat is due by this time.</summary>
    public void Repeat(double now, PlatformInput input)
    {
        foreach (var (id, pad) in pads) pad.Keys.Repeat(now, Sink(id, input));
    }

    /// <summary>Attaches the script's virtual pad on first use and opens it at once, so its first press is heard.</summary>
    public void AttachScriptPad()
    {
        if (scriptPad != 0) return;
        if (!Start()) throw new DesktopHostException($"cannot start the gamepads: {SDL_GetError()}");
        SDL_INIT_INTERFACE(out SDL_VirtualJoystickDesc desc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
        desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
        // Every button and axis in the pad's own order, so button n of the joystick is button n of the gamepad.
        desc.button_mask = (1u << (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT) - 1;
        desc.axis_mask = (1u << (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT) - 1;
        fixed (byte* name = "Salvo script pad"u8)
        {
            desc.name = name;
            scriptPad = SDL_AttachVirtualJoystick(&desc);
        }
        if (scriptPad == 0) throw new DesktopHostException($"cannot attach a virtual gamepad: {SDL_GetError()}");
        Open(scriptPad);
        if (!pads.ContainsKey(scriptPad)) throw new DesktopHostException($"cannot open the virtual gamepad: {SDL_GetError()}");
    }

    /// <summary>Sets a button of the script's pad; its event comes with the next poll.</summary>
    public void SetScriptButton(SDL_GamepadButton button, bool down)
    {
        AttachScriptPad();
        SDL_SetJoystickVirtualButton(SDL_GetGamepadJoystick(pads[scriptPad].Handle), (int)button, down);
    }

    /// <summary>Leans the left stick of the script's pad, each axis from -1 to 1; it stays there until moved again.</summary>
    public void SetScriptStick(float x, float y)
    {
        AttachScriptPad();
        var joystick = SDL_GetGamepadJoystick(pads[scriptPad].Handle);
        SDL_SetJoystickVirtualAxis(joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, AxisValue(x));
        SDL_SetJoystickVirtualAxis(joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, AxisValue(y));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var pad in pads.Values) SDL_CloseGamepad(pad.Handle);
        pads.Clear();
        if (scriptPad != 0) SDL_DetachVirtualJoystick(scriptPad);
        if (started) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }

    private void Open(SDL_JoystickID id)
    {
        if (pads.ContainsKey(id)) return;
        var handle = SDL_OpenGamepad(id);
        // A pad that cannot be opened (gone already, no permission) is one the player cannot use: nothing to do.
        if (handle != null) pads[id] = new Pad(handle);
    }

    private void Close(SDL_JoystickID id)
    {
        if (!pads.Remove(id, out var pad)) return;
        SDL_CloseGamepad(pad.Handle);
    }

    // While a script drives, only its own pad reaches the game; the player's pads are heard only in a live run.
    private Action<Key> Sink(SDL_JoystickID id, PlatformInput input) =>
        id == scriptPad ? input.ScriptedKeyPressed : input.KeyPressed;

    private static bool LeftStick(Pad pad, SDL_GamepadAxis axis, short value)
    {
        var amount = Math.Max(value, (short)-short.MaxValue) / (float)short.MaxValue;
        if (axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX) pad.X = amount;
        else if (axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY) pad.Y = amount;
        else return false;
        return true;
    }

    private static short AxisValue(float amount) => (short)Math.Round(Math.Clamp(amount, -1f, 1f) * short.MaxValue);
}
