// Automation scripts: parsed whole before anything runs, so a typo on the last line costs no run.
using System.Globalization;
using System.Text;

namespace Salvo.Engine;

/// <summary>A script or command error; the message names the file and the line.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>True when the game itself threw while the command ran, rather than the script being wrong.</summary>
    public bool IsGameFault { get; init; }
}

/// <summary>The commands a script can give.</summary>
public enum ScriptVerb
{
    Frames,
    Wait,
    Pointer,
    Click,
    Tap,
    Press,
    PressField,
    PressAction,
    Resize,
    Dump,
    Screenshot,
    Key,

    /// <summary>As <see cref="Click"/>, with the secondary button.</summary>
    RClick,

    /// <summary>As <see cref="Tap"/>, with the secondary button.</summary>
    RTap,

    /// <summary>A command of the script's <see cref="AutomationExtensions"/>: its word is the text.</summary>
    Extension,
}

/// <summary>One parsed line: the verb, its whole-number or pixel arguments, or its text argument; an extra command keeps its words.</summary>
public sealed record ScriptCommand(string Where, ScriptVerb Verb, string Text = "", int Count = 0, float X = 0, float Y = 0, IReadOnlyList<string>? Arguments = null);

/// <summary>A parsed script: one command a line, '#' starts a comment.</summary>
public sealed class Script
{
    private Script(string name, IReadOnlyList<ScriptCommand> commands)
    {
        Name = name;
        Commands = commands;
    }

    /// <summary>The file name used in messages.</summary>
    public string Name { get; }

    /// <summary>The commands in order.</summary>
    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>A script longer than this is not a script.</summary>
    public const int SizeLimit = 1 << 20;

    /// <summary>Reads and parses a script file, with the extra commands given; a missing file or a bad line throws a ScriptException.</summary>
    public static Script Load(string path, AutomationExtensions? extensions = null)
    {
        var file = BoundedFile.Read(path, SizeLimit);
        var bytes = file.Outcome switch
        {
            ReadOutcome.Read => file.Bytes!,
            ReadOutcome.Missing => throw new ScriptException($"script file not found: {path}"),
            ReadOutcome.Folder => throw new ScriptException($"script file {path} is a folder"),
            ReadOutcome.Special => throw new ScriptException($"script file {path} is not a regular file"),
            ReadOutcome.TooLarge => throw new ScriptException($"script file {path} is larger than {BoundedFile.Describe(SizeLimit)}"),
            _ => throw new ScriptException($"cannot read script file {path}: {file.Error!.Message}"),
        };
        return Parse(path, Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'), extensions);
    }

    /// <summary>Parses a whole script, with the extra commands given; the first bad line throws a ScriptException naming it.</summary>
    public static Script Parse(string name, string text, AutomationExtensions? extensions = null)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            commands.Add(ParseLine($"{name}:{i + 1}", line, extensions));
        }
        return new Script(name, commands);
    }

    private static ScriptCommand ParseLine(string where, string line, AutomationExtensions? extensions)
    {
        var space = line.IndexOfAny([' ', '\t']);
        var verb = space < 0 ? line : line[..space];
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        var args = rest.Length == 0 ? [] : rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        switch (verb)
        {
            case "frames":
                Expect(where, verb, args, 1, "N");
                return new ScriptCommand(where, ScriptVerb.Frames, Count: Count(where, verb, args[0]));
            case "wait":
                Expect(where, verb, args, 1, "S");
                var seconds = Number(where, verb, args[0]);
                var frames = Math.Round(seconds * 60, MidpointRounding.AwayFromZero);
                if (seconds < 0 || frames > int.MaxValue) throw Bad(where, $"wait needs a number of seconds from 0 to {int.MaxValue / 60}, not \"{args[0]}\"");
                return new ScriptCommand(where, ScriptVerb.Wait, Count: (int)frames);
            case "pointer":
            case "click":
            case "rclick":
                Expect(where, verb, args, 2, "X Y");
                return new ScriptCommand(where, verb switch { "click" => ScriptVerb.Click, "rclick" => ScriptVerb.RClick, _ => ScriptVerb.Pointer },
                    X: (float)Number(where, verb, args[0]), Y: (float)Number(where, verb, args[1]));
            case "tap":
            case "rtap":
                return new ScriptCommand(where, verb == "tap" ? ScriptVerb.Tap : ScriptVerb.RTap, Text: Needs(where, verb, rest, "NAME"));
            case "press":
                var target = Needs(where, verb, rest, "PATH or @Type.field");
                if (!target.StartsWith('@')) return new ScriptCommand(where, ScriptVerb.Press, Text: target);
                MemberName(where, verb, target[1..], "@Type.field");
                return new ScriptCommand(where, ScriptVerb.PressField, Text: target[1..]);
            case "press-action":
                Expect(where, verb, args, 1, "Type.Method");
                MemberName(where, verb, args[0], "Type.Method");
                return new ScriptCommand(where, ScriptVerb.PressAction, Text: args[0]);
            case "resize":
                Expect(where, verb, args, 2, "W H");
                var width = Count(where, verb, args[0]);
                var height = Count(where, verb, args[1]);
                if (width == 0 || height == 0) throw Bad(where, $"resize needs a size above 0, not {width}x{height}");
                if (width > ScreenSize.MaxSide || height > ScreenSize.MaxSide)
                    throw Bad(where, $"resize {width} {height} is larger than any display: at most {ScreenSize.MaxSide} pixels a side");
                return new ScriptCommand(where, ScriptVerb.Resize, X: width, Y: height);
            case "dump":
                return new ScriptCommand(where, ScriptVerb.Dump, Text: Needs(where, verb, rest, "FILE"));
            case "screenshot":
                return new ScriptCommand(where, ScriptVerb.Screenshot, Text: Needs(where, verb, rest, "FILE"));
            case "key":
                Expect(where, verb, args, 1, "NAME");
                if (!KeyNames.TryParse(args[0], out var key))
                    throw Bad(where, $"key needs one of {string.Join(", ", KeyNames.All)}, not \"{args[0]}\"");
                return new ScriptCommand(where, ScriptVerb.Key, Text: KeyNames.Name(key), Count: (int)key);
            default:
                var extension = extensions?.Command(verb) ?? throw Bad(where, $"unknown command \"{verb}\"");
                Expect(where, verb, args, extension.ArgumentCount, extension.Usage);
                return new ScriptCommand(where, ScriptVerb.Extension, Text: verb, Arguments: args);
        }
    }

    private static void Expect(string where, string verb, string[] args, int count, string usage)
    {
        if (args.Length == count) return;
        throw Bad(where, count == 0 ? $"{verb} takes no arguments" : $"{verb} needs {usage}, got \"{string.Join(' ', args)}\"");
    }

    private static string Needs(string where, string verb, string rest, string usage) =>
        rest.Length > 0 ? rest : throw Bad(where, $"{verb} needs {usage}");

    private static void MemberName(string where, string verb, string text, string usage)
    {
        var dot = text.LastIndexOf('.');
        if (dot <= 0 || dot == text.Length - 1 || text.Contains(' '))
            throw Bad(where, $"{verb} needs {usage}, not \"{text}\"");
    }

    private static int Count(string where, string verb, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw Bad(where, $"{verb} needs a whole number not below 0, not \"{text}\"");

    private static double Number(string where, string verb, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            ? value
            : throw Bad(where, $"{verb} needs a number, not \"{text}\"");

    private static ScriptException Bad(string where, string message) => new($"{where}: {message}");
}
