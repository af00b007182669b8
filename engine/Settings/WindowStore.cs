// The window's size, place and full-screen state, in a file of its own beside the settings store: erasing the
// settings (the quit controls do) leaves the window where the player put it.
using System.Text.Json;

namespace Salvo.Engine;

/// <summary>Reads and writes the remembered window geometry; a bad file costs one warning, never the game.</summary>
public sealed class WindowStore
{
    /// <summary>The file's name, in the settings store's folder.</summary>
    public const string FileName = "window.json";

    // A real file is a few dozen bytes; anything much larger is not one of ours.
    private const int LargestFile = 4096;
    private const int LargestSide = 65535;

    private readonly TextWriter warnings;

    // Set once a warning has said the file is special, so the run says it once.
    private bool leftAlone;

    /// <summary>A store at this path; warnings go to the writer (stderr by default).</summary>
    public WindowStore(string path, TextWriter? warnings = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.warnings = warnings ?? Console.Error;
    }

    /// <summary>The window file.</summary>
    public string Path { get; }

    /// <summary>The window file that goes with a settings file: window.json in its folder.</summary>
    public static string PathBeside(string settingsPath) =>
        StoreFile.BesideSettings(settingsPath, FileName);

    /// <summary>The remembered geometry, or null when there is none; a corrupt file is kept aside as window.json.bad.</summary>
    public WindowGeometry? Load()
    {
        AtomicFile.RemoveStaleTemporaryFiles(Path);
        var file = BoundedFile.Read(Path, LargestFile);
        switch (file.Outcome)
        {
            case ReadOutcome.Missing:
                return null;
            case ReadOutcome.Folder:
                return Unusable("is a folder", moveAside: false);
            case ReadOutcome.Special:
                leftAlone = true;
                warnings.WriteLine($"salvo: window file {Path} is not a regular file; left it alone, the window opens at its default size");
                return null;
            case ReadOutcome.Failed:
                return Unusable($"cannot be read ({Reason(file.Error!)})", moveAside: false);
            case ReadOutcome.TooLarge:
                return Unusable($"is larger than {BoundedFile.Describe(LargestFile)}", moveAside: true);
        }
        var bytes = file.Bytes!;
        try
        {
            using var document = JsonDocument.Parse(bytes);
            return Parse(document.RootElement) ?? Unusable("does not hold a window size", moveAside: true);
        }
        catch (JsonException e)
        {
            return Unusable($"is not valid JSON ({e.Message.Split('\n')[0].TrimEnd()})", moveAside: true);
        }
    }

    /// <summary>Writes the geometry over the file in one step; a failure is a warning.</summary>
    public void Save(WindowGeometry geometry)
    {
        // Renaming over a FIFO or a link to a device would replace what the player put there.
        if (BoundedFile.KindOf(Path) == PathKind.Special)
        {
            if (!leftAlone) warnings.WriteLine($"salvo: window file {Path} is not a regular file; left it alone, the window's size is not remembered");
            leftAlone = true;
            return;
        }
        try
        {
            AtomicFile.Write(Path, stream =>
            {
                using (var writer = new Utf8JsonWriter(stream, JsonObjectText.Indented))
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("width", geometry.Width);
                    writer.WriteNumber("height", geometry.Height);
                    if (geometry is { X: { } x, Y: { } y })
                    {
                        writer.WriteNumber("x", x);
                        writer.WriteNumber("y", y);
                    }
                    writer.WriteBoolean("fullscreen", geometry.Fullscreen);
                    writer.WriteEndObject();
                }
                stream.WriteByte((byte)'\n');
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.WriteLine($"salvo: cannot write window file {Path} ({Reason(e)}); the window's size is not remembered");
        }
    }

    private static WindowGeometry? Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return null;
        if (!Side(root, "width", out var width) || !Side(root, "height", out var height)) return null;
        var hasX = root.TryGetProperty("x", out var xValue);
        var hasY = root.TryGetProperty("y", out var yValue);
        if (hasX != hasY) return null;
        int? x = null, y = null;
        if (hasX)
        {
            if (!Whole(xValue, out var left) || !Whole(yValue, out var top)) return null;
            (x, y) = (left, top);
        }
        var fullscreen = false;
        if (root.TryGetProperty("fullscreen", out var full))
        {
            if (full.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
            fullscreen = full.GetBoolean();
        }
        return new WindowGeometry(width, height, x, y, fullscreen);
    }

    private static bool Side(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var element) && Whole(element, out value) && value is > 0 and <= LargestSide;
    }

    private static bool Whole(JsonElement element, out int value)
    {
        value = 0;
        return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }

    private WindowGeometry? Unusable(string problem, bool moveAside)
    {
        if (!moveAside)
        {
            warnings.WriteLine($"salvo: window file {Path} {problem}; the window opens at its default size");
            return null;
        }
        var aside = Path + ".bad";
        try
        {
            File.Move(Path, aside, overwrite: true);
            warnings.WriteLine($"salvo: window file {Path} {problem}; kept it as {aside} and opened the window at its default size");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.WriteLine($"salvo: window file {Path} {problem} and cannot be moved aside ({Reason(e)}); the window opens at its default size");
        }
        return null;
    }

    private static string Reason(Exception e) => e.Message.Split('\n')[0].TrimEnd().TrimEnd('.');
}
