// The match history: its file keeps the latest matches, two copies writing it both keep theirs, a file not ours is
// set aside; and a replay code carries every kind of move, so the decoded moves give back the board the match showed.
using Salvo.Engine;

namespace Salvo.Game.Tests;

public sealed class HistoryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("salvo-history-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string HistoryPath => Path.Combine(folder, HistoryStore.FileName);

    private static MatchRecord Record(int minute, string outcome = MatchRecord.Won, params string[] moves)
    {
        var record = new MatchRecord { Level = 1, Board = 1000 + minute, Date = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(minute), Outcome = outcome, Shots = minute % 7 };
        record.Moves.AddRange(moves.Length > 0 ? moves : ["tap 00", "tap 01"]);
        return record;
    }

    [Fact]
    public void The_file_keeps_the_latest_matches_up_to_its_limit_newest_first()
    {
        var store = new HistoryStore(HistoryPath, TextWriter.Null);
        for (var minute = 0; minute < HistoryStore.Limit + 5; minute++) store.Add(Record(minute));
        var latest = new HistoryStore(HistoryPath, TextWriter.Null).Latest();
        Assert.Equal(HistoryStore.Limit, latest.Count);
        Assert.Equal((1000L + HistoryStore.Limit + 4, 1005L), (latest[0].Board, latest[^1].Board));
        // What was written reads back whole.
        Assert.Equal(["tap 00", "tap 01"], latest[0].Moves);
        Assert.Equal((MatchRecord.Won, (HistoryStore.Limit + 4) % 7, 1), (latest[0].Outcome, latest[0].Shots, latest[0].Level));
    }

    [Fact]
    public void Two_copies_writing_one_file_both_keep_their_matches_and_a_continued_match_replaces_its_own_record()
    {
        var first = new HistoryStore(HistoryPath, TextWriter.Null);
        var second = new HistoryStore(HistoryPath, TextWriter.Null);
        var left = Record(1, MatchRecord.Unfinished, "tap 00");
        first.Add(left);
        second.Add(Record(2));
        var custom = new MatchRecord { Custom = CustomLevel.Parse("side=11,taps=2,placement=own-rows,ships=1/1/1/1").Level, Board = 7, Date = left.Date.AddMinutes(5) };
        custom.Moves.Add("note 1010");
        second.Add(custom);
        // The match left unfinished is continued by the first copy and won.
        var finished = new MatchRecord { Id = left.Id, Level = left.Level, Board = left.Board, Date = left.Date, Outcome = MatchRecord.Won };
        finished.Moves.AddRange(["tap 00", "tap 01"]);
        first.Add(finished);

        var latest = new HistoryStore(HistoryPath, TextWriter.Null).Latest();
        Assert.Equal([7L, 1002L, 1001L], latest.Select(r => r.Board));
        Assert.Equal(MatchRecord.Won, latest[2].Outcome);
        Assert.Equal(["tap 00", "tap 01"], latest[2].Moves);
        Assert.Equal(("Custom 11x11", "note 1010"), (latest[0].LevelName, latest[0].Moves.Single()));
    }

    [Theory]
    [InlineData("not json", "is not valid JSON (line 1)")]
    [InlineData("""{ "format": 9, "matches": [] }""", "is not a history of this version")]
    [InlineData("""{ "format": 1 }""", "has no list of matches")]
    [InlineData("""{ "format": 1, "matches": [ { "id": "a", "date": "2026-12-01T00:00:00Z", "level": 8, "board": 1, "outcome": "won", "shots": 1, "moves": [] } ] }""", "has a bad match (no known level)")]
    public void A_file_not_ours_is_set_aside_in_one_line_and_the_history_starts_afresh(string text, string problem)
    {
        File.WriteAllText(HistoryPath, text);
        var warnings = new StringWriter();
        var store = new HistoryStore(HistoryPath, warnings);
        var line = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"salvo: history file {HistoryPath} {problem}; kept it as {HistoryPath}.bad and started a new history", line);
        Assert.Equal(text, File.ReadAllText(HistoryPath + ".bad"));
        Assert.Empty(store.Latest());
        store.Add(Record(3));
        Assert.Single(new HistoryStore(HistoryPath, TextWriter.Null).Latest());
    }

    public static TheoryData<string?, int> Boards() => new()
    {
        // A custom definition (null: a level of the table), the level stored.
        { null, 0 },
        { null, 3 },
        { "side=11,taps=2,placement=rows-or-columns,ships=2/1/1/0", 0 },
    };

    // Moves of every kind, in the orders the grammar has to tell apart: whole shots, a shot broken by a note and an
    // undo, a switch to flag mode in a shot under way with a declaration of one of its own tiles, notes in flag mode,
    // the shot then finished and taken back, and a wrong call to end it.
    [Theory]
    [MemberData(nameof(Boards))]
    public void A_decoded_code_plays_back_to_the_board_the_match_showed(string? custom, int level)
    {
        var services = custom is null ? null : new Dictionary<Type, object> { [typeof(CustomPlay)] = new CustomPlay { Chosen = CustomLevel.Parse(custom).Level } };
        using var match = MatchHarness.Start(level, services: services);
        var fleet = match.Fleet().Keys.Order().ToList();
        var water = Enumerable.Range(0, match.Fields.tiles.Count).Where(i => !fleet.Contains(i)).ToList();
        var taps = match.Fields.LevelPlayed.TapsPerShot;
        for (var i = 0; i < 2 * taps; i++) match.Tap(i % 2 == 0 ? water[i] : fleet[i]);
        match.Tap(water[2 * taps]);
        match.RTap(water[2 * taps + 1]);
        match.Press("Canvas/TopBar/UndoButton");
        match.Tap(fleet[2 * taps]);
        match.PressMode();
        match.Tap(fleet[2 * taps]);
        match.RTap(water[2 * taps + 2]);
        match.RTap(water[2 * taps + 2]);
        match.Tap(fleet[0]);
        match.PressMode();
        for (var i = 1; i < taps; i++) match.Tap(water[2 * taps + 2 + i]);
        match.PressMode();
        match.Tap(water[^1]);
        match.Frames(2);

        var code = match.Fields.Object.GetComponent<History.MatchRecord>()!.code;
        var (decoded, problem) = ReplayCode.Decode(code);
        Assert.Null(problem);
        Assert.Equal(MatchRecord.Lost, decoded!.Outcome);
        Assert.Equal(code, decoded.Code);

        using var again = MatchHarness.Start(level, services: services);
        Assert.Equal(match.Fields.boardNumber, decoded.Board);
        again.World.GetService<HistoryStore>().ReplayNext = (decoded, decoded.Moves.Count, false);
        again.World.LoadScene(GameNames.MatchScene);
        again.Frames(3);
        Assert.Equal(Board(match), Board(again));
        Assert.Equal((match.Fields.atisNo, match.Fields.matchOver), (again.Fields.atisNo, again.Fields.matchOver));
    }

    // Every tile as the dump shows it: its sprite, tint, overlay, note and state; not the mode a tile last saw the
    // pointer rest on it in, which follows the mouse, not the moves.
    private static List<string> Board(MatchHarness match) =>
        match.Fields.tiles.Select(t =>
        {
            var stats = t.GetComponent<TileStats>()!;
            var view = t.GetComponent<SpriteView>()!;
            return $"{t.Name} {view.Sprite?.Name} {view.Tint} {t.FindChild(TileStats.OverlayChild)?.GetComponent<SpriteView>()?.Sprite?.Name} "
                + $"{t.GetComponent<TileNote>()!.mark} {stats.tileRevealed} {stats.durumGostergesi} {stats.IsDeclared}";
        }).ToList();
}
