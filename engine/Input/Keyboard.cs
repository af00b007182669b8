// The keys the game answers to, and which of them went down in this frame.
namespace Salvo.Engine;

/// <summary>The keys a host reports and a script can press.</summary>
public enum Key
{
    Space,
    Enter,
    Tab,
    Escape,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    F,
    N,
    H,
    Question,
    F11,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    L,
    M,
    Backspace,

    /// <summary>Ctrl+Z (Cmd+Z on macOS).</summary>
    CtrlZ,
    T,
    C,
    O,
    V,
    U,
    D,

    /// <summary>Ctrl+C (Cmd+C on macOS).</summary>
    CtrlC,

    /// <summary>Ctrl+V (Cmd+V on macOS).</summary>
    CtrlV,

    /// <summary>The review of a finished match.</summary>
    R,

    /// <summary>The menu's statistics.</summary>
    S,
}

/// <summary>Key names as scripts write them: the enum's names, and "1" to "4" for the digits.</summary>
public static class KeyNames
{
    /// <summary>Every name a script may use, in the enum's order.</summary>
    public static IReadOnlyList<string> All { get; } = Enum.GetValues<Key>().Select(Name).ToArray();

    /// <summary>The script name of a key.</summary>
    public static string Name(Key key) => key switch
    {
        Key.Digit1 => "1",
        Key.Digit2 => "2",
        Key.Digit3 => "3",
        Key.Digit4 => "4",
        _ => key.ToString(),
    };

    /// <summary>The key of a script name, case-insensitive; false for a name no key has.</summary>
    public static bool TryParse(string name, out Key key)
    {
        for (var i = 0; i < All.Count; i++)
        {
            if (!string.Equals(All[i], name, StringComparison.OrdinalIgnoreCase)) continue;
            key = (Key)i;
            return true;
        }
        key = default;
        return false;
    }
}

/// <summary>
/// Key presses for the frame. Hosts queue presses as they arrive; each frame takes the queued keys in order,
/// and a key pressed twice before a frame ran is left for the next frame, so no press is lost.
/// </summary>
public sealed class KeyboardState
{
    private const int MostQueued = 64;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly Key[] queue = new Key[MostQueued];
    private readonly bool[] pressed = new bool[KeyCount];
    private int queued;

    /// <summary>The key went down in this frame.</summary>
    public bool WasPressed(Key key) => pressed[(int)key];

    /// <summary>Any key went down in this frame.</summary>
    public bool AnyPressed { get; private set; }

    /// <summary>Queues a press for the next frame; presses beyond what a frame queue holds are dropped.</summary>
    public void Press(Key key)
    {
        if (queued < MostQueued) queue[queued++] = key;
    }

    /// <summary>Presses still waiting for a frame.</summary>
    public int Pending => queued;

    internal void BeginFrame()
    {
        Array.Clear(pressed);
        var taken = 0;
        while (taken < queued && !pressed[(int)queue[taken]])
        {
            pressed[(int)queue[taken]] = true;
            taken++;
        }
        AnyPressed = taken > 0;
        Array.Copy(queue, taken, queue, 0, queued - taken);
        queued -= taken;
    }
}
