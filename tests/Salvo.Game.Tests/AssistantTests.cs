// The match assistant over the real match scene: what it knows, what it shows, and where its hints lead.
using Salvo.Analysis;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// The tests start a real match through MatchHarness with a fixed seed, tap tiles by name (row
/// digit, then column digit), run frames and read the outcome from the Analysis component, the
/// labels or the match fields. Expected values come from a second Analyst or from the real fleet,
/// which the harness hands over and the assistant's own labels do not reveal.
/// </summary>
public sealed class AssistantTests
{
    private static Analysis AnalysisOf(MatchHarness match) => match.Fields.Object.GetComponent<Analysis>()!;

    private static MatchAssistant Assistant(MatchHarness match) => match.World.FindController<MatchAssistant>()!;

    private static Label Text(MatchHarness match, string path) => match.World.FindObject(path)!.GetComponent<Label>()!;

    [Theory]
    [InlineData(0, new[] { "00", "01" })]
    [InlineData(1, new[] { "22", "23" })]
    [InlineData(2, new[] { "00", "11", "22" })]
    public void A_small_board_is_analysed_exactly_by_the_frame_after_a_report(int level, string[] shot)
    {
        // The length of the shot array matches the taps per shot of the level, two on levels 0 and
        // 1 and three on level 2, so the last tap completes a report.
        using var match = MatchHarness.Start(level, seed: 5);
        foreach (var tile in shot) match.Tap(tile);
        match.Frames(1);

        var analysis = AnalysisOf(match);
        Assert.True(analysis.exact);
        Assert.Null(analysis.samples);
        // The expectation is built by a separate Analyst from the same player view, so the
        // component is compared with the solver itself. One Advance has to be enough to fill
        // Result on these small boards.
        var expected = new Analyst(PlayerView.Read(match.Fields, out _, out _), 1);
        expected.Advance();
        Assert.Equal(expected.Result!.Boards, analysis.boards);
        Assert.Equal(expected.Result.Ship, analysis.ship);
        var fleet = match.Fleet();
        // The chances add up to the expected number of ship cells, and that number is fixed: 5 + 4
        // + 3 + 2 = 14.
        Assert.Equal(14, analysis.ship.Sum(), 6);
        // The real fleet is one of the boards that fit the report, so none of its tiles may come
        // out with chance zero.
        Assert.All(fleet.Keys, t => Assert.True(analysis.ship[t] > 0));
    }

    [Fact]
    public void The_same_taps_give_the_same_estimate_on_the_large_board()
    {
        // Each call plays a whole match of its own. The two results are compared tile by tile
        // without tolerance, so the sampling may depend only on the seed and the taps, not on
        // elapsed time.
        double[] Play()
        {
            using var match = MatchHarness.Start(3, seed: 11);
            foreach (var tile in new[] { "00", "11", "22", "45", "46", "47" }) match.Tap(tile);
            match.Frames(10);
            var analysis = AnalysisOf(match);
            Assert.False(analysis.exact);
            Assert.True(analysis.samples > 0);
            // The array is cloned because the match that holds the component is disposed when this
            // returns.
            return (double[])analysis.ship.Clone();
        }

        Assert.Equal(Play(), Play());
    }

    [Fact]
    public void The_overlay_starts_hidden_and_its_control_shows_every_undeclared_tile_and_marks_the_match()
    {
        using var match = MatchHarness.Start(1, seed: 3);
        Assert.False(match.World.FindObject("AnalysisShades")!.ActiveSelf);
        Assert.False(match.World.FindObject("Assistant/OverlayText")!.ActiveSelf);
        Assert.False(match.Fields.assisted);

        match.Press("Canvas/Controls/AnalysisButton");

        Assert.True(match.World.FindObject("AnalysisShades")!.ActiveSelf);
        Assert.True(match.Fields.assisted);
        var chances = match.Fields.tiles.Select(t => match.World.FindObject("AnalysisNumbers/Chance" + t.Name)!.GetComponent<Label>()!.Text).ToList();
        // Zero and one hundred must appear as words, so a number is accepted only from 1 to 99.
        Assert.All(chances, text => Assert.True(text is "SHIP" or "SEA" || int.TryParse(text, out var p) && p is > 0 and < 100, text));
        // No tile has been tapped yet, so this is the count for the level before a report narrows
        // it.
        Assert.StartsWith("Exact: 101,018 boards", Text(match, "Assistant/OverlayText").Text);

        match.Press("Canvas/Controls/AnalysisButton");
        Assert.False(match.World.FindObject("AnalysisShades")!.ActiveSelf);
    }

    [Fact]
    public void H_and_question_mark_do_what_the_analysis_and_hint_controls_do()
    {
        using var match = MatchHarness.Start(1, seed: 3);
        match.World.Keyboard.Press(Key.H);
        match.Frames(2);
        Assert.True(match.World.FindObject("AnalysisShades")!.ActiveSelf);
        Assert.True(match.Fields.assisted);

        match.World.Keyboard.Press(Key.Question);
        match.Frames(2);
        Assert.StartsWith("Hint: ", Text(match, "Assistant/HintText").Text);

        match.World.Keyboard.Press(Key.H);
        match.Frames(2);
        Assert.False(match.World.FindObject("AnalysisShades")!.ActiveSelf);
    }

    // Plays a match by the hint alone: its shot tiles while it says shoot, its tile in flag mode when it says declare.
    [Theory]
    [InlineData(0, 21)]
    [InlineData(1, 4)]
    [InlineData(2, 3)]
    public void Declaring_only_where_the_hint_points_wins_the_match(int level, int seed)
    {
        using var match = MatchHarness.Start(level, seed: seed);
        var fleet = match.Fleet();
        var declared = new HashSet<int>();
        // The cap of 200 steps makes a hint that leads nowhere fail at the matchOver check below
        // instead of looping forever.
        for (var step = 0; step < 200 && !match.Fields.matchOver; step++)
        {
            match.Press("Canvas/Controls/HintButton");
            var text = Text(match, "Assistant/HintText").Text;
            Assert.False(text.StartsWith("Nothing", StringComparison.Ordinal), $"the hint ran out after {declared.Count} declarations");
            // The tile name is the last word of the hint, so "Hint: declare 23" gives "23". One
            // tile is tapped per step and the hint is then asked for again.
            var tile = text.Split(' ')[^1];
            var wantFlag = text.StartsWith("Hint: declare", StringComparison.Ordinal);
            // durum is 1 in flag mode. The mode is switched only when it differs from what the
            // hint wants; pressing it each time would undo the right mode.
            if ((match.Fields.durum == 1) != wantFlag) match.PressMode();
            match.Tap(tile);
            match.Frames(1);
            if (wantFlag) declared.Add(match.Fields.tiles.FindIndex(t => t.Name == tile));
        }

        Assert.True(match.Fields.matchOver);
        Assert.Equal(3, match.Fields.durum);
        // Equal sets mean that no declaration hit water and no ship cell was left out.
        Assert.Equal(fleet.Keys.Order(), declared.Order());
    }

    [Fact]
    public void What_the_analysis_calls_certain_on_random_large_boards_is_so_on_the_real_fleet()
    {
        var rng = new Random(4);
        for (var game = 0; game < 12; game++)
        {
            using var match = MatchHarness.Start(3, seed: 100 + game);
            var fleet = match.Fleet();
            var position = new Position(Rules.For(3));
            var order = Enumerable.Range(0, 100).ToArray();
            rng.Shuffle(order);
            for (var shots = 1; shots <= 18; shots++)
            {
                // The shuffled order is cut into threes, so no tile is shot twice: shot 1 takes
                // positions 0 to 2, shot 18 takes 51 to 53.
                var tiles = order.Skip(3 * (shots - 1)).Take(3).ToArray();
                position.AddShot(tiles, tiles.Select(t => fleet.GetValueOrDefault(t)).ToArray());
                if (shots % 3 != 0) continue;
                var analyst = new Analyst(position, (ulong)shots, exactLimit: 2e7);
                // The time budget makes it depend on the machine whether a result is exact, so the
                // checks below are written to hold for both kinds.
                var result = analyst.RunFor(TimeSpan.FromMilliseconds(20));
                for (var t = 0; t < 100; t++)
                {
                    // Only claims of certainty are held against the real fleet; a tile the
                    // analysis leaves open passes either way.
                    if (result.CertainShip[t]) Assert.True(fleet.ContainsKey(t), $"match {game}, {shots} shots: {t} called a ship");
                    if (result.CertainWater[t]) Assert.False(fleet.ContainsKey(t), $"match {game}, {shots} shots: {t} called water");
                    if (result.Exact && fleet.ContainsKey(t)) Assert.True(result.Ship[t] > 0);
                }
                if (result.Exact) Assert.True(result.Boards >= 1);
            }
        }
    }
}
