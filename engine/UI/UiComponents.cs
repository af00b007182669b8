// The UI model: rectangles laid out in reference pixels, panels, images, labels, toggles and buttons.
using System.Numerics;
using System.Reflection;

namespace Salvo.Engine;

/// <summary>A rectangle in screen pixels, top-left origin.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);
}

/// <summary>Where a UI rectangle sits in its parent, in reference pixels.</summary>
public sealed class UiLayout
{
    /// <summary>Parent point (0..1, top-left origin) of the rectangle's left/top edge anchor.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Parent point of the right/bottom anchor; differs from the minimum on an axis that stretches.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor { get => AnchorMin; set { AnchorMin = value; AnchorMax = value; } }

    /// <summary>The rectangle's own point (0..1) placed at the anchor plus the offset.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Shift from the anchor, reference pixels, y down.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Size in reference pixels, added to the anchors' span on stretching axes.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Scales the rectangle about its pivot, and everything inside it, e.g. to fit tall content in landscape.</summary>
    public float Scale { get; set; } = 1f;
}

/// <summary>Puts its object in the UI: a rectangle laid out against its parent or the screen.</summary>
public sealed class UiRect : Component
{
    /// <summary>The layout in the portrait arrangement, and in any other the rectangle gives no layout for.</summary>
    public UiLayout Portrait { get; set; } = new();

    /// <summary>The layout in the landscape arrangement, if it differs.</summary>
    public UiLayout? Landscape { get; set; }

    /// <summary>The layout in the square arrangement, if it differs; without one it takes the landscape layout, then the portrait one.</summary>
    public UiLayout? Square { get; set; }

    /// <summary>The layout for an arrangement, falling back as the properties say.</summary>
    public UiLayout LayoutFor(UiArrangement arrangement) => arrangement switch
    {
        UiArrangement.Landscape => Landscape ?? Portrait,
        UiArrangement.Square => Square ?? Landscape ?? Portrait,
        _ => Portrait,
    };

    /// <summary>On a root: higher layers draw over lower ones and catch the pointer first; within a layer, later roots are on top.</summary>
    public int Layer { get; set; }

    /// <summary>Screen rectangle as of the last layout.</summary>
    public PixelRect ScreenRect { get; internal set; }

    /// <summary>Screen pixels per reference pixel inside this rectangle, its own and its parents' scales included.</summary>
    public float PixelScale { get; internal set; } = 1f;

    internal override void DescribeState(IDictionary<string, object?> state)
    {
        state["rect"] = new[] { ScreenRect.X, ScreenRect.Y, ScreenRect.Width, ScreenRect.Height };
    }
}

/// <summary>A group of UI that can be shown or hidden: opacity, interactivity and pointer blocking.</summary>
public sealed class Panel : Component
{
    public float Opacity { get; set; }
    public bool Interactive { get; set; }
    public bool BlocksPointer { get; set; }

    /// <summary>Opacity 1, interactive, catches the pointer.</summary>
    public void Show() { Opacity = 1; Interactive = true; BlocksPointer = true; }

    /// <summary>Opacity 0, not interactive, lets the pointer through.</summary>
    public void Hide() { Opacity = 0; Interactive = false; BlocksPointer = false; }

    /// <summary>Shown as the controllers mean it.</summary>
    public bool IsShown => Opacity >= 1 && Interactive && BlocksPointer;

    internal override void DescribeState(IDictionary<string, object?> state)
    {
        state["opacity"] = Opacity;
        state["interactive"] = Interactive;
        state["blocksPointer"] = BlocksPointer;
    }
}

/// <summary>An image stretched over its rectangle (or a flat colour without a sprite).</summary>
public sealed class UiImage : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sprite pixels at each edge kept unstretched, so rounded corners stay round; 0 stretches the whole sprite.</summary>
    public int SliceBorder { get; set; }

    /// <summary>Reference pixels each kept edge is drawn at; 0 draws it at SliceBorder.</summary>
    public float SliceSize { get; set; }

    internal override void DescribeState(IDictionary<string, object?> state)
    {
        state["sprite"] = Sprite;
        state["tint"] = Color.ToString();
    }
}

/// <summary>Horizontal placement of a label's text.</summary>
public enum TextAlign { Left, Centre, Right }

/// <summary>Text in its rectangle, in the bundled font.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";

    /// <summary>Height of the text in reference pixels.</summary>
    public float FontSize { get; set; } = 28;

    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Centre;

    /// <summary>
    /// The text's height on screen as last laid out: the font size at the rectangle's scale, grown by the look's
    /// text scale as far as the rectangle holds the text, and never below the size the scene gave.
    /// </summary>
    public float ScreenPixels()
    {
        var rect = Object.GetComponent<UiRect>();
        var pixels = FontSize * (rect?.PixelScale ?? 1f);
        var look = Object.World.Look;
        if (look.TextScale <= 1f || look.Widths is not { } widths || rect is null || pixels <= 0) return pixels;
        var grown = pixels * look.TextScale;
        var lines = 1;
        foreach (var c in Text) if (c == '\n') lines++;
        var area = rect.ScreenRect;
        grown = MathF.Min(grown, area.Height / lines);
        var width = widths.Widest(Text);
        if (width > 0) grown = MathF.Min(grown, area.Width / width);
        return MathF.Max(pixels, grown);
    }

    internal override void DescribeState(IDictionary<string, object?> state)
    {
        state["text"] = Text;
        // The text's height on screen, so a reader can tell whether it fits its rectangle.
        state["fontPixels"] = ScreenPixels();
    }
}

/// <summary>Calls a public method without arguments of a controller, named "Type.Method".</summary>
public abstract class UiControl : Component
{
    private string action = "";
    private UiAction? resolved;

    /// <summary>The object whose controller receives the call; null looks the type up scene-wide.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>"Type.Method", e.g. "CreateFields.BayrakDegistir"; empty calls nothing.</summary>
    public string Action
    {
        get => action;
        set { action = value; resolved = null; }
    }

    internal abstract void Click();

    /// <summary>Binds the action a scene file's loader resolved, so a click looks nothing up by name.</summary>
    internal void Bind(UiAction bound) => resolved = bound;

    /// <summary>
    /// The controller type and method the action calls: as bound at load, or (for an action set by code)
    /// found by name on the target or in the scene. Null when the action is empty or names nothing there.
    /// </summary>
    internal UiAction? Resolve()
    {
        if (resolved is not null || action.Length == 0) return resolved;
        var (typeName, methodName) = UiActions.Split(action);
        var receiver = Target is not null ? UiActions.ControllerOn(Target, typeName) : World.FindController(typeName);
        return resolved = receiver is null ? null : UiAction.For(receiver.Kind, methodName);
    }

    /// <summary>Runs the action now; an action with no method or no receiver to call is a fault of the game, not a silent no-op.</summary>
    protected void Invoke()
    {
        if (action.Length == 0) return;
        var call = Resolve()
            ?? throw new InvalidOperationException($"{Object.Path}: {GetType().Name} calls {action}, which names no controller with such a method {Where}");
        var receiver = (Target is not null ? UiActions.ControllerOn(Target, call.Controller.Name) : World.FindController(call.Controller.Name))
            ?? throw new InvalidOperationException($"{Object.Path}: {GetType().Name} calls {action}, but no {call.Controller.Name} is {Where}");
        call.Method.Invoke(receiver, null);
    }

    private string Where => Target is not null ? $"on \"{Target.Path}\"" : "in the scene";
}

/// <summary>A push button.</summary>
public sealed class Button : UiControl
{
    internal override void Click() => Invoke();
}

/// <summary>An on/off control, optionally one of a group in which only one is on.</summary>
public sealed class Toggle : UiControl
{
    public bool IsOn { get; set; }

    /// <summary>The check graphic while on; null lets the host draw its own box and tick.</summary>
    public Sprite? OnSprite { get; set; }

    /// <summary>The check graphic while off; null lets the host draw its own empty box.</summary>
    public Sprite? OffSprite { get; set; }

    /// <summary>The group it belongs to; turning one on turns the others off.</summary>
    public ToggleGroup? Group { get; set; }

    internal override void Click()
    {
        if (Group is not null)
        {
            if (IsOn) return;
            foreach (var obj in World.EnumerateObjects())
                if (obj.GetComponent<Toggle>() is { } other && other != this && other.Group == Group) other.IsOn = false;
            IsOn = true;
        }
        else IsOn = !IsOn;
        Invoke();
    }

    internal override void DescribeState(IDictionary<string, object?> state)
    {
        state["isOn"] = IsOn;
    }
}

/// <summary>Marks a set of toggles of which at most one is on.</summary>
public sealed class ToggleGroup : Component
{
}

/// <summary>A control's action resolved: the controller type it calls and the method.</summary>
public sealed class UiAction
{
    private UiAction(ComponentType controller, MethodInfo method)
    {
        Controller = controller;
        Method = method;
    }

    public ComponentType Controller { get; }
    public MethodInfo Method { get; }

    /// <summary>The action calling a public method without parameters of that name, or null when the type has none.</summary>
    public static UiAction? For(ComponentType controller, string method) =>
        controller.Action(method) is { } found ? new UiAction(controller, found) : null;

    /// <summary>Whether this is the action "Type.Method" names.</summary>
    public bool Names(string typeName, string method) => Controller.Name == typeName && Method.Name == method;

    public override string ToString() => $"{Controller.Name}.{Method.Name}";
}

/// <summary>Reads "Type.Method" actions of controls.</summary>
public static class UiActions
{
    public static (string Type, string Method) Split(string action)
    {
        var dot = action.LastIndexOf('.');
        return dot <= 0 ? (action, "") : (action[..dot], action[(dot + 1)..]);
    }

    /// <summary>The first controller on the object whose type has that simple name, or null.</summary>
    public static Controller? ControllerOn(SceneObject target, string typeName)
    {
        foreach (var component in target.Components)
            if (component is Controller controller && controller.Kind.Name == typeName) return controller;
        return null;
    }
}
