// The match's side of match.json: every move is saved as it is made, and a continued match plays its moves again.
using Salvo.Engine;

namespace Salvo.Game;

public sealed partial class CreateFields
{
    private MatchStore? Saves => World.TryGetService<MatchStore>();

    // Before the board is laid: a continued match plays its own level (and board), and so do the new games after it.
    private void TakeLevelOfContinued()
    {
        if (Saves?.Continued is { } continued) World.Settings.SetInt(GameNames.LevelKey, continued.Level);
    }

    // Once the board is laid: a new match gives up the one that could be continued, a continued one plays its moves.
    private void StartSaving()
    {
        if (Saves is not { } store) return;
        // The tutorial's match is no match of the player's: it saves nothing and gives up nothing. A custom match is
        // the player's, but match.json holds a level by its number: it is not kept to continue, and gives up nothing.
        if (IsTutorial || IsReplay || CustomPlay.In(World) is not null)
        {
            store.Playing = null;
            return;
        }
        var continued = store.Continued;
        store.Continued = null;
        var saved = continued;
        if (saved is null)
        {
            store.GiveUp(World.TryGetService<StatsStore>());
            saved = new SavedMatch
            {
                // The saved match and its record in the history are one match.
                Id = History?.Playing?.Id ?? MatchRecord.NewId(),
                Level = difficultyLevel,
                Board = boardNumber,
            };
        }
        saved.Process = Environment.ProcessId;
        store.Playing = saved;
        // A match is written from its first move: one left before it leaves no file, as it leaves no count.
        if (continued is null) return;
        Replay(continued);
        store.Save(saved);
    }

    private void Replay(SavedMatch match)
    {
        Saves!.Replaying = true;
        if (match.StatsId is { } id && World.TryGetService<StatsStore>() is { } stats)
        {
            counted = true;
            streakBefore = match.StreakBefore;
            stats.Resume(difficultyLevel, id);
        }
        PlayMoves(match.Moves);
        assisted = match.Assisted;
        if (match.Overlay) World.FindController<MatchAssistant>()?.ToggleOverlay();
        Saves.Replaying = false;
        ShowCode();
    }

    /// <summary>Plays moves through the taps' own path, as a player made them: Continue's and the replay player's.</summary>
    internal void PlayMoves(IEnumerable<string> moves)
    {
        foreach (var move in moves)
        {
            var name = move.Split(' ') is [_, var named] ? named : null;
            var tile = name is null ? null : tiles.Find(t => t.Name == name);
            if (move == SavedMatch.Mode) BayrakDegistir();
            else if (move == SavedMatch.Undo) UndoTap();
            else if (move.StartsWith(SavedMatch.Tap + " ", StringComparison.Ordinal)) tile?.GetComponent<TileStats>()?.Tap(this);
            else if (move.StartsWith(SavedMatch.Note + " ", StringComparison.Ordinal)) tile?.GetComponent<TileNote>()?.Cycle(this);
        }
    }

    /// <summary>Saves the match after a move (null: after a change of the assistant's use), unless it is over.</summary>
    internal void Remember(string? move)
    {
        Record(move);
        if (matchOver || Saves is not { Replaying: false, Playing: { } saved } store) return;
        if (move is not null) saved.Moves.Add(move);
        if (counted) saved.StatsId = World.TryGetService<StatsStore>()?.OwnMatchOf(difficultyLevel) ?? saved.StatsId;
        saved.StreakBefore = streakBefore;
        saved.Assisted = assisted;
        saved.Overlay = World.FindController<MatchAssistant>()?.OverlayOn ?? false;
        store.Save(saved);
    }

    // A won or lost match has nothing left to continue.
    private void ForgetSaved()
    {
        if (Saves is { Playing: { } saved } store) store.Forget(saved.Id);
    }
}
