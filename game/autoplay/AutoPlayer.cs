// Plays one match through the real match scene and the real pointer path, every move chosen by the solver from what
// the player sees.
using System.Numerics;
using Salvo.Analysis;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// One headless match played by the solver. The match plays board number <c>seed</c> (so <c>--board</c> shows the
/// same fleet) and the solver draws from the same seed: a seed plays the same match everywhere.
/// </summary>
public sealed class AutoPlayer
{
    private readonly World world;
    private readonly HeadlessHost host;
    private readonly long seed;
    private readonly SolverStrategy strategy;
    private Vector2 pointer;

    /// <param name="custom">A custom level to play in place of <paramref name="level"/>.</param>
    public AutoPlayer(ContentLibrary content, int level, long seed, SolverStrategy strategy = SolverStrategy.Win, CustomLevel? custom = null)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(GameNames.LevelKey, level);
        world = GameWorld.Create(new GameWorldSetup
        {
            Content = content,
            Settings = settings,
            Seed = seed,
            Board = seed,
            Services = new Dictionary<Type, object> { [typeof(CustomPlay)] = new CustomPlay { Chosen = custom } },
        });
        host = new HeadlessHost(world);
        world.LoadSceneNow(GameNames.MatchScene);
        this.seed = seed;
        this.strategy = strategy;
        Frame(false);
    }

    private CreateFields Match => world.FindController<CreateFields>()!;

    /// <summary>Plays the match to its end; <paramref name="onMove"/> hears each move before it is made.</summary>
    public SolverMatch Play(Action<SolverMove>? onMove = null)
    {
        var guesses = 0;
        var match = Match;
        for (var move = 0; !match.matchOver; move++)
        {
            var position = PlayerView.Read(match, out _, out _);
            var next = Solver.Next(position, Solver.MoveSeed((ulong)seed, move), strategy);
            onMove?.Invoke(next);
            if (next.Kind == SolverMoveKind.Guess) guesses++;
            if (next.Kind == SolverMoveKind.Shoot) Shoot(next.Tiles);
            else Declare(next.Tile);
        }
        return new SolverMatch(match.durum == 3, match.atisNo, guesses);
    }

    private void Shoot(IReadOnlyList<int> tiles)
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
        if (Match.durum == mode) return;
        var button = world.EnumerateObjects().Select(o => o.GetComponent<Button>())
            .First(b => b is not null && b.Action == "CreateFields.BayrakDegistir")!;
        world.Ui.Layout();
        Click(button.Object.GetComponent<UiRect>()!.ScreenRect.Centre);
        if (Match.durum != mode) Click(button.Object.GetComponent<UiRect>()!.ScreenRect.Centre);
    }

    private void Tap(int tile) => Click(world.MainCamera!.WorldToScreen(Match.tiles[tile].Position, world.Screen));

    private void Click(Vector2 at)
    {
        pointer = at;
        Frame(true);
        Frame(false);
    }

    private void Frame(bool down) => host.Step(new PointerSample(pointer.X, pointer.Y, down));
}
