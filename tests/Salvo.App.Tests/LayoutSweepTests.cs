// Every screen of the game at the window shapes a desktop has: read from the dump's rectangles, checked against the layout rules.
using System.Text.Json;
using Salvo.Game;
using Salvo.Tests;
using SpriteGen;

namespace Salvo.App.Tests;

public sealed class LayoutSweepTests : IDisposable
{
    private static readonly (int W, int H)[] Windows =
    [
        (360, 360), (400, 700), (540, 960), (600, 600), (600, 1000), (640, 480), (768, 1024), (800, 800), (1000, 700),
        (1024, 768), (1280, 800), (1366, 768), (1440, 900), (1680, 1050), (1920, 1080), (1920, 1200), (2560, 1080),
        (1080, 2400), (3840, 2160),
    ];

    public static TheoryData<int, int, int, string> WindowsAndLevels()
    {
        var data = new TheoryData<int, int, int, string>();
        foreach (var textSize in new[] { "normal", "large" })
            foreach (var (w, h) in Windows)
                for (var level = 0; level < Levels.All.Count; level++) data.Add(w, h, level, textSize);
        return data;
    }

    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    [Theory]
    [MemberData(nameof(WindowsAndLevels))]
    public void Every_screen_keeps_its_controls_inside_apart_readable_and_off_the_board(int width, int height, int level, string textSize)
    {
        app.Write(PrefsStore.FileName, $$"""{ "textSize": "{{textSize}}" }""");
        // Records of a player who has played a while: the statistics panel must hold the longest lines they make, and
        // charts of every kind: a full strip, a wide spread of shots, a single one, none, and daily runs.
        app.Write(StatsStore.FileName, """
            { "Easy": { "matches": 6, "wins": 3, "losses": 2, "streak": 2, "bestStreak": 3, "bestShots": 9, "assistedWins": 1,
                        "winShots": { "9": 1, "11": 1, "15": 1 }, "recent": "wlwal", "dailyStreak": 2, "dailyBestStreak": 3, "dailyLast": "2026-12-25" },
              "Medium": { "matches": 1163, "wins": 1120, "losses": 43, "streak": 112, "bestStreak": 315, "bestShots": 1, "assistedWins": 0,
                          "winShots": { "1": 3, "6": 500, "7": 400, "9": 200, "14": 10, "112": 7 }, "recent": "wwwwwwwwwwwwwwwwlwwwwwwwwwwwww" },
              "Hard 6": { "matches": 1, "wins": 0, "losses": 1, "streak": 0, "bestStreak": 0, "bestShots": null, "assistedWins": 0, "recent": "l" },
              "Hard 10": { "matches": 245, "wins": 112, "losses": 130, "streak": 12, "bestStreak": 25, "bestShots": 31, "assistedWins": 113,
                           "winShots": { "131": 112 }, "recent": "lalalalalalalalalalalalalalala", "dailyStreak": 120, "dailyBestStreak": 365, "dailyLast": "2020-01-01" } }
            """);
        var tour = Run(width, height, level, "GirisSayfasi", $"""
            wait 6
            dump menu
            press PrefsButton
            frames 2
            dump menuPrefs
            key Escape
            frames 2
            press CustomButton
            frames 2
            dump menuCustom
            key Down
            key Down
            key Down
            {string.Join('\n', Enumerable.Repeat("key Right", 8))}
            frames 2
            dump menuCustomRefused
            key Escape
            frames 2
            press StatsButton
            frames 2
            dump stats
            press StatsClose
            press InfoButton
            frames 2
            dump info
            press BackButton
            wait 6
            press PlayButton
            frames 2
            dump match
            press-action PrefsPanel.Open
            frames 2
            dump matchPrefs
            key Escape
            frames 2
            press-action BoardNumberView.CopyToClipboard
            frames 1
            dump copied
            wait 2
            press-action MatchAssistant.ToggleOverlay
            frames 2
            press-action MatchAssistant.ShowHint
            frames 2
            dump assisted
            press-action CreateFields.BayrakDegistir
            {TapsOnTheTopRows()}
            dump lost
            press-action CreateFields.LowerCard
            frames 2
            dump lostLowered
            press-action CreateFields.RaiseCard
            wait 2.5
            dump interstitial
            close-ad
            wait 1
            dump ended
            key N
            frames 2
            {TapsOnTheTopRows()}
            key Escape
            wait 6
            dump resumable
            press StatsButton
            frames 2
            press HistoryButton
            frames 2
            dump history
            """);
        var fleet = tour["match"].Objects().Where(o => o.TileStats() is { } t && t.GetProperty("isMine").GetBoolean()).Select(o => o.Name()).ToList();
        var win = Run(width, height, level, "Minesweeper", $"""
            frames 2
            press-action CreateFields.BayrakDegistir
            {string.Join('\n', fleet.Select(t => $"tap {t}"))}
            frames 2
            dump win
            press-action CreateFields.LowerCard
            frames 1
            dump lowered
            press-action CreateFields.RaiseCard
            frames 1
            key CtrlC
            frames 2
            press-action CreateFields.ReviewMatch
            frames 3
            dump review
            key Right
            key Right
            frames 2
            dump reviewStep
            key End
            frames 2
            dump reviewEnd
            key Escape
            wait 6
            key CtrlV
            frames 3
            dump replay
            key End
            frames 2
            dump replayEnd
            """);

        Assert.True(Shown(tour["stats"], "Canvas/StatsPanel"), "the statistics panel did not open");
        // Every level's charts are drawn, so the checks below measure them at their fullest.
        var drawn = Layout.Visible(tour["stats"]).Select(o => o.Path()).ToHashSet();
        foreach (var piece in new[] { "ChartMedium/Strip/Result29", "ChartMedium/Bars/Bar11", "ChartHard10/Bars/Bar0", "ChartHard6/Strip/Result0" })
            Assert.Contains("Canvas/StatsPanel/Card/" + piece, drawn);
        Assert.Equal("daily streak 0 (best 365)", LabelText(tour["stats"], "Canvas/StatsPanel/Card/DailyHard10"));
        // A match left by the menu is offered again: Continue shares the Play row, and says what it resumes where it can.
        Assert.Contains(Layout.Visible(tour["resumable"]), o => o.Path() == "Canvas/ButtonPanel/ContinueButton");
        Assert.DoesNotContain(Layout.Visible(tour["menu"]), o => o.Path() == "Canvas/ButtonPanel/ContinueButton");
        Assert.StartsWith("Hint: ", LabelText(tour["assisted"], "Assistant/HintText"));
        // The copy's notes stand in the board number's place; the one the run cannot show must fit there too.
        Assert.Equal(BoardNumberView.CopiedNote, LabelText(tour["copied"], BoardNumber));
        // Large text takes the size its own text fits at, so only the normal size is shared by both notes.
        if (textSize == "normal") Assert.Null(Layout.Misfit(tour["copied"].Objects().Single(o => o.Path() == BoardNumber), BoardNumberView.FailedNote));
        Assert.True(Shown(tour["lost"], "Canvas/LostPanel"), "no wrong declaration among the top rows");
        Assert.Contains(tour["interstitial"].Objects(), o => o.Path() == "HouseInterstitial");
        Assert.True(Shown(win["win"], "Canvas/WinPanel"), "declaring the fleet did not win");
        // The review from the card's control: the coach's summary and each step beside the replay bar, held to the
        // same rules as every screen (the won match declared its fleet without a shot).
        string Coach(JsonElement dump) => LabelText(dump, $"{ReviewCoach.RootName}/Summary") + "\n" + LabelText(dump, $"{ReviewCoach.RootName}/Step");
        // Headless, the review is there at once and the solver's matches are left to a window.
        Assert.StartsWith("0 shots", Coach(win["review"]));
        Assert.DoesNotContain("solver", Coach(win["review"]));
        Assert.Contains("\nDeclared ", Coach(win["reviewStep"]));
        Assert.Contains("\nDeclared ", Coach(win["reviewEnd"]));
        // The card's figures are shown, so the checks below measure them; lowered, only the raise control is left.
        foreach (var (state, panel) in new[] { (tour["lost"], "Canvas/LostPanel"), (win["win"], "Canvas/WinPanel") })
            foreach (var figure in new[] { "Shots", "Best", "Streak" })
                Assert.NotEqual("", LabelText(state, $"{panel}/Card/{figure}"));
        // Lowered, the board and its controls are in view again: the raise control must not sit on any of them, nor on
        // the assistant's lines a loss after using it leaves.
        foreach (var (state, panel) in new[] { (win["lowered"], "Canvas/WinPanel"), (tour["lostLowered"], "Canvas/LostPanel") })
        {
            Assert.Contains(Layout.Visible(state), o => o.Path() == $"{panel}/RaiseButton");
            Assert.DoesNotContain(Layout.Visible(state), o => o.Path() == $"{panel}/Card");
            Assert.Empty(Layout.Covered(state, panel, $"{panel}/RaiseButton"));
        }
        // The review's screens, the replay player with the coach over it, are held to the same rules as every screen.
        var problems = tour.Concat(win).SelectMany(state => Layout.Problems(state.Value).Concat(SmallTextProblems(state.Value))
                .Select(p => $"{state.Key}: {p}"))
            .Concat(InfoPageProblems(tour["info"]).Select(p => $"info: {p}")).ToList();
        Assert.True(Shown(tour["menuPrefs"], PrefsPanel.RootName) && Shown(tour["matchPrefs"], PrefsPanel.RootName), "the preferences panel did not open");
        Assert.True(Shown(tour["menuCustom"], CustomPanel.RootName), "the custom game panel did not open");
        Assert.StartsWith("Cannot be played:", LabelText(tour["menuCustomRefused"], $"{CustomPanel.RootName}/Card/Verdict"));
        // The history lists the lost match and the one left; the won match's code, copied and pasted, plays it back.
        Assert.True(Shown(tour["history"], HistoryList.RootName), "the history did not open");
        Assert.Contains(Layout.Visible(tour["history"]), o => o.Path() == $"{HistoryList.RootName}/Card/Row2");
        Assert.Contains(Layout.Visible(win["replay"]), o => o.Path() == $"{ReplayPlayer.RootName}/PlayPauseButton");
        Assert.True(Shown(win["replayEnd"], "Canvas/WinPanel"), "the pasted code did not play back to the win");
        Assert.True(problems.Count == 0, $"{width}x{height} level {level} {textSize} text:\n" + string.Join('\n', problems));
    }

    // An 8x8 board counts 21,354,072 boards at once, a count no level of the table reaches: the overlay's line must
    // still fit beside the mode button, in the narrowest places it has.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    [InlineData(1366, 768)]
    [InlineData(800, 800)]
    public void The_overlay_line_of_a_count_in_the_millions_fits(int width, int height)
    {
        var dumpPath = app.PathOf($"{width}x{height}-overlay.json");
        var script = app.Write($"{width}x{height}-overlay.txt", $"frames 2\npress-action MatchAssistant.ToggleOverlay\nwait 2\ndump {dumpPath}\n");
        var result = app.Run("--headless", "--custom", "side=8,taps=2,placement=rows-or-columns,ships=1/1/1/1", "--window", $"{width}x{height}",
            "--settings", app.PathOf($"{width}x{height}-settings.json"), "--script", script);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var dump = JsonDocument.Parse(File.ReadAllBytes(dumpPath)).RootElement;
        Assert.Equal("Exact: 21.3M boards", LabelText(dump, "Assistant/OverlayText"));
        Assert.Empty(Layout.Problems(dump));
    }

    public static TheoryData<int, int, int> WindowsAndLongerTables()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in Windows)
            foreach (var count in new[] { 5, 6 }) data.Add(w, h, count);
        return data;
    }

    // A table longer than the game's (8x8 rows added, as a newcomer adds them) still lays out the menu by the rules.
    // The app plays only its own table, so this menu is opened in a world of the test's own over the real content;
    // it is read at the normal size (at the large one the tutorial's invitation of such a world, not a row, misses its
    // rectangle, as it does not in the app's own run).
    [Theory]
    [MemberData(nameof(WindowsAndLongerTables))]
    public void The_menu_of_a_longer_level_table_keeps_its_rows_inside_apart_and_readable(int width, int height, int count)
    {
        const TextSize textSize = TextSize.Normal;
        var eight = CustomLevel.Define(8, 2, PlacementFamily.RowsOrColumns, new Salvo.Analysis.PerClass(1, 1, 1, 1));
        IReadOnlyList<Level> table = [.. Levels.All, .. Enumerable.Range(Levels.All.Count, count - Levels.All.Count).Select(i => eight with { Name = $"Wide {i}", Badge = "badge_easy" })];
        var world = GameWorld.Create(new GameWorldSetup
        {
            Content = LongerTableContent.Value,
            Settings = new Salvo.Engine.MemorySettingsStore(),
            Seed = 11,
            Screen = new Salvo.Engine.ScreenSize(width, height),
            Prefs = PrefsStore.InMemory(new Preferences { TextSize = textSize }),
            Services = new Dictionary<Type, object> { [typeof(LevelTable)] = new LevelTable(table) },
        });
        world.LoadSceneNow("GirisSayfasi");
        var host = new Salvo.Engine.HeadlessHost(world);
        for (var i = 0; i < 360; i++) host.Step(new Salvo.Engine.PointerSample(-1, -1, false));
        var dump = JsonDocument.Parse(Salvo.Engine.InspectorDump.ToBytes(world)).RootElement;
        var rows = Layout.Visible(dump).Where(o => o.Components().TryGetProperty("Toggle", out _)).Select(o => o.Name()).ToList();
        Assert.Equal(table.Select(Levels.ControlName), rows);
        var problems = Layout.Problems(dump).Concat(SmallTextProblems(dump)).ToList();
        Assert.True(problems.Count == 0, $"{width}x{height} {count} levels {textSize} text:\n" + string.Join('\n', problems));
    }

    private static readonly Lazy<Salvo.Engine.ContentLibrary> LongerTableContent =
        new(() => Salvo.Engine.ContentLibrary.Load(Path.Combine(AppHarness.AppFolder, "content"), GameComponents.Types()));

    public static TheoryData<int, int> AllWindows()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in Windows) data.Add(w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllWindows))]
    public void The_tutorials_words_fit_at_every_step_and_every_turned_down_tap(int width, int height)
    {
        // Each step as it opens, and again after a tap it turns down (whose note says what it asks for instead).
        var script = new List<string> { "wait 6", "dump invited", "press TutorialButton", "frames 3" };
        var last = TutorialPlay.Steps.Length - 1;
        for (var i = 0; i <= last; i++)
        {
            // The last step opens under the win panel, and is read again once the panel has gone.
            if (i == last) script.AddRange(["dump won", "wait 3.5"]);
            script.Add($"dump step{i}");
            script.AddRange([i == 2 ? "tap 55" : "key F", "frames 1", $"dump refused{i}"]);
            if (i < last) script.AddRange(TutorialPlay.Steps[i].Keys);
        }
        var states = Run(width, height, 0, "GirisSayfasi", string.Join('\n', script));
        Assert.NotEqual("", LabelText(states["invited"], "Canvas/TutorialPanel/Invitation/Line"));
        foreach (var state in states.Where(s => s.Key != "invited").Select(s => s.Value)) Assert.NotEqual("", LabelText(state, "Tutorial/Card/Text"));
        Assert.NotEqual(LabelText(states["step1"], "Tutorial/Dock/Note"), LabelText(states["refused1"], "Tutorial/Dock/Note"));
        var problems = states.SelectMany(state => Layout.Problems(state.Value).Concat(SmallTextProblems(state.Value)).Select(p => $"{state.Key}: {p}")).ToList();
        Assert.True(problems.Count == 0, $"{width}x{height}:\n" + string.Join('\n', problems));
    }

    // The smallest text a window of at least 640x480 may show, and the smallest in the smallest window, 360x360.
    private const double SmallestText = 11, SmallestTextAt360 = 9;

    // Text to read stays large enough. The adverts are theirs to lay out, and the chance on each tile of the
    // analysis overlay is as large as the tile lets it be.
    private static IEnumerable<string> SmallTextProblems(JsonElement dump)
    {
        var screen = dump.GetProperty("screen");
        double width = screen[0].GetDouble(), height = screen[1].GetDouble();
        var smallest = width >= 640 && height >= 480 ? SmallestText : width <= 360 && height <= 360 ? SmallestTextAt360 : 0;
        foreach (var label in Layout.ShownLabels(dump))
        {
            if (label.Path().Split('/')[0] is "HouseBanner" or "HouseInterstitial" or "AnalysisNumbers") continue;
            var state = label.Components().GetProperty("Label");
            if (state.GetProperty("fontPixels").GetDouble() < smallest)
                yield return $"\"{state.GetProperty("text").GetString()}\" ({label.Path()}) is {state.GetProperty("fontPixels").GetDouble():0.#} px, under {smallest} px";
        }
    }

    // The info screen is text to read: it keeps it large rather than leave the window empty, filling most of the
    // height the banner leaves or most of the width.
    private static IEnumerable<string> InfoPageProblems(JsonElement dump)
    {
        var screen = dump.GetProperty("screen");
        double width = screen[0].GetDouble(), height = screen[1].GetDouble();
        var cards = dump.Objects().Where(o => o.Path() is "Canvas/Card" or "Canvas/KeysCard" or "Canvas/BackButton")
            .Select(o => o.Components().GetProperty("UiRect").GetProperty("rect")).ToList();
        var top = cards.Min(r => r[1].GetDouble());
        var bottom = cards.Max(r => r[1].GetDouble() + r[3].GetDouble());
        var left = cards.Min(r => r[0].GetDouble());
        var right = cards.Max(r => r[0].GetDouble() + r[2].GetDouble());
        var free = height - BannerHeight(dump);
        if (bottom - top < 0.7 * free && right - left < 0.9 * width)
            yield return $"the page fills {(bottom - top) / free:P0} of the free height and {(right - left) / width:P0} of the width";
    }

    private static double BannerHeight(JsonElement dump) =>
        dump.Objects().Where(o => o.Path() == "HouseBanner").Select(o => o.Components().GetProperty("UiRect").GetProperty("rect")[3].GetDouble()).FirstOrDefault();

    // Twelve flag taps: the first tile without a ship loses, and the loss panel then blocks the rest.
    private static string TapsOnTheTopRows() => string.Join('\n', Enumerable.Range(0, 12).Select(i => $"tap {i / 6}{i % 6}"));

    [Theory]
    [InlineData(0, "normal")]
    [InlineData(3, "normal")]
    [InlineData(0, "large")]
    [InlineData(3, "large")]
    public void After_any_resize_every_tile_is_in_view_reachable_and_the_camera_keeps_its_size(int level, string textSize)
    {
        app.Write(PrefsStore.FileName, $$"""{ "textSize": "{{textSize}}" }""");
        (int W, int H)[] turns = [(1080, 1920), (800, 800), (360, 900), (2560, 1080), (600, 600), (1920, 1080)];
        var tiles = level == 3 ? new[] { "00", "09", "90", "99", "45", "37" } : new[] { "00", "05", "50", "55", "23", "31" };
        var script = string.Join('\n', turns.Select((t, i) => $"resize {t.W} {t.H}\nframes 1\ntap {tiles[i]}\nframes 1\ndump turn{i}"));
        var states = Run(1920, 1080, level, "Minesweeper", "frames 2\ndump start\n" + script);
        var size = CameraSize(states["start"]);
        for (var i = 0; i < turns.Length; i++)
        {
            var state = states[$"turn{i}"];
            Assert.Equal(size, CameraSize(state));
            Assert.Empty(Layout.Problems(state));
            var tapped = state.Objects().Single(o => o.Name() == tiles[i]).TileStats()!.Value;
            Assert.True(tapped.GetProperty("tileRevealed").GetBoolean(), $"tile {tiles[i]} not reached at {turns[i].W}x{turns[i].H}");
        }
    }

    private static double CameraSize(JsonElement dump) =>
        dump.Objects().Single(o => o.Path() == "Main Camera").Components().GetProperty("Camera").GetProperty("orthographicSize").GetDouble();

    private const string BoardNumber = "Canvas/Controls/BoardNumber";

    private static string LabelText(JsonElement dump, string path) =>
        dump.Objects().Single(o => o.Path() == path).Components().GetProperty("Label").GetProperty("text").GetString()!;

    private static bool Shown(JsonElement dump, string path) =>
        dump.Objects().Single(o => o.Path() == path).Components().GetProperty("Panel").GetProperty("opacity").GetDouble() >= 1;

    // Runs one headless launch; each "dump NAME" of the script comes back under its name.
    private Dictionary<string, JsonElement> Run(int width, int height, int level, string scene, string script)
    {
        var id = Guid.NewGuid().ToString("N");
        var names = new List<string>();
        var lines = script.Split('\n').Select(line =>
        {
            if (!line.StartsWith("dump ", StringComparison.Ordinal)) return line;
            names.Add(line[5..]);
            return $"dump {app.PathOf($"{id}-{line[5..]}.json")}";
        });
        var path = app.Write($"{id}.txt", string.Join('\n', lines) + "\n");
        var result = app.Run("--headless", "--ads", "instant", "--seed", "11", "--level", level.ToString(), "--window", $"{width}x{height}",
            "--scene", scene, "--settings", app.PathOf($"{id}-settings.json"), "--script", path);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        return names.ToDictionary(n => n, n => JsonDocument.Parse(File.ReadAllBytes(app.PathOf($"{id}-{n}.json"))).RootElement.Clone());
    }
}

/// <summary>The layout rules, read from one dump.</summary>
internal static class Layout
{
    private static readonly TrueTypeFont Font = new(File.ReadAllBytes(Path.Combine(AppHarness.AppFolder, "content", "fonts", "DejaVuSans-Bold.ttf")));

    // Half a pixel of rounding either way is not a fault.
    private const double Slack = 0.5;

    private readonly record struct Box(double X, double Y, double W, double H)
    {
        public static Box Of(JsonElement rect) => new(rect[0].GetDouble(), rect[1].GetDouble(), rect[2].GetDouble(), rect[3].GetDouble());

        public bool Overlaps(Box o) =>
            Math.Min(X + W, o.X + o.W) - Math.Max(X, o.X) > Slack && Math.Min(Y + H, o.Y + o.H) - Math.Max(Y, o.Y) > Slack;

        public bool Inside(double width, double height) => X >= -Slack && Y >= -Slack && X + W <= width + Slack && Y + H <= height + Slack;

        public override string ToString() => $"[{X:0.#}, {Y:0.#}, {W:0.#}, {H:0.#}]";
    }

    /// <summary>The controls and texts of the scene behind a panel that one of its objects lies across.</summary>
    public static List<string> Covered(JsonElement dump, string panel, string path)
    {
        var visible = Visible(dump);
        var box = Box.Of(visible.Single(o => o.Path() == path).Components().GetProperty("UiRect").GetProperty("rect"));
        return visible.Where(o => o.Path() != panel && !o.Path().StartsWith(panel + "/", StringComparison.Ordinal)
                && o.Components().TryGetProperty("UiRect", out var r)
                && (o.Components().TryGetProperty("Button", out _) || o.Components().TryGetProperty("Label", out var l) && l.GetProperty("text").GetString()!.Trim().Length > 0)
                && Box.Of(r.GetProperty("rect")).Overlaps(box))
            .Select(o => o.Path()).ToList();
    }

    public static List<string> Problems(JsonElement dump)
    {
        var problems = new List<string>();
        var screen = dump.GetProperty("screen");
        double width = screen[0].GetDouble(), height = screen[1].GetDouble();
        var objects = dump.Objects().ToList();
        var visible = Visible(dump);
        Box? RectOf(JsonElement o) => o.Components().TryGetProperty("UiRect", out var r) ? Box.Of(r.GetProperty("rect")) : null;
        bool Under(JsonElement o, string root) => o.Path() == root || o.Path().StartsWith(root + "/", StringComparison.Ordinal);

        var ui = visible.Where(o => RectOf(o) is not null).ToList();
        const string banner = "HouseBanner";
        // A shown panel over the whole window is modal: only what is on it can be reached, and it may cover the board.
        var modal = ui.Where(o => o.Components().TryGetProperty("Panel", out _) && !Under(o, banner)
                && RectOf(o)!.Value is { } r && r.W >= width - 1 && r.H >= height - 1)
            .OrderBy(o => o.Path() == "HouseInterstitial").LastOrDefault();
        var reachable = ui.Where(o => !Under(o, banner) && (modal.ValueKind == JsonValueKind.Undefined || Under(o, modal.Path()))).ToList();
        var controls = reachable.Where(o => o.Components().TryGetProperty("Button", out _) || o.Components().TryGetProperty("Toggle", out _)).ToList();
        var labels = reachable.Where(o => o.Components().TryGetProperty("Label", out var l) && l.GetProperty("text").GetString()!.Trim().Length > 0).ToList();
        var tiles = visible.Where(o => o.TileStats() is not null).ToList();
        var bannerBox = ui.Where(o => o.Path() == banner).Select(o => RectOf(o)).FirstOrDefault();

        foreach (var o in controls.Concat(labels))
            if (!RectOf(o)!.Value.Inside(width, height)) problems.Add($"{o.Path()} {RectOf(o)} leaves the window");
        foreach (var t in tiles)
            if (!ScreenRect(t).Inside(width, height)) problems.Add($"tile {t.Name()} {ScreenRect(t)} leaves the window");

        for (var i = 0; i < controls.Count; i++)
            for (var j = i + 1; j < controls.Count; j++)
                if (RectOf(controls[i])!.Value.Overlaps(RectOf(controls[j])!.Value)) problems.Add($"{controls[i].Path()} overlaps {controls[j].Path()}");
        foreach (var label in labels)
            foreach (var other in controls.Concat(labels))
                if (other.Path() != label.Path() && !Under(label, other.Path()) && !Under(other, label.Path()) && !IsShadowPair(label, other)
                    && RectOf(label)!.Value.Overlaps(RectOf(other)!.Value) && string.CompareOrdinal(label.Path(), other.Path()) < 0)
                    problems.Add($"{label.Path()} overlaps {other.Path()}");

        // A picture (an icon, a badge) is an image with a sprite and nothing inside it; a backdrop that fills a good part
        // of the screen may lie under text. A flat colour is drawn with the white sprite.
        var childCount = objects.Where(o => o.Path().Contains('/')).GroupBy(o => o.Path()[..o.Path().LastIndexOf('/')]).ToDictionary(g => g.Key, g => g.Count());
        var pictures = reachable.Where(o => o.Components().TryGetProperty("UiImage", out var image)
            && image.GetProperty("sprite").GetString() is { } sprite && sprite != "white" && !childCount.ContainsKey(o.Path())
            && RectOf(o)!.Value is { } r && r.W * r.H < 0.25 * width * height).ToList();
        foreach (var label in labels)
            foreach (var picture in pictures)
                if (!Under(label, picture.Path()) && !Under(picture, label.Path()) && RectOf(label)!.Value.Overlaps(RectOf(picture)!.Value))
                    problems.Add($"{label.Path()} {RectOf(label)} is drawn across {picture.Path()} {RectOf(picture)}");

        // A panel of the scene may dim the board but shows its card beside it: the board, and the tile that lost, stay in view.
        // An advert's panel is the advert's to lay out; the preferences, asked for and closed at will, are a dialog over all.
        if (modal.ValueKind != JsonValueKind.Undefined && !Under(modal, "HouseInterstitial") && !Under(modal, PrefsPanel.RootName))
            foreach (var part in reachable.Where(o => o.Path() != modal.Path() && o.Components().TryGetProperty("UiImage", out _)))
                if (tiles.FirstOrDefault(t => RectOf(part)!.Value.Overlaps(ScreenRect(t))) is { ValueKind: not JsonValueKind.Undefined } covered)
                    problems.Add($"{part.Path()} {RectOf(part)} lies over tile {covered.Name()} {ScreenRect(covered)}");

        // The analysis overlay lies over the tiles on purpose: each tile's chance on that tile.
        var overTheBoard = controls.Concat(labels).Where(o => !Under(o, "AnalysisNumbers"));
        var covers = (modal.ValueKind == JsonValueKind.Undefined ? overTheBoard.Select(o => (o.Path(), RectOf(o)!.Value)) : [])
            .Concat(bannerBox is { } b ? [(banner, b)] : Array.Empty<(string, Box)>());
        foreach (var (path, box) in covers)
        {
            var hit = tiles.FirstOrDefault(t => box.Overlaps(ScreenRect(t)));
            if (hit.ValueKind != JsonValueKind.Undefined) problems.Add($"{path} {box} lies over tile {hit.Name()} {ScreenRect(hit)}");
            if (path == banner)
                foreach (var o in controls.Concat(labels).Where(o => box.Overlaps(RectOf(o)!.Value)))
                    problems.Add($"the banner hides {o.Path()}");
        }

        foreach (var label in labels)
            if (Misfit(label, label.Components().GetProperty("Label").GetProperty("text").GetString()!) is { } misfit) problems.Add(misfit);
        return problems;
    }

    /// <summary>The objects drawn: active, with every parent active, under no faded-out panel.</summary>
    public static List<JsonElement> Visible(JsonElement dump)
    {
        // Effect copies share their name, so a path can repeat; any of them stands for its parents' state.
        var byPath = new Dictionary<string, JsonElement>();
        foreach (var o in dump.Objects()) byPath.TryAdd(o.Path(), o);
        bool Drawn(JsonElement o)
        {
            for (var path = o.Path(); ; path = path[..path.LastIndexOf('/')])
            {
                var at = byPath[path];
                if (!at.GetProperty("active").GetBoolean()) return false;
                if (at.Components().TryGetProperty("Panel", out var panel) && panel.GetProperty("opacity").GetDouble() <= 0) return false;
                if (!path.Contains('/')) return true;
            }
        }
        return dump.Objects().Where(Drawn).ToList();
    }

    /// <summary>The labels drawn with some text, shown panel or not.</summary>
    public static IEnumerable<JsonElement> ShownLabels(JsonElement dump) =>
        Visible(dump).Where(o => o.Components().TryGetProperty("Label", out var l) && l.GetProperty("text").GetString()!.Trim().Length > 0);

    /// <summary>Why the text would not fit the label's rectangle at the label's size, or null when it fits.</summary>
    public static string? Misfit(JsonElement label, string text)
    {
        var pixels = label.Components().GetProperty("Label").GetProperty("fontPixels").GetDouble();
        var (textWidth, textHeight) = TextSize(text, pixels);
        var box = Box.Of(label.Components().GetProperty("UiRect").GetProperty("rect"));
        return textWidth > box.W + 1 || textHeight > box.H + 1
            ? $"\"{text}\" ({textWidth:0} x {textHeight:0} px) does not fit {label.Path()} {box}"
            : null;
    }

    // The drawing library rasterises the font with its ascent to descent at the size asked, and advances each glyph
    // by its advance at that scale; its lines stand this many screen pixels apart beyond their height.
    private const double LineGap = 2;

    /// <summary>The size of the text as the window draws it at this height in pixels: its widest line, and its lines.</summary>
    public static (double Width, double Height) TextSize(string text, double pixels)
    {
        var lines = text.Split('\n');
        var width = lines.Max(line => line.Sum(c => (double)Font.Advance(Font.GlyphIndex(c)))) * pixels / Font.LineHeight;
        return (width, pixels * lines.Length + LineGap * (lines.Length - 1));
    }

    // A label drawn twice, offset, for a drop shadow.
    private static bool IsShadowPair(JsonElement a, JsonElement b) => a.Name() + "Shadow" == b.Name() || b.Name() + "Shadow" == a.Name();

    private static Box ScreenRect(JsonElement tile) => Box.Of(tile.Components().GetProperty("SpriteView").GetProperty("screenRect"));
}

internal static class DumpReading
{
    public static IEnumerable<JsonElement> Objects(this JsonElement dump) => dump.GetProperty("objects").EnumerateArray();
    public static string Path(this JsonElement o) => o.GetProperty("path").GetString()!;
    public static string Name(this JsonElement o) => o.GetProperty("name").GetString()!;
    public static JsonElement Components(this JsonElement o) => o.GetProperty("components");
    public static JsonElement? TileStats(this JsonElement o) => o.Components().TryGetProperty("TileStats", out var t) ? t : null;
}
