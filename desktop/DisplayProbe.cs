// Finds out cheaply whether a window can open, so a machine without a display gets the one-line fix at once.
using System.Runtime.InteropServices;
using static SDL.SDL3;

namespace Salvo.Desktop;

internal static partial class DisplayProbe
{
    // A Wayland compositor whose socket is there will do; else an X display is needed.
    public static void EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        var waylandDisplay = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var runtimeFolder = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (WaylandSocket(waylandDisplay, runtimeFolder) is { } wayland && File.Exists(wayland)) return;
        // Without a runtime folder the Wayland library prints a line of its own on the terminal while SDL probes it,
        // and then SDL goes on to X all the same: go there first. SDL_VIDEO_DRIVER, when set, still decides.
        if (WaylandCannotConnect(waylandDisplay, runtimeFolder, Environment.GetEnvironmentVariable("WAYLAND_SOCKET")))
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11"u8);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) throw new NoDisplayException();
        // A local server's socket is a file: seeing it costs nothing, while a trial connection costs tens of milliseconds.
        if (LocalSocket(display) is { } socket && File.Exists(socket)) return;
        if (!CanConnect()) throw new NoDisplayException();
    }

    /// <summary>The socket file of a Wayland display ("wayland-0" in the runtime folder, or a full path), or null for none.</summary>
    internal static string? WaylandSocket(string? display, string? runtimeFolder)
    {
        if (string.IsNullOrEmpty(display)) return null;
        if (Path.IsPathRooted(display)) return display;
        return string.IsNullOrEmpty(runtimeFolder) ? null : Path.Combine(runtimeFolder, display);
    }

    /// <summary>True when the Wayland library could not even look for a compositor: no socket handed down, no runtime folder, no full path.</summary>
    internal static bool WaylandCannotConnect(string? display, string? runtimeFolder, string? handedSocket) =>
        string.IsNullOrEmpty(handedSocket) && !(display is { Length: > 0 } && Path.IsPathRooted(display))
        && !(runtimeFolder is { Length: > 0 } && Path.IsPathRooted(runtimeFolder));

    /// <summary>The socket file of a display on this machine (":1", "unix:1.0"), or null for one elsewhere.</summary>
    internal static string? LocalSocket(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        var host = display[..colon];
        if (host.Length > 0 && host != "unix") return null;
        var number = display[(colon + 1)..];
        var dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        return number.Length > 0 && number.All(char.IsAsciiDigit) ? "/tmp/.X11-unix/X" + number : null;
    }

    private static bool CanConnect()
    {
        try
        {
            var connection = XOpenDisplay(0);
            if (connection == 0) return false;
            XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
