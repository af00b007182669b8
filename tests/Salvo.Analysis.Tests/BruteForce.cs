// The placement rules written out plainly over a grid, every board enumerated and checked against the reports: slow,
// but obviously right, to hold the analysis to.
namespace Salvo.Analysis.Tests;

/// <summary>
/// Works out exact tile chances by trying the boards the drawing rules allow and keeping those that
/// match the shot reports. Solve covers the 6 by 6 levels, SolveLarge the 10 by 10 board and
/// SolveShape a board described by a LevelShape. They recurse ship by ship: put a ship on a grid
/// shared by the local functions, multiply in the chance of that draw, go on to the next ship, then
/// lift it so the next place starts from the same grid. Leaf adds a fitting board to the sums,
/// which are divided by the total at the end.
/// </summary>
internal static class BruteForce
{
    /// <summary>
    /// ClassChance is indexed tile * 6 + class, so class 3 on tile 7 is entry 45; the class-0
    /// entries stay 0, as only ship cells are summed. When no board fits, Boards and the chances
    /// are 0, CertainShip is false throughout and CertainWater true throughout.
    /// </summary>
    public sealed record Answer(long Boards, double[] ClassChance, bool[] CertainShip, bool[] CertainWater);

    /// <summary>
    /// Bound is the number of starts tried, counted from 0. Easy applies it to the column only,
    /// Straight to both row and column, so a length-4 ship lying along a row with bound 3 starts in
    /// rows 0 to 2 and not below.
    /// </summary>
    private sealed record Ship(int Class, int Length, int Bound);

    /// <param name="onBoard">Handed every fitting board (a class digit per tile) with the routines' chance of drawing it.</param>
    public static Answer Solve(int level, IReadOnlyList<int[]> shots, int[] declared, int[] truth, Action<int[], double>? onBoard = null)
    {
        var grid = new int[36];
        var sums = new double[36 * 6];
        var covered = new long[36];
        double total = 0;
        long boards = 0;
        var rowsUsed = new bool[6];

        // A report tells which classes a shot found but not on which tile, so both sides are
        // sorted first: classes 0 and 4 under a shot match a truth of 4 and 0. A declared tile is
        // stricter and must hold the true class itself.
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
            // The callback gets the working grid itself, which changes as soon as the recursion
            // backs up, so a caller that keeps boards must copy it.
            onBoard?.Invoke(grid, chance);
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

        // A row is drawn alike from those still free, then a start column below Bound. The class-5
        // ship has 6 rows and 2 columns, so each place carries 1/12, and a whole fleet comes to
        // 1/12 x 1/15 x 1/12 x 1/15 = 1/32,400. No overlap test is needed because rowsUsed keeps
        // the ships apart.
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
                        // free[o] cannot be 0 here, since the place just used was counted in it.
                        // With 5 free places along rows and none down columns each carries 1/5;
                        // with room both ways it is 1/10.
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
                // On an empty grid both orientations have room, so no half passes over. Each has 2
                // x 6 = 12 places, which gives 0.5 / 12 = 1/24 a place.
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

        // total is the chance that a drawn board fits the reports, so dividing by it turns the
        // sums into chances given those reports.
        var chances = sums.Select(s => total == 0 ? 0 : s / total).ToArray();
        return new Answer(boards, chances, covered.Select(n => boards > 0 && n == boards).ToArray(), covered.Select(n => n == 0).ToArray());
    }

    /// <summary>
    /// The large board in drawing order: a cross of one of four shapes, each shape drawn alike and then a free place of
    /// it, then the straight ships 4, 3, 3, 2, 2, 2. A ship that puts more of its class under a shot than the shot
    /// showed ends the branch at once, and so does the last ship of a class that leaves a shot short of it: later ships
    /// never add cells of that class. Boards counts whole fleets, not drawing orders.
    /// </summary>
    public static Answer SolveLarge(IReadOnlyList<int[]> shots, int[] declared, int[] truth)
    {
        const int side = 10;
        var grid = new int[100];
        var sums = new double[100 * 6];
        var covered = new long[100];
        double total = 0;
        long orders = 0;
        // Each tile maps to one shot, or -1, so shots must not share tiles: a shared tile would
        // count in shown for both shots but in under only for the later one.
        var shotOf = Enumerable.Repeat(-1, 100).ToArray();
        for (var s = 0; s < shots.Count; s++)
            foreach (var t in shots[s]) shotOf[t] = s;
        var shown = new int[shots.Count, 6];
        var under = new int[shots.Count, 6];
        for (var s = 0; s < shots.Count; s++)
            foreach (var t in shots[s]) shown[s, truth[t]]++;

        // Places as tile lists per group: the four cross shapes, or the two orientations of a straight ship.
        List<int[]>[] Crosses()
        {
            var groups = new List<int[]>[4];
            for (var shape = 0; shape < 4; shape++)
            {
                groups[shape] = new List<int[]>();
                var barAlongRow = shape is 0 or 2;
                // The limits leave room for the arms on both sides of the bar: along a row, r runs
                // from 1 to 8 and c from 0 to 5, which makes 48 places a shape.
                var (r0, r1, c0, c1) = barAlongRow ? (1, 9, 0, 6) : (0, 6, 1, 9);
                for (var r = r0; r < r1; r++)
                    for (var c = c0; c < c1; c++)
                    {
                        var bar = Enumerable.Range(0, 5).Select(k => barAlongRow ? r * side + c + k : (r + k) * side + c);
                        var arms = shape switch
                        {
                            0 => new[] { (r - 1) * side + c + 3, (r + 1) * side + c + 3 },
                            1 => new[] { (r + 3) * side + c - 1, (r + 3) * side + c + 1 },
                            2 => new[] { (r - 1) * side + c + 1, (r + 1) * side + c + 1 },
                            _ => new[] { (r + 1) * side + c - 1, (r + 1) * side + c + 1 },
                        };
                        // bar is a lazy query over the loop variables r and c, so it has to become
                        // an array within this pass; read later, it would use the values they have
                        // moved on to.
                        groups[shape].Add(bar.Concat(arms).ToArray());
                    }
            }
            return groups;
        }

        List<int[]>[] Straights(int length)
        {
            var groups = new[] { new List<int[]>(), new List<int[]>() };
            for (var o = 0; o < 2; o++)
                for (var r = 0; r <= side - length; r++)
                    for (var c = 0; c <= side - length; c++)
                        groups[o].Add(Enumerable.Range(0, length).Select(k => o == 1 ? (r + k) * side + c : r * side + c + k).ToArray());
            return groups;
        }

        // Ships of one class must stand next to each other here: Walk takes a different class in
        // the following entry as the sign that a class is complete.
        var fleet = new (int Class, List<int[]>[] Groups, bool Flip)[]
        {
            (5, Crosses(), false), (4, Straights(4), true), (3, Straights(3), true), (3, Straights(3), true),
            (2, Straights(2), true), (2, Straights(2), true), (2, Straights(2), true),
        };

        bool Free(int[] tiles)
        {
            foreach (var t in tiles)
                if (grid[t] != 0) return false;
            return true;
        }

        bool ClassComplete(int shipClass)
        {
            for (var s = 0; s < shots.Count; s++)
                if (under[s, shipClass] != shown[s, shipClass]) return false;
            return true;
        }

        // Puts the ship down (or lifts it with value 0); false when a shot would show more of the class than it did.
        bool Put(int[] tiles, int shipClass, int value)
        {
            var fits = true;
            // The loop goes on after a misfit so that each tile is counted in under; lifting the
            // ship with value 0 then takes back exactly what was added.
            foreach (var t in tiles)
            {
                grid[t] = value;
                if (shotOf[t] < 0) continue;
                under[shotOf[t], shipClass] += value == 0 ? -1 : 1;
                if (under[shotOf[t], shipClass] > shown[shotOf[t], shipClass]) fits = false;
            }
            return fits;
        }

        void Leaf(double chance)
        {
            for (var s = 0; s < shots.Count; s++)
                for (var c = 2; c <= 5; c++)
                    if (under[s, c] != shown[s, c]) return;
            // Declarations do not cut branches early; they are tested only once the whole fleet
            // stands.
            if (declared.Any(t => grid[t] != truth[t])) return;
            // One arrival is one drawing order of one fleet, not one distinct grid: two class-2
            // ships filling a 2 by 2 block can both lie or both stand, and those count as separate
            // fleets.
            orders++;
            total += chance;
            for (var t = 0; t < 100; t++)
                if (grid[t] != 0)
                {
                    sums[t * 6 + grid[t]] += chance;
                    covered[t]++;
                }
        }

        void Walk(int i, double chance)
        {
            if (i == fleet.Length)
            {
                Leaf(chance);
                return;
            }
            var (shipClass, groups, flip) = fleet[i];
            var lastOfClass = i == fleet.Length - 1 || fleet[i + 1].Class != shipClass;
            var free = new int[groups.Length];
            for (var g = 0; g < groups.Length; g++)
                foreach (var tiles in groups[g])
                    if (Free(tiles)) free[g]++;
            // flip has to be tested before free[1 - g] is read: the cross has four groups, so the
            // index would be negative from g = 2 on.
            for (var g = 0; g < groups.Length; g++)
            {
                // A straight ship's drawn orientation without room gives its half to the other one.
                var groupChance = flip && free[1 - g] == 0 ? 1.0 : 1.0 / groups.Length;
                foreach (var tiles in groups[g])
                {
                    if (!Free(tiles)) continue;
                    // Put comes first because ClassComplete reads the counts it updates. If the
                    // last class-2 ship leaves a shot with 1 of the 2 class-2 cells it showed, the
                    // branch stops here.
                    if (Put(tiles, shipClass, shipClass) && (!lastOfClass || ClassComplete(shipClass)))
                        Walk(i + 1, chance * groupChance / free[g]);
                    Put(tiles, shipClass, 0);
                }
            }
        }

        Walk(0, 1);
        // Ships of one class are drawn in either order: two class-3 and three class-2 ships give 2 x 6 orders a fleet.
        var boards = orders / 12;
        var chances = sums.Select(s => total == 0 ? 0 : s / total).ToArray();
        // covered counts drawing orders, so certainty compares it with orders and not with boards.
        // The chances need no division by 12, as sums and total both run over orders.
        return new Answer(boards, chances, covered.Select(n => orders > 0 && n == orders).ToArray(), covered.Select(n => n == 0).ToArray());
    }

    /// <summary>
    /// Any level shape drawn as its routines draw it, ships largest class first: on own rows, a free row and a place in
    /// it drawn alike; straight ships an orientation drawn alike (or the other one when it has no room), then a free
    /// place of it; the cross one of four shapes drawn alike, then a free place of it. Boards counts whole fleets.
    /// </summary>
    public static Answer SolveShape(LevelShape shape, IReadOnlyList<int[]> shots, int[] truth)
    {
        var side = shape.Side;
        var tiles = side * side;
        var grid = new int[tiles];
        var rowTaken = new bool[side];
        var sums = new double[tiles * 6];
        var covered = new long[tiles];
        double total = 0;
        long orders = 0;
        var shotOf = Enumerable.Repeat(-1, tiles).ToArray();
        for (var s = 0; s < shots.Count; s++)
            foreach (var t in shots[s]) shotOf[t] = s;
        var shown = new int[shots.Count, 6];
        var under = new int[shots.Count, 6];
        for (var s = 0; s < shots.Count; s++)
            foreach (var t in shots[s]) shown[s, truth[t]]++;

        int[] Line(int r, int c, int length, bool down) =>
            Enumerable.Range(0, length).Select(k => down ? (r + k) * side + c : r * side + c + k).ToArray();

        // Along counts the starts in the ship's own direction and Across those sideways, so they
        // swap between rows and columns for group 1, the ships down a column.
        List<int[]>[] GroupsOf(int shipClass)
        {
            var (along, across) = (shape.Along[shipClass], shape.Across[shipClass]);
            if (shape.Layout == Layout.OwnRows)
            {
                // One group is enough: each row offers the same number of starts, so a free place
                // drawn alike equals a free row and then a place in it. With 6 free rows of 2
                // starts, both ways give 1/12.
                var row = new List<int[]>();
                for (var r = 0; r < across; r++)
                    for (var c = 0; c < along; c++) row.Add(Line(r, c, shipClass, false));
                return [row];
            }
            if (shape.Layout == Layout.CrossAndStraight && shipClass == 5)
            {
                var crosses = new List<int[]>[4];
                for (var g = 0; g < 4; g++)
                {
                    crosses[g] = new List<int[]>();
                    var barAlongRow = g is 0 or 2;
                    var (r0, r1, c0, c1) = barAlongRow ? (1, 1 + across, 0, along) : (0, along, 1, 1 + across);
                    for (var r = r0; r < r1; r++)
                        for (var c = c0; c < c1; c++)
                        {
                            var arms = g switch
                            {
                                0 => new[] { (r - 1) * side + c + 3, (r + 1) * side + c + 3 },
                                1 => new[] { (r + 3) * side + c - 1, (r + 3) * side + c + 1 },
                                2 => new[] { (r - 1) * side + c + 1, (r + 1) * side + c + 1 },
                                _ => new[] { (r + 1) * side + c - 1, (r + 1) * side + c + 1 },
                            };
                            crosses[g].Add([.. Line(r, c, 5, !barAlongRow), .. arms]);
                        }
                }
                return crosses;
            }
            var groups = new[] { new List<int[]>(), new List<int[]>() };
            for (var r = 0; r < across; r++)
                for (var c = 0; c < along; c++) groups[0].Add(Line(r, c, shipClass, false));
            for (var r = 0; r < along; r++)
                for (var c = 0; c < across; c++) groups[1].Add(Line(r, c, shipClass, true));
            return groups;
        }

        var fleet = new List<(int Class, List<int[]>[] Groups)>();
        long sameClassOrders = 1;
        for (var c = 5; c >= 2; c--)
        {
            var groups = GroupsOf(c);
            for (var i = 0; i < shape.Ships[c]; i++)
            {
                fleet.Add((c, groups));
                // Builds the product of the factorials of the ship counts: three ships of a class
                // multiply in 1 x 2 x 3 = 6, the orders in which the same fleet is reached.
                sameClassOrders *= i + 1;
            }
        }
        var flip = shape.Layout != Layout.OwnRows;

        // On own rows the row alone decides, as testing cells would let two short ships share one.
        // The first tile is enough to find it, because each place there lies in a single row.
        bool Free(int[] place) =>
            shape.Layout == Layout.OwnRows ? !rowTaken[place[0] / side] : place.All(t => grid[t] == 0);

        bool ClassComplete(int shipClass)
        {
            for (var s = 0; s < shots.Count; s++)
                if (under[s, shipClass] != shown[s, shipClass]) return false;
            return true;
        }

        bool Put(int[] place, int shipClass, int value)
        {
            rowTaken[place[0] / side] = value != 0;
            var fits = true;
            foreach (var t in place)
            {
                grid[t] = value;
                if (shotOf[t] < 0) continue;
                under[shotOf[t], shipClass] += value == 0 ? -1 : 1;
                if (under[shotOf[t], shipClass] > shown[shotOf[t], shipClass]) fits = false;
            }
            return fits;
        }

        void Leaf(double chance)
        {
            // ClassComplete runs only for classes that have ships; this test also turns a board
            // down when a shot showed a class the fleet lacks.
            for (var s = 0; s < shots.Count; s++)
                for (var c = 2; c <= 5; c++)
                    if (under[s, c] != shown[s, c]) return;
            orders++;
            total += chance;
            for (var t = 0; t < tiles; t++)
                if (grid[t] != 0)
                {
                    sums[t * 6 + grid[t]] += chance;
                    covered[t]++;
                }
        }

        void Walk(int i, double chance)
        {
            if (i == fleet.Count)
            {
                Leaf(chance);
                return;
            }
            var (shipClass, groups) = fleet[i];
            var lastOfClass = i == fleet.Count - 1 || fleet[i + 1].Class != shipClass;
            var free = groups.Select(g => g.Count(Free)).ToArray();
            for (var g = 0; g < groups.Length; g++)
            {
                // Own rows have a single group, which gets the whole chance; the length test keeps
                // 1 - g in range for the four cross shapes.
                var groupChance = flip && groups.Length == 2 && free[1 - g] == 0 ? 1.0 : 1.0 / groups.Length;
                foreach (var place in groups[g])
                {
                    if (!Free(place)) continue;
                    if (Put(place, shipClass, shipClass) && (!lastOfClass || ClassComplete(shipClass)))
                        Walk(i + 1, chance * groupChance / free[g]);
                    Put(place, shipClass, 0);
                }
            }
        }

        Walk(0, 1);
        var chances = sums.Select(s => total == 0 ? 0 : s / total).ToArray();
        return new Answer(orders / sameClassOrders, chances, covered.Select(n => orders > 0 && n == orders).ToArray(), covered.Select(n => n == 0).ToArray());
    }
}
