// Content errors: every problem of every file, one line each, thrown together at launch.
namespace Salvo.Engine;

/// <summary>The content folder has errors; <see cref="Errors"/> lists each, and the message has one per line.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<string> errors) : base(string.Join("\n", errors)) => Errors = errors;

    /// <summary>Each error, e.g. <c>scenes/Minesweeper.json:14: object "GameManager", component "CreateFields", field "columns": expected an integer, found "six"</c>.</summary>
    public IReadOnlyList<string> Errors { get; }
}

/// <summary>
/// Where in the content a value sits: file, object (or sprite), component and field. A value a template
/// brings into a scene names the scene line that placed the copy; a template that already failed on its
/// own is muted there, so its faults are listed once.
/// </summary>
internal readonly record struct Site(string File, string? Object = null, string? Component = null, string? Field = null,
    string ObjectNoun = "object", string? PlacedAt = null, bool Muted = false)
{
    public Site AtObject(string path) => this with { Object = path, Component = null, Field = null };
    public Site AtComponent(string name) => this with { Component = name, Field = null };
    public Site AtField(string name) => this with { Field = name };

    /// <summary>A member inside the current field: "portrait" then "portrait.anchorMin"; a list item: "tiles[2]".</summary>
    public Site Inner(string name) => this with { Field = Field is null ? name : Field + "." + name };
    public Site Item(int index) => this with { Field = (Field ?? "") + "[" + index + "]" };

    public string Format(int line, string text)
    {
        var where = new List<string>(3);
        if (Object is not null) where.Add(PlacedAt is null ? $"{ObjectNoun} \"{Object}\"" : $"{ObjectNoun} \"{Object}\" (placed at {PlacedAt})");
        if (Component is not null) where.Add($"component \"{Component}\"");
        if (Field is not null) where.Add($"field \"{Field}\"");
        var head = line > 0 ? $"{File}:{line}" : File;
        return where.Count == 0 ? $"{head}: {text}" : $"{head}: {string.Join(", ", where)}: {text}";
    }
}

/// <summary>Collects errors while loading goes on, so one launch reports them all.</summary>
internal sealed class ContentErrors
{
    private readonly List<string> messages = new();

    /// <summary>Every fault found, muted ones included: a compile that saw any fails.</summary>
    public int Count { get; private set; }

    public IReadOnlyList<string> Messages => messages;

    public void Add(Site site, int line, string text)
    {
        Count++;
        if (!site.Muted) messages.Add(site.Format(line, text));
    }

    public void Add(string message)
    {
        Count++;
        messages.Add(message);
    }
}
