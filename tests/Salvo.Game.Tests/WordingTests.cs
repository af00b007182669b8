// Numbers the player reads take the noun's singular for exactly one and its plural for every other count.
namespace Salvo.Game.Tests;

/// <summary>
/// Both theories compare whole strings, so spacing, separators and the line break count as well as
/// the noun.
/// </summary>
public class WordingTests
{
    /// <summary>
    /// Zero and 11 catch a rule that tests for "small" or "ends in 1"; 101018 also demands the
    /// comma between thousands.
    /// </summary>
    [Theory]
    [InlineData(0, "0 boards")]
    [InlineData(1, "1 board")]
    [InlineData(2, "2 boards")]
    [InlineData(11, "11 boards")]
    [InlineData(101018, "101,018 boards")]
    public void A_count_takes_the_singular_only_for_one(long count, string expected) =>
        Assert.Equal(expected, Counted.Of(count, "board", "boards"));

    /// <summary>
    /// Only BestShots varies; one match with one win accounts for the expected "1 won, 0 lost".
    /// </summary>
    [Theory]
    [InlineData(1, "Easy: 1 won, 0 lost\nstreak 1 (best 1) · best 1 shot")]
    [InlineData(2, "Easy: 1 won, 0 lost\nstreak 1 (best 1) · best 2 shots")]
    [InlineData(0, "Easy: 1 won, 0 lost\nstreak 1 (best 1) · best 0 shots")]
    public void The_statistics_line_names_its_best_shots_in_the_right_number(int bestShots, string expected) =>
        Assert.Equal(expected, StatsScreen.Line("Easy", new LevelStats { Matches = 1, Wins = 1, Streak = 1, BestStreak = 1, BestShots = bestShots }));
}
