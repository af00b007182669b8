// The match's board number in its corner, and the control that copies it.
using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Shows "Board N" for the open match and copies N to the clipboard.</summary>
public sealed class BoardNumberView : Controller
{
    public Label? label;

    /// <summary>The copy control: puts the match's board number on the clipboard.</summary>
    public void CopyToClipboard()
    {
        if (World.FindController<CreateFields>() is not { } match) return;
        World.TryGetService<Clipboard>()?.SetText(match.boardNumber.ToString(CultureInfo.InvariantCulture));
    }

    internal void Show(long boardNumber)
    {
        if (label is not null) label.Text = "Board " + boardNumber.ToString(CultureInfo.InvariantCulture);
    }
}
