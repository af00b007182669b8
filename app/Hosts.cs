// Chooses the host: headless at the fixed step, or the desktop window.
using Salvo.Desktop;
using Salvo.Engine;

namespace Salvo.App;

/// <summary>Creates and runs the host a run asked for.</summary>
internal static class Hosts
{
    /// <summary>The headless host, or a window; a window that cannot open is a one-line failure.</summary>
    /// <param name="options">The run's options.</param>
    /// <param name="world">The world to run.</param>
    /// <param name="content">Where the atlas and font are.</param>
    /// <param name="clipboard">Copied text goes to the window system once a window is open.</param>
    /// <param name="remembered">The player's window file; null for scripted runs, which keep the size they ask for.</param>
    /// <param name="libraries">The window's native libraries being checked; null for headless runs, which need none.</param>
    public static IFrameHost Create(AppOptions options, World world, ContentLibrary content, Clipboard clipboard, WindowStore? remembered, NativeLibraries? libraries)
    {
        if (options.Headless) return new HeadlessHost(world);
        // The window comes back as the player left it, unless the command line says otherwise.
        var placement = options.WindowGiven ? null : remembered?.Load();
        if (options.Fullscreen) placement = (placement ?? new WindowGeometry(world.Screen.Width, world.Screen.Height)) with { Fullscreen = true };
        if (libraries?.Install() is { } problem)
            throw new RunFailure(AppRunner.RuntimeFailure, problem);
        try
        {
            var defaultSize = remembered is not null && !options.WindowGiven;
            var window = new DesktopHost(world, content.AtlasImagePath, content.FontPath, placement, followDisplayScale: defaultSize, content.IconPath);
            clipboard.Connect(DesktopClipboard.SetText);
            clipboard.ConnectReading(DesktopClipboard.GetText);
            return window;
        }
        catch (DesktopHostException e)
        {
            throw new RunFailure(AppRunner.RuntimeFailure, e.Message);
        }
    }

    /// <summary>Runs the window's own loop until the player closes it or the game quits, then remembers the window.</summary>
    public static void RunInteractive(IFrameHost host, WindowStore? remembered)
    {
        // The command line lets --headless through only with a script, so an interactive run has a window.
        if (host is not DesktopHost window) throw new RunFailure(AppRunner.RuntimeFailure, "--headless needs --script FILE");
        window.RunInteractive();
        remembered?.Save(window.Geometry);
    }
}
