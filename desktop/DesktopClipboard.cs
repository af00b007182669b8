// The desktop's clipboard behind the engine's: the one line a change of window library has to redo.
using static SDL.SDL3;

namespace Salvo.Desktop;

/// <summary>Hands copied text to the window system; needs the window open.</summary>
public static class DesktopClipboard
{
    /// <summary>Copies the text; false when the window system did not take it.</summary>
    public static bool SetText(string text) => SDL_SetClipboardText(text);

    /// <summary>The clipboard's text; null when it holds none.</summary>
    public static string? GetText() => SDL_HasClipboardText() ? SDL_GetClipboardText() : null;
}
