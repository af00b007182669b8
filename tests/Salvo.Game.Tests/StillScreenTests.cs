// The real scenes over the live frame loop on a test clock: each screen goes still once what moves on it is over,
// and the loop then sleeps until input or a timed change instead of running frames.
using System.Text;
using System.Text.RegularExpressions;
using Salvo.Ads;
using Salvo.Engine;
using Salvo.Engine.Tests;

namespace Salvo.Game.Tests;

public sealed partial class StillScreenTests
{
    [Fact]
    public void The_menu_sleeps_for_good_once_its_intro_has_played()
    {
        using var menu = AdsHarness.Open(AdsHarness.Menu, AdLoadMode.Normal, runFirstFrame: false);
        var platform = Run(menu.World);

        Assert.True(platform.SleptForever);
        var intro = menu.Controller<AnaEkranSc>();
        Assert.All(new[] { intro.panelUst, intro.panelOrta, intro.panelAlt, intro.image1 }, p => Assert.True(p!.IsShown));
        // The background's ten-second tween is the last thing that moves: a frame or two after it, the loop sleeps.
        Assert.InRange(platform.Frames[^1].Time, 10, 10.1);
        Assert.Equal([double.PositiveInfinity], platform.Sleeps);
    }

    [Fact]
    public void A_match_sleeps_until_its_advert_has_loaded_then_for_good()
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Normal, runFirstFrame: false);
        var platform = Run(match.World);

        Assert.True(platform.SleptForever);
        Assert.Equal(2, platform.Sleeps.Count);
        var loaded = platform.Frames.First(f => f.Time >= HouseAds.NormalLoadSeconds - 1e-6);
        Assert.Equal(platform.Sleeps[0], loaded.Began);
        Assert.InRange(loaded.Time - HouseAds.NormalLoadSeconds, -1e-6, 1e-6);
        Assert.Contains(": loaded", Held(match));
    }

    [Fact]
    public void An_advert_asked_for_while_loading_shows_in_the_frame_its_load_ends()
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Normal, runFirstFrame: false);
        var platform = new ClockedPlatform { Look = Look };
        platform.At(0.25, _ => match.Controller<ReklamSc>().ReklamZamani());
        Run(match.World, platform);

        Assert.NotNull(match.Ads.ShownInterstitial);
        var shown = platform.Frames.First(f => f.Time >= HouseAds.NormalLoadSeconds - 1e-6);
        Assert.True(shown.Shown);
        Assert.InRange(shown.Time - HouseAds.NormalLoadSeconds, -1e-6, 1e-6);
        // Between the request and the load the loop slept: the request's frame, no frames at the refresh pace.
        Assert.InRange(platform.Frames.Count(f => f.Time > 0.2 && f.Time < HouseAds.NormalLoadSeconds - 1e-6), 1, 2);
    }

    [Fact]
    public void An_ended_match_whose_advert_never_loads_goes_still_once_its_effects_are_over()
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Never, runFirstFrame: false);
        var platform = new ClockedPlatform { Look = Look };
        platform.At(0.5, i => Click(i, match.CentreOf("Canvas/Controls/ModeButton")));
        platform.At(1, i => Click(i, match.ScreenPointOf(match.Water)));
        Run(match.World, platform);

        Assert.True(match.Fields.matchOver);
        Assert.True(platform.SleptForever);
        // The loss shows its flame for five seconds and its fireworks from the third to the sixth; then nothing moves
        // while the advert is still waited for.
        Assert.InRange(platform.Frames[^1].Time, 1 + 6, 1 + 6.1);
        Assert.DoesNotContain("interstitial.show", match.Log);
    }

    private static void Click(PlatformInput input, System.Numerics.Vector2 at)
    {
        input.PointerButton(at.X, at.Y, true);
        input.PointerButton(at.X, at.Y, false);
    }

    private static string Held(AdsHarness match) =>
        Encoding.UTF8.GetString(InspectorDump.ToBytes(match.World)).Split('\n').First(l => l.Contains("interstitial house-interstitial"));

    private static ClockedPlatform Run(World world, ClockedPlatform? platform = null)
    {
        platform ??= new ClockedPlatform { Look = Look };
        platform.Attach(world);
        using var driver = new FrameDriver(world, platform);
        driver.RunInteractive();
        return platform;
    }

    // The whole inspector dump but the frame count, the time and the frame the mouse last rested on a tile: what
    // a still world keeps the same.
    private static string Look(World world) => FrameNumbers().Replace(Encoding.UTF8.GetString(InspectorDump.ToBytes(world)), "");

    [GeneratedRegex("\"(frame|time|hoveredFrame)\": [0-9.]+")]
    private static partial Regex FrameNumbers();
}
