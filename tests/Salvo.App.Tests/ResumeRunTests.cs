// A match cut off by a kill comes back whole: the built executable is killed mid-shot, launched again, and Continue
// must give the same position, the same figures and the same statistics entry.
using System.Diagnostics;
using System.Text.Json;

namespace Salvo.App.Tests;

/// <summary>
/// Runs the built game in separate processes and judges it by the JSON dumps, files and error lines
/// they leave. FleetOf first learns the ship tiles from a probe run, so a test can pick hits and
/// misses by name; KillAfter then plays some moves and kills the process, and Script launches the
/// game again over the same settings path. That shared cfg folder carries the match and the
/// statistics from one process to the next, so the order is seed the files, kill, relaunch, then
/// read. Differences compares the dumps from before and after object by object.
/// </summary>
public sealed class ResumeRunTests : IDisposable
{
    /// <summary>
    /// The probe run and the killed run must name the same board, or the tiles FleetOf returns
    /// would not be the ships of the match being played.
    /// </summary>
    private const long Board = 4_242_4242;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases do not share a
    /// harness, and Dispose ends it with the case.
    /// </summary>
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    private string Settings => app.PathOf("cfg/settings.json");

    /// <summary>
    /// The game keeps its statistics and its open match in the folder of the settings file, which
    /// is why these paths and Settings must share cfg.
    /// </summary>
    private string Beside(string name) => app.PathOf("cfg/" + name);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_match_killed_mid_shot_continues_as_it_was_and_its_win_keeps_the_streak(int level)
    {
        // Each level starts at three wins out of three, so the fourth match shows up in every
        // figure checked below: matches go from 3 to 4, and the streak goes to 4 or drops to 0.
        app.Write("cfg/stats.json", """{ "Easy": { "matches": 3, "wins": 3, "streak": 3, "bestStreak": 3 }, "Medium": { "matches": 3, "wins": 3, "streak": 3, "bestStreak": 3 }, "Hard 6": { "matches": 3, "wins": 3, "streak": 3, "bestStreak": 3 }, "Hard 10": { "matches": 3, "wins": 3, "streak": 3, "bestStreak": 3 } }""");
        var fleet = FleetOf(level);
        var water = Tiles(level).Where(t => !fleet.Contains(t)).ToList();
        // The number of taps that make one shot on this level. With 3, the two shots use water[0]
        // to water[5], the notes go on water[6] and water[7], and the tap taken back is on
        // water[8].
        var taps = level is 2 or 3 ? 3 : 2;
        // Two shots, notes, a declaration between two mode switches, a tap taken back and one left open; the
        // overlay on odd levels. Then the kill, with the shot's last tap not made.
        var assisted = level % 2 == 1;
        var moves = new List<string>();
        moves.AddRange(water.Take(2 * taps).Select(t => $"tap {t}"));
        moves.Add($"rtap {water[2 * taps]}");
        moves.Add($"rtap {water[2 * taps + 1]}");
        moves.Add($"rtap {water[2 * taps + 1]}");
        moves.Add("press-action CreateFields.BayrakDegistir");
        moves.Add($"tap {fleet[0]}");
        moves.Add("press-action CreateFields.BayrakDegistir");
        moves.Add($"tap {water[2 * taps + 2]}");
        moves.Add("key Backspace");
        moves.Add($"tap {fleet[1]}");
        if (assisted) moves.Add("key H");
        // The 240 frames before this dump are matched by 240 after Continue in the second run, so
        // both dumps are taken after the same stretch of play.
        var before = KillAfter(level, string.Join('\n', moves) + "\nframes 240\ndump " + app.PathOf("before.json"), app.PathOf("before.json"));

        // Read between the kill and the next launch, so it shows what the killed process itself
        // had already put on disk: the match counted as the fourth, with an open entry beside it.
        var openStats = Level(level);
        Assert.Equal(4, openStats.GetProperty("matches").GetInt32());
        Assert.False(openStats.GetProperty("open")[0].TryGetProperty("lost", out _), "the killed match was counted lost");

        var declare = string.Join('\n', fleet.Select(t => $"tap {t}"));
        // The order matters: the menu and statistics are dumped while the match is still open,
        // after.json is dumped before any further move, and only then is the fleet declared to win
        // the match.
        var after = Script($"""
            wait 6
            dump {app.PathOf("menu.json")}
            press StatsButton
            frames 2
            dump {app.PathOf("stats.json")}
            press StatsClose
            key C
            frames 240
            dump {app.PathOf("after.json")}
            press-action CreateFields.BayrakDegistir
            {declare}
            frames 2
            """);
        var menu = Dump("menu.json");
        Assert.True(menu.Objects().Single(o => o.Path() == "Canvas/ButtonPanel/ContinueButton").GetProperty("active").GetBoolean(), "Continue is not offered");
        Assert.True(after.ExitCode == 0, after.Error);
        // Cut off, the match is open: not among the losses, and its streak is only held back.
        var name = Salvo.Game.StatsStore.LevelNames[level];
        var lines = Dump("stats.json").Objects().Where(o => o.Path().StartsWith("Canvas/StatsPanel/Card/", StringComparison.Ordinal))
            .Select(o => o.Components().TryGetProperty("Label", out var label) ? label.GetProperty("text").GetString()! : "");
        // The three wins are the seeded ones; the killed match may appear only as the one open.
        Assert.StartsWith($"{name}: 3 won, 0 lost, 1 open\n", lines.Single(l => l.StartsWith(name + ":", StringComparison.Ordinal)));

        var mismatches = Differences(before, Dump("after.json")).ToList();
        Assert.True(mismatches.Count == 0, $"level {level}:\n" + string.Join('\n', mismatches.Take(20)));

        var won = Level(level);
        // An assisted win is counted apart from a plain one, so the two are added: three seeded
        // wins and this one make 4 on every level.
        Assert.Equal((4, 4, 0), (won.GetProperty("matches").GetInt32(), won.GetProperty("wins").GetInt32() + won.GetProperty("assistedWins").GetInt32(), won.GetProperty("losses").GetInt32()));
        // On odd levels the H key was pressed before the kill. A streak of 0 there shows that the
        // continued match still knew it was assisted.
        Assert.Equal(assisted ? 0 : 4, won.GetProperty("streak").GetInt32());
        Assert.False(File.Exists(Beside("match.json")), "a won match is still offered");
    }

    [Fact]
    public void Playing_anew_gives_the_killed_match_up_as_one_loss_and_Continue_is_gone()
    {
        var fleet = FleetOf(0);
        var water = Tiles(0).Where(t => !fleet.Contains(t)).ToList();
        app.Write("cfg/stats.json", """{ "Easy": { "matches": 2, "wins": 2, "streak": 2, "bestStreak": 2 } }""");
        // Two taps are one full shot on Easy, so the match has begun and counts when the process
        // dies.
        KillAfter(0, $"tap {water[0]}\ntap {water[1]}\ndump {app.PathOf("before.json")}", app.PathOf("before.json"));

        // The menu is dumped after the first new match has been left, then a second is opened and
        // replaced through New game, so both ways of starting afresh are covered.
        var played = Script($"""
            wait 6
            press PlayButton
            frames 2
            press-action CreateFields.AnaMenu
            wait 6
            dump {app.PathOf("menu.json")}
            press PlayButton
            frames 2
            press-action CreateFields.YeniOyun
            frames 2
            """);
        Assert.True(played.ExitCode == 0, played.Error);
        var easy = Level(0);
        // Two seeded wins and the killed match give 3 matches, 1 loss and a broken streak. Had the
        // untouched matches been counted too, the total would be higher than 3.
        Assert.Equal((3, 2, 1, 0), (easy.GetProperty("matches").GetInt32(), easy.GetProperty("wins").GetInt32(), easy.GetProperty("losses").GetInt32(), easy.GetProperty("streak").GetInt32()));
        Assert.False(easy.TryGetProperty("open", out _));
        // The matches Play and New game opened were left before a move: there is nothing to continue.
        Assert.False(Dump("menu.json").Objects().Single(o => o.Path() == "Canvas/ButtonPanel/ContinueButton").GetProperty("active").GetBoolean());
        Assert.False(File.Exists(Beside("match.json")));
    }

    /// <summary>
    /// Each case breaks one thing: the syntax, the format number, the level (7, where the levels
    /// here run from 0 to 3), a move, or the kind of the root value. Tile 99 exists on the 10 by 10
    /// board but not on level 0, whose rows and columns end at 5.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "is not valid JSON (line 1)")]
    [InlineData("""{ "format": 99, "id": "a", "pid": 1, "level": 0, "board": 1, "moves": [] }""", "is not a match of this version")]
    [InlineData("""{ "format": 1, "id": "a", "pid": 1, "level": 7, "board": 1, "moves": [] }""", "has no known level")]
    [InlineData("""{ "format": 1, "id": "a", "pid": 1, "level": 0, "board": 1, "moves": ["tap 99"] }""", "has a bad move \"tap 99\"")]
    [InlineData("""[1, 2]""", "is not a JSON object")]
    public void A_corrupt_or_foreign_match_file_is_set_aside_with_one_line_and_the_menu_opens_without_Continue(string text, string problem)
    {
        app.Write("cfg/match.json", text);
        // C is the key that continues a match; pressing it here must do nothing, so the second
        // dump has to show the menu's scene still.
        var result = Script($"wait 6\ndump {app.PathOf("menu.json")}\nkey C\nframes 2\ndump {app.PathOf("still.json")}");
        Assert.True(result.ExitCode == 0, result.Error);
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith($"salvo: match file {Beside("match.json")} {problem}; kept it as {Beside("match.json.bad")}", line);
        Assert.Equal(text, File.ReadAllText(Beside("match.json.bad")));
        Assert.False(Dump("menu.json").Objects().Single(o => o.Path() == "Canvas/ButtonPanel/ContinueButton").GetProperty("active").GetBoolean());
        Assert.Equal("GirisSayfasi", Dump("still.json").GetProperty("scene").GetString());
    }

    // Launches a match on the board, runs the moves, and kills the process once the dump is written.
    private JsonElement KillAfter(int level, string moves, string dump)
    {
        // The long wait keeps the process alive after its dump, so that it ends by the kill and
        // not by reaching the end of its script.
        var script = app.Write("kill.txt", "frames 2\n" + moves + "\nwait 100000\n");
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = app.Folder, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { Path.Combine(AppHarness.AppFolder, "salvo.dll"), "--headless", "--scene", "Minesweeper", "--level", level.ToString(),
                     "--board", Board.ToString(), "--seed", "3", "--settings", Settings, "--script", script })
            info.ArgumentList.Add(arg);
        foreach (var (name, value) in app.Variables) info.Environment[name] = value;
        using var process = Process.Start(info)!;
        // Both pipes are drained in the background, because a child that fills an unread pipe
        // blocks on its next write and would never reach the dump.
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        var waited = Stopwatch.StartNew();
        JsonElement? written = null;
        try
        {
            // The script writes the dump and then waits: once the dump reads whole, every move is on disk.
            while (written is null && waited.Elapsed < TimeSpan.FromMinutes(1) && !process.HasExited)
            {
                Thread.Sleep(20);
                // A dump caught half written fails to parse or to open; that only means another
                // try 20 ms later. Clone detaches the element from its document.
                try { if (File.Exists(dump)) written = JsonDocument.Parse(File.ReadAllBytes(dump)).RootElement.Clone(); }
                catch (Exception e) when (e is JsonException or IOException) { }
            }
        }
        finally
        {
            // The process may have ended by itself, so it is killed only if still running. Waiting
            // for its exit keeps it from overlapping the next launch on the same files.
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
        // The message is built even when the check passes, so error.Result is read on every call;
        // it can complete because the process is gone by now.
        Assert.True(written is not null, "no dump before the kill: " + error.Result);
        return written.Value;
    }

    /// <summary>
    /// Uses another seed than the killed run, 8 against 3, so a matching position cannot be put
    /// down to a shared seed.
    /// </summary>
    private RunResult Script(string text) =>
        app.Start(["--headless", "--seed", "8", "--settings", Settings, "--script", app.Write("script.txt", text + "\n")]);

    private JsonElement Dump(string name) => JsonDocument.Parse(File.ReadAllBytes(app.PathOf(name))).RootElement.Clone();

    private JsonElement Level(int level) =>
        JsonDocument.Parse(File.ReadAllBytes(Beside("stats.json"))).RootElement.GetProperty(Salvo.Game.StatsStore.LevelNames[level]).Clone();

    // The ship tiles of the board at the level, read from a first run's dump.
    private List<string> FleetOf(int level)
    {
        var dump = app.PathOf($"fleet{level}.json");
        // The probe has a settings path of its own, which keeps whatever it saves out of the cfg
        // folder the tests check.
        var run = app.Start(["--headless", "--scene", "Minesweeper", "--level", level.ToString(), "--board", Board.ToString(),
            "--settings", app.PathOf("probe/settings.json"), "--script", app.Write("probe.txt", $"frames 2\ndump {dump}\n")]);
        Assert.True(run.ExitCode == 0, run.Error);
        return Dump($"fleet{level}.json").Objects().Where(o => o.TileStats() is { } t && t.GetProperty("isMine").GetBoolean()).Select(o => o.Name()).ToList();
    }

    private static IEnumerable<string> Tiles(int level)
    {
        // Names are row digit then column digit, as in the dump, or filtering out the fleet would
        // remove nothing. Index 13 is "21" on a side of 6 and "13" on a side of 10.
        var side = level == 3 ? 10 : 6;
        return Enumerable.Range(0, side * side).Select(i => $"{i / side}{i % side}");
    }

    // What the analysis is still working on moves with the frames it has had, so an estimate is compared once it is
    // exact only; where the pointer last rested and what was heard are no part of the match.
    private static readonly string[] Unsettled = ["AnalysisNumbers", "AnalysisShades", "Assistant", "Cursor", "HouseBanner", "Banner", "Sounds"];

    private static IEnumerable<string> Differences(JsonElement before, JsonElement after)
    {
        var left = before.Objects().ToDictionary(o => o.Path());
        var right = after.Objects().ToDictionary(o => o.Path());
        foreach (var path in left.Keys.Union(right.Keys))
        {
            // The slash limits the match to the object itself and its descendants, so a name that
            // merely begins with the same letters is still compared.
            if (Unsettled.Any(u => path == u || path.StartsWith(u + "/", StringComparison.Ordinal))) continue;
            if (!left.TryGetValue(path, out var l) || !right.TryGetValue(path, out var r))
            {
                yield return $"{path} is only {(left.ContainsKey(path) ? "before" : "after")}";
                continue;
            }
            foreach (var component in l.Components().EnumerateObject())
            {
                // A missing component becomes a default JsonElement, whose kind is Undefined; the
                // check further down reports it as missing before its raw text is asked for.
                var other = r.Components().TryGetProperty(component.Name, out var c) ? c : default;
                if (component.Name == "Analysis")
                {
                    var exact = component.Value.GetProperty("exact").GetBoolean();
                    if (exact != other.GetProperty("exact").GetBoolean()) yield return "the analysis is exact on one side only";
                    if (!exact) continue;
                }
                // Raw text is compared, so a different number format or property order counts as a
                // difference too.
                if (other.ValueKind == JsonValueKind.Undefined || component.Value.GetRawText() != other.GetRawText())
                    yield return $"{path} {component.Name}: {component.Value.GetRawText()[..Math.Min(300, component.Value.GetRawText().Length)]}\n  now {(other.ValueKind == JsonValueKind.Undefined ? "missing" : other.GetRawText()[..Math.Min(300, other.GetRawText().Length)])}";
            }
        }
    }
}
