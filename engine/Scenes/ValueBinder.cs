// Binds JSON values to component members the way an editor would: controllers by their public
// fields' declared names, other components (and plain nested classes) by their settable properties
// in camelCase. Each value is checked against the member's type and compiled into a ValuePlan.
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Salvo.Engine;

/// <summary>Finds the object a path names, in the scene or template being compiled.</summary>
internal interface IPathResolver
{
    /// <summary>The object at the path, or null and why not.</summary>
    ObjectDraft? Resolve(string path, out string problem);
}

/// <summary>The members of a type that files may set, by the name files use.</summary>
internal sealed class MemberTable
{
    public required string TypeName { get; init; }

    /// <summary>"field", "property" or "field or property", for "no such field on X".</summary>
    public required string Noun { get; init; }

    /// <summary>
    /// Keys are declared names for fields and camelCase names for properties, compared by exact
    /// case, so "Speed" doesn't find "speed". TableOf fills both dictionaries and leaves no key in
    /// both.
    /// </summary>
    public Dictionary<string, BindableMember> Members { get; } = new(StringComparer.Ordinal);

    /// <summary>Public members files cannot set (read-only), file name to declared name.</summary>
    public Dictionary<string, string> ReadOnly { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Walks a JSON object alongside the members of a type and compiles each value into a ValuePlan. A
/// null result means the error has already been reported, so callers only pass the failure on.
/// Collections and nested objects recurse through Value and BindMembers, following the JSON's own
/// depth.
/// </summary>
internal sealed class ValueBinder
{
    private readonly ContentErrors errors;
    private readonly IReadOnlyDictionary<string, Sprite> sprites;
    private readonly IReadOnlyDictionary<string, AudioClip> clips;
    private readonly IReadOnlyDictionary<string, Template> templates;
    private readonly ComponentTypes types;
    /// <summary>
    /// Filled by TableOf on first use of a type. Neither this cache nor the nullability context is
    /// locked, so a binder serves one thread at a time.
    /// </summary>
    private readonly Dictionary<Type, MemberTable> tables = new();
    private readonly NullabilityInfoContext nullability = new();

    public ValueBinder(ContentErrors errors, IReadOnlyDictionary<string, Sprite> sprites,
        IReadOnlyDictionary<string, AudioClip> clips, IReadOnlyDictionary<string, Template> templates, ComponentTypes types)
    {
        this.types = types;
        this.errors = errors;
        this.sprites = sprites;
        this.clips = clips;
        this.templates = templates;
    }

    /// <summary>
    /// The bindings of a component's "fields" object; null after reporting errors. A value found in
    /// <paramref name="overrides"/> was written elsewhere (a copy's per-copy value in the scene that
    /// placed it): it is reported in that file and its paths resolve there.
    /// </summary>
    public MemberBinding[]? BindComponent(JsonNode fields, ComponentType componentType, Site site, IPathResolver paths,
        IReadOnlyDictionary<JsonNode, Origin>? overrides = null) =>
        BindMembers(fields, TableOf(componentType.Type), site, paths, overrides);

    /// <summary>
    /// Shared by components and nested plain objects. It is all or nothing: one bad member makes
    /// the whole result null.
    /// </summary>
    private MemberBinding[]? BindMembers(JsonNode fields, MemberTable table, Site site, IPathResolver paths,
        IReadOnlyDictionary<JsonNode, Origin>? overrides)
    {
        // A failure only clears this flag and the loop goes on, so one load reports the problems
        // of all members instead of just the first.
        var ok = true;
        var bindings = new List<MemberBinding>(fields.Members.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, line, node) in fields.Members)
        {
            var at = site.Inner(name);
            var memberPaths = paths;
            // The swap lasts for this member only, as both variables start again from the
            // arguments on the next pass. The override's paths also go down into the member's
            // value, so references inside a list resolve where the override was written.
            if (overrides is not null && overrides.TryGetValue(node, out var origin))
            {
                at = origin.Relocate(at);
                memberPaths = origin.Paths;
            }
            // Recorded before the name is looked up, so an unknown name written twice is reported
            // first as unknown and then as set twice.
            if (!seen.Add(name)) { ok = Fail(at, line, "set twice"); continue; }
            if (!table.Members.TryGetValue(name, out var member))
            {
                // The message shows the declared name: "width" in the file, for a property Width
                // without a public setter, is reported as Width being read-only.
                ok = Fail(at, line, table.ReadOnly.TryGetValue(name, out var declared)
                    ? $"{table.TypeName}.{declared} is read-only"
                    : $"no such {table.Noun} on {table.TypeName}");
                continue;
            }
            var value = Value(node, member.Type, NullabilityOf(member), at, memberPaths, overrides);
            if (value is null) ok = false;
            else bindings.Add(new MemberBinding(member, value));
        }
        return ok ? bindings.ToArray() : null;
    }

    /// <summary>The plan making a value of the type from the node; null after reporting the error.</summary>
    private ValuePlan? Value(JsonNode node, Type type, NullabilityInfo? info, Site site, IPathResolver paths,
        IReadOnlyDictionary<JsonNode, Origin>? overrides)
    {
        // Must be worked out before Nullable is unwrapped below: int? allows null, but the int
        // left afterwards would not.
        var allowsNull = AllowsNull(type, info);
        // Null is settled here for every type, so the cases below only see other kinds of node. On
        // refusal the message gets false, so it does not offer null.
        if (node.Kind == JsonKind.Null)
            return allowsNull ? ConstantValue.Null : Mismatch(node, type, false, site);
        // From here int? is treated as int; reflection accepts a boxed int for an int? member.
        type = Nullable.GetUnderlyingType(type) ?? type;

        if (type == typeof(int)) return Integer(node, site, allowsNull);
        if (type == typeof(float) || type == typeof(double))
        {
            if (!TryNumber(node, out var number)) return Mismatch(node, type, allowsNull, site);
            if (type == typeof(double)) return new ConstantValue(number);
            // A finite double can still overflow a float: 1e39 becomes infinity here and is
            // refused with the range note.
            var single = (float)number;
            return float.IsFinite(single) ? new ConstantValue(single) : Mismatch(node, type, allowsNull, site, " (out of the float range)");
        }
        if (type == typeof(bool))
            return node.Kind switch
            {
                JsonKind.True => new ConstantValue(true),
                JsonKind.False => new ConstantValue(false),
                _ => Mismatch(node, type, allowsNull, site),
            };
        if (type == typeof(string))
            return node.Kind == JsonKind.String ? new ConstantValue(node.Text) : Mismatch(node, type, allowsNull, site);
        // The exact name check comes first because Enum.Parse alone would also take numbers such
        // as "3" and comma-separated lists of names.
        if (type.IsEnum)
            return node.Kind == JsonKind.String && Array.IndexOf(Enum.GetNames(type), node.Text) >= 0
                ? new ConstantValue(Enum.Parse(type, node.Text))
                : Mismatch(node, type, allowsNull, site);
        if (type == typeof(Vector2) || type == typeof(Vector3))
        {
            var count = type == typeof(Vector2) ? 2 : 3;
            // A wrong kind or length is reported against the whole array; a bad part is reported
            // below at its own index, and the first one ends the check.
            if (node.Kind != JsonKind.Array || node.Items.Count != count) return Mismatch(node, type, allowsNull, site);
            var parts = new float[count];
            for (var i = 0; i < count; i++)
                if (!TryFloat(node.Items[i], out parts[i])) return Mismatch(node.Items[i], typeof(float), false, site.Item(i));
            return new ConstantValue(count == 2 ? new Vector2(parts[0], parts[1]) : new Vector3(parts[0], parts[1], parts[2]));
        }
        if (type == typeof(Color))
            return node.Kind == JsonKind.String && Color.TryParse(node.Text) is { } color
                ? new ConstantValue(color)
                : Mismatch(node, type, allowsNull, site);
        if (type == typeof(Sprite)) return Asset(node, sprites, "sprite", type, site);
        if (type == typeof(AudioClip)) return Asset(node, clips, "sound", type, site);
        if (type == typeof(Template)) return Asset(node, templates, "template", type, site);
        // A component type is always a reference to something in the plan, found by path, and is
        // never built from an inline object.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
            return Reference(node, type, site, paths);
        // Both must hold: an array or List<T>, and a factory for it from the component types.
        // Otherwise the type falls through to the cases below.
        if (ListElement(type) is { } element && types.Collection(type) is { } collection)
        {
            if (node.Kind != JsonKind.Array) return Mismatch(node, type, allowsNull, site);
            // Carries the element's own annotation down, so List<string?> takes null items while
            // List<string> refuses them.
            var elementInfo = type.IsArray ? info?.ElementType : info?.GenericTypeArguments.FirstOrDefault();
            var items = new ValuePlan[node.Items.Count];
            var ok = true;
            // Continues after a bad item to report the others too. The gaps left in the array do
            // no harm, since it is dropped when any item failed.
            for (var i = 0; i < items.Length; i++)
            {
                var item = Value(node.Items[i], element, elementInfo, site.Item(i), paths, overrides);
                if (item is null) ok = false;
                else items[i] = item;
            }
            return ok ? new CollectionValue(collection, items) : null;
        }
        // Only registered plain classes get here. Their members go through the same tables and
        // checks as a component's, with the overrides still in force at this depth.
        if (types.FindValue(type) is { } nested)
        {
            if (node.Kind != JsonKind.Object) return Mismatch(node, type, allowsNull, site);
            var bindings = BindMembers(node, TableOf(nested.Type), site, paths, overrides);
            return bindings is null ? null : new NestedValue(nested, bindings);
        }
        // The hint is given only where registering could apply: a concrete, non-generic class
        // outside the System namespaces. A class without a namespace gets it too, because the
        // comparison is with true.
        var hint = type.IsClass && !type.IsAbstract && !type.IsGenericType && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
            ? $" (a plain class is listed with types.AddValue<{type.Name}>() beside the component types)" : "";
        Fail(site, node.Line, $"values of type {TypeName(type)} cannot be set from files{hint}");
        return null;
    }

    private ValuePlan? Integer(JsonNode node, Site site, bool allowsNull)
    {
        // Judged by value, not spelling: 3.0 and 1e2 are integers, 2.5 is not.
        if (!TryNumber(node, out var number) || Math.Floor(number) != number)
            return Mismatch(node, typeof(int), allowsNull, site);
        // Compared as doubles before the cast, which hold every int exactly, so 2147483648 is
        // refused instead of being converted to a wrong number.
        if (number < int.MinValue || number > int.MaxValue)
            return Mismatch(node, typeof(int), allowsNull, site, " (out of the int range)");
        return new ConstantValue((int)number);
    }

    /// <summary>
    /// The lookup happens at load, and the constant hands the same asset object to every instance.
    /// Mismatch gets true because asset members always accept null.
    /// </summary>
    private ValuePlan? Asset<T>(JsonNode node, IReadOnlyDictionary<string, T> byName, string noun, Type type, Site site) where T : class
    {
        if (node.Kind != JsonKind.String) return Mismatch(node, type, true, site);
        if (byName.TryGetValue(node.Text, out var asset)) return new ConstantValue(asset);
        Fail(site, node.Line, $"no {noun} named {JsonNode.Quote(node.Text)}");
        return null;
    }

    /// <summary>
    /// Yields a plan index, not an object, because the objects exist only once the plan is
    /// instantiated; each copy then refers to its own objects.
    /// </summary>
    private ValuePlan? Reference(JsonNode node, Type type, Site site, IPathResolver paths)
    {
        if (node.Kind != JsonKind.String) return Mismatch(node, type, true, site);
        var target = paths.Resolve(node.Text, out var problem);
        if (target is null) { Fail(site, node.Line, problem); return null; }
        if (type == typeof(SceneObject)) return new ObjectReference(target.Index);
        // The first component that fits wins, in the target's list order. A member typed as a base
        // class therefore takes the first component derived from it.
        foreach (var component in target.Components)
            if (type.IsAssignableFrom(component.Type.Type)) return new ComponentReference(component.Index);
        Fail(site, node.Line, $"object \"{target.Path}\" has no {type.Name}");
        return null;
    }

    /// <summary>
    /// Always returns null, so a caller can report and give up in one return statement.
    /// </summary>
    private ValuePlan? Mismatch(JsonNode node, Type type, bool allowsNull, Site site, string note = "")
    {
        Fail(site, node.Line, $"expected {Expected(type)}{(allowsNull ? " or null" : "")}, found {node.Describe()}{note}");
        return null;
    }

    /// <summary>
    /// Always returns false, so a loop can write ok = Fail(...) and carry on.
    /// </summary>
    private bool Fail(Site site, int line, string text)
    {
        errors.Add(site, line, text);
        return false;
    }

    private static bool TryNumber(JsonNode node, out double number)
    {
        // Needed because the test below can stop at the node's kind, before TryParse has assigned
        // the out parameter.
        number = 0;
        return node.Kind == JsonKind.Number
            && double.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out number)
            && double.IsFinite(number);
    }

    /// <summary>A JSON number as a float, as positions, scales and vectors need.</summary>
    public static bool TryFloat(JsonNode node, out float value)
    {
        // NaN sends a failed parse through the same finite test that catches float overflow, so on
        // false the value is NaN or an infinity and must not be used.
        value = TryNumber(node, out var number) ? (float)number : float.NaN;
        return float.IsFinite(value);
    }

    /// <summary>What a file must give for a member of the type, as error messages say it.</summary>
    public static string Expected(Type type)
    {
        // The cases mirror those in Value, so a type added there needs its wording here, or it is
        // described as an object.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(int)) return "an integer";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a string";
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type).Select(n => "\"" + n + "\""));
        if (type == typeof(Vector2)) return "an array of 2 numbers";
        if (type == typeof(Vector3)) return "an array of 3 numbers";
        if (type == typeof(Color)) return "a colour \"#RRGGBB\" or \"#RRGGBBAA\"";
        if (type == typeof(Sprite)) return "a sprite name";
        if (type == typeof(AudioClip)) return "a sound name";
        if (type == typeof(Template)) return "a template name";
        if (type == typeof(SceneObject)) return "an object path";
        if (typeof(Component).IsAssignableFrom(type)) return $"the path of an object with a {type.Name}";
        if (ListElement(type) is { } element) return $"an array ({TypeName(element)} items)";
        return $"an object ({TypeName(type)})";
    }

    /// <summary>The members files may set on a type, built once per type.</summary>
    private MemberTable TableOf([DynamicallyAccessedMembers(ComponentType.Reached)] Type type)
    {
        if (tables.TryGetValue(type, out var table)) return table;
        // Controllers offer fields only, other components properties only, and plain classes both.
        var fields = typeof(Controller).IsAssignableFrom(type) || (!typeof(Component).IsAssignableFrom(type));
        var properties = !typeof(Controller).IsAssignableFrom(type);
        table = new MemberTable
        {
            TypeName = type.Name,
            Noun = !properties ? "field" : fields && HasPublicFields(type) ? "field or property" : "property",
        };
        // Most derived first, so a member that hides an inherited one wins.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Each level lists only its own members, and TryAdd keeps the first entry for a name.
            // Within one level fields go before properties, so in a plain class a field size beats
            // a property Size.
            const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            if (fields)
                foreach (var field in t.GetFields(declared))
                {
                    if (field.IsInitOnly || field.IsLiteral) table.ReadOnly.TryAdd(field.Name, field.Name);
                    else table.Members.TryAdd(field.Name, new BindableMember(field));
                }
            if (properties)
                foreach (var property in t.GetProperties(declared))
                {
                    if (property.GetIndexParameters().Length > 0) continue;
                    var name = CamelCase(property.Name);
                    // An init accessor counts as a public setter here, so such a property is
                    // settable from files.
                    if (property.GetSetMethod(nonPublic: false) is null) table.ReadOnly.TryAdd(name, property.Name);
                    else table.Members.TryAdd(name, new BindableMember(property));
                }
        }
        // A name can be settable at one level and read-only at another; the settable entry is
        // kept, and the read-only one goes.
        foreach (var name in table.Members.Keys) table.ReadOnly.Remove(name);
        tables[type] = table;
        return table;
    }

    private static bool HasPublicFields([DynamicallyAccessedMembers(ComponentType.Reached)] Type type) => type.GetFields(BindingFlags.Public | BindingFlags.Instance).Length > 0;

    private NullabilityInfo? NullabilityOf(BindableMember member) => member.Member switch
    {
        FieldInfo field => nullability.Create(field),
        PropertyInfo property => nullability.Create(property),
        _ => null,
    };

    private static bool AllowsNull(Type type, NullabilityInfo? info)
    {
        if (Nullable.GetUnderlyingType(type) is not null) return true;
        if (type.IsValueType) return false;
        // References to assets and objects may always be empty, as in an editor.
        if (type == typeof(Sprite) || type == typeof(AudioClip) || type == typeof(Template)
            || type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return true;
        // Only an explicit non-null annotation refuses null. Code compiled without nullable
        // annotations gives an unknown state, which allows it.
        return info is null || info.WriteState != NullabilityState.NotNull;
    }

    /// <summary>
    /// Matches one-dimensional arrays and List&lt;T&gt; itself; int[,] and classes derived from
    /// List&lt;T&gt; give null.
    /// </summary>
    private static Type? ListElement(Type type)
    {
        if (type.IsSZArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Lowers the first letter only: FontSize becomes fontSize, but UIScale becomes uIScale.
    /// </summary>
    private static string CamelCase(string name) => char.ToLowerInvariant(name[0]) + name[1..];

    /// <summary>A C#-like name for messages: int, List&lt;Sprite&gt;, Sprite[], int?.</summary>
    public static string TypeName(Type type)
    {
        // Tested first because Nullable is itself generic and would otherwise be written
        // Nullable<int> at the end.
        if (Nullable.GetUnderlyingType(type) is { } inner) return TypeName(inner) + "?";
        if (type == typeof(int)) return "int";
        if (type == typeof(float)) return "float";
        if (type == typeof(double)) return "double";
        if (type == typeof(bool)) return "bool";
        if (type == typeof(string)) return "string";
        if (type.IsArray) return TypeName(type.GetElementType()!) + "[]";
        if (!type.IsGenericType) return type.Name;
        // Reflection names a generic type with its parameter count, as in List`1; the cut leaves
        // List.
        var name = type.Name[..type.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>";
    }
}
