using Salvo.Analysis;
using Salvo.Engine;

namespace Salvo.Game.Tests;

public sealed class ReviewPlayTests
{
    // The review reads a record's moves by the mode alone; the match scene took them through the taps' own path. Both
    // must end on the same position: the same shots with the same reports, the same declarations.
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 5)]
    public void Reads_the_moves_as_the_match_scene_took_them(int level, long seed)
    {
        using var match = MatchHarness.Start(level, seed: seed);
        var fleet = match.Fleet();
        var water = Enumerable.Range(0, match.Fields.tiles.Count).Where(t => !fleet.ContainsKey(t)).ToList();
        var taps = match.Fields.LevelPlayed.TapsPerShot;
        // Two shots, a tap taken back, a ship cell declared between them, and the last shot finished after the switch back.
        foreach (var t in water.Take(taps)) match.Tap(t);
        match.Tap(fleet.Keys.First());
        match.Press("Canvas/TopBar/UndoButton");
        match.PressMode();
        match.Tap(fleet.Keys.Last());
        match.PressMode();
        foreach (var t in fleet.Keys.Take(taps)) match.Tap(t);
        var record = match.World.GetService<HistoryStore>().Playing!;

        var (moves, done) = ReviewMoves.Read(record, ReviewMoves.Hidden(match.Fields));
        var seen = PlayerView.Read(match.Fields, out var declared, out _);

        Assert.Equal(record.Moves.Count + 1, done.Length);
        Assert.Equal(moves.Count, done[^1]);
        Assert.Equal([true, false, true], moves.Select(m => m.IsShot));
        Assert.Equal(declared, moves.Where(m => !m.IsShot).Aggregate(TileMask.Zero, (mask, m) => mask | TileMask.Bit(m.Tiles[0])));
        string Report(IEnumerable<int> tiles, IEnumerable<int> classes) =>
            string.Join(' ', tiles.Order()) + ":" + string.Join(' ', classes.Order());
        var shots = moves.Where(m => m.IsShot).Select(m => Report(m.Tiles, m.Classes)).Order();
        var reported = seen.Observations.Where(o => (o.Tiles & declared).IsEmpty)
            .Select(o => Report(Enumerable.Range(0, TileMask.Capacity).Where(o.Tiles.Has),
                Enumerable.Range(2, 4).SelectMany(c => Enumerable.Repeat(c, o.Counts[c])).Concat(Enumerable.Repeat(0, o.Counts[0])))).Order();
        Assert.Equal(reported, shots);
    }

    // From the finished match through the real frame loop: R opens the replay with the coach, the review is there, and
    // stepping shows each move held to the best, with the best shot's tiles lit while its step is shown.
    [Fact]
    public void A_finished_match_opens_its_review_and_steps_through_it()
    {
        using var match = MatchHarness.Start(0, seed: 3);
        var fleet = match.Fleet();
        var water = Enumerable.Range(0, match.Fields.tiles.Count).Where(t => !fleet.ContainsKey(t)).ToList();
        foreach (var t in water.Take(4)) match.Tap(t);
        match.DeclareFleet();
        match.Frames(2);
        Assert.True(match.Fields.CanReview);

        match.World.Keyboard.Press(Key.R);
        match.Frames(3);
        var coach = match.World.FindController<ReviewCoach>()!;
        Assert.NotNull(match.World.FindController<ReplayPlayer>());
        Assert.False(coach.reviewing);
        Assert.Equal(-1, coach.reviewStep);
        Assert.StartsWith("2 shots\n", Text(match, "Summary"));

        match.World.Keyboard.Press(Key.Right);
        match.Frames(2);
        Assert.Equal(-1, coach.reviewStep);
        match.World.Keyboard.Press(Key.Right);
        match.Frames(2);
        Assert.Equal(0, coach.reviewStep);
        Assert.StartsWith("Shot 1: ", Text(match, "Step"));
        var review = Reviews.Of(match.World).Job!.Result!;
        var lit = coach.litTiles.ToList();
        Assert.Equal(review.Steps[0].Best.Order().SequenceEqual(review.Steps[0].Move.Tiles.Order()) ? [] : review.Steps[0].Best, lit);

        match.World.Keyboard.Press(Key.End);
        match.Frames(2);
        Assert.Equal(review.Steps.Count - 1, coach.reviewStep);
        Assert.StartsWith("Declared ", Text(match, "Step"));
        foreach (var t in lit) Assert.Equal(Color.White, match.Fields.tiles[t].GetComponent<SpriteView>()!.Tint);

        // A step back builds the scene again: the coach comes back with it, on the review already worked out.
        match.World.Keyboard.Press(Key.Left);
        match.Frames(3);
        var again = match.World.FindController<ReviewCoach>()!;
        Assert.NotSame(coach, again);
        Assert.Equal(review.Steps.Count - 2, again.reviewStep);
        Assert.Same(review, Reviews.Of(match.World).Job!.Result);
    }

    private static string Text(MatchHarness match, string block) =>
        match.World.FindObject(ReviewCoach.RootName + "/" + block)!.GetComponent<Label>()!.Text;
}
