// Taps through the real pointer path: shots, mode switches, declarations, the win and the loss.
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// Drives a whole match through MatchHarness, which turns taps, presses and key controls into
/// pointer input and frames, and then reads the outcome from the match's fields, tile sprites and
/// labels. A test starts its own match, usually on the fixed EasyExample fleet so that ship and
/// water cells are known beforehand. Taps in shot mode collect in basim until the level's number is
/// reached and a report appears; taps in flag mode declare ships and lead to the win or the loss.
/// Panels and uncovering are timed, so frames must run before their later states are checked.
/// </summary>
public class TapTests
{
    /// <summary>
    /// Passed to Start to fix the level 0 fleet. It puts ships on tile indexes 6 to 10, 12 to 15,
    /// 19 to 21 and 33 to 34, 14 cells in all, which leaves "00" and "01" as water. The index lists
    /// in the tests below hold only for this fleet.
    /// </summary>
    private static readonly int[] EasyExample = { 1, 0, 2, 0, 3, 1, 3, 5, 3 };

    [Fact]
    public void Match_start_shows_the_level_and_the_shot_mode_icon()
    {
        using var match = MatchHarness.Start(null);
        Assert.Equal(0, match.Fields.difficultyLevel);
        Assert.Equal("Easy", Text(match, "Canvas/TopBar/LevelName"));
        Assert.Equal("Easy", Text(match, "Canvas/TopBar/LevelNameShadow"));
        Assert.Equal("badge_easy", match.Fields.image31!.Sprite!.Name);
        Assert.Equal("mode_shot2", match.Fields.image22!.Sprite!.Name);
        Assert.Equal("mode_shot2", match.Fields.image2!.Sprite!.Name);
        Assert.Equal(36, match.Fields.tiles.Count);
        // A tile's name is its row digit followed by its column digit. The board is centred on the
        // origin with tiles one unit apart, so on six columns x is column - 2.5 and y is 2.5 -
        // row: "00" is top left and "55" bottom right.
        Assert.Equal(new System.Numerics.Vector3(-2.5f, 2.5f, 0), match.Tile("00").Position);
        Assert.Equal(new System.Numerics.Vector3(2.5f, -2.5f, 0), match.Tile("55").Position);
    }

    [Theory]
    [InlineData(1, "Medium", "badge_medium", "mode_shot2", 36)]
    [InlineData(2, "Hard 6", "badge_hard6", "mode_shot3", 36)]
    [InlineData(3, "Hard 10", "badge_hard10", "mode_shot3", 100)]
    public void Each_level_sets_its_labels_badge_icon_and_board(int level, string name, string badge, string icon, int tiles)
    {
        using var match = MatchHarness.Start(level);
        Assert.Equal(name, Text(match, "Canvas/TopBar/LevelName"));
        Assert.Equal(badge, match.Fields.image31!.Sprite!.Name);
        Assert.Equal(icon, match.Fields.image22!.Sprite!.Name);
        Assert.Equal(tiles, match.Fields.tiles.Count);
        if (level == 3)
        {
            // With ten columns the name and the list index coincide, since row 3, column 7 is 3 *
            // 10 + 7 = 37. The centring offset becomes 4.5, giving x = 7 - 4.5 = 2.5 and y = 4.5 -
            // 3 = 1.5.
            Assert.Equal("37", match.Fields.tiles[37].Name);
            Assert.Equal(new System.Numerics.Vector3(2.5f, 1.5f, 0), match.Tile("37").Position);
        }
    }

    [Fact]
    public void A_level_outside_the_table_plays_the_first_level_and_keeps_the_stored_number()
    {
        using var match = MatchHarness.Start(5);
        using var first = MatchHarness.Start(0);
        // Comparing with a real level 0 match shows that the fallback covers the fleet as well as
        // the labels, while the setting keeps its 5.
        Assert.Equal(first.Fleet(), match.Fleet());
        Assert.Equal(5, match.World.Settings.GetInt(GameNames.LevelKey));
        Assert.Equal(36, match.Fields.tiles.Count);
        Assert.Equal("Easy", Text(match, "Canvas/TopBar/LevelName"));
        Assert.Equal("mode_shot2", match.Fields.image22!.Sprite!.Name);
    }

    [Fact]
    public void Two_taps_make_a_shot_and_the_counter_rises()
    {
        using var match = MatchHarness.Start(0, EasyExample);
        match.Tap("00");
        Assert.Equal("tile_shot", match.SpriteOf("00"));
        // basim holds the taps of the shot still open; at this level the second tap fires the shot
        // and empties it.
        Assert.Single(match.Fields.basim);
        Assert.Equal("0", Text(match, "Canvas/TopBar/ShotCount"));

        match.Tap("10"); // class-5 cell
        // Both tiles receive the same sprite, so the report tells what the pair hit but not which
        // tile hit it.
        Assert.Equal("report_BosBes", match.SpriteOf("00"));
        Assert.Equal("report_BosBes", match.SpriteOf("10"));
        Assert.Equal("shot_1", match.OverlayOf("10"));
        Assert.Empty(match.Fields.basim);
        Assert.Equal(1, match.Fields.ciftAtisSayisi);
        Assert.Equal("1", Text(match, "Canvas/TopBar/ShotCount"));
        Assert.Equal("1", Text(match, "Canvas/TopBar/ShotCountShadow"));
    }

    [Fact]
    public void Shot_taps_ignore_taken_tiles()
    {
        using var match = MatchHarness.Start(0, EasyExample);
        match.Tap("00");
        // A tile already in the open shot must not be added again, or one tile tapped twice would
        // fill a two-tap shot by itself.
        match.Tap("00");
        Assert.Single(match.Fields.basim);
        match.Tap("01");
        // The shot fired on the previous line, so these two taps land on reported tiles. They must
        // not open a new shot, which is why basim stays empty and atisNo stays at 1.
        match.Tap("01");
        match.Tap("00");
        Assert.Empty(match.Fields.basim);
        Assert.Equal(1, match.Fields.atisNo);
        Assert.Equal("report_BosBos", match.SpriteOf("01"));
    }

    [Fact]
    public void An_open_shot_survives_a_mode_switch()
    {
        using var match = MatchHarness.Start(0, EasyExample);
        match.Tap("00");
        match.PressMode();
        Assert.Equal(1, match.Fields.durum);
        Assert.Equal("mode_flag", match.Fields.image22!.Sprite!.Name);
        match.PressMode();
        Assert.Equal(0, match.Fields.durum);
        Assert.Single(match.Fields.basim);
        // The tap from before the two mode switches still counts, so this one tap completes the
        // shot.
        match.Tap("01");
        Assert.Equal(1, match.Fields.atisNo);
    }

    [Fact]
    public void A_press_on_one_tile_released_on_another_taps_neither()
    {
        using var match = MatchHarness.Start(0, EasyExample);
        // Press and release are sent separately here because a tap needs both on the same tile.
        // The later tap on "22" proves that the broken gesture left nothing pending.
        match.Press(match.ScreenPointOf("00"));
        match.Release(match.ScreenPointOf("22"));
        Assert.False(match.Stats("00").tileRevealed);
        Assert.False(match.Stats("22").tileRevealed);
        Assert.Empty(match.Fields.basim);
        match.Tap("22");
        Assert.Same(match.Tile("22"), match.Fields.basim.Single());
    }

    [Fact]
    public void Hovering_copies_the_mode_without_a_tap()
    {
        using var match = MatchHarness.Start(0, EasyExample);
        match.PressMode();
        match.Release(match.ScreenPointOf("33"));
        // The tile takes over the mode in a frame while the pointer rests on it, so durumTile
        // changes though nothing was pressed there.
        match.Frames(1);
        Assert.Equal(1, match.Stats("33").durumTile);
        Assert.False(match.Stats("33").tileRevealed);
    }

    [Fact]
    public void Three_tap_levels_report_on_the_third_tap_only()
    {
        foreach (var level in new[] { 2, 3 })
        {
            using var match = MatchHarness.Start(level);
            match.Tap("00");
            match.Tap("01");
            // After two taps the report must still be missing; a level 0 or 1 shot would have
            // fired by now.
            Assert.Equal(0, match.Fields.atisNo);
            Assert.Equal("tile_shot", match.SpriteOf("01"));
            Assert.Equal(0, match.Fields.ciftAtisSayisi);
            match.Tap("02");
            Assert.Equal(1, match.Fields.atisNo);
            Assert.Equal(1, match.Fields.ciftAtisSayisi);
            Assert.StartsWith("report_", match.SpriteOf("00"));
            Assert.Equal(match.SpriteOf("00"), match.SpriteOf("02"));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Declaring_every_ship_cell_wins_once_it_is_the_last(int level)
    {
        using var match = MatchHarness.Start(level, seed: 7);
        // Fleet is keyed by tile index. Sorting makes the withheld last cell the one with the
        // highest index.
        var fleet = match.Fleet().Keys.Order().ToList();
        Assert.Equal(level == 3 ? 23 : 14, fleet.Count);
        match.PressMode();
        foreach (var cell in fleet.Take(fleet.Count - 1))
        {
            match.Tap(cell);
            // The mode must stay at 1 after every cell but the last, since a change to 3 here
            // would mean the win came too early.
            Assert.Equal(1, match.Fields.durum);
        }
        Assert.False(match.Fields.winPanel!.IsShown);
        match.Tap(fleet[^1]);
        Assert.Equal(3, match.Fields.durum);
        Assert.True(match.Fields.winPanel!.IsShown);
        // Each declared cell leaves two effect objects, so a 14-cell fleet gives 28 and the
        // 23-cell fleet of level 3 gives 46.
        Assert.Equal(fleet.Count * 2, match.World.Roots.Count(o => o.Name is "Fireworks" or "Bubbles"));
        Assert.Equal(fleet.Count, match.World.FindObject("GameManager")!.GetComponent<AudioSource>()!.TimesPlayed);

        // This picks the first water tile, whose declaration would lose a match still in play.
        match.Tap(match.Fields.tiles.First(t => !fleet.Contains(match.Fields.tiles.IndexOf(t))).Name);
        Assert.False(match.Fields.lostPanel!.IsShown); // taps do nothing while won

        // After 180 frames the panel closes, the mode returns to 0, the whole board counts as
        // revealed and the effect objects are gone.
        match.Frames(180);
        Assert.False(match.Fields.winPanel.IsShown);
        Assert.Equal(0, match.Fields.durum);
        Assert.All(match.Fields.tiles, t => Assert.True(t.GetComponent<TileStats>()!.tileRevealed));
        Assert.DoesNotContain(match.World.Roots, o => o.Name is "Fireworks" or "Bubbles");
    }

    [Fact]
    public void A_found_cell_tapped_again_does_not_count_twice()
    {
        using var match = MatchHarness.Start(0, EasyExample);
        match.PressMode();
        match.Tap("10");
        match.Tap("10");
        Assert.Equal(1, match.Fields.besliSayisi);
        Assert.Equal("class5", match.SpriteOf("10"));
        // These are integer indexes, not names: Tap("10") above took row 1, column 0, which is
        // index 6, while 10 here is the tile named "14". Index 6 is left out because it is already
        // declared, and the 13 others complete the 14 cells.
        foreach (var cell in new[] { 7, 8, 9, 10, 12, 13, 14, 15, 19, 20, 21, 33, 34 }) match.Tap(cell);
        Assert.Equal(3, match.Fields.durum);
    }

    [Fact]
    public void A_wrong_declaration_loses_and_uncovers_the_fleet()
    {
        using var match = MatchHarness.Start(0, EasyExample);
        match.Tap("00");
        match.Tap("01");
        match.PressMode();
        match.Tap("10");
        // A tile already reported can still be declared, unlike in shot mode where a tap on it is
        // ignored. Its shot overlay stays under the flag.
        match.Tap("00"); // reported, no ship
        var tile = match.Tile("00");
        Assert.Equal("tile_flag", match.SpriteOf("00"));
        Assert.Equal(Color.Red, tile.GetComponent<SpriteView>()!.Tint);
        Assert.Equal("shot_1", match.OverlayOf("00"));
        Assert.True(match.Fields.lostPanel!.IsShown);
        Assert.Equal(0, match.Fields.durum);
        // One fired shot plus one for the wrong declaration makes 2; the right declaration of "10"
        // added nothing.
        Assert.Equal(2, match.Fields.ciftAtisSayisi);
        Assert.Contains(match.World.Roots, o => o.Name == "Flame");

        // The fleet is uncovered on the 120th frame after the loss, so 119 frames must still show
        // "20" as a plain tile and one more turns it into its ship class. The reported water tile
        // "01" keeps its report throughout.
        match.Frames(119);
        Assert.Equal("report_BosBos", match.SpriteOf("01"));
        Assert.Equal("tile", match.SpriteOf("20"));
        match.Frames(1);
        Assert.Equal("class4", match.SpriteOf("20"));
        Assert.Equal("report_BosBos", match.SpriteOf("01"));
        Assert.All(match.Fields.tiles, t => Assert.True(t.GetComponent<TileStats>()!.tileRevealed));

        // Together with the 120 frames above this makes 180, by which time the loss panel has
        // closed.
        match.Frames(60);
        Assert.False(match.Fields.lostPanel.IsShown);
        Assert.Contains(match.World.Roots, o => o.Name == "Fireworks");
        Assert.Equal(1, tile.GetComponent<AudioSource>()!.TimesPlayed);
    }

    [Fact]
    public void A_lost_match_can_no_longer_be_won_nor_lost_again()
    {
        using var match = MatchHarness.Start(0, EasyExample);
        match.PressMode();
        match.Tap("00");
        match.Frames(180);
        match.PressMode(); // the icon still shows the flag: back to shot mode
        match.PressMode();
        Assert.Equal(1, match.Fields.durum);
        // This is the complete fleet, which would win a running match. The finished match takes
        // none of it, so the class-5 count stays at 0 and the counter at the 1 that the loss
        // added.
        foreach (var cell in new[] { 6, 7, 8, 9, 10, 12, 13, 14, 15, 19, 20, 21, 33, 34 }) match.Tap(cell);
        match.Tap("01");
        Assert.False(match.Fields.winPanel!.IsShown);
        Assert.False(match.Fields.lostPanel!.IsShown);
        Assert.Equal(0, match.Fields.besliSayisi);
        Assert.Equal(1, match.Fields.ciftAtisSayisi);
    }

    [Fact]
    public void A_won_match_is_not_lost_by_a_later_declaration()
    {
        using var match = MatchHarness.Start(0, EasyExample);
        match.PressMode();
        foreach (var cell in new[] { 6, 7, 8, 9, 10, 12, 13, 14, 15, 19, 20, 21, 33, 34 }) match.Tap(cell);
        match.Frames(180);
        // The win left the mode at 0 with the flag icon still up, so the first press only brings
        // the icon back in line and the second reaches flag mode.
        match.PressMode();
        match.PressMode();
        Assert.Equal(1, match.Fields.durum);
        match.Tap("00");
        Assert.False(match.Fields.lostPanel!.IsShown);
        Assert.Equal(Color.White, match.Tile("00").GetComponent<SpriteView>()!.Tint);
    }

    [Fact]
    public void The_mode_control_follows_the_icon_not_the_mode()
    {
        using var match = MatchHarness.Start(0, EasyExample);
        match.PressMode();
        match.Fields.durum = 0; // as a wrong declaration leaves it, icon still on the flag
        // A plain toggle of durum would give 1 here. The control reads the icon instead, so
        // leaving the flag icon sets shot mode.
        match.PressMode();
        Assert.Equal(0, match.Fields.durum);
        Assert.Equal("mode_shot2", match.Fields.image22!.Sprite!.Name);
        match.PressMode();
        Assert.Equal(1, match.Fields.durum);
    }

    [Fact]
    public void A_new_game_reloads_the_scene_with_a_fresh_board()
    {
        using var match = MatchHarness.Start(0, EasyExample);
        match.Tap("00");
        match.Tap("01");
        var before = match.Fields;
        match.Click(match.CentreOf("Canvas/Controls/NewGameButton"));
        match.Frames(1);
        Assert.NotSame(before, match.Fields);
        Assert.Equal(0, match.Fields.atisNo);
        Assert.Equal("tile", match.SpriteOf("00"));
        // Exactly 36 tiles shows that the old board went away with its scene; a board built beside
        // it would give 72.
        Assert.Equal(36, match.World.Roots.Count(o => o.GetComponent<TileStats>() is not null));
    }

    /// <summary>
    /// A wrong path fails the test with a null reference here instead of comparing an empty text.
    /// </summary>
    private static string Text(MatchHarness match, string path) => match.World.FindObject(path)!.GetComponent<Label>()!.Text;
}
