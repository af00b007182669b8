// Temporary files beside a store's file as cut-off writes leave them, and as writes under way have them.
using System.Diagnostics;

namespace Salvo.Engine.Tests;

public sealed class Temporaries : IDisposable
{
    private readonly Process? writer;

    /// <summary>Puts temporaries of <paramref name="path"/> beside it: some a store must clear, some it must leave.</summary>
    public Temporaries(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var own = Environment.ProcessId;
        var gone = GoneProcess();
        var name = Path.GetFileName(path);
        string Temp(int process, int count) => Path.Combine(folder, AtomicFile.TemporaryName(path, process, count));

        var stale = new List<string> { Temp(gone, 1), Temp(gone, 2) };
        var oldLive = Temp(own, 999);
        var olderVersion = Path.Combine(folder, $".{name}.{Guid.NewGuid():N}.tmp");
        stale.AddRange([oldLive, olderVersion]);

        var kept = new List<string>
        {
            // Writes under way: this process's own, and another's that is still running.
            Temp(own, 998),
            // Not names a store makes, or another file's.
            Path.Combine(folder, $".{name}.notours.tmp"),
            Path.Combine(folder, $".other.json.{gone}.1.tmp"),
            Path.Combine(folder, "notes.tmp"),
        };
        writer = LiveProcess();
        if (writer is not null) kept.Add(Temp(writer.Id, 1));

        foreach (var file in stale.Concat(kept)) File.WriteAllText(file, "{ \"half");
        var hourAgo = DateTime.UtcNow.AddHours(-1);
        foreach (var file in new[] { oldLive, olderVersion }.Concat(kept.Skip(1).Take(3))) File.SetLastWriteTimeUtc(file, hourAgo);
        Stale = stale;
        Kept = kept;
    }

    /// <summary>Those of processes gone, and any an hour old.</summary>
    public IReadOnlyList<string> Stale { get; }

    /// <summary>Those of writes that may be under way, and files that are not a store's temporaries.</summary>
    public IReadOnlyList<string> Kept { get; }

    public void AssertCleared()
    {
        Assert.All(Stale, file => Assert.False(File.Exists(file), $"{Path.GetFileName(file)} was left"));
        Assert.All(Kept, file => Assert.True(File.Exists(file), $"{Path.GetFileName(file)} was removed"));
    }

    public void Dispose()
    {
        if (writer is null) return;
        try { writer.Kill(); }
        catch (InvalidOperationException) { }
        writer.Dispose();
    }

    // The id of a process that ran and ended.
    private static int GoneProcess()
    {
        using var process = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, "--list-runtimes") { RedirectStandardOutput = true })!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.Id;
    }

    // Another process that goes on running while the test looks, standing for a copy of the game mid-write.
    private static Process? LiveProcess()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            return Process.Start("sleep", "60");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
