// Writes analysis/Openings.Table.cs: each small board's exact analysis before the first shot, walked over every board.
// The same run gives the same bytes; a test walks the boards again and holds the table to it.
using System.Globalization;
using System.Text;
using Salvo.Analysis;
using Salvo.Game;

var root = args.Length > 0 ? args[0] : FindRepoRoot();
var path = Path.Combine(root, "analysis", "Openings.Table.cs");
// Every level whose board the exact walk counts in a moment.
var levels = Levels.All.Where(level => !Rules.Of(level.Shape).Sampled).ToArray();
var names = levels.Select(level => level.Name!).ToArray();
var results = levels.Select(level => Openings.Walk(level.Shape)).ToArray();

var text = new StringBuilder();
text.Append("""
    // Written by tools/OpeningGen from the exact walk of every board; do not edit by hand. When the rules or the walk
    // change, the test that walks the boards again fails: run `dotnet run --project tools/OpeningGen` then.
    namespace Salvo.Analysis;

    internal static partial class Openings
    {
        // The levels the table was walked for, in its order.
        private static readonly LevelShape[] TableShapes =
        [

    """);
foreach (var level in levels) text.Append($"        {ShapeLiteral(level.Shape)},\n");
text.Append("    ];\n\n");
// Spans over constant data: read straight from the assembly, with nothing to build the first time.
text.Append($"    private static ReadOnlySpan<long> TableBoards => [{string.Join(", ", results.Select(r => r.Boards))}];\n");
text.Append($"    private static ReadOnlySpan<ulong> TableCertainShip => [{string.Join(", ", results.Select(r => Mask(r.CertainShip)))}];\n");
text.Append($"    private static ReadOnlySpan<ulong> TableCertainWater => [{string.Join(", ", results.Select(r => Mask(r.CertainWater)))}];\n\n");
text.Append("    // Per level and tile, level after level: the ship chance, then the chances of a class 2, 3, 4 and 5 cell.\n");
text.Append("    private static ReadOnlySpan<double> TableChances =>\n    [\n");
for (var level = 0; level < results.Length; level++)
{
    var r = results[level];
    var side = levels[level].Side;
    text.Append($"        // {names[level]}\n");
    for (var t = 0; t < r.Ship.Length; t++)
    {
        var row = new[] { r.Ship[t], r.ClassChance[t * 6 + 2], r.ClassChance[t * 6 + 3], r.ClassChance[t * 6 + 4], r.ClassChance[t * 6 + 5] };
        text.Append($"        {string.Join(", ", row.Select(Literal))}, // {t / side}{t % side}\n");
    }
}
text.Append("    ];\n}\n");
File.WriteAllText(path, text.ToString());
Console.WriteLine($"wrote the openings of {string.Join(", ", names)} to {path}");

static string ShapeLiteral(LevelShape s) =>
    $"new({s.Side}, {s.TapsPerShot}, Layout.{s.Layout}, {Counts(s.Ships)}, {Counts(s.Along)}, {Counts(s.Across)})";

static string Counts(PerClass c) => $"new({c.Two}, {c.Three}, {c.Four}, {c.Five})";

// The shortest text that reads back as the very same double.
static string Literal(double value) => value.ToString("R", CultureInfo.InvariantCulture);

static string Mask(bool[] tiles)
{
    var mask = 0UL;
    for (var t = 0; t < tiles.Length; t++)
        if (tiles[t]) mask |= 1UL << t;
    return $"0x{mask:X}";
}

static string FindRepoRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Salvo.slnx"))) dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("run from inside the repository, or pass its root");
}
