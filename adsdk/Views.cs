// What the adverts look like: UI objects the SDK builds in the world, on layers above the scene's own UI.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Ads;

/// <summary>The SDK's colours, layers and rounded sprites; the rest is built by <see cref="UiBuild"/>.</summary>
internal static class AdUi
{
    public static readonly Color Ink = new(0x13, 0x30, 0x4A);
    public static readonly Color Paper = new(0xF4, 0xEB, 0xD9);
    public static readonly Color Coral = new(0xE8, 0x73, 0x4A);
    public static readonly Color Amber = new(0xF2, 0xB3, 0x3D);

    /// <summary>A rounded sprite over the object's rectangle with its corners drawn at a size of their own; a missing sprite gives a flat rectangle.</summary>
    public static void Sliced(SceneObject obj, HouseAds sdk, string spriteName, Color color, float corner) =>
        UiBuild.Sliced(obj, sdk.SpriteNamed(spriteName), color, corner);

    /// <summary>UI layer of the banner strip: over every scene, under a shown interstitial.</summary>
    public const int BannerLayer = 100;

    /// <summary>UI layer of a shown interstitial: over everything.</summary>
    public const int InterstitialLayer = 200;
}

/// <summary>A shown interstitial: a dimmed backdrop that catches the pointer, a card with a house advert, a close control.</summary>
internal sealed class InterstitialCard : Controller
{
    public const string RootName = "HouseInterstitial";

    // Reference pixels of the card, and the least room left around it on a screen too small for it.
    private static readonly Vector2 CardSize = new(440, 620);
    private const float Margin = 40;

    private Interstitial? interstitial;
    private SceneObject? closeControl;
    private SceneObject? panel;
    private SceneObject? shadow;

    /// <summary>The close control's screen rectangle as of the last layout.</summary>
    public PixelRect CloseControlRect => closeControl!.GetComponent<UiRect>()!.ScreenRect;

    public static InterstitialCard Build(HouseAds sdk, Interstitial interstitial, HouseInterstitialAd advert)
    {
        var world = sdk.World;
        var root = UiBuild.Rect(world, RootName, null, UiBuild.Fill());
        root.GetComponent<UiRect>()!.Layer = AdUi.InterstitialLayer;
        // Kept across a load for as long as it is shown.
        world.KeepAcrossLoads(root);
        root.AddComponent<Panel>().Show();
        UiBuild.Image(root, null, new Color(0x06, 0x12, 0x1C, 0xE0));
        var card = root.AddComponent<InterstitialCard>();
        card.interstitial = interstitial;

        // A soft shadow under the card lifts it off the dimmed scene.
        card.shadow = UiBuild.Rect(world, "Shadow", root, new UiLayout { Size = CardSize, Offset = new Vector2(0, 8) });
        AdUi.Sliced(card.shadow, sdk, "panel", new Color(0, 0, 0, 0x70), 16);
        var panel = card.panel = UiBuild.Rect(world, "Card", root, new UiLayout { Size = CardSize });
        AdUi.Sliced(panel, sdk, "panel", AdUi.Paper, 16);

        var tag = UiBuild.Rect(world, "Tag", panel, new UiLayout { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(26, 26), Size = new Vector2(200, 22) });
        UiBuild.Text(tag, "HOUSE ADVERT", 15, new Color(0x8A, 0x7A, 0x63), TextAlign.Left);

        card.closeControl = UiBuild.Rect(world, "Close", panel, new UiLayout { Anchor = new Vector2(1, 0), Pivot = new Vector2(1, 0), Offset = new Vector2(-14, 14), Size = new Vector2(48, 48) });
        AdUi.Sliced(card.closeControl, sdk, "button", AdUi.Ink, 14);
        var close = card.closeControl.AddComponent<Button>();
        close.Target = root;
        close.Action = $"{nameof(InterstitialCard)}.{nameof(Close)}";
        UiBuild.Text(UiBuild.Rect(world, "Text", card.closeControl, UiBuild.Fill()), "×", 32, Color.White);

        UiBuild.Image(UiBuild.Rect(world, "Logo", panel, UiBuild.FromTop(66, 300, 75)), sdk.SpriteNamed("logo"), Color.White, preserveAspect: true);
        UiBuild.Image(UiBuild.Rect(world, "Picture", panel, UiBuild.FromTop(162, 176, 176)), advert.Image, Color.White, preserveAspect: true);
        UiBuild.Text(UiBuild.Rect(world, "Headline", panel, UiBuild.FromTop(358, 400, 50)), advert.Headline, 36, AdUi.Ink);
        for (var i = 0; i < advert.Lines.Count; i++)
            UiBuild.Text(UiBuild.Rect(world, $"Line{i}", panel, UiBuild.FromTop(414 + 32 * i, 400, 30)), advert.Lines[i], 21, new Color(0x4A, 0x62, 0x75));

        var action = UiBuild.Rect(world, "Action", panel,
            new UiLayout { Anchor = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1), Offset = new Vector2(0, -30), Size = new Vector2(360, 58) });
        AdUi.Sliced(action, sdk, "button", AdUi.Coral, 16);
        var play = action.AddComponent<Button>();
        play.Target = root;
        play.Action = $"{nameof(InterstitialCard)}.{nameof(Close)}";
        UiBuild.Text(UiBuild.Rect(world, "Text", action, UiBuild.Fill()), advert.Footer, 22, Color.White);
        card.Fit();
        return card;
    }

    /// <summary>The player's close, from the close control or the action button.</summary>
    public void Close() => interstitial?.CloseByPlayer();

    public void Remove() => World.Destroy(Object);

    // The whole card shrinks to fit a short screen (landscape, or a window nearly square), never grows.
    private void Fit()
    {
        var scale = World.Ui.Scale;
        var width = World.Screen.Width / scale - Margin;
        var height = World.Screen.Height / scale - Margin;
        var fit = MathF.Min(1f, MathF.Min(width / CardSize.X, height / CardSize.Y));
        panel?.SetUniformScale(fit);
        shadow?.SetUniformScale(fit);
    }

    protected override void Update() => Fit();
}

/// <summary>A banner's strip: full width along its edge, shown while the banner is loaded.</summary>
internal sealed class BannerStrip : Controller
{
    public const string RootName = "HouseBanner";

    /// <summary>Height in reference pixels; the match scene keeps this much of the bottom free.</summary>
    public const float Height = 58;

    private Banner? banner;
    private Panel? panel;

    public static BannerStrip Build(HouseAds sdk, Banner banner, string message)
    {
        var world = sdk.World;
        var edge = banner.Position == BannerPosition.Top ? 0f : 1f;
        var layout = new UiLayout { AnchorMin = new Vector2(0, edge), AnchorMax = new Vector2(1, edge), Pivot = new Vector2(0.5f, edge), Size = new Vector2(0, Height) };
        var root = UiBuild.Rect(world, RootName, null, layout);
        root.GetComponent<UiRect>()!.Layer = AdUi.BannerLayer;
        world.KeepAcrossLoads(root);
        var strip = root.AddComponent<BannerStrip>();
        strip.banner = banner;
        strip.panel = root.AddComponent<Panel>();
        strip.panel.Hide();
        UiBuild.Image(root, null, new Color(0x0A, 0x18, 0x26));

        // A coral rule on the side that faces the game.
        var rule = new UiLayout { AnchorMin = new Vector2(0, 1 - edge), AnchorMax = new Vector2(1, 1 - edge), Pivot = new Vector2(0.5f, 1 - edge), Size = new Vector2(0, 2) };
        UiBuild.Image(UiBuild.Rect(world, "Rule", root, rule), null, AdUi.Coral);

        var tag = UiBuild.Rect(world, "Tag", root, new UiLayout { Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Offset = new Vector2(12, 0), Size = new Vector2(34, 22) });
        AdUi.Sliced(tag, sdk, "button", AdUi.Amber, 6);
        UiBuild.Text(UiBuild.Rect(world, "Text", tag, UiBuild.Fill()), "AD", 13, AdUi.Ink);

        UiBuild.Image(UiBuild.Rect(world, "Logo", root, new UiLayout { Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Offset = new Vector2(56, 0), Size = new Vector2(100, 25) }),
            sdk.SpriteNamed("logo"), Color.White, preserveAspect: true);
        var text = new UiLayout { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0, 0.5f), Offset = new Vector2(168, 0), Size = new Vector2(-180, 0) };
        UiBuild.Text(UiBuild.Rect(world, "Message", root, text), message, 17, new Color(0xEA, 0xF2, 0xF5), TextAlign.Left);
        strip.Follow();
        return strip;
    }

    public void Remove() => World.Destroy(Object);

    protected override void Update()
    {
        if (banner is not null) Follow();
    }

    // On screen exactly while loaded: a load that finishes later shows it then.
    public void Follow()
    {
        var loaded = banner!.IsLoaded;
        if (loaded == panel!.IsShown) return;
        if (loaded) panel.Show();
        else panel.Hide();
    }
}
