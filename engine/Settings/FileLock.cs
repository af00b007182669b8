// Copies of the game that change one file take turns: each holds the lock while it reads, changes and writes it.
// The lock is a hidden file beside the data (.stats.json.lock) opened for this process alone; the system lets go
// of it when the process ends, killed or not, so a lock is never left held.
namespace Salvo.Engine;

/// <summary>The lock of a file shared by the copies of the game; dispose to let it go.</summary>
public sealed class FileLock : IDisposable
{
    private readonly FileStream stream;

    private FileLock(FileStream stream) => this.stream = stream;

    /// <summary>The lock file of <paramref name="path"/>.</summary>
    public static string PathOf(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.lock");
    }

    /// <summary>
    /// Takes the lock of <paramref name="path"/>, waiting at most <paramref name="patience"/> for another copy to let go;
    /// null when it cannot be had in that time or made at all, and the caller goes on without it.
    /// </summary>
    public static FileLock? Acquire(string path, TimeSpan patience)
    {
        var file = PathOf(path);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                return new FileLock(new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
            catch (IOException) when (waited.Elapsed < patience && File.Exists(file))
            {
                // Held by another copy for the few milliseconds of its write.
                Thread.Sleep(2);
            }
            catch (IOException)
            {
                return null;
            }
        }
    }

    public void Dispose() => stream.Dispose();
}
