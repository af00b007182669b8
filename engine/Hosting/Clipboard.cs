// The clipboard as the game sees it: headless runs keep the text here, a window also hands it to the desktop.
namespace Salvo.Engine;

/// <summary>Text the game copied; a host with a desktop clipboard connects it.</summary>
public sealed class Clipboard
{
    private Func<string, bool>? desktop;
    private Func<string?>? desktopText;

    /// <summary>The text copied last, or null before the first copy.</summary>
    public string? Text { get; private set; }

    /// <summary>Hands every later copy to the desktop's clipboard as well; it answers whether it took the text.</summary>
    public void Connect(Func<string, bool> desktopClipboard) => desktop = desktopClipboard;

    /// <summary>Reads later pastes from the desktop's clipboard; it answers null when it holds no text.</summary>
    public void ConnectReading(Func<string?> desktopClipboard) => desktopText = desktopClipboard;

    /// <summary>The text a paste takes: the desktop's when connected, else the text copied last; null when there is none.</summary>
    public string? GetText() => desktopText is not null ? desktopText() : Text;

    /// <summary>Copies the text; false when the connected desktop clipboard did not take it.</summary>
    public bool SetText(string text)
    {
        Text = text;
        return desktop?.Invoke(text) ?? true;
    }
}
