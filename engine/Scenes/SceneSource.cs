// Scenes and templates are data; the world only asks for them by name.
namespace Salvo.Engine;

/// <summary>A scene object blueprint that can be copied into the world.</summary>
public abstract class Template
{
    protected Template(string name) => Name = name;

    /// <summary>The template's name, as scene files refer to it.</summary>
    public string Name { get; }

    /// <summary>Creates the copy with its components bound; creation callbacks run before this returns.</summary>
    public abstract SceneObject Instantiate(World world, SceneObject? parent);

    public override string ToString() => Name;
}

/// <summary>Where the world gets its scenes from.</summary>
public interface ISceneSource
{
    /// <summary>A scene of that name exists.</summary>
    bool HasScene(string name);

    /// <summary>Creates every object of the scene in the world, binds their fields, then runs creation callbacks.</summary>
    void Instantiate(World world, string name);
}
