// The desktop host: a resizable window that runs the world's frames, draws them, plays their sounds.
using System.Numerics;
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>Runs a world in a native window: scripted at the fixed step, or interactively with the real mouse and clock.</summary>
public sealed unsafe class DesktopHost : IFrameHost
{
    /// <summary>The window's title.</summary>
    public const string Title = "Salvo";

    // A first frame or a window coming back from the background reports a huge step; the game sees at most this.
    private const float LongestStep = 0.1f;
    private const int SmallestSide = 200;
    private const int ResizeWaitMilliseconds = 500;

    private static int open;

    private readonly Sheet sheet;
    private readonly WorldRenderer worldRenderer;
    private readonly UiRenderer uiRenderer;
    private readonly AudioDevice audio = new();
    private RenderTexture2D capture;
    private ScreenSize lastDrawn;
    private bool hasFrame;
    private bool disposed;

    /// <summary>Opens the window at the world's screen size with the sprite atlas and font; fails with a one-line message.</summary>
    /// <exception cref="AssetException">The atlas or font is missing or unreadable.</exception>
    /// <exception cref="NoDisplayException">There is no display to open a window on.</exception>
    public DesktopHost(World world, string atlasImagePath, string? fontPath)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(atlasImagePath);
        if (world.Screen.Width <= 0 || world.Screen.Height <= 0)
            throw new ArgumentException($"a screen size must be positive, not {world.Screen.Width}x{world.Screen.Height}", nameof(world));
        // The window library keeps one window per process.
        if (Interlocked.Exchange(ref open, 1) == 1) throw new InvalidOperationException("a desktop host is already open in this process");
        try
        {
            World = world;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            (sheet, worldRenderer, uiRenderer) = OpenWindow(world, atlasImagePath, fontPath);
        }
        catch
        {
            open = 0;
            throw;
        }
    }

    private static (Sheet, WorldRenderer, UiRenderer) OpenWindow(World world, string atlasImagePath, string? fontPath)
    {
        if (!File.Exists(atlasImagePath)) throw AssetException.Missing(atlasImagePath);
        if (fontPath is null) throw AssetException.NoFont();
        if (!File.Exists(fontPath)) throw AssetException.Missing(fontPath);

        // Decoding the atlas and rasterising the font take as long as they take; let them overlap opening the window.
        var decoding = Task.Run(() => SheetImage.Load(atlasImagePath, fontPath));
        try
        {
            DisplayProbe.EnsureDisplay();
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Raylib.InitWindow(world.Screen.Width, world.Screen.Height, Title);
            if (!Raylib.IsWindowReady()) throw new NoDisplayException();
        }
        catch
        {
            Discard(decoding);
            throw;
        }
        Sheet sheet;
        try
        {
            sheet = new Sheet(decoding.GetAwaiter().GetResult());
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        // The game has its own way out; a stray Escape must not end a match.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(SmallestSide, SmallestSide);
        return (sheet, new WorldRenderer(sheet), new UiRenderer(sheet, new TextCache(sheet.Font)));
    }

    /// <inheritdoc />
    public World World { get; }

    /// <summary>True when sounds are heard; false before the first frame and on machines without an audio device.</summary>
    public bool IsAudible => audio.IsAudible;

    /// <summary>The player asked to close the window (scripted runs may want to stop early).</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <inheritdoc />
    public void Step(PointerSample pointer)
    {
        World.RunFrame(IFrameHost.FixedStep, pointer);
        Present();
    }

    /// <summary>Runs frames with the real mouse and clock until the window closes or the game quits.</summary>
    public void RunInteractive()
    {
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        // Vsync may not be honoured (no compositor, a virtual display); the frame cap keeps the CPU from spinning.
        Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
        try
        {
            while (!Raylib.WindowShouldClose() && !World.QuitRequested)
            {
                FollowWindowSize();
                var step = Math.Clamp(Raylib.GetFrameTime(), 0f, LongestStep);
                World.RunFrame(step, ReadPointer());
                Present();
            }
        }
        finally
        {
            Raylib.SetTargetFPS(0);
        }
    }

    /// <inheritdoc />
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a screen size must be positive, not {width}x{height}");
        Raylib.SetWindowSize(width, height);
        World.Screen = new ScreenSize(width, height);
        AwaitFramebuffer(width, height);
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

    /// <summary>Closes the audio device and the window.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio.Dispose();
        if (capture.Id != 0) Raylib.UnloadRenderTexture(capture);
        sheet.Dispose();
        Raylib.CloseWindow();
        open = 0;
    }

    private void Present()
    {
        Raylib.BeginDrawing();
        DrawFrame(World.Screen);
        Raylib.EndDrawing();
        lastDrawn = World.Screen;
        hasFrame = true;
        audio.Drain(World.Audio);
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
            Raylib.BeginTextureMode(capture);
            DrawFrame(lastDrawn);
            Raylib.EndTextureMode();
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

    // The library moves its viewport only when the window system confirms the new size; a frame drawn before
    // that lands in the old viewport. A window manager may refuse the size: then stop waiting, screenshots still
    // come out at the asked size.
    private static void AwaitFramebuffer(int width, int height)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height)
        {
            if (clock.ElapsedMilliseconds > ResizeWaitMilliseconds) return;
            Raylib.PollInputEvents();
            if (Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height) return;
            Thread.Sleep(1);
        }
    }

    private void FollowWindowSize()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        // A minimised window reports nothing useful; keep the last size.
        if (width <= 0 || height <= 0) return;
        if (width != World.Screen.Width || height != World.Screen.Height) World.Screen = new ScreenSize(width, height);
    }

    private static PointerSample ReadPointer()
    {
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!Raylib.IsCursorOnScreen()) return new PointerSample(-1, -1, down);
        Vector2 position = Raylib.GetMousePosition();
        return new PointerSample(position.X, position.Y, down);
    }

    private static void Discard(Task<SheetImage> decoding) =>
        decoding.ContinueWith(static t =>
        {
            if (t.IsCompletedSuccessfully) SheetImage.Free(t.Result);
            else _ = t.Exception; // the failure that matters has already been thrown
        }, TaskScheduler.Default);
}
