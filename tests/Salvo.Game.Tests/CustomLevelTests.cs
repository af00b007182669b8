// Custom levels over the real match scene: boards of every size and family played to a win, the overlay held to a
// count of every board, statistics kept per definition, and the definitions that cannot be played.
using Salvo.Analysis;

namespace Salvo.Game.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so each has a temporary folder of its own for
/// the statistics file, removed in Dispose. Define turns text into a level, Play starts a match on
/// it, and the checks go through the match fields, the StatsStore or the Analysis component.
/// BruteForce, further down, supplies chances computed without the solver.
/// </summary>
public sealed class CustomLevelTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("salvo-custom-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A definition that does not parse throws with the parser's own message, so a typing error in
    /// a test shows its reason instead of a null level.
    /// </summary>
    private static CustomLevel Define(string text) => CustomLevel.Parse(text).Level ?? throw new InvalidOperationException(CustomLevel.Parse(text).Error);

    /// <summary>
    /// The harness is started at level 0, but the CustomPlay service makes the match play the
    /// chosen definition. Statistics and a board number are registered only when given, so without
    /// a board the number comes from the seed.
    /// </summary>
    private static MatchHarness Play(CustomLevel custom, long seed = 1, StatsStore? stats = null, long? board = null)
    {
        var services = new Dictionary<Type, object> { [typeof(CustomPlay)] = new CustomPlay { Chosen = custom } };
        if (stats is not null) services[typeof(StatsStore)] = stats;
        if (board is { } number) services[typeof(BoardRequest)] = new BoardRequest(number);
        return MatchHarness.Start(0, seed: seed, services: services);
    }

    /// <summary>
    /// Three sides times three families give nine boards.
    /// </summary>
    public static TheoryData<int, string> Boards()
    {
        var data = new TheoryData<int, string>();
        foreach (var side in new[] { 5, 8, 12 })
            foreach (var family in new[] { "own-rows", "rows-or-columns", "cross" })
                data.Add(side, family);
        return data;
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void A_custom_board_plays_its_definition_to_a_win(int side, string family)
    {
        var taps = side == 8 ? 3 : 2;
        // The ships are counted per class in the order 2/3/4/5, so this is five ships. With
        // own-rows on a side of 5 that uses up all the rows.
        var custom = Define($"side={side},taps={taps},placement={family},ships=2/1/1/1");
        var stats = new StatsStore(Path.Combine(folder, StatsStore.FileName), TextWriter.Null);
        using var match = Play(custom, seed: side, stats: stats);
        var fields = match.Fields;

        Assert.Equal(side * side, fields.tiles.Count);
        // On a side of 12 rows and columns go up to 11, so the names must stay distinct although
        // an index can have two digits.
        Assert.Equal(side * side, fields.tiles.Select(t => t.Name).Distinct().Count());
        // Distinct leaves one entry only if both labels show the same text.
        Assert.Equal([$"{side}x{side}"], new[] { fields.zorluk21!.Text, fields.zorluk22!.Text }.Distinct());
        // The whole board is in view.
        var camera = match.World.MainCamera!;
        // The four corner tiles, for a side of 5 the indices 0, 4, 20 and 24. Their centres are
        // what is held against the screen.
        foreach (var corner in new[] { 0, side - 1, side * (side - 1), side * side - 1 })
        {
            var at = camera.WorldToScreen(fields.tiles[corner].Position, match.World.Screen);
            Assert.InRange(at.X, 0, match.World.Screen.Width);
            Assert.InRange(at.Y, 0, match.World.Screen.Height);
        }
        var fleet = match.Fleet();
        var cells = custom.Level.ShipCells;
        // This counts cells, not ships: two ships of class 2 make four cells, and a class 5 ship
        // with arms has more than five.
        Assert.Equal([cells.Two, cells.Three, cells.Four, cells.Five], new[] { 2, 3, 4, 5 }.Select(c => fleet.Values.Count(v => v == c)));

        // A shot is the definition's taps, its report the classes under them.
        var water = Enumerable.Range(0, side * side).Where(t => !fleet.ContainsKey(t)).Take(taps - 1).Append(fleet.Keys.First()).ToArray();
        foreach (var tile in water) match.Tap(tile);
        // atisNo goes up by one for the whole shot, not for each tap.
        Assert.Equal(1, fields.atisNo);

        match.DeclareFleet();
        Assert.Equal(3, fields.durum);
        Assert.Equal(1, stats.Of(custom.StatsEntry).Wins);
        // The match was started through level 0, so this proves that a custom game is not also
        // booked under a built-in level.
        for (var level = 0; level < Levels.All.Count; level++) Assert.Equal(0, stats.Of(level).Matches);
    }

    [Fact]
    public void Statistics_are_kept_per_definition_and_read_back_from_the_file()
    {
        var path = Path.Combine(folder, StatsStore.FileName);
        var small = Define("side=5,taps=2,placement=own-rows,ships=1/1/1/1");
        // The two definitions differ only in their taps, which is enough to need separate entries.
        var other = Define("side=5,taps=3,placement=own-rows,ships=1/1/1/1");
        foreach (var (custom, seed) in new[] { (small, 1L), (small, 2L), (other, 3L) })
        {
            // Each match gets a new store on the same path, so the count of 2 below can only be
            // reached if the earlier result was written to the file and read back.
            using var match = Play(custom, seed, new StatsStore(path, TextWriter.Null));
            match.DeclareFleet();
        }
        var read = new StatsStore(path, TextWriter.Null);
        Assert.Equal((2, 2), (read.Of(small.StatsEntry).Matches, read.Of(small.StatsEntry).Wins));
        Assert.Equal(1, read.Of(other.StatsEntry).Wins);
        Assert.Equal(0, read.Of(0).Matches);
    }

    [Fact]
    public void A_board_number_replays_the_same_custom_board_and_is_not_kept_to_continue()
    {
        var custom = Define("side=9,taps=3,placement=cross,ships=3/2/1/1");
        long number;
        IReadOnlyDictionary<int, int> fleet;
        // The block disposes the first match before the second starts; only the number and the
        // fleet are carried over.
        using (var first = Play(custom, seed: 4))
        {
            number = first.Fields.boardNumber;
            fleet = first.Fleet();
        }
        // The seed differs from the first match, so only the board number can bring the same fleet
        // back.
        using var again = Play(custom, seed: 99, board: number);
        Assert.Equal(number, again.Fields.boardNumber);
        Assert.Equal(fleet, again.Fleet());
    }

    // 5x5 boards: the overlay's chances and board count against every board the routine can draw, weighted by its chance.
    [Theory]
    [InlineData("own-rows", new[] { 0, 6 })]
    [InlineData("rows-or-columns", new[] { 7, 12, 13 })]
    [InlineData("cross", new[] { 11, 12 })]
    public void The_overlay_on_a_small_custom_board_matches_a_count_of_every_board(string family, int[] shot)
    {
        // The taps are set to the length of the shot, so the taps below complete exactly one
        // report.
        var custom = Define($"side=5,taps={shot.Length},placement={family},ships=1/1/1/1");
        using var match = Play(custom, seed: 21);
        foreach (var tile in shot) match.Tap(tile);
        match.World.FindController<MatchAssistant>()!.ToggleOverlay();
        match.Frames(2);

        var fleet = match.Fleet();
        // The report is sorted because it says which classes were hit, not under which tile. Water
        // counts as 0. BruteForce compares it with its own sorted classes, so the order has to be
        // the same.
        var report = shot.Select(t => fleet.GetValueOrDefault(t)).Order().ToArray();
        var (boards, chance) = BruteForce.Count(custom.Level, shot, report);
        var analysis = match.Fields.Object.GetComponent<Analysis>()!;
        Assert.True(analysis.exact);
        Assert.Equal(boards, analysis.boards);
        // The counts must be equal, but the chances are sums of products in floating point, built
        // up in a different order, so nine decimals are compared.
        for (var t = 0; t < 25; t++) Assert.Equal(chance[t], analysis.ship[t], 9);
    }

    [Fact]
    public void A_large_custom_board_is_estimated_with_its_error()
    {
        var custom = Define("side=10,taps=3,placement=rows-or-columns,ships=2/2/1/1");
        // Rules decides from the shape whether a board is sampled: this one of side 10 is, while
        // the one of side 8 with a ship per row is not.
        Assert.True(Rules.Of(custom.Level.Shape).Sampled);
        Assert.False(Rules.Of(Define("side=8,taps=3,placement=own-rows,ships=1/1/1/1").Level.Shape).Sampled);
        using var match = Play(custom, seed: 6);
        foreach (var tile in new[] { 0, 11, 22 }) match.Tap(tile);
        match.World.FindController<MatchAssistant>()!.ToggleOverlay();
        match.Frames(3);
        var analysis = match.Fields.Object.GetComponent<Analysis>()!;
        Assert.False(analysis.exact);
        Assert.True(analysis.samples > 0);
        Assert.StartsWith("Estimate", match.World.FindObject("Assistant/OverlayText")!.GetComponent<Engine.Label>()!.Text);
    }

    [Fact]
    public void The_largest_boards_are_analysed_and_a_board_past_the_analysis_is_refused_by_name()
    {
        // Both have the largest side a definition may have; the second also has twelve ships.
        foreach (var text in new[] { "side=12,taps=2,placement=rows-or-columns,ships=1/1/1/1", "side=12,taps=3,placement=cross,ships=9/1/1/1" })
        {
            var custom = Define(text);
            Assert.True(custom.Level.Analysable, text);
            using var match = Play(custom);
            match.World.FindController<MatchAssistant>()!.ToggleOverlay();
            match.Frames(2);
            // The assisted mark shows that the overlay really was turned on for a board of this
            // size.
            Assert.True(match.Fields.assisted, text);
        }
        Assert.True(Define("side=10,taps=3,placement=cross,ships=3/2/1/1").Level.Analysable);
        // The parser refuses a side of 13, so the shape is changed after parsing to reach the
        // analysis's own check: 13 x 13 = 169 tiles against 12 x 12 = 144.
        var past = Define("side=12,taps=2,placement=own-rows,ships=1/1/1/1").Level.Shape with { Side = 13 };
        Assert.Equal("a side of 13 has more tiles than the analysis holds (144)", Rules.Refusal(past));
    }

    /// <summary>
    /// Each row breaks one thing, and the message starts with or quotes the field at fault. The
    /// fleet 3/3/3/3 with crosses needs 3 x (2 + 3 + 4 + 7) = 48 cells, more than the 25 of a 5x5
    /// board.
    /// </summary>
    [Theory]
    [InlineData("side=4,taps=2,placement=own-rows,ships=1/1/1/1", "side: 4 is outside 5 to 12")]
    [InlineData("side=13,taps=2,placement=own-rows,ships=1/1/1/1", "side: 13 is outside 5 to 12")]
    [InlineData("side=8,taps=1,placement=own-rows,ships=1/1/1/1", "taps: 1 is neither 2 nor 3")]
    [InlineData("side=8,taps=2,placement=diagonal,ships=1/1/1/1", "placement: \"diagonal\" is none of own-rows, rows-or-columns, cross")]
    [InlineData("side=8,taps=2,placement=cross,ships=1/1/1", "ships: \"1/1/1\" is not four whole numbers A/B/C/D (ships of class 2/3/4/5)")]
    [InlineData("side=8,taps=2,placement=cross,ships=0/0/0/0", "ships: the fleet has no ship")]
    [InlineData("side=5,taps=2,placement=own-rows,ships=2/2/1/1", "ships: 6 ships need a row each, the board has 5")]
    [InlineData("side=5,taps=2,placement=cross,ships=3/3/3/3", "ships: the fleet does not fit a 5x5 board")]
    [InlineData("side=8,taps=2,placement=cross", "give all four of side, taps, placement and ships")]
    [InlineData("side=8,taps=2,placement=cross,ships=1/1/1/1,colour=red", "\"colour\" is none of side, taps, placement, ships")]
    public void A_definition_that_cannot_be_played_is_refused_naming_its_field(string text, string error)
    {
        var (level, problem) = CustomLevel.Parse(text);
        Assert.Null(level);
        Assert.Equal(error, problem);
    }

    [Fact]
    public void Every_level_of_the_table_passes_the_check_and_a_broken_row_is_named()
    {
        Assert.Null(Levels.Problem());
        var easy = Levels.All[0];
        // Starts run from 0 up to but not including the limit. A limit of 3 allows start 2, whose
        // five cells cover 2 to 6, while the last column is 5.
        Assert.Equal("along: class 5 starting in [0, 3) does not fit a side of 6",
            CustomLevel.Problem(easy with { Along = easy.Along with { Five = 3 } }));
        // A cross needs a row on both sides of its bar, so with a limit of 9 the bar may lie in
        // rows 1 to 9, and in row 9 one arm would fall on row 10 of a board that ends at 9.
        Assert.Equal("across: class 5 starting in [0, 9) does not fit a side of 10",
            CustomLevel.Problem(Levels.All[3] with { Across = Levels.All[3].Across with { Five = 9 } }));
    }

    // Tables a newcomer could write: the name is the statistics entry and names the menu's toggle and statistics
    // line, so two levels that differ only in spaces or signs would share them.
    public static TheoryData<string[], string?> NamedTables => new()
    {
        { ["Easy", "Medium", "Hard 6", "Hard 10", "Wide 8"], null },
        { ["Easy", "Hard 6", "Hard6"], "level Hard6: another level has the name Hard6 (its statistics and menu control would be one)" },
        { ["Easy", "Easy"], "level Easy: another level has the name Easy (its statistics and menu control would be one)" },
        { ["Easy", " · "], "level 1: needs a name with a letter or digit" },
        { [], "the level table is empty" },
    };

    [Theory]
    [MemberData(nameof(NamedTables))]
    public void A_table_whose_names_cannot_keep_its_levels_apart_is_refused(string[] names, string? problem)
    {
        // All rows are copies of the first level with another name, so only the names can cause
        // the refusal. An empty list of names gives an empty table.
        Assert.Equal(problem, Levels.Problem([.. names.Select(name => Levels.All[0] with { Name = name })]));
    }

    [Fact]
    public void Every_row_has_its_badge_in_the_content_and_a_row_without_one_is_named()
    {
        // The sprites are those of the real content, so a level added without its badge picture
        // fails here.
        var sprites = MatchHarness.Content.Value.Sprites;
        Assert.Null(Levels.ArtProblem(Levels.All, sprites));
        var eight = CustomLevel.Define(8, 2, PlacementFamily.RowsOrColumns, new PerClass(1, 1, 1, 1)) with { Name = "Wide 8" };
        // A custom board wears a badge of its own, not a level's size.
        Assert.Null(Levels.ArtProblem([eight], sprites));
        eight = eight with { Badge = null };
        // The built-in levels stand in front of the broken row to show that the message names the
        // right one.
        Assert.Equal("level Wide 8: badge: none given (the name of a sprite in the content, as badge_easy)",
            Levels.ArtProblem([.. Levels.All, eight], sprites));
        Assert.StartsWith("level Wide 8: badge: the content has no sprite \"badge_not_drawn\"", Levels.ArtProblem([eight with { Badge = "badge_not_drawn" }], sprites));
    }
}

/// <summary>Every board a level's routine can draw, with its chance, walked ship by ship as the routine places them.</summary>
internal static class BruteForce
{
    /// <summary>
    /// Walks the ships in placing order, multiplies the chance of each draw along the way and keeps
    /// the boards whose classes under the shot equal the report. The report must be sorted
    /// ascending. Returns the number of boards kept and, per tile, the chance of a ship given that
    /// report.
    /// </summary>
    public static (long Boards, double[] Chance) Count(Level level, int[] shot, int[] report)
    {
        var side = level.Side;
        var classes = new List<int>();
        // Larger classes come first, because the places left for a ship depend on those already
        // placed. Ships 2/1/1/1 give the order 5, 4, 3, 2, 2.
        for (var c = 5; c >= 2; c--) classes.AddRange(Enumerable.Repeat(c, level.Ships[c]));
        // Holds the class on each tile, 0 for water. Walk changes it in place and restores it on
        // the way back.
        var board = new int[side * side];
        var chance = new double[side * side];
        var total = 0.0;
        long boards = 0;

        // Per class and group, the places the routine draws among.
        List<int[]>[] Groups(int c)
        {
            // Lists the c cells of a straight ship for each start tile. On a side of 5, class 3
            // from tile 7 gives 7, 8, 9 with step 1 and 7, 12, 17 with step 5.
            List<int[]> Lines(int rows, int columns, int step, int r0 = 0, int c0 = 0)
            {
                var list = new List<int[]>();
                for (var r = r0; r < r0 + rows; r++)
                    for (var col = c0; col < c0 + columns; col++)
                        list.Add([.. Enumerable.Range(0, c).Select(k => r * side + col + k * step)]);
                return list;
            }
            // The crosses form four groups, one per shape; shapes 0 and 2 lie along a row, 1 and 3
            // down a column.
            if (level.Placement == PlacementFamily.CrossAndStraight && c == 5)
            {
                var (along, across) = (level.Along.Five, level.Across.Five);
                return [.. Enumerable.Range(0, 4).Select(shape =>
                {
                    var barAlongRow = shape is 0 or 2;
                    var list = new List<int[]>();
                    // Across the bar the count starts at 1, not 0, which leaves room for an arm on
                    // the near side. With along = 2 and across = 3, a bar along a row starts in
                    // rows 1 to 3 and columns 0 to 1.
                    for (var r = barAlongRow ? 1 : 0; r < (barAlongRow ? 1 + across : along); r++)
                        for (var col = barAlongRow ? 0 : 1; col < (barAlongRow ? along : 1 + across); col++)
                        {
                            var s = r * side + col;
                            var (a1, a2) = Rules.CrossArms(shape, s, side);
                            // Five cells of the bar and the two arms, seven in all. The bar
                            // advances by 1 along a row and by the side down a column.
                            list.Add([.. Enumerable.Range(0, 5).Select(k => s + k * (barAlongRow ? 1 : side)), a1, a2]);
                        }
                    return list;
                })];
            }
            // Own rows allow one orientation, so there is a single group. Otherwise the second
            // group holds the vertical places, with the limits for along and across exchanged.
            if (level.Placement == PlacementFamily.OwnRows) return [Lines(level.Across[c], level.Along[c], 1)];
            return [Lines(level.Across[c], level.Along[c], 1), Lines(level.Along[c], level.Across[c], side)];
        }

        // The places do not depend on what is already on the board, so they are listed once per
        // class and only filtered during the walk.
        var groupsOf = new[] { 2, 3, 4, 5 }.ToDictionary(c => c, Groups);
        var rowsTaken = new HashSet<int>();

        // Places the ship with this index in each free place and recurses. The weight is the
        // product of the chances of the draws made so far.
        void Walk(int ship, double weight)
        {
            if (ship == classes.Count)
            {
                // All ships are placed. A board that contradicts the report is dropped and adds
                // neither to the count nor to the total.
                if (!shot.Select(t => board[t]).Order().SequenceEqual(report)) return;
                boards++;
                total += weight;
                // Each tile gathers the weight of the kept boards that have a ship on it; the
                // division by the total comes at the end.
                for (var t = 0; t < board.Length; t++) if (board[t] != 0) chance[t] += weight;
                return;
            }
            var c = classes[ship];
            var groups = groupsOf[c];
            // With own rows a taken row is closed as a whole, even where its tiles are still
            // water, and the first cell tells the row. In the other families only the ship's own
            // cells must be empty.
            bool Free(int[] cells) => level.Placement == PlacementFamily.OwnRows
                ? !rowsTaken.Contains(cells[0] / side)
                : cells.All(t => board[t] == 0);
            // ToList fixes the free places before the loop starts to change the board. A lazy
            // query would filter again while a ship is down and give wrong counts.
            var free = groups.Select(g => g.Where(Free).ToList()).ToArray();
            for (var g = 0; g < groups.Length; g++)
            {
                // A group without a free place is passed over, which also keeps the division below
                // away from zero. If no group has one, the branch ends without a board.
                if (free[g].Count == 0) continue;
                // Two orientations: one without a free place gives its half to the other.
                var share = groups.Length == 2 && free[1 - g].Count == 0 ? 1.0 : 1.0 / groups.Length;
                foreach (var cells in free[g])
                {
                    var ownRow = level.Placement == PlacementFamily.OwnRows;
                    foreach (var t in cells) board[t] = c;
                    if (ownRow) rowsTaken.Add(cells[0] / side);
                    // The group's share is split evenly among its free places. With two
                    // orientations and 10 free places in this one, each gets 0.5 / 10 = 0.05 of
                    // the weight, or 0.1 if the other has none.
                    Walk(ship + 1, weight * share / free[g].Count);
                    if (ownRow) rowsTaken.Remove(cells[0] / side);
                    // Resetting to 0 restores the former state, because a free place held only
                    // water. Without it the next place would be tried on a board that still
                    // carries this ship.
                    foreach (var t in cells) board[t] = 0;
                }
            }
        }

        Walk(0, 1.0);
        // The total covers only boards that fit the report, so this turns the summed weights into
        // chances given that report. A report taken from a real fleet has at least one such board,
        // which keeps the total above zero.
        for (var t = 0; t < chance.Length; t++) chance[t] /= total;
        return (boards, chance);
    }
}
