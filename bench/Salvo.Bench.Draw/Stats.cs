/*
 * Gives the benchmark's tables their percentiles: 95 over 510 values takes rank 485 (484.5 rounded
 * up), index 484.
 */
namespace Salvo.Bench.Draw;

internal static class Stats
{
    /// <summary>Nearest-rank percentile.</summary>
    public static double Percentile(IReadOnlyCollection<double> values, double percent)
    {
        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(percent / 100 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
