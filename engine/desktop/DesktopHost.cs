// The desktop host: a resizable window that runs the world's frames, draws them, plays their sounds.
using System.Runtime.InteropServices;
using Raylib_cs;
using Salvo.Engine;
using SDL;
using static SDL.SDL3;

namespace Salvo.Desktop;

/// <summary>Runs a world in a native window: scripted at the fixed step, or interactively with the real mouse, keyboard and clock.</summary>
public sealed unsafe class DesktopHost : IFrameHost
{
    /// <summary>The window's title.</summary>
    public const string Title = "Salvo";

    // A first frame or a window coming back from the background reports a huge step; the game sees at most this.
    private const float LongestStep = 0.1f;
    private const int SmallestSide = 200;

    private static int open;

    private readonly SdlWindow window;
    private readonly Sheet sheet;
    private readonly WorldRenderer worldRenderer;
    private readonly UiRenderer uiRenderer;
    private readonly AudioDevice audio = new();
    private readonly PointerEventQueue pointer = new();
    private RenderTexture2D capture;
    private ScreenSize lastDrawn;
    private bool hasFrame;
    private bool disposed;
    private bool closeRequested;

    /// <summary>Opens the window at the world's screen size with the sprite atlas and font; fails with a one-line message.</summary>
    /// <param name="world">The world to run; its screen size is the window's, in pixels.</param>
    /// <param name="atlasImagePath">The sprite atlas.</param>
    /// <param name="fontPath">The font whose glyphs join the atlas.</param>
    /// <param name="placement">Where a remembered window was and whether it filled the screen; its size is clamped to the display.</param>
    /// <param name="followDisplayScale">
    /// The screen size is the default, not one asked for: on a dense display grow it by the display's scale,
    /// and take the window's pixels as the screen size.
    /// </param>
    /// <exception cref="AssetException">The atlas or font is missing or unreadable.</exception>
    /// <exception cref="NoDisplayException">There is no display to open a window on.</exception>
    public DesktopHost(World world, string atlasImagePath, string? fontPath, WindowGeometry? placement = null, bool followDisplayScale = false)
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
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!File.Exists(atlasImagePath)) throw AssetException.Missing(atlasImagePath);
            if (fontPath is null) throw AssetException.NoFont();
            if (!File.Exists(fontPath)) throw AssetException.Missing(fontPath);
            // Decoding the atlas and rasterising the font take as long as they take; let them overlap opening the window.
            var decoding = Task.Run(() => SheetImage.Load(atlasImagePath, fontPath));
            try
            {
                window = SdlWindow.Open(Title, world.Screen, placement, SmallestSide, followDisplayScale);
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
            if (placement is not null || followDisplayScale) World.Screen = window.PixelSize;
            worldRenderer = new WorldRenderer(sheet);
            uiRenderer = new UiRenderer(sheet, new TextCache(sheet.Font));
        }
        catch
        {
            open = 0;
            throw;
        }
    }

    /// <inheritdoc />
    public World World { get; }

    /// <summary>True when sounds are heard; false before the first frame and on machines without an audio device.</summary>
    public bool IsAudible => audio.IsAudible;

    /// <summary>The player asked to close the window (scripted runs may want to stop early).</summary>
    public bool CloseRequested
    {
        get => Volatile.Read(ref closeRequested);
        private set => Volatile.Write(ref closeRequested, value);
    }

    /// <summary>The window's place and size in the desktop's units, and whether it fills the screen, to remember it by.</summary>
    public WindowGeometry Geometry => window.Geometry;

    /// <summary>The window fills the screen.</summary>
    public bool IsFullscreen => window.IsFullscreen;

    /// <summary>Fills the screen with the window, or gives it back its own size and place.</summary>
    public void SetFullscreen(bool on) => window.SetFullscreen(on);

    /// <inheritdoc />
    public void Step(PointerSample pointerSample)
    {
        // The script drives the pointer and keys; the window's own events are read so it stays responsive.
        PumpEvents(interactive: false);
        World.RunFrame(IFrameHost.FixedStep, pointerSample);
        AfterFrame();
        Present();
    }

    /// <summary>Runs frames with the real mouse, keyboard and clock until the window closes or the game quits.</summary>
    public void RunInteractive()
    {
        var frameNs = (ulong)(1_000_000_000 / window.RefreshRate);
        var previous = SDL_GetTicksNS();
        // Ctrl+C in a terminal and a session's end close the window as its close button does, so it is remembered.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestClose);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestClose);
        while (!CloseRequested && !World.QuitRequested)
        {
            var started = SDL_GetTicksNS();
            PumpEvents(interactive: true);
            FollowWindowSize();
            var step = Math.Clamp((started - previous) / 1e9f, 0f, LongestStep);
            previous = started;
            World.RunFrame(step, pointer.Next());
            AfterFrame();
            Present();
            // Vsync may not be honoured (no compositor, a virtual display); the frame cap keeps the CPU from spinning.
            var spent = SDL_GetTicksNS() - started;
            if (spent < frameNs) SDL_DelayNS(frameNs - spent);
        }
    }

    private void RequestClose(PosixSignalContext signal)
    {
        signal.Cancel = true;
        CloseRequested = true;
    }

    /// <inheritdoc />
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a screen size must be positive, not {width}x{height}");
        window.Resize(width, height);
        World.Screen = new ScreenSize(width, height);
    }

    /// <inheritdoc />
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

    /// <summary>Closes the audio device (never waiting long on it) and the window.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio.Dispose();
        if (capture.Id != 0) Raylib.UnloadRenderTexture(capture);
        sheet.Dispose();
        window.Dispose();
        open = 0;
    }

    private void PumpEvents(bool interactive)
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    CloseRequested = true;
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION when interactive:
                    pointer.Moved(e.motion.x * window.PixelsPerPoint, e.motion.y * window.PixelsPerPoint);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP
                    when interactive && e.button.button == SDL_BUTTON_LEFT:
                    pointer.Button(e.button.x * window.PixelsPerPoint, e.button.y * window.PixelsPerPoint, e.button.down);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE when interactive:
                    pointer.Left();
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN when interactive:
                    if (KeyMap.TryMap(e.key.key, e.key.mod, e.key.repeat, out var key)) World.Keyboard.Press(key);
                    break;
            }
        }
    }

    // Keys the host answers itself, whether a player or a script pressed them.
    private void AfterFrame()
    {
        if (World.Keyboard.WasPressed(Key.F11)) window.SetFullscreen(!window.IsFullscreen);
    }

    private void Present()
    {
        var (pixelWidth, pixelHeight) = window.FramebufferSize;
        BeginTarget(pixelWidth, pixelHeight, World.Screen);
        DrawFrame(World.Screen);
        Rlgl.DrawRenderBatchActive();
        window.Swap();
        lastDrawn = World.Screen;
        hasFrame = true;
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

    private void DrawFrame(ScreenSize screen)
    {
        var camera = World.MainCamera;
        Raylib.ClearBackground(camera is null ? Raylib_cs.Color.Black : camera.Background.Premultiplied());
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Effects that celebrate over a panel sit between the scene's UI and the layers above it.
        worldRenderer.Draw(World, screen, overPanels: false);
        uiRenderer.Draw(World, int.MinValue, 0);
        worldRenderer.Draw(World, screen, overPanels: true);
        uiRenderer.Draw(World, 1, int.MaxValue);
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
            DrawFrame(lastDrawn);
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

    private void FollowWindowSize()
    {
        var (width, height) = window.FramebufferSize;
        // A minimised window reports nothing useful; keep the last size.
        if (width <= 0 || height <= 0) return;
        if (width != World.Screen.Width || height != World.Screen.Height) World.Screen = new ScreenSize(width, height);
    }

    private static void Discard(Task<SheetImage> decoding) =>
        decoding.ContinueWith(static t =>
        {
            if (t.IsCompletedSuccessfully) SheetImage.Free(t.Result);
            else _ = t.Exception; // the failure that matters has already been thrown
        }, TaskScheduler.Default);
}
