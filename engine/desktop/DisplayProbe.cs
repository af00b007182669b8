// Finds out whether a window can open before the window library tries, since it crashes when it cannot.
using System.Runtime.InteropServices;

namespace Salvo.Desktop;

internal static partial class DisplayProbe
{
    // The bundled window library speaks X11 only, so a Wayland session needs its X server (DISPLAY) as well.
    public static void EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new NoDisplayException();
        nint display;
        try { display = XOpenDisplay(0); }
        catch (DllNotFoundException) { throw new NoDisplayException(); }
        catch (EntryPointNotFoundException) { throw new NoDisplayException(); }
        if (display == 0) throw new NoDisplayException();
        XCloseDisplay(display);
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
