// The idle table: the CPU each still screen of the real game takes, reached as a player reaches it (command-line
// options, keys, clicks), in a 1280x720 window and full screen at 3840x2160; then the pacing of an animated screen
// (the menu intro) in the game's own frame loop. bench/idle-table.sh starts the X servers and runs it (README.md).
using System.Diagnostics;
using System.Globalization;
using Salvo.Bench.Idle;

// Measures another program, the game given by --game, from outside. The top-level code checks the
// options, then takes the chosen screens of Screens.All at each size through Game.Measure, which
// starts a fresh process, lets a Session drive its window and compares CPU ticks; the results
// gather in cpu until PrintIdleTable reads them. Where a step needs a position or a board, Game
// runs the game headless and reads its dump. Pacing comes last and restarts this same program with
// --pace, which is answered before the other options are checked.
const string usage = "usage: Salvo.Bench.Idle --game SALVO [--window-display :N] [--large-display :M] [--seconds S] [--only WORD] [--shots DIR] [--rounds N] [--no-idle] [--no-pacing]";
string? game = null, windowDisplay = Environment.GetEnvironmentVariable("DISPLAY"), largeDisplay = null, only = null, shots = null, pace = null;
var seconds = 10.0;
var rounds = 3;
var pacing = true;
var idle = true;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--game" when i + 1 < args.Length: game = Path.GetFullPath(args[++i]); break;
        case "--window-display" when i + 1 < args.Length: windowDisplay = args[++i]; break;
        case "--large-display" when i + 1 < args.Length: largeDisplay = args[++i]; break;
        // TryParse writes seconds inside the guard, so the body only skips the value; a failed
        // parse lands in default, which returns before the overwritten value is used.
        case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out seconds) && seconds > 0: i++; break;
        case "--only" when i + 1 < args.Length: only = args[++i]; break;
        case "--shots" when i + 1 < args.Length: shots = Path.GetFullPath(args[++i]); break;
        case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], out rounds) && rounds > 0: i++; break;
        case "--no-pacing": pacing = false; break;
        case "--no-idle": idle = false; break;
        case "--pace" when i + 1 < args.Length: pace = args[++i]; break;
        default: Console.Error.WriteLine(usage); return 2;
    }
}
// Must come before the next check: Pacing starts its child with --pace alone, without --game.
if (pace is not null) return Pacing.RunChild(pace);
if (game is null || !File.Exists(game) || windowDisplay is null) { Console.Error.WriteLine(usage); return 2; }
if (shots is not null) Directory.CreateDirectory(shots);

var sizes = new List<ScreenSetting> { new("1280x720 window", windowDisplay, ["--window", "1280x720"], 1280, 720) };
if (largeDisplay is not null) sizes.Add(new("3840x2160 full screen", largeDisplay, ["--fullscreen"], 3840, 2160));
var game0 = new Game(game);
// With --no-idle the filter lets no screen through, so the loop and the table below are skipped.
// ToList fixes the set, since it is walked again for printing.
var screens = Screens.All(game0).Where(s => idle && (only is null || s.Name.Contains(only, StringComparison.OrdinalIgnoreCase))).ToList();

var cpu = new Dictionary<(string, string), double>();
foreach (var screen in screens)
    foreach (var size in sizes)
    {
        var percent = game0.Measure(screen, size, seconds, shots);
        cpu[(screen.Name, size.Name)] = percent;
        Console.Error.WriteLine($"{screen.Name}, {size.Name}: {percent:F1} %");
    }

if (screens.Count > 0) PrintIdleTable();
if (!pacing) return 0;
Console.WriteLine();
Console.WriteLine($"Pacing of the menu intro (its ten-second tween while the panels come in), the game's own loop, frames from 1 s to 9.5 s, {rounds} runs pooled:");
Console.WriteLine();
Console.WriteLine("| size | frames per s | median ms between frames | p95 ms | max ms | CPU % | CPU ms per frame |");
Console.WriteLine("|---|---|---|---|---|---|---|");
foreach (var size in sizes) Console.WriteLine($"| {size.Name} | {Pacing.Measure(size, rounds)} |");
return 0;

void PrintIdleTable()
{
    Console.WriteLine($"CPU of a still screen: utime+stime from /proc over {seconds:0.#} s, as % of one core ({Environment.ProcessorCount} cores; Xvfb with openbox, software GL)");
    Console.WriteLine();
    Console.WriteLine("| screen | " + string.Join(" | ", sizes.Select(s => s.Name)) + " |");
    Console.WriteLine("|---|" + string.Concat(sizes.Select(_ => "---|")));
    foreach (var screen in screens)
        Console.WriteLine($"| {screen.Name} | " + string.Join(" | ", sizes.Select(s => cpu[(screen.Name, s.Name)].ToString("F1", CultureInfo.InvariantCulture) + " %")) + " |");
}

namespace Salvo.Bench.Idle
{
    /// <summary>A window size to measure at: the X display it opens on and the options that give it.</summary>
    internal sealed record ScreenSetting(string Name, string Display, string[] Args, int Width, int Height);

    /// <summary>A still screen: the options it starts from and what a player does to reach it.</summary>
    internal sealed record StillScreen(string Name, string[] Args, Action<Session, ScreenSetting> Reach);

    /// <summary>
    /// The steps are kept as delegates, and none runs until Game.Measure calls Reach on a live
    /// window; a headless lookup inside a step therefore takes place while the measured game is
    /// already open.
    /// </summary>
    internal static class Screens
    {
        // A board whose Easy fleet the keys below find: the same number places the same fleet on every machine.
        private const string Board = "4242";

        public static IEnumerable<StillScreen> All(Game game) =>
        [
            new("menu, after its intro", [], (s, _) => s.Wait(12)),
            new("info screen", ["--scene", "Scene1"], (s, _) => s.Wait(3)),
            new("statistics panel", [], (s, size) =>
            {
                s.Wait(12);
                // The position comes from a separate headless run at the same window size, so the
                // click lands right only while both lay the screen out alike.
                var (x, y) = game.CentreOf("Canvas/ButtonPanel/StatsButton", size, "wait 6");
                s.Click(x, y);
                s.Wait(2);
            }),
            new("Easy match", ["--level", "0", "--board", Board], (s, _) => s.Wait(4)),
            new("Hard 10 match, analysis never opened", ["--level", "3", "--board", Board], (s, _) => s.Wait(4)),
            new("advert after a loss (--ads instant)", ["--ads", "instant", "--level", "0", "--board", Board], (s, _) =>
            {
                s.Wait(2);
                var (water, _) = game.Board(0, Board);
                // Cursor.To already taps the tile at its end, so the added space taps the same
                // tile a second time.
                s.Keys(["f", .. Cursor.To([water]), "space"]);
                s.Wait(8);
            }),
            new("won match after its effects (--ads never)", ["--ads", "never", "--level", "0", "--board", Board], (s, _) =>
            {
                s.Wait(2);
                var (_, ships) = game.Board(0, Board);
                // Cursor.To taps every ship cell in turn; the cells come from a dump of the same
                // level and board number, which is what makes them match the open window.
                s.Keys(["f", .. Cursor.To(ships)]);
                s.Wait(6);
            }),
        ];
    }

    /// <summary>The keys that move the match's cursor (from the top-left tile) to each tile in turn and tap it.</summary>
    internal static class Cursor
    {
        /// <summary>
        /// The position is carried from tile to tile, starting at (0, 0), with rows moved before
        /// columns: for (0, 2) then (1, 0) it yields Right, Right, space, Down, Left, Left, space.
        /// The keys must go to a match whose cursor has not moved yet.
        /// </summary>
        public static IEnumerable<string> To(IEnumerable<(int Row, int Column)> tiles)
        {
            var (row, column) = (0, 0);
            foreach (var (r, c) in tiles)
            {
                for (; row < r; row++) yield return "Down";
                for (; row > r; row--) yield return "Up";
                for (; column < c; column++) yield return "Right";
                for (; column > c; column--) yield return "Left";
                yield return "space";
            }
        }
    }

    /// <summary>The game under test: launched in a window, or headless to read where things are.</summary>
    internal sealed class Game(string path)
    {
        private static readonly double TicksPerSecond = ReadTicksPerSecond();

        /// <summary>Launches the screen at the size, reaches it, and returns the CPU it takes over the seconds, in % of one core.</summary>
        public double Measure(StillScreen screen, ScreenSetting size, double seconds, string? shots)
        {
            // A new settings folder for each launch keeps one screen's saved state out of the
            // next.
            var settings = Directory.CreateTempSubdirectory("salvo-idle-bench-").FullName;
            try
            {
                using var process = Start([.. size.Args, .. screen.Args, "--settings", Path.Combine(settings, "settings.json")], size.Display);
                try
                {
                    var session = new Session(process, size.Display);
                    screen.Reach(session, size);
                    if (shots is not null)
                        Tool.Run("scrot", size.Display, "-o", Path.Combine(shots, $"{Slug(screen.Name)}-{size.Width}x{size.Height}.png"));
                    // Checked before the ticks are read, so a game that ended early is reported
                    // with its exit code and screen instead of a failed read under /proc.
                    if (process.HasExited) throw new InvalidOperationException($"the game exited {process.ExitCode} on {screen.Name}");
                    var before = CpuTicks(process.Id);
                    var clock = Stopwatch.StartNew();
                    Thread.Sleep(TimeSpan.FromSeconds(seconds));
                    var after = CpuTicks(process.Id);
                    // Divides by the time really slept, not the time asked for: 50 ticks at 100 a
                    // second are 0.5 s of CPU, and over 10 s that is 5 %. Several busy threads can
                    // push it past 100.
                    return 100 * (after - before) / TicksPerSecond / clock.Elapsed.TotalSeconds;
                }
                finally
                {
                    // The process is ended even when a step throws, and waited for, so that it is
                    // gone before its settings folder is deleted.
                    if (!process.HasExited) process.Kill();
                    process.WaitForExit();
                }
            }
            finally
            {
                Directory.Delete(settings, recursive: true);
            }
        }

        /// <summary>The screen centre of a UI object at this size, after the script's lines, from a headless dump.</summary>
        public (int X, int Y) CentreOf(string objectPath, ScreenSetting size, string script)
        {
            var dump = Dump($"{script}\n", ["--window", $"{size.Width}x{size.Height}"]);
            var rect = FindObject(dump, objectPath).GetProperty("components").GetProperty("UiRect").GetProperty("rect");
            var values = rect.EnumerateArray().Select(v => v.GetDouble()).ToArray();
            // Reads the rect as x, y, width, height: x 100 and width 41 give 120.5, which
            // Math.Round takes to the even 120.
            return ((int)Math.Round(values[0] + values[2] / 2), (int)Math.Round(values[1] + values[3] / 2));
        }

        /// <summary>The first water tile and every ship cell of a board, as rows and columns in tile order.</summary>
        public ((int Row, int Column) Water, List<(int Row, int Column)> Ships) Board(int level, string board)
        {
            var dump = Dump("frames 2\n", ["--level", level.ToString(CultureInfo.InvariantCulture), "--board", board]);
            var objects = dump.RootElement.GetProperty("objects").EnumerateArray().ToList();
            var fields = objects.Select(o => o.GetProperty("components")).First(c => c.TryGetProperty("CreateFields", out _)).GetProperty("CreateFields");
            var columns = fields.GetProperty("columnCount").GetInt32();
            var tiles = fields.GetProperty("tiles").EnumerateArray().Select(t => t.GetString()!).ToList();
            var ships = new List<(int, int)>();
            (int, int)? water = null;
            for (var i = 0; i < tiles.Count; i++)
            {
                var stats = FindObject(dump, tiles[i]).GetProperty("components").GetProperty("TileStats");
                // Tiles are listed row by row, so with 10 columns index 23 is row 2, column 3.
                var at = (i / columns, i % columns);
                if (stats.GetProperty("isMine").GetBoolean()) ships.Add(at);
                else water ??= at;
            }
            return (water ?? throw new InvalidOperationException("a board of ships only"), ships);
        }

        private System.Text.Json.JsonDocument Dump(string script, string[] options)
        {
            var work = Directory.CreateTempSubdirectory("salvo-idle-dump-").FullName;
            try
            {
                var scriptPath = Path.Combine(work, "script.txt");
                var dumpPath = Path.Combine(work, "dump.json");
                // The dump command goes last, so it records the state after the caller's steps; a
                // script must end in a line break, or the command would join its last line.
                File.WriteAllText(scriptPath, $"{script}dump {dumpPath}\n");
                using var process = Start(["--headless", "--script", scriptPath, "--settings", Path.Combine(work, "settings.json"), .. options], display: null);
                process.WaitForExit();
                if (process.ExitCode != 0) throw new InvalidOperationException($"the headless run exited {process.ExitCode}");
                // The whole file is in memory before the finally block deletes the folder, so the
                // document outlives it.
                return System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(dumpPath));
            }
            finally
            {
                Directory.Delete(work, recursive: true);
            }
        }

        /// <summary>
        /// Paths are compared whole; with duplicates the first object wins, and a missing path
        /// throws.
        /// </summary>
        private static System.Text.Json.JsonElement FindObject(System.Text.Json.JsonDocument dump, string path) =>
            dump.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == path);

        private Process Start(string[] options, string? display)
        {
            // A .dll cannot be started by itself, so it goes to dotnet as the first argument,
            // ahead of the game's options.
            var info = new ProcessStartInfo(path.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : path)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            if (path.EndsWith(".dll", StringComparison.Ordinal)) info.ArgumentList.Add(path);
            foreach (var option in options) info.ArgumentList.Add(option);
            if (display is not null) info.Environment["DISPLAY"] = display;
            var process = Process.Start(info)!;
            // Drained so a chatty run never blocks on a full pipe.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return process;
        }

        private static double CpuTicks(int pid)
        {
            // Fields after the command name, which is in parentheses and may hold spaces: utime and stime are the 14th and 15th.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // Cutting after the last parenthesis and its space makes the third field index 0, so
            // the 14th is index 11 and the 15th index 12. The last one is sought because the name
            // may itself hold parentheses.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Runs once, when TicksPerSecond is set. The 100 is used only for output that is not a
        /// positive number; a failing getconf throws in Tool.Output.
        /// </summary>
        private static double ReadTicksPerSecond() =>
            double.TryParse(Tool.Output("getconf", null, "CLK_TCK").Trim(), CultureInfo.InvariantCulture, out var ticks) && ticks > 0 ? ticks : 100;

        /// <summary>
        /// Turns the part before any opening parenthesis into a file name: "won match after its
        /// effects (--ads never)" becomes "won-match-after-its-effects-", the last dash coming from
        /// the space.
        /// </summary>
        private static string Slug(string name) => new(name.TakeWhile(c => c != '(').Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-').ToArray());
    }

    /// <summary>A game window being driven: keys and clicks through xdotool, as the X server delivers a player's.</summary>
    internal sealed class Session
    {
        private readonly Process game;
        private readonly string display;
        private readonly string window;

        public Session(Process game, string display)
        {
            this.game = game;
            this.display = display;
            // With --sync xdotool waits until the window appears, up to the 30 s limit in Tool; if
            // several match, the first id is taken.
            window = Tool.Output("xdotool", display, "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            if (window.Length == 0) throw new InvalidOperationException("the game's window did not show");
        }

        public void Wait(double seconds)
        {
            // Doubles as the sleep: it returns false after the full time if the game still runs,
            // and true as soon as it ends, which is reported as a failure.
            if (game.WaitForExit(TimeSpan.FromSeconds(seconds))) throw new InvalidOperationException($"the game exited {game.ExitCode}");
        }

        public void Keys(IEnumerable<string> keys)
        {
            // The window is activated first because keys sent without a window id go to whichever
            // window has the focus.
            Tool.Run("xdotool", display, "windowactivate", "--sync", window);
            Tool.Run("xdotool", display, ["key", "--delay", "60", .. keys]);
        }

        /// <summary>
        /// The --window option makes the coordinates relative to the game's window, as CentreOf
        /// gives them.
        /// </summary>
        public void Click(int x, int y) => Tool.Run("xdotool", display, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");
    }

    internal static class Tool
    {
        /// <summary>
        /// Drops the output but keeps the check: a non-zero exit or a timeout still throws.
        /// </summary>
        public static void Run(string program, string? display, params string[] args) => Output(program, display, args);

        public static string Output(string program, string? display, params string[] args)
        {
            var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in args) info.ArgumentList.Add(arg);
            if (display is not null) info.Environment["DISPLAY"] = display;
            using var process = Process.Start(info)!;
            // Both pipes are read in the background before the wait; otherwise a full one would
            // hold the program until the limit.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                process.Kill();
                throw new InvalidOperationException($"{program} {string.Join(' ', args)} did not finish");
            }
            if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited {process.ExitCode}: {error.Result}");
            return output.Result;
        }
    }
}
