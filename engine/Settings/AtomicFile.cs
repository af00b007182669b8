// Whole-file replacement: a temporary file beside the target, flushed to disk, then renamed over it.
// A temporary's name says whose it is (.stats.json.4242.1.tmp: the file, the process, its count), so one left
// by a killed process is known for what it is and cleared, while another copy's write under way keeps its file.
using System.Globalization;
using System.Text.RegularExpressions;

namespace Salvo.Engine;

/// <summary>Writes a file so that a crash leaves either the old file or the new one, never half of one.</summary>
public static partial class AtomicFile
{
    /// <summary>A write takes milliseconds: a temporary this old is left over, even when its process id is in use again.</summary>
    public static readonly TimeSpan StaleAge = TimeSpan.FromMinutes(10);

    private static int written;

    /// <summary>Replaces the file at <paramref name="path"/> with what <paramref name="write"/> puts in the stream.</summary>
    /// <exception cref="IOException">The folder or file cannot be written; the old file is left as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">As above.</exception>
    public static void Write(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var temp = Path.Combine(folder, TemporaryName(full, Environment.ProcessId, Interlocked.Increment(ref written)));
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            ReplaceWith(temp, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
        RemoveStaleTemporaryFiles(full);
    }

    // Windows refuses to replace a file another program holds open without sharing its deletion (a viewer, a virus
    // scanner, a backup); such holds last moments, so the rename is tried again for about half a second first.
    private static void ReplaceWith(string temp, string target)
    {
        const int Attempts = 10;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                File.Move(temp, target, overwrite: true);
                return;
            }
            catch (Exception e) when (OperatingSystem.IsWindows() && attempt < Attempts && (e is IOException or UnauthorizedAccessException))
            {
                Thread.Sleep(10 * attempt);
            }
        }
    }

    /// <summary>The name of a temporary file for <paramref name="path"/> written by a process: hidden, beside it.</summary>
    public static string TemporaryName(string path, int process, int count) =>
        string.Create(CultureInfo.InvariantCulture, $".{Path.GetFileName(path)}.{process}.{count}.tmp");

    /// <summary>
    /// Deletes the temporary files that cut-off writes of <paramref name="path"/> left: those of processes that are gone,
    /// and any older than <see cref="StaleAge"/>. Names it did not make, and other files' temporaries, are left alone.
    /// </summary>
    public static void RemoveStaleTemporaryFiles(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var prefix = $".{Path.GetFileName(full)}.";
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var temp in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                var tail = Path.GetFileName(temp).AsSpan(prefix.Length);
                int? process;
                if (ProcessTail().Match(tail.ToString()) is { Success: true } match)
                    process = int.TryParse(match.Groups[1].ValueSpan, CultureInfo.InvariantCulture, out var id) ? id : null;
                else if (OlderTail().IsMatch(tail)) process = null; // named by an earlier version: by its age alone
                else continue;
                var old = DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) >= StaleAge;
                if ((old || process is { } writer && !Processes.IsRunning(writer)) && BoundedFile.KindOf(temp) == PathKind.RegularFile) TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [GeneratedRegex("^([0-9]{1,10})\\.[0-9]{1,10}\\.tmp$")]
    private static partial Regex ProcessTail();

    [GeneratedRegex("^[0-9a-f]{32}\\.tmp$")]
    private static partial Regex OlderTail();
}
