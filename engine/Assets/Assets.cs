// Assets are referenced by name in scene files and carried by name in dumps.
namespace Salvo.Engine;

/// <summary>A sprite: a rectangle of the atlas and its pixels per world unit.</summary>
public sealed class Sprite
{
    public Sprite(string name, int x, int y, int width, int height, float pixelsPerUnit)
    {
        Name = name; X = x; Y = y; Width = width; Height = height; PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Width in world units at scale 1.</summary>
    public float WorldWidth => Width / PixelsPerUnit;

    /// <summary>Height in world units at scale 1.</summary>
    public float WorldHeight => Height / PixelsPerUnit;

    public override string ToString() => Name;
}

/// <summary>A sound, played by audio sources.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The file the desktop host streams it from.</summary>
    public string Path { get; }

    public override string ToString() => Name;
}
