// The match's side of the statistics: it counts as lost from the first shot on, until a win says otherwise.
namespace Salvo.Game;

public sealed partial class CreateFields
{
    // Counted in the statistics.
    private bool counted;

    /// <summary>The level's streak when this match was first counted.</summary>
    public int streakBefore;

    private void CountMatch()
    {
        if (counted || IsTutorial || World.TryGetService<StatsStore>() is not { } stats) return;
        counted = true;
        streakBefore = stats.BeginMatch(difficultyLevel);
    }

    private void CountWin()
    {
        if (IsTutorial) return;
        CountMatch();
        World.TryGetService<StatsStore>()?.Win(difficultyLevel, atisNo, assisted);
    }
}
