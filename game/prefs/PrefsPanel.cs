// The preferences panel, over the menu and the match: volume, mute, motion, theme and text size, by mouse and by keys.
// It is built when it opens and taken away when it closes, so a screen without it carries none of it.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Opens and runs the preferences panel; answers O (open) and V (mute) wherever it is in the scene.</summary>
public sealed class PrefsPanel : Controller
{
    /// <summary>The dump's section of the preferences in effect.</summary>
    public const string DumpSectionName = "prefs";

    /// <summary>The root of the open panel.</summary>
    public const string RootName = "PrefsPanel";

    // Escape and O tap this control of the open panel, as a click on Close would.
    private const string CloseName = "CloseButton";

    // Over the scene's own UI and its result panels, under the adverts' layers.
    private const int PanelLayer = 50;

    private static readonly Vector2 CardSize = new(460, 476);
    private static readonly Color CloseColour = new(0x3B, 0x4D, 0x5C);

    private static readonly string[] RowNames = ["Volume", "Sound", "Motion", "Theme", "TextSize"];

    public SceneObject? root;
    public int focus;

    private readonly SceneObject?[] rows = new SceneObject?[RowNames.Length];
    private readonly SceneObject?[] focusBars = new SceneObject?[RowNames.Length];
    private readonly Label?[] values = new Label?[RowNames.Length];
    private long closedAt = -1;

    /// <summary>The preferences of a world: its own store, or the defaults.</summary>
    public static PrefsStore StoreOf(World world) => world.TryGetService<PrefsStore>() ?? Fallback;

    private static readonly PrefsStore Fallback = PrefsStore.InMemory();

    /// <summary>The panel is open, or closed in this frame: the keys of this frame are its own.</summary>
    public static bool OwnsKeys(World world) => world.FindController<PrefsPanel>() is { } panel && (panel.IsOpen || panel.closedAt == world.Frame);

    /// <summary>The panel is on screen.</summary>
    public bool IsOpen => root is { IsDestroyed: false };

    private Preferences Current => StoreOf(World).Current;

    protected override void Update()
    {
        var keys = World.Keyboard;
        if (!keys.AnyPressed) return;
        if (keys.WasPressed(Key.V)) ToggleMute();
        if (!IsOpen)
        {
            if (!CustomPanel.OwnsKeys(World)) KeyTaps.Pressed(this, Key.O);
            return;
        }
        if (keys.WasPressed(Key.Escape) || keys.WasPressed(Key.O))
        {
            if (root?.FindChild("Card")?.FindChild(CloseName) is { } close) KeyTaps.UiObject(World, close);
            return;
        }
        if (keys.WasPressed(Key.Up)) MoveFocus(-1);
        if (keys.WasPressed(Key.Down) || keys.WasPressed(Key.Tab)) MoveFocus(1);
        var row = rows[focus];
        if (row is null) return;
        // Left and Right tap the row's arrows, or its one button; Enter and Space tap the button, or the forward arrow.
        var back = row.FindChild("Back");
        var forward = row.FindChild("Forward") ?? row.FindChild("Value");
        if (keys.WasPressed(Key.Left) && (back ?? forward) is { } left) KeyTaps.UiObject(World, left);
        else if ((keys.WasPressed(Key.Right) || keys.WasPressed(Key.Enter) || keys.WasPressed(Key.Space)) && forward is not null) KeyTaps.UiObject(World, forward);
    }

    private void MoveFocus(int by)
    {
        focus = (focus + by + RowNames.Length) % RowNames.Length;
        ShowFocus();
    }

    /// <summary>Shows the panel.</summary>
    public void Open()
    {
        if (IsOpen) return;
        focus = 0;
        Build();
        Refresh();
    }

    /// <summary>Takes the panel away.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        World.Destroy(root!);
        root = null;
        closedAt = World.Frame;
    }

    public void VolumeDown() => Change(Current with { Volume = Current.Volume - Preferences.VolumeStep, Muted = false });

    public void VolumeUp() => Change(Current with { Volume = Current.Volume + Preferences.VolumeStep, Muted = false });

    public void ToggleMute() => Change(Current with { Muted = !Current.Muted });

    public void ToggleMotion() => Change(Current with { ReducedMotion = !Current.ReducedMotion });

    public void NextTheme() => Change(Current with { Theme = (Theme)(((int)Current.Theme + 1) % 3) });

    public void PreviousTheme() => Change(Current with { Theme = (Theme)(((int)Current.Theme + 2) % 3) });

    public void ToggleTextSize() => Change(Current with { TextSize = Current.TextSize == TextSize.Large ? TextSize.Normal : TextSize.Large });

    private void Change(Preferences next)
    {
        var store = StoreOf(World);
        if (next == store.Current) return;
        store.Save(next);
        next.ApplyTo(World);
        Refresh();
    }

    private void Refresh()
    {
        if (!IsOpen) return;
        var p = Current;
        SetValue(0, $"{p.Volume} %");
        SetValue(1, p.Muted ? "Muted" : "On");
        SetValue(2, p.ReducedMotion ? "Reduced" : "Full");
        SetValue(3, p.Theme switch { Theme.Dark => "Dark", Theme.Light => "Light", _ => "Standard" });
        SetValue(4, p.TextSize == TextSize.Large ? "Large" : "Normal");
        ShowFocus();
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
        UiBuild.Text(Rect("Title", card, UiBuild.FromTop(22, 400, 40)), "Preferences", 30, Color.White);

        string[] captions = ["Volume", "Sound", "Motion", "Theme", "Text size"];
        for (var i = 0; i < RowNames.Length; i++)
        {
            var row = rows[i] = Rect(RowNames[i], card, UiBuild.FromTop(80 + 64 * i, 420, 54));
            focusBars[i] = CardPanels.FocusBar(World, row);
            Sliced(row, "button", CardPanels.Row, 12);
            UiBuild.Text(Rect("Caption", row, UiBuild.Left(20, 150, 40)), captions[i], 21, CardPanels.Caption, TextAlign.Left);
            if (i is 0 or 3)
            {
                var (back, forward) = i == 0 ? (nameof(VolumeDown), nameof(VolumeUp)) : (nameof(PreviousTheme), nameof(NextTheme));
                Control(Rect("Back", row, UiBuild.Right(-182, 48, 40)), i == 0 ? "–" : "←", back, 24);
                values[i] = UiBuild.Text(Rect("Shown", row, UiBuild.Right(-60, 122, 40)), "", 21, Color.White);
                Control(Rect("Forward", row, UiBuild.Right(-10, 48, 40)), i == 0 ? "+" : "→", forward, 24);
            }
            else
            {
                var action = i switch { 1 => nameof(ToggleMute), 2 => nameof(ToggleMotion), _ => nameof(ToggleTextSize) };
                values[i] = Control(Rect("Value", row, UiBuild.Right(-10, 220, 40)), "", action, 21);
            }
        }
        Control(Rect(CloseName, card, new UiLayout { Anchor = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1), Offset = new Vector2(0, -22), Size = new Vector2(200, 48) }),
            "Close", nameof(Close), 22, CloseColour);
    }

    private Label Control(SceneObject obj, string text, string method, float size, Color? colour = null)
    {
        Sliced(obj, "button", colour ?? CardPanels.Button, 12);
        obj.AddComponent<Engine.Button>().Action = $"{nameof(PrefsPanel)}.{method}";
        return UiBuild.Text(Rect("Text", obj, UiBuild.Fill()), text, size, Color.White);
    }

    private SceneObject Rect(string name, SceneObject? parent, UiLayout layout) => UiBuild.Rect(World, name, parent, layout);

    private void Sliced(SceneObject obj, string sprite, Color color, float corner) => UiBuild.Sliced(obj, UiBuild.Sprite(World, sprite), color, corner);
}
