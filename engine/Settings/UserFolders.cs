// The account's folders, found one way for every store and cache: the XDG variables when they hold absolute paths,
// else the home. A home comes from HOME, else from the system's record of the account, never from the working folder.
// Windows keeps an application's files in the profile's own folders instead: %APPDATA%\Salvo and %LOCALAPPDATA%\Salvo.
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Salvo.Engine;

/// <summary>Where the game keeps its files when no path is given.</summary>
public static class UserFolders
{
    /// <summary>
    /// The game's folder of settings and statistics: $XDG_CONFIG_HOME/salvo, else salvo in the home's .config;
    /// on Windows %APPDATA%\Salvo, on macOS Library/Application Support/Salvo in the home. Null without a home.
    /// </summary>
    public static string? Config(Func<string, string?> environment) =>
        OperatingSystem.IsWindows() ? InProfile(environment, "APPDATA", Environment.SpecialFolder.ApplicationData)
        : ConfigOn(environment, OperatingSystem.IsMacOS());

    /// <summary>
    /// The game's cache folder: $XDG_CACHE_HOME/salvo, else salvo in the home's .cache; on Windows %LOCALAPPDATA%\Salvo,
    /// on macOS Library/Caches/Salvo in the home. Null without a home.
    /// </summary>
    public static string? Cache(Func<string, string?> environment) =>
        OperatingSystem.IsWindows() ? InProfile(environment, "LOCALAPPDATA", Environment.SpecialFolder.LocalApplicationData)
        : CacheOn(environment, OperatingSystem.IsMacOS());

    // macOS keeps an application's files in the home's Library, whatever XDG variables a shell carries over.
    internal static string? ConfigOn(Func<string, string?> environment, bool macOS) =>
        macOS ? InLibrary(environment, "Application Support") : Under(environment, "XDG_CONFIG_HOME", ".config");

    internal static string? CacheOn(Func<string, string?> environment, bool macOS) =>
        macOS ? InLibrary(environment, "Caches") : Under(environment, "XDG_CACHE_HOME", ".cache");

    private static string? InLibrary(Func<string, string?> environment, string folder) =>
        Home(environment) is { } home ? Path.Combine(home, "Library", folder, "Salvo") : null;

    /// <summary>The account's home: $HOME when it is an absolute path, else what the system records for the account; null when neither says.</summary>
    public static string? Home(Func<string, string?> environment)
    {
        if (Absolute(environment("HOME")) is { } home) return home;
        // Windows keeps the profile folder apart from the environment; .NET asks the system for it.
        if (OperatingSystem.IsWindows()) return Absolute(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        return Absolute(AccountHome());
    }

    // The variable names the folder as the system does; when it is unset, the system is asked.
    [SupportedOSPlatform("windows")]
    private static string? InProfile(Func<string, string?> environment, string variable, Environment.SpecialFolder folder) =>
        (Absolute(environment(variable)) ?? Absolute(Environment.GetFolderPath(folder))) is { } root ? Path.Combine(root, "Salvo") : null;

    private static string? Under(Func<string, string?> environment, string variable, string inHome)
    {
        // The XDG rules say a relative value is to be ignored.
        if (Absolute(environment(variable)) is { } root) return Path.Combine(root, "salvo");
        return Home(environment) is { } home ? Path.Combine(home, inHome, "salvo") : null;
    }

    private static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;

    // The home the password database gives this process's user; null when the user has no entry (a container's made-up id).
    private static string? AccountHome()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return null;
        const int OutOfRoom = 34;
        try
        {
            var uid = GetUid();
            for (var size = 1024; size <= 1 << 20; size *= 4)
            {
                // The entry's strings are written into this buffer: it must not move while they are read.
                var buffer = Marshal.AllocHGlobal(size);
                try
                {
                    int error;
                    nint folder;
                    if (OperatingSystem.IsLinux())
                    {
                        error = GetPasswordEntry(uid, out LinuxPasswd linux, buffer, (nuint)size, out var found);
                        folder = found == 0 ? 0 : linux.Dir;
                    }
                    else
                    {
                        error = GetPasswordEntry(uid, out BsdPasswd bsd, buffer, (nuint)size, out var found);
                        folder = found == 0 ? 0 : bsd.Dir;
                    }
                    if (error == OutOfRoom) continue;
                    return error == 0 && folder != 0 ? Marshal.PtrToStringUTF8(folder) : null;
                }
                finally
                {
                    Marshal.FreeHGlobal(buffer);
                }
            }
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // struct passwd of glibc and musl.
    [StructLayout(LayoutKind.Sequential)]
    private struct LinuxPasswd
    {
        public nint Name, Password;
        public uint Uid, Gid;
        public nint Gecos, Dir, Shell;
    }

    // struct passwd of macOS and the BSDs.
    [StructLayout(LayoutKind.Sequential)]
    private struct BsdPasswd
    {
        public nint Name, Password;
        public uint Uid, Gid;
        public long Change;
        public nint Class, Gecos, Dir, Shell;
        public long Expire;
    }

    [DllImport("libc", EntryPoint = "getuid")]
    private static extern uint GetUid();

    [DllImport("libc", EntryPoint = "getpwuid_r")]
    private static extern int GetPasswordEntry(uint uid, out LinuxPasswd entry, nint buffer, nuint size, out nint result);

    [DllImport("libc", EntryPoint = "getpwuid_r")]
    private static extern int GetPasswordEntry(uint uid, out BsdPasswd entry, nint buffer, nuint size, out nint result);
}
