// Where a desktop window was and how big, kept between launches, and fitted to the display it comes back on.
namespace Salvo.Engine;

/// <summary>An area of the desktop in its own units, top-left origin.</summary>
public readonly record struct DesktopArea(int X, int Y, int Width, int Height);

/// <summary>A window's size and place on the desktop (no place: let the window system choose) and whether it fills the screen.</summary>
public sealed record WindowGeometry(int Width, int Height, int? X = null, int? Y = null, bool Fullscreen = false)
{
    /// <summary>The geometry made to fit the area the display leaves for windows: no larger, and not off it.</summary>
    public WindowGeometry FitTo(DesktopArea usable, int smallestSide)
    {
        if (usable.Width <= 0 || usable.Height <= 0) return this;
        var width = Math.Clamp(Width, Math.Min(smallestSide, usable.Width), usable.Width);
        var height = Math.Clamp(Height, Math.Min(smallestSide, usable.Height), usable.Height);
        int? x = X is { } left ? Math.Clamp(left, usable.X, usable.X + usable.Width - width) : null;
        int? y = Y is { } top ? Math.Clamp(top, usable.Y, usable.Y + usable.Height - height) : null;
        return this with { Width = width, Height = height, X = x, Y = y };
    }
}
