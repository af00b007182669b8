// The window system's keys as the game's keys.
using Salvo.Engine;
using SDL;

namespace Salvo.Desktop;

/// <summary>
/// Turns an SDL key event into the game's key in one stateless step. TryMap reduces the modifiers
/// to two flags, picks a key by code and flags, then decides whether the event counts. A false
/// result means either an unmapped key or an ignored repeat, so callers must test it before using
/// the key.
/// </summary>
internal static class KeyMap
{
    /// <summary>The game's key for a key-down event; a held key's repeats count only for moving the cursor.</summary>
    public static bool TryMap(SDL_Keycode code, SDL_Keymod mod, bool repeat, out Key key)
    {
        // The mask covers both shift keys, so either one is enough.
        var shift = (mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0;
        // Ctrl and the GUI key are interchangeable here, so either with V gives CtrlV.
        var command = (mod & (SDL_Keymod.SDL_KMOD_CTRL | SDL_Keymod.SDL_KMOD_GUI)) != 0;
        // The guards split one code by modifier: C gives C or CtrlC, while Z alone, or R with
        // Ctrl, falls through to -1. Plain V must stay below its guarded arm, which it would
        // otherwise cover.
        key = code switch
        {
            SDL_Keycode.SDLK_SPACE => Key.Space,
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
            SDL_Keycode.SDLK_TAB => Key.Tab,
            SDL_Keycode.SDLK_ESCAPE => Key.Escape,
            SDL_Keycode.SDLK_LEFT => Key.Left,
            SDL_Keycode.SDLK_RIGHT => Key.Right,
            SDL_Keycode.SDLK_UP => Key.Up,
            SDL_Keycode.SDLK_DOWN => Key.Down,
            SDL_Keycode.SDLK_HOME => Key.Home,
            SDL_Keycode.SDLK_END => Key.End,
            SDL_Keycode.SDLK_F => Key.F,
            SDL_Keycode.SDLK_N => Key.N,
            SDL_Keycode.SDLK_H => Key.H,
            SDL_Keycode.SDLK_L => Key.L,
            SDL_Keycode.SDLK_QUESTION => Key.Question,
            SDL_Keycode.SDLK_SLASH when shift => Key.Question,
            SDL_Keycode.SDLK_F11 => Key.F11,
            SDL_Keycode.SDLK_1 or SDL_Keycode.SDLK_KP_1 => Key.Digit1,
            SDL_Keycode.SDLK_2 or SDL_Keycode.SDLK_KP_2 => Key.Digit2,
            SDL_Keycode.SDLK_3 or SDL_Keycode.SDLK_KP_3 => Key.Digit3,
            SDL_Keycode.SDLK_4 or SDL_Keycode.SDLK_KP_4 => Key.Digit4,
            SDL_Keycode.SDLK_M => Key.M,
            SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
            SDL_Keycode.SDLK_Z when command => Key.CtrlZ,
            SDL_Keycode.SDLK_T => Key.T,
            SDL_Keycode.SDLK_C when !command => Key.C,
            SDL_Keycode.SDLK_O => Key.O,
            SDL_Keycode.SDLK_V when command => Key.CtrlV,
            SDL_Keycode.SDLK_C when command => Key.CtrlC,
            SDL_Keycode.SDLK_V => Key.V,
            SDL_Keycode.SDLK_U => Key.U,
            SDL_Keycode.SDLK_D => Key.D,
            SDL_Keycode.SDLK_R when !command => Key.R,
            SDL_Keycode.SDLK_S when !command => Key.S,
            _ => (Key)(-1),
        };
        // Only the -1 of the default arm is negative.
        if (key < 0) return false;
        // A held Enter returns true once, then false on its repeats, though key is still set.
        return !repeat || key is Key.Left or Key.Right or Key.Up or Key.Down;
    }
}
