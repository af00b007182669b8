// The window system's key events as the game's keys: which keys, with which modifiers, and which repeats count.
using Salvo.Desktop;
using Salvo.Engine;
using SDL;

namespace Salvo.App.Tests;

public sealed class KeyMapTests
{
    public static TheoryData<SDL_Keycode, SDL_Keymod, bool, Key?> Events => new()
    {
        { SDL_Keycode.SDLK_RETURN, SDL_Keymod.SDL_KMOD_NONE, false, Key.Enter },
        { SDL_Keycode.SDLK_KP_ENTER, SDL_Keymod.SDL_KMOD_NUM, false, Key.Enter },
        { SDL_Keycode.SDLK_F, SDL_Keymod.SDL_KMOD_NONE, false, Key.F },
        { SDL_Keycode.SDLK_KP_3, SDL_Keymod.SDL_KMOD_NUM, false, Key.Digit3 },
        { SDL_Keycode.SDLK_4, SDL_Keymod.SDL_KMOD_NONE, false, Key.Digit4 },
        // "?" is shift and slash on most layouts, and a key of its own on some.
        { SDL_Keycode.SDLK_SLASH, SDL_Keymod.SDL_KMOD_LSHIFT, false, Key.Question },
        { SDL_Keycode.SDLK_QUESTION, SDL_Keymod.SDL_KMOD_NONE, false, Key.Question },
        { SDL_Keycode.SDLK_SLASH, SDL_Keymod.SDL_KMOD_NONE, false, null },
        { SDL_Keycode.SDLK_5, SDL_Keymod.SDL_KMOD_NONE, false, null },
        // Undo: Backspace alone, Z only with Ctrl (or Cmd), so a plain z takes nothing back.
        { SDL_Keycode.SDLK_BACKSPACE, SDL_Keymod.SDL_KMOD_NONE, false, Key.Backspace },
        { SDL_Keycode.SDLK_Z, SDL_Keymod.SDL_KMOD_LCTRL, false, Key.CtrlZ },
        { SDL_Keycode.SDLK_Z, SDL_Keymod.SDL_KMOD_RGUI, false, Key.CtrlZ },
        { SDL_Keycode.SDLK_Z, SDL_Keymod.SDL_KMOD_NONE, false, null },
        { SDL_Keycode.SDLK_BACKSPACE, SDL_Keymod.SDL_KMOD_NONE, true, null },
        { SDL_Keycode.SDLK_T, SDL_Keymod.SDL_KMOD_NONE, false, Key.T },
        // A held arrow keeps moving the cursor; a held Space, F or F11 must not tap, switch or toggle over and over.
        { SDL_Keycode.SDLK_LEFT, SDL_Keymod.SDL_KMOD_NONE, true, Key.Left },
        { SDL_Keycode.SDLK_DOWN, SDL_Keymod.SDL_KMOD_NONE, true, Key.Down },
        { SDL_Keycode.SDLK_SPACE, SDL_Keymod.SDL_KMOD_NONE, true, null },
        { SDL_Keycode.SDLK_F, SDL_Keymod.SDL_KMOD_NONE, true, null },
        { SDL_Keycode.SDLK_F11, SDL_Keymod.SDL_KMOD_NONE, true, null },
        // Preferences and mute; a held V must not flip the sound on and off.
        { SDL_Keycode.SDLK_O, SDL_Keymod.SDL_KMOD_NONE, false, Key.O },
        { SDL_Keycode.SDLK_V, SDL_Keymod.SDL_KMOD_NONE, false, Key.V },
        { SDL_Keycode.SDLK_V, SDL_Keymod.SDL_KMOD_NONE, true, null },
        // Copy and paste of a replay code: only with Ctrl (or Cmd), so a plain V still mutes.
        { SDL_Keycode.SDLK_V, SDL_Keymod.SDL_KMOD_LCTRL, false, Key.CtrlV },
        { SDL_Keycode.SDLK_V, SDL_Keymod.SDL_KMOD_LGUI, false, Key.CtrlV },
        { SDL_Keycode.SDLK_C, SDL_Keymod.SDL_KMOD_RCTRL, false, Key.CtrlC },
        // The custom game panel.
        { SDL_Keycode.SDLK_U, SDL_Keymod.SDL_KMOD_NONE, false, Key.U },
        // The daily board; held, it plays it once.
        { SDL_Keycode.SDLK_D, SDL_Keymod.SDL_KMOD_NONE, false, Key.D },
        { SDL_Keycode.SDLK_D, SDL_Keymod.SDL_KMOD_NONE, true, null },
        // The review of a finished match.
        { SDL_Keycode.SDLK_R, SDL_Keymod.SDL_KMOD_NONE, false, Key.R },
        // The menu's statistics; Cmd+S is the system's.
        { SDL_Keycode.SDLK_S, SDL_Keymod.SDL_KMOD_NONE, false, Key.S },
        { SDL_Keycode.SDLK_S, SDL_Keymod.SDL_KMOD_CTRL, false, null },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void AKeyEventIsTheGamesKeyOrNothing(SDL_Keycode code, SDL_Keymod mod, bool repeat, Key? expected)
    {
        var mapped = KeyMap.TryMap(code, mod, repeat, out var key);
        Assert.Equal(expected, mapped ? key : null);
    }
}
