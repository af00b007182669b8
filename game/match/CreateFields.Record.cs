// The match's side of the statistics: it counts as lost from the first shot on, until a win says otherwise.
namespace Salvo.Game;

public sealed partial class CreateFields
{
    // Counted in the statistics, and the level's streak before this match.
    private bool counted;
    private int streakBefore;

    private void CountMatch()
    {
        if (counted || World.TryGetService<StatsStore>() is not { } stats) return;
        counted = true;
        streakBefore = stats.BeginMatch(difficultyLevel);
    }

    private void CountWin()
    {
        CountMatch();
        World.TryGetService<StatsStore>()?.Win(difficultyLevel, atisNo, assisted, streakBefore);
    }
}
