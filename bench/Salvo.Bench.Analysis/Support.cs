// Random positions, the simple ways of analysing them, and a real match's frames.
using System.Diagnostics;
using System.Numerics;
using Salvo.Analysis;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Bench.Analysis;

/// <summary>
/// Supplies the benchmarks with seeded positions, slow reference methods, a summary of timings and
/// a measured run of the real game. Matches shoots at a sampled fleet and records what was hit;
/// Naive takes such a position and either enumerates all boards or draws whole ones, testing each
/// against the reports only once it is complete. Stats turns a list of figures into the text the
/// tables print. Frames stands apart: it drives a headless match by pointer input and measures its
/// steady frames.
/// </summary>
internal static class Matches
{
    /// <summary>A fleet drawn as the routines draw it, and this many shots of random free tiles on it.</summary>
    public static Position Random(Rules rules, int shots, ulong seed)
    {
        var fleet = Boards.Sample(new Position(rules), 1, seed)[0];
        var order = Enumerable.Range(0, rules.Tiles).ToArray();
        new Random((int)seed).Shuffle(order);
        var position = new Position(rules);
        for (var s = 0; s < shots; s++)
        {
            var tiles = order.AsSpan(s * rules.TapsPerShot, rules.TapsPerShot).ToArray();
            // The report is read off the sampled fleet, so at least one board fits all the shots.
            // The fleet itself is not returned.
            position.AddShot(tiles, tiles.Select(fleet.ClassAt).ToArray());
        }
        return position;
    }
}

internal static class Naive
{
    /// <summary>Every board the routines can draw, each checked against every report at the end.</summary>
    public static long Count(Position position)
    {
        var rules = position.Rules;
        // Indexed directly by ship class, 2 to 5, so places 0 and 1 stay unused.
        var cells = new TileMask[6];
        long boards = 0;
        // Places ship d in each spot still open and recurses; at full depth the board is tested
        // against the reports. The return inside that test drops only this one board, and the
        // search goes on with the caller's next candidate.
        void Walk(int d, TileMask occupied)
        {
            if (d == rules.Ships)
            {
                foreach (var o in position.Observations)
                    for (var c = 2; c <= 5; c++)
                        if (TileMask.PopCount(cells[c] & o.Tiles) != o.Counts[c]) return;
                boards++;
                return;
            }
            var kind = rules.Kinds[rules.ShipKinds[d]];
            foreach (var cand in kind.Candidates)
            {
                if ((cand.Block & occupied) != TileMask.Zero) continue;
                // The chance is not needed for the count, but the simple way works it out as the routine does.
                var free = kind.Candidates.Count(q => q.Group == cand.Group && (q.Block & occupied) == TileMask.Zero);
                if (free == 0) continue;
                cells[kind.Class] |= cand.Cells;
                Walk(d + 1, occupied | cand.Cells);
                // Takes the ship back out before the next candidate is tried. This is right only
                // because ships of one class never share a cell; occupied needs no undoing, as
                // each call gets its own value.
                cells[kind.Class] &= ~cand.Cells;
            }
        }
        Walk(0, TileMask.Zero);
        // The walk places ships in a fixed sequence, so a board with interchangeable ships is met
        // once for each way of swapping them: two equal ships give the same board twice, and
        // dividing by 2 leaves one.
        return boards / rules.OrdersPerFleet;
    }

    /// <summary>Whole boards drawn as the routines draw them, kept when they fit every report.</summary>
    public static (long Drawn, long Kept) DrawAndFilter(Position position, TimeSpan time)
    {
        // The sampler is built on a position without reports, so its draws know nothing of the
        // shots and the filter below does all the fitting.
        var empty = Sampler.For(new Plan(new Position(position.Rules)), 3);
        long drawn = 0, kept = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            // The clock is read once per 100 boards, so the loop can overrun the given time by the
            // rest of a batch.
            for (var i = 0; i < 100; i++)
            {
                empty.DrawOne();
                drawn++;
                var fits = true;
                foreach (var o in position.Observations)
                {
                    for (var c = 2; c <= 5 && fits; c++)
                        fits = TileMask.PopCount(empty.LastCells(c) & o.Tiles) == o.Counts[c];
                    if (!fits) break;
                }
                if (fits) kept++;
            }
        }
        return (drawn, kept);
    }
}

internal static class Stats
{
    public static string Of(List<double> values, string format = "0.000")
    {
        if (values.Count == 0) return "-";
        var sorted = values.Order().ToList();
        string F(double v) => double.IsInfinity(v) ? "unfinished" : v.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
        // The indices never pass the end, even for one value. Of 20 values they are 10, 18 and 19,
        // so the median is the upper of the two middle ones; with 10 values the p90 is already the
        // maximum.
        return $"{F(sorted[sorted.Count / 2])} / {F(sorted[(int)(sorted.Count * 0.9)])} / {F(sorted[^1])}";
    }
}

internal static class Frames
{
    /// <summary>Bytes allocated and time per steady frame of a real match a few shots in, the assistant running.</summary>
    public static (double Bytes, double Micros) Measure(int level)
    {
        var content = ContentLibrary.Load(Salvo.Tests.Repository.Content, GameComponents.Types());
        var settings = new MemorySettingsStore();
        // The level goes into the settings before the world is created from them.
        settings.SetInt(GameNames.LevelKey, level);
        var world = GameWorld.Create(new GameWorldSetup { Content = content, Settings = settings, Seed = 5 });
        using var host = new HeadlessHost(world);
        world.LoadSceneNow(GameNames.MatchScene);
        host.Step(new PointerSample(-1, -1, false));
        var match = world.FindController<CreateFields>()!;
        // Each tap is two frames, one with the pointer down and one with it up, at the tile's
        // place on the screen.
        foreach (var t in new[] { 0, 7, 14, 21, 28, 35 })
        {
            var at = world.MainCamera!.WorldToScreen(match.tiles[t].Position, world.Screen);
            host.Step(new PointerSample(at.X, at.Y, true));
            host.Step(new PointerSample(at.X, at.Y, false));
        }
        var button = world.EnumerateObjects().Select(o => o.GetComponent<Button>()).First(b => b?.Action == "MatchAssistant.ToggleOverlay")!;
        // The layout is brought up to date before the button's rectangle is read, as the tap is
        // aimed at its centre.
        world.Ui.Layout();
        var centre = button.Object.GetComponent<UiRect>()!.ScreenRect.Centre;
        host.Step(new PointerSample(centre.X, centre.Y, true));
        host.Step(new PointerSample(centre.X, centre.Y, false));
        var rest = new PointerSample(-1, -1, false);
        // 300 idle frames let the taps and the overlay's opening settle, so that the count covers
        // steady frames only.
        for (var i = 0; i < 300; i++) host.Step(rest);
        // This counter covers the calling thread alone: what other threads allocate during these
        // frames is not in the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 600; i++) host.Step(rest);
        clock.Stop();
        return ((GC.GetAllocatedBytesForCurrentThread() - before) / 600.0, clock.Elapsed.TotalMicroseconds / 600);
    }
}
