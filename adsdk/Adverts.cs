// Advert handles the game holds: a request, the shared load life, the interstitial and the banner.
namespace Salvo.Ads;

/// <summary>How house adverts load: after a short delay of world time, at once, never, or not at all.</summary>
public enum AdLoadMode
{
    /// <summary>Loaded <see cref="HouseAds.NormalLoadSeconds"/> of world time after the load call.</summary>
    Normal,

    /// <summary>Loaded within the load call.</summary>
    Instant,

    /// <summary>A load that never finishes.</summary>
    Never,

    /// <summary>A load that fails at once; nothing retries it.</summary>
    Fail,
}

/// <summary>Where an advert is in its life.</summary>
public enum AdState
{
    /// <summary>Created, no load asked for yet.</summary>
    Created,

    /// <summary>A load is under way.</summary>
    Loading,

    /// <summary>Loaded and ready: a banner is on screen, an interstitial can be shown.</summary>
    Loaded,

    /// <summary>The load failed.</summary>
    Failed,

    /// <summary>An interstitial on screen.</summary>
    Showing,

    /// <summary>An interstitial the player has closed.</summary>
    Closed,

    /// <summary>Destroyed; nothing it does has an effect any more.</summary>
    Destroyed,
}

/// <summary>What a load asks for. House adverts take no targeting, so every request is empty.</summary>
public sealed class AdRequest
{
    /// <summary>An empty request.</summary>
    public AdRequest() { }
}

/// <summary>A banner's size.</summary>
public enum BannerSize
{
    /// <summary>As wide as the screen, as tall as the screen's scale makes a banner.</summary>
    AdaptiveFullWidth,
}

/// <summary>The screen edge a banner sits on.</summary>
public enum BannerPosition
{
    /// <summary>Along the top edge.</summary>
    Top,

    /// <summary>Along the bottom edge.</summary>
    Bottom,
}

/// <summary>An advert created by the SDK: its unit, its state, load and destroy. Every call is logged.</summary>
public abstract class HouseAdvert
{
    // World time is a sum of frame steps; allow for its rounding.
    private const double Epsilon = 1e-6;
    private AdState state = AdState.Created;
    private double readyAt = double.PositiveInfinity;

    private protected HouseAdvert(HouseAds sdk, string unitId)
    {
        Sdk = sdk;
        UnitId = unitId;
    }

    /// <summary>The unit identifier the advert was created for.</summary>
    public string UnitId { get; }

    /// <summary>The advert's state as of the current world time.</summary>
    public AdState State
    {
        get
        {
            if (state == AdState.Loading && Sdk.Now + Epsilon >= readyAt) state = AdState.Loaded;
            return state;
        }
    }

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed => state == AdState.Destroyed;

    internal HouseAds Sdk { get; }

    /// <summary>The word of the log: "interstitial" or "banner".</summary>
    private protected abstract string Kind { get; }

    /// <summary>Starts loading the advert; the SDK's mode decides when, or whether, it is loaded.</summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Sdk.Record($"{Kind}.load");
        // A loaded or shown advert keeps what it has; a destroyed one stays destroyed.
        if (State is not (AdState.Created or AdState.Failed or AdState.Closed)) return;
        switch (Sdk.Mode)
        {
            case AdLoadMode.Instant:
                state = AdState.Loaded;
                break;
            case AdLoadMode.Fail:
                state = AdState.Failed;
                break;
            case AdLoadMode.Never:
                state = AdState.Loading;
                readyAt = double.PositiveInfinity;
                break;
            default:
                state = AdState.Loading;
                readyAt = Sdk.Now + HouseAds.NormalLoadSeconds;
                // Nothing else moves when it is done: a host sleeping through a still screen is woken for it.
                Sdk.World.WakeAt(readyAt);
                break;
        }
        LoadAsked();
    }

    /// <summary>Destroys the advert and takes it off the screen.</summary>
    public void Destroy()
    {
        Sdk.Record($"{Kind}.destroy");
        if (state == AdState.Destroyed) return;
        state = AdState.Destroyed;
        RemoveView();
    }

    private protected void SetState(AdState next) => state = next;

    private protected abstract void RemoveView();

    private protected virtual void LoadAsked() { }

    /// <summary>E.g. "interstitial house-interstitial: loaded", as the inspector dump shows a held advert.</summary>
    public override string ToString() => $"{Kind} {UnitId}: {State.ToString().ToLowerInvariant()}";
}

/// <summary>A full-screen advert shown on request once loaded; the player closes it.</summary>
public sealed class Interstitial : HouseAdvert
{
    private InterstitialCard? card;

    internal Interstitial(HouseAds sdk, string unitId) : base(sdk, unitId) { }

    /// <summary>Raised when the player closes the shown advert.</summary>
    public event EventHandler? Closed;

    /// <summary>True while loaded and not shown yet. Not logged.</summary>
    public bool IsLoaded => State == AdState.Loaded;

    private protected override string Kind => "interstitial";

    /// <summary>The close control of the advert while it is on screen.</summary>
    internal InterstitialCard? Card => card;

    /// <summary>Puts the loaded advert on screen over everything; does nothing unless loaded.</summary>
    public void Show()
    {
        Sdk.Record("interstitial.show");
        if (!IsLoaded) return;
        SetState(AdState.Showing);
        card = InterstitialCard.Build(Sdk, this, Sdk.NextInterstitialAd());
        Sdk.OnScreen(this);
    }

    /// <summary>The player's close: the advert leaves the screen, the log says so, then the event is raised.</summary>
    internal void CloseByPlayer()
    {
        if (State != AdState.Showing) return;
        RemoveView();
        SetState(AdState.Closed);
        Sdk.Record("interstitial.closed");
        Closed?.Invoke(this, EventArgs.Empty);
    }

    private protected override void RemoveView()
    {
        if (card is null) return;
        card.Remove();
        card = null;
        Sdk.OffScreen(this);
    }
}

/// <summary>A strip along a screen edge, on screen while loaded, until destroyed.</summary>
public sealed class Banner : HouseAdvert
{
    private BannerStrip? strip;

    internal Banner(HouseAds sdk, string unitId, BannerSize size, BannerPosition position) : base(sdk, unitId)
    {
        Size = size;
        Position = position;
        strip = BannerStrip.Build(sdk, this, sdk.NextBannerMessage());
    }

    /// <summary>The size asked for at creation.</summary>
    public BannerSize Size { get; }

    /// <summary>The edge asked for at creation.</summary>
    public BannerPosition Position { get; }

    /// <summary>True while loaded and not destroyed, that is while it is on screen. Not logged.</summary>
    public bool IsLoaded => State == AdState.Loaded;

    private protected override string Kind => "banner";

    // An instant load shows the strip in the frame of the call, not one later.
    private protected override void LoadAsked() => strip?.Follow();

    private protected override void RemoveView()
    {
        strip?.Remove();
        strip = null;
    }
}
