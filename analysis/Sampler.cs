// Estimates for positions too large to count: each ship is drawn in the routines' order, only among the places that
// can still fit the reports, and the board is weighted back to the routines' own chance of drawing it.
using System.Numerics;

namespace Salvo.Analysis;

internal sealed class Sampler
{
    private readonly Plan plan;
    private readonly int ships;
    private readonly int tiles;
    private readonly Bits192[] blocked;
    private readonly Residual residual;
    private readonly double[] chance = new double[4];
    private readonly int[] pickList;
    private readonly double[] pickWeight;
    private readonly int[] chosen;
    private readonly int[] lastList;
    private readonly double[] lastWeight;
    private readonly double[] share;
    private int lastCount;
    private double lastTotal;
    private SplitMix rng;

    public Sampler(Plan plan, ulong seed)
    {
        this.plan = plan;
        ships = plan.Rules.Ships;
        tiles = plan.Rules.Tiles;
        rng = new SplitMix(seed);
        blocked = new Bits192[plan.Rules.Kinds.Length];
        residual = new Residual(plan);
        var most = plan.Rules.Kinds.Max(k => k.Candidates.Length);
        pickList = new int[most];
        pickWeight = new double[most];
        chosen = new int[ships];
        lastList = new int[most];
        lastWeight = new double[most];
        share = new double[tiles];
        Tile2Squared = new double[tiles];
        Tile1 = new double[tiles];
        Tile2 = new double[tiles];
        ClassSum = new double[tiles * 6];
    }

    public long Samples { get; private set; }

    public long Alive { get; private set; }

    /// <summary>Sum of the weights and of their squares.</summary>
    public double Sum1 { get; private set; }

    public double Sum2 { get; private set; }

    /// <summary>Sum of the drawing-order count weights: its mean estimates the fitting drawing orders.</summary>
    public double CountSum { get; private set; }

    /// <summary>Per tile, the sums of the weights and squared weights of the boards with a ship cell there.</summary>
    public double[] Tile1 { get; }

    public double[] Tile2 { get; }

    /// <summary>Per tile, the sum of squared weights times the squared share of the board's cell there.</summary>
    public double[] Tile2Squared { get; }

    /// <summary>Per tile and class digit (tile × 6 + class), the sum of the weights.</summary>
    public double[] ClassSum { get; }

    /// <summary>Adds the sums of another sampler of the same position.</summary>
    public void Merge(Sampler other)
    {
        Samples += other.Samples;
        Alive += other.Alive;
        Sum1 += other.Sum1;
        Sum2 += other.Sum2;
        CountSum += other.CountSum;
        for (var t = 0; t < tiles; t++)
        {
            Tile1[t] += other.Tile1[t];
            Tile2[t] += other.Tile2[t];
            Tile2Squared[t] += other.Tile2Squared[t];
        }
        for (var i = 0; i < ClassSum.Length; i++) ClassSum[i] += other.ClassSum[i];
    }

    public void Draw(int count)
    {
        for (var i = 0; i < count; i++) DrawOne();
    }

    /// <summary>The weight of the last board drawn (zero when it did not fit) and its cells of each class digit.</summary>
    public double LastWeight { get; private set; }

    public UInt128 LastCells(int shipClass)
    {
        var cells = UInt128.Zero;
        for (var d = 0; d < ships; d++)
            if (plan.ShipClass[d] == shipClass) cells |= plan.Rules.Kinds[plan.Rules.ShipKinds[d]].Candidates[chosen[d]].Cells;
        return cells;
    }

    public void DrawOne()
    {
        LastWeight = 0;
        Samples++;
        Array.Clear(blocked);
        residual.Reset();
        var occupied = UInt128.Zero;
        double weight = 1, countWeight = 1;
        for (var d = 0; d < ships; d++)
        {
            var k = plan.Rules.ShipKinds[d];
            var kind = plan.Rules.Kinds[k];
            plan.GroupChances(d, blocked[k], chance);
            var list = residual.Candidates(d);
            var n = 0;
            double total = 0;
            var multi = !plan.IsOnlyOfClass[d];
            var c = plan.ShipClass[d];
            foreach (var p in list)
            {
                var cand = kind.Candidates[p];
                if ((cand.Block & occupied) != UInt128.Zero) continue;
                if (multi && !residual.Fits(d, k, p, c)) continue;
                var w = chance[cand.Group];
                if (w == 0) continue;
                pickList[n] = p;
                pickWeight[n] = w;
                total += w;
                n++;
            }
            if (n == 0) return;
            var u = rng.NextDouble() * total;
            var pick = n - 1;
            for (var i = 0; i < n - 1; i++)
            {
                u -= pickWeight[i];
                if (u < 0)
                {
                    pick = i;
                    break;
                }
            }
            var chosenPlace = pickList[pick];
            if (d == ships - 1)
            {
                Array.Copy(pickList, lastList, n);
                Array.Copy(pickWeight, lastWeight, n);
                lastCount = n;
                lastTotal = total;
            }
            weight *= total;
            countWeight *= total / pickWeight[pick];
            chosen[d] = chosenPlace;
            if (multi) residual.Apply(k, chosenPlace, c, -1);
            occupied |= kind.Candidates[chosenPlace].Cells;
            var cover = plan.Cover[k][chosenPlace];
            for (var q = 0; q < blocked.Length; q++) blocked[q].Or(cover[q]);
        }
        Alive++;
        LastWeight = weight;
        Sum1 += weight;
        Sum2 += weight * weight;
        CountSum += countWeight;
        // The last ship is not left to one draw: every place it could take counts with its share, which removes
        // that draw's noise from the estimate.
        var touched = UInt128.Zero;
        for (var d = 0; d < ships - 1; d++)
        {
            var cells = plan.Rules.Kinds[plan.Rules.ShipKinds[d]].Candidates[chosen[d]].Cells;
            touched |= cells;
            Share(cells, plan.ShipClass[d], 1, weight);
        }
        var lastKind = plan.Rules.Kinds[plan.Rules.ShipKinds[ships - 1]];
        for (var i = 0; i < lastCount; i++)
        {
            var cells = lastKind.Candidates[lastList[i]].Cells;
            touched |= cells;
            Share(cells, lastKind.Class, lastWeight[i] / lastTotal, weight);
        }
        while (touched != UInt128.Zero)
        {
            var t = (int)UInt128.TrailingZeroCount(touched);
            touched &= touched - UInt128.One;
            var x = share[t];
            Tile2[t] += weight * weight * x;
            Tile2Squared[t] += weight * weight * x * x;
            share[t] = 0;
        }
    }

    private void Share(UInt128 cells, int shipClass, double fraction, double weight)
    {
        while (cells != UInt128.Zero)
        {
            var t = (int)UInt128.TrailingZeroCount(cells);
            cells &= cells - UInt128.One;
            share[t] += fraction;
            Tile1[t] += weight * fraction;
            ClassSum[t * 6 + shipClass] += weight * fraction;
        }
    }



}
