// A fresh folder per test, removed afterwards even when the test locked it.
using System.Diagnostics;

namespace Salvo.Engine.Tests;

public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "salvo-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Makes the folder refuse new files. Permission bits do not stop root, so as root the folder is made
    /// immutable instead. Returns why it could not, or null.
    /// </summary>
    public string? TryLock()
    {
        if (OperatingSystem.IsWindows()) return "folder locking is written for Unix";
        if (Environment.UserName != "root")
        {
            System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            locked = Mode.Permissions;
        }
        else if (Run("chattr", "+i", Path) is { } error) return $"cannot lock a folder as root here: {error}";
        else locked = Mode.Immutable;

        // Check the lock really holds before relying on it.
        try
        {
            System.IO.File.WriteAllText(File("probe"), "");
            System.IO.File.Delete(File("probe"));
            Unlock();
            return "the locked folder still takes new files";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Locks the folder where <see cref="NeedsLockableFolderFactAttribute"/> found that one can be locked.</summary>
    public void Lock()
    {
        if (TryLock() is { } reason) Assert.Fail($"{reason}, though a probe folder could be locked");
    }

    public void Unlock()
    {
        if (OperatingSystem.IsWindows()) return;
        if (locked == Mode.Permissions) System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (locked == Mode.Immutable) Run("chattr", "-i", Path);
        locked = Mode.None;
    }

    public void Dispose()
    {
        Unlock();
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private Mode locked;

    private enum Mode { None, Permissions, Immutable }

    private static string? Run(string tool, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in args) info.ArgumentList.Add(arg);
            using var process = Process.Start(info)!;
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : error.Trim();
        }
        catch (System.ComponentModel.Win32Exception e) { return e.Message; }
    }
}
