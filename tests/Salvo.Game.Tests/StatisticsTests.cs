// Statistics through the real match and the real file: wins, losses, abandoned matches, streaks, bad files.
using System.Text.Json;
using Salvo.Engine;
using Salvo.Engine.Tests;

namespace Salvo.Game.Tests;

/// <summary>
/// Plays matches through MatchHarness, or calls StatsStore directly, and checks the counts that
/// reach the statistics file. The constructor makes a folder of the test's own and Dispose removes
/// it, so no count passes from one test to the next. Results are mostly read back by a fresh store
/// through Stored, which proves they are in the file and not just in the memory of the store that
/// counted them. Where the file cannot be used, the test asks the playing store itself.
/// </summary>
public sealed class StatisticsTests : IDisposable
{
    /// <summary>
    /// The new GUID keeps tests that run at the same time out of each other's folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "salvo-stats-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects what the stores under test report. Stored reads with TextWriter.Null instead, so
    /// reading back cannot add a line to the warnings a test counts.
    /// </summary>
    private readonly StringWriter warnings = new();
    public StatisticsTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Runs after the test method, when the matches opened there with using are already disposed.
    /// It is recursive because a test may leave a kept .bad copy, or a directory, at the statistics
    /// path.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string StatsPath => Path.Combine(folder, StatsStore.FileName);

    /// <summary>
    /// Each call builds a new store on the same path, so a second match opened in a test knows the
    /// earlier counts only through the file.
    /// </summary>
    private MatchHarness Open(int level, string scene = GameNames.MatchScene) =>
        MatchHarness.Open(scene, level, services: new Dictionary<Type, object> { [typeof(StatsStore)] = new StatsStore(StatsPath, warnings) });

    // What the file says now, read back by a store of its own.
    private LevelStats Stored(int level) => new StatsStore(StatsPath, TextWriter.Null).Of(level);

    /// <summary>
    /// The text picks the case in the switch below, so the two must match exactly. Fields left out
    /// of the expected value keep their defaults, and BestShots is then null. An assisted win thus
    /// adds to neither Wins nor Streak and sets no best, though a shot was fired. Leaving a match
    /// counts as a loss once a shot is fired; notes are not shots.
    /// </summary>
    public static TheoryData<string, LevelStats> Endings => new()
    {
        { "win in 3 shots", new LevelStats { Matches = 1, Wins = 1, Streak = 1, BestStreak = 1, BestShots = 3 } },
        // The whole fleet declared blind: a win, but no one fired, so no fewest-shots record.
        { "win without a shot", new LevelStats { Matches = 1, Wins = 1, Streak = 1, BestStreak = 1 } },
        { "assisted win", new LevelStats { Matches = 1, AssistedWins = 1 } },
        { "loss", new LevelStats { Matches = 1, Losses = 1 } },
        { "loss before any shot", new LevelStats { Matches = 1, Losses = 1 } },
        { "new game after a shot", new LevelStats { Matches = 1, Losses = 1 } },
        { "menu after a shot", new LevelStats { Matches = 1, Losses = 1 } },
        { "quit after a shot", new LevelStats { Matches = 1, Losses = 1 } },
        { "window closed after a shot", new LevelStats { Matches = 1, Losses = 1 } },
        { "new game before any shot", new LevelStats() },
        { "new game after a note on every tile", new LevelStats() },
        { "win without a shot over notes on every tile", new LevelStats { Matches = 1, Wins = 1, Streak = 1, BestStreak = 1 } },
    };

    /// <summary>
    /// A text without a case in the switch would play nothing, and only the comparison with the
    /// expected counts could then show it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void Each_ending_is_counted_in_the_file(string ending, LevelStats expected)
    {
        // Levels 0 and 3 take different numbers of taps to a shot, two and three, so both forms of
        // a shot are counted.
        foreach (var level in new[] { 0, 3 })
        {
            // Without this, the second pass would still find level 0's counts and fail the check
            // that the other level is empty. Deleting a file that is not there does nothing.
            File.Delete(StatsPath);
            using (var match = Open(level))
            {
                switch (ending)
                {
                    case "win in 3 shots": Shoot(match, 3); match.DeclareFleet(); break;
                    case "win without a shot": match.DeclareFleet(); break;
                    // The help is set straight on the match's field and must be set before the
                    // declaration, which is when the win is counted.
                    case "assisted win": Shoot(match, 1); match.Fields.assisted = true; match.DeclareFleet(); break;
                    case "loss": Shoot(match, 2); match.DeclareWater(); break;
                    case "loss before any shot": match.DeclareWater(); break;
                    case "new game after a shot": Shoot(match, 1); match.Press("Canvas/Controls/NewGameButton"); match.Frames(2); break;
                    case "menu after a shot": Shoot(match, 1); match.Press("Canvas/Controls/MenuButton"); match.Frames(2); break;
                    // No frames run after this press, unlike the new game and menu cases, so the
                    // count cannot depend on a later frame.
                    case "quit after a shot": Shoot(match, 1); match.Press("Canvas/Controls/QuitButton"); break;
                    // The process ends there: nothing more runs, and the match must already be counted.
                    case "window closed after a shot": Shoot(match, 1); break;
                    case "new game before any shot": match.Press("Canvas/Controls/NewGameButton"); match.Frames(2); break;
                    case "new game after a note on every tile": NoteEveryTile(match); match.Press("Canvas/Controls/NewGameButton"); match.Frames(2); break;
                    case "win without a shot over notes on every tile": NoteEveryTile(match); match.DeclareFleet(); break;
                }
            }
            Assert.Equal(expected, Stored(level));
            // The level not played must stay empty: playing 0 checks 3, and playing 3 checks 0. A
            // level without an entry reads as a new LevelStats.
            Assert.Equal(new LevelStats(), Stored(level == 0 ? 3 : 0));
        }
        Assert.Empty(warnings.ToString());
    }

    /// <summary>
    /// One world plays all the matches here, each begun with the new game button, so the store also
    /// has to carry its counts from match to match without being opened again.
    /// </summary>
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

        Shoot(match, 4); match.DeclareFleet(); Next();
        Shoot(match, 2); match.DeclareFleet(); Next();
        // The best is the lower of 4 and 2. The match Next has just begun is not in the counts, as
        // no shot has been fired in it.
        Assert.Equal(new LevelStats { Matches = 2, Wins = 2, Streak = 2, BestStreak = 2, BestShots = 2 }, Stored(1));

        // The third win in a row lifts the best streak to 3, while its 5 shots leave the best at
        // 2.
        Shoot(match, 5); match.DeclareFleet(); Next();
        Shoot(match, 1); Next();                          // abandoned: a loss that ends the streak
        Shoot(match, 1); match.Fields.assisted = true; match.DeclareFleet(); Next();
        Shoot(match, 3); match.DeclareFleet(); Next();
        // Six matches are 4 wins, 1 loss and 1 assisted win. The abandoned match took the streak
        // from 3 to 0, the assisted win did not raise it, and the last win makes it 1. The best
        // streak keeps the 3.
        Assert.Equal(new LevelStats { Matches = 6, Wins = 4, Losses = 1, AssistedWins = 1, Streak = 1, BestStreak = 3, BestShots = 2 }, Stored(1));
    }

    [Fact]
    public void A_win_without_a_shot_leaves_the_best_as_it_was_and_an_old_best_of_0_is_none()
    {
        // Neither entry has losses or assistedWins; missing counts read as 0 and do not make the
        // entry a bad one.
        File.WriteAllText(StatsPath, """
            { "Easy": { "matches": 3, "wins": 3, "streak": 3, "bestStreak": 3, "bestShots": 5 },
              "Medium": { "matches": 1, "wins": 1, "streak": 1, "bestStreak": 1, "bestShots": 0 } }
            """);
        Assert.Null(Stored(1).BestShots);
        foreach (var level in new[] { 0, 1 })
            using (var match = Open(level))
                match.DeclareFleet();
        // The best of 5 must survive a win with no shots. Taking the lower number blindly would
        // turn it into 0.
        Assert.Equal(new LevelStats { Matches = 4, Wins = 4, Streak = 4, BestStreak = 4, BestShots = 5 }, Stored(0));
        Assert.Equal(new LevelStats { Matches = 2, Wins = 2, Streak = 2, BestStreak = 2 }, Stored(1));
        Assert.Empty(warnings.ToString());
    }

    // Two copies of the game on one file, step by step: a letter begins that copy's match (a new one ends the
    // last without a win), a capital wins it, a capital with a star wins it with help.
    public static TheoryData<string, LevelStats> Interleavings => new()
    {
        { "a b A B", new LevelStats { Matches = 2, Wins = 2, Streak = 2, BestStreak = 2, BestShots = 1 } },
        { "a b B A", new LevelStats { Matches = 2, Wins = 2, Streak = 2, BestStreak = 2, BestShots = 1 } },
        // In the order the matches began: lost, won, won.
        { "a b B a A", new LevelStats { Matches = 3, Wins = 2, Losses = 1, Streak = 2, BestStreak = 2, BestShots = 1 } },
        // Won, lost, won.
        { "a b A b B", new LevelStats { Matches = 3, Wins = 2, Losses = 1, Streak = 1, BestStreak = 1, BestShots = 1 } },
        { "a b A* B", new LevelStats { Matches = 2, Wins = 1, AssistedWins = 1, Streak = 1, BestStreak = 1, BestShots = 1 } },
        { "a A a b A B", new LevelStats { Matches = 3, Wins = 3, Streak = 3, BestStreak = 3, BestShots = 1 } },
    };

    /// <summary>
    /// Streaks follow the order in which matches began, not ended. In "a b B a A" b wins before a
    /// gives up its first match, so by endings the run would be won, lost, won with a streak of 1.
    /// By beginnings it is lost, won, won, and the expected streak is 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Interleavings))]
    public void Two_copies_on_one_file_count_every_match_and_every_win(string steps, LevelStats expected)
    {
        // Both stores open before the first step, when there is no file yet, so whatever one copy
        // learns of the other must come from later reads.
        var copies = new Dictionary<char, StatsStore> { ['a'] = new(StatsPath, warnings), ['b'] = new(StatsPath, warnings) };
        foreach (var step in steps.Split(' '))
        {
            // The letter names the copy in either case; its case then chooses between beginning
            // and winning. The star is read only for a win.
            var copy = copies[char.ToLowerInvariant(step[0])];
            if (char.IsLower(step[0])) copy.BeginMatch(2);
            else copy.Win(2, shots: 1, assisted: step.EndsWith('*'));
        }
        Assert.Equal(expected, Stored(2));
        foreach (var copy in copies.Values)
        {
            // A copy may hold counts from before the other's last write, so it has to read the
            // file again before the two can agree.
            copy.Refresh();
            Assert.Equal(expected, copy.Of(2));
        }
        Assert.Empty(warnings.ToString());
        // Each write must also have tidied up after itself, leaving no temporary file in the
        // folder.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public async Task Copies_writing_at_the_same_moment_take_turns_on_the_file()
    {
        const int Copies = 4, MatchesEach = 25;
        // Holds every task until all four have arrived, so that the writes really overlap.
        var start = new Barrier(Copies);
        // ToArray builds all the stores now. Left lazy, each would be built only as its task is
        // started.
        var copies = Enumerable.Range(0, Copies).Select(_ => new StatsStore(StatsPath, warnings)).ToArray();
        await Task.WhenAll(copies.Select(copy => Task.Run(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < MatchesEach; i++)
            {
                copy.BeginMatch(1);
                copy.Win(1, shots: 4, assisted: false);
            }
        })));
        var total = Copies * MatchesEach;
        // 4 copies with 25 matches each give 100. One lost update would lower the matches or wins,
        // and a match left standing as a loss would break the streak.
        Assert.Equal(new LevelStats { Matches = total, Wins = total, Streak = total, BestStreak = total, BestShots = 4 }, Stored(1));
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void A_match_of_a_copy_that_is_gone_stays_a_loss_and_leaves_the_file()
    {
        // Starts a short-lived process only to get the id of one that has ended, which the file
        // below names as the owner of an open match.
        var gone = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!, "--list-runtimes") { RedirectStandardOutput = true })!;
        // The output is read to its end before waiting: a child blocked on a full pipe would never
        // exit, and the wait would not return.
        gone.StandardOutput.ReadToEnd();
        gone.WaitForExit();
        File.WriteAllText(StatsPath, $$"""
            { "Easy": { "matches": 4, "wins": 3, "losses": 1, "streak": 0, "bestStreak": 3, "bestShots": 9, "assistedWins": 0,
                        "open": [{"id": "0123456789abcdef", "pid": {{gone.Id}}, "before": 3}] } }
            """);
        using (var match = Open(0))
        {
            Shoot(match, 2);
            match.DeclareFleet();
        }
        // The open match was already among the 4 matches and the 1 loss, so it is not counted
        // again. The new win adds one match and one win, starts a streak of 1 and lowers the best
        // from 9 to 2.
        Assert.Equal(new LevelStats { Matches = 5, Wins = 4, Losses = 1, Streak = 1, BestStreak = 3, BestShots = 2 }, Stored(0));
        using var document = JsonDocument.Parse(File.ReadAllText(StatsPath));
        // The field itself must be gone: neither the ended process's match nor the one just won
        // may remain as open.
        Assert.False(document.RootElement.GetProperty("Easy").TryGetProperty("open", out _));
    }

    /// <summary>
    /// Given as bytes, since a string could not carry the broken UTF-8. 0xFF and 0xFE occur nowhere
    /// in UTF-8, and 0xC3 needs a continuation byte, which 0x28 is not. The surrogate case is plain
    /// ASCII that fails only when the escape is decoded. In the last case the padding alone fills
    /// the limit, so the text around it goes over.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableBytes => new()
    {
        { "a key with bytes that are not UTF-8", [.. "{ \"Ea"u8, 0xFF, 0xFE, .. "sy\": { \"matches\": 2 } }"u8] },
        { "an entry of another version with bytes that are not UTF-8", [.. "{ \"Easy\": { \"matches\": 2 }, \"note\": \"a"u8, 0xC3, 0x28, .. "\" }"u8] },
        { "a key that is half a surrogate pair", [.. "{ \"\\ud800\": 1 }"u8] },
        { "more than the size limit", [.. "{ \"pad\": \""u8, .. Enumerable.Repeat((byte)'x', StatsStore.SizeLimit), .. "\" }"u8] },
    };

    [Theory]
    [MemberData(nameof(UnreadableBytes))]
    public void An_unreadable_file_is_kept_aside_byte_for_byte_and_the_game_starts(string what, byte[] contents)
    {
        File.WriteAllBytes(StatsPath, contents);
        using (var match = Open(0))
        {
            Shoot(match, 2);
            match.DeclareFleet();
        }
        var warning = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the start and the end of the warning are fixed here; the wording of the problem
        // between them may differ from case to case.
        Assert.StartsWith($"salvo: statistics file {StatsPath} ", warning);
        Assert.EndsWith($"; kept it as {StatsPath}.bad and started new statistics", warning);
        // Compared as bytes, because reading as text would replace the invalid ones and could hide
        // a change. The case's name is the message shown on failure.
        Assert.True(contents.AsSpan().SequenceEqual(File.ReadAllBytes(StatsPath + ".bad")), what);
        Assert.Equal(new LevelStats { Matches = 1, Wins = 1, Streak = 1, BestStreak = 1, BestShots = 2 }, Stored(0));
    }

    [Fact]
    public void Entries_of_other_versions_are_written_back_byte_for_byte()
    {
        // The odd spacing, the line break, the escapes and 1e3 are deliberate: parsing these
        // values and writing them anew could change their spelling while keeping their meaning.
        string[] foreign =
        [
            "\"Hard 12\": {\"matches\" : 1,\n   \"note\": \"\\u00e7ay \\ud83d\\ude00\"}",
            "\"çay+\\u0041\": [1e3, true,  null]",
        ];
        // This unknown field sits inside Easy, the entry the match updates, so it must survive a
        // rewrite of its own entry as well.
        const string field = "\"daily\": { \"played\":[20260101] }";
        // With two dollar signs only double braces are filled in, so the single ones stay as JSON.
        File.WriteAllText(StatsPath, $$"""
            { "Easy": { "matches": 1, "wins": 1, "streak": 1, "bestStreak": 1, "bestShots": 7, {{field}} },
              {{string.Join(",\n  ", foreign)}} }
            """);
        using (var match = Open(0))
        {
            Shoot(match, 3);
            match.DeclareFleet();
        }
        var text = File.ReadAllText(StatsPath);
        // Each piece must be found exactly as spelled; where it stands in the file is left open.
        Assert.All(foreign.Append(field), entry => Assert.True(text.Contains(entry, StringComparison.Ordinal), $"{entry} is not in\n{text}"));
        Assert.Equal(new LevelStats { Matches = 2, Wins = 2, Streak = 2, BestStreak = 2, BestShots = 3 }, Stored(0));
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void Stale_temporaries_are_cleared_when_the_file_opens_and_when_it_is_written()
    {
        using (var left = new Temporaries(StatsPath))
        {
            var stats = new StatsStore(StatsPath, warnings);
            left.AssertCleared();
            // Made after the store has opened, so only the write by BeginMatch can clear these.
            using var later = new Temporaries(StatsPath);
            stats.BeginMatch(0);
            later.AssertCleared();
        }
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void Quitting_erases_the_settings_but_not_the_statistics()
    {
        using (var match = Open(2))
        {
            Shoot(match, 1);
            match.DeclareFleet();
            // Lets the end panel stop catching the pointer; otherwise the press would not reach
            // the quit button.
            match.Frames(200);
            match.Press("Canvas/Controls/QuitButton");
            Assert.Empty(match.World.Settings.Snapshot());
            Assert.True(match.World.QuitRequested);
        }
        Assert.Equal(1, Stored(2).Wins);
    }

    /// <summary>
    /// One bad count condemns the whole file, even in a level that is not played: the test plays
    /// Easy, yet Medium and Hard 10 are enough. The last content is valid JSON, as leading spaces
    /// are allowed, so only its size can be refused.
    /// </summary>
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
            match.DeclareFleet();
        }
        var warning = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"salvo: statistics file {StatsPath} {problem}", warning);
        Assert.EndsWith($"; kept it as {StatsPath}.bad and started new statistics", warning);
        Assert.Equal(content, File.ReadAllText(StatsPath + ".bad"));
        // Just the match played here is counted, so nothing of the refused file has leaked into
        // the new statistics.
        Assert.Equal(new LevelStats { Matches = 1, Wins = 1, Streak = 1, BestStreak = 1, BestShots = 2 }, Stored(0));
    }

    [Theory]
    [FifoData]
    [InlineData(SpecialFile.LinkToZero)]
    public async Task A_file_that_is_not_regular_is_left_alone_and_the_counts_live_in_memory(string kind)
    {
        SpecialFile.Make(kind, StatsPath);

        // A store that opened the FIFO would wait here for a writer; one that read /dev/zero would never finish.
        var stats = await Task.Run(() => new StatsStore(StatsPath, warnings)).WaitAsync(TimeSpan.FromSeconds(20));
        // Passes in the store made above rather than using Open, which would build another; with
        // nothing written to the file, the counts exist in this one alone.
        using (var match = MatchHarness.Open(GameNames.MatchScene, 0, services: new Dictionary<Type, object> { [typeof(StatsStore)] = stats }))
        {
            Shoot(match, 1);
            match.DeclareWater();
        }

        Assert.True(stats.InMemoryOnly);
        Assert.Equal(new LevelStats { Matches = 1, Losses = 1 }, stats.Of(0));
        var warning = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"salvo: statistics file {StatsPath} is not a regular file; left it alone, statistics live in memory for this run", warning);
        Assert.Equal(PathKind.Special, BoundedFile.KindOf(StatsPath));
        // The path is the folder's one entry: no .bad copy and no temporary was made beside it.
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
            match.DeclareFleet();
        }
        // The win takes the streak from 3 to 4, which equals the old best streak and so leaves it,
        // and 6 shots replace the best of 9.
        Assert.Equal(new LevelStats { Matches = 8, Wins = 6, Losses = 2, Streak = 4, BestStreak = 4, BestShots = 6 }, Stored(0));
        using var document = JsonDocument.Parse(File.ReadAllText(StatsPath));
        Assert.Equal(1, document.RootElement.GetProperty("Hard 12").GetProperty("matches").GetInt32());
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_file_that_cannot_be_replaced_costs_one_warning_and_the_counts_live_in_memory()
    {
        // A directory at the file's path stands in the way of any write there.
        Directory.CreateDirectory(StatsPath);
        using var match = Open(0);
        Shoot(match, 1);
        match.DeclareWater();
        // The counts never reach the path, so they are asked of the store the match itself used.
        var stats = match.World.GetService<StatsStore>();
        Assert.True(stats.InMemoryOnly);
        Assert.Equal(new LevelStats { Matches = 1, Losses = 1 }, stats.Of(0));
        Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(Directory.Exists(StatsPath));
    }

    [Fact]
    public void The_menu_panel_shows_one_line_per_level()
    {
        // Written before the menu opens, as the store is built at that moment. Medium and Hard 6
        // are left out to show the line for a level without an entry.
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
        // The assisted part is left out when it is 0, and the shots when there is no best; the
        // Easy line above has both.
        Assert.Equal("Hard 10: 0 won, 2 lost\nstreak 0 (best 0)", Line("StatsHard10"));

        // The panel catches the pointer while shown: the play button under it is not reached.
        menu.Press("Canvas/ButtonPanel/PlayButton");
        // Gives a change of scene time to happen, so the check below would notice a press that got
        // through.
        menu.Frames(2);
        Assert.Equal(GameNames.MenuScene, menu.World.CurrentSceneName);
        menu.Press("Canvas/StatsPanel/Card/StatsClose");
        Assert.False(panel.IsShown);
    }

    // Shots of whole taps on free tiles, in board order; ship cells may be among them.
    private static void Shoot(MatchHarness match, int shots)
    {
        // A shot is two taps on levels 0 and 1 and three on the others, so three shots are 6 taps
        // or 9.
        var taps = match.Fields.difficultyLevel is 0 or 1 ? 2 : 3;
        // Starts from the first tile on each call; tiles revealed by earlier shots are skipped in
        // the loop. The board must still have enough free tiles, as the search has no end of its
        // own.
        var next = 0;
        for (var shot = 0; shot < shots; shot++)
            for (var tap = 0; tap < taps; tap++)
            {
                while (match.Stats(next).tileRevealed) next++;
                // Moves on after the tap, so one shot never taps the same tile twice, whether or
                // not the tap has revealed it yet.
                match.Tap(next++);
            }
    }

    private static void NoteEveryTile(MatchHarness match)
    {
        // Covers every tile, ship cells included, without firing, so a test can tell notes from
        // shots.
        for (var i = 0; i < match.Fields.tiles.Count; i++) match.RTap(i);
    }


}
