// The work both the exact count and the sampler share, done once per position: which places each ship may take given
// the reports, which places each place blocks, and how to find the last ship of a class that must fill the reports exactly.
using System.Numerics;

namespace Salvo.Analysis;

internal sealed class Plan
{
    public Plan(Position position)
    {
        Rules = position.Rules;
        var obs = position.Observations;
        Observations = obs.Count;
        var kinds = Rules.Kinds;
        var ships = Rules.Ships;

        // Each candidate's cells under each observation, kept sparse: most places meet few shots.
        SparseStart = new int[kinds.Length][];
        SparseObs = new int[kinds.Length][];
        SparseCount = new int[kinds.Length][];
        Hash = new ulong[kinds.Length][];
        var keys = new ulong[obs.Count];
        var rng = new SplitMix(0x5A17_0A11_AB5E_2026UL);
        for (var j = 0; j < keys.Length; j++) keys[j] = rng.Next() | 1;
        for (var k = 0; k < kinds.Length; k++)
        {
            var cands = kinds[k].Candidates;
            var start = new int[cands.Length + 1];
            var js = new List<int>();
            var cs = new List<int>();
            var hash = new ulong[cands.Length];
            for (var p = 0; p < cands.Length; p++)
            {
                start[p] = js.Count;
                for (var j = 0; j < obs.Count; j++)
                {
                    var n = TileMask.PopCount(cands[p].Cells & obs[j].Tiles);
                    if (n == 0) continue;
                    js.Add(j);
                    cs.Add(n);
                    hash[p] += keys[j] * (ulong)n;
                }
            }
            start[cands.Length] = js.Count;
            SparseStart[k] = start;
            SparseObs[k] = js.ToArray();
            SparseCount[k] = cs.ToArray();
            Hash[k] = hash;
        }

        // The reported counts of each class, and their hash, for the ships of a class to fill together.
        Required = new int[6][];
        RequiredHash = new ulong[6];
        for (var c = 2; c <= 5; c++)
        {
            Required[c] = new int[obs.Count];
            for (var j = 0; j < obs.Count; j++)
            {
                Required[c][j] = obs[j].Counts[c];
                RequiredHash[c] += keys[j] * (ulong)obs[j].Counts[c];
            }
        }

        var seen = new int[6];
        ShipClass = new int[ships];
        IsLastOfClass = new bool[ships];
        IsOnlyOfClass = new bool[ships];
        Admitted = new int[ships][];
        Lookup = new Dictionary<ulong, int[]>?[ships];
        for (var d = 0; d < ships; d++)
        {
            var kind = kinds[Rules.ShipKinds[d]];
            var c = kind.Class;
            ShipClass[d] = c;
            seen[c]++;
            IsLastOfClass[d] = seen[c] == Rules.ShipsOfClass[c];
            IsOnlyOfClass[d] = Rules.ShipsOfClass[c] == 1;
            var admitted = new List<int>();
            for (var p = 0; p < kind.Candidates.Length; p++)
                if (Admits(Rules.ShipKinds[d], p, Required[c], exact: IsOnlyOfClass[d])) admitted.Add(p);
            Admitted[d] = admitted.ToArray();
            if (IsLastOfClass[d] && !IsOnlyOfClass[d])
                Lookup[d] = admitted.GroupBy(p => Hash[Rules.ShipKinds[d]][p]).ToDictionary(g => g.Key, g => g.ToArray());
        }


        // Tiles no admitted place covers are water on every board that fits the reports.
        var possible = TileMask.Zero;
        for (var d = 0; d < ships; d++)
            foreach (var p in Admitted[d]) possible |= kinds[Rules.ShipKinds[d]].Candidates[p].Cells;
        Possible = possible;
        // Proved when first asked: only an estimate needs it, the counts find it themselves.
        var reports = obs.ToArray();
        proof = new Lazy<(TileMask Ship, TileMask Water)>(() => Deduction.Prove(Rules, reports, Admitted));
        // Made when the count first asks: sampling has no use for it.
        classChoices = new Lazy<Choices?[]>(() => Choices.ForClasses(this));
    }

    public Rules Rules { get; }

    public int Observations { get; }

    public int[][] SparseStart { get; }

    public int[][] SparseObs { get; }

    public int[][] SparseCount { get; }

    public ulong[][] Hash { get; }

    public int[][] Required { get; }

    public ulong[] RequiredHash { get; }

    public int[] ShipClass { get; }

    public bool[] IsLastOfClass { get; }

    public bool[] IsOnlyOfClass { get; }

    /// <summary>Per ship, the places that fit every report taken alone.</summary>
    public int[][] Admitted { get; }

    /// <summary>For the last of several ships of a class: its admitted places by the hash of their report counts.</summary>
    public Dictionary<ulong, int[]>?[] Lookup { get; }

    public TileMask Possible { get; }

    /// <summary>Tiles with a ship cell on every board that fits, as the reports prove it without counting.</summary>
    public TileMask ProvenShip => proof.Value.Ship;

    /// <summary>Tiles with water on every board that fits, as the reports prove it without counting.</summary>
    public TileMask ProvenWater => proof.Value.Water | ~Possible;

    private readonly Lazy<(TileMask Ship, TileMask Water)> proof;

    /// <summary>Per class digit, the choices of its first ship (null for a class without ships).</summary>
    public Choices?[] ClassChoices => classChoices.Value;

    private readonly Lazy<Choices?[]> classChoices;

    private bool Admits(int kind, int p, int[] required, bool exact)
    {
        var start = SparseStart[kind];
        var sum = 0;
        for (var s = start[p]; s < start[p + 1]; s++)
        {
            var need = required[SparseObs[kind][s]];
            var n = SparseCount[kind][s];
            if (n > need || (exact && n != need)) return false;
            sum += n;
        }
        if (!exact) return true;
        var total = 0;
        foreach (var r in required) total += r;
        return sum == total;
    }

    /// <summary>
    /// The chance the routine picks a given free place of each group of a kind (its places per group in
    /// <paramref name="groups"/>), with these places blocked.
    /// </summary>
    public static void GroupChances<T>(ShipKind kind, T[] groups, in T blocked, Span<double> chance) where T : struct, IPlaces<T>
    {
        if (kind.FlipWhenBlocked)
        {
            // Two orientations; a drawn one without a free place hands its half to the other.
            var free0 = blocked.CountFree(groups[0]);
            var free1 = blocked.CountFree(groups[1]);
            var half0 = free1 == 0 ? 1.0 : 0.5;
            var half1 = free0 == 0 ? 1.0 : 0.5;
            chance[0] = free0 == 0 ? 0 : half0 / free0;
            chance[1] = free1 == 0 ? 0 : half1 / free1;
            return;
        }
        for (var g = 0; g < groups.Length; g++)
        {
            var free = blocked.CountFree(groups[g]);
            chance[g] = free == 0 ? 0 : 1.0 / groups.Length / free;
        }
    }
}

/// <summary>A small seeded generator, the same on every machine.</summary>
internal struct SplitMix
{
    private ulong state;

    public SplitMix(ulong seed) => state = seed;

    public ulong Next()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));
}
