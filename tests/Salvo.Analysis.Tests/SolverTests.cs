// The solver as the benches and the review lean on it: a seed plays one match, move for move, whatever the machine;
// it never calls a cell it has not proved while a shot could still tell; and it wins boards it is known to win.
namespace Salvo.Analysis.Tests;

public sealed class SolverTests
{
    // The fleet the game's placement draws for a board number: what a match on that board hides.

    private static (SolverMatch Outcome, List<string> Moves) Played(int level, long board, SolverStrategy strategy = SolverStrategy.Win, int workers = 0)
    {
        var moves = new List<string>();
        var outcome = Solver.Play(Rules.For(level), FleetDrawer.Hidden(Levels.Of(level), board), (ulong)board, strategy, workers, move => moves.Add(move.ToString()));
        return (outcome, moves);
    }

    [Theory]
    [InlineData(1, 1003, SolverStrategy.Win)]
    [InlineData(2, 1003, SolverStrategy.Win)]
    [InlineData(2, 1003, SolverStrategy.Plain)]
    public void TheSameSeedPlaysTheSameMatchMoveForMove(int level, long board, SolverStrategy strategy)
    {
        var first = Played(level, board, strategy);
        var second = Played(level, board, strategy);
        Assert.Equal(first.Moves, second.Moves);
        Assert.Equal(first.Outcome, second.Outcome);
    }

    [Fact]
    public void ALargeBoardPlaysTheSameOnOneThreadAsOnMany()
    {
        // Hard 10 counts exactly on many threads once the boards are few; the sums must not depend on how many.
        var one = Played(3, 1005, workers: 1);
        var many = Played(3, 1005, workers: 6);
        Assert.Equal(one.Moves, many.Moves);
        Assert.Equal(one.Outcome, many.Outcome);
    }

    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1, 1000)]
    [InlineData(2, 1001)]
    [InlineData(3, 1005)]
    public void WinsABoardItIsKnownToWin(int level, long board)
    {
        var (outcome, moves) = Played(level, board);
        Assert.True(outcome.Won, $"lost: {string.Join("; ", moves)}");
        Assert.Equal(outcome.Shots, moves.Count(m => m.StartsWith("shoot", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void OnlyAGuessCanBeWrongAndOnlyWhenNoShotIsLeftThatTells(int level)
    {
        var rules = Rules.For(level);
        for (var board = 2000L; board < 2030; board++)
        {
            var hidden = FleetDrawer.Hidden(Levels.Of(level), board);
            var position = new Position(rules);
            var ships = hidden.Two | hidden.Three | hidden.Four | hidden.Five;
            for (var move = 0; (position.Declared & ships) != ships; move++)
            {
                var next = Solver.Next(position, Solver.MoveSeed((ulong)board, move));
                if (next.Kind == SolverMoveKind.Shoot)
                {
                    Assert.Equal(rules.TapsPerShot, next.Tiles.Distinct().Count());
                    Assert.All(next.Tiles, t => Assert.True(!position.Seen.Has(t), $"board {board}: shot at taken tile {t}"));
                    position.AddShot(next.Tiles.ToArray(), next.Tiles.Select(hidden.ClassAt).ToArray());
                    continue;
                }
                var shipClass = hidden.ClassAt(next.Tile);
                if (next.Kind == SolverMoveKind.Declare) Assert.True(shipClass != 0, $"board {board}: declared water at {next.Tile}");
                if (shipClass == 0) break;
                if (next.Kind == SolverMoveKind.Guess) AssertNothingLeftToTell(position, board);
                position.AddDeclaration(next.Tile, shipClass);
            }
        }
    }

    // A guess is fair only when every free tile is known, or too few are free for a shot: then no report can help.
    private static void AssertNothingLeftToTell(Position position, long board)
    {
        var rules = position.Rules;
        var free = Enumerable.Range(0, rules.Tiles).Where(t => !position.Seen.Has(t)).ToList();
        if (free.Count < rules.TapsPerShot) return;
        var analyst = new Analyst(position, 1);
        analyst.Advance();
        var result = analyst.Result!;
        Assert.True(free.All(t => result.CertainShip[t] || result.CertainWater[t]), $"board {board}: guessed with an unknown free tile left to shoot");
    }
}
