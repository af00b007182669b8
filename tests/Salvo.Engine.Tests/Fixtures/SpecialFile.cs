// FIFOs and links to devices where a game file should be: opening the one blocks, reading the other never ends.
using System.Diagnostics;

namespace Salvo.Engine.Tests;

public static class SpecialFile
{
    /// <summary>The two kinds a test table names.</summary>
    public static readonly TheoryData<string> Kinds = new() { "fifo", "link to /dev/zero" };

    /// <summary>Puts a special file of the kind at the path; returns why it could not, or null.</summary>
    public static string? Make(string kind, string path)
    {
        if (kind != "fifo")
        {
            File.CreateSymbolicLink(path, "/dev/zero");
            return null;
        }
        try
        {
            using var process = Process.Start("mkfifo", [path]);
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"mkfifo exited {process.ExitCode}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"mkfifo is not available: {e.Message}";
        }
    }
}
