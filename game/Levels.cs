// The four levels of play as data: everything that differs from one level to the next is read from here.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A count for each ship class: class 2, 3, 4 and 5.</summary>
public readonly record struct ClassCounts(int Two, int Three, int Four, int Five);

/// <summary>Which set of placement routines lays the fleet out.</summary>
public enum PlacementFamily
{
    /// <summary>No routine runs: the board has no ships.</summary>
    None,

    /// <summary>Straight ships, each along a row of its own (the routines without a suffix).</summary>
    OwnRows,

    /// <summary>Straight ships along rows or columns (the Orta routines).</summary>
    RowsOrColumns,

    /// <summary>A cross of class 5 beside straight ships on the large board (the Zor routines).</summary>
    CrossAndStraight,
}

/// <summary>Which column of the camera fit rules sizes the camera.</summary>
public enum CameraColumn
{
    Size6,
    Size10,
}

/// <summary>Which sprite stands for shot mode on the mode images.</summary>
public enum ShotModeIcon
{
    /// <summary>The match's <c>mineSprite</c>.</summary>
    MineSprite,

    /// <summary>The match's <c>mineSprite3lu</c>.</summary>
    MineSprite3lu,
}

/// <param name="Name">The label text and the statistics file's name of the level; null leaves the labels as the scene has them.</param>
/// <param name="Side">Tiles along each side of the square board.</param>
/// <param name="TapsPerShot">Taps that make one shot.</param>
/// <param name="ShotIcon">The shot-mode icon.</param>
/// <param name="Badge">Which of the badge sprites <c>sekil0</c> to <c>sekil3</c> the level shows; null leaves the badge as the scene has it.</param>
/// <param name="Placement">The placement routines that lay the fleet out.</param>
/// <param name="Ships">Ships of each class, placed largest class first.</param>
/// <param name="ShipCells">Correct declarations of each class that win the match.</param>
/// <param name="Camera">The camera fit column.</param>
public sealed record Level(
    string? Name,
    int Side,
    int TapsPerShot,
    ShotModeIcon ShotIcon,
    int? Badge,
    PlacementFamily Placement,
    ClassCounts Ships,
    ClassCounts ShipCells,
    CameraColumn Camera)
{
    /// <summary>The level's badge among a screen's four badge sprites, or null to leave the badge as it is.</summary>
    public Sprite? BadgeAmong(Sprite? sekil0, Sprite? sekil1, Sprite? sekil2, Sprite? sekil3) => Badge switch
    {
        0 => sekil0,
        1 => sekil1,
        2 => sekil2,
        3 => sekil3,
        _ => null,
    };
}

/// <summary>The levels by their number, the value stored under <see cref="GameNames.LevelKey"/>.</summary>
public static class Levels
{
    private static readonly ClassCounts OneOfEach = new(1, 1, 1, 1);
    private static readonly ClassCounts StraightCells = new(2, 3, 4, 5);

    /// <summary>Levels 0 to 3, in menu order.</summary>
    public static readonly IReadOnlyList<Level> All =
    [
        new("Easy", 6, 2, ShotModeIcon.MineSprite, 0, PlacementFamily.OwnRows, OneOfEach, StraightCells, CameraColumn.Size6),
        new("Medium", 6, 2, ShotModeIcon.MineSprite, 1, PlacementFamily.RowsOrColumns, OneOfEach, StraightCells, CameraColumn.Size6),
        new("Hard 6", 6, 3, ShotModeIcon.MineSprite3lu, 2, PlacementFamily.RowsOrColumns, OneOfEach, StraightCells, CameraColumn.Size6),
        new("Hard 10", 10, 3, ShotModeIcon.MineSprite3lu, 3, PlacementFamily.CrossAndStraight, new(3, 2, 1, 1), new(6, 6, 4, 7), CameraColumn.Size10),
    ];

    /// <summary>
    /// What any other stored number plays: a small board without ships and the scene's own labels and badge. It
    /// shows the two-tap icon yet takes three taps a shot: kept as such a number has always played.
    /// </summary>
    public static readonly Level Unknown =
        new(null, 6, 3, ShotModeIcon.MineSprite, null, PlacementFamily.None, default, StraightCells, CameraColumn.Size6);

    /// <summary>True for the numbers of the table.</summary>
    public static bool IsKnown(int number) => (uint)number < (uint)All.Count;

    /// <summary>The level a stored number plays.</summary>
    public static Level Of(int number) => IsKnown(number) ? All[number] : Unknown;
}
