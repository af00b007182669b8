// The guided first match: a coach laid over the real match scene, letting through only the tap its step asks for.
using System.Numerics;
using System.Text;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>What a step of the tutorial waits for.</summary>
public enum TutorialAction { Fire, Mode, Declare, DeclareFleet, Leave }

/// <summary>Coaches the tutorial's match; kept across the load into the match, it ends the tutorial on the way out.</summary>
public sealed class Tutorial : Controller
{
    /// <summary>The template the coach and its panel are made from.</summary>
    public const string TemplateName = "TutorialCoach";

    /// <summary>The tutorial plays Easy: two taps a shot, every ship along a row.</summary>
    public const int Level = 0;

    /// <summary>The board the lessons are written for: row 2 is all water, row 3 holds the class-5 ship from column 1.</summary>
    public const long Board = 128;

    private readonly record struct Step(TutorialAction Action, string[] Tiles, string Text, string Hint);

    private static readonly Step[] Steps =
    [
        new(TutorialAction.Fire, ["21", "22"],
            "A fleet hides under the sea: one ship each of class 2, 3, 4 and 5, each lying along a row. A shot is two taps. Fire the two lit tiles.",
            "Arrows move the frame, Enter taps."),
        new(TutorialAction.Fire, ["24", "32"],
            "Water on both: no ship under either, and the 1 is the shot's number. A class-5 ship fills five of its row's six tiles, so it is not in that row. Fire the next two.",
            "Tap the two lit tiles."),
        new(TutorialAction.Mode, [],
            "Water and a 5: one of the two holds class 5. The upper one lies in the row the 5 cannot be in, so only the lower one can hold it. Switch to flag mode to declare it.",
            "Tap the lit mode control, or press F."),
        new(TutorialAction.Declare, ["32"],
            "Flag mode: a tap now declares a ship cell, and a tile without a ship loses the match. Declare the lit tile.",
            "Tap the lit tile."),
        new(TutorialAction.DeclareFleet, [],
            "Right: a class-5 cell. You win by declaring every ship cell. This time the lit tiles are the rest of the fleet: declare them all.",
            "Tap each lit tile."),
        new(TutorialAction.Leave, [],
            "Fleet found! The real game hides the fleet until your reports find it, and adds levels where ships turn, three-tap shots, a 10x10 board, notes, undo and a hint.",
            "Done (Enter) returns to the menu."),
    ];

    // A wrapped line holds as many characters as its width takes of this share of the font size: a wide glyph's.
    private const float GlyphWidth = 0.6f;
    private const float MarkThickness = 0.07f;
    private const float MarkSide = 0.82f;

    public Label? text;
    public Label? note;
    public Label? leaveText;

    /// <summary>A plain white sprite: the lit frames are tinted bars of it.</summary>
    public Sprite? edge;
    public Color litColor = new(92, 255, 176);
    public Color noteColor = new(159, 183, 201);
    public Color refusalColor = new(255, 201, 64);

    /// <summary>The step under way, from 0.</summary>
    public int step;

    /// <summary>What the step waits for: "fire 21 22", "mode", "declare 32", "leave".</summary>
    public string expected = "";

    /// <summary>Taps and keys the coach turned away, since the tutorial began.</summary>
    public int refusals;

    private CreateFields? match;
    private string lit = "";
    private SceneObject? marks;
    private readonly List<SceneObject> modeRing = new();
    private string shownText = "";
    private string shownNote = "";
    private float wrappedScale;
    private bool refused;
    private UiArrangement arrangement;

    /// <summary>Starts the tutorial (which answers the menu's invitation): the coach is made and kept, and the match opens under it.</summary>
    public static void Begin(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.FindController<Tutorial>() is not null) return;
        if (world.Scenes is not ContentLibrary content || !content.Templates.TryGetValue(TemplateName, out var template))
            throw new InvalidOperationException($"salvo: the content has no template \"{TemplateName}\"");
        TutorialOffer.MarkSeen(world);
        var coach = world.Instantiate(template, Vector3.Zero);
        world.KeepAcrossLoads(coach);
        world.LoadScene(GameNames.MatchScene);
    }

    /// <summary>The Leave control (and Done at the end): the tutorial ends and the menu opens.</summary>
    public void Leave()
    {
        World.Destroy(Object);
        World.LoadScene(GameNames.MenuScene);
    }

    protected override void Update()
    {
        if (match is null)
        {
            // The coach is made on the screen before the match; the match's first frame lays the board out.
            if (World.FindController<CreateFields>() is not { tiles.Count: > 0 } found) return;
            match = found;
            Settle(found);
        }
        if (KeyTaps.Pressed(this, Key.Escape)) return;
        if (Current.Action == TutorialAction.Leave && (KeyTaps.Pressed(this, Key.Enter) || KeyTaps.Pressed(this, Key.Space))) return;
        while (Current.Action != TutorialAction.Leave && IsDone(match)) Advance(match);
        ShowLit(match);
        ShowText();
    }

    /// <summary>A tile's tap: true when the step asks for it; otherwise the coach says what it asks for.</summary>
    internal bool TakesTap(TileStats tile, CreateFields on)
    {
        var wanted = Current.Action switch
        {
            TutorialAction.Fire => on.durum == 0 && !tile.tileRevealed,
            TutorialAction.Declare or TutorialAction.DeclareFleet => on.durum == 1 && !tile.IsDeclared,
            _ => false,
        };
        if (wanted && LitNames(on).Contains(tile.Object.Name))
        {
            refused = false;
            return true;
        }
        Refuse();
        return false;
    }

    /// <summary>The mode control's tap: true only on the step that asks for flag mode.</summary>
    internal bool TakesModeSwitch()
    {
        if (Current.Action == TutorialAction.Mode)
        {
            refused = false;
            return true;
        }
        Refuse();
        return false;
    }

    private Step Current => Steps[Math.Clamp(step, 0, Steps.Length - 1)];

    private void Refuse()
    {
        refusals++;
        refused = true;
    }

    // The match under the coach offers only the board, the mode control and the coach's own way out.
    private void Settle(CreateFields on)
    {
        if (World.FindObject("Canvas/TopBar") is { } topBar) topBar.ActiveSelf = false;
        if (World.FindObject("Canvas/Controls") is { } controls)
            foreach (var child in controls.Children)
                child.ActiveSelf = child.Name is "ModeButton" or "ModeCaption";
        marks = World.CreateObject("TutorialMarks");
        if (World.FindObject("Canvas/Controls/ModeButton") is { } mode) BuildModeRing(mode);
        SetStep(0, on);
    }

    private bool IsDone(CreateFields on) => Current.Action switch
    {
        TutorialAction.Fire => on.basim.Count == 0 && Current.Tiles.All(name => TileOf(on, name).tileRevealed),
        TutorialAction.Mode => on.durum == 1,
        TutorialAction.Declare => Current.Tiles.All(name => TileOf(on, name).IsDeclared),
        TutorialAction.DeclareFleet => on.matchOver,
        _ => false,
    };

    private void Advance(CreateFields on)
    {
        SetStep(step + 1, on);
        if (Current.Action != TutorialAction.Leave) return;
        // The last step needs no board: the keys go to Done alone. Its words stand for the result card, whose records
        // an uncounted match would only misstate.
        if (World.FindObject("Cursor") is { } cursor) cursor.ActiveSelf = false;
        on.winPanel?.Hide();
    }

    private void SetStep(int index, CreateFields on)
    {
        step = index;
        refused = false;
        var names = LitNames(on);
        expected = Current.Action switch
        {
            TutorialAction.Fire => "fire " + string.Join(' ', names),
            TutorialAction.Mode => "mode",
            TutorialAction.Leave => "leave",
            _ => "declare " + string.Join(' ', names),
        };
        if (leaveText is not null) leaveText.Text = Current.Action == TutorialAction.Leave ? "Done" : "Leave";
        foreach (var bar in modeRing) bar.ActiveSelf = Current.Action == TutorialAction.Mode;
    }

    // The tiles the step lights: its own, or every ship cell still to declare.
    private List<string> LitNames(CreateFields on)
    {
        if (Current.Action != TutorialAction.DeclareFleet) return Current.Tiles.ToList();
        return on.tiles.Where(t => t.GetComponent<TileStats>() is { isMine: true, IsDeclared: false }).Select(t => t.Name).ToList();
    }

    private static TileStats TileOf(CreateFields on, string name) => on.tiles.First(t => t.Name == name).GetComponent<TileStats>()!;

    private void ShowLit(CreateFields on)
    {
        var names = LitNames(on).Where(name => !TileOf(on, name).IsDeclared && (Current.Action != TutorialAction.Fire || !TileOf(on, name).tileRevealed)).ToList();
        var key = string.Join(' ', names);
        if (key == lit || marks is null) return;
        lit = key;
        foreach (var old in marks.Children.ToList()) World.Destroy(old);
        foreach (var name in names) BuildMark(marks, on.tiles.First(t => t.Name == name));
    }

    private void BuildMark(SceneObject parent, SceneObject tile)
    {
        var mark = World.CreateObject("Mark" + tile.Name, parent);
        mark.Position = new Vector3(tile.Position.X, tile.Position.Y, -0.25f);
        var offset = MarkSide / 2 - MarkThickness / 2;
        for (var side = 0; side < 4; side++)
        {
            var horizontal = side < 2;
            var bar = World.CreateObject("Edge" + side, mark);
            bar.LocalPosition = horizontal ? new Vector3(0, side == 0 ? offset : -offset, 0) : new Vector3(side == 2 ? -offset : offset, 0, 0);
            bar.LocalScale = ScaleFor(edge, horizontal ? MarkSide : MarkThickness, horizontal ? MarkThickness : MarkSide);
            var view = bar.AddComponent<SpriteView>();
            view.Sprite = edge;
            view.Tint = litColor;
            view.Order = 2;
        }
    }

    // Four bars just outside the mode control, shown while the step asks for it.
    private void BuildModeRing(SceneObject mode)
    {
        const float gap = 4, thickness = 6, overhang = 2 * (gap + thickness);
        (string Name, Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Offset, Vector2 Size)[] bars =
        [
            ("RingTop", new(0, 0), new(1, 0), new(0.5f, 1), new(0, -gap), new(overhang, thickness)),
            ("RingBottom", new(0, 1), new(1, 1), new(0.5f, 0), new(0, gap), new(overhang, thickness)),
            ("RingLeft", new(0, 0), new(0, 1), new(1, 0.5f), new(-gap, 0), new(thickness, overhang)),
            ("RingRight", new(1, 0), new(1, 1), new(0, 0.5f), new(gap, 0), new(thickness, overhang)),
        ];
        foreach (var b in bars)
        {
            var bar = World.CreateObject(b.Name, mode);
            bar.AddComponent<UiRect>().Portrait = new UiLayout { AnchorMin = b.Min, AnchorMax = b.Max, Pivot = b.Pivot, Offset = b.Offset, Size = b.Size };
            var image = bar.AddComponent<UiImage>();
            image.Sprite = edge;
            image.Color = litColor;
            modeRing.Add(bar);
        }
    }

    // Labels do not wrap: the step's words are broken into lines for the width the window gives them.
    private void ShowText()
    {
        World.Ui.Layout();
        var scale = text?.Object.GetComponent<UiRect>()?.PixelScale ?? 1f;
        var noteText = refused ? RefusalText() : Current.Hint;
        if (Current.Text == shownText && noteText == shownNote && scale == wrappedScale && !WindowTurned()) return;
        shownText = Current.Text;
        shownNote = noteText;
        wrappedScale = scale;
        if (text is not null) text.Text = Wrap(Current.Text, text);
        if (note is not null)
        {
            note.Text = Wrap(noteText, note);
            note.Color = refused ? refusalColor : noteColor;
        }
    }

    private bool WindowTurned()
    {
        var now = World.Ui.Arrangement;
        if (now == arrangement) return false;
        arrangement = now;
        return true;
    }

    private string RefusalText() => Current.Action switch
    {
        TutorialAction.Mode => "Not a tile yet: tap the lit mode control, or press F.",
        TutorialAction.Leave => "The fleet is found: Done (Enter) returns to the menu.",
        _ => "Not that one: tap a lit tile.",
    };

    /// <summary>The words broken into lines no wider than the label's rectangle holds at its size.</summary>
    internal static string Wrap(string words, Label label)
    {
        var rect = label.Object.GetComponent<UiRect>();
        var width = rect is null || rect.PixelScale <= 0 ? 400 : rect.ScreenRect.Width / rect.PixelScale;
        return Wrap(words, Math.Max(8, (int)(width / (label.FontSize * GlyphWidth))));
    }

    /// <summary>The words broken into lines of at most the given number of characters (a longer word stands alone).</summary>
    internal static string Wrap(string words, int perLine)
    {
        var lines = new StringBuilder();
        var line = new StringBuilder();
        foreach (var word in words.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > perLine)
            {
                lines.Append(line).Append('\n');
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        return lines.Append(line).ToString();
    }

    // The sprite's own world size is whatever its pixels make it; scale it to the wanted size in tiles.
    private static Vector3 ScaleFor(Sprite? sprite, float width, float height) =>
        sprite is null || sprite.WorldWidth <= 0 || sprite.WorldHeight <= 0
            ? Vector3.One
            : new Vector3(width / sprite.WorldWidth, height / sprite.WorldHeight, 1);
}
