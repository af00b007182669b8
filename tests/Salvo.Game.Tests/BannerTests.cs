// The run-long banner controller over the real menu scene: the orientation rule, the one-controller rule, closing it.
using Salvo.Ads;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// The tests open a scene through AdsHarness, change the screen size or the scene, and compare the
/// harness log of SDK commands with a full expected sequence, so an extra, missing or reordered
/// command fails. The controller reacts during frames, which is why a Resize is followed by Frames
/// before the log is read. Screen coordinates have y growing downwards.
/// </summary>
public class BannerTests
{
    /// <summary>
    /// These constants must equal the log lines character for character, including the unit and app
    /// names of the harness settings.
    /// </summary>
    private const string Create = "banner.create house-banner";
    private const string Load = "banner.load";
    private const string Destroy = "banner.destroy";
    private const string Init = "initialize house-app";

    [Fact]
    public void In_portrait_the_start_creates_and_loads_a_full_width_strip_at_the_bottom()
    {
        using var menu = AdsHarness.Open(AdsHarness.Menu, AdLoadMode.Instant);
        Assert.Equal([Init, Create, Load], menu.Log);
        var banner = menu.Controller<ReklamScBanner>();
        Assert.True(banner.Object.SurvivesLoads);
        Assert.True(banner.reklamObjesi!.IsLoaded);

        var strip = Strip(menu);
        Assert.True(strip.GetComponent<Panel>()!.IsShown);
        // The layout is run by hand so that ScreenRect is up to date before it is read.
        menu.World.Ui.Layout();
        // The strip is 58 high at the bottom of a 540 by 960 screen, so its top edge is at 960 -
        // 58 = 902.
        Assert.Equal(new PixelRect(0, 960 - 58, 540, 58), strip.GetComponent<UiRect>()!.ScreenRect);
    }

    [Theory]
    [InlineData(AdLoadMode.Normal, 1.0, false)]
    [InlineData(AdLoadMode.Normal, 1.6, true)]
    [InlineData(AdLoadMode.Instant, 0.0, true)]
    [InlineData(AdLoadMode.Never, 10.0, false)]
    [InlineData(AdLoadMode.Fail, 10.0, false)]
    public void The_strip_is_on_screen_once_the_banner_has_loaded(AdLoadMode mode, double after, bool shown)
    {
        using var menu = AdsHarness.Open(AdsHarness.Menu, mode);
        menu.Wait(after);
        Assert.Equal(shown, Strip(menu).GetComponent<Panel>()!.IsShown);
        // The log is the same for all load modes: a load that fails or never finishes is not tried
        // again within the wait of 10.
        Assert.Equal([Init, Create, Load], menu.Log);
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(700, 700)]
    public void Launched_in_landscape_or_square_it_creates_without_loading_and_the_first_portrait_frame_loads_that_one(int width, int height)
    {
        using var menu = AdsHarness.Open(AdsHarness.Menu, AdLoadMode.Instant, width, height);
        // Thirty frames show that waiting in landscape neither loads the banner nor creates
        // another. A 700 by 700 screen counts as not portrait.
        menu.Frames(30);
        Assert.Equal([Init, Create], menu.Log);
        // Strip throws when the object is missing, so this also proves that the strip exists while
        // hidden.
        Assert.False(Strip(menu).GetComponent<Panel>()!.IsShown);
        var created = menu.Controller<ReklamScBanner>().reklamObjesi;

        menu.Resize(540, 960);
        menu.Frames(1);
        Assert.Equal([Init, Create, Load], menu.Log);
        // Portrait has to load the banner made at launch, not a replacement; the log alone shows
        // one Create, and this ties it to the object.
        Assert.Same(created, menu.Controller<ReklamScBanner>().reklamObjesi);
        Assert.True(Strip(menu).GetComponent<Panel>()!.IsShown);
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(700, 700)]
    public void Turning_away_from_portrait_destroys_it_and_turning_back_brings_a_new_one(int width, int height)
    {
        using var menu = AdsHarness.Open(AdsHarness.Menu, AdLoadMode.Instant);
        var first = menu.Controller<ReklamScBanner>().reklamObjesi!;

        menu.Resize(width, height);
        menu.Frames(1);
        Assert.Equal([Init, Create, Load, Destroy], menu.Log);
        Assert.True(first.IsDestroyed);
        Assert.Null(menu.World.FindObject("HouseBanner"));
        menu.Frames(20);
        // The destroy happens once, on the first frame after the turn; twenty more frames away
        // from portrait add no command.
        Assert.Equal(4, menu.Log.Count);

        menu.Resize(540, 960);
        menu.Frames(1);
        Assert.Equal([Init, Create, Load, Destroy, Create, Load], menu.Log);
        var second = menu.Controller<ReklamScBanner>().reklamObjesi!;
        Assert.NotSame(first, second);
        Assert.True(second.IsLoaded);
        menu.Frames(20);
        // The new banner is likewise created and loaded once, not on each portrait frame.
        Assert.Equal(6, menu.Log.Count);
    }

    [Fact]
    public void A_reloaded_menu_brings_a_second_controller_that_removes_itself_and_leaves_the_banner_alone()
    {
        using var menu = AdsHarness.Open(AdsHarness.Menu, AdLoadMode.Instant);
        var survivor = menu.Controller<ReklamScBanner>();
        var banner = survivor.reklamObjesi!;

        // Through the real controls: play (once the intro shows the buttons), then back to the menu.
        menu.Wait(6);
        menu.Press("Canvas/ButtonPanel/PlayButton");
        menu.Frames(1);
        Assert.Equal(AdsHarness.Match, menu.World.CurrentSceneName);
        menu.Press("Canvas/Controls/MenuButton");
        // By the end of these two frames both the scene change and the second controller's removal
        // must be done.
        menu.Frames(2);
        Assert.Equal(AdsHarness.Menu, menu.World.CurrentSceneName);

        // Objects without the component yield null, which OfType drops, so the list holds just the
        // controllers that are left.
        var controllers = menu.World.EnumerateObjects().Select(o => o.GetComponent<ReklamScBanner>()).OfType<ReklamScBanner>().ToList();
        Assert.Same(survivor, Assert.Single(controllers));
        Assert.Same(banner, survivor.reklamObjesi);
        Assert.True(banner.IsLoaded);
        // Only banner commands are compared, since the log also holds others such as the
        // initialize line. A Destroy here would mean the second controller took the shared banner
        // down with it.
        Assert.Equal([Create, Load], menu.Log.Where(c => c.StartsWith("banner.", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_strip_draws_above_the_scene_it_outlives()
    {
        using var menu = AdsHarness.Open(AdsHarness.Menu, AdLoadMode.Instant);
        menu.World.LoadScene(AdsHarness.Match);
        menu.Frames(3);
        // Roots without a UiRect are skipped, as they are not part of the interface. The last one
        // in draw order lies on top.
        var lastUi = menu.World.Ui.RootsInDrawOrder().Last(r => r.GetComponent<UiRect>() is not null);
        Assert.Equal("HouseBanner", lastUi.Name);
        Assert.True(lastUi.GetComponent<Panel>()!.IsShown);
    }

    [Fact]
    public void A_shown_interstitial_stays_above_the_strip_even_a_new_one_and_the_order_then_settles()
    {
        using var menu = AdsHarness.Open(AdsHarness.Menu, AdLoadMode.Instant);
        menu.World.LoadScene(AdsHarness.Match);
        menu.Frames(2);
        menu.Controller<ReklamSc>().ReklamZamani();
        // Turning away and back destroys the banner and creates a new one while the interstitial
        // is up. The strip is then the younger object, and creation order alone would put it on
        // top.
        menu.Resize(960, 540);
        menu.Frames(1);
        menu.Resize(540, 960);
        menu.Frames(3);

        var ui = menu.World.Ui.RootsInDrawOrder().Where(r => r.GetComponent<UiRect>() is not null).Select(r => r.Name).ToArray();
        Assert.Equal(["HouseBanner", "HouseInterstitial"], ui[^2..]);
        // The copy keeps the order as it is now. Ten frames later the roots must still be in that
        // order, so strip and interstitial may not keep swapping places.
        var roots = menu.World.Roots.ToList();
        menu.Frames(10);
        Assert.Equal(roots, menu.World.Roots);
    }

    [Fact]
    public void ReklamKapat_in_portrait_removes_it_until_the_screen_turns_to_landscape_and_back()
    {
        using var menu = AdsHarness.Open(AdsHarness.Menu, AdLoadMode.Instant);
        var banner = menu.Controller<ReklamScBanner>();
        banner.ReklamKapat();
        // The second call must do nothing: the log below holds a single Destroy.
        banner.ReklamKapat();
        // Staying in portrait does not bring the banner back after a close; the turn to landscape
        // further down is what allows a new one.
        menu.Frames(20);
        Assert.Equal([Init, Create, Load, Destroy], menu.Log);
        Assert.Null(menu.World.FindObject("HouseBanner"));

        // Already destroyed: the landscape frame only clears the flag.
        menu.Resize(960, 540);
        menu.Frames(5);
        Assert.Equal(4, menu.Log.Count);

        menu.Resize(540, 960);
        menu.Frames(1);
        Assert.Equal([Init, Create, Load, Destroy, Create, Load], menu.Log);
    }

    [Fact]
    public void ReklamKapat_before_the_first_load_leaves_portrait_to_bring_a_new_banner()
    {
        using var menu = AdsHarness.Open(AdsHarness.Menu, AdLoadMode.Instant, 960, 540);
        menu.Controller<ReklamScBanner>().ReklamKapat();
        menu.Resize(540, 960);
        menu.Frames(1);
        // Here the closed banner had been created but never loaded, and the first portrait frame
        // brings a new one at once. After a loaded banner is closed in portrait, a landscape frame
        // has to come in between.
        Assert.Equal([Init, Create, Destroy, Create, Load], menu.Log);
    }

    [Theory]
    [InlineData(540, 960, 0)]
    [InlineData(540, 960, 3)]
    [InlineData(1080, 1920, 3)]
    [InlineData(600, 800, 3)]
    [InlineData(720, 1600, 0)]
    public void In_portrait_the_strip_covers_no_control_and_no_tile_of_the_match(int width, int height, int level)
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Instant, width, height, level);
        var sdk = match.Ads;
        // The match scene is opened directly, without passing through the menu, so the strip is
        // made straight from the SDK.
        sdk.CreateBanner(sdk.Settings.BannerUnit, BannerSize.AdaptiveFullWidth, BannerPosition.Bottom).Load(new AdRequest());
        match.World.Ui.Layout();
        var strip = Strip(match).GetComponent<UiRect>()!.ScreenRect;

        // The strip's own controls are left out, since they lie inside the strip and would fail
        // the check.
        foreach (var control in match.World.EnumerateObjects().Where(o => o.GetComponent<UiControl>() is not null && !o.Path.StartsWith("HouseBanner", StringComparison.Ordinal)))
        {
            var rect = control.GetComponent<UiRect>()!.ScreenRect;
            // Y is the top edge and grows downwards, so Y + Height is the lowest point of the
            // control and may at most touch the strip.
            Assert.True(rect.Y + rect.Height <= strip.Y, $"{control.Path} reaches {rect.Y + rect.Height}, the strip starts at {strip.Y}");
        }
        var camera = match.World.MainCamera!;
        foreach (var tile in match.Fields.tiles)
        {
            // A tile reaches half a unit below its centre. World y grows upwards, so the half is
            // subtracted before the point is projected to the screen.
            var bottom = camera.WorldToScreen(tile.Position - new System.Numerics.Vector3(0, 0.5f, 0), match.World.Screen).Y;
            Assert.True(bottom <= strip.Y, $"tile {tile.Name} reaches {bottom}, the strip starts at {strip.Y}");
        }
    }

    /// <summary>
    /// A missing strip throws here, so tests that expect it to be gone use FindObject with
    /// Assert.Null instead.
    /// </summary>
    private static SceneObject Strip(AdsHarness harness) =>
        harness.World.FindObject("HouseBanner") ?? throw new InvalidOperationException("no banner strip");
}
