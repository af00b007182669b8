// What the renderers sent to the GPU: counted always, and kept quad by quad when a bench asks, so a bare
// program can draw exactly the same load.
using System.Numerics;
using Raylib_cs;

namespace Salvo.Desktop;

internal static class DrawCounts
{
    /// <summary>Textured or flat quads since the last reset, glyphs not included.</summary>
    public static int Quads;

    /// <summary>Texts since the last reset.</summary>
    public static int Texts;

    /// <summary>Glyphs of those texts.</summary>
    public static int Glyphs;

    /// <summary>When set, every quad and text is appended here; its capacity is the caller's business.</summary>
    public static List<DrawnQuad>? QuadLog;

    public static List<DrawnText>? TextLog;

    public static void Reset()
    {
        Quads = 0;
        Texts = 0;
        Glyphs = 0;
    }

    public static void Quad(Rectangle source, Rectangle target, Vector2 origin, float rotation)
    {
        Quads++;
        QuadLog?.Add(new DrawnQuad(source, target, origin, rotation));
    }

    public static void Text(Vector2 at, float size, int glyphs)
    {
        Texts++;
        Glyphs += glyphs;
        TextLog?.Add(new DrawnText(at, size, glyphs));
    }
}

internal readonly record struct DrawnQuad(Rectangle Source, Rectangle Target, Vector2 Origin, float Rotation);

internal readonly record struct DrawnText(Vector2 At, float Size, int Glyphs);
