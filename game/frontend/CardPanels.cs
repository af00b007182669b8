// The cards opened over a screen (preferences, the custom game, the history): one look and one way to build them.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

internal static class CardPanels
{
    public static readonly Color Dim = new(0x0E, 0x22, 0x33, 0xC0);
    public static readonly Color Card = new(0x13, 0x30, 0x4A);
    public static readonly Color Row = new(0x1B, 0x42, 0x62);
    public static readonly Color Button = new(0x2E, 0x6F, 0x95);
    public static readonly Color Focus = new(0xF6, 0xB7, 0x3C);
    public static readonly Color Caption = new(0x9F, 0xB7, 0xC9);

    /// <summary>The screen dimmed under a shown panel on its layer, and the card in its middle.</summary>
    public static SceneObject Build(World world, string rootName, int layer, Vector2 cardSize, out SceneObject card)
    {
        var root = UiBuild.Rect(world, rootName, null, UiBuild.Fill());
        root.GetComponent<UiRect>()!.Layer = layer;
        root.AddComponent<Panel>().Show();
        UiBuild.Image(root, null, Dim);
        card = UiBuild.Rect(world, "Card", root, new UiLayout { Size = cardSize });
        UiBuild.Sliced(card, UiBuild.Sprite(world, "panel"), Card, 18);
        return root;
    }

    /// <summary>The bar at a row's left that marks it as the keys' row; shown by the panel.</summary>
    public static SceneObject FocusBar(World world, SceneObject row)
    {
        var bar = UiBuild.Rect(world, "Focus", row, new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 0.5f), Size = new Vector2(6, -10), Offset = new Vector2(4, 0) });
        UiBuild.Image(bar, UiBuild.Sprite(world, "white"), Focus);
        return bar;
    }
}
