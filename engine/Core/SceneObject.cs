// A node of the scene tree: a name, a place, a scale, children and components.
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Salvo.Engine;

/// <summary>An object of the open scene (or a survivor): transform, children and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;

    internal SceneObject(World world, string name, SceneObject? parent)
    {
        World = world;
        Name = name;
        Parent = parent;
        parent?.children.Add(this);
        CreationIndex = world.NextCreationIndex();
    }

    /// <summary>The world the object lives in.</summary>
    public World World { get; }

    /// <summary>The object's name; tiles are named by row and column.</summary>
    public string Name { get; set; }

    /// <summary>The parent object, or null for a root object.</summary>
    public SceneObject? Parent { get; }

    /// <summary>The direct children, in creation order unless moved (<see cref="MoveAfter"/>).</summary>
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>The components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Whether the object itself is switched on (its parents may still switch it off).</summary>
    public bool ActiveSelf { get; set; } = true;

    /// <summary>True when the object and all its ancestors are active and it is not destroyed.</summary>
    public bool ActiveInHierarchy => !IsDestroyed && ActiveSelf && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>Set once the object has been destroyed; destroyed objects get no more callbacks.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked to survive scene loads (only root objects can be).</summary>
    public bool SurvivesLoads { get; internal set; }

    internal long CreationIndex { get; }

    /// <summary>Position relative to the parent, scaled by the parent's scale.</summary>
    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }

    /// <summary>Position in world units.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.Position + localPosition * Parent.WorldScale;
        set => localPosition = Parent is null ? value : (value - Parent.Position) / Parent.WorldScale;
    }

    /// <summary>Per-axis scale relative to the parent.</summary>
    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>Per-axis scale in the world.</summary>
    public Vector3 WorldScale => Parent is null ? localScale : Parent.WorldScale * localScale;

    /// <summary>Sets all three axes of the local scale to one value.</summary>
    public void SetUniformScale(float scale) => localScale = new Vector3(scale);

    /// <summary>The slash-separated path from the root, e.g. "00/NewSprite".</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>The direct child of that name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in children)
            if (!child.IsDestroyed && child.Name == name) return child;
        return null;
    }

    /// <summary>The first component of type T (or derived from it), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
            if (component is T match) return match;
        return null;
    }

    /// <summary>The first component of the given type (or derived from it), or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
            if (type.IsInstanceOfType(component)) return component;
        return null;
    }

    /// <summary>Adds a component of type T; a controller gets its creation callback at once.</summary>
    public T AddComponent<[DynamicallyAccessedMembers(ComponentType.Reached)] T>() where T : Component, new()
    {
        var component = new T();
        Attach(component, ComponentType.Of<T>());
        World.OnComponentCreated(component);
        return component;
    }

    /// <summary>Attaches a component without running callbacks (the loader binds fields first).</summary>
    internal void Attach(Component component, ComponentType type)
    {
        component.Object = this;
        component.Kind = type;
        components.Add(component);
    }

    internal void RemoveChild(SceneObject child) => children.Remove(child);

    /// <summary>Moves the object to just after a sibling among its parent's children: where it is walked, drawn and laid out.</summary>
    public void MoveAfter(SceneObject sibling)
    {
        ArgumentNullException.ThrowIfNull(sibling);
        if (Parent is null || sibling.Parent != Parent || sibling == this)
            throw new ArgumentException($"{sibling.Path} is not another child of {Parent?.Path ?? "a parent"}", nameof(sibling));
        Parent.children.Remove(this);
        Parent.children.Insert(Parent.children.IndexOf(sibling) + 1, this);
    }

    public override string ToString() => Path;
}
