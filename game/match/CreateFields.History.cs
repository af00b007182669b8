// The match's side of the history: every move goes into its record, which history.json keeps once the match ends
// (or is left), and the replay player's match, which plays a record's moves instead of taking the player's.
using Salvo.Engine;

namespace Salvo.Game;

public sealed partial class CreateFields
{
    private HistoryStore? History => World.TryGetService<HistoryStore>();

    /// <summary>The replay player of this match; null when the player plays.</summary>
    public ReplayPlayer? Replayer => Object.GetComponent<ReplayPlayer>();

    /// <summary>The match plays a record's moves back: it takes no move, counts nothing and saves nothing.</summary>
    public bool IsReplay => Replayer is not null;

    // Before the level is read: a replay asked for takes this scene.
    private MatchRecord? TakeReplay()
    {
        if (IsTutorial || History is not { ReplayNext: { } next } history) return null;
        history.ReplayNext = null;
        Object.AddComponent<ReplayPlayer>().Begin(next.Record, next.Step, next.Playing);
        return next.Record;
    }

    // Once the board is laid: the record this match's moves go into (none in the tutorial or a replay).
    private void StartRecording()
    {
        Object.AddComponent<History.MatchRecord>();
        if (History is not { } history) return;
        // A stored number outside the table plays an empty board: there is nothing to keep of it.
        var recorded = !IsTutorial && !IsReplay && (CustomPlay.In(World) is not null || Levels.IsKnown(difficultyLevel));
        history.Playing = !recorded ? null : new MatchRecord
        {
            Id = Saves?.Continued?.Id ?? MatchRecord.NewId(),
            Level = difficultyLevel,
            Custom = CustomPlay.In(World),
            Board = boardNumber,
            Date = DateTime.UtcNow,
        };
        ShowCode();
    }

    // After the board and any continued moves: the replay plays up to the move it starts at.
    private void StartReplay() => Replayer?.ShowStart();

    private void Record(string? move)
    {
        if (History?.Playing is not { } record) return;
        if (move is not null) record.Moves.Add(move);
        record.Assisted = assisted;
        record.Shots = atisNo;
        if (record.Outcome != MatchRecord.Unfinished)
        {
            History.Playing = null;
            History.Add(record);
        }
        if (Saves is not { Replaying: true }) ShowCode(record);
    }

    // The match has ended: its last move closes the record.
    private void EndRecord(string outcome)
    {
        if (History?.Playing is { } record) record.Outcome = outcome;
    }

    /// <summary>Shows the code of the moves so far on the record's component, as the dump reads it.</summary>
    internal void ShowCode(MatchRecord? record = null)
    {
        if (Object.GetComponent<History.MatchRecord>() is not { } shown) return;
        record ??= History?.Playing ?? Replayer?.Shown;
        shown.code = record?.Code ?? "";
    }

    protected override void OnDestroy()
    {
        // A match left before its end is given up: its record is kept as unfinished.
        History?.LeavePlaying();
    }
}
