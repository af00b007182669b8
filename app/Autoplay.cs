// salvo --autoplay: the solver plays matches through the real match scene, headless, and the run ends with the tally.
using System.Globalization;
using Salvo.Analysis;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.App;

/// <summary>Plays N solver matches and prints one line of progress (on a terminal) and the tally.</summary>
internal static class Autoplay
{
    public static int Run(int matches, AppOptions options, ContentLibrary content, AppEnvironment env)
    {
        if (Problem(matches, options) is { } problem) throw new RunFailure(AppRunner.UsageError, problem);
        var level = options.Custom?.Level ?? Levels.Of(options.Level ?? 0);
        if (!level.Analysable)
            throw new RunFailure(AppRunner.UsageError, $"--autoplay cannot play this level: {Rules.Refusal(level.Shape) ?? "it has no ships"}");
        var first = options.Seed ?? 1;
        int wins = 0, guessed = 0;
        long shotsInWins = 0;
        for (var i = 0; i < matches; i++)
        {
            var outcome = new AutoPlayer(content, options.Level ?? 0, first + i, custom: options.Custom).Play();
            if (outcome.Won)
            {
                wins++;
                shotsInWins += outcome.Shots;
            }
            if (outcome.Guesses > 0) guessed++;
            if (env.ErrorIsTerminal) env.Error.Write($"\rsalvo: {i + 1} of {matches} matches, {wins} wins");
        }
        if (env.ErrorIsTerminal) env.Error.WriteLine();
        env.Out.WriteLine(Tally(matches, wins, shotsInWins, guessed));
        return AppRunner.Ok;
    }

    // The solver plays a level it knows, on boards that have numbers.
    private static string? Problem(int matches, AppOptions options)
    {
        if (options.ScriptPath is not null) return "--autoplay plays on its own and runs no --script";
        if (options.Board is not null) return "--autoplay plays the boards --seed names, not --board";
        if (options.Custom is null && options.Level is null) return "--autoplay needs --level L or --custom DEF";
        var first = options.Seed ?? 1;
        if (first < 0 || first > BoardNumbers.Bound - matches)
            return $"--autoplay plays boards --seed to --seed + N - 1, which must lie in 0 to {BoardNumbers.Bound - 1}; {first} does not fit {matches} matches";
        return null;
    }

    /// <summary>The last line: the win rate to one decimal, halves rounded away from zero, and 0.00 shots per win without a win.</summary>
    public static string Tally(int matches, int wins, long shotsInWins, int guessed)
    {
        var percent = Math.Round(100m * wins / matches, 1, MidpointRounding.AwayFromZero);
        var shots = wins == 0 ? 0m : Math.Round((decimal)shotsInWins / wins, 2, MidpointRounding.AwayFromZero);
        return string.Create(CultureInfo.InvariantCulture, $"{matches} matches: {wins} wins ({percent:0.0} %), {shots:0.00} shots per win, {guessed} with a guess");
    }
}
