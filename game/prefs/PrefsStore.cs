// prefs.json: read once at launch, written whole on each change. A file that is not ours is set aside.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The preferences file beside the settings file, or preferences kept in memory.</summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    /// <summary>A preferences file larger than this is not ours: it is set aside unread.</summary>
    public const int SizeLimit = 64 << 10;

    // The file and its warnings; null for preferences in memory.
    private readonly StoreFile? file;
    private readonly TextWriter warnings;

    /// <summary>Opens the file, reading what is there; problems go to the warnings writer, one line each.</summary>
    public PrefsStore(string path, TextWriter warnings)
    {
        Path = System.IO.Path.GetFullPath(path);
        file = new StoreFile(Path, "preferences file", "preferences live in memory for this run", " and started from the defaults", warnings);
        this.warnings = warnings;
        AtomicFile.RemoveStaleTemporaryFiles(Path);
        Current = ReadDisk();
    }

    private PrefsStore(Preferences start)
    {
        warnings = TextWriter.Null;
        Current = start;
    }

    /// <summary>Preferences of this run only.</summary>
    public static PrefsStore InMemory(Preferences? start = null) => new(start ?? new Preferences());

    /// <summary>prefs.json in the folder of the settings file.</summary>
    public static string BesideSettings(string settingsPath) =>
        StoreFile.BesideSettings(settingsPath, FileName);

    /// <summary>The file; null for preferences in memory.</summary>
    public string? Path { get; }

    /// <summary>The preferences in effect.</summary>
    public Preferences Current { get; private set; }

    /// <summary>Makes these the preferences and writes them.</summary>
    public void Save(Preferences preferences)
    {
        Current = preferences;
        if (file is null || file.InMemoryOnly) return;
        try
        {
            AtomicFile.Write(file.Path, stream => stream.Write(preferences.Format()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.WriteFailed(e);
        }
    }

    private Preferences ReadDisk()
    {
        if (file!.Read(SizeLimit) is not { } bytes) return new Preferences();
        var (read, problem, ignored) = Preferences.Parse(bytes);
        if (read is null)
        {
            file.SetAside(problem!);
            return new Preferences();
        }
        if (ignored.Count > 0) warnings.WriteLine($"salvo: preferences file {Path} has {string.Join(", ", ignored)}, which this version does not know; ignored");
        return read;
    }
}
