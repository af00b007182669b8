// The small board's placement rules written out plainly over a grid, every board enumerated and checked against the
// reports: slow, but obviously right, to hold the analysis to.
namespace Salvo.Analysis.Tests;

internal static class BruteForce
{
    public sealed record Answer(long Boards, double[] ClassChance, bool[] CertainShip, bool[] CertainWater);

    private sealed record Ship(int Class, int Length, int Bound);

    public static Answer Solve(int level, IReadOnlyList<int[]> shots, int[] declared, int[] truth)
    {
        var grid = new int[36];
        var sums = new double[36 * 6];
        var covered = new long[36];
        double total = 0;
        long boards = 0;
        var rowsUsed = new bool[6];

        bool Fits()
        {
            foreach (var shot in shots)
            {
                var seen = shot.Select(t => grid[t]).OrderBy(c => c);
                var told = shot.Select(t => truth[t]).OrderBy(c => c);
                if (!seen.SequenceEqual(told)) return false;
            }
            return declared.All(t => grid[t] == truth[t]);
        }

        void Leaf(double chance)
        {
            if (!Fits()) return;
            boards++;
            total += chance;
            for (var t = 0; t < 36; t++)
                if (grid[t] != 0)
                {
                    sums[t * 6 + grid[t]] += chance;
                    covered[t]++;
                }
        }

        bool Free(int r, int c, int length, bool down)
        {
            for (var k = 0; k < length; k++)
                if (grid[down ? (r + k) * 6 + c : r * 6 + c + k] != 0) return false;
            return true;
        }

        void Put(int r, int c, int length, bool down, int value)
        {
            for (var k = 0; k < length; k++) grid[down ? (r + k) * 6 + c : r * 6 + c + k] = value;
        }

        void Easy(int i, double chance)
        {
            var fleet = new[] { new Ship(5, 5, 2), new Ship(4, 4, 3), new Ship(3, 3, 3), new Ship(2, 2, 5) };
            if (i == fleet.Length)
            {
                Leaf(chance);
                return;
            }
            var ship = fleet[i];
            var freeRows = rowsUsed.Count(u => !u);
            for (var r = 0; r < 6; r++)
            {
                if (rowsUsed[r]) continue;
                for (var c = 0; c < ship.Bound; c++)
                {
                    rowsUsed[r] = true;
                    Put(r, c, ship.Length, false, ship.Class);
                    Easy(i + 1, chance / freeRows / ship.Bound);
                    Put(r, c, ship.Length, false, 0);
                    rowsUsed[r] = false;
                }
            }
        }

        void Straight(int i, double chance)
        {
            var fleet = new[] { new Ship(4, 4, 3), new Ship(3, 3, 4), new Ship(2, 2, 5) };
            if (i == fleet.Length)
            {
                Leaf(chance);
                return;
            }
            var ship = fleet[i];
            var free = new int[2];
            for (var o = 0; o < 2; o++)
                for (var r = 0; r < ship.Bound; r++)
                    for (var c = 0; c < ship.Bound; c++)
                        if (Free(r, c, ship.Length, o == 1)) free[o]++;
            for (var o = 0; o < 2; o++)
            {
                // The drawn orientation is used when it has room; otherwise the other one takes its half.
                var orientationChance = free[1 - o] == 0 ? 1.0 : 0.5;
                for (var r = 0; r < ship.Bound; r++)
                    for (var c = 0; c < ship.Bound; c++)
                    {
                        if (!Free(r, c, ship.Length, o == 1)) continue;
                        Put(r, c, ship.Length, o == 1, ship.Class);
                        Straight(i + 1, chance * orientationChance / free[o]);
                        Put(r, c, ship.Length, o == 1, 0);
                    }
            }
        }

        if (level == 0) Easy(0, 1);
        else
        {
            for (var o = 0; o < 2; o++)
            {
                var (rows, columns) = o == 1 ? (2, 6) : (6, 2);
                for (var r = 0; r < rows; r++)
                    for (var c = 0; c < columns; c++)
                    {
                        Put(r, c, 5, o == 1, 5);
                        Straight(0, 0.5 / 12);
                        Put(r, c, 5, o == 1, 0);
                    }
            }
        }

        var chances = sums.Select(s => total == 0 ? 0 : s / total).ToArray();
        return new Answer(boards, chances, covered.Select(n => boards > 0 && n == boards).ToArray(), covered.Select(n => n == 0).ToArray());
    }
}
