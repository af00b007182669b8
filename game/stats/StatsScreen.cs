// The menu's statistics panel: one line per level from the statistics file, and its charts (StatsCharts).
using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Shows and hides the statistics panel of the menu.</summary>
public sealed class StatsScreen : Controller
{
    public Panel? panel;
    public Label? easy, medium, hard6, hard10;

    /// <summary>Fills the four lines from the statistics file and shows the panel.</summary>
    public void Show()
    {
        var stats = World.TryGetService<StatsStore>();
        // Another copy of the game may have counted matches since.
        stats?.Refresh();
        var continuable = World.TryGetService<MatchStore>()?.Resumable()?.StatsId;
        Label?[] lines = [easy, medium, hard6, hard10];
        for (var level = 0; level < lines.Length; level++)
        {
            if (lines[level] is not { } line) continue;
            line.Text = Line(StatsStore.LevelNames[level], stats?.Of(level) ?? new LevelStats(), stats?.OpenOf(level, continuable) ?? 0);
        }
        if (panel?.Object.FindChild("Card") is { } card) StatsCharts.Show(card, stats, DailyBoard.Today(World));
        panel?.Show();
    }

    public void Hide() => panel?.Hide();

    /// <summary>
    /// One level's entry, as the panel shows it: the matches on a first line, the records on a second. Open matches
    /// (under way, or cut off and still to be continued) are shown as such, not among the losses.
    /// </summary>
    public static string Line(string level, LevelStats stats, int open = 0)
    {
        if (stats.Matches == 0) return level + ": no matches yet";
        var text = string.Create(CultureInfo.InvariantCulture, $"{level}: {stats.Wins} won, {Math.Max(0, stats.Losses - open)} lost");
        if (open > 0) text += string.Create(CultureInfo.InvariantCulture, $", {open} open");
        if (stats.AssistedWins > 0) text += string.Create(CultureInfo.InvariantCulture, $", {stats.AssistedWins} assisted");
        // One line of it all leaves the card once the counts reach two digits.
        text += string.Create(CultureInfo.InvariantCulture, $"\nstreak {stats.Streak} (best {stats.BestStreak})");
        if (stats.BestShots is { } shots) text += " · best " + Counted.Of(shots, "shot", "shots");
        return text;
    }
}
