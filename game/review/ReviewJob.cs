// The review of a finished match, worked out off the frame from plain values and handed back through World.Post.
using System.Runtime.ExceptionServices;
using Salvo.Analysis;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// One review under way or done. In a window it runs on other cores and the solver's figures follow; headless the
/// review is done before Start returns, without them.
/// </summary>
public sealed class ReviewJob
{
    private readonly CancellationTokenSource cancel = new();

    private ReviewJob()
    {
    }

    /// <summary>The review once worked out (its summary gains the solver's figures a moment later); null before.</summary>
    public MatchReview? Result { get; private set; }

    public bool Reviewing => Result is null && !cancel.IsCancellationRequested;

    /// <summary>The solver's figures will join the review (not in a headless run).</summary>
    public bool SolverComing { get; private set; } = true;

    /// <summary>
    /// Starts the review of a match: the rules of its level, its moves, the hidden board. The worker reads only these;
    /// <paramref name="done"/> runs on the frame when the review is ready and again when the solver's figures join it.
    /// </summary>
    public static ReviewJob Start(World world, Rules rules, IReadOnlyList<MatchMove> moves, WeightedBoard hidden, ulong seed, Action<MatchReview>? done = null)
    {
        var job = new ReviewJob();
        var background = world.TryGetService<BackgroundAnalysis>();
        // The work is fixed, whatever the number of workers: a headless run gets the same review on the frame.
        var settings = new ReviewSettings { Workers = background?.Workers ?? Environment.ProcessorCount };
        if (background is null)
        {
            // The solver's matches take seconds on the large board: a headless frame does not wait for them.
            job.SolverComing = false;
            job.Finish(Review.Of(rules, moves, hidden, seed, settings), done);
            return job;
        }
        var token = job.cancel.Token;
        Task.Run(() =>
        {
            try
            {
                var review = Review.Of(rules, moves, hidden, seed, settings, token);
                world.Post(() => job.Finish(review, done));
                // The solver's matches take longer than the review on the large board: the review is shown meanwhile.
                var solver = Review.Solver(rules, hidden, seed, workers: settings.Workers, cancel: token);
                world.Post(() => job.Finish(review.WithSolver(solver), done));
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                // A fault belongs to the frame, as it would had the frame worked it out.
                var fault = ExceptionDispatchInfo.Capture(e);
                world.Post(fault.Throw);
            }
        });
        return job;
    }

    /// <summary>Stops a review nobody will look at; its result is never handed over.</summary>
    public void Cancel() => cancel.Cancel();

    private void Finish(MatchReview review, Action<MatchReview>? done)
    {
        if (cancel.IsCancellationRequested) return;
        Result = review;
        done?.Invoke(review);
    }
}
