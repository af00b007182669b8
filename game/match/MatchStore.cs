// The match under way in match.json beside the settings file, written whole after every move: a window closed, a
// Ctrl+C or a kill loses nothing, and the next launch offers it again. Copies of the game share the file; the last
// move made wins it, and a rename replaces it whole, so it is never torn.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The saved match of a settings folder, and the one Continue hands to the next match scene.</summary>
public sealed class MatchStore
{
    public const string FileName = "match.json";

    /// <summary>A match file larger than this is not ours: it is set aside unread.</summary>
    public const int SizeLimit = 1 << 20;

    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(2);

    // The file and its warnings; null for a store in memory.
    private readonly StoreFile? file;
    private SavedMatch? inMemory;

    /// <summary>Opens the file beside the settings; a corrupt or foreign one is set aside with one warning.</summary>
    public MatchStore(string path, TextWriter warnings)
    {
        Path = System.IO.Path.GetFullPath(path);
        file = new StoreFile(Path, "match file", "the match under way is kept for this run only", ", there is no match to continue", warnings);
        AtomicFile.RemoveStaleTemporaryFiles(Path);
        ReadDisk();
    }

    private MatchStore()
    {
    }

    /// <summary>A saved match for this run only, for a machine where the game has no folder of its own.</summary>
    public static MatchStore InMemory() => new();

    /// <summary>The match file; null for one in memory.</summary>
    public string? Path { get; }

    /// <summary>True once the file could not be written or moved aside: from then on the match lives in memory only.</summary>
    public bool InMemoryOnly => file?.InMemoryOnly ?? true;

    /// <summary>match.json in the folder of the settings file.</summary>
    public static string BesideSettings(string settingsPath) =>
        StoreFile.BesideSettings(settingsPath, FileName);

    /// <summary>The match Continue would resume: this copy's own, or one whose copy is gone; null when there is none.</summary>
    public SavedMatch? Resumable()
    {
        var saved = ReadDisk();
        return saved is not null && (saved.Process == Environment.ProcessId || !Processes.IsRunning(saved.Process)) ? saved : null;
    }

    /// <summary>The match Continue handed to the next match scene, which plays its moves again; null for a new match.</summary>
    internal SavedMatch? Continued { get; set; }

    /// <summary>The match the match scene plays and saves; kept here, not on the controller, as no part of its state.</summary>
    internal SavedMatch? Playing { get; set; }

    /// <summary>True while a continued match's moves are played again: they are in the file already.</summary>
    internal bool Replaying { get; set; }

    /// <summary>Writes the match whole, over whatever the file held.</summary>
    internal void Save(SavedMatch match)
    {
        if (InMemoryOnly)
        {
            inMemory = match;
            return;
        }
        try
        {
            AtomicFile.Write(Path!, stream => stream.Write(match.ToJson()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            inMemory = match;
            file!.WriteFailed(e);
        }
    }

    /// <summary>Forgets the match if the file still holds it: another copy's later match stays.</summary>
    internal void Forget(string id)
    {
        if (InMemoryOnly)
        {
            if (inMemory?.Id == id) inMemory = null;
            return;
        }
        if (!File.Exists(Path)) return;
        using var held = FileLock.Acquire(Path!, LockPatience);
        if (ReadDisk()?.Id == id) TryDelete();
    }

    /// <summary>
    /// A new match begins: the resumable one is given up, and counted as the loss it then is. One another running
    /// copy plays is its own; the new match's first move will take the file over.
    /// </summary>
    internal void GiveUp(StatsStore? stats)
    {
        SavedMatch? given = null;
        if (InMemoryOnly)
        {
            given = inMemory;
            inMemory = null;
        }
        else if (File.Exists(Path))
        {
            using var held = FileLock.Acquire(Path!, LockPatience);
            given = Resumable();
            if (given is not null) TryDelete();
        }
        if (given?.StatsId is { } id) stats?.Abandon(given.Level, id);
    }

    private SavedMatch? ReadDisk()
    {
        if (InMemoryOnly) return inMemory;
        if (file!.Read(SizeLimit) is not { } bytes) return null;
        var (match, problem) = SavedMatch.Parse(bytes);
        if (problem is not null) file.SetAside(problem);
        return match;
    }

    private void TryDelete()
    {
        try { File.Delete(Path!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

}
