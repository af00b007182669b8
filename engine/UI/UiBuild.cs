// Small builders for UI made in code (the adverts, the game's panels): rectangles, images, text, rounded sprites.
using System.Numerics;

namespace Salvo.Engine;

/// <summary>Builds UI objects in code the way scene files describe them.</summary>
public static class UiBuild
{
    // Sprite pixels of a rounded sprite's corner; stretching the whole sprite would blur the corners into ovals.
    private const int SliceBorder = 16;

    /// <summary>A new UI object with its rectangle; without a landscape layout it keeps the portrait one.</summary>
    public static SceneObject Rect(World world, string name, SceneObject? parent, UiLayout portrait, UiLayout? landscape = null)
    {
        var obj = world.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        rect.Portrait = portrait;
        rect.Landscape = landscape;
        return obj;
    }

    /// <summary>The parent's whole rectangle.</summary>
    public static UiLayout Fill() => new() { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero };

    /// <summary>A rectangle with its top edge at a distance from the parent's top, centred across (or moved by x).</summary>
    public static UiLayout FromTop(float top, float width, float height, float x = 0) =>
        new() { Anchor = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0), Offset = new Vector2(x, top), Size = new Vector2(width, height) };

    /// <summary>A rectangle with its left edge at x from the parent's left, centred up and down.</summary>
    public static UiLayout Left(float x, float width, float height) =>
        new() { Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Offset = new Vector2(x, 0), Size = new Vector2(width, height) };

    /// <summary>A rectangle with its right edge at x from the parent's right (x negative moves it in), centred up and down.</summary>
    public static UiLayout Right(float x, float width, float height) =>
        new() { Anchor = new Vector2(1, 0.5f), Pivot = new Vector2(1, 0.5f), Offset = new Vector2(x, 0), Size = new Vector2(width, height) };

    /// <summary>An image over the object's rectangle; no sprite gives a flat colour.</summary>
    public static UiImage Image(SceneObject obj, Sprite? sprite, Color color, bool preserveAspect = false)
    {
        var image = obj.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = color;
        image.PreserveAspect = preserveAspect;
        return image;
    }

    /// <summary>A rounded sprite over the object's rectangle with its corners drawn at a size of their own.</summary>
    public static UiImage Sliced(SceneObject obj, Sprite? sprite, Color color, float corner)
    {
        var image = Image(obj, sprite, color);
        image.SliceBorder = SliceBorder;
        image.SliceSize = corner;
        return image;
    }

    /// <summary>A label over the object's rectangle.</summary>
    public static Label Text(SceneObject obj, string text, float size, Color color, TextAlign align = TextAlign.Centre)
    {
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        return label;
    }

    /// <summary>A sprite of the world's content by name; null when there is none.</summary>
    public static Sprite? Sprite(World world, string name) =>
        world.Scenes is ContentLibrary content ? content.Sprites.GetValueOrDefault(name) : null;
}
