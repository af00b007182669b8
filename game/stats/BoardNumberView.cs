// The board-number corner of the match. A placeholder until board numbers land.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Shows the match's board number and copies it.</summary>
public sealed class BoardNumberView : Controller
{
    public Label? label;

    /// <summary>Puts the board number on the clipboard.</summary>
    public void CopyToClipboard()
    {
    }
}
