// What the sampler draws from, worked out once per position and shared by the samplers of every core: the places of
// each ship as bit sets, what each report lets a class still take, and how much room a place leaves the ships after it.
using System.Numerics;

namespace Salvo.Analysis;

internal sealed class SamplingTables<TPlaces> where TPlaces : struct, IPlaces<TPlaces>
{
    public Plan Plan { get; }

    /// <summary>Per kind and place, its tiles as indices.</summary>
    public int[][][] CellsOf { get; }

    /// <summary>Per ship, the places that fit every report taken alone.</summary>
    public TPlaces[] Admitted { get; }

    /// <summary>Per kind, report and count v: the places with more than v cells under that report.</summary>
    public TPlaces[][][] Exceeding { get; }

    /// <summary>For the last of several ships of a class: by the hash of what its class still needs, its places per group.</summary>
    public Dictionary<ulong, TPlaces[]>?[] LastPlaces { get; }

    /// <summary>For the first of three ships of a class, the room each of its places leaves the other two.</summary>
    public double[]?[] Guide { get; }

    /// <summary>Per kind and place, the places of every kind it blocks.</summary>
    public TPlaces[][][] Cover { get; }

    /// <summary>Per kind and group, its places.</summary>
    public TPlaces[][] Groups { get; }

    public SamplingTables(Plan plan)
    {
        Plan = plan;
        var placeTables = PlaceTables<TPlaces>.Of(plan.Rules);
        Cover = placeTables.Cover;
        Groups = placeTables.Groups;
        var rules = plan.Rules;
        var kinds = rules.Kinds;
        CellsOf = kinds.Select(kind => kind.Candidates.Select(cand => TilesOf(cand.Cells)).ToArray()).ToArray();
        Admitted = new TPlaces[rules.Ships];
        for (var d = 0; d < rules.Ships; d++)
            foreach (var p in plan.Admitted[d]) Admitted[d].Set(p);

        // A class with v cells left under a report must skip the places with more.
        Exceeding = new TPlaces[kinds.Length][][];
        for (var k = 0; k < kinds.Length; k++)
        {
            var most = new int[plan.Observations];
            for (var s = 0; s < plan.SparseObs[k].Length; s++)
                most[plan.SparseObs[k][s]] = Math.Max(most[plan.SparseObs[k][s]], plan.SparseCount[k][s]);
            var table = new TPlaces[plan.Observations][];
            for (var j = 0; j < table.Length; j++) table[j] = new TPlaces[most[j]];
            for (var p = 0; p < kinds[k].Candidates.Length; p++)
                for (var s = plan.SparseStart[k][p]; s < plan.SparseStart[k][p + 1]; s++)
                    for (var v = 0; v < plan.SparseCount[k][s]; v++) table[plan.SparseObs[k][s]][v].Set(p);
            Exceeding[k] = table;
        }

        LastPlaces = new Dictionary<ulong, TPlaces[]>?[rules.Ships];
        for (var d = 0; d < rules.Ships; d++)
        {
            if (plan.Lookup[d] is not { } lookup) continue;
            var kind = kinds[rules.ShipKinds[d]];
            var byHash = new Dictionary<ulong, TPlaces[]>(lookup.Count);
            foreach (var (hash, list) in lookup)
            {
                var groups = new TPlaces[kind.Groups];
                foreach (var p in list) groups[kind.Candidates[p].Group].Set(p);
                byHash[hash] = groups;
            }
            LastPlaces[d] = byHash;
        }

        Guide = new double[rules.Ships][];
        for (var d = 0; d < rules.Ships; d++)
            if (LeadsThree(plan, d)) Guide[d] = RoomForTheOtherTwo(plan, d);
    }

    /// <summary>Ship d is the first of three of a class, drawn in a row: its draw is guided by the room the other two have.</summary>
    private static bool LeadsThree(Plan plan, int d)
    {
        var kinds = plan.Rules.ShipKinds;
        return d + 2 < kinds.Length && !plan.IsLastOfClass[d] && plan.IsLastOfClass[d + 2]
            && kinds[d + 1] == kinds[d] && kinds[d + 2] == kinds[d] && (d == 0 || kinds[d - 1] != kinds[d]);
    }

    /// <summary>
    /// Per place of ship d, the first of three of its class: how many pairs of places the other two would have to fill
    /// what the reports ask after it, on an empty board. It only steers the draw; the weight pays back what it skews.
    /// </summary>
    private double[] RoomForTheOtherTwo(Plan plan, int d)
    {
        var k = plan.Rules.ShipKinds[d];
        var c = plan.ShipClass[d];
        var start = plan.SparseStart[k];
        var obs = plan.SparseObs[k];
        var counts = plan.SparseCount[k];
        var last = LastPlaces[d + 2]!;
        var room = new double[plan.Rules.Kinds[k].Candidates.Length];
        var known = new Dictionary<ulong, double>();
        var left = new int[plan.Observations];
        foreach (var a in plan.Admitted[d])
        {
            var key = plan.RequiredHash[c] - plan.Hash[k][a];
            if (!known.TryGetValue(key, out var pairs))
            {
                Array.Copy(plan.Required[c], left, left.Length);
                for (var s = start[a]; s < start[a + 1]; s++) left[obs[s]] -= counts[s];
                foreach (var b in plan.Admitted[d + 1])
                {
                    var fits = true;
                    for (var s = start[b]; s < start[b + 1] && fits; s++) fits = counts[s] <= left[obs[s]];
                    if (fits && last.TryGetValue(key - plan.Hash[k][b], out var places))
                        foreach (var g in places) pairs += TPlaces.PopCount(g);
                }
                known[key] = pairs;
            }
            room[a] = pairs;
        }
        return room;
    }

    private static int[] TilesOf(TileMask cells)
    {
        var list = new List<int>();
        for (; !cells.IsEmpty; cells = cells.WithoutLowest()) list.Add(TileMask.TrailingZeroCount(cells));
        return list.ToArray();
    }
}
