// The match's assistant: analyses what the player has seen, shows each tile's ship chance over the board, and hints.
using System.Globalization;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Salvo.Analysis;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The analysis overlay and the hint of a match; using either marks the match assisted.</summary>
public sealed class MatchAssistant : Controller
{
    public Label? overlayLabel;
    public Label? hintLabel;

    // Percentages as texts made once, so refreshing the overlay formats nothing.
    private static readonly string[] Percent = Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] EstimateTexts = Enumerable.Range(0, 1001)
        .Select(t => string.Create(CultureInfo.InvariantCulture, $"Estimate, error {t / 10.0:0.0}%")).ToArray();
    private const string ShipMark = "SHIP";
    private const string WaterMark = "SEA";

    private static readonly Color ShipShade = new(242, 193, 78, 235);
    private static readonly Color WaterShade = new(10, 26, 40, 170);
    private static readonly Color ShipText = new(40, 24, 8);
    private static readonly Color WaterText = new(120, 170, 200);
    // A chance's figure sits on a dark plate, so it reads over any shade; the shade still shows round the plate.
    // Neither colour is one a theme replaces: the tile under them keeps its colours in every theme, and so do they.
    private static readonly Color FigurePlate = new(6, 16, 26, 190);
    private static readonly Color FigureText = new(250, 252, 255);
    // Mint, so the hint never reads as the keyboard cursor's yellow frame.
    private static readonly Color MarkerColor = new(94, 230, 170);

    // Boards drawn for the hint of a shot's next tap; a few hundred rank the tiles well.
    private const int HintBoards = 600;

    private readonly AnalysisFeed feed = new();
    private readonly Parts parts = new();
    private Position? position;
    private CreateFields? match;
    private Analysis? view;
    private AnalysisResult? shown;
    private int shownVersion;
    private PendingHint? pendingHint;
    private int reads;
    private string? exactText;
    private long exactTextBoards = -1;
    private bool overlayOn;
    private int hintTile = -1;
    private int seenShots = -1;
    private int seenDeclared = -1;
    private TileMask declaredTiles;
    private TileMask freeTiles;
    private SceneObject? shadesRoot;
    private SceneObject? numbersRoot;
    private SceneObject? marker;
    private ScreenSize laidOutFor;
    private float laidOutCamera;

    /// <summary>Every free tile's ship chance is shown.</summary>
    internal bool OverlayOn => overlayOn;

    /// <summary>The analysis behind the overlay and the hint, for tests to watch.</summary>
    internal AnalysisFeed Feed => feed;

    /// <summary>Shows or hides every free tile's ship chance.</summary>
    public void ToggleOverlay()
    {
        if (!Ready()) return;
        MarkAssisted();
        overlayOn = !overlayOn;
        LayOut();
        Refresh();
        feed.Need(NeedsAnalysis());
        match!.Remember(null);
    }

    /// <summary>Marks a certain ship cell to declare, or else the free tile whose shot tells the most.</summary>
    public void ShowHint()
    {
        if (!Ready()) return;
        MarkAssisted();
        match!.Remember(null);
        if (shown is null)
        {
            // Asked before the first figures of this position: they answer it.
            parts.hintAwaited = true;
            feed.Need(true);
            return;
        }
        AskHint();
    }

    // Chooses the hint from the figures shown now; a hint already shown is chosen again this way as they firm up.
    private void AskHint()
    {
        // Taps of a shot under way take tiles without a report; only tiles still free can join the shot.
        freeTiles = TileMask.Zero;
        for (var i = 0; i < match!.tiles.Count; i++)
            if (!match.tiles[i].GetComponent<TileStats>()!.tileRevealed) freeTiles |= TileMask.Bit(i);
        var result = shown!;
        parts.hintFirmness = Firmness(result);
        var known = position!;
        var declared = declaredTiles;
        var free = freeTiles;
        var shot = OpenShot();
        var drawn = parts.boards;
        Hint Choose()
        {
            var hint = Advice.Next(result, declared, free);
            if (hint.Declare || hint.Tile < 0) return hint;
            // A shot's tiles share one report: the next tap is the one that keeps that report most telling.
            drawn ??= Boards.Sample(known, HintBoards, 0xB0A2D5UL);
            var tap = ShotAdvice.NextTap(result, drawn, shot, free);
            return tap >= 0 ? new Hint(tap, false) : hint;
        }
        if (World.TryGetService<BackgroundAnalysis>() is null)
        {
            ShowChosen(Choose());
            parts.boards = drawn;
            return;
        }
        // Drawing boards for the hint takes longer than a frame may: a worker chooses from the values above and posts
        // the answer, which wakes a still window; the next update shows it.
        var asked = reads;
        var world = World;
        var pending = pendingHint = new PendingHint();
        Task.Run(() =>
        {
            try
            {
                var hint = Choose();
                // Into this ask's own holder: one a later ask replaced is never read.
                world.Post(() => pending.Chosen = (asked, shot, hint, drawn));
            }
            catch (Exception e)
            {
                // A fault belongs to the frame, as it would had the frame chosen.
                var fault = ExceptionDispatchInfo.Capture(e);
                world.Post(fault.Throw);
            }
        });
        feed.Need(true);
    }

    // The tiles of the shot under way, in tap order.
    private int[] OpenShot() => match!.basim.Select(o => match.tiles.IndexOf(o)).ToArray();

    // How firm the figures are: an estimate, an estimate within the target error everywhere, or the exact count.
    private static int Firmness(AnalysisResult result) =>
        result.Exact ? 2 : result.WorstStandardError < Analyst.TargetError ? 1 : 0;

    // A shown hint to shoot is chosen again when the figures have firmed up since, or prove a ship cell to declare.
    private bool HintOutgrown(AnalysisResult result)
    {
        if (hintTile < 0 || parts.hintDeclares || pendingHint is not null) return false;
        if (Firmness(result) > parts.hintFirmness) return true;
        for (var t = 0; t < result.CertainShip.Length; t++)
            if (result.CertainShip[t] && !declaredTiles.Has(t)) return true;
        return false;
    }

    // The overlay shows the figures; a hint waits for them or follows them until it is a declaration.
    private bool NeedsAnalysis() =>
        overlayOn || pendingHint is not null || parts.hintAwaited || (hintTile >= 0 && !parts.hintDeclares);

    private void ShowChosen(Hint hint)
    {
        hintTile = hint.Tile;
        parts.hintDeclares = hint.Declare;
        if (hintLabel is not null)
            hintLabel.Text = hint.Tile < 0 ? "Nothing left to learn"
                : hint.Declare ? $"Hint: declare {match!.tiles[hint.Tile].Name}"
                : $"Hint: shoot {match!.tiles[hint.Tile].Name}";
        Refresh();
    }

    protected override void Update()
    {
        if (!Ready()) return;
        // A finished match has nothing left to deduce: the analysis stops where the last move found it.
        if (match!.matchOver)
        {
            feed.Stop();
            ShowLines();
            return;
        }
        if (match.atisNo != seenShots || DeclaredCount() != seenDeclared) Reread();
        if (pendingHint?.Chosen is { } ready)
        {
            pendingHint = null;
            // A hint asked about an older position says nothing about this one; one chosen for the taps of a shot
            // since changed (a tap taken back, another made) is chosen again for the taps now open.
            if (ready.Asked == reads && !ready.Shot.AsSpan().SequenceEqual(OpenShot()))
                AskHint();
            else if (ready.Asked == reads)
            {
                parts.boards = ready.Boards;
                ShowChosen(ready.Hint);
            }
        }
        var latest = feed.Pump();
        if (latest is not null && (!ReferenceEquals(latest, shown) || latest.Version != shownVersion))
        {
            shown = latest;
            shownVersion = latest.Version;
            Publish(latest);
            Refresh();
            if (parts.hintAwaited)
            {
                parts.hintAwaited = false;
                AskHint();
            }
            else if (HintOutgrown(latest)) AskHint();
        }
        feed.Need(NeedsAnalysis());
        if (World.Screen != laidOutFor || match.theCamera?.OrthographicSize != laidOutCamera) LayOut();
        // A tile just fired moves its figure to its corner, shaded as a corner is.
        if (overlayOn && (match.atisNo != parts.laidOutShots || match.basim.Count != parts.laidOutTaps))
        {
            LayOut();
            Refresh();
        }
    }

    // A closed match leaves no analysis running.
    protected override void OnDestroy() => feed.Stop();

    private bool Ready()
    {
        if (match is not null) return match.tiles.Count == match.totalTiles && match.totalTiles > 0;
        match = World.FindController<CreateFields>();
        if (match is null || !match.LevelPlayed.Analysable || match.tiles.Count == 0)
        {
            match = null;
            return false;
        }
        view = match.Object.GetComponent<Analysis>() ?? match.Object.AddComponent<Analysis>();
        view.ship = new double[match.totalTiles];
        BuildOverlay();
        return true;
    }

    private void MarkAssisted()
    {
        if (!match!.matchOver) match.assisted = true;
    }

    private int DeclaredCount() => match!.ikiliSayisi + match.ucluSayisi + match.dortluSayisi + match.besliSayisi;

    private void Reread()
    {
        reads++;
        seenShots = match!.atisNo;
        seenDeclared = DeclaredCount();
        hintTile = -1;
        parts.hintAwaited = false;
        parts.hintDeclares = false;
        if (hintLabel is not null) hintLabel.Text = "";
        position = PlayerView.Read(match, out declaredTiles, out freeTiles);
        parts.boards = null;
        feed.Restart(position, World.TryGetService<BackgroundAnalysis>(), World);
    }

    private void Publish(AnalysisResult result)
    {
        Array.Copy(result.Ship, view!.ship, Math.Min(result.Ship.Length, view.ship.Length));
        view.exact = result.Exact;
        view.boards = result.Exact ? result.Boards : null;
        view.samples = result.Exact ? null : result.Samples;
        if (overlayLabel is null) return;
        if (result.Exact)
        {
            if (exactTextBoards != result.Boards) exactText = ExactText(result.Boards);
            exactTextBoards = result.Boards;
            overlayLabel.Text = exactText!;
            return;
        }
        // Texts by tenth of a percent, made once: a refreshed estimate allocates nothing.
        overlayLabel.Text = EstimateTexts[Math.Clamp((int)Math.Round(1000 * result.WorstStandardError), 0, 1000)];
    }

    /// <summary>The overlay's line for an exact count; from ten million on, in millions, so it keeps to the line's width.</summary>
    public static string ExactText(long boards) => boards < 10_000_000
        ? "Exact: " + Counted.Of(boards, "board", "boards")
        : string.Create(CultureInfo.InvariantCulture, $"Exact: {Math.Floor(boards / 1e5) / 10:0.#}M boards");

    private void BuildOverlay()
    {
        var white = (World.Scenes as ContentLibrary)?.Sprites.GetValueOrDefault("white");
        var count = match!.totalTiles;
        shadesRoot = Root("AnalysisShades");
        numbersRoot = Root("AnalysisNumbers");
        parts.shadeRects = new UiRect[count];
        parts.shades = new UiImage[count];
        parts.plateRects = new UiRect[count];
        parts.plates = new UiImage[count];
        parts.numberRects = new UiRect[count];
        parts.numbers = new Label[count];
        for (var i = 0; i < count; i++)
        {
            var name = match.tiles[i].Name;
            var shade = World.CreateObject("Odds" + name, shadesRoot);
            parts.shadeRects[i] = Placed(shade);
            parts.shades[i] = shade.AddComponent<UiImage>();
            parts.shades[i].Sprite = white;
            var plate = World.CreateObject("Plate" + name, numbersRoot);
            parts.plateRects[i] = Placed(plate);
            parts.plates[i] = plate.AddComponent<UiImage>();
            parts.plates[i].Sprite = white;
            parts.plates[i].Color = FigurePlate;
            var number = World.CreateObject("Chance" + name, numbersRoot);
            parts.numberRects[i] = Placed(number);
            parts.numbers[i] = number.AddComponent<Label>();
        }
        // Four bars frame the hinted tile; drawn after the numbers so nothing covers it.
        marker = World.CreateObject("HintMarker", numbersRoot);
        marker.ActiveSelf = false;
        parts.markerBars = new UiRect[4];
        for (var b = 0; b < 4; b++)
        {
            var bar = World.CreateObject("Bar" + b.ToString(CultureInfo.InvariantCulture), marker);
            parts.markerBars[b] = Placed(bar);
            var image = bar.AddComponent<UiImage>();
            image.Sprite = white;
            image.Color = MarkerColor;
        }
        LayOut();
        Refresh();
    }

    private SceneObject Root(string name)
    {
        var root = World.CreateObject(name);
        var rect = root.AddComponent<UiRect>();
        rect.Portrait = new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero };
        // Under the match's panels and bars, over the board.
        rect.Layer = -1;
        root.ActiveSelf = false;
        return root;
    }

    private static UiRect Placed(SceneObject obj)
    {
        var rect = obj.AddComponent<UiRect>();
        rect.Portrait = new UiLayout { Anchor = Vector2.Zero };
        return rect;
    }

    // Puts every shade and number over its tile for the current screen and camera.
    private void LayOut()
    {
        var camera = match!.theCamera;
        if (camera is null) return;
        laidOutFor = World.Screen;
        laidOutCamera = camera.OrthographicSize;
        parts.laidOutShots = match.atisNo;
        parts.laidOutTaps = match.basim.Count;
        var scale = World.Ui.Scale;
        var unit = TileUnit(camera);
        for (var i = 0; i < parts.shadeRects.Length; i++)
        {
            var centre = camera.WorldToScreen(match.tiles[i].Position, World.Screen) / scale;
            // A fired tile keeps its report readable under the overlay: its figure takes the top right corner, which
            // the shot number (top left) and the report (along the bottom) leave free.
            var fired = overlayOn && match.tiles[i].GetComponent<TileStats>()!.tileRevealed;
            if (fired) parts.fired |= TileMask.Bit(i);
            else parts.fired &= ~TileMask.Bit(i);
            var offset = fired ? centre + new Vector2(0.2f, -0.25f) * unit : centre;
            var size = fired ? new Vector2(0.5f, 0.32f) * unit : new Vector2(unit * 0.86f);
            parts.shadeRects[i].Portrait.Offset = offset;
            parts.shadeRects[i].Portrait.Size = size;
            parts.numberRects[i].Portrait.Offset = offset;
            parts.numberRects[i].Portrait.Size = size;
            parts.numbers[i].FontSize = unit * (fired ? 0.22f : 0.36f);
            // Room for two digits and a little margin round them.
            parts.plateRects[i].Portrait.Offset = offset;
            parts.plateRects[i].Portrait.Size = new Vector2(1.5f, 1.15f) * parts.numbers[i].FontSize;
        }
        PlaceMarker(unit);
    }

    // A tile's side in reference pixels, through the camera's viewport: a board shrunk to fit the free area keeps its overlay on it.
    private float TileUnit(Camera camera) => camera.ViewOn(World.Screen).PixelsPerUnit / World.Ui.Scale;

    private void PlaceMarker(float unit)
    {
        if (hintTile < 0 || marker is null) return;
        var scale = World.Ui.Scale;
        var centre = match!.theCamera!.WorldToScreen(match.tiles[hintTile].Position, World.Screen) / scale;
        var half = unit * 0.5f;
        var thick = Math.Max(3f, unit * 0.08f);
        var sides = new (Vector2 Offset, Vector2 Size)[]
        {
            (centre + new Vector2(0, -half), new Vector2(2 * half + thick, thick)),
            (centre + new Vector2(0, half), new Vector2(2 * half + thick, thick)),
            (centre + new Vector2(-half, 0), new Vector2(thick, 2 * half + thick)),
            (centre + new Vector2(half, 0), new Vector2(thick, 2 * half + thick)),
        };
        for (var b = 0; b < 4; b++)
        {
            parts.markerBars[b].Portrait.Offset = sides[b].Offset;
            parts.markerBars[b].Portrait.Size = sides[b].Size;
        }
    }

    // The count of boards left is itself a clue: it shows with the overlay, not before. A result card lies where
    // the lines are in a tall window, its cream swallowing their light text, and lowered it leaves its raise control
    // there in a wide one: the lines give way to the result, which has made them old news anyway.
    private void ShowLines()
    {
        var clear = !match!.ResultShown;
        if (overlayLabel is not null) overlayLabel.Object.ActiveSelf = overlayOn && clear;
        if (hintLabel is not null) hintLabel.Object.ActiveSelf = clear;
    }

    private void Refresh()
    {
        if (shadesRoot is null || numbersRoot is null || marker is null) return;
        var visible = overlayOn && shown is not null && !match!.matchOver;
        shadesRoot.ActiveSelf = visible;
        ShowLines();
        numbersRoot.ActiveSelf = visible || hintTile >= 0;
        marker.ActiveSelf = hintTile >= 0 && !match!.matchOver;
        if (marker.ActiveSelf && match!.theCamera is { } camera)
            PlaceMarker(TileUnit(camera));
        for (var i = 0; i < parts.shades.Length; i++)
        {
            var show = visible && !declaredTiles.Has(i);
            parts.shades[i].Object.ActiveSelf = show;
            parts.numbers[i].Object.ActiveSelf = show;
            parts.plates[i].Object.ActiveSelf = false;
            if (!show) continue;
            var result = shown!;
            if (result.CertainShip[i])
            {
                parts.shades[i].Color = ShipShade;
                parts.numbers[i].Text = ShipMark;
                parts.numbers[i].Color = ShipText;
                continue;
            }
            if (result.CertainWater[i])
            {
                parts.shades[i].Color = WaterShade;
                parts.numbers[i].Text = WaterMark;
                parts.numbers[i].Color = WaterText;
                continue;
            }
            var p = result.Ship[i];
            // The darker the shade, the likelier a ship; a chance that rounds to 0 or 100 is still not certain.
            // A fired tile's corner is shaded enough that its figure reads over the light report.
            var percent = Math.Clamp((int)Math.Round(100 * p), 1, 99);
            var fired = parts.fired.Has(i);
            parts.shades[i].Color = new Color(232, 115, 74, (byte)(fired ? 160 + 90 * p : 60 + 150 * p));
            parts.numbers[i].Text = Percent[percent];
            parts.numbers[i].Color = FigureText;
            parts.plates[i].Object.ActiveSelf = true;
        }
    }

    // A hint a worker is choosing: the frame takes its choice once posted.
    private sealed class PendingHint
    {
        public (int Asked, int[] Shot, Hint Hint, List<WeightedBoard>? Boards)? Chosen;
    }

    // The overlay's pieces and the hint's boards and state: many, and of no use in the inspector dump, which shows this by name.
    private sealed class Parts
    {
        public UiRect[] shadeRects = Array.Empty<UiRect>();
        public UiImage[] shades = Array.Empty<UiImage>();
        public UiRect[] plateRects = Array.Empty<UiRect>();
        public UiImage[] plates = Array.Empty<UiImage>();
        public UiRect[] numberRects = Array.Empty<UiRect>();
        public Label[] numbers = Array.Empty<Label>();
        public UiRect[] markerBars = Array.Empty<UiRect>();
        public List<WeightedBoard>? boards;

        /// <summary>How firm the figures were that the shown hint was chosen from (see <see cref="Firmness"/>).</summary>
        public int hintFirmness;

        public bool hintDeclares;

        /// <summary>A hint was asked before the position had any figures.</summary>
        public bool hintAwaited;

        /// <summary>The shots and the taps of the shot under way the overlay was laid out for: fired tiles get a corner.</summary>
        public int laidOutShots = -1;

        public int laidOutTaps = -1;

        /// <summary>Tiles fired or tapped whose figure sits in their corner, as last laid out.</summary>
        public TileMask fired;

        public override string ToString() => $"{shades.Length} tiles";
    }
}
