// Reading files a user names: only regular files, and only up to a size, so a FIFO cannot hang a start
// and a link to /dev/zero cannot fill the memory.

namespace Salvo.Engine;

/// <summary>What a path is, as far as reading it goes.</summary>
public enum PathKind
{
    Missing,
    RegularFile,
    Folder,

    /// <summary>A FIFO, a device or a socket: opening or reading it may block or never end.</summary>
    Special,
}

/// <summary>How reading a file a user names went.</summary>
public enum ReadOutcome
{
    Read,
    Missing,
    Folder,

    /// <summary>A FIFO, a device or a socket: left unopened.</summary>
    Special,

    /// <summary>More bytes than the limit.</summary>
    TooLarge,

    /// <summary>The file could not be opened or read; <see cref="BoundedRead.Error"/> says why.</summary>
    Failed,
}

/// <summary>The outcome of <see cref="BoundedFile.Read"/>: the bytes when read, the error when it failed.</summary>
public readonly record struct BoundedRead(ReadOutcome Outcome, byte[]? Bytes = null, Exception? Error = null);

/// <summary>Reads whole regular files of bounded size.</summary>
public static class BoundedFile
{
    /// <summary>Reads a regular file of at most <paramref name="limit"/> bytes; anything else is an outcome, never an exception.</summary>
    public static BoundedRead Read(string path, int limit)
    {
        try
        {
            switch (KindOf(path))
            {
                case PathKind.Missing: return new(ReadOutcome.Missing);
                case PathKind.Folder: return new(ReadOutcome.Folder);
                case PathKind.Special: return new(ReadOutcome.Special);
            }
            return ReadAll(path, limit) is { } bytes ? new(ReadOutcome.Read, bytes) : new(ReadOutcome.TooLarge);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Gone between the look and the open.
            return new(ReadOutcome.Missing);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(ReadOutcome.Failed, Error: e);
        }
    }

    /// <summary>What the path names, following links; never opens it.</summary>
    public static PathKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && LinuxKindOf(path) is { } kind) return kind;
        if (Directory.Exists(path)) return PathKind.Folder;
        return File.Exists(path) ? PathKind.RegularFile : PathKind.Missing;
    }

    // The bytes of a regular file, or null when it holds more than the limit; IO errors come through as exceptions.
    private static byte[]? ReadAll(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        // One byte past the limit tells a full file from an oversized one without trusting the length it claims.
        var buffer = new byte[Math.Min(limit + 1L, Math.Max(stream.Length + 1, 4096))];
        var used = 0;
        while (true)
        {
            if (used == buffer.Length)
            {
                if (buffer.Length > limit) return null;
                Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
            }
            var read = stream.Read(buffer, used, buffer.Length - used);
            if (read == 0) break;
            used += read;
        }
        if (used > limit) return null;
        Array.Resize(ref buffer, used);
        return buffer;
    }

    /// <summary>The size limit in words, for messages.</summary>
    public static string Describe(int limit) => limit % (1 << 20) == 0 ? $"{limit >> 20} MiB" : $"{limit} bytes";

    private static bool statxMissing;

    // statx sees a FIFO or a device without opening it; where it is missing or fails, the portable checks stand.
    private static PathKind? LinuxKindOf(string path)
    {
        if (statxMissing) return null;
        try
        {
            return UnixFileStatus.Of(path, followLink: true).Type switch
            {
                UnixFileType.Missing => PathKind.Missing,
                UnixFileType.File => PathKind.RegularFile,
                UnixFileType.Folder => PathKind.Folder,
                _ => PathKind.Special,
            };
        }
        catch (IOException)
        {
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            statxMissing = true;
            return null;
        }
    }
}
