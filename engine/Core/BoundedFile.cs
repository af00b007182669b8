// Reading files a user names: only regular files, and only up to a size, so a FIFO cannot hang a start
// and a link to /dev/zero cannot fill the memory.
using System.Runtime.InteropServices;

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
        if (OperatingSystem.IsLinux() && StatxMode(path) is { } mode)
            return mode switch
            {
                0 => PathKind.Missing,
                var m when (m & FileTypeMask) == RegularFileType => PathKind.RegularFile,
                var m when (m & FileTypeMask) == FolderType => PathKind.Folder,
                _ => PathKind.Special,
            };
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

    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;
    private const int FolderType = 0x4000;
    private const int CurrentFolder = -100;
    private const uint TypeField = 0x1;
    private const int ModeOffset = 28;
    private const int NoSuchEntry = 2;
    private const int NoSuchFolder = 20;

    private static bool statxMissing;

    // statx, unlike stat, has one layout on every architecture; the file type sits in stx_mode. 0 means missing.
    private static int? StatxMode(string path)
    {
        if (statxMissing) return null;
        var buffer = new byte[256];
        try
        {
            if (Statx(CurrentFolder, path, 0, TypeField, buffer) == 0) return BitConverter.ToUInt16(buffer, ModeOffset);
            var error = Marshal.GetLastPInvokeError();
            return error is NoSuchEntry or NoSuchFolder ? 0 : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            statxMissing = true;
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
