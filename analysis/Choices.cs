// The places the ships of one class can take together so that they fill what the reports ask of the class: made once
// per position from the counts alone, so the count never tries a place the rest of its class cannot complete.
namespace Salvo.Analysis;

/// <summary>The places one ship of a class may take, each with what the next ship of the class may then take.</summary>
internal sealed class Choices
{
    public Choices(int[] places, Choices?[] next)
    {
        Places = places;
        Next = next;
        foreach (var p in places) Mask.Set(p);
    }

    /// <summary>The same places as a set.</summary>
    public readonly PlaceSet Mask;

    /// <summary>In the order of the candidates, so the count adds its sums in the order it always did.</summary>
    public int[] Places { get; }

    /// <summary>Per place, the choices of the next ship of the class; null after the last.</summary>
    public Choices?[] Next { get; }

    /// <summary>Per class digit (2 to 5), the choices of its first ship: what the reports ask, filled exactly by the class.</summary>
    public static Choices?[] ForClasses(Plan plan)
    {
        var rules = plan.Rules;
        var roots = new Choices?[6];
        for (var c = 2; c <= 5; c++)
        {
            var ships = Enumerable.Range(0, rules.Ships).Where(d => plan.ShipClass[d] == c).ToArray();
            if (ships.Length == 0) continue;
            var built = new Dictionary<ulong, List<(int[] Left, Choices Choices)>>[ships.Length];
            for (var i = 0; i < ships.Length; i++) built[i] = new();
            roots[c] = Build(plan, ships, built, 0, (int[])plan.Required[c].Clone(), plan.RequiredHash[c]);
        }
        return roots;
    }

    // What is left for the class is kept as counts per report, keyed by their hash and told apart by the counts
    // themselves: two different needs never share choices, however their hashes fall.
    private static Choices Build(Plan plan, int[] ships, Dictionary<ulong, List<(int[] Left, Choices Choices)>>[] built, int i,
        int[] left, ulong hash)
    {
        if (!built[i].TryGetValue(hash, out var same)) built[i][hash] = same = new();
        foreach (var (seen, choices) in same)
            if (seen.AsSpan().SequenceEqual(left)) return choices;

        var d = ships[i];
        var k = plan.Rules.ShipKinds[d];
        var start = plan.SparseStart[k];
        var js = plan.SparseObs[k];
        var ns = plan.SparseCount[k];
        var last = i == ships.Length - 1;
        var leftSum = 0;
        foreach (var n in left) leftSum += n;
        var places = new List<int>();
        var next = new List<Choices?>();
        foreach (var p in plan.Admitted[d])
        {
            var fits = true;
            var sum = 0;
            for (var s = start[p]; s < start[p + 1] && fits; s++)
            {
                fits = last ? ns[s] == left[js[s]] : ns[s] <= left[js[s]];
                sum += ns[s];
            }
            if (!fits || (last && sum != leftSum)) continue;
            Choices? after = null;
            if (!last)
            {
                var rest = (int[])left.Clone();
                for (var s = start[p]; s < start[p + 1]; s++) rest[js[s]] -= ns[s];
                after = Build(plan, ships, built, i + 1, rest, hash - plan.Hash[k][p]);
                if (after.Places.Length == 0) continue;
            }
            places.Add(p);
            next.Add(after);
        }
        var made = new Choices(places.ToArray(), next.ToArray());
        same.Add((left, made));
        return made;
    }
}
