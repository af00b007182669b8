// Statistics through the real match and the real file: wins, losses, abandoned matches, streaks, bad files.
using System.Text.Json;
using Salvo.Engine;
using Salvo.Engine.Tests;
using Xunit.Abstractions;

namespace Salvo.Game.Tests;

// The menu's banner controller shares the class-wide Instance with the banner tests.
[Collection(BannerCollection.Name)]
public sealed class StatisticsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "salvo-stats-tests-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter warnings = new();
    private readonly ITestOutputHelper output;

    public StatisticsTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string StatsPath => Path.Combine(folder, StatsStore.FileName);

    private MatchHarness Open(int level, string scene = GameNames.MatchScene) =>
        MatchHarness.Open(scene, level, services: new Dictionary<Type, object> { [typeof(StatsStore)] = new StatsStore(StatsPath, warnings) });

    // What the file says now, read back by a store of its own.
    private LevelStats Stored(int level) => new StatsStore(StatsPath, TextWriter.Null).Of(level);

    public static TheoryData<string, LevelStats> Endings => new()
    {
        { "win in 3 shots", new LevelStats { Matches = 1, Wins = 1, Streak = 1, BestStreak = 1, BestShots = 3 } },
        { "assisted win", new LevelStats { Matches = 1, AssistedWins = 1 } },
        { "loss", new LevelStats { Matches = 1, Losses = 1 } },
        { "loss before any shot", new LevelStats { Matches = 1, Losses = 1 } },
        { "new game after a shot", new LevelStats { Matches = 1, Losses = 1 } },
        { "menu after a shot", new LevelStats { Matches = 1, Losses = 1 } },
        { "quit after a shot", new LevelStats { Matches = 1, Losses = 1 } },
        { "window closed after a shot", new LevelStats { Matches = 1, Losses = 1 } },
        { "new game before any shot", new LevelStats() },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Each_ending_is_counted_in_the_file(string ending, LevelStats expected)
    {
        foreach (var level in new[] { 0, 3 })
        {
            File.Delete(StatsPath);
            using (var match = Open(level))
            {
                switch (ending)
                {
                    case "win in 3 shots": Shoot(match, 3); DeclareFleet(match); break;
                    case "assisted win": Shoot(match, 1); match.Fields.assisted = true; DeclareFleet(match); break;
                    case "loss": Shoot(match, 2); DeclareWater(match); break;
                    case "loss before any shot": DeclareWater(match); break;
                    case "new game after a shot": Shoot(match, 1); match.Press("Canvas/Controls/NewGameButton"); match.Frames(2); break;
                    case "menu after a shot": Shoot(match, 1); match.Press("Canvas/Controls/MenuButton"); match.Frames(2); break;
                    case "quit after a shot": Shoot(match, 1); match.Press("Canvas/Controls/QuitButton"); break;
                    // The process ends there: nothing more runs, and the match must already be counted.
                    case "window closed after a shot": Shoot(match, 1); break;
                    case "new game before any shot": match.Press("Canvas/Controls/NewGameButton"); match.Frames(2); break;
                }
            }
            Assert.Equal(expected, Stored(level));
            Assert.Equal(new LevelStats(), Stored(level == 0 ? 3 : 0));
        }
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void Streaks_and_best_shots_follow_a_run_of_matches()
    {
        using var match = Open(1);
        void Next()
        {
            match.Frames(190); // the end panel catches the pointer for three seconds
            match.Press("Canvas/Controls/NewGameButton");
            match.Frames(2);
        }

        Shoot(match, 4); DeclareFleet(match); Next();
        Shoot(match, 2); DeclareFleet(match); Next();
        Assert.Equal(new LevelStats { Matches = 2, Wins = 2, Streak = 2, BestStreak = 2, BestShots = 2 }, Stored(1));

        Shoot(match, 5); DeclareFleet(match); Next();
        Shoot(match, 1); Next();                          // abandoned: a loss that ends the streak
        Shoot(match, 1); match.Fields.assisted = true; DeclareFleet(match); Next();
        Shoot(match, 3); DeclareFleet(match); Next();
        Assert.Equal(new LevelStats { Matches = 6, Wins = 4, Losses = 1, AssistedWins = 1, Streak = 1, BestStreak = 3, BestShots = 2 }, Stored(1));
    }

    [Fact]
    public void Quitting_erases_the_settings_but_not_the_statistics()
    {
        using (var match = Open(2))
        {
            Shoot(match, 1);
            DeclareFleet(match);
            match.Frames(200);
            match.Press("Canvas/Controls/QuitButton");
            Assert.Empty(match.World.Settings.Snapshot());
            Assert.True(match.World.QuitRequested);
        }
        Assert.Equal(1, Stored(2).Wins);
    }

    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "{\"Easy\": {\"matches\": 4", "is not valid JSON" },
        { "[1, 2]", "is not a JSON object" },
        { "{\"Easy\": 3}", "has a bad entry \"Easy\"" },
        { "{\"Medium\": {\"wins\": -1}}", "has a bad entry \"Medium\"" },
        { "{\"Hard 10\": {\"bestShots\": 1.5}}", "has a bad entry \"Hard 10\"" },
        { new string(' ', StatsStore.SizeLimit) + "{}", "is larger than 1 MiB" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_kept_aside_with_one_warning_and_play_goes_on(string content, string problem)
    {
        File.WriteAllText(StatsPath, content);
        using (var match = Open(0))
        {
            Shoot(match, 2);
            DeclareFleet(match);
        }
        var warning = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"salvo: statistics file {StatsPath} {problem}", warning);
        Assert.EndsWith($"; kept it as {StatsPath}.bad and started new statistics", warning);
        Assert.Equal(content, File.ReadAllText(StatsPath + ".bad"));
        Assert.Equal(new LevelStats { Matches = 1, Wins = 1, Streak = 1, BestStreak = 1, BestShots = 2 }, Stored(0));
    }

    [Theory]
    [MemberData(nameof(SpecialFile.Kinds), MemberType = typeof(SpecialFile))]
    public async Task A_file_that_is_not_regular_is_left_alone_and_the_counts_live_in_memory(string kind)
    {
        if (SpecialFile.Make(kind, StatsPath) is { } reason)
        {
            output.WriteLine($"skipped: {reason}");
            return;
        }

        // A store that opened the FIFO would wait here for a writer; one that read /dev/zero would never finish.
        var stats = await Task.Run(() => new StatsStore(StatsPath, warnings)).WaitAsync(TimeSpan.FromSeconds(20));
        using (var match = MatchHarness.Open(GameNames.MatchScene, 0, services: new Dictionary<Type, object> { [typeof(StatsStore)] = stats }))
        {
            Shoot(match, 1);
            DeclareWater(match);
        }

        Assert.True(stats.InMemoryOnly);
        Assert.Equal(new LevelStats { Matches = 1, Losses = 1 }, stats.Of(0));
        var warning = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"salvo: statistics file {StatsPath} is not a regular file; left it alone, statistics live in memory for this run", warning);
        Assert.Equal(PathKind.Special, BoundedFile.KindOf(StatsPath));
        Assert.Equal([StatsStore.FileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Counts_go_on_from_the_file_and_entries_it_does_not_know_are_kept()
    {
        File.WriteAllText(StatsPath, """
            { "Easy": { "matches": 7, "wins": 5, "losses": 2, "streak": 3, "bestStreak": 4, "bestShots": 9, "assistedWins": 0 },
              "Hard 12": { "matches": 1 } }
            """);
        using (var match = Open(0))
        {
            Shoot(match, 6);
            DeclareFleet(match);
        }
        Assert.Equal(new LevelStats { Matches = 8, Wins = 6, Losses = 2, Streak = 4, BestStreak = 4, BestShots = 6 }, Stored(0));
        using var document = JsonDocument.Parse(File.ReadAllText(StatsPath));
        Assert.Equal(1, document.RootElement.GetProperty("Hard 12").GetProperty("matches").GetInt32());
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_file_that_cannot_be_replaced_costs_one_warning_and_the_counts_live_in_memory()
    {
        Directory.CreateDirectory(StatsPath);
        using var match = Open(0);
        Shoot(match, 1);
        DeclareWater(match);
        var stats = match.World.GetService<StatsStore>();
        Assert.True(stats.InMemoryOnly);
        Assert.Equal(new LevelStats { Matches = 1, Losses = 1 }, stats.Of(0));
        Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(Directory.Exists(StatsPath));
    }

    [Fact]
    public void The_menu_panel_shows_one_line_per_level()
    {
        File.WriteAllText(StatsPath, """
            { "Easy": { "matches": 6, "wins": 3, "losses": 2, "streak": 2, "bestStreak": 3, "bestShots": 9, "assistedWins": 1 },
              "Hard 10": { "matches": 2, "wins": 0, "losses": 2, "streak": 0, "bestStreak": 0, "bestShots": null, "assistedWins": 0 } }
            """);
        using var menu = Open(0, GameNames.MenuScene);
        var panel = menu.World.FindObject("Canvas/StatsPanel")!.GetComponent<Panel>()!;
        Assert.False(panel.IsShown);

        // The button panel comes in with the menu's intro.
        menu.Frames(400);
        menu.Press("Canvas/ButtonPanel/StatsButton");
        Assert.True(panel.IsShown);
        string Line(string name) => menu.World.FindObject("Canvas/StatsPanel/Card/" + name)!.GetComponent<Label>()!.Text;
        Assert.Equal("Easy: 3 won, 2 lost, 1 assisted\nstreak 2 (best 3) · best 9 shots", Line("StatsEasy"));
        Assert.Equal("Medium: no matches yet", Line("StatsMedium"));
        Assert.Equal("Hard 6: no matches yet", Line("StatsHard6"));
        Assert.Equal("Hard 10: 0 won, 2 lost\nstreak 0 (best 0)", Line("StatsHard10"));

        // The panel catches the pointer while shown: the play button under it is not reached.
        menu.Press("Canvas/ButtonPanel/PlayButton");
        menu.Frames(2);
        Assert.Equal(GameNames.MenuScene, menu.World.CurrentSceneName);
        menu.Press("Canvas/StatsPanel/Card/StatsClose");
        Assert.False(panel.IsShown);
    }

    // Shots of whole taps on free tiles, in board order; ship cells may be among them.
    private static void Shoot(MatchHarness match, int shots)
    {
        var taps = match.Fields.difficultyLevel is 0 or 1 ? 2 : 3;
        var next = 0;
        for (var shot = 0; shot < shots; shot++)
            for (var tap = 0; tap < taps; tap++)
            {
                while (match.Stats(next).tileRevealed) next++;
                match.Tap(next++);
            }
    }

    private static void DeclareFleet(MatchHarness match)
    {
        if (match.Fields.durum != 1) match.PressMode();
        foreach (var cell in match.Fleet().Keys) match.Tap(cell);
        Assert.True(match.Fields.matchOver);
    }

    private static void DeclareWater(MatchHarness match)
    {
        if (match.Fields.durum != 1) match.PressMode();
        match.Tap(Enumerable.Range(0, match.Fields.tiles.Count).First(i => !match.Stats(i).isMine));
        Assert.True(match.Fields.matchOver);
    }
}
