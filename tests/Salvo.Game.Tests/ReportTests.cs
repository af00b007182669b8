// Shot reports: the unordered combination of codes picks the sprite; numbers and status texts follow the shot count.
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// Checks what a finished shot writes on its tiles: the report sprite, the numbered overlay and the
/// status text. PrepareShot sets the ship flags by hand and fills basim, so no taps or drawn fleet
/// are involved. The test then calls IkiBasilaniGoster for two tiles or UcBasilaniGoster for three,
/// which reads the tiles in basim, raises atisNo and empties the list.
/// </summary>
public class ReportTests
{
    /// <summary>
    /// The order matters: sprite names join their words in this order, whatever the order of the
    /// taps.
    /// </summary>
    private static readonly (string Code, string Word)[] Codes = { (" ", "Bos"), ("2", "Iki"), ("3", "Uc"), ("4", "Dort"), ("5", "Bes") };

    /// <summary>
    /// Gives 25 cases; "42" and "24" both expect report_IkiDort, since the lower index always comes
    /// first.
    /// </summary>
    public static IEnumerable<object[]> OrderedPairs() =>
        from a in Codes.Select((c, i) => (c, i))
        from b in Codes.Select((c, i) => (c, i))
        select new object[] { a.c.Code + b.c.Code, "report_" + Codes[Math.Min(a.i, b.i)].Word + Codes[Math.Max(a.i, b.i)].Word };

    /// <summary>
    /// Gives 125 cases, repeats included: "5 2" sorts to report_BosIkiBes.
    /// </summary>
    public static IEnumerable<object[]> OrderedTriples() =>
        from a in Codes
        from b in Codes
        from c in Codes
        let sorted = new[] { a, b, c }.OrderBy(x => Array.IndexOf(Codes, x)).Select(x => x.Word)
        select new object[] { a.Code + b.Code + c.Code, "report_" + string.Concat(sorted) };

    [Theory]
    [MemberData(nameof(OrderedPairs))]
    public void Every_ordered_pair_shows_its_unordered_report(string codes, string sprite)
    {
        using var match = MatchHarness.Start(0);
        var shot = PrepareShot(match, codes);
        match.Fields.IkiBasilaniGoster();
        Assert.All(shot, tile => Assert.Equal(sprite, match.SpriteOf(tile)));
        Assert.All(shot, tile => Assert.Equal("shot_1", match.OverlayOf(tile)));
        // Unlike the sprite, the text keeps tap order: "42" reads "1 4 2".
        Assert.Equal("1 " + codes[0] + " " + codes[1], match.Stats(shot[0]).durumGostergesi);
        Assert.Empty(match.Fields.basim);
    }

    [Theory]
    [MemberData(nameof(OrderedTriples))]
    public void Every_ordered_triple_shows_its_unordered_report(string codes, string sprite)
    {
        using var match = MatchHarness.Start(2);
        var shot = PrepareShot(match, codes);
        match.Fields.UcBasilaniGoster();
        Assert.All(shot, tile => Assert.Equal(sprite, match.SpriteOf(tile)));
        Assert.All(shot, tile => Assert.Equal("1 " + string.Join(" ", codes.ToCharArray()), match.Stats(tile).durumGostergesi));
        Assert.Empty(match.Fields.basim);
    }

    [Theory]
    [InlineData(2, 9, "9 3 4")]
    [InlineData(2, 12, "12 3 4")]
    [InlineData(2, 10, "10 3 4")]
    [InlineData(3, 7, "7 5 2  ")]
    [InlineData(3, 34, "34 5 2  ")]
    public void Status_text_and_number_follow_the_shot_count(int taps, int shot, string status)
    {
        using var match = MatchHarness.Start(taps == 2 ? 0 : 2);
        var tiles = PrepareShot(match, taps == 2 ? "34" : "52 ");
        // The report call raises atisNo before using it, so it starts one below the wanted shot.
        match.Fields.atisNo = shot - 1;
        if (taps == 2) match.Fields.IkiBasilaniGoster();
        else match.Fields.UcBasilaniGoster();
        Assert.All(tiles, tile => Assert.Equal(status, match.Stats(tile).durumGostergesi));
        Assert.All(tiles, tile => Assert.Equal("shot_" + shot, match.OverlayOf(tile)));
    }

    [Fact]
    public void Three_tap_reports_keep_the_last_number_past_34()
    {
        using var match = MatchHarness.Start(3);
        var first = PrepareShot(match, "   ", startAt: 0);
        match.Fields.atisNo = 33;
        match.Fields.UcBasilaniGoster();
        var next = PrepareShot(match, "   ", startAt: 3);
        match.Fields.UcBasilaniGoster();
        Assert.Equal(35, match.Fields.atisNo);
        // The count itself goes on to 35, but the overlay stays at shot_34. The second shot starts
        // at tile 3 so that the first shot's tiles can be checked as well.
        Assert.All(next, tile => Assert.Equal("shot_34", match.OverlayOf(tile)));
        Assert.All(first, tile => Assert.Equal("shot_34", match.OverlayOf(tile)));
    }

    [Fact]
    public void A_tile_with_several_class_flags_is_coded_by_the_last()
    {
        var stats = new TileStats { isMine = true, isIkili = true, isBesli = true };
        // The highest class wins here, whereas Fleet() in the harness takes the lowest. Without
        // isMine a class flag counts for nothing and the code is a space.
        Assert.Equal("5", CreateFields.ReportCode(stats));
        Assert.Equal(" ", CreateFields.ReportCode(new TileStats { isMine = false, isUclu = true }));
    }

    /// <summary>Clears the board, gives consecutive tiles the codes asked for, and makes them the open shot.</summary>
    private static string[] PrepareShot(MatchHarness match, string codes, int startAt = 0)
    {
        for (var i = 0; i < match.Fields.tiles.Count; i++)
        {
            var s = match.Stats(i);
            // Tiles before startAt keep their state, because they may belong to an earlier shot.
            if (i < startAt) continue;
            s.isMine = s.isIkili = s.isUclu = s.isDortlu = s.isBesli = false;
        }
        var names = new List<string>();
        for (var k = 0; k < codes.Length; k++)
        {
            var tile = match.Fields.tiles[startAt + k];
            var s = tile.GetComponent<TileStats>()!;
            // A space matches no case: the tile stays water, its flags cleared above.
            switch (codes[k])
            {
                case '2': s.isMine = s.isIkili = true; break;
                case '3': s.isMine = s.isUclu = true; break;
                case '4': s.isMine = s.isDortlu = true; break;
                case '5': s.isMine = s.isBesli = true; break;
            }
            s.tileRevealed = true;
            // The order of adding is the order of the codes in the status text.
            match.Fields.basim.Add(tile);
            names.Add(tile.Name);
        }
        return names.ToArray();
    }
}
