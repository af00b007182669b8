// The match's side of the statistics: it counts as lost from the first shot on, until a win says otherwise.
namespace Salvo.Game;

public sealed partial class CreateFields
{
    // Counted in the statistics.
    private bool counted;

    /// <summary>The level's streak when this match was first counted.</summary>
    public int streakBefore;

    /// <summary>The entry of the statistics this match counts in: its level's, a custom definition's, or none.</summary>
    public string? StatsEntry => !IsTutorial && CustomPlay.In(World) is { } custom ? custom.StatsEntry : StatsStore.EntryOf(difficultyLevel);

    private void CountMatch()
    {
        if (counted || IsTutorial || IsReplay || World.TryGetService<StatsStore>() is not { } stats) return;
        counted = true;
        streakBefore = stats.BeginMatch(StatsEntry);
    }

    private void CountWin()
    {
        if (IsTutorial || IsReplay) return;
        CountMatch();
        World.TryGetService<StatsStore>()?.Win(StatsEntry, atisNo, assisted);
    }
}
