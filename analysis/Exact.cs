// Exact analysis: every board the routines can draw that fits the reports, walked in drawing order, each ship only
// among the places the rest of its class can still complete, with its chance under the routine.
using System.Numerics;

namespace Salvo.Analysis;

/// <summary>Sums over the boards of the items it is given: total chance, board count, and each place's share.</summary>
internal abstract class ExactWalker
{
    protected ExactWalker(Plan plan)
    {
        var ships = plan.Rules.Ships;
        Mass = new double[ships][];
        Leaves = new long[ships][];
        for (var d = 0; d < ships; d++)
        {
            var n = plan.Rules.Kinds[plan.Rules.ShipKinds[d]].Candidates.Length;
            Mass[d] = new double[n];
            Leaves[d] = new long[n];
        }
    }

    /// <summary>A walker in the width the level fits: the narrow one for every level of the table.</summary>
    public static ExactWalker For(Plan plan) =>
        plan.Rules.Narrow ? new ExactWalker<NarrowPlaces, NarrowTiles>(plan) : new ExactWalker<PlaceSet, TileMask>(plan);

    /// <summary>Per ship and place: the chance of the fitting boards with that ship there.</summary>
    public double[][] Mass { get; }

    /// <summary>Per ship and place: how many fitting drawing orders put that ship there.</summary>
    public long[][] Leaves { get; }

    public double Total { get; protected set; }

    public long TotalLeaves { get; protected set; }

    /// <summary>The work items: each pair of places of the first two ships (one item per first place with one ship).</summary>
    public static int ItemCount(Plan plan) =>
        plan.Rules.Ships == 1 ? plan.Admitted[0].Length : plan.Admitted[0].Length * plan.Admitted[1].Length;

    /// <summary>An item splits into one unit per place of its third ship, so many cores share even a few items.</summary>
    public static int UnitsPerItem(Plan plan) =>
        plan.Rules.Ships < 3 ? 1 : plan.Rules.Kinds[plan.Rules.ShipKinds[2]].Candidates.Length;

    public abstract void RunItem(int item);

    /// <summary>Counts one unit: the boards of item unit / <see cref="UnitsPerItem"/> with the third ship on place unit % it.</summary>
    public abstract void RunUnit(int unit);

    /// <summary>Adds another walker's sums into this one.</summary>
    public void Merge(ExactWalker other)
    {
        for (var d = 0; d < Mass.Length; d++)
            for (var p = 0; p < Mass[d].Length; p++)
            {
                Mass[d][p] += other.Mass[d][p];
                Leaves[d][p] += other.Leaves[d][p];
            }
        Total += other.Total;
        TotalLeaves += other.TotalLeaves;
    }
}

/// <summary>One place of a kind as the walk reads it, in the walk's width.</summary>
internal readonly record struct WalkPlace<TTiles>(TTiles Cells, TTiles Block, int Group);

/// <summary>A level's places as the walk reads them, in one width: made once per level.</summary>
internal sealed class WalkTables<TTiles> where TTiles : struct, ITiles<TTiles>
{
    private WalkTables(Rules rules) =>
        Places = rules.Kinds.Select(k => k.Candidates.Select(c => new WalkPlace<TTiles>(TTiles.From(c.Cells), TTiles.From(c.Block), c.Group)).ToArray()).ToArray();

    /// <summary>Per kind, its places.</summary>
    public WalkPlace<TTiles>[][] Places { get; }

    public static WalkTables<TTiles> Of(Rules rules)
    {
        if (rules.WalkTables is WalkTables<TTiles> made) return made;
        // Two threads may both make them; they make the same thing.
        var tables = new WalkTables<TTiles>(rules);
        return Interlocked.CompareExchange(ref rules.WalkTables, tables, null) as WalkTables<TTiles> ?? tables;
    }
}

internal sealed class ExactWalker<TPlaces, TTiles> : ExactWalker
    where TPlaces : struct, IPlaces<TPlaces>
    where TTiles : struct, ITiles<TTiles>
{
    private readonly Plan plan;
    private readonly int ships;
    private readonly PlaceTables<TPlaces> tables;
    private readonly WalkPlace<TTiles>[][] candidates;
    private readonly int[][] groups;
    private readonly TTiles[] occupied;
    private readonly TPlaces[][] blocked;
    private readonly double[][] chance;
    private readonly Choices?[] roots;
    // The choices of the next ship of each class, given the ships placed so far.
    private readonly Choices?[] next = new Choices?[6];
    // Per depth, the kinds whose blocked places a ship from that depth on reads: no other kind is kept up.
    private readonly int[][] laterKinds;
    // Per depth, the place a work item pins that ship to, or -1: the first ships of an item are given, not walked.
    private readonly int[] forced;

    public ExactWalker(Plan plan) : base(plan)
    {
        this.plan = plan;
        tables = PlaceTables<TPlaces>.Of(plan.Rules);
        ships = plan.Rules.Ships;
        var kinds = plan.Rules.Kinds.Length;
        var places = WalkTables<TTiles>.Of(plan.Rules).Places;
        candidates = plan.Rules.ShipKinds.Select(k => places[k]).ToArray();
        groups = candidates.Select(list => list.Select(c => c.Group).ToArray()).ToArray();
        occupied = new TTiles[ships + 1];
        blocked = new TPlaces[ships + 1][];
        for (var d = 0; d <= ships; d++) blocked[d] = new TPlaces[kinds];
        laterKinds = new int[ships + 1][];
        for (var d = 0; d <= ships; d++) laterKinds[d] = plan.Rules.ShipKinds.Skip(d).Distinct().ToArray();
        forced = new int[ships + 1];
        Array.Fill(forced, -1);
        chance = new double[ships][];
        for (var d = 0; d < ships; d++) chance[d] = new double[4];
        roots = plan.ClassChoices;
    }

    public override void RunItem(int item) => Run(item, -1);

    public override void RunUnit(int unit)
    {
        var per = UnitsPerItem(plan);
        Run(unit / per, ships < 3 ? -1 : unit % per);
    }

    private void Run(int item, int third)
    {
        var second = plan.Rules.Ships == 1 ? 1 : plan.Admitted[1].Length;
        Array.Copy(roots, next, next.Length);
        var first = IndexIn(0, plan.Admitted[0][item / second]);
        if (first < 0) return;
        if (ships > 1) forced[1] = plan.Admitted[1][item % second];
        if (ships > 2) forced[2] = third;
        GroupChances(0, blocked[0][plan.Rules.ShipKinds[0]], chance[0]);
        var (w, n) = Place(0, 1.0, first);
        Total += w;
        TotalLeaves += n;
    }

    // Where place p stands among the choices ship d has now; -1 when the rest of its class could not complete it.
    private int IndexIn(int d, int p) => next[plan.ShipClass[d]] is { } choices ? Array.BinarySearch(choices.Places, p) : -1;

    // Tries the i-th choice of ship d.
    private (double Weight, long Leaves) Place(int d, double prefix, int i)
    {
        var c = plan.ShipClass[d];
        var choices = next[c]!;
        var p = choices.Places[i];
        ref readonly var cand = ref candidates[d][p];
        if (TTiles.Meet(cand.Block, occupied[d])) return (0, 0);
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
            occupied[d + 1] = TTiles.Union(occupied[d], cand.Cells);
            var from = blocked[d];
            var to = blocked[d + 1];
            var cover = tables.Cover[plan.Rules.ShipKinds[d]][p];
            foreach (var q in laterKinds[d + 1])
            {
                to[q] = from[q];
                to[q].Or(cover[q]);
            }
            next[c] = choices.Next[i];
            if (forced[d + 1] < 0) (sub, leaves) = Descend(d + 1, prefix * w);
            else
            {
                var pinned = IndexIn(d + 1, forced[d + 1]);
                (sub, leaves) = pinned < 0 ? (0, 0) : Single(d + 1, prefix * w, pinned);
            }
            next[c] = choices;
        }
        if (leaves == 0) return (0, 0);
        Mass[d][p] += prefix * w * sub;
        Leaves[d][p] += leaves;
        return (w * sub, leaves);
    }

    private (double, long) Single(int d, double prefix, int i)
    {
        GroupChances(d, blocked[d][plan.Rules.ShipKinds[d]], chance[d]);
        return Place(d, prefix, i);
    }

    private (double, long) Descend(int d, double prefix)
    {
        GroupChances(d, blocked[d][plan.Rules.ShipKinds[d]], chance[d]);
        var choices = next[plan.ShipClass[d]];
        if (choices is null) return (0, 0);
        if (d == ships - 1) return Last(d, prefix, TPlaces.From(choices.Mask));
        double total = 0;
        long leaves = 0;
        for (var i = 0; i < choices.Places.Length; i++)
        {
            var (w, n) = Place(d, prefix, i);
            total += w;
            leaves += n;
        }
        return (total, leaves);
    }

    // The last ship ends every board it fits: its free places are summed in one pass over their set, in order.
    private (double, long) Last(int d, double prefix, in TPlaces places)
    {
        ref readonly var taken = ref blocked[d][plan.Rules.ShipKinds[d]];
        var group = groups[d];
        var odds = chance[d];
        var mass = Mass[d];
        var counts = Leaves[d];
        double total = 0;
        long leaves = 0;
        for (var word = 0; word < TPlaces.Words; word++)
        {
            var free = places.Word(word) & ~taken.Word(word);
            while (free != 0)
            {
                var p = word * 64 + BitOperations.TrailingZeroCount(free);
                free &= free - 1;
                var w = odds[group[p]];
                if (w == 0) continue;
                mass[p] += prefix * w;
                counts[p]++;
                total += w;
                leaves++;
            }
        }
        return (total, leaves);
    }

    private void GroupChances(int d, in TPlaces taken, Span<double> odds)
    {
        var k = plan.Rules.ShipKinds[d];
        Plan.GroupChances(plan.Rules.Kinds[k], tables.Groups[k], taken, odds);
    }
}
