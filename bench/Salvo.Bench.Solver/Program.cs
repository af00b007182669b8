// Plays N matches of each level with the analysis alone and prints how often it wins, in how many shots, and how
// often it had to guess.
using System.Diagnostics;
using System.Globalization;
using Salvo.Bench.Solver;
using Salvo.Engine;
using Salvo.Game;

var levels = new List<int>();
var matches = 1000;
var sampling = TimeSpan.FromMilliseconds(30);
var firstSeed = 1000;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--level" when i + 1 < args.Length && int.TryParse(args[i + 1], out var l) && Levels.IsKnown(l):
            levels.Add(l);
            i++;
            break;
        case "--matches" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
            matches = n;
            i++;
            break;
        case "--first-seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var f):
            firstSeed = f;
            i++;
            break;
        case "--sampling-ms" when i + 1 < args.Length && int.TryParse(args[i + 1], out var ms) && ms >= 0:
            sampling = TimeSpan.FromMilliseconds(ms);
            i++;
            break;
        default:
            Console.Error.WriteLine($"solver: unknown or bad argument \"{args[i]}\"; use --level {Levels.Range}, --matches N, --first-seed N, --sampling-ms MS");
            return 2;
    }
}
if (levels.Count == 0) levels.AddRange(Enumerable.Range(0, Levels.All.Count));

var content = ContentLibrary.Load(Salvo.Tests.Repository.Content, GameComponents.Types());
string[] names = [.. Levels.All.Select(level => level.Name!)];
Console.WriteLine("level     matches  won     win rate  shots/win  guessed in  guesses/match  time");
foreach (var level in levels)
{
    var clock = Stopwatch.StartNew();
    int won = 0, guessedMatches = 0, guesses = 0;
    long shotsInWins = 0;
    for (var m = 0; m < matches; m++)
    {
        var outcome = new AutoPlayer(content, level, seed: firstSeed + m, sampling).Play();
        if (outcome.Won)
        {
            won++;
            shotsInWins += outcome.Shots;
        }
        if (outcome.Guesses > 0) guessedMatches++;
        if ((m + 1) % 50 == 0) Console.Error.WriteLine($"{names[level]}: {m + 1} matches, {won} won");
        guesses += outcome.Guesses;
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{names[level],-9} {matches,7}  {won,6}  {100.0 * won / matches,7:0.0}%  {(won == 0 ? 0 : (double)shotsInWins / won),9:0.00}  {100.0 * guessedMatches / matches,9:0.0}%  {(double)guesses / matches,13:0.000}  {clock.Elapsed.TotalSeconds,5:0}s"));
}
if (Environment.GetEnvironmentVariable("SOLVER_TRACE") is not null) Console.WriteLine($"analysis {AutoPlayer.AnalysisTime} pick {AutoPlayer.PickTime} shots {AutoPlayer.FrameTime}");
return 0;

