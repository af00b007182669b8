// The menu's intro, level choice and navigation, the info screen's way back, and the match's ways out.
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// Drives the menu, info and match scenes through MatchHarness, counting time in frames, 60 to the
/// second. The intro hides the menu's panels until their times come, so tests that use the controls
/// first run 300 frames or skip it. The chosen level travels from the toggles into the settings
/// under GameNames.LevelKey when Play is pressed, and the match that opens shows the same level and
/// badge. Scene changes are checked one frame after the press that asks for them.
/// </summary>
public class FrontendTests
{
    /// <summary>
    /// Written out as a literal, like "Minesweeper" and "Scene1" below, so the tests check the
    /// scene names themselves.
    /// </summary>
    private const string Menu = "GirisSayfasi";

    [Fact]
    public void The_intro_shows_its_panels_in_turn_while_the_globe_grows()
    {
        using var menu = MatchHarness.Open(Menu);
        var screen = menu.World.FindController<AnaEkranSc>()!;
        Panel[] panels = { screen.panelUst!, screen.panelOrta!, screen.panelAlt!, screen.image1! };
        Assert.All(panels, p => Assert.False(p.IsShown));
        // The scene started in frame 1; each panel shows on the frame of its time.
        var due = new[] { 210, 240, 270, 300 };
        // Each round runs up to the due frame, where the panel must still be hidden, then one
        // frame more. The first is hidden at frame 210 and shown at 211: 3.5 s, or 210 frames,
        // after the start in frame 1. The next round then runs 240 - 211 = 29 frames.
        for (var i = 0; i < panels.Length; i++)
        {
            menu.Frames(due[i] - (int)menu.World.Frame);
            Assert.False(panels[i].IsShown, $"panel {i} early");
            menu.Frames(1);
            Assert.True(panels[i].IsShown, $"panel {i} late");
            Assert.All(panels.Skip(i + 1), p => Assert.False(p.IsShown));
        }
        // The globe outlasts the panels: at frame 301 it is still below its full size, and by
        // frame 601, ten seconds after the start, it must be exactly 40, not merely close to it.
        Assert.True(screen.dunyaArka!.Object.LocalScale.X < 40f);
        menu.Frames(601 - (int)menu.World.Frame);
        Assert.Equal(40f, screen.dunyaArka.Object.LocalScale.X);
    }

    // Skipped at 1 s by a key or by a click on the spot where Play will show: the next frame is the menu as the intro
    // leaves it, and the skip did nothing else (no level stored, no match opened); Play then works at once.
    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    public void A_key_or_a_click_skips_the_intro_and_does_nothing_else(string how)
    {
        using var menu = MatchHarness.Open(Menu);
        var screen = menu.World.FindController<AnaEkranSc>()!;
        menu.Frames(60 - (int)menu.World.Frame);
        // The spot is taken while Play is still hidden, and the same spot is clicked again at the
        // end, when it must open the match.
        var play = menu.CentreOf("Canvas/ButtonPanel/PlayButton");
        if (how == "key")
        {
            // Enter would play on the settled menu; during the intro it only skips.
            menu.World.Keyboard.Press(Key.Enter);
            menu.Frames(1);
        }
        else
        {
            // Press and release are sent apart to show that the skip waits for the release.
            menu.Press(play);
            Assert.False(screen.image1!.IsShown, "a press alone skips nothing");
            menu.Release(play);
        }
        Panel[] panels = { screen.panelUst!, screen.panelOrta!, screen.panelAlt!, screen.image1! };
        Assert.All(panels, p => Assert.True(p.IsShown));
        Assert.Equal(40f, screen.dunyaArka!.Object.LocalScale.X);
        // With no tween left running, nothing can pull the globe back to a smaller size after the
        // skip has set it to 40.
        Assert.Equal(0, menu.World.Tweens.Count);
        // A scene change takes effect within one frame, so a match opened by the skip would show
        // here.
        menu.Frames(1);
        Assert.Equal(Menu, menu.World.CurrentSceneName);
        Assert.Null(menu.World.Settings.GetInt(GameNames.LevelKey));
        // The intro's own timers still run out later and change nothing that shows.
        menu.Frames(601 - (int)menu.World.Frame);
        Assert.All(panels, p => Assert.True(p.IsShown));
        Assert.Equal(40f, screen.dunyaArka.Object.LocalScale.X);
        menu.Click(play);
        menu.Frames(1);
        Assert.Equal(GameNames.MatchScene, menu.World.CurrentSceneName);
    }

    /// <summary>
    /// No frames are run first, so the button panel is still hidden. Both the unchanged scene and
    /// the missing level show that Play's action did not run.
    /// </summary>
    [Fact]
    public void Controls_on_hidden_panels_cannot_be_pressed()
    {
        using var menu = MatchHarness.Open(Menu);
        menu.Press("Canvas/ButtonPanel/PlayButton");
        menu.Frames(1);
        Assert.Equal(Menu, menu.World.CurrentSceneName);
        Assert.Null(menu.World.Settings.GetInt(GameNames.LevelKey));
    }

    [Theory]
    [InlineData("Canvas/LevelPanel/EasyToggle", 0, "badge_easy")]
    [InlineData("Canvas/LevelPanel/MediumToggle", 1, "badge_medium")]
    [InlineData("Canvas/LevelPanel/Hard6Toggle", 2, "badge_hard6")]
    [InlineData("Canvas/LevelPanel/Hard10Toggle", 3, "badge_hard10")]
    public void Play_stores_the_chosen_level_and_opens_the_match(string toggle, int level, string badge)
    {
        using var menu = MatchHarness.Open(Menu);
        // This takes the intro past its last panel; pressed earlier, the toggle and Play would be
        // on hidden panels and do nothing.
        menu.Frames(300);
        menu.Press(toggle);
        // The badge follows the toggle at once, before Play is pressed and without another frame.
        Assert.Equal(badge, menu.World.FindController<AnaEkranSc>()!.image31!.Sprite!.Name);
        menu.Press("Canvas/ButtonPanel/PlayButton");
        menu.Frames(1);
        Assert.Equal("Minesweeper", menu.World.CurrentSceneName);
        Assert.Equal(level, menu.World.Settings.GetInt(GameNames.LevelKey));
        Assert.Equal(level, menu.Fields.difficultyLevel);
    }

    [Theory]
    // Stored level, the toggle that opens on, the badge: anything but 0 to 3 (or nothing) opens on Easy.
    [InlineData(null, "Canvas/LevelPanel/EasyToggle", "badge_easy")]
    [InlineData(2, "Canvas/LevelPanel/Hard6Toggle", "badge_hard6")]
    [InlineData(3, "Canvas/LevelPanel/Hard10Toggle", "badge_hard10")]
    [InlineData(7, "Canvas/LevelPanel/EasyToggle", "badge_easy")]
    public void The_toggles_open_on_the_last_level_and_Play_plays_what_they_show(int? stored, string shown, string badge)
    {
        using var menu = MatchHarness.Open(Menu, stored);
        var toggles = menu.World.EnumerateObjects().Where(o => o.GetComponent<Toggle>() is not null).ToList();
        // Toggles are gathered from the whole scene and compared with a list of one, so a second
        // toggle left on fails too.
        Assert.Equal(new[] { shown }, toggles.Where(t => t.GetComponent<Toggle>()!.IsOn).Select(t => t.Path));
        Assert.Equal(badge, menu.World.FindController<AnaEkranSc>()!.image31!.Sprite!.Name);
        menu.Frames(300);
        menu.Press("Canvas/ButtonPanel/PlayButton");
        menu.Frames(1);
        // The match's own badge is compared with the menu's, so what the menu showed is what gets
        // played, even for a stored 7 that opened on Easy.
        Assert.Equal(badge, menu.Fields.image31!.Sprite!.Name);
    }

    /// <summary>
    /// ActiveToggle is called directly here, with the toggles set by hand. With isEasy off,
    /// isMiddle decides ahead of isDifficult, although isDifficult was switched on first, and level
    /// 1 is stored.
    /// </summary>
    [Fact]
    public void The_first_toggle_on_decides_and_no_toggle_keeps_the_last_level()
    {
        using var menu = MatchHarness.Open(Menu);
        var screen = menu.World.FindController<AnaEkranSc>()!;
        screen.isDifficult!.IsOn = true;
        screen.isMiddle!.IsOn = true;
        screen.isEasy!.IsOn = false;
        screen.ActiveToggle();
        Assert.Equal(1, menu.World.Settings.GetInt(GameNames.LevelKey));

        screen.isMiddle.IsOn = screen.isDifficult.IsOn = false;
        // Emptying the settings shows where the level comes from when no toggle is on: the screen
        // remembers the 1 itself and stores it again.
        menu.World.Settings.DeleteAll();
        screen.ActiveToggle();
        Assert.Equal(1, menu.World.Settings.GetInt(GameNames.LevelKey));
        Assert.Equal("badge_medium", screen.image31!.Sprite!.Name);
    }

    /// <summary>
    /// The tap puts a match under way before leaving it. Back goes to the menu rather than to the
    /// scene Info was opened from, and the match's controller is gone by then.
    /// </summary>
    [Fact]
    public void Info_leads_back_to_the_menu_from_the_match_too()
    {
        using var match = MatchHarness.Start(0);
        match.Tap("00");
        match.Press("Canvas/Controls/InfoButton");
        match.Frames(1);
        Assert.Equal("Scene1", match.World.CurrentSceneName);
        match.Press("Canvas/BackButton");
        match.Frames(1);
        Assert.Equal(Menu, match.World.CurrentSceneName);
        Assert.Null(match.World.FindController<CreateFields>());
    }

    /// <summary>
    /// New game expects the scene it started in, because the next match is played in the match
    /// scene as well.
    /// </summary>
    [Theory]
    [InlineData("Canvas/Controls/MenuButton", Menu)]
    [InlineData("Canvas/Controls/NewGameButton", "Minesweeper")]
    public void The_match_controls_lead_out(string control, string scene)
    {
        using var match = MatchHarness.Start(2);
        match.Press(control);
        match.Frames(1);
        Assert.Equal(scene, match.World.CurrentSceneName);
    }

    /// <summary>
    /// Both effects are checked without running a frame, so the press itself must erase the
    /// settings and ask to quit.
    /// </summary>
    [Fact]
    public void Quit_erases_the_settings_and_ends_the_application()
    {
        using var match = MatchHarness.Start(3);
        match.Press("Canvas/Controls/QuitButton");
        Assert.True(match.World.QuitRequested);
        Assert.Empty(match.World.Settings.Snapshot());
    }
}
