// The board worked from the keyboard: a cursor that arrows move, Space or Enter taps and M notes, the mode, new-match and
// back keys, and the highlight of the free tile under the mouse.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The keyboard cursor of the match scene and the mouse's hover highlight.</summary>
public sealed class BoardCursor : Controller
{
    private const float FrameThickness = 0.08f;

    // The tile art leaves a margin around each tile; the highlight covers the tile, not the gap.
    private const float HoverSide = 0.92f;

    /// <summary>A plain white sprite; the cursor's frame is made of tinted bars of it.</summary>
    public Sprite? edge;

    /// <summary>A white rounded square, drawn faintly over the free tile under the mouse.</summary>
    public Sprite? hoverSprite;
    public Color frameColor = new(255, 201, 64);
    public Color hoverColor = new(255, 255, 255, 64);
    public int row;
    public int column;

    /// <summary>The name of the tile under the cursor ("23"), or "" before the board exists.</summary>
    public string tile = "";

    /// <summary>The name of the free tile the mouse highlights, or "" when it highlights none.</summary>
    public string hoverTile = "";

    private SceneObject? frame;
    private SceneObject? hover;
    private long hoveredFrame = -1;

    protected override void Start()
    {
        frame = World.CreateObject("CursorFrame", Object);
        for (var side = 0; side < 4; side++)
        {
            var bar = World.CreateObject("Edge" + side, frame);
            var horizontal = side < 2;
            var offset = 0.5f - FrameThickness / 2;
            bar.LocalPosition = horizontal
                ? new Vector3(0, side == 0 ? offset : -offset, 0)
                : new Vector3(side == 2 ? -offset : offset, 0, 0);
            bar.LocalScale = ScaleFor(edge, horizontal ? 1 : FrameThickness, horizontal ? FrameThickness : 1);
            var view = bar.AddComponent<SpriteView>();
            view.Sprite = edge;
            view.Tint = frameColor;
            view.Order = 2;
        }
        hover = World.CreateObject("HoverHighlight", Object);
        hover.LocalScale = ScaleFor(hoverSprite, HoverSide, HoverSide);
        var fill = hover.AddComponent<SpriteView>();
        fill.Sprite = hoverSprite;
        fill.Tint = hoverColor;
        fill.Order = 1;
        hover.ActiveSelf = false;
    }

    protected override void Update()
    {
        var match = World.FindController<CreateFields>();
        if (match is null || match.tiles.Count == 0 || frame is null || hover is null) return;
        // A replay's keys are the replay player's: the board takes no move.
        if (match.IsReplay)
        {
            frame.ActiveSelf = false;
            return;
        }
        // The pointer phase of the last frame said what the mouse rests on; nothing said means no highlight.
        if (hoveredFrame < World.Frame - 1) SetHover(null);

        var keys = World.Keyboard;
        if (keys.AnyPressed && !PrefsPanel.OwnsKeys(World)) HandleKeys(keys, match);
        row = Math.Clamp(row, 0, match.rowCount - 1);
        column = Math.Clamp(column, 0, match.columnCount - 1);
        var current = match.tiles[row * match.columnCount + column];
        tile = current.Name;
        frame.Position = new Vector3(current.Position.X, current.Position.Y, -0.3f);
        frame.ActiveSelf = !match.matchOver;
    }

    /// <summary>The mouse rests on a tile in this frame's pointer phase: a free tile is highlighted.</summary>
    public void PointerRestsOn(TileStats stats, CreateFields match)
    {
        if (hover is null) return;
        hoveredFrame = World.Frame;
        SetHover(stats.tileRevealed || match.matchOver ? null : stats.Object);
    }

    private void HandleKeys(KeyboardState keys, CreateFields match)
    {
        if (keys.WasPressed(Key.Escape))
        {
            // An advert on screen is closed first; only a second press leaves the match.
            if (!KeyTaps.CloseAdvert(World)) KeyTaps.Pressed(this, Key.Escape);
            return;
        }
        if (KeyTaps.Pressed(this, Key.N)) return;
        if (KeyTaps.Pressed(this, Key.F) || KeyTaps.Pressed(this, Key.Tab)) return;
        if (KeyTaps.Pressed(this, Key.H) || KeyTaps.Pressed(this, Key.Question)) return;
        if (keys.WasPressed(Key.L)) { match.TapCardControl(); return; }
        if (KeyTaps.Pressed(this, Key.CtrlC)) return;
        if (keys.WasPressed(Key.R)) { match.ReviewMatch(); return; }
        if (KeyTaps.Pressed(this, Key.Backspace) || KeyTaps.Pressed(this, Key.CtrlZ)) return;
        if (keys.WasPressed(Key.Left)) column--;
        if (keys.WasPressed(Key.Right)) column++;
        if (keys.WasPressed(Key.Up)) row--;
        if (keys.WasPressed(Key.Down)) row++;
        if (keys.WasPressed(Key.Home)) column = 0;
        if (keys.WasPressed(Key.End)) column = match.columnCount - 1;
        row = Math.Clamp(row, 0, match.rowCount - 1);
        column = Math.Clamp(column, 0, match.columnCount - 1);
        if ((keys.WasPressed(Key.Space) || keys.WasPressed(Key.Enter)) && World.MainCamera is { } camera)
        {
            var target = match.tiles[row * match.columnCount + column];
            World.Pointer.TapAt(camera.WorldToScreen(target.Position, World.Screen));
        }
        else if (keys.WasPressed(Key.M) && World.MainCamera is { } noteCamera)
        {
            // M is the secondary click on the cursor's tile: it cycles the tile's note.
            var target = match.tiles[row * match.columnCount + column];
            World.Pointer.SecondaryTapAt(noteCamera.WorldToScreen(target.Position, World.Screen));
        }
    }

    private void SetHover(SceneObject? over)
    {
        if (hover is null) return;
        hover.ActiveSelf = over is not null;
        hoverTile = over?.Name ?? "";
        if (over is not null) hover.Position = new Vector3(over.Position.X, over.Position.Y, -0.2f);
    }

    // The sprite's own world size is whatever its pixels make it; scale it to the wanted size in tiles.
    private static Vector3 ScaleFor(Sprite? sprite, float width, float height) =>
        sprite is null || sprite.WorldWidth <= 0 || sprite.WorldHeight <= 0
            ? Vector3.One
            : new Vector3(width / sprite.WorldWidth, height / sprite.WorldHeight, 1);
}
