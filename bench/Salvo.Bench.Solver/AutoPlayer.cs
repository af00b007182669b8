// Plays one match through the real scene and the real pointer path, deciding every move from the analysis alone.
using System.Numerics;
using Salvo.Analysis;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Bench.Solver;

/// <summary>
/// Plays one match headlessly and reports whether it was won, the shots fired and the guesses made.
/// The constructor puts the level into in-memory settings, loads the match scene and steps one
/// frame with the pointer up. Play then loops until the match is over: it reads the board as the
/// player sees it, analyses that position afresh, and either declares a tile or fires a shot. Both
/// actions end in synthetic clicks stepped through the host, so the scene changes its own state and
/// the next turn reads the outcome back.
/// </summary>
internal sealed record MatchOutcome(bool Won, int Shots, int Guesses);

internal sealed class AutoPlayer
{
    private readonly World world;
    private readonly HeadlessHost host;
    private readonly TimeSpan samplingTime;

    public AutoPlayer(ContentLibrary content, int level, long seed, TimeSpan samplingTime)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(GameNames.LevelKey, level);
        world = GameWorld.Create(new GameWorldSetup { Content = content, Settings = settings, Seed = seed });
        host = new HeadlessHost(world);
        world.LoadSceneNow(GameNames.MatchScene);
        this.samplingTime = samplingTime;
        Frame(false);
    }

    /// <summary>
    /// Static, so these add up over all players in the process. FrameTime covers shots only; the
    /// frames spent on declarations are left out.
    /// </summary>
    public static TimeSpan PickTime, FrameTime, AnalysisTime;

    private CreateFields Match => world.FindController<CreateFields>()!;

    public MatchOutcome Play()
    {
        var guesses = 0;
        var match = Match;
        var taps = match.LevelPlayed.TapsPerShot;
        while (!match.matchOver)
        {
            var position = PlayerView.Read(match, out var declared, out var free);
            var analyst = new Analyst(position, (ulong)position.Observations.Count + 1, exactLimit: 3e7);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Sampled rules get the time budget; otherwise a single Advance must leave a result.
            var result = analyst.Rules.Sampled ? analyst.RunFor(samplingTime) : Advance(analyst);
            AnalysisTime += watch.Elapsed;
            var hint = Advice.Next(result, declared, free);
            if (Environment.GetEnvironmentVariable("SOLVER_TRACE") is not null) Console.WriteLine($"shots={match.atisNo} obs={position.Observations.Count} boards={result.Boards} free={TileMask.PopCount(free)} hint={hint} certainShip={result.CertainShip.Count(x => x)} exact={result.Exact} est={result.EstimatedBoards:E2} ms={watch.ElapsedMilliseconds}");
            if (hint.Declare)
            {
                Declare(hint.Tile);
                continue;
            }
            // The hint only settles that a shot is due; ShotFrom picks its tiles. With fewer free
            // tiles than taps, say 2 for 3, no combination exists, so the turn falls through to a
            // guess.
            if (hint.Tile >= 0 && TileMask.PopCount(free) >= taps)
            {
                var pickClock = System.Diagnostics.Stopwatch.StartNew();
                var shot = ShotFrom(position, result, free, taps);
                PickTime += pickClock.Elapsed;
                var shootClock = System.Diagnostics.Stopwatch.StartNew();
                Shoot(shot);
                FrameTime += shootClock.Elapsed;
                continue;
            }
            // Nothing left to learn by shooting: declare the likeliest undeclared cell.
            guesses++;
            Declare(Likeliest(result, declared));
        }
        // The same field holds the tap mode, 0 or 1, during play, so the win is read only after
        // the loop.
        return new MatchOutcome(match.durum == 3, match.atisNo, guesses);
    }

    private static AnalysisResult Advance(Analyst analyst)
    {
        analyst.Advance();
        return analyst.Result!;
    }

    // The shot whose report tells the most, over boards drawn from the position: among the most uncertain free
    // tiles and one known-water tile, which makes a report about the others exact.
    private static int[] ShotFrom(Position position, AnalysisResult result, TileMask free, int taps)
    {
        var freeTiles = Enumerable.Range(0, result.Ship.Length).Where(t => free.Has(t)).ToList();
        // Ties go to the lower tile number, which keeps the order repeatable. The cap bounds the
        // search: with 3 taps, 10 uncertain and 2 water tiles give at most 220 combinations.
        var pool = freeTiles.Where(t => Advice.Entropy(result, t) > 1e-9)
            .OrderByDescending(t => Advice.Entropy(result, t)).ThenBy(t => t).Take(10).ToList();
        pool.AddRange(freeTiles.Where(t => result.CertainWater[t]).Take(taps - 1));
        // Tops up a short pool so that at least one combination exists; Play has already checked
        // that enough tiles are free.
        foreach (var t in freeTiles)
            if (pool.Count < taps && !pool.Contains(t)) pool.Add(t);
        var boards = Boards.Sample(position, 1500, (ulong)position.Observations.Count + 17);
        int[]? best = null;
        // Starts below zero so that a shot with no gain is still accepted and best gets set.
        var bestGain = -1.0;
        foreach (var shot in Combinations(pool, taps))
        {
            var gain = Boards.ReportEntropy(boards, shot);
            // The margin stops rounding noise from replacing an earlier, equally good shot.
            if (gain > bestGain + 1e-9)
            {
                best = shot;
                bestGain = gain;
            }
        }
        return best!;
    }

    private static IEnumerable<int[]> Combinations(List<int> pool, int k)
    {
        var index = Enumerable.Range(0, k).ToArray();
        if (pool.Count < k) yield break;
        while (true)
        {
            // A new array each time, so the caller can keep one while index moves on.
            yield return index.Select(i => pool[i]).ToArray();
            // Finds the rightmost index still below its ceiling, raises it and restarts those
            // after it. With 4 tiles and k = 2, [0,3] has its last index at the ceiling 3, so it
            // becomes [1,2]; [2,3] ends the run.
            var j = k - 1;
            while (j >= 0 && index[j] == pool.Count - k + j) j--;
            if (j < 0) yield break;
            index[j]++;
            for (var m = j + 1; m < k; m++) index[m] = index[m - 1] + 1;
        }
    }

    private static int Likeliest(AnalysisResult result, TileMask declared)
    {
        var best = -1;
        for (var t = 0; t < result.Ship.Length; t++)
        {
            if (declared.Has(t)) continue;
            // Strictly greater, so the lowest-numbered tile wins a tie.
            if (best < 0 || result.Ship[t] > result.Ship[best]) best = t;
        }
        return best;
    }

    private void Shoot(int[] tiles)
    {
        SetMode(0);
        foreach (var t in tiles) Tap(t);
    }

    private void Declare(int tile)
    {
        SetMode(1);
        Tap(tile);
    }

    private void SetMode(int mode)
    {
        // The button is pressed only when the mode differs, since a press would move away from a
        // mode already right.
        if (Match.durum == mode) return;
        var button = world.EnumerateObjects().Select(o => o.GetComponent<Button>())
            .First(b => b is not null && b.Action == "CreateFields.BayrakDegistir")!;
        // Brings the screen rectangles up to date before the button's centre is read.
        world.Ui.Layout();
        Click(button.Object.GetComponent<UiRect>()!.ScreenRect.Centre);
        // One press may land on another mode, so a second is allowed, at a centre read again after
        // the first.
        if (Match.durum != mode) Click(button.Object.GetComponent<UiRect>()!.ScreenRect.Centre);
    }

    private void Tap(int tile)
    {
        var match = Match;
        Click(world.MainCamera!.WorldToScreen(match.tiles[tile].Position, world.Screen));
    }

    /// <summary>
    /// Kept between frames so the release happens where the press did.
    /// </summary>
    private Vector2 pointer;

    private void Click(Vector2 at)
    {
        pointer = at;
        // Press and release take a frame each, so a three-tile shot costs six frames, plus two for
        // each mode press.
        Frame(true);
        Frame(false);
    }

    private void Frame(bool down) => host.Step(new PointerSample(pointer.X, pointer.Y, down));
}
