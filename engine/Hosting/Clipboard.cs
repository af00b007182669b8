// The clipboard as the game sees it: headless runs keep the text here, a window also hands it to the desktop.
namespace Salvo.Engine;

/// <summary>Text the game copied; a host with a desktop clipboard connects it.</summary>
public sealed class Clipboard
{
    private Action<string>? desktop;

    /// <summary>The text copied last, or null before the first copy.</summary>
    public string? Text { get; private set; }

    /// <summary>Hands every later copy to the desktop's clipboard as well.</summary>
    public void Connect(Action<string> desktopClipboard) => desktop = desktopClipboard;

    /// <summary>Copies the text.</summary>
    public void SetText(string text)
    {
        Text = text;
        desktop?.Invoke(text);
    }
}
