// Shot reports: every tile of a completed shot shows the sprite of the shot's unordered class combination.
using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

public sealed partial class CreateFields
{
    /// <summary>Reports a completed two-tap shot on its two tiles, then starts a new shot.</summary>
    public void IkiBasilaniGoster()
    {
        // Counted before anything is shown, so the number sprite and the status text below carry
        // this shot's own number.
        atisNo++;
        // The two codes stay in tap order for the status text; only the copies passed to
        // SortedCodes are put in order.
        birde = ReportCode(basim[0]);
        ikide = ReportCode(basim[1]);
        // Tapping a class 5 ship and then a blank gives "5" and " ", sorted to " 5", the same key
        // as the other way round. Both tiles get that one sprite, so the report doesn't tell which
        // of them was hit.
        var report = TwoTapReport(SortedCodes(birde, ikide));
        ShowOwnSprite(basim[0], report);
        ShowOwnSprite(basim[1], report);
        // From shot 42 on ortakSprite is left as it is, and the overlays show whatever it already
        // held.
        if (atisNo is >= 1 and <= 41) ortakSprite = ShotNumberSprite(atisNo);
        foreach (var tile in tiles)
        {
            if (tile.Name == basim[0].Name) ShowOverlay(tile, ortakSprite);
            if (tile.Name == basim[1].Name) ShowOverlay(tile, ortakSprite);
        }
        // Tap order is kept here, and a blank's code is itself a space: shot 7 with "5" then " "
        // gives "7 5  ". Splitting on spaces would therefore lose the blanks.
        Stats(basim[0]).durumGostergesi = atisNo.ToString(CultureInfo.InvariantCulture) + " " + birde + " " + ikide;
        Stats(basim[1]).durumGostergesi = atisNo.ToString(CultureInfo.InvariantCulture) + " " + birde + " " + ikide;
        // Must stay last: every step above still reads the tapped tiles from basim.
        ClearShot();
    }

    /// <summary>Reports a completed three-tap shot on its three tiles, then starts a new shot.</summary>
    public void UcBasilaniGoster()
    {
        atisNo++;
        birde = ReportCode(basim[0]);
        ikide = ReportCode(basim[1]);
        ucde = ReportCode(basim[2]);
        // Codes "4", " " and "2" become " 24", whatever the order of the taps.
        var report = ThreeTapReport(SortedCodes(birde, ikide, ucde));
        ShowOwnSprite(basim[0], report);
        ShowOwnSprite(basim[1], report);
        ShowOwnSprite(basim[2], report);
        // In a three-tap match the number sprite changes only up to shot 34; after that
        // ortakSprite keeps its value.
        if (atisNo is >= 1 and <= 34) ortakSprite = ShotNumberSprite(atisNo);
        foreach (var tile in tiles)
        {
            if (tile.Name == basim[0].Name) ShowOverlay(tile, ortakSprite);
            if (tile.Name == basim[1].Name) ShowOverlay(tile, ortakSprite);
            if (tile.Name == basim[2].Name) ShowOverlay(tile, ortakSprite);
        }
        for (var k = 0; k < 3; k++)
            Stats(basim[k]).durumGostergesi = atisNo.ToString(CultureInfo.InvariantCulture) + " " + birde + " " + ikide + " " + ucde;
        ClearShot();
    }

    /// <summary>" " for a tile without a ship; otherwise the last set class flag in the order 2, 3, 4, 5.</summary>
    internal static string ReportCode(TileStats stats)
    {
        // Without isMine the class flags are not looked at.
        if (!stats.isMine) return " ";
        var code = " ";
        // Separate tests rather than else-if, so a later flag overrides an earlier one: 2 and 4
        // both set give "4". A ship tile with no class flag reads as blank.
        if (stats.isIkili) code = "2";
        if (stats.isUclu) code = "3";
        if (stats.isDortlu) code = "4";
        if (stats.isBesli) code = "5";
        return code;
    }

    private static string ReportCode(SceneObject tile) => ReportCode(Stats(tile));

    // " " sorts before the digits, so ordinal order is the report order.
    private static string SortedCodes(params string[] codes)
    {
        // Sorts in place, which is harmless while callers pass separate strings; an array passed
        // in directly would itself be reordered.
        Array.Sort(codes, StringComparer.Ordinal);
        return string.Concat(codes);
    }

    /// <summary>
    /// Keys must be written in sorted order, as "52" would match nothing. The 15 keys cover every
    /// unordered pair of the five codes.
    /// </summary>
    private Sprite? TwoTapReport(string codes) => codes switch
    {
        "  " => BosBos,
        " 2" => BosIki,
        " 3" => BosUc,
        " 4" => BosDort,
        " 5" => BosBes,
        "22" => IkiIki,
        "23" => IkiUc,
        "24" => IkiDort,
        "25" => IkiBes,
        "33" => UcUc,
        "34" => UcDort,
        "35" => UcBes,
        "44" => DortDort,
        "45" => DortBes,
        "55" => BesBes,
        _ => null,
    };

    /// <summary>
    /// The 35 keys are every unordered triple of the five codes, so a new class code would need new
    /// rows in both tables.
    /// </summary>
    private Sprite? ThreeTapReport(string codes) => codes switch
    {
        "   " => BosBosBos,
        "  2" => BosBosIki,
        "  3" => BosBosUc,
        "  4" => BosBosDort,
        "  5" => BosBosBes,
        " 22" => BosIkiIki,
        " 23" => BosIkiUc,
        " 24" => BosIkiDort,
        " 25" => BosIkiBes,
        " 33" => BosUcUc,
        " 34" => BosUcDort,
        " 35" => BosUcBes,
        " 44" => BosDortDort,
        " 45" => BosDortBes,
        " 55" => BosBesBes,
        "222" => IkiIkiIki,
        "223" => IkiIkiUc,
        "224" => IkiIkiDort,
        "225" => IkiIkiBes,
        "233" => IkiUcUc,
        "234" => IkiUcDort,
        "235" => IkiUcBes,
        "244" => IkiDortDort,
        "245" => IkiDortBes,
        "255" => IkiBesBes,
        "333" => UcUcUc,
        "334" => UcUcDort,
        "335" => UcUcBes,
        "344" => UcDortDort,
        "345" => UcDortBes,
        "355" => UcBesBes,
        "444" => DortDortDort,
        "445" => DortDortBes,
        "455" => DortBesBes,
        "555" => BesBesBes,
        _ => null,
    };

    /// <summary>
    /// A number outside the table returns the current ortakSprite, so assigning the result changes
    /// nothing.
    /// </summary>
    private Sprite? ShotNumberSprite(int shot) => shot switch
    {
        1 => AtSay1,
        2 => AtSay2,
        3 => AtSay3,
        4 => AtSay4,
        5 => AtSay5,
        6 => AtSay6,
        7 => AtSay7,
        8 => AtSay8,
        9 => AtSay9,
        10 => AtSay10,
        11 => AtSay11,
        12 => AtSay12,
        13 => AtSay13,
        14 => AtSay14,
        15 => AtSay15,
        16 => AtSay16,
        17 => AtSay17,
        18 => AtSay18,
        19 => AtSay19,
        20 => AtSay20,
        21 => AtSay21,
        22 => AtSay22,
        23 => AtSay23,
        24 => AtSay24,
        25 => AtSay25,
        26 => AtSay26,
        27 => AtSay27,
        28 => AtSay28,
        29 => AtSay29,
        30 => AtSay30,
        31 => AtSay31,
        32 => AtSay32,
        33 => AtSay33,
        34 => AtSay34,
        35 => AtSay35,
        36 => AtSay36,
        37 => AtSay37,
        38 => AtSay38,
        39 => AtSay39,
        40 => AtSay40,
        41 => AtSay41,
        _ => ortakSprite,
    };

    /// <summary>
    /// Every tile passed in must carry a TileStats: the "!" checks nothing at run time, and a
    /// missing one fails at the caller's first use.
    /// </summary>
    private static TileStats Stats(SceneObject tile) => tile.GetComponent<TileStats>()!;

    private static void ShowOwnSprite(SceneObject tile, Sprite? sprite)
    {
        // A null sprite is assigned too, replacing the one shown; a tile without a SpriteView is
        // skipped.
        if (tile.GetComponent<SpriteView>() is { } view) view.Sprite = sprite;
    }

    private static void ShowOverlay(SceneObject tile, Sprite? sprite)
    {
        // The number goes on a child object's view, so it doesn't replace the report sprite on the
        // tile itself.
        if (tile.FindChild(TileStats.OverlayChild)?.GetComponent<SpriteView>() is { } overlay) overlay.Sprite = sprite;
    }
}
