// What the statistics keep for the panel's charts and the daily streak: the rules, the merge of two copies, the old files.
using System.Text.Json;

namespace Salvo.Game.Tests;

public sealed class StatisticsChartsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "salvo-charts-tests-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter warnings = new();

    public StatisticsChartsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string StatsPath => Path.Combine(folder, StatsStore.FileName);

    private StatsStore Reread() => new(StatsPath, TextWriter.Null);

    private static DateOnly December(int day) => new(2026, 12, day);

    // Dailies of December 2026 in the order they end: the day, then W won, L lost, A won with help, G given up for
    // another match. The run is read on a day as the panel would show it then.
    public static TheoryData<string, int, int, int> DailyRuns => new()
    {
        { "26W 27W 28W", 28, 3, 3 },
        { "26W 27W 28W", 29, 3, 3 },
        // Yesterday's win still stands until today's daily ends; a day missed leaves nothing.
        { "26W 27W 28W", 30, 0, 3 },
        { "26W 28W", 28, 1, 1 },
        { "26W 27L 28W", 28, 1, 1 },
        { "26W 27A", 27, 0, 1 },
        { "26W 27G 28W", 28, 1, 1 },
        // The first daily of a day to end decides it; another try that day changes nothing.
        { "26W 26L 27W", 27, 2, 2 },
        { "26L 26W 27W", 27, 1, 1 },
        // A daily of an earlier day ending late does not reach back.
        { "27W 26W 28W", 28, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(DailyRuns))]
    public void The_daily_streak_counts_utc_days_in_a_row_whose_first_daily_to_end_was_won(string dailies, int today, int streak, int best)
    {
        var stats = new StatsStore(StatsPath, warnings);
        var entry = StatsStore.EntryOf(1);
        foreach (var daily in dailies.Split(' '))
        {
            var day = December(int.Parse(daily[..2], System.Globalization.CultureInfo.InvariantCulture));
            stats.BeginMatch(entry, day);
            switch (daily[2])
            {
                case 'W': stats.Win(entry, 6, assisted: false, day); break;
                case 'A': stats.Win(entry, 6, assisted: true, day); break;
                case 'L': stats.Lose(entry); break;
                // The next match begun gives this one up; it is a plain match, and lost with no daily in it.
                case 'G': stats.BeginMatch(entry); stats.Lose(entry); break;
            }
        }
        var run = Reread().DailyOf(1);
        Assert.Equal((streak, best), (run.On(December(today)), run.Best));
        // The daily counts among the level's matches as any other.
        Assert.Equal(dailies.Split(' ').Length + dailies.Count(c => c == 'G'), Reread().Of(1).Matches);
        Assert.Equal(DailyStreak.None, Reread().DailyOf(0));
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void Two_copies_on_one_file_each_add_their_wins_by_shots_and_results_in_the_order_the_matches_ended()
    {
        var a = new StatsStore(StatsPath, warnings);
        var b = new StatsStore(StatsPath, warnings);
        a.BeginMatch(3);
        b.BeginMatch(3);
        b.Win(3, shots: 14, assisted: false);
        a.Win(3, shots: 11, assisted: false);
        a.BeginMatch(3);
        b.BeginMatch(3);
        a.Lose(StatsStore.EntryOf(3));
        b.Win(3, shots: 14, assisted: false);
        a.BeginMatch(3);
        a.Win(3, shots: 9, assisted: true);
        // b's match under way is no result yet; begun again, the one it gave up is a loss.
        b.BeginMatch(3);
        b.BeginMatch(3);

        var expected = new LevelCharts(new SortedDictionary<int, int> { [11] = 1, [14] = 2 },
            [MatchResult.Won, MatchResult.Won, MatchResult.Lost, MatchResult.Won, MatchResult.AssistedWin, MatchResult.Lost]);
        foreach (var copy in new[] { a, b, Reread() })
        {
            copy.Refresh();
            var charts = copy.ChartsOf(3);
            Assert.Equal(expected.WinsByShots, charts.WinsByShots);
            Assert.Equal(expected.Recent, charts.Recent);
        }
        Assert.Equal(LevelCharts.Empty.Recent, Reread().ChartsOf(2).Recent);
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void The_strip_keeps_the_last_thirty_results()
    {
        var stats = new StatsStore(StatsPath, warnings);
        for (var i = 0; i < 35; i++)
        {
            stats.BeginMatch(0);
            if (i % 5 == 4) stats.Lose(StatsStore.EntryOf(0));
            else stats.Win(0, shots: 5 + i % 5, assisted: false);
        }
        var charts = Reread().ChartsOf(0);
        Assert.Equal(LevelCharts.RecentCount, charts.Recent.Count);
        Assert.Equal(Enumerable.Range(5, 30).Select(i => i % 5 == 4 ? MatchResult.Lost : MatchResult.Won), charts.Recent);
        // Every win is in the bars, not only the last thirty.
        Assert.Equal(new Dictionary<int, int> { [5] = 7, [6] = 7, [7] = 7, [8] = 7 }, charts.WinsByShots);
    }

    [Fact]
    public void A_file_of_an_earlier_version_reads_as_no_charts_and_keeps_its_counts()
    {
        File.WriteAllText(StatsPath, """
            { "Easy": { "matches": 4, "wins": 3, "losses": 1, "streak": 0, "bestStreak": 3, "bestShots": 9, "assistedWins": 0 } }
            """);
        var stats = new StatsStore(StatsPath, warnings);
        Assert.Empty(stats.ChartsOf(0).Recent);
        Assert.Empty(stats.ChartsOf(0).WinsByShots);
        Assert.Equal(DailyStreak.None, stats.DailyOf(0));
        stats.BeginMatch(0, December(26));
        stats.Win(0, shots: 9, assisted: false, December(26));
        Assert.Equal(new LevelStats { Matches = 5, Wins = 4, Losses = 1, Streak = 1, BestStreak = 3, BestShots = 9 }, Reread().Of(0));
        Assert.Equal(new DailyStreak(1, 1, December(26)), Reread().DailyOf(0));
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void Values_of_another_kind_in_the_new_fields_are_left_out_and_the_rest_is_read()
    {
        var original = """
            { "Medium": { "matches": 7, "wins": 5, "losses": 2, "streak": 1, "bestStreak": 2, "bestShots": 6, "assistedWins": 0,
                          "winShots": { "6": 2, "x": 3, "7": -1, "8": "two", "9": 1.5, "10": 3 },
                          "recent": "wl?aw Z",
                          "dailyStreak": 4, "dailyBestStreak": "many", "dailyLast": "2026-12-25",
                          "open": [{ "id": "0123456789abcdef", "pid": 1, "before": 1, "daily": 26 }] },
              "Hard 6": { "matches": 1, "wins": 1, "losses": 0, "streak": 1, "bestStreak": 1, "bestShots": 3, "assistedWins": 0,
                          "winShots": [3], "recent": 12, "dailyStreak": 2, "dailyLast": "2026-02-30" } }
            """;
        File.WriteAllText(StatsPath, original);
        var stats = new StatsStore(StatsPath, warnings);
        Assert.Equal(new Dictionary<int, int> { [6] = 2, [10] = 3 }, stats.ChartsOf(1).WinsByShots);
        Assert.Equal([MatchResult.Won, MatchResult.Lost, MatchResult.AssistedWin, MatchResult.Won], stats.ChartsOf(1).Recent);
        Assert.Equal(new DailyStreak(4, 4, December(25)), stats.DailyOf(1));
        Assert.Equal(LevelCharts.Empty.WinsByShots, stats.ChartsOf(2).WinsByShots);
        Assert.Empty(stats.ChartsOf(2).Recent);
        Assert.Equal(DailyStreak.None, stats.DailyOf(2));
        Assert.Equal(5, stats.Of(1).Wins);
        Assert.Empty(warnings.ToString());
        Assert.Equal(original, File.ReadAllText(StatsPath));

        // Written again, the file holds what was read, in its own form.
        stats.BeginMatch(2);
        using var document = JsonDocument.Parse(File.ReadAllText(StatsPath));
        var medium = document.RootElement.GetProperty("Medium");
        Assert.Equal("wlaw", medium.GetProperty("recent").GetString());
        Assert.Equal(3, medium.GetProperty("winShots").GetProperty("10").GetInt32());
        Assert.Equal("2026-12-25", medium.GetProperty("dailyLast").GetString());
    }

    // Wins by shots as "shots:wins", and the bars they make as "from-to:wins".
    public static TheoryData<string, string, string> Spreads => new()
    {
        { "", "", "no wins yet" },
        { "31:112", "31-31:112", "wins: 31 shots" },
        { "1:1", "1-1:1", "wins: 1 shot" },
        // Up to twelve shots apart, a bar a shot, gaps and all.
        { "9:1 11:2 12:1", "9-9:1 10-10:0 11-11:2 12-12:1", "wins: 9–12 shots" },
        { "1:1 12:4", "1-1:1 2-2:0 3-3:0 4-4:0 5-5:0 6-6:0 7-7:0 8-8:0 9-9:0 10-10:0 11-11:0 12-12:4", "wins: 1–12 shots" },
        // Wider, the shots are grouped; the last bar ends at the most shots, and every win is in a bar.
        { "1:1 13:4", "1-2:1 3-4:0 5-6:0 7-8:0 9-10:0 11-12:0 13-13:4", "wins: 1–13 shots" },
        { "6:500 7:400 9:200 112:7", "6-14:1100 15-23:0 24-32:0 33-41:0 42-50:0 51-59:0 60-68:0 69-77:0 78-86:0 87-95:0 96-104:0 105-112:7", "wins: 6–112 shots" },
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void The_bars_take_a_shot_each_up_to_twelve_then_group_the_shots(string wins, string bars, string caption)
    {
        var spread = wins.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w.Split(':'))
            .ToDictionary(w => int.Parse(w[0], System.Globalization.CultureInfo.InvariantCulture), w => int.Parse(w[1], System.Globalization.CultureInfo.InvariantCulture));
        var made = StatsCharts.Bars(spread);
        Assert.Equal(bars, string.Join(' ', made.Select(b => $"{b.From}-{b.To}:{b.Wins}")));
        Assert.InRange(made.Count, 0, StatsCharts.MostBars);
        Assert.Equal(caption, StatsCharts.RangeLine(spread));
    }
}
