// The coach over the replay player: each move of a finished match held to what the analysis knew then, and the
// match's summary. The review is worked out once per record and kept across the scene loads a step back makes.
using System.Numerics;
using Salvo.Analysis;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Which record is reviewed, its moves as the review reads them, and the review itself; kept by the world.</summary>
public sealed class Reviews
{
    private Reviews()
    {
    }

    /// <summary>The record under review; null when none is.</summary>
    public MatchRecord? Record { get; private set; }

    /// <summary>Per count of the record's moves applied, the review steps complete.</summary>
    public int[] Done { get; private set; } = [0];

    public ReviewJob? Job { get; private set; }

    /// <summary>The world's reviews, made on first use and told of every step the replay player takes.</summary>
    public static Reviews Of(World world)
    {
        if (world.TryGetService<Reviews>() is { } reviews) return reviews;
        reviews = new Reviews();
        world.AddService(reviews);
        world.GetService<HistoryStore>().StepListeners += reviews.Stepped;
        return reviews;
    }

    /// <summary>Reviews a finished match on this board: the replay player opens on it with the coach beside it.</summary>
    public void Open(World world, MatchRecord record, WeightedBoard hidden)
    {
        if (Record?.Id != record.Id || Job is null)
        {
            Job?.Cancel();
            Record = record;
            var (moves, done) = ReviewMoves.Read(record, hidden);
            Done = done;
            var rules = Rules.Of(record.LevelPlayed.Shape);
            Job = ReviewJob.Start(world, rules, moves, hidden, (ulong)record.Board, _ => world.FindController<ReviewCoach>()?.Refresh());
        }
        ReplayPlayer.Open(world, record, step: 0, play: false);
    }

    // A replay of the record under review gets the coach; any other replay is a plain one.
    private void Stepped(ReplayPlayer player)
    {
        if (Record is null || player.Record.Id != Record.Id) return;
        var coach = player.Object.GetComponent<ReviewCoach>() ?? player.Object.AddComponent<ReviewCoach>();
        coach.Show(player.Step);
    }
}

/// <summary>The coach panel of a review: "Reviewing…", then each step's figures and the summary.</summary>
public sealed class ReviewCoach : Controller
{
    /// <summary>The root of the coach's panel.</summary>
    public const string RootName = "ReviewCoach";

    public const string ReviewingText = "Reviewing…";

    private const int PanelLayer = 60;
    private static readonly Color PanelColour = new(0x13, 0x30, 0x4A, 0xE6);
    private static readonly Color BestTint = new(0x7C, 0xE0, 0x8C);

    /// <summary>The replay player's moves applied.</summary>
    public int replayStep;

    /// <summary>The review step shown: the last shot or declaration made by then; -1 before the first.</summary>
    public int reviewStep = -1;

    /// <summary>The review is still being worked out.</summary>
    public bool reviewing = true;

    /// <summary>The tiles of the best shot, lit while its step is shown.</summary>
    public List<int> litTiles = new();

    private Label? summary;
    private Label? stepText;
    private readonly List<Color> tintsBefore = new();

    // Square windows are the smallest: their text is larger to stay readable.
    private const float FontSize = 14, SquareFontSize = 18;

    private UiArrangement shownIn;

    private Reviews Reviews => Reviews.Of(World);

    protected override void Update()
    {
        // A turn of the window changes the arrangement, and with it how the lines are laid out.
        if (summary is not null && World.Ui.Arrangement != shownIn) Refresh();
    }

    /// <summary>Shows the review at this many moves applied.</summary>
    internal void Show(int step)
    {
        replayStep = step;
        Refresh();
    }

    /// <summary>Writes the panel afresh from the review as it stands.</summary>
    internal void Refresh()
    {
        if (summary is null) Build();
        var match = Object.GetComponent<CreateFields>()!;
        var side = match.LevelPlayed.Side;
        var done = Reviews.Done;
        reviewStep = done[Math.Clamp(replayStep, 0, done.Length - 1)] - 1;
        Unlight(match);
        if (Reviews.Job?.Result is not { } review)
        {
            reviewing = true;
            Write([ReviewingText], []);
            return;
        }
        reviewing = false;
        IReadOnlyList<string> lines = ["Step on with →"];
        if (reviewStep >= 0)
        {
            var step = review.Steps[reviewStep];
            var shotNumber = review.Steps.Take(reviewStep + 1).Count(s => s.Move.IsShot);
            lines = CoachText.Step(step, side, shotNumber);
            if (step.Move.IsShot && !step.Best.Order().SequenceEqual(step.Move.Tiles.Order())) Light(match, step.Best);
        }
        Write(CoachText.Summary(review.Summary, Reviews.Job!.SolverComing), lines);
    }

    private void Write(IReadOnlyList<string> summaryLines, IReadOnlyList<string> stepLines)
    {
        shownIn = World.Ui.Arrangement;
        var square = shownIn == UiArrangement.Square;
        summary!.FontSize = stepText!.FontSize = square ? SquareFontSize : FontSize;
        if (square)
        {
            summary.Text = Joined(summaryLines) + (stepLines.Count > 0 ? "\n" + Joined(stepLines) : "");
            stepText.Text = "";
            return;
        }
        summary.Text = string.Join("\n", summaryLines);
        stepText.Text = string.Join("\n", stepLines);
    }

    // Three figures a line.
    private static string Joined(IReadOnlyList<string> lines) =>
        string.Join("\n", lines.Chunk(3).Select(chunk => string.Join(" · ", chunk)));

    // The best shot's tiles are tinted while its step is shown.
    private void Light(CreateFields match, int[] tiles)
    {
        foreach (var t in tiles)
        {
            if (match.tiles[t].GetComponent<SpriteView>() is not { } view) continue;
            litTiles.Add(t);
            tintsBefore.Add(view.Tint);
            view.Tint = BestTint;
        }
    }

    private void Unlight(CreateFields match)
    {
        for (var i = 0; i < litTiles.Count; i++)
            if (match.tiles[litTiles[i]].GetComponent<SpriteView>() is { } view) view.Tint = tintsBefore[i];
        litTiles.Clear();
        tintsBefore.Clear();
    }

    // Portrait and square: a strip over the top bar, the summary beside the step. Landscape: the left column, the
    // step under the summary. The replay bar keeps the bottom.
    private void Build()
    {
        // The coach takes the top bar's place: the replay bar already names the level and the move.
        if (World.FindObject("Canvas/TopBar") is { } topBar) topBar.ActiveSelf = false;
        var top = new UiLayout { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(0.5f, 0), Offset = new Vector2(0, 4), Size = new Vector2(-8, 140) };
        var root = UiBuild.Rect(World, RootName, null, top, new UiLayout
        {
            AnchorMin = new Vector2(0, 0),
            AnchorMax = new Vector2(0, 1),
            Pivot = new Vector2(0, 0),
            Offset = new Vector2(6, 6),
            Size = new Vector2(216, -120),
        });
        root.GetComponent<UiRect>()!.Square = new UiLayout { AnchorMin = top.AnchorMin, AnchorMax = top.AnchorMax, Pivot = top.Pivot, Offset = top.Offset, Size = new Vector2(-8, 100) };
        root.GetComponent<UiRect>()!.Layer = PanelLayer;
        UiBuild.Sliced(root, UiBuild.Sprite(World, "panel"), PanelColour, 14);
        summary = Block("Summary", root, left: true, Color.White);
        stepText = Block("Step", root, left: false, new Color(0xFF, 0xE0, 0x9A));
        summary.Text = ReviewingText;
    }

    private Label Block(string name, SceneObject root, bool left, Color colour)
    {
        var x = left ? 0f : 0.5f;
        var beside = new UiLayout { AnchorMin = new Vector2(x, 0), AnchorMax = new Vector2(x + 0.5f, 1), Pivot = new Vector2(0.5f, 0.5f), Size = new Vector2(-16, -12) };
        var y = left ? 0f : 0.5f;
        var stacked = new UiLayout { AnchorMin = new Vector2(0, y), AnchorMax = new Vector2(1, y + 0.5f), Pivot = new Vector2(0.5f, 0.5f), Size = new Vector2(-14, -10) };
        var rect = UiBuild.Rect(World, name, root, beside, stacked);
        // The square's strip is low and wide: the summary takes all of it, a few figures a line, the step none.
        rect.GetComponent<UiRect>()!.Square = new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = new Vector2(-16, -4) };
        return UiBuild.Text(rect, "", FontSize, colour, TextAlign.Left);
    }
}
