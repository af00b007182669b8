// FIFOs and links to devices where a game file should be: opening the one blocks, reading the other never ends.
using System.Diagnostics;
using System.Reflection;
using Xunit.Sdk;

namespace Salvo.Engine.Tests;

public static class SpecialFile
{
    /// <summary>The kinds the tables name: <c>[FifoData, InlineData(SpecialFile.LinkToZero)]</c>.</summary>
    public const string Fifo = "fifo";

    private static readonly Lazy<string?> FifoMissing = new(ProbeFifo);

    /// <summary>Why no FIFO can be made on this machine, or null when one can; asked once.</summary>
    public static string? WhyNoFifo => FifoMissing.Value;

    /// <summary>The other kind: a link to a device that never ends.</summary>
    public const string LinkToZero = "link to /dev/zero";

    /// <summary>Puts a special file of the kind at the path.</summary>
    public static void Make(string kind, string path)
    {
        if (kind != Fifo)
        {
            File.CreateSymbolicLink(path, "/dev/zero");
            return;
        }
        // The machine makes FIFOs (the row would be skipped otherwise): failing here is a fault of the test's own.
        if (MakeFifo(path) is { } reason) Assert.Fail($"{reason}, though a FIFO could be made in the temporary folder");
    }

    private static string? ProbeFifo()
    {
        if (OperatingSystem.IsWindows()) return "Windows has no FIFOs in its file system";
        var folder = Directory.CreateTempSubdirectory("salvo-fifo-");
        try
        {
            return MakeFifo(Path.Combine(folder.FullName, "probe"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static string? MakeFifo(string path)
    {
        try
        {
            using var process = Process.Start("mkfifo", [path]);
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"mkfifo exited {process.ExitCode}";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "mkfifo is not installed (it comes with coreutils)";
        }
    }
}

/// <summary>The FIFO row of a table of special files: reported as skipped, with the reason, where no FIFO can be made.</summary>
public sealed class FifoDataAttribute : DataAttribute
{
    public FifoDataAttribute()
    {
        if (SpecialFile.WhyNoFifo is { } reason) Skip = $"no FIFO here: {reason}";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[SpecialFile.Fifo]];
}
