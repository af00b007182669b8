// Plays N matches of each level with the solver and with the plain rule, and prints how often each wins, in how many
// shots, and how often it had to guess.
using System.Diagnostics;
using System.Globalization;
using Salvo.Analysis;
using Salvo.Bench.Solver;
using Salvo.Engine;
using Salvo.Game;

// Reads the options, then plays every chosen level with every chosen strategy and prints one table
// row for each pairing. Matches run either through the game scene or, with --pure, through the
// solver alone on a fleet drawn by PureMatches. Rows and traces go to standard output, progress
// and argument errors to standard error. A bad argument ends the run with exit code 2 before any
// match starts.
var levels = new List<int>();
var strategies = new List<SolverStrategy>();
var matches = 1000;
var firstSeed = 1000L;
var pure = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A missing or invalid value fails the guard and drops to the default case, so "--matches
        // 0" is reported as a bad "--matches". The extra i++ steps over the value.
        case "--level" when i + 1 < args.Length && int.TryParse(args[i + 1], out var l) && Levels.IsKnown(l):
            levels.Add(l);
            i++;
            break;
        case "--matches" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
            matches = n;
            i++;
            break;
        case "--first-seed" when i + 1 < args.Length && long.TryParse(args[i + 1], out var f) && f >= 0:
            firstSeed = f;
            i++;
            break;
        case "--strategy" when i + 1 < args.Length && Enum.TryParse<SolverStrategy>(args[i + 1], true, out var s):
            strategies.Add(s);
            i++;
            break;
        case "--pure":
            pure = true;
            break;
        default:
            Console.Error.WriteLine($"solver: unknown or bad argument \"{args[i]}\"; use --level 0-3, --matches N, --first-seed N, --strategy win|plain, --pure");
            return 2;
    }
}
if (levels.Count == 0) levels.AddRange(Enumerable.Range(0, Levels.All.Count));
if (strategies.Count == 0) strategies.AddRange([SolverStrategy.Win, SolverStrategy.Plain]);

var content = ContentLibrary.Load(Salvo.Tests.Repository.Content, GameComponents.Types());
var trace = Environment.GetEnvironmentVariable("SOLVER_TRACE") is not null;
Console.WriteLine("level     strategy  matches  won     win rate  shots/win  with a guess  time");
foreach (var level in levels)
    foreach (var strategy in strategies)
    {
        var clock = Stopwatch.StartNew();
        int won = 0, guessed = 0;
        long shotsInWins = 0;
        for (var m = 0; m < matches; m++)
        {
            // Every pairing restarts from the same seed: by default, seeds 1000 to 1999.
            var seed = firstSeed + m;
            // Left null without tracing, so no move is formatted for nothing.
            Action<SolverMove>? onMove = trace ? move => Console.WriteLine($"{seed}: {move}") : null;
            var outcome = pure
                ? Salvo.Analysis.Solver.Play(Rules.Of(Levels.Of(level).Shape), PureMatches.Fleet(Levels.Of(level), seed), (ulong)seed, strategy, onMove: onMove)
                : new AutoPlayer(content, level, seed, strategy).Play(onMove);
            if (trace) Console.WriteLine($"{seed}: {(outcome.Won ? "won" : "lost")} in {outcome.Shots} shots, {outcome.Guesses} guesses");
            if (outcome.Won)
            {
                won++;
                shotsInWins += outcome.Shots;
            }
            // Counts matches, won or lost, not guesses: three guesses in one match add one.
            if (outcome.Guesses > 0) guessed++;
            if ((m + 1) % 50 == 0) Console.Error.WriteLine($"{Levels.Of(level).Name} {strategy}: {m + 1} matches, {won} won");
        }
        // The invariant culture keeps the decimal point on every machine. Shots are averaged over
        // wins only: 850 wins in 1000 matches with 17000 shots print 85.0% and 20.00, and no wins
        // print 0.00 rather than dividing by zero.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Levels.Of(level).Name,-9} {strategy,-8}  {matches,7}  {won,6}  {100.0 * won / matches,7:0.0}%  {(won == 0 ? 0 : (double)shotsInWins / won),9:0.00}  {guessed,12}  {clock.Elapsed.TotalSeconds,5:0}s"));
    }
return 0;
