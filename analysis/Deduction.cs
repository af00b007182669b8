// What the reports prove before any board is counted. Each tile keeps what it may hold (water, or a cell of class
// 2 to 5); the reports' counts and the places each class can still take narrow those sets in turn until nothing
// changes. Only what holds on every board that fits is concluded: an estimate near certain proves nothing.
namespace Salvo.Analysis;

internal static class Deduction
{
    private const int WaterIndex = 0;

    /// <summary>Tiles that hold a ship cell, and tiles that hold water, on every board that fits the reports.</summary>
    public static (TileMask Ship, TileMask Water) Prove(Rules rules, IReadOnlyList<Observation> observations, int[][] admitted)
    {
        var board = TileMask.FirstTiles(rules.Tiles);
        var state = new State(board);
        for (var d = 0; d < rules.Ships; d++)
        {
            var kind = rules.Kinds[rules.ShipKinds[d]];
            var c = kind.Class;
            state.Cells[c] += TileMask.PopCount(kind.Candidates[0].Cells);
            // Ships of one class share their kind and, but for exactness, their admitted places.
            if (state.Places[c] is not null) continue;
            state.Single[c] = rules.ShipsOfClass[c] == 1;
            state.Places[c] = admitted[d].Select(p => kind.Candidates[p].Cells).ToList();
        }
        for (var c = 2; c <= 5; c++)
            if (state.Places[c] is { } places)
                foreach (var p in places) state.May[c] |= p;
        if (!state.Settle(observations))
        {
            // Reports that contradict each other come from no real match; only a shot with no water says anything then.
            var allShips = TileMask.Zero;
            foreach (var o in observations)
                if (o.Counts[WaterIndex] == 0) allShips |= o.Tiles;
            return (allShips, TileMask.Zero);
        }
        var anyShip = state.May[2] | state.May[3] | state.May[4] | state.May[5];
        return (board & ~state.May[WaterIndex], state.May[WaterIndex] & ~anyShip);
    }

    private sealed class State(TileMask board)
    {
        /// <summary>Index 0: tiles that may be water; 2 to 5: tiles that may hold a cell of that class.</summary>
        public readonly TileMask[] May = [board, TileMask.Zero, TileMask.Zero, TileMask.Zero, TileMask.Zero, TileMask.Zero];

        /// <summary>Per class, the cells of each place its ships can still take.</summary>
        public readonly List<TileMask>?[] Places = new List<TileMask>?[6];

        public readonly bool[] Single = new bool[6];

        /// <summary>Per class, its cells on every board.</summary>
        public readonly int[] Cells = new int[6];

        private bool changed;

        // False when the reports contradict themselves, and then nothing is concluded.
        public bool Settle(IReadOnlyList<Observation> observations)
        {
            do
            {
                changed = false;
                for (var c = 2; c <= 5; c++)
                    if (Places[c] is not null && !NarrowPlaces(c)) return false;
                foreach (var o in observations)
                    for (var k = 0; k <= 5; k++)
                        if (k != 1 && !ReadCount(o, k)) return false;
                if ((board & ~(May[0] | May[2] | May[3] | May[4] | May[5])) != TileMask.Zero) return false;
            }
            while (changed);
            return true;
        }

        // A place is kept only where every cell may hold its class (and, for a ship alone in its class, where it
        // covers every cell already known to be of that class); a tile no place covers cannot hold the class.
        private bool NarrowPlaces(int c)
        {
            var places = Places[c]!;
            var known = Only(c);
            var removed = places.RemoveAll(p => (p & ~May[c]) != TileMask.Zero || (Single[c] && (known & ~p) != TileMask.Zero));
            if (removed > 0) changed = true;
            if (places.Count == 0) return false;
            var union = TileMask.Zero;
            var common = TileMask.All;
            foreach (var p in places)
            {
                union |= p;
                common &= p;
            }
            Keep(c, union);
            // The one ship of a class is on one of its places: the cells they all share are its.
            if (Single[c]) Fix(c, common);
            if (TileMask.PopCount(May[c]) == Cells[c]) Fix(c, May[c]);
            return true;
        }

        // A report of n things of kind k under its tiles: when n are already known the rest are not k; when only n
        // may be k they all are; and where some are ship cells of class k, one of the class's places meets the report
        // there, so the cells all those places share are of class k.
        private bool ReadCount(Observation o, int k)
        {
            var need = o.Counts[k];
            var canBe = o.Tiles & May[k];
            var known = canBe & Only(k);
            var knownCount = TileMask.PopCount(known);
            var canBeCount = TileMask.PopCount(canBe);
            if (knownCount > need || canBeCount < need) return false;
            if (knownCount == need) Keep(k, ~(canBe & ~known));
            else if (canBeCount == need) Fix(k, canBe);
            if (k == WaterIndex || need == 0) return true;
            if (Places[k] is not { } places) return false;
            var common = TileMask.All;
            var meeting = 0;
            foreach (var p in places)
            {
                if ((p & canBe) == TileMask.Zero) continue;
                common &= p;
                meeting++;
            }
            if (meeting == 0) return false;
            Fix(k, common);
            return true;
        }

        // Tiles that may hold k and nothing else.
        private TileMask Only(int k)
        {
            var others = TileMask.Zero;
            for (var j = 0; j <= 5; j++)
                if (j != k) others |= May[j];
            return May[k] & ~others;
        }

        private void Keep(int k, TileMask tiles)
        {
            var narrowed = May[k] & tiles;
            if (narrowed == May[k]) return;
            May[k] = narrowed;
            changed = true;
        }

        // These tiles hold k: nothing else is left them.
        private void Fix(int k, TileMask tiles)
        {
            for (var j = 0; j <= 5; j++)
                if (j != k) Keep(j, ~tiles);
        }
    }
}
