// While a script drives the frames the player's input is read and dropped, so the window stays responsive
// but only the script's pointer and keys reach the game; a close request is always heard.
namespace Salvo.Engine;

/// <summary>Where a platform reports the player's pointer, keys and close requests, for the frame driver.</summary>
public sealed class PlatformInput
{
    private readonly KeyboardState keys;
    private bool closeRequested;

    internal PlatformInput(KeyboardState keys) => this.keys = keys;

    /// <summary>The pointer's events, one sample per frame.</summary>
    internal PointerEventQueue Pointer { get; } = new();

    /// <summary>The player's input reaches the game; false while a script drives it.</summary>
    internal bool IsLive { get; set; }

    /// <summary>Input events handed over while live, counted so the driver can tell a frame that took some.</summary>
    internal int Events { get; private set; }

    /// <summary>Someone asked to close: the window's close button, a quit event or a signal.</summary>
    public bool CloseRequested => Volatile.Read(ref closeRequested);

    /// <summary>The pointer moved to this screen pixel.</summary>
    public void PointerMoved(float x, float y)
    {
        if (!IsLive) return;
        Events++;
        Pointer.Moved(x, y);
    }

    /// <summary>The primary button went down or up at this screen pixel.</summary>
    public void PointerButton(float x, float y, bool down)
    {
        if (!IsLive) return;
        Events++;
        Pointer.Button(x, y, down);
    }

    /// <summary>The secondary button went down or up at this screen pixel.</summary>
    public void SecondaryPointerButton(float x, float y, bool down)
    {
        if (!IsLive) return;
        Events++;
        Pointer.SecondaryButton(x, y, down);
    }

    /// <summary>The pointer left the screen.</summary>
    public void PointerLeft()
    {
        if (!IsLive) return;
        Events++;
        Pointer.Left();
    }

    /// <summary>A key the game answers to went down.</summary>
    public void KeyPressed(Key key)
    {
        if (!IsLive) return;
        Events++;
        keys.Press(key);
    }

    /// <summary>A key from the script's own device (its virtual gamepad): it reaches the game while the script drives.</summary>
    internal void ScriptedKeyPressed(Key key)
    {
        if (IsLive) return;
        keys.Press(key);
    }

    /// <summary>Asks the live run to end after the frame in progress; safe from any thread.</summary>
    public void RequestClose() => Volatile.Write(ref closeRequested, true);
}
