// Components hang off scene objects; controllers are the components with behaviour.
using System.Collections;

namespace Salvo.Engine;

/// <summary>A part of a scene object. Engine components carry state the host draws or plays.</summary>
public abstract class Component
{
    /// <summary>The object this component belongs to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>What the engine knows of this component's type: its name, members and actions.</summary>
    internal ComponentType Kind { get; set; } = null!;

    /// <summary>The world of the object.</summary>
    public World World => Object.World;

    /// <summary>Visible state for the inspector dump, by name.</summary>
    internal virtual void DescribeState(IDictionary<string, object?> state) { }
}

/// <summary>A component with behaviour: creation, start, per-frame and pointer-over callbacks, and routines.</summary>
public abstract class Controller : Component
{
    internal bool Started;

    /// <summary>Runs once when the controller is created, before any start of its scene.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Runs once before the object's first frame.</summary>
    protected internal virtual void Start() { }

    /// <summary>Runs every frame once started.</summary>
    protected internal virtual void Update() { }

    /// <summary>Runs every frame while the pointer rests on the object's pointer area.</summary>
    protected internal virtual void OnPointerOver() { }

    /// <summary>Runs once when the object goes (destroyed itself, with its parent, or by a scene load): work it left running ends here.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a timed routine on this controller; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator steps) => World.Routines.Start(this, steps);
}
