// Notes: the player's own "ship?" and "sea?" marks on free tiles, by the secondary click or M, committing nothing.
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// Checks that notes on free tiles are only marks: they cycle through ship, sea and none, change no
/// count or mode, and give way to a real tap. Notes are set through MatchHarness.RTap or, in the
/// cycle test, through the board cursor and the M key, and read back as the note's text and its
/// overlay sprite. Fleets are not fixed here, so tests look up ship and water tiles through Fleet
/// and isMine.
/// </summary>
public class TileNoteTests
{
    private static void Note(MatchHarness match, int tile, bool byKey)
    {
        if (!byKey) { match.RTap(tile); return; }
        // The key acts on the cursor's tile, so the cursor is first set from the index: tile 7 is
        // row 1, column 1 on six columns and row 0, column 7 on ten. The key press takes effect in
        // the frame that follows.
        var cursor = match.World.FindController<BoardCursor>()!;
        (cursor.row, cursor.column) = (tile / match.Fields.columnCount, tile % match.Fields.columnCount);
        match.World.Keyboard.Press(Key.M);
        match.Frames(1);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(0, true, false)]
    [InlineData(0, false, true)]
    [InlineData(3, true, true)]
    public void A_free_tiles_note_cycles_none_ship_sea_none_in_either_mode(int level, bool flagMode, bool byKey)
    {
        using var match = MatchHarness.Start(level);
        if (flagMode) match.PressMode();
        var seen = new List<(string, string?)>();
        for (var i = 0; i < 3; i++)
        {
            Note(match, 7, byKey);
            seen.Add((match.NoteOf(7), match.OverlayOf(match.Fields.tiles[7].Name)));
        }
        // The third note must remove the overlay altogether, leaving null, and not just blank the
        // note's text.
        Assert.Equal([("ship", "note_ship"), ("sea", "note_sea"), ("", null)], seen);
        Assert.Equal("", match.NoteOf(8));
        Assert.Equal(flagMode ? 1 : 0, match.Fields.durum);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Notes_on_every_tile_commit_nothing(int level)
    {
        using var match = MatchHarness.Start(level);
        var fields = match.Fields;
        var tiles = fields.tiles.Count;
        // Ship cells noted "sea?", water "ship?": wrong in every way, and still nothing happens.
        for (var i = 0; i < tiles; i++)
        {
            match.RTap(i);
            // One click gives "ship" and a second gives "sea", so ship tiles get two clicks and
            // water tiles one.
            if (match.Stats(i).isMine) match.RTap(i);
        }
        match.PressMode();
        // This third pass runs in flag mode and moves each note one step on: ship tiles go from
        // "sea" to none, water tiles from "ship" to "sea". The note check below relies on exactly
        // this.
        for (var i = 0; i < tiles; i++) match.RTap(i);
        match.Frames(10);
        Assert.All(Enumerable.Range(0, tiles), i => Assert.Equal(match.Stats(i).isMine ? "" : "sea", match.NoteOf(i)));
        Assert.All(Enumerable.Range(0, tiles), i => Assert.False(match.Stats(i).tileRevealed));
        Assert.Equal((0, 0, 0, 0, 0, 0, 0), (fields.basim.Count, fields.atisNo, fields.ciftAtisSayisi, fields.ikiliSayisi, fields.ucluSayisi, fields.dortluSayisi, fields.besliSayisi));
        Assert.False(fields.matchOver);
        Assert.Equal("0", fields.ciftAtis!.Text);
    }

    [Theory]
    [InlineData("shot tap")]
    [InlineData("right declaration")]
    [InlineData("wrong declaration")]
    public void A_shot_tap_or_a_declaration_clears_the_note(string act)
    {
        using var match = MatchHarness.Start(0);
        // Only the right declaration needs a ship tile; the shot tap and the wrong declaration
        // take the first water tile.
        var tile = Enumerable.Range(0, match.Fields.tiles.Count).First(i => match.Stats(i).isMine == (act == "right declaration"));
        match.RTap(tile);
        Assert.Equal("ship", match.NoteOf(tile));
        if (act != "shot tap") match.PressMode();
        match.Tap(tile);
        Assert.Equal("", match.NoteOf(tile));
        var name = match.Fields.tiles[tile].Name;
        Assert.Null(match.OverlayOf(name));
        // Fleet maps a tile index to its ship class, so a right declaration on a class 4 cell must
        // show "class4".
        Assert.Equal(act == "shot tap" ? "tile_shot" : act == "right declaration" ? $"class{match.Fleet()[tile]}" : "tile_flag", match.SpriteOf(name));
    }

    [Theory]
    [InlineData("in the open shot")]
    [InlineData("reported")]
    [InlineData("declared")]
    [InlineData("after the loss")]
    public void A_taken_tile_or_a_finished_match_ignores_the_secondary_click(string state)
    {
        using var match = MatchHarness.Start(0);
        var ship = match.Fleet().Keys.First();
        var water = Enumerable.Range(0, match.Fields.tiles.Count).Where(i => !match.Stats(i).isMine).ToArray();
        var tile = ship;
        switch (state)
        {
            case "in the open shot": match.Tap(ship); break;
            // Level 0 fires on two taps, so the water tap completes the shot and the ship tile
            // becomes a reported one.
            case "reported": match.Tap(ship); match.Tap(water[0]); break;
            case "declared": match.PressMode(); match.Tap(ship); break;
            // The loss comes from water[0], but the click goes to water[1], which nobody has
            // touched. Only the finished match can be the reason it is refused.
            case "after the loss": match.PressMode(); match.Tap(water[0]); tile = water[1]; break;
        }
        var name = match.Fields.tiles[tile].Name;
        // Taken before the click, so that the tile is compared with its own earlier look, whatever
        // the state gave it.
        var (sprite, overlay) = (match.SpriteOf(name), match.OverlayOf(name));
        match.RTap(tile);
        Assert.Equal("", match.NoteOf(tile));
        Assert.Equal((sprite, overlay), (match.SpriteOf(name), match.OverlayOf(name)));
    }
}
