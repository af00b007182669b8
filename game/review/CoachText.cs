// What the coach panel says about a reviewed move and about the whole match, in the player's words.
using System.Globalization;
using Salvo.Analysis;

namespace Salvo.Game;

/// <summary>Writes a review's figures for the player: exact figures plainly, estimates with their error.</summary>
public static class CoachText
{
    // Lines stay short (about twenty letters): the coach stands in a narrow column in landscape, and in large text.

    /// <summary>Lines about one move: a shot's bits beside the best shot's, a declaration's chance and gamble marks.</summary>
    public static IReadOnlyList<string> Step(StepReview step, int side, int shotNumber)
    {
        var lines = new List<string>();
        if (step.Move.IsShot)
        {
            lines.Add($"Shot {shotNumber}: {Bits(step.Bits)}");
            lines.Add($"expected {Number(step.Expected)}");
            if (SameTiles(step.Best, step.Move.Tiles)) lines.Add("the best found then");
            else lines.AddRange([$"best: {Tiles(step.Best, side)}", $"best expected {Number(step.BestExpected)}"]);
            if (step.Waiting.Length > 0) lines.Add($"waiting: {Tiles(step.Waiting, side)}");
            return lines;
        }
        lines.Add($"Declared {Tiles(step.Move.Tiles, side)}" + (step.Move.Right ? "" : ": water"));
        if (!step.Gamble) lines.Add("it was certain");
        else
        {
            lines.Add($"a gamble at {Chance(step.Chance)}");
            lines.Add(step.Forced ? "forced: none certain" : $"certain: {Tiles(step.CertainInstead, side)}");
        }
        return lines;
    }

    /// <summary>The match in a few lines: shots against the solver, information per shot against the best, gambles.</summary>
    /// <param name="solverComing">The solver's figures are on their way: the first line says so until they come.</param>
    public static IReadOnlyList<string> Summary(ReviewSummary summary, bool solverComing = true)
    {
        var shots = Counted.Of(summary.Shots, "shot", "shots");
        var lines = new List<string>
        {
            summary.Solver is { } solver ? $"{shots}, solver {Number(solver.MedianShots, "0.#")}" : solverComing ? $"{shots}, solver…" : shots,
            $"{Bits(summary.BitsPerShot)} a shot",
            $"best shots {Number(summary.BestPerShot)}",
            $"{Counted.Of(summary.Gambles, "gamble", "gambles")}, {summary.ForcedGambles} forced",
        };
        if (summary.ShotsWhileWaiting > 0) lines.Add($"sure cells waited: {summary.ShotsWhileWaiting}");
        return lines;
    }

    /// <summary>Bits as the panel writes them: "2.32 bits", or "2.3 ± 0.1 bits" for an estimate.</summary>
    public static string Bits(Measure bits) => Number(bits) + " bits";

    /// <summary>A figure exact to two places, or an estimate with its error.</summary>
    public static string Number(Measure figure) => Figure(figure, 1);

    /// <summary>A chance as a percentage, with its error when estimated.</summary>
    public static string Chance(Measure chance) => Figure(chance with { Value = chance.Value * 100, Error = chance.Error * 100 }, 100) + "%";

    // An exact figure to two places; an estimate to the places its error allows, and the error to one significant digit.
    private static string Figure(Measure m, double scale)
    {
        if (m.Exact || m.Error <= 0) return Number(m.Value, scale >= 100 ? "0.#" : "0.00");
        var places = Math.Clamp(-(int)Math.Floor(Math.Log10(m.Error)), 0, 3);
        var format = places == 0 ? "0" : "0." + new string('0', places);
        return $"{Number(m.Value, format)} ± {Number(m.Error, format)}";
    }

    private static string Number(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    // Three tiles by name at most, then how many more: a line stays short on any board.
    private static string Tiles(int[] tiles, int side)
    {
        var names = tiles.Order().Select(t => CreateFields.TileName(t / side, t % side, side)).ToList();
        return names.Count <= 3 ? string.Join(" ", names) : string.Join(" ", names.Take(2)) + $" +{names.Count - 2}";
    }

    private static bool SameTiles(int[] a, int[] b) => a.Order().SequenceEqual(b.Order());
}
