// salvo --autoplay through the built executable: the solver's matches played through the real match scene end with one
// tally line, the same tally the solver reaches on the same boards alone, and bad values stop it with one line.
using System.Globalization;
using System.Text.RegularExpressions;
using Salvo.Analysis;
using Salvo.Game;

namespace Salvo.App.Tests;

/// <summary>
/// Starts the executable with --autoplay and compares its last output line with a tally worked out
/// here by calling Solver.Play directly on the same boards. Other cases check that unusable values
/// give exit code 2, one error line and nothing on standard output, and that a custom level is
/// accepted. xUnit builds a new instance for each case, so each one starts and disposes its own
/// AppHarness.
/// </summary>
public sealed class AutoplayRunTests : IDisposable
{
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    [Theory]
    [InlineData(0, 1000)]
    [InlineData(2, 1000)]
    public void TheTallyIsTheSolversOwnOnTheBoardsTheSeedsName(int level, long firstSeed)
    {
        const int matches = 4;
        var result = app.Start(["--autoplay", $"{matches}", "--level", $"{level}", "--seed", $"{firstSeed}"]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        // Not a terminal: no progress line.
        Assert.Equal("", result.Error);
        // Earlier output is allowed, as only the last line is compared; both styles of line ending
        // are trimmed.
        var last = result.Out.TrimEnd('\n', '\r').Split('\n')[^1].TrimEnd('\r');
        Assert.Matches(new Regex(@"^\d+ matches: \d+ wins \(\d+\.\d %\), \d+\.\d\d shots per win, \d+ with a guess$"), last);

        int wins = 0, guessed = 0, shots = 0;
        for (var i = 0; i < matches; i++)
        {
            // Match i takes firstSeed + i for the hidden fleet and for the solver alike, so 1000
            // with 4 matches covers seeds 1000 to 1003.
            var outcome = Solver.Play(Rules.Of(Levels.Of(level).Shape), FleetDrawer.Hidden(Levels.Of(level), firstSeed + i), (ulong)(firstSeed + i));
            wins += outcome.Won ? 1 : 0;
            // Shots of lost matches are left out because the line reports shots per win: wins in
            // 40 and 50 shots and a loss after 60 give 45.00.
            shots += outcome.Won ? outcome.Shots : 0;
            guessed += outcome.Guesses > 0 ? 1 : 0;
        }
        // The invariant culture keeps the decimal separator a dot on any machine, and the test for
        // zero wins prints 0.00 where the division would give NaN.
        var expected = string.Create(CultureInfo.InvariantCulture,
            $"{matches} matches: {wins} wins ({100.0 * wins / matches:0.0} %), {(wins == 0 ? 0 : (double)shots / wins):0.00} shots per win, {guessed} with a guess");
        Assert.Equal(expected, last);
    }

    /// <summary>
    /// Two matches use the first seed and the one after it, so 9999999999 would reach 10000000000,
    /// a number --board refuses too.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay", "0", "--level", "1" }, "--autoplay needs a number of matches, 1 or more, not \"0\"")]
    [InlineData(new[] { "--autoplay", "two", "--level", "1" }, "--autoplay needs a number of matches")]
    [InlineData(new[] { "--autoplay", "2" }, "--autoplay needs --level L or --custom DEF")]
    [InlineData(new[] { "--autoplay", "2", "--level", "4" }, "--level needs a level number from 0 to 3, not \"4\"")]
    [InlineData(new[] { "--autoplay", "2", "--level", "1", "--seed", "x" }, "--seed needs a whole number")]
    [InlineData(new[] { "--autoplay", "2", "--level", "1", "--seed", "-1" }, "-1 does not fit 2 matches")]
    [InlineData(new[] { "--autoplay", "2", "--level", "1", "--seed", "9999999999" }, "9999999999 does not fit 2 matches")]
    [InlineData(new[] { "--autoplay", "2", "--level", "1", "--board", "5" }, "not --board")]
    public void ABadValueStopsItWithOneLineAndExitTwo(string[] args, string named)
    {
        var result = app.Start(args);
        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}: {result.Error}");
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith("salvo: ", line);
        Assert.Contains(named, line);
        Assert.Equal("", result.Out);
    }

    [Fact]
    public void ACustomLevelPlaysAndHelpNamesTheOption()
    {
        var result = app.Start(["--autoplay", "2", "--custom", "side=6,taps=2,placement=own-rows,ships=1/1/1/1", "--seed", "7"]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.StartsWith("2 matches: ", result.Out.Trim().Split('\n')[^1]);
        Assert.Contains("--autoplay <N>", app.Start(["--help"]).Out);
    }

}
