// A published build loads its window and drawing libraries from beside the executable, and only the copies it was
// built with: each piece of each must match the SHA-256 the build recorded, and on Unix neither it nor its folder may
// be open to another user's writes, so no one else's code runs inside the game. Windows has no such mode bits to read:
// there each library is held open against writes from before its hash until it is loaded, so the bytes checked are
// the bytes run, and what it links to comes from the install and system folders alone, never from the working folder
// or the PATH.
using System.Runtime.InteropServices;
using Salvo.Engine;

namespace Salvo.App;

/// <summary>Checks and loads the native libraries of a published build; a development build lets .NET find them.</summary>
internal sealed class NativeLibraries
{
    private readonly string folder;
    private readonly Func<string, string?> variable;
    private readonly Task<string?>[] checks;
    private readonly FileStream[] heldOpen;

    private NativeLibraries(string folder, Func<string, string?> variable)
    {
        this.folder = Path.TrimEndingDirectorySeparator(folder);
        this.variable = variable;
        var libraries = PublishedNativeLibraries.All;
        if (libraries.Length == 0)
        {
            checks = [];
            heldOpen = [];
            return;
        }
        // Who may write the files is a look each; their bytes are hashed a piece per core while the game loads its content.
        var problem = FolderProblem(this.folder) ?? libraries.Select(l => FileProblem(Path.Combine(this.folder, l.File))).FirstOrDefault(p => p is not null);
        heldOpen = problem is null && OperatingSystem.IsWindows() ? HoldAgainstWrites(libraries.Select(l => Path.Combine(this.folder, l.File)), out problem) : [];
        checks = problem is not null ? [Task.FromResult<string?>(problem)]
            : [.. libraries.SelectMany(l => l.PieceSha256.Select((sha256, piece) =>
                Task.Run(() => PieceProblem(Path.Combine(this.folder, l.File), l.Length, piece, sha256))))];
    }

    /// <summary>Starts checking the libraries the build recorded; the hashing goes on on other cores.</summary>
    /// <param name="folder">The install folder, where the executable is.</param>
    /// <param name="variable">Reads an environment variable; it finds the cache older builds unpacked into.</param>
    public static NativeLibraries StartChecking(string folder, Func<string, string?> variable) => new(folder, variable);

    /// <summary>Waits for the checks, loads the libraries and points the interop assemblies at them.</summary>
    /// <returns>A one-line problem naming the file and the fix; null when the libraries are loaded or nothing was recorded.</returns>
    public string? Install()
    {
        if (checks.Length == 0) return null;
        var handles = new Dictionary<string, nint>(StringComparer.Ordinal);
        try
        {
            foreach (var check in checks)
                if (check.GetAwaiter().GetResult() is { } problem) return problem;
            foreach (var (file, _, _) in PublishedNativeLibraries.All)
            {
                var path = Path.Combine(folder, file);
                try
                {
                    handles[file] = Load(path);
                }
                catch (DllNotFoundException e)
                {
                    return $"cannot load {path}: {e.Message}";
                }
            }
        }
        finally
        {
            foreach (var stream in heldOpen) stream.Dispose();
        }
        DllImportResolver resolver = (name, _, _) => handles.GetValueOrDefault(FileName(name));
        foreach (var assembly in new[] { typeof(Raylib_cs.Raylib).Assembly, typeof(SDL.SDL3).Assembly })
            NativeLibrary.SetDllImportResolver(assembly, resolver);

        if (OperatingSystem.IsLinux()) OldUnpackedCopies.Remove(variable);
        return null;
    }

    private static nint Load(string path)
    {
        if (!OperatingSystem.IsWindows()) return NativeLibrary.Load(path);
        var handle = LoadLibraryEx(path, 0, LoadLibrarySearchDefaultDirs);
        return handle != 0 ? handle : throw new DllNotFoundException($"the system cannot load it (error {Marshal.GetLastPInvokeError()})");
    }

    // What a library links to is looked for in the install folder and the system folder, never in the working folder
    // or along the PATH, where a planted copy could wait.
    private const uint LoadLibrarySearchDefaultDirs = 0x1000;

    [DllImport("kernel32", EntryPoint = "LoadLibraryExW", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern nint LoadLibraryEx(string path, nint reserved, uint flags);

    // Others may read the files meanwhile, as the hashing and the loader do, but not change, replace or delete them.
    private static FileStream[] HoldAgainstWrites(IEnumerable<string> paths, out string? problem)
    {
        var held = new List<FileStream>();
        problem = null;
        foreach (var path in paths)
        {
            try
            {
                held.Add(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"cannot check {path}: {e.Message}";
                break;
            }
        }
        return [.. held];
    }

    // Interop names a library bare ("SDL3", "raylib"); the file takes the platform's naming.
    private static string FileName(string name) =>
        Path.HasExtension(name) ? name
        : OperatingSystem.IsWindows() ? name + ".dll"
        : OperatingSystem.IsMacOS() ? $"lib{name}.dylib"
        : $"lib{name}.so";

    private static string? FolderProblem(string folder)
    {
        if (OperatingSystem.IsWindows()) return null;
        UnixFileStatus status;
        try
        {
            // A link to the install folder is fine; the folder it leads to is what counts.
            status = UnixFileStatus.Of(folder, followLink: true);
        }
        catch (IOException e)
        {
            return $"cannot check the folder {folder}: {e.Message}";
        }
        if (!status.OwnedByPlayerOrRoot) return $"the folder {folder} belongs to another user: install the game in a folder of your own";
        if (status.WritableByOthers) return $"the folder {folder} is writable by others: chmod go-w {Shell.Quote(folder)}";
        return null;
    }

    private const string Reinstall = "reinstall the game";

    // The file itself, not a link, and only its owner may change it; on Windows the hash and the held handle stand for the owner.
    private static string? FileProblem(string path)
    {
        if (OperatingSystem.IsWindows()) return WindowsFileProblem(path);
        UnixFileStatus status;
        try
        {
            status = UnixFileStatus.Of(path, followLink: false);
        }
        catch (IOException e)
        {
            return $"cannot check {path}: {e.Message}";
        }
        if (status.Type == UnixFileType.Missing) return $"{path} is missing: {Reinstall}";
        if (status.Type != UnixFileType.File) return $"{path} is not the game's library (a link or not a file): {Reinstall}";
        if (!status.OwnedByPlayerOrRoot) return $"{path} belongs to another user: {Reinstall}";
        if (status.WritableByOthers) return $"{path} is writable by others: chmod go-w {Shell.Quote(path)}";
        return null;
    }

    private static string? WindowsFileProblem(string path)
    {
        FileAttributes attributes;
        try
        {
            attributes = File.GetAttributes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return $"{path} is missing: {Reinstall}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot check {path}: {e.Message}";
        }
        return (attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint)) != 0
            ? $"{path} is not the game's library (a link or not a file): {Reinstall}" : null;
    }

    private static string? PieceProblem(string path, long length, int piece, string sha256)
    {
        var damaged = $"{path} is damaged or not the game's own: {Reinstall}";
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            if (RandomAccess.GetLength(file) != length) return damaged;
            var sha = new Sha256();
            Span<byte> buffer = stackalloc byte[1 << 14];
            var start = (long)piece * PublishedNativeLibraries.PieceSize;
            var end = Math.Min(start + PublishedNativeLibraries.PieceSize, length);
            for (var at = start; at < end;)
            {
                var read = RandomAccess.Read(file, buffer[..(int)Math.Min(buffer.Length, end - at)], at);
                if (read == 0) return damaged;
                sha.Append(buffer[..read]);
                at += read;
            }
            return sha.Finish().AsSpan().SequenceEqual(Convert.FromHexString(sha256)) ? null : damaged;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot check {path}: {e.Message}";
        }
    }
}

/// <summary>Removes what builds that unpacked their libraries into the user's cache left there.</summary>
internal static class OldUnpackedCopies
{
    /// <summary>
    /// Removes the native-* folders in $XDG_CACHE_HOME/salvo (an absolute one only) or ~/.cache/salvo, and the files
    /// in them; only folders of the player's own that no one else can write to, never through a link.
    /// </summary>
    public static void Remove(Func<string, string?> variable)
    {
        if (UserFolders.Cache(variable) is not { } cache) return;
        try
        {
            // The common case, once cleaned: one look at a path that is not there.
            if (!IsOwnFolder(cache)) return;
            foreach (var folder in Directory.EnumerateFileSystemEntries(cache, "native-*"))
                if (IsOwnFolder(folder)) RemoveFiles(folder);
            TryRemoveEmpty(cache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It changed while we looked, or cannot be read: the rest waits for the next launch.
        }
    }

    private static void RemoveFiles(string folder)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
        {
            // A link goes, not what it leads to; a folder inside was never ours.
            if (UnixFileStatus.Of(entry, followLink: false).Type is not (UnixFileType.File or UnixFileType.Link)) continue;
            try { File.Delete(entry); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        TryRemoveEmpty(folder);
    }

    private static void TryRemoveEmpty(string folder)
    {
        try { Directory.Delete(folder, recursive: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsOwnFolder(string path)
    {
        var status = UnixFileStatus.Of(path, followLink: false);
        return status.Type == UnixFileType.Folder && status.OwnedByPlayer && !status.WritableByOthers;
    }
}

/// <summary>Quotes a path for a command the player may paste into a shell.</summary>
internal static class Shell
{
    public static string Quote(string path) =>
        path.All(c => char.IsAsciiLetterOrDigit(c) || "/._-+".Contains(c)) ? path : "'" + path.Replace("'", "'\\''") + "'";
}
