// Compiles one scene or template file into an InstancePlan. First every object and component is
// read (so paths may point forward), then every component's fields are bound, then button actions checked.
// A scene may place a template's objects as if written out in full, with per-copy values over the template's own.
using System.Numerics;

namespace Salvo.Engine;

/// <summary>Where values were written: the file messages name, and the paths they resolve by.</summary>
internal sealed record Origin(string File, IPathResolver Paths, string? PlacedAt = null, bool Muted = false)
{
    public Site Site() => new(File, PlacedAt: PlacedAt, Muted: Muted);

    public Site Relocate(Site site) => site with { File = File, PlacedAt = PlacedAt, Muted = Muted };
}

/// <summary>A template file as scenes copy it: its object (null when the file has none to give), and whether it compiled on its own.</summary>
internal sealed record TemplateSource(string File, JsonNode? Object, bool Compiled, bool BindsKeys = false);

/// <summary>An object of the file being compiled, with its transform and (not yet bound) components.</summary>
internal sealed class ObjectDraft
{
    /// <summary>The name, or "" when the file gave none (an error).</summary>
    public required string Name { get; init; }

    /// <summary>The slash path shown in messages: from the scene's roots, or from the template's root, root included.</summary>
    public required string Path { get; init; }

    public required int Index { get; init; }
    public required int Parent { get; init; }
    public required Origin Origin { get; init; }
    public Vector3 Position { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public bool Active { get; set; } = true;
    public List<ObjectDraft> Children { get; } = new();
    public List<ComponentDraft> Components { get; } = new();
}

/// <summary>A component of a draft: its type, its fields as written (per-copy values merged in), and its creation index.</summary>
internal sealed class ComponentDraft(string key, ComponentType type, JsonNode fields, int index, Origin origin)
{
    public string Key { get; } = key;
    public ComponentType Type { get; } = type;
    public JsonNode Fields { get; set; } = fields;
    public int Index { get; } = index;
    public Origin Origin { get; } = origin;
}

/// <summary>Paths inside one template copy: "" is its root, "Label" a child of the root.</summary>
internal sealed class CopyPaths : IPathResolver
{
    public ObjectDraft? Root { get; set; }

    public ObjectDraft? Resolve(string path, out string problem)
    {
        problem = "";
        if (Root is null) { problem = "the template has no root object"; return null; }
        return path.Length == 0 ? Root : SceneCompiler.Walk(Root, Root.Children, path, out problem);
    }
}

internal sealed class SceneCompiler : IPathResolver
{
    private const string ObjectKeys = "name, position, scale, active, components, children";
    private const string CopyKeys = "template, name, position, scale, active, values";

    private readonly string file;
    private readonly ContentErrors errors;
    private readonly ValueBinder binder;
    private readonly ComponentTypes componentTypes;
    private readonly bool isTemplate;
    private readonly IReadOnlyDictionary<string, TemplateSource> templates;
    private readonly Origin origin;
    private readonly List<ObjectDraft> objects = new();
    private readonly List<ObjectDraft> roots = new();
    private readonly List<ComponentDraft> components = new();
    private JsonNode? keys;

    /// <summary>Per-copy values, each with the file it was written in; everything else comes from its draft's origin.</summary>
    private readonly Dictionary<JsonNode, Origin> overrides = new();

    private SceneCompiler(string file, ContentErrors errors, ValueBinder binder, ComponentTypes componentTypes, bool isTemplate,
        IReadOnlyDictionary<string, TemplateSource> templates)
    {
        this.file = file;
        this.errors = errors;
        this.binder = binder;
        this.componentTypes = componentTypes;
        this.isTemplate = isTemplate;
        this.templates = templates;
        origin = new Origin(file, this);
    }

    /// <summary>A scene file, <c>{ "objects": [ ... ] }</c>; null after reporting errors. Its objects may be copies of the templates.</summary>
    public static InstancePlan? CompileScene(JsonNode root, string file, ContentErrors errors, ValueBinder binder, ComponentTypes componentTypes,
        IReadOnlyDictionary<string, TemplateSource> templates)
    {
        var compiler = new SceneCompiler(file, errors, binder, componentTypes, isTemplate: false, templates);
        var list = compiler.TopLevel(root, "objects", "{ \"objects\": [ ... ], \"keys\": { ... } }");
        if (list is null) return null;
        if (list.Kind != JsonKind.Array)
        {
            errors.Add(new Site(file, Field: "objects"), list.Line, $"expected an array of objects, found {list.Describe()}");
            return null;
        }
        for (var i = 0; i < list.Items.Count; i++) compiler.ReadObject(list.Items[i], null, i, compiler.origin);
        return compiler.Finish();
    }

    /// <summary>A template file, <c>{ "object": { ... } }</c>; null after reporting errors. Gives the object for scenes to copy, and whether it binds keys.</summary>
    public static InstancePlan? CompileTemplate(JsonNode root, string file, ContentErrors errors, ValueBinder binder, ComponentTypes componentTypes,
        out JsonNode? objectNode, out bool bindsKeys)
    {
        var compiler = new SceneCompiler(file, errors, binder, componentTypes, isTemplate: true, new Dictionary<string, TemplateSource>());
        objectNode = compiler.TopLevel(root, "object", "{ \"object\": { ... }, \"keys\": { ... } }");
        bindsKeys = compiler.keys is not null;
        if (objectNode is null) return null;
        compiler.ReadObject(objectNode, null, 0, compiler.origin);
        return compiler.Finish();
    }

    /// <summary>The one required key a file has at its top, beside the optional "keys"; reports a wrong shape, unknown or repeated keys.</summary>
    private JsonNode? TopLevel(JsonNode root, string key, string shape)
    {
        var site = new Site(file);
        if (root.Kind != JsonKind.Object)
        {
            errors.Add(site, root.Line, $"expected {shape}, found {root.Describe()}");
            return null;
        }
        JsonNode? found = null;
        foreach (var (name, line, value) in root.Members)
        {
            if (name == "keys")
            {
                if (keys is not null) errors.Add(site, line, "key \"keys\" given twice");
                else keys = value;
            }
            else if (name != key) errors.Add(site, line, $"unknown key \"{name}\" (expected {shape})");
            else if (found is not null) errors.Add(site, line, $"key \"{key}\" given twice");
            else found = value;
        }
        if (found is null) errors.Add(site, root.Line, $"missing \"{key}\" (expected {shape})");
        return found;
    }

    /// <summary>An object as written in <paramref name="from"/>; a copy gives its own name in place of the template root's.</summary>
    private void ReadObject(JsonNode node, ObjectDraft? parent, int ordinal, Origin from, string? copyName = null)
    {
        var prefix = parent is null ? "" : parent.Path + "/";
        if (node.Kind != JsonKind.Object)
        {
            errors.Add(from.Site().AtObject(prefix + "#" + (ordinal + 1)), node.Line, $"expected an object, found {node.Describe()}");
            return;
        }
        if (Member(node, "template") is not null)
        {
            if (from == origin && !isTemplate) ReadCopy(node, parent, ordinal);
            else
            {
                var named = ValidName(Member(node, "name"));
                errors.Add(from.Site().AtObject(prefix + (named.Length > 0 ? named : "#" + (ordinal + 1))), node.Line, "a template cannot place another template");
            }
            return;
        }
        var nameNode = Member(node, "name");
        var name = copyName ?? ValidName(nameNode);
        var draft = new ObjectDraft
        {
            Name = name,
            Path = prefix + (name.Length > 0 ? name : "#" + (ordinal + 1)),
            Index = objects.Count,
            Parent = parent?.Index ?? -1,
            Origin = from,
        };
        objects.Add(draft);
        (parent?.Children ?? roots).Add(draft);

        var site = from.Site().AtObject(draft.Path);
        if (copyName is null)
        {
            if (nameNode is null) errors.Add(site, node.Line, "missing \"name\"");
            else if (name.Length == 0) errors.Add(site.AtField("name"), nameNode.Line, $"expected a non-empty name without \"/\", found {nameNode.Describe()}");
        }

        JsonNode? children = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, line, value) in node.Members)
        {
            var at = site.AtField(key);
            if (!seen.Add(key)) { errors.Add(at, line, "given twice"); continue; }
            switch (key)
            {
                case "name":
                    break;
                case "position" or "scale" or "active":
                    ReadTransform(key, value, draft, at);
                    break;
                case "components":
                    ReadComponents(value, draft, site, at);
                    break;
                case "children":
                    children = value;
                    break;
                default:
                    errors.Add(site, line, $"unknown key \"{key}\" (an object has {ObjectKeys})");
                    break;
            }
        }

        // Children after all of this object's components, so creation order is parents first.
        if (children is null) return;
        if (children.Kind != JsonKind.Array)
        {
            errors.Add(site.AtField("children"), children.Line, $"expected an array of objects, found {children.Describe()}");
            return;
        }
        for (var i = 0; i < children.Items.Count; i++) ReadObject(children.Items[i], draft, i, from);
    }

    private static string ValidName(JsonNode? node) =>
        node is { Kind: JsonKind.String } && node.Text.Length > 0 && !node.Text.Contains('/') ? node.Text : "";

    private void ReadTransform(string key, JsonNode value, ObjectDraft draft, Site at)
    {
        switch (key)
        {
            case "position":
                if (TryVector(value, 0, out var position)) draft.Position = position;
                else errors.Add(at, value.Line, $"expected an array of 2 or 3 numbers, found {value.Describe()}");
                break;
            case "scale":
                if (ValueBinder.TryFloat(value, out var uniform)) draft.Scale = new Vector3(uniform);
                else if (TryVector(value, 1, out var scale)) draft.Scale = scale;
                else errors.Add(at, value.Line, $"expected a number or an array of 2 or 3 numbers, found {value.Describe()}");
                break;
            default:
                if (value.Kind is JsonKind.True or JsonKind.False) draft.Active = value.Kind == JsonKind.True;
                else errors.Add(at, value.Line, $"expected true or false, found {value.Describe()}");
                break;
        }
    }

    /// <summary>
    /// <c>{ "template": "LevelToggle", "name": "MediumToggle", "position": [...], "values": { "Name:Label.text": "Medium" } }</c>:
    /// the template's objects as if written here, the copy's root renamed and moved, then each per-copy value
    /// set over the template's ("Child/Path:Component.field.member", or "Child/Path:position" for a child's transform).
    /// </summary>
    private void ReadCopy(JsonNode node, ObjectDraft? parent, int ordinal)
    {
        var prefix = parent is null ? "" : parent.Path + "/";
        var nameNode = Member(node, "name");
        var templateNode = Member(node, "template")!;
        var name = nameNode is null ? null : ValidName(nameNode);
        var fallback = prefix + (name is { Length: > 0 } ? name : "#" + (ordinal + 1));
        if (name is "") errors.Add(origin.Site().AtObject(fallback).AtField("name"), nameNode!.Line, $"expected a non-empty name without \"/\", found {nameNode.Describe()}");
        if (templateNode.Kind != JsonKind.String || !templates.TryGetValue(templateNode.Text, out var source))
        {
            var known = templates.Count == 0 ? "there are none" : "there are " + string.Join(", ", templates.Keys.Order(StringComparer.Ordinal));
            errors.Add(origin.Site().AtObject(fallback).AtField("template"), templateNode.Line, $"no template named {templateNode.Describe()} ({known})");
            return;
        }

        // A template file without an object is reported in its own file.
        if (source.Object is null) return;
        var copyPaths = new CopyPaths();
        var from = new Origin(source.File, copyPaths, $"{file}:{node.Line}", Muted: !source.Compiled);
        var first = objects.Count;
        ReadObject(source.Object, parent, ordinal, from, name is { Length: > 0 } ? name : null);
        if (objects.Count == first) return;
        var root = copyPaths.Root = objects[first];
        if (source.BindsKeys)
            errors.Add(origin.Site().AtObject(root.Path).AtField("template"), templateNode.Line,
                $"the template {templateNode.Text} binds keys, which only a copy made by code takes (a scene lists its own keys)");

        var site = origin.Site().AtObject(root.Path);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, line, value) in node.Members)
        {
            var at = site.AtField(key);
            if (!seen.Add(key)) { errors.Add(at, line, "given twice"); continue; }
            switch (key)
            {
                case "template" or "name":
                    break;
                case "position" or "scale" or "active":
                    ReadTransform(key, value, root, at);
                    break;
                case "values":
                    ReadValues(value, copyPaths, templateNode.Text, site);
                    break;
                default:
                    errors.Add(site, line, $"unknown key \"{key}\" (a copy of a template has {CopyKeys})");
                    break;
            }
        }
    }

    private void ReadValues(JsonNode values, CopyPaths copy, string template, Site site)
    {
        if (values.Kind != JsonKind.Object)
        {
            errors.Add(site.AtField("values"), values.Line, $"expected an object of values by \"Child/Path:Component.field\", found {values.Describe()}");
            return;
        }
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, line, value) in values.Members)
        {
            var at = site.AtField(key);
            var colon = key.LastIndexOf(':');
            var childPath = colon < 0 ? "" : key[..colon];
            var member = key[(colon + 1)..];
            if (copy.Resolve(childPath, out _) is not { } target)
            {
                errors.Add(at, line, $"the template {template} has no object at path {JsonNode.Quote(childPath)}");
                continue;
            }
            if (member is "position" or "scale" or "active")
            {
                if (childPath.Length == 0) errors.Add(at, line, $"the copy's own {member} is set beside \"template\", not among its values");
                else if (!set.Add(target.Index + ":" + member)) errors.Add(at, line, "set twice");
                else ReadTransform(member, value, target, origin.Site().AtObject(target.Path).AtField(member));
                continue;
            }
            var parts = member.Split('.');
            if (parts.Length < 2 || parts.Any(p => p.Length == 0))
            {
                errors.Add(at, line, "expected \"Component.field\" or \"Child/Path:Component.field\" (or a child's position, scale, active)");
                continue;
            }
            var component = target.Components.FirstOrDefault(c => c.Key == parts[0]);
            if (component is null)
            {
                var has = target.Components.Count == 0 ? "none" : string.Join(", ", target.Components.Select(c => c.Key));
                errors.Add(at, line, $"object \"{target.Path}\" of the template has no component {parts[0]} (it has {has})");
                continue;
            }
            if (!set.Add(component.Index + ":" + string.Join('.', parts[1..]))) { errors.Add(at, line, "set twice"); continue; }
            overrides[value] = origin;
            component.Fields = WithMember(component.Fields, parts, 1, line, value);
        }
    }

    /// <summary>The fields object with the member at <paramref name="parts"/>[i..] set to the value; an object on the way is made if the template has none.</summary>
    private JsonNode WithMember(JsonNode fields, string[] parts, int i, int line, JsonNode value)
    {
        var name = parts[i];
        var members = fields.Members.ToList();
        var at = members.FindIndex(m => m.Name == name);
        var replacement = value;
        if (i < parts.Length - 1)
        {
            var existing = at >= 0 ? members[at].Value : null;
            var made = existing is not { Kind: JsonKind.Object } || overrides.ContainsKey(existing);
            replacement = WithMember(existing is { Kind: JsonKind.Object } ? existing : JsonNode.Object(line, []), parts, i + 1, line, value);
            if (made) overrides[replacement] = origin;
        }
        if (at >= 0) members[at] = members[at] with { Value = replacement };
        else members.Add(new JsonMember(name, line, replacement));
        return JsonNode.Object(fields.Line, members);
    }

    private void ReadComponents(JsonNode node, ObjectDraft draft, Site objectSite, Site fieldSite)
    {
        if (node.Kind != JsonKind.Object)
        {
            errors.Add(fieldSite, node.Line, $"expected an object of components by type name, found {node.Describe()}");
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, line, fields) in node.Members)
        {
            var at = objectSite.AtComponent(key);
            if (!seen.Add(key)) { errors.Add(at, line, "given twice"); continue; }
            if (componentTypes.Find(key) is not { } type) { errors.Add(at, line, ComponentTypes.HowToRegister(key)); continue; }
            if (fields.Kind != JsonKind.Object) { errors.Add(at, fields.Line, $"expected an object of fields, found {fields.Describe()}"); continue; }
            var component = new ComponentDraft(key, type, fields, components.Count, draft.Origin);
            components.Add(component);
            draft.Components.Add(component);
        }
    }

    private InstancePlan? Finish()
    {
        var before = errors.Count;
        var plans = new ComponentPlan[components.Count];
        var actions = new Dictionary<string, UiAction>(StringComparer.Ordinal);
        foreach (var obj in objects)
            foreach (var component in obj.Components)
            {
                var site = component.Origin.Site().AtObject(obj.Path).AtComponent(component.Key);
                var bindings = binder.BindComponent(component.Fields, component.Type, site, component.Origin.Paths, overrides);
                var action = BindAction(component, site);
                if (action is not null) actions.TryAdd(action.ToString(), action);
                if (bindings is not null) plans[component.Index] = new ComponentPlan(component.Type, bindings, action);
            }
        var keyBindings = BindKeys(actions);
        if (errors.Count > before) return null;
        var objectPlans = objects.Select(o => new ObjectPlan(o.Name, o.Parent, o.Position, o.Scale, o.Active,
            o.Components.Count > 0 ? o.Components[0].Index : 0, o.Components.Count)).ToArray();
        return new InstancePlan(objectPlans, plans, keyBindings);
    }

    /// <summary>
    /// <c>"keys": { "N": "CreateFields.YeniOyun" }</c>: each key stands for a control of this file, named by the
    /// action it calls, so a key reaches nothing a click could not. An action no control of the file calls is an error.
    /// </summary>
    private KeyBindings BindKeys(Dictionary<string, UiAction> controls)
    {
        if (keys is null) return KeyBindings.None;
        var site = new Site(file, Field: "keys");
        if (keys.Kind != JsonKind.Object)
        {
            errors.Add(site, keys.Line, $"expected an object of actions by key name, found {keys.Describe()}");
            return KeyBindings.None;
        }
        var bound = new Dictionary<Key, UiAction>();
        foreach (var (name, line, value) in keys.Members)
        {
            var at = new Site(file, Field: "keys." + name);
            if (!KeyNames.TryParse(name, out var key))
            {
                errors.Add(at, line, $"no key named \"{name}\" (keys are {string.Join(", ", KeyNames.All)})");
                continue;
            }
            if (bound.ContainsKey(key)) { errors.Add(at, line, "given twice"); continue; }
            if (value.Kind != JsonKind.String || UiActions.Split(value.Text) is not { Type.Length: > 0, Method.Length: > 0 } parts)
            {
                errors.Add(at, value.Line, $"expected \"Type.Method\", found {value.Describe()}");
                continue;
            }
            if (controls.TryGetValue(value.Text, out var action)) { bound[key] = action; continue; }
            var where = isTemplate ? "in the template" : "in the scene";
            var type = objects.SelectMany(o => o.Components).Select(c => c.Type)
                .FirstOrDefault(t => typeof(Controller).IsAssignableFrom(t.Type) && t.Name == parts.Type);
            if (type is null) errors.Add(at, value.Line, $"no controller {parts.Type} {where}");
            else if (UiAction.For(type, parts.Method) is null) errors.Add(at, value.Line, $"{parts.Type} has no public method {parts.Method} without parameters");
            else errors.Add(at, value.Line, $"no control {where} calls {value.Text}, so the key would tap nothing");
        }
        return new KeyBindings(bound);
    }

    /// <summary>
    /// A button or toggle's "Type.Method" must name a controller on its target (or anywhere in the
    /// scene when it has none) with a public method without parameters; the control is bound to it here.
    /// A template's control without a target may call a controller of the scene it is copied into,
    /// so there the type only has to be registered.
    /// </summary>
    private UiAction? BindAction(ComponentDraft control, Site site)
    {
        if (!typeof(UiControl).IsAssignableFrom(control.Type.Type)) return null;
        var action = Field(control, "action");
        if (action is not { Kind: JsonKind.String } || action.Text.Length == 0) return null;
        site = OriginOf(action, control).Relocate(site).AtField("action");
        var (typeName, method) = UiActions.Split(action.Text);
        if (typeName.Length == 0 || method.Length == 0)
        {
            errors.Add(site, action.Line, $"expected \"Type.Method\", found {action.Describe()}");
            return null;
        }

        IEnumerable<ObjectDraft> candidates = objects;
        var where = isTemplate ? "in the template" : "in the scene";
        var target = Field(control, "target");
        var hasTarget = target is not null && target.Kind != JsonKind.Null;
        if (hasTarget)
        {
            // A target that is no path, or no object, is already reported by the binding.
            if (target!.Kind != JsonKind.String || OriginOf(target, control).Paths.Resolve(target.Text, out _) is not { } receiver) return null;
            candidates = [receiver];
            where = $"on object \"{receiver.Path}\"";
        }
        var type = candidates.SelectMany(o => o.Components).Select(c => c.Type)
            .FirstOrDefault(t => typeof(Controller).IsAssignableFrom(t.Type) && t.Name == typeName);
        if (type is null && isTemplate && !hasTarget
            && componentTypes.Find(typeName) is { } known && typeof(Controller).IsAssignableFrom(known.Type))
            type = known;
        if (type is null)
        {
            errors.Add(site, action.Line, $"no controller {typeName} {where}");
            return null;
        }
        var bound = UiAction.For(type, method);
        if (bound is null) errors.Add(site, action.Line, $"{typeName} has no public method {method} without parameters");
        return bound;
    }

    private Origin OriginOf(JsonNode value, ComponentDraft component) =>
        overrides.TryGetValue(value, out var written) ? written : component.Origin;

    private static JsonNode? Field(ComponentDraft component, string name) => Member(component.Fields, name);

    private static JsonNode? Member(JsonNode node, string name) => node.Members.FirstOrDefault(m => m.Name == name).Value;

    /// <summary>Scenes: a path from the roots ("Canvas/WinPanel"). Templates: from the root's children, "" being the root.</summary>
    public ObjectDraft? Resolve(string path, out string problem)
    {
        problem = "";
        if (isTemplate)
        {
            if (roots.Count == 0) { problem = "the template has no root object"; return null; }
            return path.Length == 0 ? roots[0] : Walk(roots[0], roots[0].Children, path, out problem);
        }
        if (path.Length == 0)
        {
            problem = "an empty path names no object in a scene";
            return null;
        }
        return Walk(null, roots, path, out problem);
    }

    /// <summary>The object at a slash path down from <paramref name="level"/> (the children of <paramref name="top"/>, or the scene's roots when it is null).</summary>
    public static ObjectDraft? Walk(ObjectDraft? top, IReadOnlyList<ObjectDraft> level, string path, out string problem)
    {
        problem = "";
        var current = top;
        foreach (var part in path.Split('/'))
        {
            ObjectDraft? match = null;
            var count = 0;
            foreach (var candidate in level)
                if (candidate.Name.Length > 0 && candidate.Name == part) { count++; match ??= candidate; }
            if (match is null) { problem = $"no object at path {JsonNode.Quote(path)}"; return null; }
            if (count > 1)
            {
                var under = current is null ? "at the top" : $"under \"{current.Path}\"";
                problem = $"path {JsonNode.Quote(path)} is ambiguous: {count} objects named \"{part}\" {under}";
                return null;
            }
            current = match;
            level = match.Children;
        }
        return current;
    }

    private static bool TryVector(JsonNode node, float defaultZ, out Vector3 vector)
    {
        vector = default;
        if (node.Kind != JsonKind.Array || node.Items.Count is not (2 or 3)) return false;
        if (!ValueBinder.TryFloat(node.Items[0], out var x) || !ValueBinder.TryFloat(node.Items[1], out var y)) return false;
        var z = defaultZ;
        if (node.Items.Count == 3 && !ValueBinder.TryFloat(node.Items[2], out z)) return false;
        vector = new Vector3(x, y, z);
        return true;
    }
}
