// A level the player defines: any square board from 5 to 12 tiles a side, its fleet and its placement family.
using System.Globalization;
using Salvo.Analysis;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The custom level chosen for this run, a service of the world; a level of the menu chosen after it clears it.</summary>
public sealed class CustomPlay
{
    /// <summary>The custom level new matches play; null: they play the stored level number.</summary>
    public CustomLevel? Chosen { get; set; }

    /// <summary>What the world's matches play now, if custom.</summary>
    public static CustomLevel? In(World world) => world.TryGetService<CustomPlay>()?.Chosen;

    /// <summary>New matches play the stored level number again.</summary>
    public static void Clear(World world)
    {
        if (world.TryGetService<CustomPlay>() is { } play) play.Chosen = null;
    }
}

/// <summary>A custom level: the match plays it instead of the stored level number.</summary>
public sealed record CustomLevel(Level Level)
{
    /// <summary>Sides a custom board may have.</summary>
    public const int MinSide = 5, MaxSide = 12;

    /// <summary>Ships of one class a custom fleet may have.</summary>
    public const int MaxShipsOfClass = 9;

    /// <summary>The placement families by their name on the command line and in the custom panel.</summary>
    public static readonly IReadOnlyList<(string Name, PlacementFamily Family)> Families =
    [
        ("own-rows", PlacementFamily.OwnRows),
        ("rows-or-columns", PlacementFamily.RowsOrColumns),
        ("cross", PlacementFamily.CrossAndStraight),
    ];

    /// <summary>The definition as <c>side=S,taps=T,placement=P,ships=A/B/C/D</c>: what --custom takes and what statistics are kept under.</summary>
    public string Text =>
        string.Create(CultureInfo.InvariantCulture,
            $"side={Level.Side},taps={Level.TapsPerShot},placement={FamilyName(Level.Placement)},ships={Level.Ships.Two}/{Level.Ships.Three}/{Level.Ships.Four}/{Level.Ships.Five}");

    /// <summary>The statistics entry of the definition: statistics are kept per definition.</summary>
    public string StatsEntry => StatsStore.CustomPrefix + Text;

    private static string FamilyName(PlacementFamily family) => Families.First(f => f.Family == family).Name;

    /// <summary>The badge of every custom board: no pips and no size of its own, as the label beside it says the size.</summary>
    public const string BadgeSprite = "badge_custom";

    /// <summary>
    /// A custom level from its parts: each class's ships start anywhere they fit, the cross's arms on the board.
    /// </summary>
    public static Level Define(int side, int taps, PlacementFamily family, PerClass ships)
    {
        var shape = new Level(null, side, taps, taps == 2 ? ShotModeIcon.MineSprite : ShotModeIcon.MineSprite3lu, BadgeSprite, family, ships, default, default);
        var along = PerClass.Each(c => family == PlacementFamily.CrossAndStraight && c == 5 ? side - 4 : side - c + 1);
        var across = PerClass.Each(c => family == PlacementFamily.CrossAndStraight && c == 5 ? side - 2 : side);
        return shape with { Name = string.Create(CultureInfo.InvariantCulture, $"{side}x{side}"), Along = along, Across = across };
    }

    /// <summary>Reads a definition; the error is one line naming the part that is wrong.</summary>
    public static (CustomLevel? Level, string? Error) Parse(string text)
    {
        int? side = null, taps = null;
        PlacementFamily? family = null;
        PerClass? ships = null;
        foreach (var part in text.Split(','))
        {
            var pair = part.Split('=', 2);
            if (pair.Length != 2) return (null, $"\"{part}\" is not name=value (side, taps, placement, ships)");
            var (name, value) = (pair[0].Trim(), pair[1].Trim());
            switch (name)
            {
                case "side":
                    if (Whole(value) is not { } s) return (null, $"side: \"{value}\" is not a whole number");
                    side = s;
                    break;
                case "taps":
                    if (Whole(value) is not { } t) return (null, $"taps: \"{value}\" is not a whole number");
                    taps = t;
                    break;
                case "placement":
                    var found = Families.Where(f => f.Name == value).Select(f => (PlacementFamily?)f.Family).FirstOrDefault();
                    if (found is null) return (null, $"placement: \"{value}\" is none of {string.Join(", ", Families.Select(f => f.Name))}");
                    family = found;
                    break;
                case "ships":
                    var counts = value.Split('/').Select(Whole).ToArray();
                    if (counts.Length != 4 || counts.Any(c => c is null))
                        return (null, $"ships: \"{value}\" is not four whole numbers A/B/C/D (ships of class 2/3/4/5)");
                    ships = new PerClass(counts[0]!.Value, counts[1]!.Value, counts[2]!.Value, counts[3]!.Value);
                    break;
                default:
                    return (null, $"\"{name}\" is none of side, taps, placement, ships");
            }
        }
        if (side is null || taps is null || family is null || ships is null)
            return (null, "give all four of side, taps, placement and ships");
        var level = Define(side.Value, taps.Value, family.Value, ships.Value);
        return Problem(level) is { } problem ? (null, problem) : (new CustomLevel(level), null);
    }

    private static int? Whole(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Null when the level can be played, else one line naming the field that cannot.</summary>
    public static string? Problem(Level level)
    {
        if (level.Side is < MinSide or > MaxSide) return $"side: {level.Side} is outside {MinSide} to {MaxSide}";
        if (level.TapsPerShot is not (2 or 3)) return $"taps: {level.TapsPerShot} is neither 2 nor 3";
        if (level.Placement == PlacementFamily.None) return null;
        var ships = level.Ships;
        for (var c = 2; c <= 5; c++)
            if (ships[c] is < 0 or > MaxShipsOfClass) return $"ships: {ships[c]} of class {c} is outside 0 to {MaxShipsOfClass}";
        if (ships.Two + ships.Three + ships.Four + ships.Five == 0) return "ships: the fleet has no ship";
        var shipsBefore = 0;
        for (var c = 5; c >= 2; c--)
        {
            if (ships[c] == 0) continue;
            var cross = c == 5 && level.Placement == PlacementFamily.CrossAndStraight;
            if (level.Along[c] < 1 || level.Along[c] - 1 + (cross ? 5 : c) > level.Side)
                return $"along: class {c} starting in [0, {level.Along[c]}) does not fit a side of {level.Side}";
            if (level.Across[c] < 1 || level.Across[c] + (cross ? 2 : 0) > level.Side)
                return $"across: class {c} starting in [0, {level.Across[c]}) does not fit a side of {level.Side}";
            shipsBefore += ships[c];
            if (level.Placement == PlacementFamily.OwnRows && shipsBefore > level.Across[c])
                return $"ships: {shipsBefore} ships need a row each, the board has {level.Across[c]}";
        }
        // A fleet that fits only now and then would keep the player waiting for a board: it must come out at once.
        for (var board = 0; board < 20; board++)
            if (FleetDrawer.Draw(level, new SeededRandom(board), attempts: 50) is null)
                return $"ships: the fleet does not fit a {level.Side}x{level.Side} board";
        for (var width = 320; width <= 2400; width += 40)
            foreach (var ratio in new[] { 0.4f, 1f, 2.5f })
                if (CreateFields.FitSize(width, ratio, level.Side) is <= 0)
                    return $"side: the camera has no size for a side of {level.Side}";
        return null;
    }
}
