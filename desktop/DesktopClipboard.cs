// The desktop's clipboard behind the engine's: the one line a change of window library has to redo.
using static SDL.SDL3;

namespace Salvo.Desktop;

/// <summary>Hands copied text to the window system; needs the window open.</summary>
public static class DesktopClipboard
{
    public static void SetText(string text) => SDL_SetClipboardText(text);
}
