// The result card: what the match came to against the level's record, and lowering it to look at the board.
using Salvo.Engine;

namespace Salvo.Game;

public sealed partial class CreateFields
{
    /// <summary>The shown result card is lowered: the board is in full view and the raise control stands in its place.</summary>
    public bool cardLowered;

    // The panel's full dim, put back when the card is raised.
    private Color loweredDim;

    /// <summary>The card's control: lowers the shown card so the board can be seen undimmed.</summary>
    public void LowerCard()
    {
        if (cardLowered || ShownPanel() is not { } panel) return;
        cardLowered = true;
        var dim = panel.Object.GetComponent<UiImage>();
        if (dim is not null)
        {
            // A faint dim still says the controls under it wait for the panel to go.
            loweredDim = dim.Color;
            dim.Color = dim.Color with { A = (byte)(dim.Color.A / 3) };
        }
        SetLowered(panel, true);
    }

    /// <summary>The raise control: brings the lowered card back.</summary>
    public void RaiseCard()
    {
        if (!cardLowered) return;
        cardLowered = false;
        foreach (var panel in new[] { winPanel, lostPanel })
        {
            if (panel is null) continue;
            SetLowered(panel, false);
            if (panel.IsShown && panel.Object.GetComponent<UiImage>() is { } dim) dim.Color = loweredDim;
        }
    }

    /// <summary>The key for the card's control: taps the lower or the raise control of the shown card.</summary>
    public void TapCardControl()
    {
        if (ShownPanel() is not { } panel) return;
        var control = cardLowered ? panel.Object.FindChild("RaiseButton") : panel.Object.FindChild("Card")?.FindChild("LowerButton");
        if (control is not null) KeyTaps.UiObject(World, control);
    }

    /// <summary>A result panel is shown, its card raised or lowered to its raise control.</summary>
    internal bool ResultShown => ShownPanel() is not null;

    private Panel? ShownPanel() => winPanel is { IsShown: true } ? winPanel : lostPanel is { IsShown: true } ? lostPanel : null;

    private void SetLowered(Panel panel, bool lowered)
    {
        if (panel.Object.FindChild("Card") is { } card) card.ActiveSelf = !lowered;
        if (panel.Object.FindChild("RaiseButton") is { } raise) raise.ActiveSelf = lowered;
        if (panel.Object.FindChild("CopyCodeButton") is { } copy) copy.ActiveSelf = !lowered && panel.IsShown;
        ShowUndoSlot();
    }

    private void ShowCard(Panel? panel, (string Shots, string Best, string Streak) figures)
    {
        if (panel is null) return;
        SetFigure(panel, "Shots", figures.Shots);
        SetFigure(panel, "Best", figures.Best);
        SetFigure(panel, "Streak", figures.Streak);
        if (panel.Object.FindChild("Card")?.FindChild("ReviewButton") is { } review) review.ActiveSelf = ReviewOffered;
        panel.Show();
        if (panel.Object.FindChild("CopyCodeButton") is { } copy) copy.ActiveSelf = true;
        ShowUndoSlot();
        // A replay's card would stand on the player's controls: it comes lowered, the board in view, raised at will.
        if (IsReplay) LowerCard();
    }

    // A finished match has no tap to take back: while its card is shown in a tall or square window, the undo
    // control's place holds the copy of the replay code (a wide window's card has room for it), and the raise control
    // once the card is lowered. A replay has no undo control at all.
    private void ShowUndoSlot()
    {
        if (undoButton is null) return;
        var slotTaken = ShownPanel() is not null && (cardLowered || World.Ui.Arrangement != UiArrangement.Landscape);
        var shown = !IsReplay && !slotTaken;
        if (undoButton.Object.ActiveSelf != shown) undoButton.Object.ActiveSelf = shown;
    }

    // A resize may move the copy control into the undo control's place or out of it.
    protected override void Update()
    {
        if (ResultShown) ShowUndoSlot();
    }

    private static void SetFigure(Panel panel, string name, string text)
    {
        if (panel.Object.FindChild("Card")?.FindChild(name)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    // The level's record as the store holds it now; null without a store.
    private LevelStats? RecordOfLevel() =>
        World.TryGetService<StatsStore>() is { } stats && StatsEntry is { } entry ? stats.Of(entry) : null;

    // The shots as the counter shows them: a wrong call is counted there as one more, just after the loss.
    private string ShotsFigure(bool lost) => Counted.Of(ciftAtisSayisi + (lost ? 1 : 0), "shot", "shots");

    private (string Shots, string Best, string Streak) WinFigures(int? bestBefore)
    {
        if (RecordOfLevel() is not { } record) return (ShotsFigure(false), assisted ? "Assisted" : "", "");
        string best;
        if (assisted) best = record.BestShots is { } shots ? "Assisted · best " + shots : "Assisted";
        else if (record.Wins == 1) best = "First win!";
        else if (record.BestShots == atisNo && atisNo > 0 && (bestBefore is null || bestBefore > atisNo)) best = "New best!";
        else best = BestFigure(record);
        return (ShotsFigure(false), best, StreakFigure(record));
    }

    private (string Shots, string Best, string Streak) LossFigures() =>
        RecordOfLevel() is { } record ? (ShotsFigure(true), BestFigure(record), StreakFigure(record)) : (ShotsFigure(true), "", "");

    private static string BestFigure(LevelStats record) =>
        record.BestShots is { } shots ? "Best: " + Counted.Of(shots, "shot", "shots") : "No best yet";

    private static string StreakFigure(LevelStats record) =>
        record.Streak > 0 ? "Streak: " + Counted.Of(record.Streak, "win", "wins") : "Streak reset";
}
