// The player's own mark on a free tile, "ship?" or "sea?": a reminder that commits nothing. Only a shot tap or a
// declaration on the tile takes it away, and neither ever reads it.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A free tile's note, cycled by a secondary tap: none, "ship", "sea", none.</summary>
public sealed class TileNote : Controller
{
    public const string Ship = "ship";
    public const string Sea = "sea";

    /// <summary>"", <see cref="Ship"/> or <see cref="Sea"/>.</summary>
    public string mark = "";
    public Sprite? shipSprite;
    public Sprite? seaSprite;

    protected override void OnPointerOver()
    {
        if (!World.Pointer.SecondaryTappedThisFrame) return;
        var match = World.FindController<CreateFields>();
        if (match is null || match.IsReplay) return;
        Cycle(match);
    }

    /// <summary>The next note of a free tile, as a secondary tap gives it.</summary>
    internal void Cycle(CreateFields match)
    {
        if (match.matchOver || Object.GetComponent<TileStats>() is not { tileRevealed: false }) return;
        mark = mark switch
        {
            "" => Ship,
            Ship => Sea,
            _ => "",
        };
        Show();
        match.Remember(SavedMatch.NoteMove(Object.Name));
    }

    /// <summary>Takes the note away, as a shot tap or a declaration on the tile does.</summary>
    public void Clear()
    {
        if (mark.Length == 0) return;
        mark = "";
        Show();
    }

    // A free tile's overlay child is empty (the shot number comes only once the tile is taken), so the note uses it.
    private void Show()
    {
        if (Object.FindChild(TileStats.OverlayChild)?.GetComponent<SpriteView>() is not { } overlay) return;
        overlay.Sprite = mark switch
        {
            Ship => shipSprite,
            Sea => seaSprite,
            _ => null,
        };
    }
}
