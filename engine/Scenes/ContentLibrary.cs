// The game's content folder, read and checked whole at launch:
//   sprites/atlas.json   { "image": "atlas.png", "sprites": { "tile": { "x": 0, "y": 0, "w": 160, "h": 160, "ppu": 160 } } }
//   sounds/*.wav         one clip per file, named by the file
//   fonts/*.ttf          the first (by name) is the UI font
//   templates/*.json     { "object": { ...object... } }, named by the file
//   scenes/*.json        { "objects": [ ...objects... ] }, named by the file; an object may be a copy of a template
// Any problem in any file is collected; Load then throws one ContentException listing them all,
// so a library that loads never fails later for its data.

namespace Salvo.Engine;

/// <summary>Sprites, sounds, font, templates and scenes of a content folder, validated and compiled at load.</summary>
public sealed class ContentLibrary : ISceneSource
{
    private static readonly EnumerationOptions AnyCase = new() { MatchCasing = MatchCasing.CaseInsensitive };

    private readonly IReadOnlyDictionary<string, InstancePlan> scenes;

    private ContentLibrary(string root, string atlasImagePath, IReadOnlyDictionary<string, Sprite> sprites,
        IReadOnlyDictionary<string, AudioClip> audioClips, string? fontPath,
        IReadOnlyDictionary<string, Template> templates, IReadOnlyDictionary<string, InstancePlan> scenes)
    {
        ContentRoot = root;
        AtlasImagePath = atlasImagePath;
        Sprites = sprites;
        AudioClips = audioClips;
        FontPath = fontPath;
        Templates = templates;
        this.scenes = scenes;
        SceneNames = scenes.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The full path of the content folder.</summary>
    public string ContentRoot { get; }

    /// <summary>Full path of the atlas PNG named by sprites/atlas.json (not opened here; it may be missing headless).</summary>
    public string AtlasImagePath { get; }

    /// <summary>Full path of the window's icon, icon.png (not opened here; a window without it has no icon).</summary>
    public string IconPath => Path.Combine(ContentRoot, "icon.png");

    /// <summary>The atlas's sprites by name.</summary>
    public IReadOnlyDictionary<string, Sprite> Sprites { get; }

    /// <summary>The clips of sounds/*.wav by file name without extension.</summary>
    public IReadOnlyDictionary<string, AudioClip> AudioClips { get; }

    /// <summary>The first fonts/*.ttf by name, or null when there is none.</summary>
    public string? FontPath { get; }

    /// <summary>The templates of templates/*.json by file name without extension.</summary>
    public IReadOnlyDictionary<string, Template> Templates { get; }

    /// <summary>The scenes of scenes/*.json by file name without extension, sorted.</summary>
    public IReadOnlyCollection<string> SceneNames { get; }

    public bool HasScene(string name) => scenes.ContainsKey(name);

    public void Instantiate(World world, string name)
    {
        if (!scenes.TryGetValue(name, out var plan)) throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        world.SceneKeys = plan.Keys;
        plan.Instantiate(world, null);
    }

    /// <summary>
    /// Reads and checks every file of the content folder; scene files may name the given component types.
    /// Every name in <paramref name="requiredScenes"/> must have its scene file: a scene the game opens by name
    /// is otherwise missed only when the player goes there.
    /// Throws <see cref="ContentException"/> listing every error found.
    /// </summary>
    public static ContentLibrary Load(string contentRoot, ComponentTypes types, IEnumerable<string>? requiredScenes = null)
    {
        var root = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(root)) throw new ContentException([$"{root}: content folder not found"]);
        var errors = new ContentErrors();

        var atlasImage = ReadAtlas(root, errors, out var sprites);
        var clips = NamedFiles(root, "sounds", "*.wav", errors).ToDictionary(f => f.Name, f => new AudioClip(f.Name, f.Path), StringComparer.Ordinal);
        var fontPath = NamedFiles(root, "fonts", "*.ttf", errors).Select(f => f.Path).FirstOrDefault();

        var templateFiles = NamedFiles(root, "templates", "*.json", errors);
        var templates = templateFiles.ToDictionary(f => f.Name, f => new ContentTemplate(f.Name), StringComparer.Ordinal);
        var binder = new ValueBinder(errors, sprites, clips, templates.ToDictionary(t => t.Key, t => (Template)t.Value, StringComparer.Ordinal), types);

        var sources = new Dictionary<string, TemplateSource>(StringComparer.Ordinal);
        foreach (var (name, path) in templateFiles)
        {
            JsonNode? objectNode = null;
            var bindsKeys = false;
            var before = errors.Count;
            var plan = Parse(root, path, errors, out var file) is { } tree
                ? SceneCompiler.CompileTemplate(tree, file, errors, binder, types, out objectNode, out bindsKeys) : null;
            if (plan is not null) templates[name].Plan = plan;
            sources[name] = new TemplateSource(file, objectNode, Compiled: errors.Count == before, bindsKeys);
        }

        var scenes = new Dictionary<string, InstancePlan>(StringComparer.Ordinal);
        foreach (var (name, path) in NamedFiles(root, "scenes", "*.json", errors))
            if (Parse(root, path, errors, out var file) is { } tree
                && SceneCompiler.CompileScene(tree, file, errors, binder, types, sources) is { } plan)
                scenes[name] = plan;

        foreach (var name in requiredScenes ?? [])
            if (!scenes.ContainsKey(name) && !File.Exists(Path.Combine(root, "scenes", name + ".json")))
                errors.Add(new Site($"scenes/{name}.json"), 0, $"missing (the game opens the scene \"{name}\")");

        if (errors.Count > 0) throw new ContentException(errors.Messages.ToArray());
        return new ContentLibrary(root, atlasImage, sprites, clips, fontPath,
            templates.ToDictionary(t => t.Key, t => (Template)t.Value, StringComparer.Ordinal), scenes);
    }

    /// <summary>The atlas image's full path; the sprites come out by name.</summary>
    private static string ReadAtlas(string root, ContentErrors errors, out Dictionary<string, Sprite> sprites)
    {
        sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        var path = Path.Combine(root, "sprites", "atlas.json");
        var site = new Site("sprites/atlas.json");
        var fallbackImage = Path.Combine(root, "sprites", "atlas.png");
        if (!File.Exists(path)) { errors.Add(site, 0, "missing (the sprite atlas is required)"); return fallbackImage; }
        if (Parse(root, path, errors, out _) is not { } tree) return fallbackImage;
        if (tree.Kind != JsonKind.Object)
        {
            errors.Add(site, tree.Line, $"expected {{ \"image\": ..., \"sprites\": {{ ... }} }}, found {tree.Describe()}");
            return fallbackImage;
        }

        string? image = null;
        JsonNode? list = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, line, value) in tree.Members)
            switch (key)
            {
                case "image" or "sprites" when !seen.Add(key):
                    errors.Add(site.AtField(key), line, "given twice");
                    break;
                case "image" when value is { Kind: JsonKind.String, Text.Length: > 0 }:
                    image = value.Text;
                    break;
                case "image":
                    errors.Add(site.AtField("image"), value.Line, $"expected a file name, found {value.Describe()}");
                    break;
                case "sprites":
                    list = value;
                    break;
                default:
                    errors.Add(site, line, $"unknown key \"{key}\" (an atlas has image, sprites)");
                    break;
            }
        if (image is null && !tree.Members.Any(m => m.Name == "image")) errors.Add(site, tree.Line, "missing \"image\"");
        if (list is null) errors.Add(site, tree.Line, "missing \"sprites\"");
        else if (list.Kind != JsonKind.Object) errors.Add(site.AtField("sprites"), list.Line, $"expected an object of sprites by name, found {list.Describe()}");
        else
            foreach (var (name, line, value) in list.Members)
            {
                var at = site with { ObjectNoun = "sprite", Object = name };
                if (sprites.ContainsKey(name)) errors.Add(at, line, "given twice");
                else if (ReadSprite(name, value, at, errors) is { } sprite) sprites[name] = sprite;
            }
        return image is null ? fallbackImage : Path.GetFullPath(Path.Combine(root, "sprites", image));
    }

    private static Sprite? ReadSprite(string name, JsonNode node, Site site, ContentErrors errors)
    {
        if (node.Kind != JsonKind.Object)
        {
            errors.Add(site, node.Line, $"expected {{ \"x\", \"y\", \"w\", \"h\", \"ppu\" }}, found {node.Describe()}");
            return null;
        }
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        var ok = true;
        foreach (var (key, line, value) in node.Members)
        {
            var at = site.AtField(key);
            if (key is not ("x" or "y" or "w" or "h" or "ppu")) { errors.Add(at, line, "unknown key (a sprite has x, y, w, h, ppu)"); ok = false; continue; }
            if (values.ContainsKey(key)) { errors.Add(at, line, "given twice"); ok = false; continue; }
            var isInt = key != "ppu";
            var fits = ValueBinder.TryFloat(value, out var number)
                && (isInt ? number == MathF.Floor(number) && number >= (key is "w" or "h" ? 1 : 0) && number <= int.MaxValue : number > 0);
            if (!fits)
            {
                var expected = key switch { "ppu" => "a positive number", "w" or "h" => "a positive integer", _ => "an integer of 0 or more" };
                errors.Add(at, value.Line, $"expected {expected}, found {value.Describe()}");
                ok = false;
                continue;
            }
            values[key] = number;
        }
        foreach (var key in new[] { "x", "y", "w", "h", "ppu" })
            if (!values.ContainsKey(key) && ok) { errors.Add(site, node.Line, $"missing \"{key}\""); ok = false; }
        return ok ? new Sprite(name, (int)values["x"], (int)values["y"], (int)values["w"], (int)values["h"], (float)values["ppu"]) : null;
    }

    /// <summary>The JSON tree of a file; null after reporting it unreadable or malformed. Gives the file's name for messages.</summary>
    private static JsonNode? Parse(string root, string path, ContentErrors errors, out string file)
    {
        file = Path.GetRelativePath(root, path).Replace('\\', '/');
        try
        {
            return JsonLines.Parse(File.ReadAllBytes(path));
        }
        catch (JsonSyntaxException e)
        {
            errors.Add(new Site(file), e.Line, $"malformed JSON: {e.Message}");
        }
        catch (IOException e)
        {
            errors.Add(new Site(file), 0, $"cannot be read: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            errors.Add(new Site(file), 0, $"cannot be read: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// A folder's files matching a pattern (any case), sorted, each named by its file name without
    /// extension; none when the folder is absent. Two files of one name (a.wav, a.WAV) are an error.
    /// </summary>
    private static List<(string Name, string Path)> NamedFiles(string root, string folder, string pattern, ContentErrors errors)
    {
        var found = new List<(string Name, string Path)>();
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return found;
        var files = Directory.GetFiles(dir, pattern, AnyCase);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (found.Any(f => f.Name == name))
                errors.Add(new Site(folder + "/" + Path.GetFileName(path)), 0, $"another file of {folder}/ is also named \"{name}\"");
            else found.Add((name, path));
        }
        return found;
    }
}
