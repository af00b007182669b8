// Chooses the host: headless at the fixed step, or the desktop window.
using Salvo.Desktop;
using Salvo.Engine;

namespace Salvo.App;

/// <summary>Creates and runs the host a run asked for.</summary>
internal static class Hosts
{
    /// <summary>The headless host, or a window; a window that cannot open is a one-line failure.</summary>
    public static IFrameHost Create(AppOptions options, World world, ContentLibrary content, Clipboard clipboard)
    {
        if (options.Headless) return new HeadlessHost(world);
        try
        {
            var window = new DesktopHost(world, content.AtlasImagePath, content.FontPath);
            clipboard.Connect(DesktopClipboard.SetText);
            return window;
        }
        catch (DesktopHostException e)
        {
            throw new RunFailure(AppRunner.RuntimeFailure, e.Message);
        }
    }

    /// <summary>Runs the window's own loop until the player closes it or the game quits.</summary>
    public static void RunInteractive(IFrameHost host)
    {
        // The command line lets --headless through only with a script, so an interactive run has a window.
        if (host is not DesktopHost window) throw new RunFailure(AppRunner.RuntimeFailure, "--headless needs --script FILE");
        window.RunInteractive();
    }
}
