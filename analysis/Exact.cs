// Exact analysis: every board the routines can draw that fits the reports, walked in drawing order, each ship only
// among the places that can still fit, with its chance under the routine.
using System.Numerics;

namespace Salvo.Analysis;

/// <summary>Sums over the boards of the items it is given: total chance, board count, and each place's share.</summary>
internal sealed class ExactWalker
{
    private readonly Plan plan;
    private readonly int ships;
    private readonly UInt128[] occupied;
    private readonly Bits192[][] blocked;
    private readonly Residual residual;
    private readonly double[][] chance;

    public ExactWalker(Plan plan)
    {
        this.plan = plan;
        ships = plan.Rules.Ships;
        var kinds = plan.Rules.Kinds.Length;
        occupied = new UInt128[ships + 1];
        blocked = new Bits192[ships + 1][];
        for (var d = 0; d <= ships; d++) blocked[d] = new Bits192[kinds];
        chance = new double[ships][];
        for (var d = 0; d < ships; d++) chance[d] = new double[4];
        residual = new Residual(plan);
        Mass = new double[ships][];
        Leaves = new long[ships][];
        for (var d = 0; d < ships; d++)
        {
            var n = plan.Rules.Kinds[plan.Rules.ShipKinds[d]].Candidates.Length;
            Mass[d] = new double[n];
            Leaves[d] = new long[n];
        }
    }

    /// <summary>Per ship and place: the chance of the fitting boards with that ship there.</summary>
    public double[][] Mass { get; }

    /// <summary>Per ship and place: how many fitting drawing orders put that ship there.</summary>
    public long[][] Leaves { get; }

    public double Total { get; private set; }

    public long TotalLeaves { get; private set; }

    /// <summary>The work items: each pair of places of the first two ships (one item per first place with one ship).</summary>
    public static int ItemCount(Plan plan) =>
        plan.Rules.Ships == 1 ? plan.Admitted[0].Length : plan.Admitted[0].Length * plan.Admitted[1].Length;

    public void RunItem(int item)
    {
        var second = plan.Rules.Ships == 1 ? 1 : plan.Admitted[1].Length;
        var p0 = plan.Admitted[0][item / second];
        plan.GroupChances(0, blocked[0][plan.Rules.ShipKinds[0]], chance[0]);
        var (w, n) = Place(0, 1.0, p0, ships == 1 ? -1 : plan.Admitted[1][item % second]);
        Total += w;
        TotalLeaves += n;
    }

    // Tries place p for ship d; forcedNext pins the next ship's place (the second half of a work item).
    private (double Weight, long Leaves) Place(int d, double prefix, int p, int forcedNext)
    {
        var k = plan.Rules.ShipKinds[d];
        var cand = plan.Rules.Kinds[k].Candidates[p];
        if ((cand.Block & occupied[d]) != UInt128.Zero) return (0, 0);
        var c = plan.ShipClass[d];
        var multi = !plan.IsOnlyOfClass[d];
        if (multi && !residual.Fits(d, k, p, c)) return (0, 0);
        var w = chance[d][cand.Group];
        if (w == 0) return (0, 0);
        double sub;
        long leaves;
        if (d == ships - 1)
        {
            sub = 1;
            leaves = 1;
        }
        else
        {
            if (multi) residual.Apply(k, p, c, -1);
            occupied[d + 1] = occupied[d] | cand.Cells;
            var from = blocked[d];
            var to = blocked[d + 1];
            var cover = plan.Cover[k][p];
            for (var q = 0; q < to.Length; q++)
            {
                to[q] = from[q];
                to[q].Or(cover[q]);
            }
            (sub, leaves) = forcedNext >= 0 ? Single(d + 1, prefix * w, forcedNext) : Descend(d + 1, prefix * w);
            if (multi) residual.Apply(k, p, c, +1);
        }
        if (leaves == 0) return (0, 0);
        Mass[d][p] += prefix * w * sub;
        Leaves[d][p] += leaves;
        return (w * sub, leaves);
    }

    private (double, long) Single(int d, double prefix, int p)
    {
        plan.GroupChances(d, blocked[d][plan.Rules.ShipKinds[d]], chance[d]);
        return Place(d, prefix, p, -1);
    }

    private (double, long) Descend(int d, double prefix)
    {
        plan.GroupChances(d, blocked[d][plan.Rules.ShipKinds[d]], chance[d]);
        var list = residual.Candidates(d);
        double total = 0;
        long leaves = 0;
        foreach (var p in list)
        {
            var (w, n) = Place(d, prefix, p, -1);
            total += w;
            leaves += n;
        }
        return (total, leaves);
    }




    /// <summary>Adds another walker's sums into this one.</summary>
    public void Merge(ExactWalker other)
    {
        for (var d = 0; d < ships; d++)
            for (var p = 0; p < Mass[d].Length; p++)
            {
                Mass[d][p] += other.Mass[d][p];
                Leaves[d][p] += other.Leaves[d][p];
            }
        Total += other.Total;
        TotalLeaves += other.TotalLeaves;
    }
}
