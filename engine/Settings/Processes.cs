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
            return !process.HasExited;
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
}
