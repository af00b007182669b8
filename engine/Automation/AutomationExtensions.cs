// Extra script commands and dump sections that a library beside the engine brings, so the engine need not know it.
using System.Numerics;
using System.Text.Json;

namespace Salvo.Engine;

/// <summary>What an extra script command may do: read the world, click through the real pointer path, run frames, fail naming its line.</summary>
public sealed class ScriptContext
{
    private readonly Action<Vector2> click;
    private readonly Action<int> frames;
    private readonly Func<string, ScriptException> fail;

    internal ScriptContext(World world, Action<Vector2> click, Action<int> frames, Func<string, ScriptException> fail)
    {
        World = world;
        this.click = click;
        this.frames = frames;
        this.fail = fail;
    }

    /// <summary>The world the script drives.</summary>
    public World World { get; }

    /// <summary>Moves the pointer to a screen pixel, presses in one frame and releases (the tap) in the next.</summary>
    public void Click(Vector2 screenPoint) => click(screenPoint);

    /// <summary>Runs this many frames with the pointer left where it is and its button up.</summary>
    public void RunFrames(int count) => frames(count);

    /// <summary>The error to throw when the command cannot be done: "file:line: verb: message".</summary>
    public ScriptException Fail(string message) => fail(message);
}

/// <summary>An extra script command: its word, the number and usage of its arguments, and what it does.</summary>
public sealed record ScriptCommandExtension(string Verb, int ArgumentCount, string Usage, Action<ScriptContext, IReadOnlyList<string>> Run);

/// <summary>An extra top-level member of the inspector dump: its name and the writer of its value.</summary>
public sealed record DumpSection(string Name, Action<World, Utf8JsonWriter> Write);

/// <summary>The extra script commands and dump sections of a world, in the order they were added.</summary>
public sealed class AutomationExtensions
{
    private static readonly string[] BuiltInVerbs = ["frames", "wait", "pointer", "click", "tap", "press", "press-action", "resize", "dump", "screenshot", "key", "rclick", "rtap"];
    private static readonly string[] BuiltInSections = ["scene", "frame", "time", "screen", "settings", "objects"];

    private readonly Dictionary<string, ScriptCommandExtension> commands = new(StringComparer.Ordinal);
    private readonly List<DumpSection> sections = new();

    /// <summary>The extra dump sections, written after the objects in this order.</summary>
    public IReadOnlyList<DumpSection> DumpSections => sections;

    /// <summary>Adds a script command; its word must be new.</summary>
    public void AddCommand(ScriptCommandExtension command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (string.IsNullOrWhiteSpace(command.Verb) || command.Verb.Any(char.IsWhiteSpace) || command.Verb.Contains('#'))
            throw new ArgumentException($"a script command is one word, not \"{command.Verb}\"", nameof(command));
        if (command.ArgumentCount < 0) throw new ArgumentOutOfRangeException(nameof(command), "a command cannot take fewer than no arguments");
        if (BuiltInVerbs.Contains(command.Verb) || !commands.TryAdd(command.Verb, command))
            throw new ArgumentException($"the script command \"{command.Verb}\" exists already", nameof(command));
    }

    /// <summary>Adds a dump section; its name must be new.</summary>
    public void AddDumpSection(DumpSection section)
    {
        ArgumentNullException.ThrowIfNull(section);
        ArgumentException.ThrowIfNullOrEmpty(section.Name);
        if (BuiltInSections.Contains(section.Name) || sections.Any(s => s.Name == section.Name))
            throw new ArgumentException($"the dump has a \"{section.Name}\" section already", nameof(section));
        sections.Add(section);
    }

    /// <summary>The extra command of that word, or null.</summary>
    public ScriptCommandExtension? Command(string verb) => commands.GetValueOrDefault(verb);
}
