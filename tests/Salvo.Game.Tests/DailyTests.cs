// The board of the day: its numbers, the menu's way to it, how the match shows it, and what Continue and New game do.
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// Checks the board a level gets for a day, then plays that board through the menu, the match, the
/// statistics and Continue. Open fixes today's date through DailyPlay and points the stores at
/// files in a temporary folder, so no result hangs on the clock. Play happens in one harness, which
/// is disposed before a fresh store or a second harness reads the same files; what they find has
/// therefore gone through the disk. The stores share one warnings writer, and the tests that play
/// end by checking that it stayed empty.
/// </summary>
public sealed class DailyTests : IDisposable
{
    /// <summary>
    /// The label tests spell this date out as "Daily 2026-12-26", so the two must change together.
    /// </summary>
    private static readonly DateOnly Day = new(2026, 12, 26);

    /// <summary>
    /// xUnit builds a new instance for each case, so the Guid gives each case its own folder and no
    /// statistics or saved match carry over from another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "salvo-daily-tests-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter warnings = new();

    public DailyTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Every player is promised these: a change here gives everyone another board on a day already played.
    public static TheoryData<string, int, long> PinnedDailies => new()
    {
        { "2026-12-26", 0, 2656181720 },
        { "2026-12-26", 1, 374424160 },
        { "2026-12-26", 2, 5941479089 },
        { "2026-12-26", 3, 460764558 },
        { "2026-12-27", 0, 5015330196 },
        { "2026-12-27", 3, 8719638947 },
        { "2027-01-01", 1, 2299689196 },
        { "2028-02-29", 2, 8101856399 },
        { "2000-01-01", 0, 938061308 },
        { "0001-01-01", 3, 7535203599 },
        { "9999-12-31", 3, 7596685265 },
    };

    /// <summary>
    /// The rows give the date first, but Number takes the level first. The data reaches the first
    /// and last days DateOnly can hold, so the calculation must work at both ends of the range.
    /// </summary>
    [Theory]
    [MemberData(nameof(PinnedDailies))]
    public void A_days_board_is_its_pinned_number(string date, int level, long number) =>
        Assert.Equal(number, DailyBoard.Number(level, DailyBoard.Parse(date)!.Value));

    /// <summary>
    /// The span runs from 2026 to 2035, 3652 days with the leap days of 2028 and 2032, each taken
    /// at every level.
    /// </summary>
    [Fact]
    public void Each_level_and_each_day_of_years_gets_a_valid_board_of_its_own()
    {
        // One set serves all levels, so two levels sharing a number on the same day fail just as
        // two days would.
        var seen = new HashSet<long>();
        for (var day = new DateOnly(2026, 1, 1); day < new DateOnly(2036, 1, 1); day = day.AddDays(1))
            for (var level = 0; level < Levels.All.Count; level++)
            {
                var number = DailyBoard.Number(level, day);
                Assert.True(BoardNumbers.IsValid(number), $"{day} level {level}: {number}");
                Assert.True(seen.Add(number), $"{day} level {level} repeats {number}");
            }
    }

    /// <summary>
    /// A real day is not enough: "2026-1-5" is refused for its missing zeros and "2026-12-26T00:00"
    /// for what follows the day, while 29 February passes in 2028 but not in 2027.
    /// </summary>
    [Theory]
    [InlineData("2026-12-26", true)]
    [InlineData("2028-02-29", true)]
    [InlineData("2027-02-29", false)]
    [InlineData("2026-13-01", false)]
    [InlineData("2026-12-32", false)]
    [InlineData("2026-1-5", false)]
    [InlineData("26-12-2026", false)]
    [InlineData("2026-12-26T00:00", false)]
    [InlineData("", false)]
    public void Only_a_real_day_written_year_month_day_is_a_date(string text, bool valid)
    {
        var date = DailyBoard.Parse(text);
        Assert.Equal(valid, date is not null);
        // An accepted text must come back unchanged from Text, so a day has a single spelling.
        if (date is { } day) Assert.Equal(text, DailyBoard.Text(day));
    }

    /// <summary>
    /// Each call makes new stores over the same two files, so a second Open in a test sees the
    /// first one's play only as far as it was saved.
    /// </summary>
    private MatchHarness Open(string scene, int level, DateOnly today) => MatchHarness.Open(scene, level, services: new Dictionary<Type, object>
    {
        [typeof(StatsStore)] = new StatsStore(Path.Combine(folder, StatsStore.FileName), warnings),
        [typeof(MatchStore)] = new MatchStore(Path.Combine(folder, MatchStore.FileName), warnings),
        [typeof(DailyPlay)] = new DailyPlay { FixedToday = today },
    });

    private static string BoardLabel(MatchHarness match) => match.World.FindObject("Canvas/Controls/BoardNumber")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// A key pressed during the intro is spent on skipping it, so this must run before a test
    /// presses a key or button it wants the menu to act on.
    /// </summary>
    private static void SkipIntro(MatchHarness menu)
    {
        menu.World.Keyboard.Press(Key.Space);
        menu.Frames(2);
    }

    [Theory]
    [InlineData("the Daily control", 1)]
    [InlineData("the D key", 3)]
    public void The_menu_plays_todays_board_at_the_chosen_level_and_the_next_game_a_board_of_its_own(string way, int level)
    {
        // The menu opens on level 0, which neither case expects, so the level asserted later can
        // only come from the digit key.
        using var menu = Open(GameNames.MenuScene, 0, Day);
        // The intro's skip must not play; the level is chosen as a player would, then the daily asked for.
        menu.World.Keyboard.Press(Key.Enter);
        menu.Frames(2);
        Assert.Equal(GameNames.MenuScene, menu.World.CurrentSceneName);
        // The digit keys run one above the level: Digit2 chooses level 1 and Digit4 level 3.
        menu.World.Keyboard.Press(level == 1 ? Key.Digit2 : Key.Digit4);
        menu.Frames(2);
        if (way == "the D key") menu.World.Keyboard.Press(Key.D);
        else menu.Press("Canvas/DailyPanel/DailyButton");
        menu.Frames(3);

        Assert.Equal(GameNames.MatchScene, menu.World.CurrentSceneName);
        var match = menu.World.FindController<CreateFields>()!;
        Assert.Equal(level, match.difficultyLevel);
        Assert.Equal(DailyBoard.Number(level, Day), match.boardNumber);
        Assert.Equal("2026-12-26", match.daily);
        Assert.Equal("Daily 2026-12-26", BoardLabel(menu));

        menu.Press("Canvas/Controls/NewGameButton");
        menu.Frames(2);
        // The controller is looked up again, since match still refers to the one that played the
        // daily.
        var next = menu.World.FindController<CreateFields>()!;
        Assert.Equal("", next.daily);
        Assert.NotEqual(DailyBoard.Number(level, Day), next.boardNumber);
        Assert.Equal($"Board {next.boardNumber}", BoardLabel(menu));
        Assert.Empty(warnings.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_daily_played_to_its_end_counts_in_its_levels_statistics_and_decides_its_day(bool won)
    {
        // The block closes the harness before the statistics file is read again below.
        using (var menu = Open(GameNames.MenuScene, 0, Day))
        {
            SkipIntro(menu);
            menu.World.Keyboard.Press(Key.D);
            menu.Frames(3);
            // At level 0 two taps complete one shot, hence BestShots = 1 and "wins: 1 shot" after
            // a win.
            menu.Tap(0);
            menu.Tap(1);
            if (won) menu.DeclareFleet();
            else menu.DeclareWater();
        }
        var stats = new StatsStore(Path.Combine(folder, StatsStore.FileName), warnings);
        Assert.Equal(new LevelStats { Matches = 1, Wins = won ? 1 : 0, Losses = won ? 0 : 1, Streak = won ? 1 : 0, BestStreak = won ? 1 : 0, BestShots = won ? 1 : null },
            stats.Of(0));
        // A loss records the day as well: it gives a streak of 0 and best of 0, but still with Day
        // as the day decided.
        Assert.Equal(new DailyStreak(won ? 1 : 0, won ? 1 : 0, Day), stats.DailyOf(0));
        Assert.Equal([won ? MatchResult.Won : MatchResult.Lost], stats.ChartsOf(0).Recent);

        // The next day the panel still shows the run, with the match in the strip and a win in the bars.
        using var next = Open(GameNames.MenuScene, 0, Day.AddDays(1));
        SkipIntro(next);
        next.Press("Canvas/ButtonPanel/StatsButton");
        SceneObject Piece(string path) => next.World.FindObject("Canvas/StatsPanel/Card/" + path)!;
        Assert.Equal(won ? "daily streak 1 (best 1)" : "daily streak 0 (best 0)", Piece("DailyEasy").GetComponent<Label>()!.Text);
        // A bar stands for a win and a strip entry for any result, so after a loss Bar0 is off
        // while Result0 is on.
        Assert.Equal(won, Piece("ChartEasy/Bars/Bar0").ActiveSelf);
        Assert.Equal(won ? "wins: 1 shot" : "no wins yet", Piece("ChartEasy/Range").GetComponent<Label>()!.Text);
        Assert.True(Piece("ChartEasy/Strip/Result0").ActiveSelf);
        Assert.False(Piece("ChartEasy/Strip/Result1").ActiveSelf);
        Assert.Equal("last result", Piece("ChartEasy/StripCaption").GetComponent<Label>()!.Text);
        // Medium was not played, so its line stays empty and its strip dark; the match counted for
        // Easy alone.
        Assert.Equal("", Piece("DailyMedium").GetComponent<Label>()!.Text);
        Assert.False(Piece("ChartMedium/Strip/Result0").ActiveSelf);
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void A_daily_continued_on_a_later_day_stays_the_daily_of_its_own_day()
    {
        using (var menu = Open(GameNames.MenuScene, 2, Day))
        {
            SkipIntro(menu);
            menu.World.Keyboard.Press(Key.D);
            menu.Frames(3);
            var match = menu.World.FindController<CreateFields>()!;
            // Three taps make one whole shot at level 2, so atisNo reaches 1 and the match is left
            // unfinished with something to restore.
            menu.Tap(0);
            menu.Tap(1);
            menu.Tap(2);
            Assert.Equal(1, match.atisNo);
        }
        // Both the chosen level and today differ from the saved match, so level 2 and the board of
        // the 26th can only come from what was saved.
        using var later = Open(GameNames.MenuScene, 0, Day.AddDays(1));
        SkipIntro(later);
        later.World.Keyboard.Press(Key.C);
        later.Frames(3);
        var continued = later.World.FindController<CreateFields>()!;
        Assert.Equal(2, continued.difficultyLevel);
        Assert.Equal(DailyBoard.Number(2, Day), continued.boardNumber);
        Assert.Equal("Daily 2026-12-26", BoardLabel(later));
        Assert.Equal(1, continued.atisNo);
        Assert.Empty(warnings.ToString());
    }
}
