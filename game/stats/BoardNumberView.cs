// The match's board number in its corner, and the control that copies it.
using System.Collections;
using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Shows "Board N" (or "Daily 2026-12-26") for the open match and copies N to the clipboard.</summary>
public sealed class BoardNumberView : Controller
{
    /// <summary>Says for a moment, in place of the number, that the copy worked.</summary>
    public const string CopiedNote = "Copied to clipboard";

    /// <summary>Says for a moment, in place of the number, that there was no clipboard to copy to.</summary>
    public const string FailedNote = "Clipboard unavailable";

    /// <summary>How long a note stands before the number comes back.</summary>
    public const float NoteSeconds = 2f;

    // The hint's mint for a copy that worked, the buttons' orange for one that did not.
    private static readonly Color CopiedColour = new(94, 230, 170);
    private static readonly Color FailedColour = new(232, 115, 74);

    public Label? label;

    /// <summary>The copy control: puts the match's board number on the clipboard and says so for a moment.</summary>
    public void CopyToClipboard()
    {
        if (World.FindController<CreateFields>() is not { } match) return;
        var copied = World.TryGetService<Clipboard>()?.SetText(match.boardNumber.ToString(CultureInfo.InvariantCulture)) ?? false;
        if (label is null) return;
        // A copy while a note stands changes its words; the routine already started brings the number back.
        var noteStands = label.Text is CopiedNote or FailedNote;
        if (!noteStands) StartRoutine(NumberAfterNote(match.boardNumber, match.DailyDate, label.Color));
        label.Text = copied ? CopiedNote : FailedNote;
        label.Color = copied ? CopiedColour : FailedColour;
    }

    // A daily is named by its day, which says more to a player than its number; the copy still copies the number.
    internal void Show(long boardNumber, DateOnly? daily)
    {
        if (label is not null) label.Text = daily is { } date ? DailyBoard.Label(date) : "Board " + boardNumber.ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator NumberAfterNote(long boardNumber, DateOnly? daily, Color numberColour)
    {
        yield return new WaitSeconds(NoteSeconds);
        Show(boardNumber, daily);
        if (label is not null) label.Color = numberColour;
    }
}
