// Compiled scenes and templates: flat lists of objects and components with their values already
// parsed and their members and references resolved. Instantiating runs them and cannot fail on data.
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Salvo.Engine;

/// <summary>The objects and components of one instantiation, by plan index; references resolve through them.</summary>
internal readonly record struct InstanceContext(SceneObject[] Objects, Component[] Components);

/// <summary>Makes a member's value for one instance.</summary>
internal abstract class ValuePlan
{
    public abstract object? Produce(in InstanceContext context);
}

/// <summary>An immutable value parsed at load: number, flag, text, enum, vector, colour, asset, template or null.</summary>
internal sealed class ConstantValue(object? value) : ValuePlan
{
    public static readonly ConstantValue Null = new(null);

    public object? Value { get; } = value;

    public override object? Produce(in InstanceContext context) => Value;
}

/// <summary>An object of the same scene or template copy.</summary>
internal sealed class ObjectReference(int objectIndex) : ValuePlan
{
    public override object? Produce(in InstanceContext context) => context.Objects[objectIndex];
}

/// <summary>A component of the same scene or template copy.</summary>
internal sealed class ComponentReference(int componentIndex) : ValuePlan
{
    public override object? Produce(in InstanceContext context) => context.Components[componentIndex];
}

/// <summary>A fresh List&lt;T&gt; or T[] per instance.</summary>
internal sealed class CollectionValue(Func<int, IList> create, ValuePlan[] items) : ValuePlan
{
    public override object? Produce(in InstanceContext context)
    {
        var collection = create(items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            if (collection.IsFixedSize) collection[i] = items[i].Produce(context);
            else collection.Add(items[i].Produce(context));
        }
        return collection;
    }
}

/// <summary>A fresh plain object (such as a <see cref="UiLayout"/>) per instance, from its own defaults, then the file's members.</summary>
internal sealed class NestedValue(NestedType type, MemberBinding[] bindings) : ValuePlan
{
    public override object? Produce(in InstanceContext context)
    {
        var value = type.Create();
        foreach (var binding in bindings) binding.Apply(value, context);
        return value;
    }
}

/// <summary>A field or settable property that files may set.</summary>
internal sealed class BindableMember
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public BindableMember(FieldInfo field) { this.field = field; Type = field.FieldType; Member = field; }
    public BindableMember(PropertyInfo property) { this.property = property; Type = property.PropertyType; Member = property; }

    public Type Type { get; }
    public MemberInfo Member { get; }

    public void Set(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}

/// <summary>One member set to one value.</summary>
internal sealed class MemberBinding(BindableMember member, ValuePlan value)
{
    public BindableMember Member { get; } = member;
    public ValuePlan Value { get; } = value;

    public void Apply(object target, in InstanceContext context) => Member.Set(target, Value.Produce(context));
}

/// <summary>A component to create, the members to set on it, and the action a control calls.</summary>
internal sealed class ComponentPlan(ComponentType type, MemberBinding[] bindings, UiAction? action)
{
    public ComponentType Type { get; } = type;
    public MemberBinding[] Bindings { get; } = bindings;
    public UiAction? Action { get; } = action;

    public Component Create() => Type.Create();
}

/// <summary>An object to create: its parent (an earlier plan index, or -1 for the given parent) and its components.</summary>
internal sealed record ObjectPlan(string Name, int Parent, Vector3 Position, Vector3 Scale, bool Active, int FirstComponent, int ComponentCount);

/// <summary>A compiled scene or template: objects parents-first, components in creation order.</summary>
internal sealed class InstancePlan(ObjectPlan[] objects, ComponentPlan[] components, KeyBindings keys)
{
    public ObjectPlan[] Objects { get; } = objects;
    public ComponentPlan[] Components { get; } = components;

    /// <summary>The keys the file binds to its controls.</summary>
    public KeyBindings Keys { get; } = keys;

    /// <summary>
    /// Creates every object and component, then sets every value (so references may point anywhere
    /// in the plan), then runs the creation callbacks in creation order. Returns the first object (null for an empty scene).
    /// </summary>
    public SceneObject? Instantiate(World world, SceneObject? parent)
    {
        var context = new InstanceContext(new SceneObject[Objects.Length], new Component[Components.Length]);
        for (var i = 0; i < Objects.Length; i++)
        {
            var plan = Objects[i];
            var obj = world.CreateObject(plan.Name, plan.Parent < 0 ? parent : context.Objects[plan.Parent]);
            obj.LocalPosition = plan.Position;
            obj.LocalScale = plan.Scale;
            obj.ActiveSelf = plan.Active;
            for (var c = plan.FirstComponent; c < plan.FirstComponent + plan.ComponentCount; c++)
            {
                var component = Components[c].Create();
                obj.Attach(component, Components[c].Type);
                context.Components[c] = component;
            }
            context.Objects[i] = obj;
        }
        for (var c = 0; c < Components.Length; c++)
        {
            foreach (var binding in Components[c].Bindings)
                binding.Apply(context.Components[c], context);
            if (Components[c].Action is { } action) ((UiControl)context.Components[c]).Bind(action);
        }
        foreach (var component in context.Components)
            world.OnComponentCreated(component);
        return context.Objects.Length > 0 ? context.Objects[0] : null;
    }
}

/// <summary>A template read from <c>templates/NAME.json</c>.</summary>
internal sealed class ContentTemplate(string name) : Template(name)
{
    /// <summary>Set once the file compiled; a library with a template that did not compile never loads.</summary>
    public InstancePlan Plan { get; set; } = null!;

    public override SceneObject Instantiate(World world, SceneObject? parent)
    {
        var root = Plan.Instantiate(world, parent)!;
        if (Plan.Keys.Any) world.BindKeys(root, Plan.Keys);
        return root;
    }
}
