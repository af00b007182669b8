// The advertising SDK: house adverts from local content, drawn as UI of the world, every call logged.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Ads;

/// <summary>
/// Serves house adverts: interstitials drawn over everything once shown, banners along a screen edge.
/// One per world; the host puts it in the world's extras under its own type, <see cref="IAdvertLog"/> and
/// <see cref="IAdvertOverlay"/>, then attaches it to the world it draws into.
/// </summary>
public sealed class HouseAds : IAdvertLog, IAdvertOverlay
{
    /// <summary>World seconds a load takes in <see cref="AdLoadMode.Normal"/>.</summary>
    public const float NormalLoadSeconds = 1.5f;

    private readonly List<string> log = new();
    private readonly List<Interstitial> onScreen = new();
    private readonly IReadOnlyDictionary<string, Sprite> sprites;
    private World? world;
    private int interstitialsShown;
    private int bannersCreated;

    /// <summary>An SDK serving the adverts of the settings, loading as the mode says, drawing with the atlas's sprites.</summary>
    public HouseAds(AdSettings settings, AdLoadMode mode, IReadOnlyDictionary<string, Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(sprites);
        Settings = settings;
        Mode = mode;
        this.sprites = sprites;
    }

    /// <summary>The identifiers and house adverts of the content's ads file.</summary>
    public AdSettings Settings { get; }

    /// <summary>How loads behave.</summary>
    public AdLoadMode Mode { get; }

    /// <summary>The application identifier of the last initialisation, or null before the first.</summary>
    public string? ApplicationId { get; private set; }

    /// <summary>Every call the game made, in order, as the inspector dump shows them.</summary>
    public IReadOnlyList<string> Log => log;

    /// <summary>The shown interstitial on top, or null when none is on screen.</summary>
    public Interstitial? ShownInterstitial => onScreen.Count > 0 ? onScreen[^1] : null;

    internal World World => world ?? throw new InvalidOperationException("the advertising SDK has no world to draw into: call Attach first");

    internal double Now => World.Time;

    /// <summary>Binds the SDK to the world whose time it loads by and whose UI it draws into.</summary>
    public void Attach(World target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (world is not null && world != target) throw new InvalidOperationException("the advertising SDK is attached to another world");
        world = target;
    }

    /// <summary>Initialises the SDK for an application; calling it again is harmless.</summary>
    public void Initialize(string applicationId)
    {
        ArgumentException.ThrowIfNullOrEmpty(applicationId);
        Record($"initialize {applicationId}");
        ApplicationId = applicationId;
    }

    /// <summary>A new interstitial for a unit, not loaded yet.</summary>
    public Interstitial CreateInterstitial(string unitId)
    {
        ArgumentException.ThrowIfNullOrEmpty(unitId);
        Record($"interstitial.create {unitId}");
        return new Interstitial(this, unitId);
    }

    /// <summary>A new banner for a unit at a screen edge; it shows once loaded.</summary>
    public Banner CreateBanner(string unitId, BannerSize size, BannerPosition position)
    {
        ArgumentException.ThrowIfNullOrEmpty(unitId);
        Record($"banner.create {unitId}");
        return new Banner(this, unitId, size, position);
    }

    /// <inheritdoc />
    public bool TryGetCloseControlCentre(out Vector2 centre)
    {
        centre = default;
        if (world is null || ShownInterstitial?.Card is not { } card) return false;
        world.Ui.Layout();
        centre = card.CloseControlRect.Centre;
        return true;
    }

    internal void Record(string call) => log.Add(call);

    internal Sprite? SpriteNamed(string name) => sprites.GetValueOrDefault(name);

    // In turn, so every match end shows the next one.
    // Nine parts of a sprite, made once: corners, edges and middle, row by row.
    internal HouseInterstitialAd NextInterstitialAd() => Settings.Interstitials[interstitialsShown++ % Settings.Interstitials.Count];

    internal string NextBannerMessage() => Settings.Banners[bannersCreated++ % Settings.Banners.Count];

    internal void OnScreen(Interstitial ad) => onScreen.Add(ad);

    internal void OffScreen(Interstitial ad) => onScreen.Remove(ad);
}
