// A match played headless and its replay code played back by --replay end on the same board; a code that is not one
// is refused in one line before anything opens; a code copied from the result card pastes into the menu, and the
// replay player's keys step through it.
using System.Text.Json;

namespace Salvo.App.Tests;

/// <summary>
/// Plays matches in the built game through headless scripts, takes the replay code from the dump
/// and feeds it back, either by --replay or by copy and paste. FleetOf first probes the fixed board
/// to learn where its ships are, since the scripts tap tiles by name. Run and Dump launch the game
/// and read its dumps, and Differences compares two dumps object by object, leaving out what a
/// replay may show differently. The runs of a test share one harness folder, so the order of
/// launches matters for the dumps and the history found there.
/// </summary>
public sealed class ReplayRunTests : IDisposable
{
    /// <summary>
    /// The probe and the played matches must use the same number, or the ship tiles read by FleetOf
    /// would not fit the board being played.
    /// </summary>
    private const long Board = 5_550_123;

    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    // What a replay shows differently by design: the match's controls give way to the player's (its bar, the card
    // lowered, no undo control), nothing is counted; and what the analysis, the cursor, the sounds and the effects of
    // the last moves were doing, which moves with the time since.
    private static readonly string[] ReplayOnly =
        ["ReplayBar", "Canvas/Controls", "Canvas/TopBar/UndoButton", "Canvas/WinPanel", "Canvas/LostPanel",
         "AnalysisNumbers", "AnalysisShades", "Assistant", "Cursor", "HouseBanner", "Banner", "Sounds", "Fireworks", "Bubbles", "Flame"];

    /// <summary>
    /// Skipped in the CreateFields component alone; a field of the same name elsewhere is still
    /// compared.
    /// </summary>
    private static readonly string[] UncountedFields = ["counted", "streakBefore", "cardLowered", "loweredDim"];

    public static TheoryData<string, string, bool> Matches() => new()
    {
        // Level arguments, tiles a side, won (else lost or left).
        { "--level 0", "6", true },
        { "--level 1", "6", false },
        { "--level 2", "6", true },
        { "--level 3", "10", false },
        { "--custom side=12,taps=3,placement=cross,ships=2/1/1/1", "12", true },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_replayed_code_ends_on_the_board_the_match_ended_on(string levelArgs, string side, bool won)
    {
        // Arguments are cut at blanks, so a value may not contain one; the custom board uses
        // commas and slashes instead.
        var level = levelArgs.Split(' ');
        var n = int.Parse(side);
        // The probe keeps its settings in a folder of its own, so it cannot add a match to the cfg
        // history counted at the end.
        var fleet = FleetOf(level);
        // Row by row: number 13 is tile "21" on a side of 6 and "0101" on a side of 12.
        var tiles = Enumerable.Range(0, n * n).Select(i => Name(i / n, i % n, n)).ToList();
        var water = tiles.Where(t => !fleet.Contains(t)).ToList();
        // The number of tiles in one shot: two for levels 0 and 1, three for the other cases. The
        // script below is measured out in it.
        var taps = levelArgs.Contains("taps=2") || levelArgs is "--level 0" or "--level 1" ? 2 : 3;
        // Shots on water and on ships, notes, a tap taken back, a declaration in a shot under way, then the fleet
        // declared (a win), or a wrong call (a loss); a custom board of twelve leaves its match open.
        var moves = new List<string>();
        // Exactly one shot's worth of tiles, so the shot is complete before the next line starts
        // another on ships.
        moves.AddRange(water.Take(taps).Select(t => $"tap {t}"));
        moves.AddRange(fleet.Take(taps).Select(t => $"tap {t}"));
        // One tile gets a single right tap and the next gets two, so the code must carry repeated
        // notes as well.
        moves.Add($"rtap {water[taps]}");
        moves.Add($"rtap {water[taps + 1]}");
        moves.Add($"rtap {water[taps + 1]}");
        moves.Add($"tap {water[taps + 2]}");
        // Takes back the tap just made. The water taps further down skip this tile and the ones
        // before it.
        moves.Add("key Backspace");
        // A single tap leaves the shot unfinished, so the declaration that follows falls in the
        // middle of it. The action is pressed twice, to switch declaring on and off again.
        moves.Add($"tap {fleet[taps]}");
        moves.Add("press-action CreateFields.BayrakDegistir");
        moves.Add($"tap {fleet[taps]}");
        moves.Add("press-action CreateFields.BayrakDegistir");
        // With the one tap still open these make 2 * taps, two whole shots: for three a shot, 1 +
        // 5 = 6. No shot is left half done before the final declaration.
        moves.AddRange(water.Skip(taps + 3).Take(2 * taps - 1).Select(t => $"tap {t}"));
        moves.Add("press-action CreateFields.BayrakDegistir");
        // Declaring every ship tile wins; declaring the last water tile is the wrong call that
        // loses.
        if (won) moves.AddRange(fleet.Select(t => $"tap {t}"));
        else moves.Add($"tap {water[^1]}");
        var played = Run([.. level, "--board", Board.ToString()], "frames 2\n" + string.Join('\n', moves) + "\nframes 2\ndump played.json");
        Assert.True(played.ExitCode == 0, played.Error);
        var code = Code(Dump("played.json"));
        Assert.Matches("^[0-9A-Za-z]+$", code);

        // The code is the only thing given about the match: neither level nor board is passed, so
        // both must come out of it. End jumps to the last move, which avoids waiting for playback.
        var replayed = Run(["--replay", code], "frames 2\nkey End\nframes 2\ndump replayed.json");
        Assert.True(replayed.ExitCode == 0, replayed.Error);
        var after = Dump("replayed.json");
        // The replayed match must record itself under the same code, which checks moves that leave
        // no trace on the board.
        Assert.Equal(code, Code(after));
        var differences = Differences(Dump("played.json"), after).ToList();
        Assert.True(differences.Count == 0, $"{levelArgs}:\n" + string.Join('\n', differences.Take(20)));
        // Both runs used the same settings folder, so a record added by the replay would make a
        // second entry and fail the Single below.
        var history = JsonDocument.Parse(File.ReadAllBytes(app.PathOf("cfg/history.json"))).RootElement.GetProperty("matches");
        // The replay adds no record of its own.
        Assert.Equal(levelArgs.StartsWith("--custom") && !won ? "unfinished" : won ? "won" : "lost", Assert.Single(history.EnumerateArray()).GetProperty("outcome").GetString());
    }

    [Theory]
    [InlineData("1abc-def", "holds letters and digits only")]
    [InlineData("9Zx4k2", "is not a replay code of this version")]
    [InlineData("1Q", "is too short for a replay code")]
    [InlineData("CUT", "a letter or digit is wrong or missing")]
    [InlineData("TYPO", "a letter or digit is wrong or missing")]
    public void A_code_that_does_not_decode_is_one_line_and_exit_2_before_anything_opens(string code, string reason)
    {
        // CUT and TYPO are not codes themselves; they stand for a real code from a fresh match,
        // spoiled below.
        if (code is "CUT" or "TYPO")
        {
            var played = Run(["--level", "3", "--board", Board.ToString()], "frames 2\ntap 00\ntap 01\ntap 02\ntap 55\nframes 2\ndump played.json");
            Assert.True(played.ExitCode == 0, played.Error);
            var good = Code(Dump("played.json"));
            // CUT drops the last character. TYPO changes the one before it to 'a', or to 'b' if it
            // was 'a' already, so the code always differs but keeps its length and its alphabet.
            code = code == "CUT" ? good[..^1] : good[..^2] + (good[^2] == 'a' ? 'b' : 'a') + good[^1];
        }
        // The folder "bad" does not exist before the launch, so finding none afterwards shows that
        // the refusal came before any settings were written.
        var result = app.Run("--replay", code, "--settings", app.PathOf("bad/settings.json"));
        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith("salvo: --replay: ", line);
        Assert.Contains(reason, line);
        Assert.False(Directory.Exists(app.PathOf("bad")), "a refused code wrote files");
    }

    [Fact]
    public void A_copied_code_pastes_into_the_menu_and_the_keys_step_through_the_replay()
    {
        var fleet = FleetOf(["--level", "0"]);
        // Level 0 has six tiles a side, and so 36 names of two digits.
        var water = Enumerable.Range(0, 36).Select(i => $"{i / 6}{i % 6}").Where(t => !fleet.Contains(t)).ToList();
        // Nothing copied yet: the paste says so on the menu and nothing else happens.
        var first = app.Start(["--headless", "--ads", "never", "--settings", app.PathOf("cfg/settings.json"),
            "--script", app.Write("empty.txt", "wait 6\nkey CtrlV\nframes 2\ndump empty.json\n")]);
        Assert.True(first.ExitCode == 0, first.Error);
        var empty = Dump("empty.json");
        // Still on the menu, so an empty clipboard started no match and no replay.
        Assert.Equal("GirisSayfasi", empty.GetProperty("scene").GetString());
        Assert.Equal("The clipboard holds no replay code", Label(empty, "Canvas/FooterPanel/Hint"));

        // One process does it all: it wins a match, copies the code from the card, returns to the
        // menu, pastes and then works the player. The raw string loses its indentation, and the
        // joined taps come in without any, so every command starts its line.
        var script = $"""
            frames 2
            {string.Join('\n', water.Take(4).Select(t => $"tap {t}"))}
            press-action CreateFields.BayrakDegistir
            {string.Join('\n', fleet.Select(t => $"tap {t}"))}
            frames 2
            key CtrlC
            frames 2
            dump copied.json
            wait 3.5
            key Escape
            wait 6
            key CtrlV
            frames 2
            dump start.json
            wait 1.1
            dump playing.json
            key Space
            wait 2
            dump paused.json
            key Right
            key Right
            frames 1
            dump stepped.json
            key Left
            frames 3
            dump back.json
            key Home
            frames 3
            dump home.json
            key Enter
            frames 1
            dump resumed.json
            key Enter
            frames 1
            dump repaused.json
            key End
            frames 2
            dump end.json
            key Escape
            frames 3
            dump left.json
            """;
        var result = app.Start(["--headless", "--ads", "never", "--level", "0", "--board", Board.ToString(), "--settings", app.PathOf("cfg/settings.json"),
            "--script", app.Write("paste.txt", script + "\n")]);
        Assert.True(result.ExitCode == 0, result.Error);
        Assert.Equal("Copied", Label(Dump("copied.json"), "Canvas/WinPanel/CopyCodeButton/Text"));
        // Four shots on water, each ship tile and the one press that switches declaring on: a
        // fleet of 14 would give 19.
        var moves = 4 + fleet.Count + 1;
        // Playing moves on by itself, two moves a second; paused it stands; each key moves as it says, and Enter (a
        // gamepad's South) plays and pauses as Space does.
        foreach (var (dump, step, playing) in new[]
                 {
                     ("start.json", 0, true), ("playing.json", 2, true), ("paused.json", 2, false), ("stepped.json", 4, false),
                     ("back.json", 3, false), ("home.json", 0, false),
                     ("resumed.json", 0, true), ("repaused.json", 0, false), ("end.json", moves, false),
                 })
        {
            // Worked through: 1.1 seconds at two moves a second gives step 2; paused, it is still
            // 2 after two seconds; Right twice gives 4, Left 3, Home 0. Enter then plays for one
            // frame, too short for a move, so the step stays 0.
            var player = Dump(dump).Objects().Single(o => o.Path() == "GameManager").Components().GetProperty("ReplayPlayer");
            Assert.True((step, playing) == (player.GetProperty("step").GetInt32(), player.GetProperty("playing").GetBoolean()),
                $"{dump}: step {player.GetProperty("step")}, playing {player.GetProperty("playing")}; wanted {step}, {playing}");
            // The total must be the same in every dump, wherever the player stands.
            Assert.Equal(moves, player.GetProperty("moves").GetInt32());
        }
        // Compares the code on the won card with the one at the end of the replay, so copying and
        // pasting lost nothing.
        Assert.Equal(Code(Dump("copied.json")), Code(Dump("end.json")));
        Assert.Equal("GirisSayfasi", Dump("left.json").GetProperty("scene").GetString());
    }

    /// <summary>
    /// The seed and the settings path are fixed, so runs within a test differ only in their
    /// arguments and script. Each call overwrites script.txt, which is fine as the calls follow one
    /// another.
    /// </summary>
    private RunResult Run(string[] args, string script) =>
        app.Start(["--headless", "--ads", "never", "--seed", "4", "--settings", app.PathOf("cfg/settings.json"),
            "--script", app.Write("script.txt", script + "\n"), .. args]);

    /// <summary>
    /// The clone no longer depends on its JsonDocument, so the element can be kept and passed
    /// around freely.
    /// </summary>
    private JsonElement Dump(string name) => JsonDocument.Parse(File.ReadAllBytes(app.PathOf(name))).RootElement.Clone();

    /// <summary>
    /// Single makes the test fail if the dump has no GameManager or more than one, for instance
    /// when the wrong scene is open.
    /// </summary>
    private static string Code(JsonElement dump) =>
        dump.Objects().Single(o => o.Path() == "GameManager").Components().GetProperty("MatchRecord").GetProperty("code").GetString()!;

    private static string Label(JsonElement dump, string path) =>
        dump.Objects().Single(o => o.Path() == path).Components().GetProperty("Label").GetProperty("text").GetString()!;

    /// <summary>
    /// Above ten a side an index can have two digits, so both parts are padded: row 3, column 11 is
    /// "0311". Up to ten, the highest index is 9 and one digit each is enough.
    /// </summary>
    private static string Name(int row, int column, int side) => side > 10 ? $"{row:00}{column:00}" : $"{row}{column}";

    // The ship tiles of the board, read from a first run's dump.
    private List<string> FleetOf(string[] level)
    {
        // The level arguments come last, after the fixed ones. Two frames are run before the dump,
        // and no tile is tapped, so the dump shows the board as laid out.
        var run = app.Start(["--headless", "--scene", "Minesweeper", "--board", Board.ToString(), "--settings", app.PathOf("probe/settings.json"),
            "--script", app.Write("probe.txt", $"frames 2\ndump {app.PathOf("fleet.json")}\n"), .. level]);
        Assert.True(run.ExitCode == 0, run.Error);
        // Objects without tile data are passed over. The names are used directly in tap commands
        // and must agree with what Name builds.
        return Dump("fleet.json").Objects().Where(o => o.TileStats() is { } t && t.GetProperty("isMine").GetBoolean()).Select(o => o.Name()).ToList();
    }

    /// <summary>
    /// Yields one line of text for each difference and nothing when the dumps agree. It runs
    /// lazily, so the caller turns it into a list before counting and printing.
    /// </summary>
    private static IEnumerable<string> Differences(JsonElement before, JsonElement after)
    {
        // Matches the object itself or anything below it. The added slash keeps "Canvas/WinPanel"
        // from also hiding a sibling whose name merely starts the same way.
        bool Skipped(string path) => ReplayOnly.Any(u => path == u || path.StartsWith(u + "/", StringComparison.Ordinal));
        // Objects are paired by path, so paths must be unique among those kept; a duplicate makes
        // ToDictionary throw.
        var left = before.Objects().Where(o => !Skipped(o.Path())).ToDictionary(o => o.Path());
        var right = after.Objects().Where(o => !Skipped(o.Path())).ToDictionary(o => o.Path());
        // The union brings in objects found in only one of the dumps, whichever it is.
        foreach (var path in left.Keys.Union(right.Keys).Where(p => !Skipped(p)))
        {
            if (!left.TryGetValue(path, out var l) || !right.TryGetValue(path, out var r))
            {
                yield return $"{path} is only {(left.ContainsKey(path) ? "played" : "replayed")}";
                continue;
            }
            if (l.GetProperty("active").GetBoolean() != r.GetProperty("active").GetBoolean()) yield return $"{path} active differs";
            foreach (var component in l.Components().EnumerateObject())
            {
                // A replay is watched in silence: what was heard is no part of the board.
                if (component.Name is "Analysis" or "ReplayPlayer" or "AudioSource") continue;
                // A default JsonElement has the kind Undefined, which no parsed value has, so it
                // can mark a missing component.
                var other = r.Components().TryGetProperty(component.Name, out var c) ? c : default;
                if (other.ValueKind == JsonValueKind.Undefined)
                {
                    yield return $"{path} {component.Name} is missing";
                    continue;
                }
                foreach (var field in component.Value.EnumerateObject())
                {
                    if (component.Name == "CreateFields" && UncountedFields.Contains(field.Name)) continue;
                    // The raw JSON text is compared, so 1 and 1.0 would count as different.
                    var mine = field.Value.GetRawText();
                    // The bare word cannot equal any field's raw text, because a JSON string would
                    // carry its quotes.
                    var theirs = other.TryGetProperty(field.Name, out var f) ? f.GetRawText() : "missing";
                    // Long values are cut to 200 characters for the message only; the comparison
                    // has used them whole. Min keeps the range valid for shorter ones.
                    if (mine != theirs) yield return $"{path} {component.Name}.{field.Name}: {mine[..Math.Min(200, mine.Length)]}\n  replayed {theirs[..Math.Min(200, theirs.Length)]}";
                }
            }
        }
    }
}
