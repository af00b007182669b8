// The desktop frame of a won Hard 10 match (fireworks and bubbles over the board) at 1920x1080, beside a
// bare Raylib-cs program that draws exactly the quads and texts the frame shows, frame by frame, from the
// same sheet texture (the game copies the still board from a kept image; the bare program draws it all).
// Rounds alternate game and bare, each in a fresh process, so drifting load hits both alike.
// Usage (from the repository): xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Salvo.Bench.Draw [-- --rounds N]
using System.Diagnostics;
using System.Globalization;
using Salvo.Bench.Draw;

// Runs the comparison as a parent that starts copies of its own program and reads the files they
// leave. With --run-game or --run-bare the process does one side's work and returns its exit code;
// otherwise it loops over the rounds, pools the frame times in three lists and prints the tables.
// Child starts the copies, FindContent locates the content folder and Stats gives the percentiles.
// The exit code is 2 for bad options or no content.
const string usage = "usage: Salvo.Bench.Draw [--rounds N] [--content DIR]   (under xvfb-run with a 1920x1080 screen)";
var rounds = 3;
string? content = null, gameIn = null, gameOut = null, bareIn = null, bareOut = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard itself fills rounds, so only the index is left to move on; zero, a negative or
        // an unreadable number falls to default and ends with the usage text.
        case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], out rounds) && rounds > 0: i++; break;
        case "--content" when i + 1 < args.Length: content = Path.GetFullPath(args[++i]); break;
        case "--run-game" when i + 2 < args.Length: gameIn = args[++i]; gameOut = args[++i]; break;
        case "--run-bare" when i + 2 < args.Length: bareIn = args[++i]; bareOut = args[++i]; break;
        default: Console.Error.WriteLine(usage); return 2;
    }
}
content ??= FindContent();
if (content is null) { Console.Error.WriteLine("no content folder found: run from the repository or give --content DIR"); return 2; }
if (gameIn is not null) return GameRun.Run(content, gameIn, gameOut!);
if (bareIn is not null) return BareRun.Run(content, bareIn, bareOut!);

var work = Directory.CreateTempSubdirectory("salvo-draw-bench-").FullName;
try
{
    var game = new List<double>();
    var bare = new List<double>();
    var empty = new List<double>();
    long allocated = 0;
    int quads = 0, texts = 0, glyphs = 0, frames = 0;
    for (var r = 0; r < rounds; r++)
    {
        var log = Path.Combine(work, $"frames{r}.bin");
        var gameTimes = Path.Combine(work, $"game{r}.txt");
        var bareTimes = Path.Combine(work, $"bare{r}.txt");
        // The game must go first: the bare run redraws from the log this child writes.
        Child("--run-game", log, gameTimes);
        Child("--run-bare", log, bareTimes);
        var lines = File.ReadAllLines(gameTimes);
        var summary = lines[0].Split(' ').Select(long.Parse).ToArray();
        allocated += summary[0];
        quads = Math.Max(quads, (int)summary[1]);
        texts = Math.Max(texts, (int)summary[2]);
        glyphs = Math.Max(glyphs, (int)summary[3]);
        frames += lines.Length - 1;
        game.AddRange(lines.Skip(1).Select(l => double.Parse(l, CultureInfo.InvariantCulture)));
        bare.AddRange(File.ReadAllLines(bareTimes).Select(l => double.Parse(l, CultureInfo.InvariantCulture)));
        empty.AddRange(File.ReadAllLines(bareTimes + ".empty").Select(l => double.Parse(l, CultureInfo.InvariantCulture)));
    }
    Console.WriteLine($"Hard 10 won, fireworks and bubbles, 1920x1080, {rounds} rounds of {frames / rounds} frames (the whole effect), each after a warm-up win");
    Console.WriteLine($"busiest frame: {quads} quads, {texts} texts of {glyphs} glyphs");
    Console.WriteLine();
    Console.WriteLine($"{"",-22}{"median ms",11}{"p95 ms",9}{"max ms",9}");
    Console.WriteLine($"{"game",-22}{Stats.Percentile(game, 50),11:F2}{Stats.Percentile(game, 95),9:F2}{game.Max(),9:F2}");
    Console.WriteLine($"{"bare, same drawing",-22}{Stats.Percentile(bare, 50),11:F2}{Stats.Percentile(bare, 95),9:F2}{bare.Max(),9:F2}");
    Console.WriteLine($"{"bare, clear only",-22}{Stats.Percentile(empty, 50),11:F2}{Stats.Percentile(empty, 95),9:F2}{empty.Max(),9:F2}");
    Console.WriteLine();
    Console.WriteLine("screen pixels covered in the frame that covers the most (a 1920x1080 screen is 2.07 Mpx):");
    // Only round 0 is shown, and its lines already come sorted by pixels, largest first, so
    // Take(12) keeps the biggest.
    foreach (var line in File.ReadAllLines(Path.Combine(work, "game0.txt.pixels")).Take(12))
    {
        // A limit of 3 keeps a name with spaces whole, as in "slice of a panel".
        var parts = line.Split(' ', 3);
        Console.WriteLine($"  {double.Parse(parts[0], CultureInfo.InvariantCulture) / 1e6,6:F2} Mpx  {parts[1],5} quads  {parts[2]}");
    }
    Console.WriteLine();
    var p95 = Stats.Percentile(game, 95);
    var ratio = p95 / Stats.Percentile(bare, 95);
    Console.WriteLine("| figure | now | target |");
    Console.WriteLine("|---|---|---|");
    Console.WriteLine($"| Hard 10 with the win effects, 1920x1080 frame | {Stats.Percentile(game, 50):F1} ms median, {p95:F1} ms p95; {ratio:F2}x the bare program's p95 ({Stats.Percentile(bare, 95):F1} ms) | p95 under 8.3 ms, and at most 1.5x the bare program drawing the same quads and texts |");
    // The count starts after the first frame, so 170 frames per round give 169 here.
    Console.WriteLine($"| steady frame allocation (effects, desktop, after the first) | {allocated / rounds} B over {frames / rounds - 1} frames | 0 B |");
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

static void Child(params string[] childArgs)
{
    var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardError = true };
    // Started through dotnet, the process path is the dotnet host, which needs the program's
    // assembly ahead of the options.
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") info.ArgumentList.Add(typeof(Stats).Assembly.Location);
    foreach (var arg in childArgs) info.ArgumentList.Add(arg);
    using var process = Process.Start(info)!;
    // Read to the end before waiting; a child blocked on a full error pipe would never exit.
    var error = process.StandardError.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', childArgs)} exited {process.ExitCode}: {error}");
}

static string? FindContent()
{
    // Climbs from the current directory to the root, and the nearest folder holding the atlas
    // wins; null means none did.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "content", "sprites", "atlas.png"))) return Path.Combine(dir.FullName, "content");
    return null;
}
