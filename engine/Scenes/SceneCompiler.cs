// Compiles one scene or template file into an InstancePlan. First every object and component is
// read (so paths may point forward), then every component's fields are bound, then button actions checked.
using System.Numerics;

namespace Salvo.Engine;

/// <summary>An object of the file being compiled, with its transform and (not yet bound) components.</summary>
internal sealed class ObjectDraft
{
    /// <summary>The name, or "" when the file gave none (an error).</summary>
    public required string Name { get; init; }

    /// <summary>The slash path shown in messages: from the scene's roots, or from the template's root, root included.</summary>
    public required string Path { get; init; }

    public required int Index { get; init; }
    public required int Parent { get; init; }
    public Vector3 Position { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public bool Active { get; set; } = true;
    public List<ObjectDraft> Children { get; } = new();
    public List<ComponentDraft> Components { get; } = new();
}

/// <summary>A component of a draft: its type, its fields as written, and its creation index.</summary>
internal sealed record ComponentDraft(string Key, ComponentType Type, JsonNode Fields, int Index);

internal sealed class SceneCompiler : IPathResolver
{
    private const string ObjectKeys = "name, position, scale, active, components, children";

    private readonly string file;
    private readonly ContentErrors errors;
    private readonly ValueBinder binder;
    private readonly ComponentTypes componentTypes;
    private readonly bool isTemplate;
    private readonly List<ObjectDraft> objects = new();
    private readonly List<ObjectDraft> roots = new();
    private readonly List<ComponentDraft> components = new();

    private SceneCompiler(string file, ContentErrors errors, ValueBinder binder, ComponentTypes componentTypes, bool isTemplate)
    {
        this.file = file;
        this.errors = errors;
        this.binder = binder;
        this.componentTypes = componentTypes;
        this.isTemplate = isTemplate;
    }

    /// <summary>A scene file, <c>{ "objects": [ ... ] }</c>; null after reporting errors.</summary>
    public static InstancePlan? CompileScene(JsonNode root, string file, ContentErrors errors, ValueBinder binder, ComponentTypes componentTypes)
    {
        var compiler = new SceneCompiler(file, errors, binder, componentTypes, isTemplate: false);
        var list = compiler.TopLevel(root, "objects", "{ \"objects\": [ ... ] }");
        if (list is null) return null;
        if (list.Kind != JsonKind.Array)
        {
            errors.Add(new Site(file, Field: "objects"), list.Line, $"expected an array of objects, found {list.Describe()}");
            return null;
        }
        for (var i = 0; i < list.Items.Count; i++) compiler.ReadObject(list.Items[i], null, i);
        return compiler.Finish();
    }

    /// <summary>A template file, <c>{ "object": { ... } }</c>; null after reporting errors.</summary>
    public static InstancePlan? CompileTemplate(JsonNode root, string file, ContentErrors errors, ValueBinder binder, ComponentTypes componentTypes)
    {
        var compiler = new SceneCompiler(file, errors, binder, componentTypes, isTemplate: true);
        var obj = compiler.TopLevel(root, "object", "{ \"object\": { ... } }");
        if (obj is null) return null;
        compiler.ReadObject(obj, null, 0);
        return compiler.Finish();
    }

    /// <summary>The one key a file has at its top; reports a wrong shape, unknown or repeated keys.</summary>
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
            if (name != key) errors.Add(site, line, $"unknown key \"{name}\" (expected {shape})");
            else if (found is not null) errors.Add(site, line, $"key \"{key}\" given twice");
            else found = value;
        }
        if (found is null) errors.Add(site, root.Line, $"missing \"{key}\" (expected {shape})");
        return found;
    }

    private void ReadObject(JsonNode node, ObjectDraft? parent, int ordinal)
    {
        var prefix = parent is null ? "" : parent.Path + "/";
        if (node.Kind != JsonKind.Object)
        {
            errors.Add(new Site(file).AtObject(prefix + "#" + (ordinal + 1)), node.Line, $"expected an object, found {node.Describe()}");
            return;
        }
        var nameNode = node.Members.FirstOrDefault(m => m.Name == "name").Value;
        var name = nameNode is { Kind: JsonKind.String } && nameNode.Text.Length > 0 && !nameNode.Text.Contains('/') ? nameNode.Text : "";
        var draft = new ObjectDraft
        {
            Name = name,
            Path = prefix + (name.Length > 0 ? name : "#" + (ordinal + 1)),
            Index = objects.Count,
            Parent = parent?.Index ?? -1,
        };
        objects.Add(draft);
        (parent?.Children ?? roots).Add(draft);

        var site = new Site(file).AtObject(draft.Path);
        if (nameNode is null) errors.Add(site, node.Line, "missing \"name\"");
        else if (name.Length == 0) errors.Add(site.AtField("name"), nameNode.Line, $"expected a non-empty name without \"/\", found {nameNode.Describe()}");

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
                case "position":
                    if (TryVector(value, 0, out var position)) draft.Position = position;
                    else errors.Add(at, value.Line, $"expected an array of 2 or 3 numbers, found {value.Describe()}");
                    break;
                case "scale":
                    if (ValueBinder.TryFloat(value, out var uniform)) draft.Scale = new Vector3(uniform);
                    else if (TryVector(value, 1, out var scale)) draft.Scale = scale;
                    else errors.Add(at, value.Line, $"expected a number or an array of 2 or 3 numbers, found {value.Describe()}");
                    break;
                case "active":
                    if (value.Kind is JsonKind.True or JsonKind.False) draft.Active = value.Kind == JsonKind.True;
                    else errors.Add(at, value.Line, $"expected true or false, found {value.Describe()}");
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
        for (var i = 0; i < children.Items.Count; i++) ReadObject(children.Items[i], draft, i);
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
            var component = new ComponentDraft(key, type, fields, components.Count);
            components.Add(component);
            draft.Components.Add(component);
        }
    }

    private InstancePlan? Finish()
    {
        var before = errors.Count;
        var plans = new ComponentPlan[components.Count];
        foreach (var obj in objects)
            foreach (var component in obj.Components)
            {
                var site = new Site(file).AtObject(obj.Path).AtComponent(component.Key);
                var bindings = binder.BindComponent(component.Fields, component.Type, site, this);
                var action = BindAction(component, site);
                if (bindings is not null) plans[component.Index] = new ComponentPlan(component.Type, bindings, action);
            }
        if (errors.Count > before) return null;
        var objectPlans = objects.Select(o => new ObjectPlan(o.Name, o.Parent, o.Position, o.Scale, o.Active,
            o.Components.Count > 0 ? o.Components[0].Index : 0, o.Components.Count)).ToArray();
        return new InstancePlan(objectPlans, plans);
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
        site = site.AtField("action");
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
            if (target!.Kind != JsonKind.String || Resolve(target.Text, out _) is not { } receiver) return null;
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

    private static JsonNode? Field(ComponentDraft component, string name) =>
        component.Fields.Members.FirstOrDefault(m => m.Name == name).Value;

    /// <summary>Scenes: a path from the roots ("Canvas/WinPanel"). Templates: from the root's children, "" being the root.</summary>
    public ObjectDraft? Resolve(string path, out string problem)
    {
        problem = "";
        IReadOnlyList<ObjectDraft> level = roots;
        if (isTemplate)
        {
            if (roots.Count == 0) { problem = "the template has no root object"; return null; }
            if (path.Length == 0) return roots[0];
            level = roots[0].Children;
        }
        else if (path.Length == 0)
        {
            problem = "an empty path names no object in a scene";
            return null;
        }

        ObjectDraft? current = null;
        foreach (var part in path.Split('/'))
        {
            ObjectDraft? match = null;
            var count = 0;
            foreach (var candidate in level)
                if (candidate.Name.Length > 0 && candidate.Name == part) { count++; match ??= candidate; }
            if (match is null) { problem = $"no object at path {JsonNode.Quote(path)}"; return null; }
            if (count > 1)
            {
                var under = current is null ? (isTemplate ? $"under \"{roots[0].Path}\"" : "at the top") : $"under \"{current.Path}\"";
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
