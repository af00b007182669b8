// The menu's custom game panel: board side, taps, placement and fleet by steppers, by mouse and by keys.
// It is built when it opens and taken away when it closes; the last playable definition is kept in the preferences.
using System.Numerics;
using Salvo.Analysis;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Opens and runs the custom game panel of the menu; Play starts the match it shows.</summary>
public sealed class CustomPanel : Controller
{
    /// <summary>The root of the open panel.</summary>
    public const string RootName = "CustomPanel";

    /// <summary>What the panel shows before any definition was kept.</summary>
    public const string FirstDefinition = "side=8,taps=2,placement=own-rows,ships=1/1/1/1";

    /// <summary>
    /// Build gives the button this name and TapCard finds it by the same name, so Enter and the
    /// mouse reach one control.
    /// </summary>
    private const string PlayName = "PlayCustomButton";
    private const string CloseName = "CloseCustomButton";
    private const int PanelLayer = 50;

    private static readonly Vector2 CardSize = new(460, 560);
    private static readonly Color PlayColour = new(0xC2, 0x51, 0x29);
    private static readonly Color Unplayable = new(0x3B, 0x4D, 0x5C);
    private static readonly Color Warning = new(0xFF, 0xF0, 0xB8);

    /// <summary>
    /// The position in this list is the row's index everywhere: in Captions, rows, focusBars and
    /// values, in the pairs of steps in Build and in the SetValue calls of Refresh. A new or moved
    /// row must change them all together.
    /// </summary>
    private static readonly string[] RowNames = ["Side", "Taps", "Placement", "Class2", "Class3", "Class4", "Class5"];
    private static readonly string[] Captions = ["Board side", "Taps a shot", "Placement", "Ships of 2", "Ships of 3", "Ships of 4", "Ships of 5"];
    /// <summary>
    /// Indexed by family, so it must follow CustomLevel.Families in order and length; a family
    /// without a caption here would make Refresh throw.
    /// </summary>
    private static readonly string[] FamilyCaptions = ["Own rows", "Rows or columns", "Cross"];

    public SceneObject? root;
    /// <summary>
    /// The row the keys work, as an index into RowNames: 0 to 6.
    /// </summary>
    public int focus;

    /// <summary>
    /// family is a position in CustomLevel.Families, not the placement itself, so that the steppers
    /// can count through it.
    /// </summary>
    private int side, taps, family;
    /// <summary>
    /// The ships of class c stand at c - 2, so ships[0] counts those of two cells and ships[3]
    /// those of five.
    /// </summary>
    private readonly int[] ships = new int[4];
    private readonly SceneObject?[] rows = new SceneObject?[RowNames.Length];
    private readonly SceneObject?[] focusBars = new SceneObject?[RowNames.Length];
    private readonly Label?[] values = new Label?[RowNames.Length];
    private Label? verdict;
    private UiImage? playImage;
    /// <summary>
    /// The frame of the last Close, which OwnsKeys compares with the current one; -1 until the
    /// panel has been closed once.
    /// </summary>
    private long closedAt = -1;

    /// <summary>The panel is open, or closed in this frame: the keys of this frame are its own.</summary>
    public static bool OwnsKeys(World world) => world.FindController<CustomPanel>() is { } panel && (panel.IsOpen || panel.closedAt == world.Frame);

    /// <summary>The panel is on screen.</summary>
    public bool IsOpen => root is { IsDestroyed: false };

    /// <summary>The definition the steppers show now.</summary>
    public Level Shown => CustomLevel.Define(side, taps, CustomLevel.Families[family].Family, new PerClass(ships[0], ships[1], ships[2], ships[3]));

    protected override void Update()
    {
        var keys = World.Keyboard;
        if (!IsOpen || !keys.AnyPressed || PrefsPanel.OwnsKeys(World)) return;
        // Escape and Enter each end the update, so a frame with either moves no focus and steps no
        // value; Escape wins when both went down.
        if (keys.WasPressed(Key.Escape))
        {
            TapCard(CloseName);
            return;
        }
        if (keys.WasPressed(Key.Enter))
        {
            TapCard(PlayName);
            return;
        }
        // The focus moves before Left and Right are read, so Down and Right in one frame step the
        // row moved to. Up and Down together cancel out.
        if (keys.WasPressed(Key.Up)) MoveFocus(-1);
        if (keys.WasPressed(Key.Down) || keys.WasPressed(Key.Tab)) MoveFocus(1);
        if (rows[focus] is not { } row) return;
        if (keys.WasPressed(Key.Left) && row.FindChild("Back") is { } back) KeyTaps.UiObject(World, back);
        else if ((keys.WasPressed(Key.Right) || keys.WasPressed(Key.Space)) && row.FindChild("Forward") is { } forward) KeyTaps.UiObject(World, forward);
    }

    private void TapCard(string control)
    {
        if (root?.FindChild("Card")?.FindChild(control) is { } obj) KeyTaps.UiObject(World, obj);
    }

    private void MoveFocus(int by)
    {
        // Adding the length keeps the remainder from going negative: up from row 0 gives (0 - 1 +
        // 7) % 7 = 6, and down from row 6 gives 14 % 7 = 0.
        focus = (focus + by + RowNames.Length) % RowNames.Length;
        ShowFocus();
    }

    /// <summary>Shows the panel with the last definition kept, or a first one.</summary>
    public void Open()
    {
        if (IsOpen || PrefsPanel.OwnsKeys(World)) return;
        var kept = PrefsPanel.StoreOf(World).Current.Custom ?? FirstDefinition;
        // A kept text that does not parse falls back to the first definition. Nothing stands
        // behind that one, so FirstDefinition must remain parseable.
        var level = (CustomLevel.Parse(kept).Level ?? CustomLevel.Parse(FirstDefinition).Level!).Level;
        side = level.Side;
        taps = level.TapsPerShot;
        family = CustomLevel.Families.Select(f => f.Family).ToList().IndexOf(level.Placement);
        for (var c = 2; c <= 5; c++) ships[c - 2] = level.Ships[c];
        focus = 0;
        // Build comes first: Refresh returns at once without a root, and it fills the labels that
        // Build makes.
        Build();
        Refresh();
    }

    /// <summary>Takes the panel away.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        World.Destroy(root!);
        root = null;
        // Keeps OwnsKeys true for the rest of this frame, so a controller that asks it does not
        // also act on the Escape that closed the panel.
        closedAt = World.Frame;
    }

    /// <summary>Starts a match of the shown definition; an unplayable one stays, its reason on the panel.</summary>
    public void Play()
    {
        var level = Shown;
        if (CustomLevel.Problem(level) is not null || World.TryGetService<CustomPlay>() is not { } play) return;
        var custom = new CustomLevel(level);
        Keep(custom);
        // The definition travels to the match through the CustomPlay service, so it is set before
        // the scene is loaded.
        play.Chosen = custom;
        World.LoadScene(GameNames.MatchScene);
    }

    /// <summary>
    /// This and the other steppers are called by name, through the action strings that Build puts
    /// on the row buttons.
    /// </summary>
    public void SideDown() => Step(ref side, -1, CustomLevel.MinSide, CustomLevel.MaxSide);

    public void SideUp() => Step(ref side, 1, CustomLevel.MinSide, CustomLevel.MaxSide);

    /// <summary>
    /// ReplayCode writes the taps as one of two choices counted from 2, so a wider range here would
    /// make its encoding throw.
    /// </summary>
    public void TapsDown() => Step(ref taps, -1, 2, 3);

    public void TapsUp() => Step(ref taps, 1, 2, 3);

    /// <summary>
    /// Placements have no lowest or highest, so this row goes round where the number rows stop at
    /// their ends.
    /// </summary>
    public void PlacementBack() => Step(ref family, -1, 0, CustomLevel.Families.Count - 1, wraps: true);

    public void PlacementForward() => Step(ref family, 1, 0, CustomLevel.Families.Count - 1, wraps: true);

    public void TwosDown() => Step(ref ships[0], -1, 0, CustomLevel.MaxShipsOfClass);

    public void TwosUp() => Step(ref ships[0], 1, 0, CustomLevel.MaxShipsOfClass);

    public void ThreesDown() => Step(ref ships[1], -1, 0, CustomLevel.MaxShipsOfClass);

    public void ThreesUp() => Step(ref ships[1], 1, 0, CustomLevel.MaxShipsOfClass);

    public void FoursDown() => Step(ref ships[2], -1, 0, CustomLevel.MaxShipsOfClass);

    public void FoursUp() => Step(ref ships[2], 1, 0, CustomLevel.MaxShipsOfClass);

    public void FivesDown() => Step(ref ships[3], -1, 0, CustomLevel.MaxShipsOfClass);

    public void FivesUp() => Step(ref ships[3], 1, 0, CustomLevel.MaxShipsOfClass);

    private void Step(ref int value, int by, int min, int max, bool wraps = false)
    {
        var next = value + by;
        // With min 0 and max 2, a step back from 0 gives (-1 + 3) % 3 = 2 and a step forward from
        // 2 gives 6 % 3 = 0. Without wraps the value stays at the limit.
        value = wraps ? (next - min + (max - min + 1)) % (max - min + 1) + min : Math.Clamp(next, min, max);
        Refresh();
    }

    // A playable definition is kept as soon as it is shown, so Close keeps it too.
    private void Keep(CustomLevel custom)
    {
        var store = PrefsPanel.StoreOf(World);
        // Refresh comes here after every step and on opening, so the comparison spares a save when
        // nothing changed; the copy leaves the other preferences as they are.
        if (store.Current.Custom != custom.Text) store.Save(store.Current with { Custom = custom.Text });
    }

    private void Refresh()
    {
        if (!IsOpen) return;
        SetValue(0, $"{side}×{side}");
        SetValue(1, $"{taps}");
        SetValue(2, FamilyCaptions[family]);
        // The class rows follow side, taps and placement, so ships[0] belongs to row 3.
        for (var i = 0; i < ships.Length; i++) SetValue(3 + i, $"{ships[i]}");
        var level = Shown;
        var problem = CustomLevel.Problem(level);
        // An unplayable definition is shown but not kept, so after closing on one the next Open
        // returns to the last playable one.
        if (problem is null) Keep(new CustomLevel(level));
        var fleet = ships.Sum();
        if (verdict is not null)
        {
            verdict.Text = problem is null ? $"{side}×{side} · {fleet} {(fleet == 1 ? "ship" : "ships")} · {taps} taps a shot" : InTwoLines($"Cannot be played: {problem}");
            verdict.Color = problem is null ? CardPanels.Caption : Warning;
        }
        // Only the colour changes: the button still takes taps, and Play itself refuses an
        // unplayable definition.
        if (playImage is not null) playImage.Color = problem is null ? PlayColour : Unplayable;
        ShowFocus();
    }

    // The reason is one line on the command line; the card takes it in two, broken at the space nearest its middle.
    internal static string InTwoLines(string text)
    {
        var spaces = Enumerable.Range(0, text.Length).Where(i => text[i] == ' ').ToList();
        if (spaces.Count == 0) return text;
        // Doubling the index compares with the middle without halving. In "ab cd efgh", ten long,
        // the spaces at 2 and 5 score 6 and 0, so it breaks at 5, and the newline replaces that
        // space. On a tie the earlier space wins.
        var at = spaces.MinBy(i => Math.Abs(2 * i - text.Length));
        return text[..at] + "\n" + text[(at + 1)..];
    }

    private void SetValue(int row, string text)
    {
        if (values[row] is { } label) label.Text = text;
    }

    private void ShowFocus()
    {
        for (var i = 0; i < RowNames.Length; i++)
            if (focusBars[i] is { } bar) bar.ActiveSelf = i == focus;
    }

    private void Build()
    {
        root = CardPanels.Build(World, RootName, PanelLayer, CardSize, out var card);
        UiBuild.Text(Rect("Title", card, UiBuild.FromTop(18, 400, 38)), "Custom game", 28, Color.White);

        // Two entries a row, back then forward, in the order of RowNames: row 2 takes steps[4] and
        // steps[5].
        string[] steps = [nameof(SideDown), nameof(SideUp), nameof(TapsDown), nameof(TapsUp), nameof(PlacementBack), nameof(PlacementForward),
            nameof(TwosDown), nameof(TwosUp), nameof(ThreesDown), nameof(ThreesUp), nameof(FoursDown), nameof(FoursUp), nameof(FivesDown), nameof(FivesUp)];
        for (var i = 0; i < RowNames.Length; i++)
        {
            // The seventh row starts at 66 + 52 * 6 = 378 and ends at 424, just above the verdict
            // at 428, so another row needs a taller card.
            var row = rows[i] = Rect(RowNames[i], card, UiBuild.FromTop(66 + 52 * i, 420, 46));
            focusBars[i] = CardPanels.FocusBar(World, row);
            Sliced(row, "button", CardPanels.Row, 12);
            UiBuild.Text(Rect("Caption", row, UiBuild.Left(20, 140, 36)), Captions[i], 20, CardPanels.Caption, TextAlign.Left);
            var placement = i == 2;
            // The placement row shows words, so its value is 70 wider (154 against 84) and its
            // back button stands 70 further left.
            Control(Rect("Back", row, UiBuild.Right(placement ? -212 : -142, 44, 36)), placement ? "←" : "–", steps[2 * i], 22);
            values[i] = UiBuild.Text(Rect("Shown", row, UiBuild.Right(-56, placement ? 154 : 84, 36)), "", 20, Color.White);
            Control(Rect("Forward", row, UiBuild.Right(-8, 44, 36)), placement ? "→" : "+", steps[2 * i + 1], 22);
        }
        verdict = UiBuild.Text(Rect("Verdict", card, UiBuild.FromTop(428, 420, 50)), "", 18, CardPanels.Caption);

        var play = Rect(PlayName, card, Bottom(new Vector2(1, 1), -8));
        Control(play, "Play", nameof(Play), 22, PlayColour);
        // Fetched once Control has dressed the button, and held so that Refresh can recolour it.
        playImage = play.GetComponent<UiImage>();
        Control(Rect(CloseName, card, Bottom(new Vector2(0, 1), 8)), "Close", nameof(Close), 22, Unplayable);
    }

    // Play and Close side by side at the foot of the card, either side of its middle.
    private static UiLayout Bottom(Vector2 pivot, float x) =>
        new() { Anchor = new Vector2(0.5f, 1), Pivot = pivot, Offset = new Vector2(x, -20), Size = new Vector2(180, 48) };

    private Label Control(SceneObject obj, string text, string method, float size, Color? colour = null)
    {
        Sliced(obj, "button", colour ?? CardPanels.Button, 12);
        // The action is the class and method name as text, such as "CustomPanel.Play"; nameof at
        // the callers keeps it in step with a rename.
        obj.AddComponent<Engine.Button>().Action = $"{nameof(CustomPanel)}.{method}";
        return UiBuild.Text(Rect("Text", obj, UiBuild.Fill()), text, size, Color.White);
    }

    private SceneObject Rect(string name, SceneObject? parent, UiLayout layout) => UiBuild.Rect(World, name, parent, layout);

    private void Sliced(SceneObject obj, string sprite, Color color, float corner) => UiBuild.Sliced(obj, UiBuild.Sprite(World, sprite), color, corner);
}
