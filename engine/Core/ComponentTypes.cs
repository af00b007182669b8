// The component types scene files may name, listed in code so a trimmed or ahead-of-time compiled
// build keeps every member the loader binds, the dump lists and buttons call.
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Salvo.Engine;

/// <summary>What the engine knows of one component type: its name, how to make one, and its members.</summary>
public sealed class ComponentType
{
    /// <summary>What the loader, the dump and actions reach on a registered type, base classes included.</summary>
    internal const DynamicallyAccessedMemberTypes Reached = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.AllFields | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicMethods;

    private static readonly ConcurrentDictionary<Type, ComponentType> Known = new();
    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;

    private readonly Func<Component> create;
    private (string Name, FieldInfo Field)[]? dumpFields;

    private ComponentType([DynamicallyAccessedMembers(Reached)] Type type, Func<Component> create)
    {
        Type = type;
        this.create = create;
    }

    /// <summary>The type's simple name, as scene files, actions and the dump write it.</summary>
    public string Name => Type.Name;

    [DynamicallyAccessedMembers(Reached)]
    public Type Type { get; }

    /// <summary>The description of T, made once per type.</summary>
    public static ComponentType Of<[DynamicallyAccessedMembers(Reached)] T>() where T : Component, new() =>
        Known.GetOrAdd(typeof(T), static _ => new ComponentType(typeof(T), static () => new T()));

    internal Component Create() => create();

    /// <summary>The public instance method without parameters of that name, or null.</summary>
    public MethodInfo? Action(string method) => Type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);

    /// <summary>An instance field by its declared name (an auto-property's hidden field by the property's), private ones and base classes' too.</summary>
    public FieldInfo? Field(string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = Type; t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, flags) ?? t.GetField($"<{name}>k__BackingField", flags);
            if (field is not null) return field;
        }
        return null;
    }

    /// <summary>Every instance field the game's classes declare, base classes first, by declared name; the engine's own stay out.</summary>
    internal (string Name, FieldInfo Field)[] DumpFields => dumpFields ??= ListDumpFields();

    private (string Name, FieldInfo Field)[] ListDumpFields()
    {
        var fields = new List<(string, FieldInfo)>();
        AddDumpFields(Type, fields);
        return fields.ToArray();
    }

    private static void AddDumpFields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllFields)] Type? type, List<(string, FieldInfo)> fields)
    {
        if (type is null || type.Assembly == EngineAssembly || type == typeof(object)) return;
        AddDumpFields(type.BaseType, fields);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Declaration order: the order reflection gives them, JIT-compiled or ahead of time.
        foreach (var field in type.GetFields(flags))
            if (DeclaredName(field.Name) is { } name) fields.Add((name, field));
    }

    private static string? DeclaredName(string fieldName)
    {
        if (!fieldName.StartsWith('<')) return fieldName;
        // An auto-property's hidden field goes by the property's name; other compiler fields are not the game's.
        const string backing = ">k__BackingField";
        return fieldName.EndsWith(backing, StringComparison.Ordinal) ? fieldName[1..^backing.Length] : null;
    }

    public override string ToString() => Name;
}

/// <summary>A plain class files may give as a nested object (such as <see cref="UiLayout"/>): made fresh, then bound member by member.</summary>
internal sealed class NestedType([DynamicallyAccessedMembers(ComponentType.Reached)] Type type, Func<object> create)
{
    [DynamicallyAccessedMembers(ComponentType.Reached)]
    public Type Type { get; } = type;

    public object Create() => create();
}

/// <summary>
/// The component types of a content library, by simple name. Each assembly lists its own in one place
/// (<c>types.Add&lt;MyController&gt;()</c>); a scene that names a type not listed fails its load.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, ComponentType> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, NestedType> values = new();
    private readonly Dictionary<Type, Func<int, IList>> collections = new();

    private ComponentTypes()
    {
        Element<int>(); Element<float>(); Element<double>(); Element<bool>(); Element<string>();
        Element<Vector2>(); Element<Vector3>(); Element<Color>();
        Element<Sprite>(); Element<AudioClip>(); Element<Template>(); Element<SceneObject>();
        Element<int?>(); Element<float?>(); Element<double?>(); Element<bool?>();
        Element<Vector2?>(); Element<Vector3?>(); Element<Color?>();
    }

    /// <summary>The engine's own components, to which the game adds its controllers.</summary>
    public static ComponentTypes WithEngine() => new ComponentTypes()
        .Add<SpriteView>().Add<Camera>().Add<PointerArea>().Add<AudioSource>().Add<ParticleBurst>()
        .Add<UiRect>().Add<Panel>().Add<UiImage>().Add<Label>().Add<Button>().Add<Toggle>().Add<ToggleGroup>()
        .AddValue<UiLayout>();

    /// <summary>Lets scene files name T; a second type of the same simple name is refused.</summary>
    public ComponentTypes Add<[DynamicallyAccessedMembers(ComponentType.Reached)] T>() where T : Component, new()
    {
        var type = ComponentType.Of<T>();
        if (byName.TryGetValue(type.Name, out var other) && other.Type != typeof(T))
            throw new ArgumentException($"component types: \"{type.Name}\" names both {Describe(other.Type)} and {Describe(typeof(T))}");
        byName[type.Name] = type;
        Element<T>();
        return this;
    }

    /// <summary>Lets files give a T as a nested object of its settable members.</summary>
    public ComponentTypes AddValue<[DynamicallyAccessedMembers(ComponentType.Reached)] T>() where T : class, new()
    {
        values[typeof(T)] = new NestedType(typeof(T), static () => new T());
        Element<T>();
        return this;
    }

    /// <summary>The registered type of that simple name, or null.</summary>
    public ComponentType? Find(string name) => byName.GetValueOrDefault(name);

    internal NestedType? FindValue(Type type) => values.GetValueOrDefault(type);

    /// <summary>A maker of empty List&lt;T&gt; or T[] of a length, for the element types files may list; null for others.</summary>
    internal Func<int, IList>? Collection(Type collectionType) => collections.GetValueOrDefault(collectionType);

    /// <summary>How a scene file's unknown type name is put right, for its error message.</summary>
    internal static string HowToRegister(string name) =>
        $"no such component type (a new one is listed with types.Add<{name}>() beside the other component types of its assembly)";

    private void Element<T>()
    {
        collections[typeof(List<T>)] = static n => new List<T>(n);
        collections[typeof(T[])] = static n => new T[n];
    }

    private static string Describe(Type type) => $"{type.FullName} ({type.Assembly.GetName().Name})";
}
