// The match scene's interstitial advert: requested when the scene starts, shown at a match's end once loaded.
using System.Collections;
using Salvo.Ads;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Keeps an interstitial requested, shows it on request once loaded, and renews it when the player closes it.</summary>
public sealed class ReklamSc : Controller
{
    private Interstitial? reklamObjesi;

    protected override void Start()
    {
        // A world without the advertising service (a bare test world) plays on without adverts.
        if (World.TryGetService<HouseAds>() is not { } ads) return;
        ads.Initialize(ads.Settings.ApplicationId);
        YeniReklamAl(null, null);
    }

    /// <summary>Shows the held advert as soon as it has loaded.</summary>
    public void ReklamZamani() => StartRoutine(ReklamiGoster());

    /// <summary>Destroys the held advert; the reference stays.</summary>
    public void ReklamKapat() => reklamObjesi?.Destroy();

    /// <summary>Destroys the held advert and loads the match scene, two seconds from now.</summary>
    public void OynamayaGit() => StartRoutine(OyunSayfasinaGit(2f));

    // Also the handler of the held advert's close: a closed advert is replaced at once, ready for the next match end.
    private void YeniReklamAl(object? sender, EventArgs? e)
    {
        if (World.TryGetService<HouseAds>() is not { } ads) return;
        reklamObjesi?.Destroy();
        reklamObjesi = ads.CreateInterstitial(ads.Settings.InterstitialUnit);
        reklamObjesi.Closed += YeniReklamAl;
        reklamObjesi.Load(new AdRequest());
    }

    private IEnumerator ReklamiGoster()
    {
        // The held advert is read afresh every frame: a close in between replaces it. The load's end wakes the frame.
        if (!HeldIsReady()) yield return new WaitUntil(HeldIsReady);
        reklamObjesi?.Show();
    }

    private bool HeldIsReady() => reklamObjesi is null || reklamObjesi.IsLoaded;

    private IEnumerator OyunSayfasinaGit(float zaman)
    {
        yield return new WaitSeconds(zaman);
        reklamObjesi?.Destroy();
        World.LoadScene(GameNames.MatchScene);
    }
}
