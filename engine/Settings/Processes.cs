// Whether a process named in a store's file is still there: its temporary file or its open match may still be in use.
using System.ComponentModel;
using System.Diagnostics;

namespace Salvo.Engine;

/// <summary>Looks up processes of this machine by id.</summary>
public static class Processes
{
    /// <summary>False only when no process of that id runs; one that cannot be asked about counts as running.</summary>
    public static bool IsRunning(int id)
    {
        if (id == Environment.ProcessId) return true;
        if (id <= 0) return false;
        try
        {
            using var process = Process.GetProcessById(id);
            return !process.HasExited && !IsUnreaped(id);
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            return true;
        }
    }

    // A killed process stays listed until its parent collects it; on Linux its state then reads Z (or X).
    private static bool IsUnreaped(int id)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var stat = File.ReadAllText($"/proc/{id}/stat");
            var end = stat.LastIndexOf(')');
            return end >= 0 && end + 2 < stat.Length && stat[end + 2] is 'Z' or 'X';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
