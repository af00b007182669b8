// Taking back a tap of the shot under way: until its last tap the shot is not fired, so a mis-tap can be undone.
using Salvo.Engine;

namespace Salvo.Game;

public sealed partial class CreateFields
{
    private static readonly Color UndoLive = new(46, 111, 149);
    private static readonly Color UndoInert = new(46, 111, 149, 70);
    private static readonly Color UndoInertText = new(255, 255, 255, 90);

    /// <summary>The undo control's image: full colour while a tap can be taken back, faint otherwise.</summary>
    public UiImage? undoButton;

    // What each tile of the shot under way showed before its tap, in the order of basim.
    private readonly List<Sprite?> spritesBeforeTap = new();

    /// <summary>Takes back the last tap of the shot under way; a fired shot and a declaration stay final.</summary>
    public void UndoTap()
    {
        if (!CanUndo || Replayer is { Applying: false }) return;
        var last = basim.Count - 1;
        Stats(basim[last]).TakeBackTap(spritesBeforeTap[last]);
        basim.RemoveAt(last);
        spritesBeforeTap.RemoveAt(last);
        ShowUndoLook();
        Remember(SavedMatch.Undo);
    }

    /// <summary>A tile joins the shot under way; it showed this sprite before.</summary>
    internal void AddToShot(SceneObject tile, Sprite? before)
    {
        basim.Add(tile);
        spritesBeforeTap.Add(before);
        ShowUndoLook();
    }

    private void ClearShot()
    {
        basim.Clear();
        spritesBeforeTap.Clear();
        ShowUndoLook();
    }

    // Flag mode declares, and declarations are final: only in shot mode is there a tap to take back.
    private bool CanUndo => basim.Count > 0 && durum == 0 && !matchOver;

    // Called on every change of the shot, the mode or the match's end: a still screen draws no frame to catch up.
    private void ShowUndoLook()
    {
        if (undoButton is null) return;
        undoButton.Color = CanUndo ? UndoLive : UndoInert;
        if (undoButton.Object.FindChild("Text")?.GetComponent<Label>() is { } text) text.Color = CanUndo ? Color.White : UndoInertText;
    }
}
