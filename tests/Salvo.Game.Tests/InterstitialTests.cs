// The match scene's interstitial over the real scene: its requests, when it shows, closing it, and what it blocks.
using System.Text.Json;
using Salvo.Ads;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// Opens the match scene through AdsHarness with a load mode that settles when, or whether, the
/// advert loads, drives it with frames, taps and presses, and compares the advert calls with an
/// expected log. The log runs on across scene reloads, so a test that reloads expects the start
/// sequence twice. Tests about showing call ReklamZamani on ReklamSc themselves, while the loss and
/// win tests let the end of the match ask for the advert. The order of log entries matters as much
/// as their presence.
/// </summary>
public class InterstitialTests
{
    /// <summary>
    /// The entries one opening of the match scene adds to the log. The tests spread it into their
    /// expected logs, so a change in the start sequence shows up in all of those at once.
    /// </summary>
    private static readonly string[] MatchStart = ["initialize house-app", "interstitial.create house-interstitial", "interstitial.load"];

    [Theory]
    [InlineData(AdLoadMode.Normal)]
    [InlineData(AdLoadMode.Instant)]
    [InlineData(AdLoadMode.Never)]
    [InlineData(AdLoadMode.Fail)]
    public void The_match_start_initialises_and_requests_one_advert_whatever_the_load_does(AdLoadMode mode)
    {
        using var match = AdsHarness.Open(AdsHarness.Match, mode);
        // The wait gives a load time to end. Neither a finished nor a failed load adds a log
        // entry, and a loaded advert stays hidden until it is asked for, so the four modes end
        // with the same log.
        match.Wait(3);
        Assert.Equal(MatchStart, match.Log);
        Assert.Null(match.Ads.ShownInterstitial);
    }

    [Fact]
    public void Asked_while_loaded_it_shows_within_the_call()
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Instant);
        // The frame number is taken before the call and compared after it: equal numbers prove the
        // advert appeared inside ReklamZamani and not in a later frame.
        var frame = match.World.Frame;
        match.Controller<ReklamSc>().ReklamZamani();
        Assert.Equal([.. MatchStart, "interstitial.show"], match.Log);
        Assert.Equal(frame, match.World.Frame);
        Assert.NotNull(match.Ads.ShownInterstitial);
        Assert.NotNull(match.World.FindObject("HouseInterstitial/Card/Close"));
    }

    [Fact]
    public void Asked_while_loading_it_shows_in_the_first_frame_that_reports_loaded()
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Normal);
        var requestedAt = match.World.Time;
        match.Controller<ReklamSc>().ReklamZamani();
        // Nothing has loaded yet, so the call can only leave a request waiting; the later show
        // comes without a second call.
        Assert.Equal(0, match.Count("interstitial.show"));

        var shownAt = match.RunUntilLogged("interstitial.show", 3);
        var loadedAfter = shownAt - requestedAt;
        // A finished load is noticed on a frame boundary, so the show may trail the load time by
        // part of a 1/60 s frame. The upper bound sits just under one whole frame, so a show that
        // comes a frame late fails; the 1e-6 absorbs rounding.
        Assert.InRange(loadedAfter, HouseAds.NormalLoadSeconds - 1e-6, HouseAds.NormalLoadSeconds + 1 / 60.0 - 1e-6);
        Assert.Equal([.. MatchStart, "interstitial.show"], match.Log);
    }

    [Theory]
    [InlineData(AdLoadMode.Never)]
    [InlineData(AdLoadMode.Fail)]
    public void An_advert_that_never_loads_is_never_shown_and_the_match_goes_on(AdLoadMode mode)
    {
        using var match = AdsHarness.Open(AdsHarness.Match, mode);
        // Flag mode plus a tap on water is a wrong declaration, which loses the match and so asks
        // for the advert two seconds later. The ten-second wait runs well past that request.
        match.PressMode();
        match.Tap(match.Water);
        match.Wait(10);
        Assert.Equal(MatchStart, match.Log);
        Assert.Null(match.Ads.ShownInterstitial);
        Assert.False(match.Ads.TryGetCloseControlCentre(out _));

        // The loss panel is gone and the controls answer: a new game reloads the scene, which requests again.
        var before = match.Fields;
        match.Press("Canvas/Controls/NewGameButton");
        match.Frames(1);
        Assert.NotSame(before, match.Fields);
        Assert.Equal([.. MatchStart, .. MatchStart], match.Log);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(600, 640)]
    [InlineData(2560, 1080)]
    [InlineData(360, 800)]
    public void The_card_fits_the_screen_with_its_close_control_on_it(int width, int height)
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Instant, width, height);
        match.Controller<ReklamSc>().ReklamZamani();
        // No frame runs between the show and the reading of the rectangles, so the layout is run
        // by hand to place the new card.
        match.World.Ui.Layout();
        var card = match.World.FindObject("HouseInterstitial/Card")!.GetComponent<UiRect>()!.ScreenRect;
        // X is the left edge, so subtracting the card's width keeps the right edge on screen too:
        // a card 400 wide on a 540 screen may have X from 0 to 140. A card wider than the screen
        // makes the upper bound negative and fails.
        Assert.InRange(card.X, 0, width - card.Width);
        Assert.InRange(card.Y, 0, height - card.Height);
        Assert.True(match.Ads.TryGetCloseControlCentre(out var close));
        Assert.True(card.Contains(close), $"the close control at {close} lies off the card {card}");
    }

    [Fact]
    public void Closing_it_logs_the_close_and_requests_the_next_advert_at_once()
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Instant);
        var ads = match.Controller<ReklamSc>();
        ads.ReklamZamani();
        match.CloseAd();

        // The closed advert is destroyed before its successor is created, and the load follows
        // within the same close, with no frame in between.
        Assert.Equal([.. MatchStart, "interstitial.show", "interstitial.closed", "interstitial.destroy", "interstitial.create house-interstitial", "interstitial.load"], match.Log);
        Assert.Null(match.Ads.ShownInterstitial);
        Assert.Null(match.World.FindObject("HouseInterstitial"));

        // The new one loaded within the close, so the next request shows it at once.
        ads.ReklamZamani();
        Assert.Equal("interstitial.show", match.Log[^1]);
        Assert.NotNull(match.Ads.ShownInterstitial);
    }

    [Fact]
    public void The_scripts_close_ad_clicks_the_close_control_and_the_dump_lists_every_call()
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Instant);
        match.Controller<ReklamSc>().ReklamZamani();
        match.RunScript("close-ad");
        Assert.Equal(1, match.Count("interstitial.closed"));
        Assert.Null(match.Ads.ShownInterstitial);

        var dump = JsonDocument.Parse(InspectorDump.ToBytes(match.World)).RootElement;
        var sections = dump.EnumerateObject().Select(p => p.Name).ToList();
        // Pins the order of the dump's sections: the adverts come directly after the objects.
        Assert.Equal("ads", sections[sections.IndexOf("objects") + 1]);
        Assert.Equal(match.Log, dump.GetProperty("ads").GetProperty("log").EnumerateArray().Select(e => e.GetString()));

        // The first close left a loaded but unshown advert, so there is nothing to close. The
        // one-frame command puts close-ad on the second line, which proves the error names the
        // failing line.
        var error = Assert.Throws<ScriptException>(() => match.RunScript("frames 1\nclose-ad"));
        Assert.Equal("script.txt:2: close-ad: no advert on screen", error.Message);
    }

    [Fact]
    public void A_world_without_adverts_dumps_an_empty_log_and_has_none_to_close()
    {
        using var match = MatchHarness.Start(0);
        Assert.Equal("{\"log\":[]}", JsonSerializer.Serialize(JsonDocument.Parse(InspectorDump.ToBytes(match.World)).RootElement.GetProperty("ads")));
        // This error comes from parsing alone, before any command runs, unlike the missing advert,
        // which is found only when the script runs.
        var error = Assert.Throws<ScriptException>(() => Script.Parse("script.txt", "close-ad now", match.World.Automation));
        Assert.Equal("script.txt:1: close-ad takes no arguments", error.Message);
    }

    [Fact]
    public void Its_own_button_closes_it_too()
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Instant);
        match.Controller<ReklamSc>().ReklamZamani();
        match.Press("HouseInterstitial/Card/Action");
        Assert.Equal(1, match.Count("interstitial.closed"));
        Assert.Null(match.Ads.ShownInterstitial);
    }

    [Fact]
    public void A_shown_advert_keeps_taps_off_the_board_and_the_controls()
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Instant);
        match.Controller<ReklamSc>().ReklamZamani();
        var tile = match.Fields.tiles[0];

        // Both inputs must be swallowed: the tile stays unrevealed with no press recorded, and
        // durum stays 0 where a mode press would have changed it. The same tap after the close
        // does reveal the tile, so the advert was what blocked it.
        match.Tap(tile);
        match.PressMode();
        Assert.False(match.Stats(tile).tileRevealed);
        Assert.Empty(match.Fields.basim);
        Assert.Equal(0, match.Fields.durum);

        match.CloseAd();
        match.Tap(tile);
        Assert.True(match.Stats(tile).tileRevealed);
    }

    [Fact]
    public void A_loss_asks_for_it_two_seconds_after_the_wrong_declaration_and_only_once()
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Instant);
        match.PressMode();
        match.Tap(match.Water);
        var declaredAt = match.World.Time;

        var shownAt = match.RunUntilLogged("interstitial.show", 5);
        Assert.InRange(shownAt - declaredAt, 2 - 1e-6, 2 + 1e-6);
        // The ships are already revealed when the advert covers the board.
        Assert.All(match.Ships, ship => Assert.True(match.Stats(ship).tileRevealed));
        AssertOneRequest(match);
    }

    [Fact]
    public void A_win_asks_for_it_three_seconds_after_the_last_declaration_and_only_once()
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Instant);
        match.PressMode();
        // ToList fixes the ships before the first tap, so declaring one cannot disturb the loop.
        foreach (var ship in match.Ships.ToList()) match.Tap(ship);
        Assert.Equal(3, match.Fields.durum);
        var wonAt = match.World.Time;

        var shownAt = match.RunUntilLogged("interstitial.show", 5);
        Assert.InRange(shownAt - wonAt, 3 - 1e-6, 3 + 1e-6);
        // The won state, 3, has been reset to 0 by the time the advert shows.
        Assert.Equal(0, match.Fields.durum);
        AssertOneRequest(match);
    }

    [Fact]
    public void OynamayaGit_destroys_the_advert_and_reloads_the_match_two_seconds_later()
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Instant);
        var first = match.Fields;
        match.Controller<ReklamSc>().OynamayaGit();
        // The waits of 1.9 and 0.2 seconds bracket the two-second delay. At 1.9 the log is still
        // unchanged, so the destroy comes with the reload and not with the call.
        match.Wait(1.9);
        Assert.Same(first, match.Fields);
        Assert.Equal(MatchStart, match.Log);

        match.Wait(0.2);
        Assert.NotSame(first, match.Fields);
        Assert.Equal([.. MatchStart, "interstitial.destroy", .. MatchStart], match.Log);
    }

    [Fact]
    public void Quitting_from_the_match_destroys_the_advert_first()
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Instant);
        match.Press("Canvas/Controls/QuitButton");
        Assert.True(match.World.QuitRequested);
        Assert.Equal([.. MatchStart, "interstitial.destroy"], match.Log);
    }

    [Fact]
    public void A_shown_advert_stays_above_a_scene_loaded_under_it()
    {
        using var match = AdsHarness.Open(AdsHarness.Match, AdLoadMode.Instant);
        match.Controller<ReklamSc>().ReklamZamani();
        // The scene is replaced while the advert is up, so the tile must be fetched afterwards,
        // from the new board.
        match.World.LoadScene(AdsHarness.Match);
        match.Frames(3);

        var tile = match.Fields.tiles[0];
        match.Tap(tile);
        Assert.False(match.Stats(tile).tileRevealed);
        // Roots without a UiRect are passed over, so this is the interface root drawn last, on top
        // of the others.
        var lastUi = match.World.Ui.RootsInDrawOrder().Last(r => r.GetComponent<UiRect>() is not null);
        Assert.Equal("HouseInterstitial", lastUi.Name);

        match.CloseAd();
        Assert.Equal(1, match.Count("interstitial.closed"));
        match.Tap(tile);
        Assert.True(match.Stats(tile).tileRevealed);
    }

    // Closing the shown advert brings a new, loaded one; a second request still waiting would show it.
    private static void AssertOneRequest(AdsHarness match)
    {
        // Needs an advert on screen and instant loading. Four seconds outlast both the two-second
        // loss delay and the three-second win delay, so a duplicate request would be made by now;
        // the wait after the close gives it the chance to show.
        match.Wait(4);
        match.CloseAd();
        match.Wait(4);
        Assert.Equal(1, match.Count("interstitial.show"));
        Assert.Null(match.Ads.ShownInterstitial);
    }
}
