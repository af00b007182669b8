// Estimates for positions too large to count: each ship is drawn in the routines' order, only among the places that
// can still fit the reports, and the board is weighted back to the routines' own chance of drawing it. Where a class
// has several ships the draw is steered by the room a place leaves the rest of the class, so the weights barely
// spread, and the last ship counts every place with its share instead of one draw.
using System.Numerics;

namespace Salvo.Analysis;

/// <summary>The sums of the boards drawn, whatever the width of the sets they are drawn with.</summary>
internal abstract class Sampler
{
    private readonly int tiles;

    protected Sampler(int tiles)
    {
        this.tiles = tiles;
        Tile2Squared = new double[tiles];
        Tile1 = new double[tiles];
        Tile2 = new double[tiles];
        ClassSum = new double[tiles * 6];
    }

    /// <summary>A sampler in the width the level fits: the narrow one for every level of the table.</summary>
    public static Sampler For(Plan plan, ulong seed) =>
        plan.Rules.Narrow ? new Sampler<NarrowPlaces>(new SamplingTables<NarrowPlaces>(plan), seed)
            : new Sampler<PlaceSet>(new SamplingTables<PlaceSet>(plan), seed);

    public long Samples { get; protected set; }

    public long Alive { get; protected set; }

    /// <summary>Sum of the weights and of their squares.</summary>
    public double Sum1 { get; protected set; }

    public double Sum2 { get; protected set; }

    /// <summary>Sum of the drawing-order count weights: its mean estimates the fitting drawing orders.</summary>
    public double CountSum { get; protected set; }

    /// <summary>Sum of the squared drawing-order count weights, for the spread of that estimate.</summary>
    public double CountSum2 { get; protected set; }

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
        CountSum2 += other.CountSum2;
        for (var t = 0; t < tiles; t++)
        {
            Tile1[t] += other.Tile1[t];
            Tile2[t] += other.Tile2[t];
            Tile2Squared[t] += other.Tile2Squared[t];
        }
        for (var i = 0; i < ClassSum.Length; i++) ClassSum[i] += other.ClassSum[i];
    }

    /// <summary>Forgets every sum, so the sampler can gather the others' afresh.</summary>
    public void ClearSums()
    {
        Samples = Alive = 0;
        Sum1 = Sum2 = CountSum = CountSum2 = 0;
        Array.Clear(Tile1);
        Array.Clear(Tile2);
        Array.Clear(Tile2Squared);
        Array.Clear(ClassSum);
    }

    public void Draw(int count)
    {
        for (var i = 0; i < count; i++) DrawOne();
    }

    /// <summary>Draws one board and adds it to the sums.</summary>
    public abstract void DrawOne();

    /// <summary>A sampler of the same position over the same tables, drawing its own boards.</summary>
    public abstract Sampler Sibling(ulong seed);

    /// <summary>The weight of the last board drawn (zero when it did not fit) and its cells of each class digit.</summary>
    public double LastWeight { get; protected set; }

    public abstract TileMask LastCells(int shipClass);
}

internal sealed class Sampler<TPlaces> : Sampler where TPlaces : struct, IPlaces<TPlaces>
{
    // How a ship is drawn: alone in its class it must fit the reports exactly (its admitted places do); an earlier ship
    // of a class may not exceed what is left, and the first of three is steered by the room it leaves the other two;
    // the one before the last weighs each place by the last one's room after it; the last must fill what is left.
    private enum Step { Alone, Partial, Guided, Lead, Last }

    private readonly Plan plan;
    private readonly SamplingTables<TPlaces> tables;
    private readonly int ships;
    private readonly int tiles;
    private readonly Step[] steps;
    private readonly TPlaces[] blocked;
    private readonly Residual residual;
    private readonly double[] chance = new double[4];
    private readonly double[] nextChance = new double[4];
    private readonly int[] chosen;
    private readonly int[] leadList;
    private readonly double[] leadMass;
    private readonly double[] share;
    private readonly double[] lastShare;
    private int leadCount;
    private double leadTotal;
    private TPlaces lastPlaces;
    private readonly double[] lastChance = new double[4];
    private double lastTotal;
    private SplitMix rng;

    public Sampler(SamplingTables<TPlaces> tables, ulong seed) : base(tables.Plan.Rules.Tiles)
    {
        this.tables = tables;
        plan = tables.Plan;
        ships = plan.Rules.Ships;
        tiles = plan.Rules.Tiles;
        rng = new SplitMix(seed);
        blocked = new TPlaces[plan.Rules.Kinds.Length];
        residual = new Residual(plan);
        steps = new Step[ships];
        for (var d = 0; d < ships; d++)
            steps[d] = plan.IsOnlyOfClass[d] ? Step.Alone
                : plan.IsLastOfClass[d] ? Step.Last
                : d + 1 < ships && plan.IsLastOfClass[d + 1] && plan.Rules.ShipKinds[d + 1] == plan.Rules.ShipKinds[d] ? Step.Lead
                : tables.Guide[d] is not null ? Step.Guided
                : Step.Partial;
        var most = plan.Rules.Kinds.Max(k => k.Candidates.Length);
        leadList = new int[most];
        leadMass = new double[most];
        chosen = new int[ships];
        share = new double[tiles];
        lastShare = new double[tiles];
    }

    public override Sampler Sibling(ulong seed) => new Sampler<TPlaces>(tables, seed);

    public override TileMask LastCells(int shipClass)
    {
        var cells = TileMask.Zero;
        for (var d = 0; d < ships; d++)
            if (plan.ShipClass[d] == shipClass) cells |= plan.Rules.Kinds[plan.Rules.ShipKinds[d]].Candidates[chosen[d]].Cells;
        return cells;
    }

    public override void DrawOne()
    {
        LastWeight = 0;
        Samples++;
        Array.Clear(blocked);
        residual.Reset();
        double weight = 1, countWeight = 1;
        for (var d = 0; d < ships; d++)
        {
            var k = plan.Rules.ShipKinds[d];
            var c = plan.ShipClass[d];
            var groups = tables.Groups[k];
            Plan.GroupChances(plan.Rules.Kinds[k], groups, blocked[k], chance);
            TPlaces places;
            if (steps[d] == Step.Last)
            {
                if (tables.LastPlaces[d]!.TryGetValue(residual.Hash(c), out var last)) places = Union(last);
                else return;
            }
            else places = tables.Admitted[d];
            places = TPlaces.AndNot(places, blocked[k]);
            if (steps[d] is Step.Partial or Step.Guided or Step.Lead) residual.RemoveExceeding(tables.Exceeding[k], c, ref places);

            int pick;
            if (steps[d] == Step.Lead)
            {
                if (!LookAhead(d, k, c, places)) return;
                var u = rng.NextDouble() * leadTotal;
                var i = 0;
                while (i < leadCount - 1 && (u -= leadMass[i]) >= 0) i++;
                pick = leadList[i];
                var own = chance[plan.Rules.Kinds[k].Candidates[pick].Group];
                // The look-ahead chose in proportion to the next ship's room; the next draw pays that back.
                weight *= leadTotal * own / leadMass[i];
                countWeight *= leadTotal / leadMass[i];
            }
            else if (steps[d] == Step.Guided)
            {
                var guide = tables.Guide[d]!;
                var total = GuidedMass(k, places, guide, -1, out _);
                if (total == 0) return;
                GuidedMass(k, places, guide, rng.NextDouble() * total, out pick);
                weight *= total / guide[pick];
                countWeight *= total / (chance[plan.Rules.Kinds[k].Candidates[pick].Group] * guide[pick]);
            }
            else
            {
                var total = 0.0;
                for (var g = 0; g < groups.Length; g++) total += chance[g] * TPlaces.PopCount(TPlaces.And(places, groups[g]));
                if (total == 0) return;
                pick = Pick(places, groups, total, out var own);
                weight *= total;
                countWeight *= total / own;
                if (d == ships - 1)
                {
                    lastPlaces = places;
                    lastTotal = total;
                    Array.Copy(chance, lastChance, chance.Length);
                }
            }
            chosen[d] = pick;
            if (steps[d] != Step.Alone) residual.Apply(k, pick, c, -1);
            var cover = tables.Cover[k][pick];
            for (var q = 0; q < blocked.Length; q++) blocked[q].Or(cover[q]);
        }
        Alive++;
        LastWeight = weight;
        Sum1 += weight;
        Sum2 += weight * weight;
        CountSum += countWeight;
        CountSum2 += countWeight * countWeight;
        AddShares(weight);
    }

    // Fills the lead list: each place of ship d with its chance times the room the last ship of its class has after it.
    private bool LookAhead(int d, int k, int c, in TPlaces places)
    {
        var kind = plan.Rules.Kinds[k];
        var hash = residual.Hash(c);
        var lastByHash = tables.LastPlaces[d + 1]!;
        lastByHash.TryGetValue(hash, out var untouched);
        var start = plan.SparseStart[k];
        var n = 0;
        var total = 0.0;
        for (var w = 0; w < TPlaces.Words; w++)
        {
            var word = places.Word(w);
            while (word != 0)
            {
                var p = w * 64 + BitOperations.TrailingZeroCount(word);
                word &= word - 1;
                TPlaces[]? last;
                if (start[p] == start[p + 1]) last = untouched;
                else lastByHash.TryGetValue(hash - plan.Hash[k][p], out last);
                if (last is null) continue;
                var after = blocked[k];
                after.Or(tables.Cover[k][p][k]);
                Plan.GroupChances(kind, tables.Groups[k], after, nextChance);
                var room = 0.0;
                for (var g = 0; g < last.Length; g++) room += nextChance[g] * TPlaces.PopCount(TPlaces.AndNot(last[g], after));
                if (room == 0) continue;
                var mass = chance[kind.Candidates[p].Group] * room;
                leadList[n] = p;
                leadMass[n] = mass;
                total += mass;
                n++;
            }
        }
        leadCount = n;
        leadTotal = total;
        return n > 0;
    }

    // The sum over these places of their chance times their guide; given a point below it, the place where the running
    // sum passes that point.
    private double GuidedMass(int k, in TPlaces places, double[] guide, double point, out int pick)
    {
        var candidates = plan.Rules.Kinds[k].Candidates;
        var sum = 0.0;
        pick = -1;
        for (var w = 0; w < TPlaces.Words; w++)
        {
            var word = places.Word(w);
            while (word != 0)
            {
                var p = w * 64 + BitOperations.TrailingZeroCount(word);
                word &= word - 1;
                var mass = chance[candidates[p].Group] * guide[p];
                if (mass == 0) continue;
                sum += mass;
                pick = p;
                if (point >= 0 && sum > point) return sum;
            }
        }
        return sum;
    }

    // A place drawn among these with its group's chance; one random number picks the group and the place in it.
    private int Pick(in TPlaces places, TPlaces[] groups, double total, out double own)
    {
        var u = rng.NextDouble() * total;
        var fallback = -1;
        for (var g = 0; g < groups.Length; g++)
        {
            var inGroup = TPlaces.And(places, groups[g]);
            var n = TPlaces.PopCount(inGroup);
            if (n == 0 || chance[g] == 0) continue;
            fallback = g;
            var mass = chance[g] * n;
            if (u < mass || g == groups.Length - 1)
            {
                own = chance[g];
                return TPlaces.NthPlace(inGroup, Math.Min((int)(u / chance[g]), n - 1));
            }
            u -= mass;
        }
        // Rounding left u past the last group with room: take its last place.
        own = chance[fallback];
        var rest = TPlaces.And(places, groups[fallback]);
        return TPlaces.NthPlace(rest, TPlaces.PopCount(rest) - 1);
    }

    // The ships drawn count whole; the last one counts every place it could take, each with its share, so its draw adds
    // no noise to the estimate.
    private void AddShares(double weight)
    {
        var cellsOf = tables.CellsOf;
        var touched = TileMask.Zero;
        for (var d = 0; d < ships - 1; d++)
        {
            var k = plan.Rules.ShipKinds[d];
            var c = plan.ShipClass[d];
            foreach (var t in cellsOf[k][chosen[d]])
            {
                touched |= TileMask.Bit(t);
                share[t] += 1;
                Tile1[t] += weight;
                ClassSum[t * 6 + c] += weight;
            }
        }
        var lastK = plan.Rules.ShipKinds[ships - 1];
        var lastCells = cellsOf[lastK];
        var candidates = plan.Rules.Kinds[lastK].Candidates;
        var perTotal = 1 / lastTotal;
        for (var w = 0; w < TPlaces.Words; w++)
        {
            var word = lastPlaces.Word(w);
            while (word != 0)
            {
                var p = w * 64 + BitOperations.TrailingZeroCount(word);
                word &= word - 1;
                var f = lastChance[candidates[p].Group] * perTotal;
                foreach (var t in lastCells[p])
                {
                    touched |= TileMask.Bit(t);
                    lastShare[t] += f;
                }
            }
        }
        var lastClass = plan.ShipClass[ships - 1];
        var squared = weight * weight;
        while (!touched.IsEmpty)
        {
            var t = TileMask.TrailingZeroCount(touched);
            touched = touched.WithoutLowest();
            var y = lastShare[t];
            Tile1[t] += weight * y;
            ClassSum[t * 6 + lastClass] += weight * y;
            var x = share[t] + y;
            Tile2[t] += squared * x;
            Tile2Squared[t] += squared * x * x;
            share[t] = 0;
            lastShare[t] = 0;
        }
    }

    private static TPlaces Union(TPlaces[] sets)
    {
        var all = sets[0];
        for (var i = 1; i < sets.Length; i++) all.Or(sets[i]);
        return all;
    }
}
