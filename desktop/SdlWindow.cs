// The native window, its GL context and the display it sits on, through SDL: every input event is queued,
// so nothing that happens between two polls is lost.
using System.Runtime.InteropServices;
using Raylib_cs;
using Salvo.Engine;
using SDL;
using static SDL.SDL3;

namespace Salvo.Desktop;

internal sealed unsafe class SdlWindow : IDisposable
{
    private const float DefaultRefreshRate = 60f;

    // SDL reads this hint (or the environment variable of that name) at start-up; the binding names no constant for it.
    private const string X11XInput2Hint = "SDL_VIDEO_X11_XINPUT2";

    private readonly SDL_Window* window;
    private readonly SDL_GLContextState* context;
    private WindowGeometry windowed;
    private bool disposed;

    private SdlWindow(SDL_Window* window, SDL_GLContextState* context, WindowGeometry windowed)
    {
        this.window = window;
        this.context = context;
        this.windowed = windowed;
    }

    /// <summary>Opens a window of this size (or the remembered geometry, fitted to its display) with a GL 3.3 context.</summary>
    /// <param name="title">The window's title.</param>
    /// <param name="size">The size asked for, in points.</param>
    /// <param name="placement">A remembered geometry, used instead of the size.</param>
    /// <param name="smallestSide">The least either side may shrink to.</param>
    /// <param name="followDisplayScale">Grow the window by the display's content scale where the window system does not.</param>
    public static SdlWindow Open(string title, ScreenSize size, WindowGeometry? placement, int smallestSide, bool followDisplayScale)
    {
        DisplayProbe.EnsureDisplay();
        // Under a window manager's button grab, X11's XInput2 path reports every click twice; the core events do not.
        SDL_SetHint(X11XInput2Hint, "0");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO)) throw new NoDisplayException();
        try
        {
            var geometry = placement is null
                ? FitAsked(size.Width, size.Height, UsableArea(new WindowGeometry(size.Width, size.Height)))
                : placement.FitTo(UsableArea(placement), smallestSide);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
            // Flat drawing in order needs no depth or stencil, and clearing them costs a pass over the screen.
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 0);
            // Shown only once placed and drawn into, so the window does not flash at the wrong place.
            var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE
                | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
            var window = SDL_CreateWindow(title, geometry.Width, geometry.Height, flags);
            if (window == null) throw new DesktopHostException($"cannot open a window: {SDL_GetError()}");
            var context = SDL_GL_CreateContext(window);
            if (context == null)
            {
                var reason = SDL_GetError();
                SDL_DestroyWindow(window);
                throw new DesktopHostException($"cannot make an OpenGL 3.3 context for the window: {reason}");
            }
            SDL_GL_MakeCurrent(window, context);
            SDL_GL_SetSwapInterval(1);
            Rlgl.LoadExtensions((void*)NativeLibrary.GetExport(SdlLibrary(), "SDL_GL_GetProcAddress"));
            var opened = new SdlWindow(window, context, geometry);
            if (followDisplayScale && placement is null) opened.FollowDisplayScale(geometry, smallestSide);
            var (pixelWidth, pixelHeight) = opened.FramebufferSize;
            Rlgl.GlInit(pixelWidth, pixelHeight);
            SDL_SetWindowMinimumSize(window, smallestSide, smallestSide);
            if (geometry is { X: { } x, Y: { } y }) SDL_SetWindowPosition(window, x, y);
            SDL_ShowWindow(window);
            if (geometry.Fullscreen) opened.SetFullscreen(true);
            return opened;
        }
        catch
        {
            SDL_Quit();
            throw;
        }
    }

    /// <summary>The framebuffer's size in pixels: on a dense display, more than the window's size in points.</summary>
    public (int Width, int Height) FramebufferSize
    {
        get
        {
            int width, height;
            SDL_GetWindowSizeInPixels(window, &width, &height);
            return (width, height);
        }
    }

    /// <summary>The framebuffer's size as a screen size.</summary>
    public ScreenSize PixelSize
    {
        get
        {
            var (width, height) = FramebufferSize;
            return new ScreenSize(width, height);
        }
    }

    /// <summary>Framebuffer pixels per window point: 1 on most displays, 2 on a dense one.</summary>
    public float PixelsPerPoint
    {
        get
        {
            var density = SDL_GetWindowPixelDensity(window);
            return density > 0 ? density : 1f;
        }
    }

    /// <summary>The display's refresh rate, or 60 where it says none.</summary>
    public float RefreshRate
    {
        get
        {
            var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(window));
            return mode != null && mode->refresh_rate > 0 ? mode->refresh_rate : DefaultRefreshRate;
        }
    }

    public bool IsFullscreen => (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;

    /// <summary>The window's windowed size and place in points; a full-screen window gives the one it will return to.</summary>
    public WindowGeometry Geometry
    {
        get
        {
            if (IsFullscreen) return windowed with { Fullscreen = true };
            windowed = Current();
            return windowed;
        }
    }

    public void SetFullscreen(bool on)
    {
        if (on == IsFullscreen) return;
        if (on) windowed = Current();
        SDL_SetWindowFullscreen(window, on);
        SDL_SyncWindow(window);
    }

    /// <summary>Asks for a new size and waits (briefly) for the window system to give it.</summary>
    public void Resize(int width, int height)
    {
        var fitted = FitAsked(width, height, DisplayArea(SDL_GetDisplayForWindow(window)));
        SDL_SetWindowSize(window, fitted.Width, fitted.Height);
        SDL_SyncWindow(window);
    }

    // A size asked for on the command line or by a script is the screen the game draws; the native window is
    // kept to what the display can show (a window system fails on, or refuses, larger ones), and the frame is
    // drawn scaled into it. Screenshots are drawn off screen at the asked size.
    private static WindowGeometry FitAsked(int width, int height, DesktopArea usable)
    {
        if (usable.Width <= 0 || usable.Height <= 0 || (width <= usable.Width && height <= usable.Height))
            return new WindowGeometry(width, height);
        var fit = MathF.Min((float)usable.Width / width, (float)usable.Height / height);
        var shown = new WindowGeometry(Math.Max(1, (int)(width * fit)), Math.Max(1, (int)(height * fit)));
        Console.Error.WriteLine($"salvo: a {width}x{height} window is larger than the display shows ({usable.Width}x{usable.Height}); it opens at {shown.Width}x{shown.Height}");
        return shown;
    }

    /// <summary>Shows this PNG as the window's icon; a missing or unreadable one is a one-line warning and no icon.</summary>
    public void SetIcon(string pngPath)
    {
        if (!File.Exists(pngPath))
        {
            Console.Error.WriteLine($"salvo: warning: no window icon: {pngPath} is missing");
            return;
        }
        // The decoder's own warning would be a second line for the same fault.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var image = Raylib.LoadImage(pngPath);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try
        {
            if (!Raylib.IsImageValid(image))
            {
                Console.Error.WriteLine($"salvo: warning: no window icon: {pngPath} is not a readable PNG");
                return;
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var surface = SDL_CreateSurfaceFrom(image.Width, image.Height, SDL_PIXELFORMAT_RGBA32, (nint)image.Data, image.Width * 4);
            if (surface == null)
            {
                Console.Error.WriteLine($"salvo: warning: no window icon: {SDL_GetError()}");
                return;
            }
            // Not every window system shows an icon (a bare X server, some compositors); that is no fault.
            SDL_SetWindowIcon(window, surface);
            SDL_DestroySurface(surface);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Swap() => SDL_GL_SwapWindow(window);

    /// <summary>The context's glBlitFramebuffer, which raylib's binding does not expose with its arguments.</summary>
    public static nint BlitFramebufferFunction()
    {
        fixed (byte* name = "glBlitFramebuffer\0"u8) return (nint)SDL_GL_GetProcAddress(name);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Rlgl.GlClose();
        SDL_GL_DestroyContext(context);
        SDL_DestroyWindow(window);
        SDL_Quit();
    }

    // A dense display whose window system counts in pixels (X11) leaves the scaling to the program: a window of
    // the asked size in points is then that size times the display's content scale, in pixels.
    private void FollowDisplayScale(WindowGeometry asked, int smallestSide)
    {
        var scale = SDL_GetWindowDisplayScale(window) / PixelsPerPoint;
        if (scale < 1.05f) return;
        var grown = new WindowGeometry((int)MathF.Round(asked.Width * scale), (int)MathF.Round(asked.Height * scale));
        var usable = UsableArea(grown);
        var fitted = grown.FitTo(usable, smallestSide);
        SDL_SetWindowSize(window, fitted.Width, fitted.Height);
        // Grown about its old centre it could hang off the screen; centre it on the display instead.
        if (usable.Width > 0)
            SDL_SetWindowPosition(window, usable.X + (usable.Width - fitted.Width) / 2, usable.Y + (usable.Height - fitted.Height) / 2);
        SDL_SyncWindow(window);
        windowed = Current();
    }

    private WindowGeometry Current()
    {
        int x, y, width, height;
        SDL_GetWindowPosition(window, &x, &y);
        SDL_GetWindowSize(window, &width, &height);
        return new WindowGeometry(width, height, x, y);
    }

    // The display the remembered window was on, or the main one when that display is gone.
    private static DesktopArea UsableArea(WindowGeometry placement)
    {
        var display = SDL_GetPrimaryDisplay();
        if (placement is { X: { } x, Y: { } y })
        {
            var point = new SDL_Point { x = x + placement.Width / 2, y = y + placement.Height / 2 };
            var found = SDL_GetDisplayForPoint(&point);
            if (found != 0) display = found;
        }
        return DisplayArea(display);
    }

    private static DesktopArea DisplayArea(SDL_DisplayID display)
    {
        SDL_Rect bounds;
        if (!SDL_GetDisplayUsableBounds(display, &bounds) && !SDL_GetDisplayBounds(display, &bounds)) return default;
        return new DesktopArea(bounds.x, bounds.y, bounds.w, bounds.h);
    }

    // The window is open, so the library is loaded: its soname finds that copy wherever it came from (a published
    // build loads it by path from beside the executable, which the by-name lookup below would not see).
    private static nint SdlLibrary() =>
        NativeLibrary.TryLoad("libSDL3.so.0", out var loaded) ? loaded : NativeLibrary.Load("SDL3", typeof(SDL3).Assembly, null);
}
