// prefs.json: read once at launch, written whole on each change. A file that is not ours is set aside.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The preferences file beside the settings file, or preferences kept in memory.</summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    /// <summary>A preferences file larger than this is not ours: it is set aside unread.</summary>
    public const int SizeLimit = 64 << 10;

    private readonly TextWriter warnings;

    /// <summary>Opens the file, reading what is there; problems go to the warnings writer, one line each.</summary>
    public PrefsStore(string path, TextWriter warnings)
    {
        Path = System.IO.Path.GetFullPath(path);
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
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(settingsPath))!, FileName);

    /// <summary>The file; null for preferences in memory, or once it could not be written.</summary>
    public string? Path { get; private set; }

    /// <summary>The preferences in effect.</summary>
    public Preferences Current { get; private set; }

    /// <summary>Makes these the preferences and writes them.</summary>
    public void Save(Preferences preferences)
    {
        Current = preferences;
        if (Path is null) return;
        try
        {
            AtomicFile.Write(Path, stream => stream.Write(preferences.Format()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.WriteLine($"salvo: cannot write preferences file {Path} ({Reason(e)}); preferences live in memory for this run");
            Path = null;
        }
    }

    private Preferences ReadDisk()
    {
        var file = BoundedFile.Read(Path!, SizeLimit);
        switch (file.Outcome)
        {
            case ReadOutcome.Missing:
                return new Preferences();
            case ReadOutcome.Folder:
                return KeepInMemory("is a folder");
            case ReadOutcome.Special:
                return KeepInMemory("is not a regular file");
            case ReadOutcome.Failed:
                return SetAside($"cannot be read ({Reason(file.Error!)})");
            case ReadOutcome.TooLarge:
                return SetAside($"is larger than {BoundedFile.Describe(SizeLimit)}");
        }
        var (read, problem, ignored) = Preferences.Parse(file.Bytes!);
        if (read is null) return SetAside(problem!);
        if (ignored.Count > 0) warnings.WriteLine($"salvo: preferences file {Path} has {string.Join(", ", ignored)}, which this version does not know; ignored");
        return read;
    }

    // A folder, a FIFO or a device is not ours to move or replace.
    private Preferences KeepInMemory(string problem)
    {
        warnings.WriteLine($"salvo: preferences file {Path} {problem}; left it alone, preferences live in memory for this run");
        Path = null;
        return new Preferences();
    }

    private Preferences SetAside(string problem)
    {
        var aside = Path + ".bad";
        try
        {
            File.Move(Path!, aside, overwrite: true);
            warnings.WriteLine($"salvo: preferences file {Path} {problem}; kept it as {aside} and started from the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.WriteLine($"salvo: preferences file {Path} {problem} and cannot be moved aside ({Reason(e)}); preferences live in memory for this run");
            Path = null;
        }
        return new Preferences();
    }

    private static string Reason(Exception e) => e.Message.Split('\n')[0].TrimEnd().TrimEnd('.');
}
