// Failures the app reports as one line and an exit code, never as a stack trace.
namespace Salvo.Desktop;

/// <summary>A failure of the desktop host whose message is meant for the player as it stands.</summary>
public class DesktopHostException : Exception
{
    /// <summary>Creates the failure with its one-line message.</summary>
    public DesktopHostException(string message) : base(message) { }
}

/// <summary>No window can be opened: there is no display to open it on.</summary>
public sealed class NoDisplayException : DesktopHostException
{
    /// <summary>The message, naming the fix.</summary>
    public const string Text = "no display: set DISPLAY or run under xvfb-run";

    /// <summary>Creates the failure with its fixed message.</summary>
    public NoDisplayException() : base(Text) { }
}

/// <summary>An image or font the host needs is missing or cannot be read.</summary>
public sealed class AssetException : DesktopHostException
{
    private AssetException(string message, string path) : base(message) => AssetPath = path;

    /// <summary>The file as it was given.</summary>
    public string AssetPath { get; }

    /// <summary>"missing asset: PATH".</summary>
    public static AssetException Missing(string path) => new($"missing asset: {path}", path);

    /// <summary>The content named no font file at all.</summary>
    public static AssetException NoFont() => new("missing asset: no font file was named by the content", "");

    /// <summary>"unreadable asset: PATH (what was expected)".</summary>
    public static AssetException Unreadable(string path, string expected) => new($"unreadable asset: {path} is not {expected}", path);
}
