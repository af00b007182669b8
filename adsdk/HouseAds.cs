// The advertising SDK: house adverts from local content, drawn as UI of the world, every call logged.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Ads;

/// <summary>
/// Serves house adverts: interstitials drawn over everything once shown, banners along a screen edge.
/// One per world, made by <see cref="Serve"/>, which puts it among the world's services.
/// </summary>
public sealed class HouseAds
{
    /// <summary>World seconds a load takes in <see cref="AdLoadMode.Normal"/>.</summary>
    public const float NormalLoadSeconds = 1.5f;

    /// <summary>The inspector dump's section of the SDK's log.</summary>
    public const string DumpSectionName = "ads";

    /// <summary>The script command that clicks the close control of the advert on screen.</summary>
    public const string CloseCommand = "close-ad";

    private readonly List<string> log = new();
    private readonly List<Interstitial> onScreen = new();
    private readonly IReadOnlyDictionary<string, Sprite> sprites;
    private int interstitialsShown;
    private int bannersCreated;

    private HouseAds(World world, AdSettings settings, AdLoadMode mode, IReadOnlyDictionary<string, Sprite> sprites)
    {
        World = world;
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

    /// <summary>The world whose time the SDK loads by and whose UI it draws into.</summary>
    internal World World { get; }

    internal double Now => World.Time;

    /// <summary>An SDK for a world, serving the adverts of the settings with the atlas's sprites, loading as the mode says; the world keeps it as its HouseAds service.</summary>
    public static HouseAds Serve(World world, AdSettings settings, AdLoadMode mode, IReadOnlyDictionary<string, Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(sprites);
        var ads = new HouseAds(world, settings, mode, sprites);
        world.AddService(ads);
        return ads;
    }

    /// <summary>
    /// Adds the SDK's script command (close-ad: click the close control of the advert on screen) and dump section
    /// ("ads": {"log": [every call]}) to a world's automation; a world without the SDK dumps an empty log.
    /// </summary>
    public static void AddAutomation(AutomationExtensions automation)
    {
        ArgumentNullException.ThrowIfNull(automation);
        automation.AddCommand(new ScriptCommandExtension(CloseCommand, 0, "", (script, _) =>
        {
            if (script.World.TryGetService<HouseAds>() is not { } ads || !ads.TryGetCloseControlCentre(out var centre))
                throw script.Fail("no advert on screen");
            script.Click(centre);
        }));
        automation.AddDumpSection(new DumpSection(DumpSectionName, (world, writer) =>
        {
            writer.WriteStartObject();
            writer.WriteStartArray("log");
            if (world.TryGetService<HouseAds>() is { } ads)
                foreach (var call in ads.log) writer.WriteStringValue(call);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }));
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

    /// <summary>The screen pixel centre of the shown advert's close control; false when no advert is on screen.</summary>
    public bool TryGetCloseControlCentre(out Vector2 centre)
    {
        centre = default;
        if (ShownInterstitial?.Card is not { } card) return false;
        World.Ui.Layout();
        centre = card.CloseControlRect.Centre;
        return true;
    }

    internal void Record(string call) => log.Add(call);

    internal Sprite? SpriteNamed(string name) => sprites.GetValueOrDefault(name);

    // In turn, so every match end shows the next one.
    internal HouseInterstitialAd NextInterstitialAd() => Settings.Interstitials[interstitialsShown++ % Settings.Interstitials.Count];

    internal string NextBannerMessage() => Settings.Banners[bannersCreated++ % Settings.Banners.Count];

    internal void OnScreen(Interstitial ad) => onScreen.Add(ad);

    internal void OffScreen(Interstitial ad) => onScreen.Remove(ad);
}
