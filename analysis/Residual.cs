// What the reports still ask of a class once some of its ships are placed, as the sampler draws them.
namespace Salvo.Analysis;

/// <summary>Per class, the cells each shot still needs and their hash, updated as ships are placed and lifted.</summary>
internal sealed class Residual
{
    private readonly Plan plan;
    private readonly int[][] left = new int[6][];
    private readonly ulong[] hash = new ulong[6];

    public Residual(Plan plan)
    {
        this.plan = plan;
        for (var c = 2; c <= 5; c++) left[c] = new int[plan.Required[c].Length];
        Reset();
    }

    /// <summary>Back to what the reports ask before any ship is placed.</summary>
    public void Reset()
    {
        for (var c = 2; c <= 5; c++) Array.Copy(plan.Required[c], left[c], left[c].Length);
        Array.Copy(plan.RequiredHash, hash, 6);
    }

    /// <summary>The hash of what class <paramref name="c"/> still needs: the key of its last ship's places.</summary>
    public ulong Hash(int c) => hash[c];

    /// <summary>Takes out of <paramref name="places"/> those with more cells under some report than class <paramref name="c"/> has left there.</summary>
    public void RemoveExceeding<TPlaces>(TPlaces[][] exceeding, int c, ref TPlaces places) where TPlaces : struct, IPlaces<TPlaces>
    {
        var need = left[c];
        for (var j = 0; j < need.Length; j++)
        {
            var over = exceeding[j];
            if (need[j] >= over.Length) continue;
            ref readonly var skip = ref over[need[j]];
            places = TPlaces.AndNot(places, skip);
        }
    }

    /// <summary>Takes place <paramref name="p"/> of ship kind <paramref name="k"/> off what class <paramref name="c"/> needs (sign -1), or gives it back (+1).</summary>
    public void Apply(int k, int p, int c, int sign)
    {
        var start = plan.SparseStart[k];
        var js = plan.SparseObs[k];
        var ns = plan.SparseCount[k];
        var need = left[c];
        for (var s = start[p]; s < start[p + 1]; s++)
        {
            need[js[s]] += sign * ns[s];
        }
        hash[c] += (ulong)(long)sign * plan.Hash[k][p];
    }
}
