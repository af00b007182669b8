using Salvo.Analysis;
using Salvo.Game;

namespace Salvo.Game.Tests;

public sealed class CoachTextTests
{
    // An estimate is written to the places its error allows; an exact figure never shows an error.
    [Theory]
    [InlineData(2.318, 0, true, "2.32 bits")]
    [InlineData(2.318, 0.13, false, "2.3 ± 0.1 bits")]
    [InlineData(2.318, 0.013, false, "2.32 ± 0.01 bits")]
    [InlineData(11.6, 2.4, false, "12 ± 2 bits")]
    [InlineData(0.5, 0, false, "0.50 bits")]
    public void Writes_bits_exact_or_with_their_error(double value, double error, bool exact, string text) =>
        Assert.Equal(text, CoachText.Bits(new Measure(value, error, exact)));

    [Theory]
    [InlineData(0.6667, 0, true, "66.7%")]
    [InlineData(1, 0, true, "100%")]
    [InlineData(0.412, 0.0123, false, "41 ± 1%")]
    public void Writes_chances_as_percentages(double value, double error, bool exact, string text) =>
        Assert.Equal(text, CoachText.Chance(new Measure(value, error, exact)));

    // Easy: 5 and 5 under 00 and 01 fix the class-5 ship on 00 to 04. A 4 and a 3 under 20 and 31 leave either ship on
    // either tile, but both ways cover 20 to 22, 31 and 32. The second shot leaves the first five waiting; declaring 53
    // while all ten wait is a gamble with them instead; once every certain cell is declared (23 turns certain when 20
    // shows class 4), declaring 54 is a forced gamble.
    [Fact]
    public void Names_the_waiting_cells_the_best_shot_and_the_gambles()
    {
        int[] row = [5, 5, 5, 5, 5, 0, 0, 0, 0, 0, 0, 0, 4, 4, 4, 4, 0, 0, 0, 3, 3, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 2, 0];
        var masks = new UInt128[6];
        for (var t = 0; t < 36; t++)
            if (row[t] != 0) masks[row[t]] |= UInt128.One << t;
        var hidden = new WeightedBoard(1, masks[2], masks[3], masks[4], masks[5]);
        var moves = new List<MatchMove> { MatchMove.Shot([0, 1], [5, 5]), MatchMove.Shot([12, 19], [4, 3]), MatchMove.Declaration(33, 2, right: true) };
        moves.AddRange(new[] { 0, 1, 2, 3, 4, 12, 13, 14, 15, 19, 20 }.Select(t => MatchMove.Declaration(t, row[t], right: true)));
        moves.Add(MatchMove.Declaration(34, 2, right: true));
        var review = Review.Of(Rules.For(0), moves, hidden, seed: 1);

        var second = CoachText.Step(review.Steps[1], 6, 2);
        Assert.StartsWith("Shot 2: ", second[0]);
        Assert.Equal("waiting: 00 01 +3", second[^1]);
        Assert.Matches(@"^(the best found then|best: \d\d \d\d)$", second[2]);
        var gamble = CoachText.Step(review.Steps[2], 6, 0);
        Assert.Equal("Declared 53", gamble[0]);
        Assert.StartsWith("a gamble at ", gamble[1]);
        Assert.Equal("certain: 00 01 +8", gamble[2]);
        Assert.Equal(["Declared 00", "it was certain"], CoachText.Step(review.Steps[3], 6, 0));
        Assert.Equal("forced: none certain", CoachText.Step(review.Steps[^1], 6, 0)[2]);
        Assert.Equal(["2 shots, solver…", $"{CoachText.Bits(review.Summary.BitsPerShot)} a shot", $"best shots {CoachText.Number(review.Summary.BestPerShot)}",
            "2 gambles, 1 forced", "sure cells waited: 1"], CoachText.Summary(review.Summary));
        var solver = review.WithSolver(new SolverFigures(6.5, 7, 8)).Summary;
        Assert.Equal("2 shots, solver 6.5", CoachText.Summary(solver)[0]);
        Assert.Equal("2 shots", CoachText.Summary(review.Summary, solverComing: false)[0]);
    }
}
