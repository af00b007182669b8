// The themes as palettes over the colours the scenes use. The default changes nothing; the others replace every
// fill and text colour of the game's screens, and leave the board's tiles as they are (their digits are drawn into them).
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The palettes of each theme.</summary>
public static class Themes
{
    private static readonly Palette DarkFills = new Palette()
        .Replace(Hex("0E2233"), Hex("000000"))
        .Replace(Hex("13304A"), Hex("0D1B27"))
        .Replace(Hex("1B4262"), Hex("12293B"))
        .Replace(Hex("2E6F95"), Hex("1A5680"))
        .Replace(Hex("3B4D5C"), Hex("2B3944"))
        .Replace(Hex("E8734A"), Hex("B8461F"))
        .Replace(Hex("C25129"), Hex("B8461F"))
        .Replace(Hex("F4EBD9"), Hex("FFFFFF"));

    private static readonly Palette DarkTexts = new Palette()
        .Replace(Hex("9FB7C9"), Hex("E3ECF2"))
        .Replace(Hex("9FB6C6"), Hex("E3ECF2"))
        .Replace(Hex("B9CCD9"), Hex("EEF3F7"))
        .Replace(Hex("CFE3F2"), Hex("F2F7FA"))
        .Replace(Hex("DCE8F0"), Hex("FFFFFF"))
        .Replace(Hex("D8E4EB"), Hex("FFFFFF"))
        .Replace(Hex("0E2233"), Hex("000000"))
        .Replace(Hex("13304A"), Hex("000000"))
        .Replace(Hex("4A6275"), Hex("26343F"))
        .Replace(Hex("2E7D5B"), Hex("1C6043"))
        .Replace(Hex("256B4C"), Hex("1C6043"))
        .Replace(Hex("D5E2EA"), Hex("EEF3F7"))
        .Replace(Hex("C0392B"), Hex("A12A1F"))
        .Replace(Hex("E8734A"), Hex("FF9A72"));

    private static readonly Palette LightFills = new Palette()
        .Exact(Hex("FFFFFF90"), Hex("FFFFFF30"))
        .Replace(Hex("F2F6F9"), Hex("13293C"))
        .Replace(Hex("0E2233"), Hex("E8EEF2"))
        .Replace(Hex("13304A"), Hex("D3DEE6"))
        .Replace(Hex("1B4262"), Hex("C6D5E0"))
        .Replace(Hex("2E6F95"), Hex("BBD5E8"))
        .Replace(Hex("3B4D5C"), Hex("D2D9DF"))
        .Replace(Hex("E8734A"), Hex("F4A582"))
        .Replace(Hex("C25129"), Hex("F4A582"))
        .Replace(Hex("257462"), Hex("B5E0D4"))
        .Replace(Hex("8A5A1F"), Hex("F1D3A1"))
        .Replace(Hex("F4EBD9"), Hex("FFFFFF"));

    private static readonly Palette LightTexts = new Palette()
        .Exact(Hex("00000099"), Hex("00000000"))
        .Replace(Hex("FFFFFF"), Hex("13293C"))
        .Replace(Hex("9FB7C9"), Hex("33485B"))
        .Replace(Hex("9FB6C6"), Hex("33485B"))
        .Replace(Hex("D5E2EA"), Hex("33485B"))
        .Replace(Hex("B9CCD9"), Hex("2F4458"))
        .Replace(Hex("CFE3F2"), Hex("1E3346"))
        .Replace(Hex("DCE8F0"), Hex("1E3346"))
        .Replace(Hex("D8E4EB"), Hex("1E3346"))
        .Replace(Hex("FFC04A"), Hex("7A4F00"))
        .Replace(Hex("FFF0B8"), Hex("7A4F00"))
        .Replace(Hex("5EE6AA"), Hex("1E6E4C"))
        .Replace(Hex("E8734A"), Hex("A8401C"));

    /// <summary>The palette of fills, images, tints and the background in a theme.</summary>
    public static Palette Fills(Theme theme) => theme switch
    {
        Theme.Dark => DarkFills,
        Theme.Light => LightFills,
        _ => Palette.Unchanged,
    };

    /// <summary>The palette of text in a theme.</summary>
    public static Palette Texts(Theme theme) => theme switch
    {
        Theme.Dark => DarkTexts,
        Theme.Light => LightTexts,
        _ => Palette.Unchanged,
    };

    private static Color Hex(string text) => Color.TryParse("#" + text)!.Value;
}
