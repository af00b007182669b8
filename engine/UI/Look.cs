// How this player wants the screen shown: colours, text size, motion. The host draws through it; the state it
// describes (a label's colour, a tile's tint) stays as the game set it.
namespace Salvo.Engine;

/// <summary>A palette of colour replacements: exact colours first, then by colour with the original's opacity kept.</summary>
public sealed class Palette
{
    private readonly Dictionary<Color, Color> exact = new();
    private readonly Dictionary<Color, Color> byColour = new();

    /// <summary>The palette that leaves every colour as it is.</summary>
    public static Palette Unchanged { get; } = new();

    /// <summary>Replaces this exact colour, opacity included, by another.</summary>
    public Palette Exact(Color original, Color shown)
    {
        exact[original] = shown;
        return this;
    }

    /// <summary>Replaces a colour at any opacity by another colour at that opacity.</summary>
    public Palette Replace(Color original, Color shown)
    {
        byColour[original with { A = 255 }] = shown with { A = 255 };
        return this;
    }

    /// <summary>The colour drawn for the colour asked.</summary>
    public Color Map(Color color)
    {
        if (exact.Count > 0 && exact.TryGetValue(color, out var found)) return found;
        if (byColour.Count > 0 && byColour.TryGetValue(color with { A = 255 }, out var replaced)) return replaced with { A = color.A };
        return color;
    }
}

/// <summary>The player's look of the screen, read by the host as it draws.</summary>
public sealed class Look
{
    private float textScale = 1f;

    /// <summary>Colours of flat fills, images, tints and the camera's background.</summary>
    public Palette Fills { get; set; } = Palette.Unchanged;

    /// <summary>Colours of text and of the check graphics drawn like text.</summary>
    public Palette Texts { get; set; } = Palette.Unchanged;

    /// <summary>Labels grow by this much (1 to 2) where their rectangle leaves room, never past it.</summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = float.IsNaN(value) ? 1f : Math.Clamp(value, 1f, 2f);
    }

    /// <summary>The widths the text scale measures with; without them text keeps its size.</summary>
    public TextWidths? Widths { get; set; }

    /// <summary>No particles are drawn, and tweens jump to their end in the frame they start.</summary>
    public bool ReducedMotion { get; set; }
}
