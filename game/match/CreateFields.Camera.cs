// The camera fit: a cascade of rules on the screen width and aspect ratio; the last rule that holds decides.
using System.Numerics;

namespace Salvo.Game;

public sealed partial class CreateFields
{
    private enum Aspect { Any, PortraitOrSquare, Landscape, LandscapeOrSquare, AtLeast04, AtLeast05 }

    private readonly record struct FitRule(int MinWidth, Aspect Aspect, float Size6, float Size10);

    private static readonly FitRule[] FitRules =
    {
        new(320, Aspect.Any, 4.9f, 7.87f),
        new(480, Aspect.Landscape, 3.27f, 5.24f),
        new(480, Aspect.PortraitOrSquare, 5.62f, 9f),
        new(600, Aspect.Any, 4.37f, 7f),
        new(600, Aspect.PortraitOrSquare, 5.93f, 9.5f),
        new(640, Aspect.Any, 4.91f, 7.87f),
        new(700, Aspect.PortraitOrSquare, 6f, 9.6f),
        new(768, Aspect.Any, 4.37f, 7f),
        new(800, Aspect.PortraitOrSquare, 5.31f, 8.5f),
        new(800, Aspect.LandscapeOrSquare, 3.43f, 5.5f),
        new(950, Aspect.PortraitOrSquare, 6.87f, 11f),
        new(950, Aspect.LandscapeOrSquare, 3.56f, 5.7f),
        new(1024, Aspect.PortraitOrSquare, 5.93f, 9.5f),
        new(1024, Aspect.Landscape, 3.31f, 5.3f),
        new(1078, Aspect.PortraitOrSquare, 6.25f, 10f),
        new(1200, Aspect.Any, 6.56f, 10.5f),
        new(1200, Aspect.LandscapeOrSquare, 3.43f, 5.5f),
        new(1200, Aspect.Landscape, 3.4f, 5.45f),
        new(1440, Aspect.AtLeast04, 7.25f, 11.6f),
        new(1440, Aspect.AtLeast05, 5.85f, 9.36f),
        new(1900, Aspect.Landscape, 3.33f, 5.34f),
        new(2400, Aspect.Landscape, 3.28f, 5.26f),
    };

    /// <summary>
    /// The camera size the rules give for a screen and a board side, or null when none holds (narrower than 320 px).
    /// Each rule holds a size for a side of 6 and one for a side of 10; other sides lie on the line through the two.
    /// </summary>
    internal static float? FitSize(int screenWidth, float ratio, int side)
    {
        float? size = null;
        foreach (var rule in FitRules)
        {
            if (screenWidth < rule.MinWidth) continue;
            var holds = rule.Aspect switch
            {
                Aspect.PortraitOrSquare => ratio <= 1f,
                Aspect.Landscape => ratio > 1f,
                Aspect.LandscapeOrSquare => ratio >= 1f,
                Aspect.AtLeast04 => ratio >= 0.4f,
                Aspect.AtLeast05 => ratio >= 0.5f,
                _ => true,
            };
            if (holds) size = (float)(rule.Size6 + ((double)rule.Size10 - rule.Size6) * ((side - 6) / 4.0));
        }
        return size;
    }

    // Room around the board, in tiles, so its edge never touches the controls.
    private const float BoardMargin = 0.3f;

    private void FitCamera()
    {
        if (FitSize(World.Screen.Width, oran, Level.Side) is { } size && theCamera is not null)
            theCamera.OrthographicSize = size;
        // The size stays as fitted; a window of another shape, now or after a resize, only zooms out as far as the board needs.
        if (theCamera is not null) theCamera.KeepInView = new Vector2(columns + BoardMargin, rows + BoardMargin);
    }
}
