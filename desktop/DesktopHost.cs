// The desktop host: the frame driver over a resizable window that draws the world's frames and plays their sounds.
using System.Globalization;
using Raylib_cs;
using Salvo.Engine;
using SDL;
using static SDL.SDL3;

namespace Salvo.Desktop;

/// <summary>Runs a world in a native window: scripted at the fixed step, or interactively with the real mouse, keyboard and clock.</summary>
public sealed class DesktopHost : FrameDriver
{
    /// <summary>The window's title.</summary>
    public const string Title = "Salvo";

    private readonly DesktopPlatform platform;

    /// <summary>Opens the window at the world's screen size with the sprite atlas and font; fails with a one-line message.</summary>
    /// <param name="world">The world to run; its screen size is the window's, in pixels.</param>
    /// <param name="atlasImagePath">The sprite atlas.</param>
    /// <param name="fontPath">The font whose glyphs join the atlas.</param>
    /// <param name="placement">Where a remembered window was and whether it filled the screen; its size is clamped to the display.</param>
    /// <param name="followDisplayScale">
    /// The screen size is the default, not one asked for: on a dense display grow it by the display's scale,
    /// and take the window's pixels as the screen size.
    /// </param>
    /// <param name="iconPath">The window's icon, a PNG; one that is missing or unreadable is a warning.</param>
    /// <exception cref="AssetException">The atlas or font is missing or unreadable.</exception>
    /// <exception cref="NoDisplayException">There is no display to open a window on.</exception>
    public DesktopHost(World world, string atlasImagePath, string? fontPath, WindowGeometry? placement = null,
        bool followDisplayScale = false, string? iconPath = null)
        : this(world, new DesktopPlatform(world, atlasImagePath, fontPath, placement, followDisplayScale, iconPath)) { }

    private DesktopHost(World world, DesktopPlatform platform) : base(world, platform) => this.platform = platform;

    /// <summary>The window's place and size in the desktop's units, and whether it fills the screen, to remember it by.</summary>
    public WindowGeometry Geometry => platform.Geometry;

    /// <summary>The window fills the screen.</summary>
    public bool IsFullscreen => platform.IsFullscreen;

    /// <summary>Fills the screen with the window, or gives it back its own size and place.</summary>
    public void SetFullscreen(bool on) => platform.SetFullscreen(on);

    /// <summary>The script command that presses a gamepad button.</summary>
    public const string PadCommand = "pad";

    /// <summary>The script command that leans the gamepad's left stick.</summary>
    public const string PadStickCommand = "pad-stick";

    /// <summary>
    /// Adds the window's script commands, played through a virtual gamepad attached in this process on first use:
    /// pad BUTTON presses a button in one frame and releases it in the next; pad-stick X Y leans the left stick
    /// (each axis -1 to 1, down and right positive) and runs one frame; it stays leant until moved again.
    /// </summary>
    public static void AddAutomation(AutomationExtensions automation)
    {
        ArgumentNullException.ThrowIfNull(automation);
        automation.AddCommand(new ScriptCommandExtension(PadCommand, 1, "BUTTON", (script, args) =>
        {
            if (!Gamepads.ScriptButtons.TryGetValue(args[0], out var button))
                throw script.Fail($"needs one of {string.Join(", ", Gamepads.ScriptButtons.Keys)}, not \"{args[0]}\"");
            OnScriptPad(script, pads => pads.SetScriptButton(button, true));
            script.RunFrames(1);
            OnScriptPad(script, pads => pads.SetScriptButton(button, false));
            script.RunFrames(1);
        }));
        automation.AddCommand(new ScriptCommandExtension(PadStickCommand, 2, "X Y", (script, args) =>
        {
            var x = StickAxis(script, args[0]);
            var y = StickAxis(script, args[1]);
            OnScriptPad(script, pads => pads.SetScriptStick(x, y));
            script.RunFrames(1);
        }));
    }

    private static void OnScriptPad(ScriptContext script, Action<Gamepads> change)
    {
        var pads = script.World.TryGetService<Gamepads>() ?? throw script.Fail("needs a window: run without --headless");
        try { change(pads); }
        catch (DesktopHostException e) { throw script.Fail(e.Message); }
    }

    private static float StickAxis(ScriptContext script, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value is >= -1 and <= 1
            ? value
            : throw script.Fail($"needs each axis from -1 to 1, not \"{text}\"");
}

/// <summary>The SDL window, its GL drawing and the audio device, as the frame driver's platform.</summary>
internal sealed unsafe class DesktopPlatform : IPlatform
{
    private const int SmallestSide = 200;
    private const int RedrawsAfterAChange = 2;

    private static int open;

    private readonly SdlWindow window;
    private readonly Sheet sheet;
    private readonly Canvas canvas;
    private readonly KeptFrame kept;
    private readonly WorldRenderer worldRenderer;
    private readonly UiRenderer uiRenderer;
    private readonly AudioDevice audio = new();
    private readonly Gamepads pads = new();
    private readonly uint wakeEvent;
    private double frameSeconds;
    private RenderTexture2D capture;
    private ulong lastStillPrint;
    private ulong shownPrint;
    private bool shownPrintKnown;
    // Frames still to draw whatever they look like, after the window changed. Two: a software rasteriser takes a new
    // window size only from the frame after the one that first draws at it.
    private int redrawsLeft = RedrawsAfterAChange;
    private int wakePending;
    private ScreenSize lastDrawn;
    private bool hasFrame;
    private bool disposed;

    public DesktopPlatform(World world, string atlasImagePath, string? fontPath, WindowGeometry? placement, bool followDisplayScale, string? iconPath)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(atlasImagePath);
        if (world.Screen.Width <= 0 || world.Screen.Height <= 0)
            throw new ArgumentException($"a screen size must be positive, not {world.Screen.Width}x{world.Screen.Height}", nameof(world));
        // One window and one GL context per process: the renderer's state is global.
        if (Interlocked.Exchange(ref open, 1) == 1) throw new InvalidOperationException("a desktop host is already open in this process");
        try
        {
            World = world;
            NativeLogs.Route();
            if (!File.Exists(atlasImagePath)) throw AssetException.Missing(atlasImagePath);
            if (fontPath is null) throw AssetException.NoFont();
            if (!File.Exists(fontPath)) throw AssetException.Missing(fontPath);
            // Decoding the atlas and rasterising the font take as long as they take; let them overlap opening the window.
            var decoding = Task.Run(() => SheetImage.Load(atlasImagePath, fontPath));
            try
            {
                window = SdlWindow.Open(DesktopHost.Title, world.Screen, placement, SmallestSide, followDisplayScale);
            }
            catch
            {
                Discard(decoding);
                throw;
            }
            try
            {
                sheet = new Sheet(decoding.GetAwaiter().GetResult());
            }
            catch
            {
                window.Dispose();
                throw;
            }
            if (iconPath is not null) window.SetIcon(iconPath);
            if (placement is not null || followDisplayScale) World.Screen = window.PixelSize;
            frameSeconds = 1.0 / window.RefreshRate;
            var registered = SDL_RegisterEvents(1);
            wakeEvent = registered != 0 ? registered : (uint)SDL_EventType.SDL_EVENT_USER;
            canvas = new Canvas(sheet);
            kept = new KeptFrame(SdlWindow.BlitFramebufferFunction());
            worldRenderer = new WorldRenderer(sheet, canvas);
            uiRenderer = new UiRenderer(sheet, new TextCache(sheet.Font), canvas);
            world.AddService(pads);
        }
        catch
        {
            open = 0;
            throw;
        }
    }

    private World World { get; }

    public WindowGeometry Geometry => window.Geometry;

    public bool IsFullscreen => window.IsFullscreen;

    public void SetFullscreen(bool on) => window.SetFullscreen(on);

    public double Seconds => SDL_GetTicksNS() / 1e9;

    public ScreenSize? DrawableSize
    {
        get
        {
            var (width, height) = window.FramebufferSize;
            // A minimised window reports nothing useful.
            return width > 0 && height > 0 ? new ScreenSize(width, height) : null;
        }
    }

    public void Poll(PlatformInput input)
    {
        // Looking for pads takes a few milliseconds (loading the USB and device libraries, listing devices): not before
        // the first frame is up. Those already plugged in then arrive as events, as a newly plugged one does.
        if (hasFrame && !pads.Started) pads.Start();
        // A scripted run's pad repeats on the world's fixed-step clock, so the same script repeats alike.
        var now = input.IsLive ? Seconds : World.Time;
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            if (e.type == wakeEvent)
            {
                Volatile.Write(ref wakePending, 0);
                continue;
            }
            if (pads.Handle(e, now, input)) continue;
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    input.RequestClose();
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    input.PointerMoved(e.motion.x * window.PixelsPerPoint, e.motion.y * window.PixelsPerPoint);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP
                    when e.button.button == SDL_BUTTON_LEFT:
                    input.PointerButton(e.button.x * window.PixelsPerPoint, e.button.y * window.PixelsPerPoint, e.button.down);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP
                    when e.button.button == SDL_BUTTON_RIGHT:
                    input.SecondaryPointerButton(e.button.x * window.PixelsPerPoint, e.button.y * window.PixelsPerPoint, e.button.down);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                    input.PointerLeft();
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                    if (KeyMap.TryMap(e.key.key, e.key.mod, e.key.repeat, out var key)) input.KeyPressed(key);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED or SDL_EventType.SDL_EVENT_DISPLAY_CURRENT_MODE_CHANGED:
                    frameSeconds = 1.0 / window.RefreshRate;
                    redrawsLeft = RedrawsAfterAChange;
                    break;
                // What the window showed may be gone or stale: the next frames are drawn even if they look the same.
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED or SDL_EventType.SDL_EVENT_WINDOW_SHOWN
                    or SDL_EventType.SDL_EVENT_WINDOW_RESTORED or SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED
                    or SDL_EventType.SDL_EVENT_WINDOW_RESIZED or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED
                    or SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN or SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN
                    or SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED or SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST
                    or SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    redrawsLeft = RedrawsAfterAChange;
                    break;
            }
        }
        pads.Repeat(now, input);
    }

    public void AnswerKeys(KeyboardState keys)
    {
        if (keys.WasPressed(Key.F11)) window.SetFullscreen(!window.IsFullscreen);
    }

    // Vsync may not be honoured (no compositor, a virtual display); the frame cap keeps the CPU from spinning.
    public void WaitForNextFrame(double frameBegan)
    {
        var left = frameSeconds - (Seconds - frameBegan);
        if (left > 0) SDL_DelayNS((ulong)(left * 1e9));
    }

    public bool WaitForEvent(double until)
    {
        // A held direction's next repeat is input of its own: the wait ends for it as for a key.
        var repeat = pads.NextRepeatAt;
        if (repeat >= until) return WaitUntil(until);
        WaitUntil(repeat);
        return true;
    }

    private bool WaitUntil(double until)
    {
        var left = until - Seconds;
        if (left <= 0) return false;
        // The wait counts whole milliseconds; rounded up, a timed wake is never early.
        var milliseconds = double.IsPositiveInfinity(left) ? -1 : (int)Math.Min(int.MaxValue, Math.Ceiling(left * 1000));
        return SDL_WaitEventTimeout(null, milliseconds);
    }

    // A frame request from another thread wakes the loop through the event queue; one waiting event is enough.
    public void Wake()
    {
        if (disposed || Interlocked.Exchange(ref wakePending, 1) == 1) return;
        var e = new SDL_Event { type = wakeEvent };
        if (!SDL_PushEvent(&e)) Volatile.Write(ref wakePending, 0);
    }

    public void Resize(int width, int height) => window.Resize(width, height);

    public bool TryScreenshot(string path, out string? error)
    {
        if (!hasFrame)
        {
            error = "no frame has been drawn yet";
            return false;
        }
        byte[] png;
        try { png = CaptureLastFrame(); }
        catch (DesktopHostException e)
        {
            error = e.Message;
            return false;
        }
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write screenshot {path}: {e.Message}";
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>Closes the audio device (never waiting long on it), the gamepads and the window.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio.Dispose();
        if (capture.Id != 0) Raylib.UnloadRenderTexture(capture);
        kept.Dispose();
        canvas.Dispose();
        sheet.Dispose();
        pads.Dispose();
        window.Dispose();
        open = 0;
    }

    public void Present()
    {
        var (pixelWidth, pixelHeight) = window.FramebufferSize;
        Show(pixelWidth, pixelHeight, print: null);
        shownPrintKnown = false;
    }

    public bool PresentChanged()
    {
        var (pixelWidth, pixelHeight) = window.FramebufferSize;
        var print = Fingerprint(World.Screen, pixelWidth, pixelHeight);
        if (redrawsLeft == 0 && shownPrintKnown && print.Whole == shownPrint)
        {
            audio.Drain(World.Audio);
            return false;
        }
        Show(pixelWidth, pixelHeight, print);
        shownPrint = print.Whole;
        shownPrintKnown = true;
        return true;
    }

    private void Show(int pixelWidth, int pixelHeight, FramePrint? print)
    {
        BeginTarget(pixelWidth, pixelHeight, World.Screen);
        DrawFrame(World.Screen, pixelWidth, pixelHeight, keep: true, print);
        Rlgl.DrawRenderBatchActive();
        window.Swap();
        lastDrawn = World.Screen;
        hasFrame = true;
        if (redrawsLeft > 0) redrawsLeft--;
        audio.Drain(World.Audio);
    }

    // The world and UI are laid out in the screen's pixels; the viewport is the framebuffer, which on a
    // dense display may hold more pixels than the screen size a script asked for.
    private static void BeginTarget(int pixelWidth, int pixelHeight, ScreenSize screen)
    {
        Rlgl.Viewport(0, 0, pixelWidth, pixelHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, screen.Width, screen.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>The fingerprints of a frame's still part and of the whole frame, and whether the still part leaves its veil down.</summary>
    private readonly record struct FramePrint(ulong Still, ulong Whole, bool VeilAfterStill);

    private (Raylib_cs.Color Clear, Salvo.Engine.Color? Veil) Backdrop()
    {
        var background = World.Look.Fills.Map(World.MainCamera?.Background ?? new Salvo.Engine.Color(0, 0, 0));
        var veil = uiRenderer.FindVeil(World);
        return (veil is { } mixed ? Veil.Cleared(background, mixed) : background.Premultiplied(), veil);
    }

    // Walks the frame as drawing would, without drawing: what a frame looks like, to compare with the last.
    private FramePrint Fingerprint(ScreenSize screen, int pixelWidth, int pixelHeight)
    {
        var (clear, veil) = Backdrop();
        canvas.BeginFingerprint(screen, pixelWidth, pixelHeight, clear);
        DrawStill(screen, veil);
        var still = canvas.Fingerprint;
        var veilAfterStill = canvas.VeilDown;
        DrawMoving(screen, CanvasMode.Fingerprint, veilAfterStill ? veil : null);
        canvas.ForgetVeil();
        return new FramePrint(still, canvas.Fingerprint, veilAfterStill);
    }

    // The still part (the world under the UI, and the UI up to the scene's own panels) is fingerprinted first;
    // drawn as it was last frame, it is copied from the kept image, kept once it has held still for two frames.
    // A screenshot, or a GPU that cannot keep an image, draws it straight away. A frame fingerprinted already
    // is not walked again to count it.
    private void DrawFrame(ScreenSize screen, int pixelWidth, int pixelHeight, bool keep, FramePrint? print = null)
    {
        var (clear, veil) = Backdrop();
        bool veilAfterStill;
        if (!keep || !kept.Available) veilAfterStill = DrawStillOnGpu(screen, clear, veil, print is null ? CanvasMode.CountAndDraw : CanvasMode.Draw);
        else
        {
            ulong still;
            if (print is { } known) (still, veilAfterStill) = (known.Still, known.VeilAfterStill);
            else
            {
                canvas.BeginFingerprint(screen, pixelWidth, pixelHeight, clear);
                DrawStill(screen, veil);
                still = canvas.Fingerprint;
                veilAfterStill = canvas.VeilDown;
                canvas.ForgetVeil();
            }
            if (kept.Holds(still, pixelWidth, pixelHeight)) kept.CopyToScreen();
            else if (still == lastStillPrint && kept.BeginKeeping(pixelWidth, pixelHeight))
            {
                BeginTarget(pixelWidth, pixelHeight, screen);
                DrawStillOnGpu(screen, clear, veil, CanvasMode.Draw);
                kept.EndKeeping(still);
                BeginTarget(pixelWidth, pixelHeight, screen);
                kept.CopyToScreen();
            }
            else DrawStillOnGpu(screen, clear, veil, CanvasMode.Draw);
            lastStillPrint = still;
        }
        DrawMoving(screen, print is null ? CanvasMode.CountAndDraw : CanvasMode.Draw, veilAfterStill ? veil : null);
    }

    // What moves: effects over the panels, and the layers above them, with the veil as the still part left it.
    private void DrawMoving(ScreenSize screen, CanvasMode mode, Salvo.Engine.Color? veilLeftDown)
    {
        canvas.Begin(mode);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (veilLeftDown is { } veil) canvas.LowerVeil(veil);
        worldRenderer.Draw(World, screen, overPanels: true);
        uiRenderer.Draw(World, 1, int.MaxValue);
        canvas.LiftVeil();
        Raylib.EndBlendMode();
    }

    /// <summary>Clears and draws the still part; true if its veil is still to be lifted by a later layer.</summary>
    private bool DrawStillOnGpu(ScreenSize screen, Raylib_cs.Color clear, Salvo.Engine.Color? veil, CanvasMode mode)
    {
        canvas.Begin(mode);
        Raylib.ClearBackground(clear);
        DrawStill(screen, veil);
        var veilDown = canvas.VeilDown;
        canvas.LiftVeil();
        return veilDown;
    }

    private void DrawStill(ScreenSize screen, Salvo.Engine.Color? veil)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (veil is { } color) canvas.LowerVeil(color);
        worldRenderer.Draw(World, screen, overPanels: false);
        uiRenderer.Draw(World, int.MinValue, 0);
        Raylib.EndBlendMode();
    }

    // Drawing is a function of the world alone, so drawing it again off screen gives the frame last presented,
    // at its own size even when a window manager kept the window smaller.
    private byte[] CaptureLastFrame()
    {
        if (capture.Id == 0 || capture.Texture.Width != lastDrawn.Width || capture.Texture.Height != lastDrawn.Height)
        {
            if (capture.Id != 0) Raylib.UnloadRenderTexture(capture);
            capture = Raylib.LoadRenderTexture(lastDrawn.Width, lastDrawn.Height);
            if (!Raylib.IsRenderTextureValid(capture))
                throw new DesktopHostException($"cannot make a {lastDrawn.Width}x{lastDrawn.Height} frame buffer for the screenshot");
        }
        var current = World.Screen;
        World.Screen = lastDrawn;
        try
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(capture.Id);
            BeginTarget(lastDrawn.Width, lastDrawn.Height, lastDrawn);
            DrawFrame(lastDrawn, lastDrawn.Width, lastDrawn.Height, keep: false);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
        }
        finally
        {
            World.Screen = current;
            if (current != lastDrawn) World.Ui.Layout();
        }
        var image = Raylib.LoadImageFromTexture(capture.Texture);
        Raylib.ImageFlipVertical(&image);
        // Blending leaves alpha below one where translucent things were drawn; a screen has no alpha.
        Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
        var size = 0;
        byte* encoded;
        fixed (byte* extension = ".png\0"u8) encoded = Raylib.ExportImageToMemory(image, (sbyte*)extension, &size);
        Raylib.UnloadImage(image);
        if (encoded == null || size <= 0) throw new DesktopHostException("cannot encode the screenshot as PNG");
        var png = new ReadOnlySpan<byte>(encoded, size).ToArray();
        Raylib.MemFree(encoded);
        return png;
    }

    private static void Discard(Task<SheetImage> decoding) =>
        decoding.ContinueWith(static t =>
        {
            if (t.IsCompletedSuccessfully) SheetImage.Free(t.Result);
            else _ = t.Exception; // the failure that matters has already been thrown
        }, TaskScheduler.Default);
}
