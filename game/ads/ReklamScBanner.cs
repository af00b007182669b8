// The banner advert: one controller for the whole run, a banner at the bottom while the screen is in portrait.
using Salvo.Ads;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Keeps a banner at the bottom of a portrait screen and removes it in landscape; the first one created in a world survives every load.</summary>
public sealed class ReklamScBanner : Controller
{
    /// <summary>The banner held, none until the start.</summary>
    public Banner? reklamObjesi;

    private bool reklamVar;

    protected override void Awake() => InstantiateController();

    protected override void Start()
    {
        if (World.TryGetService<HouseAds>() is not { } ads) return;
        ads.Initialize(ads.Settings.ApplicationId);
        if (reklamObjesi is { IsDestroyed: false }) reklamObjesi.Destroy();
        reklamObjesi = NewBanner(ads);
        var request = new AdRequest();
        if (World.Screen.Width < World.Screen.Height)
        {
            reklamObjesi.Load(request);
            reklamVar = true;
        }
    }

    // The orientation rule; the screen is read afresh for each test.
    protected override void Update()
    {
        if (reklamObjesi is null) return;
        if (World.Screen.Width >= World.Screen.Height && reklamVar)
        {
            if (!reklamObjesi.IsDestroyed) reklamObjesi.Destroy();
            reklamVar = false;
        }
        if (World.Screen.Width < World.Screen.Height && !reklamVar)
        {
            // A destroyed banner is never loaded again: a new one takes its place.
            if (reklamObjesi.IsDestroyed) reklamObjesi = NewBanner(World.GetService<HouseAds>());
            reklamObjesi.Load(new AdRequest());
            reklamVar = true;
        }
    }

    /// <summary>Destroys the held banner until the screen has turned to landscape and back.</summary>
    public void ReklamKapat()
    {
        if (reklamObjesi is { IsDestroyed: false }) reklamObjesi.Destroy();
    }

    private void InstantiateController()
    {
        // The survivor is the world's own: other worlds in the process keep theirs.
        var first = World.FindController<ReklamScBanner>();
        if (first == this) World.KeepAcrossLoads(Object);
        else World.Destroy(Object);
    }

    private static Banner NewBanner(HouseAds ads) =>
        ads.CreateBanner(ads.Settings.BannerUnit, BannerSize.AdaptiveFullWidth, BannerPosition.Bottom);
}
