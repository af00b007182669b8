// The statistics panel's charts, made in code under its card: per level its wins by shots as bars, its last results
// as a strip, and its daily streak under its line. Portrait stacks them under the line; the wider frames set them beside it.
using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Builds and fills the per-level charts of the statistics panel.</summary>
public static class StatsCharts
{
    /// <summary>The names the panel's parts take after their level: StatsEasy, ChartEasy, DailyEasy.</summary>
    public static readonly IReadOnlyList<string> Suffixes = ["Easy", "Medium", "Hard6", "Hard10"];

    /// <summary>Bars at most; a wider spread of shots is grouped.</summary>
    public const int MostBars = 12;

    // Slots the bars stand in at the least, so that a spread of one or two values is not drawn as a slab.
    private const int FewestSlots = 6;

    // The card's layout: a section per level, from this far down, this far apart.
    private const float FirstSection = 76, PortraitPitch = 168, WidePitch = 92;

    // The chart block: bars, their range, the strip, its caption.
    private const float BlockHeight = 84, BarsHeight = 30, StripTop = 54, StripHeight = 12;

    private const float TextSize = 17;

    private static readonly Color Ink = new(0x13, 0x30, 0x4A);
    // Colours of their own, which no theme turns pale: the card is light in every theme.
    private static readonly Color BarColour = new(0x2A, 0x6A, 0x90);
    private static readonly Color WonColour = new(0x2E, 0x8C, 0x6E);
    private static readonly Color LostColour = new(0xB5, 0x47, 0x2A);
    private static readonly Color AssistedColour = new(0xA0, 0x75, 0x1F);

    /// <summary>Fills the charts of every level from the statistics (none: empty charts), making them the first time.</summary>
    public static void Show(SceneObject card, StatsStore? stats, DateOnly today)
    {
        for (var level = 0; level < Suffixes.Count; level++)
        {
            var block = card.FindChild("Chart" + Suffixes[level]) ?? Build(card, level);
            var daily = card.FindChild("Daily" + Suffixes[level])!.GetComponent<Label>()!;
            daily.Text = DailyLine(stats?.DailyOf(level) ?? DailyStreak.None, today);
            Fill(block, stats?.ChartsOf(level) ?? LevelCharts.Empty);
        }
    }

    /// <summary>The daily streak as the panel says it; empty before the level's first daily.</summary>
    public static string DailyLine(DailyStreak daily, DateOnly today) =>
        daily.Last is null ? "" : string.Create(CultureInfo.InvariantCulture, $"daily streak {daily.On(today)} (best {daily.Best})");

    /// <summary>The bars of a spread of wins: each bar's lowest and highest shots and its wins, fewest shots first.</summary>
    public static IReadOnlyList<(int From, int To, int Wins)> Bars(IReadOnlyDictionary<int, int> winsByShots)
    {
        if (winsByShots.Count == 0) return [];
        int low = winsByShots.Keys.Min(), high = winsByShots.Keys.Max();
        var width = (high - low + MostBars) / MostBars;
        var bars = new List<(int From, int To, int Wins)>();
        for (var from = low; from <= high; from += width)
        {
            var to = Math.Min(high, from + width - 1);
            bars.Add((from, to, winsByShots.Where(w => w.Key >= from && w.Key <= to).Sum(w => w.Value)));
        }
        return bars;
    }

    /// <summary>What the bars' caption says: the range of shots the wins took.</summary>
    public static string RangeLine(IReadOnlyDictionary<int, int> winsByShots)
    {
        if (winsByShots.Count == 0) return "no wins yet";
        int low = winsByShots.Keys.Min(), high = winsByShots.Keys.Max();
        return low == high
            ? "wins: " + Counted.Of(low, "shot", "shots")
            : string.Create(CultureInfo.InvariantCulture, $"wins: {low}–{high} shots");
    }

    private static SceneObject Build(SceneObject card, int level)
    {
        var world = card.World;
        var portraitTop = FirstSection + PortraitPitch * level;
        var wideTop = FirstSection + WidePitch * level;
        var daily = UiBuild.Rect(world, "Daily" + Suffixes[level], card, UiBuild.FromTop(portraitTop + 56, 460, 20), UiBuild.FromTop(wideTop + 58, 446, 20, -95));
        UiBuild.Text(daily, "", TextSize, Ink, TextAlign.Left);
        var block = UiBuild.Rect(world, "Chart" + Suffixes[level], card, UiBuild.FromTop(portraitTop + 80, 460, BlockHeight), UiBuild.FromTop(wideTop + 4, 180, BlockHeight, 228));

        var bars = UiBuild.Rect(world, "Bars", block, Band(0, BarsHeight));
        var baseline = UiBuild.Rect(world, "Baseline", bars, new UiLayout { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), Size = new(0, 2) });
        UiBuild.Image(baseline, null, Ink);
        for (var i = 0; i < MostBars; i++)
            UiBuild.Image(UiBuild.Rect(world, "Bar" + i.ToString(CultureInfo.InvariantCulture), bars, new UiLayout()), null, BarColour);
        UiBuild.Text(UiBuild.Rect(world, "Range", block, Band(BarsHeight + 2, 20)), "", TextSize, Ink, TextAlign.Left);

        var strip = UiBuild.Rect(world, "Strip", block, Band(StripTop, StripHeight));
        for (var i = 0; i < LevelCharts.RecentCount; i++)
            UiBuild.Image(UiBuild.Rect(world, "Result" + i.ToString(CultureInfo.InvariantCulture), strip, new UiLayout()), null, WonColour);
        UiBuild.Text(UiBuild.Rect(world, "StripCaption", block, Band(StripTop + StripHeight + 2, 20)), "", TextSize, Ink, TextAlign.Left);
        return block;
    }

    // A band of the block across its whole width, from this far down.
    private static UiLayout Band(float top, float height) =>
        new() { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), Offset = new(0, top), Size = new(0, height) };

    // A slot of a row split in equal parts, standing on the row's foot (raised by lift) at the given height, a unit apart.
    private static UiLayout Slot(int index, int count, float height, float lift = 0) => new()
    {
        AnchorMin = new((float)index / count, 1),
        AnchorMax = new((float)(index + 1) / count, 1),
        Pivot = new(0.5f, 1),
        Offset = new(0, -lift),
        Size = new(-1, height),
    };

    private static void Fill(SceneObject block, LevelCharts charts)
    {
        var bars = block.FindChild("Bars")!;
        var spread = Bars(charts.WinsByShots);
        var tallest = spread.Count == 0 ? 1 : spread.Max(b => b.Wins);
        var slots = Math.Max(FewestSlots, spread.Count);
        var first = (slots - spread.Count) / 2;
        for (var i = 0; i < MostBars; i++)
        {
            var bar = bars.FindChild("Bar" + i.ToString(CultureInfo.InvariantCulture))!;
            // A range of shots no win took is a gap; a bar of few wins beside a tall one still shows.
            bar.ActiveSelf = i < spread.Count && spread[i].Wins > 0;
            if (bar.ActiveSelf) bar.GetComponent<UiRect>()!.Portrait = Slot(first + i, slots, Math.Max(2f, (BarsHeight - 4) * spread[i].Wins / tallest), lift: 2);
        }
        block.FindChild("Range")!.GetComponent<Label>()!.Text = RangeLine(charts.WinsByShots);

        var strip = block.FindChild("Strip")!;
        for (var i = 0; i < LevelCharts.RecentCount; i++)
        {
            var cell = strip.FindChild("Result" + i.ToString(CultureInfo.InvariantCulture))!;
            cell.ActiveSelf = i < charts.Recent.Count;
            if (!cell.ActiveSelf) continue;
            // Height tells the results apart as well as colour does: a win stands full, an assisted win at two thirds, a loss at a third.
            var result = charts.Recent[i];
            cell.GetComponent<UiRect>()!.Portrait = Slot(i, LevelCharts.RecentCount, result switch
            {
                MatchResult.Won => StripHeight,
                MatchResult.AssistedWin => StripHeight * 2 / 3,
                _ => StripHeight / 3,
            });
            cell.GetComponent<UiImage>()!.Color = result switch
            {
                MatchResult.Won => WonColour,
                MatchResult.AssistedWin => AssistedColour,
                _ => LostColour,
            };
        }
        block.FindChild("StripCaption")!.GetComponent<Label>()!.Text = charts.Recent.Count switch
        {
            0 => "",
            1 => "last result",
            var n => string.Create(CultureInfo.InvariantCulture, $"last {n} results"),
        };
    }
}
