// The Windows build is a windowed program, so starting it from the desktop opens no console beside the game.
// Started from a console, it writes its lines into that console; into pipes and files as it is given them.
using System.Runtime.InteropServices;

namespace Salvo.App;

/// <summary>Gives the Windows build its starter's console when it was handed no streams of its own.</summary>
internal static class WindowsConsole
{
    private const int StdError = -12;
    private const uint ParentProcess = unchecked((uint)-1);

    /// <summary>Attaches to the console of the process that started this one, if it has one; does nothing elsewhere.</summary>
    public static void AttachToStarter()
    {
        if (!OperatingSystem.IsWindows()) return;
        var error = GetStdHandle(StdError);
        if (error == 0 || error == -1) AttachConsole(ParentProcess);
    }

    [DllImport("kernel32", SetLastError = true)]
    private static extern nint GetStdHandle(int handle);

    [DllImport("kernel32", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(uint process);
}
