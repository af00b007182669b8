// One of the game's own files (settings, statistics, preferences, the match under way): read within a size limit;
// a file that is not ours is set aside as NAME.bad, a folder, FIFO or device is left alone, each said in one line.
namespace Salvo.Engine;

/// <summary>The reading, setting aside and warnings every store of the game's shares.</summary>
public sealed class StoreFile
{
    private readonly string what;
    private readonly string inMemory;
    private readonly string startedAgain;
    private readonly TextWriter warnings;

    /// <param name="path">The file.</param>
    /// <param name="what">The file as warnings name it: "statistics file".</param>
    /// <param name="inMemory">What becomes of the store when the file cannot be used: "statistics live in memory for this run".</param>
    /// <param name="startedAgain">What follows a file set aside: " and started new statistics".</param>
    /// <param name="warnings">Where the warnings go, one line each.</param>
    public StoreFile(string path, string what, string inMemory, string startedAgain, TextWriter warnings)
    {
        Path = path;
        this.what = what;
        this.inMemory = inMemory;
        this.startedAgain = startedAgain;
        this.warnings = warnings;
    }

    /// <summary>The file.</summary>
    public string Path { get; }

    /// <summary>True once the file was left alone, could not be moved aside or could not be written: it is not touched again.</summary>
    public bool InMemoryOnly { get; private set; }

    /// <summary>The file's bytes; null when there is none, or when it was set aside or left alone (said).</summary>
    public byte[]? Read(int sizeLimit)
    {
        var file = BoundedFile.Read(Path, sizeLimit);
        switch (file.Outcome)
        {
            case ReadOutcome.Missing:
                return null;
            case ReadOutcome.Folder:
                LeaveAlone("is a folder");
                return null;
            case ReadOutcome.Special:
                LeaveAlone("is not a regular file");
                return null;
            case ReadOutcome.Failed:
                SetAside($"cannot be read ({Reason(file.Error!)})");
                return null;
            case ReadOutcome.TooLarge:
                SetAside($"is larger than {BoundedFile.Describe(sizeLimit)}");
                return null;
        }
        return file.Bytes;
    }

    /// <summary>Moves a file that is not ours to NAME.bad; one that cannot be moved is left and no longer written.</summary>
    public void SetAside(string problem)
    {
        var aside = Path + ".bad";
        try
        {
            File.Move(Path, aside, overwrite: true);
            warnings.WriteLine($"salvo: {what} {Path} {problem}; kept it as {aside}{startedAgain}");
        }
        catch (FileNotFoundException)
        {
            // Another copy moved it aside a moment ago, and said so.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing over a file that could not be moved would lose it.
            InMemoryOnly = true;
            warnings.WriteLine($"salvo: {what} {Path} {problem} and cannot be moved aside ({Reason(e)}); {inMemory}");
        }
    }

    /// <summary>Says that a write failed; the file is not written again.</summary>
    public void WriteFailed(Exception error)
    {
        InMemoryOnly = true;
        warnings.WriteLine($"salvo: cannot write {what} {Path} ({Reason(error)}); {inMemory}");
    }

    /// <summary>A file of that name in the folder of the settings file, where the game keeps all its files.</summary>
    public static string BesideSettings(string settingsPath, string fileName) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(settingsPath))!, fileName);

    /// <summary>The first line of a system error, without its full stop.</summary>
    public static string Reason(Exception e) => e.Message.Split('\n')[0].TrimEnd().TrimEnd('.');

    // A folder, a FIFO or a device is not ours to move or replace.
    private void LeaveAlone(string problem)
    {
        if (!InMemoryOnly) warnings.WriteLine($"salvo: {what} {Path} {problem}; left it alone, {inMemory}");
        InMemoryOnly = true;
    }
}
