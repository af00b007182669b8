// The review of the finished match from its result card: the replay player opens on it with the coach beside it.
namespace Salvo.Game;

public sealed partial class CreateFields
{
    /// <summary>The result card offers the review: a match of the player's on a level the analysis takes.</summary>
    public bool ReviewOffered => !IsReplay && !IsTutorial && LevelPlayed.Analysable;

    /// <summary>The match is over and kept in the history: the review can open.</summary>
    public bool CanReview => matchOver && ReviewOffered && FinishedRecord() is not null;

    /// <summary>Reviews this finished match move by move.</summary>
    public void ReviewMatch()
    {
        // The history is read once: the record found is the one reviewed.
        if (!matchOver || !ReviewOffered || FinishedRecord() is not { } record) return;
        Reviews.Of(World).Open(World, record, ReviewMoves.Hidden(this));
    }

    // The history's record of this match, once it has ended.
    private MatchRecord? FinishedRecord() =>
        History?.Latest().FirstOrDefault(r => r.Board == boardNumber && r.Outcome != MatchRecord.Unfinished && r.LevelPlayed == LevelPlayed);
}
