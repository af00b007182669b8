// The levels of play as data: everything that differs from one level to the next is read from one row here.
using Salvo.Analysis;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Which placement routine lays the fleet out.</summary>
public enum PlacementFamily
{
    /// <summary>No routine runs: the board has no ships.</summary>
    None,

    /// <summary>Straight ships, each along a row of its own.</summary>
    OwnRows,

    /// <summary>Straight ships along rows or columns.</summary>
    RowsOrColumns,

    /// <summary>Class 5 is a seven-cell cross beside straight ships along rows or columns.</summary>
    CrossAndStraight,
}

/// <summary>Which sprite stands for shot mode on the mode images.</summary>
public enum ShotModeIcon
{
    /// <summary>The match's <c>mineSprite</c>.</summary>
    MineSprite,

    /// <summary>The match's <c>mineSprite3lu</c>.</summary>
    MineSprite3lu,
}

/// <param name="Name">The label text and the statistics entry of the level; null leaves the labels as the scene has them.</param>
/// <param name="Side">Tiles along each side of the square board.</param>
/// <param name="TapsPerShot">Taps that make one shot.</param>
/// <param name="ShotIcon">The shot-mode icon.</param>
/// <param name="Badge">The name of the level's badge sprite in the content (<c>badge_easy</c>); null, for a custom level, leaves the badge as the scene has it.</param>
/// <param name="Placement">The placement routine that lays the fleet out.</param>
/// <param name="Ships">Ships of each class, placed largest class first.</param>
/// <param name="Along">Per class, a ship starts at an offset drawn in [0, Along) along its length.</param>
/// <param name="Across">
/// Per class, the offset drawn across the ship: in [0, Across), the cross's in [1, 1 + Across) so its arms stay on the board.
/// </param>
public sealed record Level(
    string? Name,
    int Side,
    int TapsPerShot,
    ShotModeIcon ShotIcon,
    string? Badge,
    PlacementFamily Placement,
    PerClass Ships,
    PerClass Along,
    PerClass Across)
{
    /// <summary>The menu's line under the name; null shows the board's size.</summary>
    public string? Detail { get; init; }

    /// <summary>What the menu says under the name.</summary>
    public string DetailText => Detail ?? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Side}×{Side}");

    /// <summary>The level's badge sprite from the world's content, or null to leave the badge as it is.</summary>
    public Sprite? BadgeIn(World world) =>
        Badge is { } name && world?.Scenes is ContentLibrary content && content.Sprites.TryGetValue(name, out var sprite) ? sprite : null;

    /// <summary>Cells a ship of the class covers: the cross has seven.</summary>
    public int CellsOf(int shipClass) => shipClass == 5 && Placement == PlacementFamily.CrossAndStraight ? 7 : shipClass;

    /// <summary>Correct declarations of each class that win the match.</summary>
    public PerClass ShipCells => PerClass.Each(c => Ships[c] * CellsOf(c));

    /// <summary>The level as the analysis reads it: plain values only.</summary>
    public LevelShape Shape => new(Side, TapsPerShot, Placement switch
    {
        PlacementFamily.OwnRows => Layout.OwnRows,
        PlacementFamily.CrossAndStraight => Layout.CrossAndStraight,
        _ => Layout.RowsOrColumns,
    }, Ships, Along, Across);

    /// <summary>True when the analysis can take the level, for the overlay and the hint.</summary>
    public bool Analysable => Placement != PlacementFamily.None && Rules.Refusal(Shape) is null;
}

/// <summary>The levels by their number, the value stored under <see cref="GameNames.LevelKey"/>.</summary>
public static class Levels
{
    private static readonly PerClass OneOfEach = new(1, 1, 1, 1);

    /// <summary>The levels by their number, in menu order.</summary>
    public static readonly IReadOnlyList<Level> All =
    [
        new("Easy", 6, 2, ShotModeIcon.MineSprite, "badge_easy", PlacementFamily.OwnRows, OneOfEach,
            Along: new(5, 3, 3, 2), Across: new(6, 6, 6, 6)) { Detail = "6×6 · two-tap shots" },
        new("Medium", 6, 2, ShotModeIcon.MineSprite, "badge_medium", PlacementFamily.RowsOrColumns, OneOfEach,
            Along: new(5, 4, 3, 2), Across: new(5, 4, 3, 6)) { Detail = "6×6 · ships turn" },
        new("Hard 6", 6, 3, ShotModeIcon.MineSprite3lu, "badge_hard6", PlacementFamily.RowsOrColumns, OneOfEach,
            Along: new(5, 4, 3, 2), Across: new(5, 4, 3, 6)) { Detail = "6×6 · three-tap shots" },
        new("Hard 10", 10, 3, ShotModeIcon.MineSprite3lu, "badge_hard10", PlacementFamily.CrossAndStraight, new(3, 2, 1, 1),
            Along: new(9, 8, 7, 6), Across: new(9, 8, 7, 8)) { Detail = "10×10 · the cross flagship" },
    ];

    /// <summary>Null when every row of the table can be played, else one line naming the level and the field that cannot.</summary>
    public static string? Problem() => Problem(All);

    /// <summary>Null when the content has every row's badge sprite, else one line naming the level and the sprite.</summary>
    public static string? ArtProblem(IReadOnlyList<Level> table, IReadOnlyDictionary<string, Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(sprites);
        return table.Where(level => level.Badge is not { } name || !sprites.ContainsKey(name))
            .Select(level => level.Badge is null
                ? $"level {level.Name}: badge: none given (the name of a sprite in the content, as badge_easy)"
                : $"level {level.Name}: badge: the content has no sprite \"{level.Badge}\" (add it to tools/SpriteGen/Art.cs and run the tool)")
            .FirstOrDefault();
    }

    /// <summary>Null when every row can be played and named apart, else one line naming the level and the field that cannot.</summary>
    public static string? Problem(IReadOnlyList<Level> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (table.Count == 0) return "the level table is empty";
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var number = 0; number < table.Count; number++)
        {
            var level = table[number];
            // The name is the statistics entry and, through ObjectKey, names the menu's toggle and statistics line.
            if (string.IsNullOrWhiteSpace(level.Name) || ObjectKey(level).Length == 0)
                return $"level {number}: needs a name with a letter or digit";
            if (!names.Add(ObjectKey(level))) return $"level {level.Name}: another level has the name {level.Name} (its statistics and menu control would be one)";
            if (CustomLevel.Problem(level) is { } problem) return $"level {level.Name}: {problem}";
        }
        return null;
    }

    /// <summary>The name of the level's toggle on the menu: its name's letters and digits, then "Toggle" ("Hard 6" is Hard6Toggle).</summary>
    public static string ControlName(Level level) => ObjectKey(level) + "Toggle";

    /// <summary>The level's name as objects made for it are named: its letters and digits ("Hard 6" is Hard6).</summary>
    public static string ObjectKey(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return new string([.. (level.Name ?? "").Where(char.IsAsciiLetterOrDigit)]);
    }

    /// <summary>True for the numbers of the table.</summary>
    public static bool IsKnown(int number) => (uint)number < (uint)All.Count;

    /// <summary>The number a stored value plays: itself if the table has it, else the first level (the value is left as stored).</summary>
    public static int Playable(int? stored) => stored is { } number && IsKnown(number) ? number : 0;

    /// <summary>The level of a number of the table.</summary>
    public static Level Of(int number) =>
        IsKnown(number) ? All[number] : throw new ArgumentOutOfRangeException(nameof(number), number, Range);

    /// <summary>The numbers of the table, as messages give them: "0 to 3".</summary>
    public static string Range => $"0 to {All.Count - 1}";

    extension(Rules)
    {
        /// <summary>The analysis rules of a level of the table.</summary>
        public static Rules For(int level) => Rules.Of(Of(level).Shape);
    }
}
