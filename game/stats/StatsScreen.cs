// The menu's statistics panel: one line per level from the statistics file, and its charts (StatsCharts).
using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Shows and hides the statistics panel of the menu.</summary>
public sealed class StatsScreen : Controller
{
    public Panel? panel;

    // The lines of the first four levels, as the scene has them; each level's line is the card's "Stats" + its ObjectKey.
    public Label? easy, medium, hard6, hard10;

    /// <summary>The template a line the scene does not have is a copy of.</summary>
    public const string LineTemplate = "StatsLine";

    // From one line's top to the next, as the scene places them.
    private const float LinePitch = 64;

    protected override void Awake() => MakeMissingLines();

    // S opens the panel from the menu, and so does H, a gamepad's Back; open, H opens its History and Esc closes it,
    // as their controls do.
    protected override void Update()
    {
        var keys = World.Keyboard;
        if (!keys.AnyPressed || PrefsPanel.OwnsKeys(World) || CustomPanel.OwnsKeys(World) || HistoryList.OwnsKeys(World)) return;
        if (panel is not { IsShown: true })
        {
            if (!KeyTaps.Pressed(this, Key.S) && keys.WasPressed(Key.H)) KeyTaps.TapBinding(this, Key.S);
        }
        else if (!KeyTaps.Pressed(this, Key.Escape)) KeyTaps.Pressed(this, Key.H);
    }

    /// <summary>Fills each level's line from the statistics file and shows the panel.</summary>
    public void Show()
    {
        var stats = World.TryGetService<StatsStore>();
        // Another copy of the game may have counted matches since.
        stats?.Refresh();
        var continuable = World.TryGetService<MatchStore>()?.Resumable()?.StatsId;
        for (var level = 0; level < Levels.All.Count; level++)
        {
            if (LineOf(level) is not { } line) continue;
            line.Text = Line(StatsStore.LevelNames[level], stats?.Of(level) ?? new LevelStats(), stats?.OpenOf(level, continuable) ?? 0);
        }
        if (panel?.Object.FindChild("Card") is { } card) StatsCharts.Show(card, stats, DailyBoard.Today(World));
        panel?.Show();
    }

    private SceneObject? Card => hard10?.Object.Parent;

    private Label? LineOf(int level) => Card?.FindChild(LineName(level))?.GetComponent<Label>();

    private static string LineName(int level) => "Stats" + Levels.ObjectKey(Levels.All[level]);

    // A level past the scene's lines gets a copy of the line template under the last, and the card grows to hold it.
    private void MakeMissingLines()
    {
        if (Card is not { } card || hard10 is null || World.Scenes is not ContentLibrary content || !content.Templates.TryGetValue(LineTemplate, out var template))
            return;
        var last = hard10.Object;
        for (var level = 0; level < Levels.All.Count; level++)
        {
            if (card.FindChild(LineName(level)) is { } found)
            {
                last = found;
                continue;
            }
            var line = World.Instantiate(template, System.Numerics.Vector3.Zero, card);
            line.Name = LineName(level);
            line.MoveAfter(last);
            var below = last.GetComponent<UiRect>()!.Portrait;
            var rect = line.GetComponent<UiRect>()!;
            rect.Portrait.Offset = below.Offset with { Y = below.Offset.Y + LinePitch };
            last = line;
            var cardRect = card.GetComponent<UiRect>()!;
            foreach (var layout in new[] { cardRect.Portrait, cardRect.Landscape, cardRect.Square })
                if (layout is not null) layout.Size = layout.Size with { Y = layout.Size.Y + LinePitch };
        }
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
