// The analysis of a window's match works only for someone: the overlay, a hint, or the moment after a report. Driven
// through the real match scene with the background service on, and watched through the feed, not the clock.
using Salvo.Analysis;
using Salvo.Engine;

namespace Salvo.Game.Tests;

public sealed class AnalysisScheduleTests
{
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    private static MatchHarness InWindow(int level, long seed, TimeSpan moment) =>
        MatchHarness.Start(level, seed: seed, services: new Dictionary<Type, object> { [typeof(BackgroundAnalysis)] = new BackgroundAnalysis { Moment = moment } });

    private static AnalysisFeed FeedOf(MatchHarness match) => match.World.FindController<MatchAssistant>()!.Feed;

    private static Label Text(MatchHarness match, string path) => match.World.FindObject(path)!.GetComponent<Label>()!;

    // Waits, with no frame running, until the background work has stopped; counts the frames it asked for meanwhile.
    private static int Rest(MatchHarness match)
    {
        var asked = 0;
        void Count() => Interlocked.Increment(ref asked);
        match.World.FrameRequested += Count;
        try
        {
            var feed = FeedOf(match);
            while (feed.Working) WaitFor(feed.Rested);
        }
        finally
        {
            match.World.FrameRequested -= Count;
        }
        return asked;
    }

    private static void WaitFor(Task work) => Assert.True(work.Wait(HangGuard), "the analysis never rested");

    [Fact]
    public void Hard_10_rests_when_nobody_looks_and_the_overlay_resumes_the_same_samples_to_the_target()
    {
        // No moment after a report: one batch, then nothing until someone looks.
        using var match = InWindow(3, seed: 11, TimeSpan.Zero);
        foreach (var tile in new[] { "00", "11", "22" }) match.Tap(tile);
        match.Frames(1);
        Assert.Equal(0, Rest(match));

        var feed = FeedOf(match);
        var analyst = feed.Analyst!;
        var drawn = analyst.Result!.Samples;
        Assert.True(drawn > 0);
        Assert.False(analyst.Settled);
        match.Frames(30);
        Assert.False(feed.Working);
        Assert.Equal(drawn, analyst.Result!.Samples);

        match.Press("Canvas/Controls/AnalysisButton");
        var asked = Rest(match);

        // The same position's analysis went on, past the samples it had, to the target error everywhere.
        Assert.Same(analyst, feed.Analyst);
        var settled = analyst.Result!;
        Assert.True(settled.Samples > drawn);
        Assert.True(settled.WorstStandardError < Analyst.TargetError, $"worst error {settled.WorstStandardError}");
        Assert.InRange(asked, 1, int.MaxValue);
        match.Frames(2);
        Assert.StartsWith("Estimate, error 0.", Text(match, "Assistant/OverlayText").Text);

        // Settled, it stays at rest with the overlay on, and asks for no frame.
        Assert.Equal(0, Rest(match));
        match.Frames(30);
        Assert.False(feed.Working);
        Assert.Equal(settled.Samples, analyst.Result!.Samples);
    }

    [Fact]
    public void The_overlay_turned_off_stops_an_exact_count_part_way_and_turned_on_finishes_it_with_nothing_lost()
    {
        using var match = CountingAfterTenShots(out var analyst);
        match.Press("Canvas/Controls/AnalysisButton");
        Rest(match);

        var feed = FeedOf(match);
        var counted = analyst.ItemsCounted;
        Assert.InRange(counted, 1, analyst.ItemCount - 1);
        match.Frames(30);
        Assert.False(feed.Working);
        Assert.Equal(counted, analyst.ItemsCounted);

        match.Press("Canvas/Controls/AnalysisButton");
        Rest(match);
        match.Frames(1);

        Assert.True(analyst.Finished);
        var analysis = match.Fields.Object.GetComponent<Analysis>()!;
        Assert.True(analysis.exact);
        var whole = new Analyst(PlayerView.Read(match.Fields, out _, out _), 1).RunFor(TimeSpan.FromMinutes(10));
        Assert.True(whole.Exact);
        Assert.Equal(whole.Boards, analysis.boards);
        for (var t = 0; t < 100; t++) Assert.Equal(whole.Ship[t], analysis.ship[t], 9);
    }

    // The match lost (water declared a ship) or left for the menu: the count stops unfinished.
    [Theory]
    [InlineData("lost")]
    [InlineData("left")]
    public void A_lost_or_left_match_stops_the_count_the_overlay_was_waiting_for(string how)
    {
        using var match = CountingAfterTenShots(out var analyst);
        var fleet = match.Fleet();

        var counting = FeedOf(match).Rested;
        if (how == "lost")
        {
            match.PressMode();
            match.Tap(ShotOrder().Skip(30).First(t => !fleet.ContainsKey(t)));
            match.Frames(1);
            Assert.True(match.Fields.matchOver);
        }
        else
        {
            match.Press("Canvas/Controls/MenuButton");
            match.Frames(1);
            Assert.Equal(GameNames.MenuScene, match.World.CurrentSceneName);
        }
        WaitFor(counting);
        Assert.False(analyst.Finished);
    }

    [Fact]
    public void The_moment_after_a_report_settles_the_figures_with_nobody_looking()
    {
        using var match = InWindow(3, seed: 11, TimeSpan.FromHours(1));
        foreach (var tile in new[] { "00", "11", "22" }) match.Tap(tile);
        match.Frames(1);
        // Nobody sees these figures: they ask for no frame.
        Assert.Equal(0, Rest(match));

        Assert.True(FeedOf(match).Analyst!.Settled);
        // The hint is chosen on a worker, which posts it and asks for a frame: wait for that, as a sleeping window does.
        using var asked = new ManualResetEventSlim();
        void Wake() => asked.Set();
        match.World.FrameRequested += Wake;
        try
        {
            match.Press("Canvas/Controls/HintButton");
            Rest(match);
            for (var i = 0; i < 100 && Text(match, "Assistant/HintText").Text.Length == 0; i++)
            {
                match.Frames(1);
                if (Text(match, "Assistant/HintText").Text.Length > 0) break;
                Assert.True(asked.Wait(HangGuard), "the hint never asked for a frame");
                asked.Reset();
            }
        }
        finally
        {
            match.World.FrameRequested -= Wake;
        }
        Assert.StartsWith("Hint: ", Text(match, "Assistant/HintText").Text);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    public void A_small_board_is_counted_at_once_in_the_background_too(int level, long seed)
    {
        using var match = InWindow(level, seed, TimeSpan.Zero);
        foreach (var tile in new[] { "00", "11" }) match.Tap(tile);
        match.Frames(1);
        Rest(match);
        match.Frames(1);

        var analysis = match.Fields.Object.GetComponent<Analysis>()!;
        Assert.True(analysis.exact);
        Assert.True(FeedOf(match).Analyst!.Settled);
    }

    [Fact]
    public void A_hint_to_shoot_turns_to_declare_when_the_count_proves_a_ship_cell()
    {
        // Eleven shots on this fleet, and every cell the reports prove declared as the hint says: the estimate has
        // nothing left to declare, the exact count a hundred frames on finds 28.
        using var match = MatchHarness.Start(3, seed: 5);
        var fleet = match.Fleet();
        var order = Enumerable.Range(0, 100).ToArray();
        new Random(5).Shuffle(order);
        foreach (var tile in order.Take(33)) match.Tap(tile);
        match.Frames(1);
        var analysis = match.Fields.Object.GetComponent<Analysis>()!;
        var hint = Text(match, "Assistant/HintText");
        var declared = new List<string>();
        for (match.Press("Canvas/Controls/HintButton"); hint.Text.StartsWith("Hint: declare", StringComparison.Ordinal); match.Press("Canvas/Controls/HintButton"))
        {
            if (match.Fields.durum != 1) match.PressMode();
            declared.Add(hint.Text.Split(' ')[^1]);
            match.Tap(declared[^1]);
            match.Frames(1);
        }
        Assert.Equal(["26", "27", "33", "58", "83", "84", "87"], declared);
        Assert.False(analysis.exact);
        Assert.Equal("Hint: shoot 34", hint.Text);

        for (var i = 0; i < 2000 && !analysis.exact; i++) match.Frames(1);
        Assert.True(analysis.exact);
        Assert.Equal("Hint: declare 28", hint.Text);
        Assert.Equal(3, fleet[28]);

        // The next declaration is a new position: the hint waits to be asked again.
        match.Tap("28");
        match.Frames(1);
        Assert.Equal("", hint.Text);
    }

    [Fact]
    public void The_overlay_says_ship_for_a_free_tile_the_reports_prove_while_it_estimates()
    {
        // Six cells of the cross fired: the seventh is on every place the cross has left, though never fired.
        using var match = MatchHarness.Start(3, seed: 4);
        var cross = match.Fleet().Where(c => c.Value == 5).Select(c => c.Key).Order().ToArray();
        Assert.Equal(7, cross.Length);
        foreach (var tile in cross.Take(6)) match.Tap(tile);
        match.Press("Canvas/Controls/AnalysisButton");
        match.Frames(2);

        var analysis = match.Fields.Object.GetComponent<Analysis>()!;
        var seventh = match.Fields.tiles[cross[6]].Name;
        Assert.False(analysis.exact);
        Assert.False(match.Stats(cross[6]).tileRevealed);
        Assert.Equal("SHIP", Text(match, "AnalysisNumbers/Chance" + seventh).Text);
        Assert.Equal(1.0, analysis.ship[cross[6]]);
    }

    // Ten shots on this fleet: the estimate soon turns to an exact count of 65 items, which the overlay has begun;
    // two threads take a few items at a time.
    private static int[] ShotOrder()
    {
        var order = Enumerable.Range(0, 100).ToArray();
        new Random(3).Shuffle(order);
        return order;
    }

    private static MatchHarness CountingAfterTenShots(out Analyst analyst)
    {
        var service = new BackgroundAnalysis { Moment = TimeSpan.Zero, Workers = 2 };
        var match = MatchHarness.Start(3, seed: 3, services: new Dictionary<Type, object> { [typeof(BackgroundAnalysis)] = service });
        foreach (var tile in ShotOrder().Take(30)) match.Tap(tile);
        match.Frames(1);
        Rest(match);
        match.Press("Canvas/Controls/AnalysisButton");
        var counting = FeedOf(match).Analyst!;
        Assert.True(SpinWait.SpinUntil(() => counting.ItemsCounted > 0, HangGuard), "the count never began");
        analyst = counting;
        return match;
    }
}
