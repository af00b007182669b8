// The statistics panel's History: the latest matches a page at a time, each one opening its replay.
// Built when it opens and taken away when it closes, as the custom game panel is.
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Lists the history's latest matches; choosing one plays it back.</summary>
public sealed class HistoryList : Controller
{
    /// <summary>The root of the open list.</summary>
    public const string RootName = "HistoryPanel";

    /// <summary>Matches on one page.</summary>
    public const int PageSize = 8;

    private const int PanelLayer = 55;
    private const float RowHeight = 44;
    private static readonly Vector2 CardSize = new(480, 560);
    private static readonly Color CloseColour = new(0xC2, 0x51, 0x29);

    /// <summary>
    /// Set by Build and nulled by Close. IsOpen also tests IsDestroyed, so a panel destroyed some
    /// other way counts as closed and Open can build a new one.
    /// </summary>
    public SceneObject? root;
    /// <summary>
    /// Zero-based; the caption adds 1. PreviousPage and NextPage keep it between 0 and Pages - 1.
    /// </summary>
    public int page;
    /// <summary>
    /// An index into rows, not into records: it counts from the top of the page on show.
    /// </summary>
    public int focus;

    /// <summary>
    /// Fetched in Open and kept while the list is up, so paging and taps index the same list that
    /// the rows were written from.
    /// </summary>
    private IReadOnlyList<MatchRecord> records = [];
    /// <summary>
    /// Filled by Build and not emptied by Close, so after closing it still refers to rows of the
    /// destroyed panel; Update checks IsOpen before it reads them.
    /// </summary>
    private readonly SceneObject?[] rows = new SceneObject?[PageSize];
    /// <summary>
    /// The frame of the last Close. OwnsKeys compares it with the current frame, so the Escape that
    /// closes the list is still claimed for the rest of that frame.
    /// </summary>
    private long closedAt = -1;

    /// <summary>The list is open, or closed in this frame: the keys of this frame are its own.</summary>
    public static bool OwnsKeys(World world) => world.FindController<HistoryList>() is { } list && (list.IsOpen || list.closedAt == world.Frame);

    /// <summary>The list is on screen.</summary>
    public bool IsOpen => root is { IsDestroyed: false };

    /// <summary>
    /// Rounds up: 8 records give 15 / 8 = 1 page, 9 give 16 / 8 = 2. No records give 7 / 8 = 0,
    /// which Max lifts to 1 so that page 0 stays valid.
    /// </summary>
    private int Pages => Math.Max(1, (records.Count + PageSize - 1) / PageSize);

    protected override void Update()
    {
        var keys = World.Keyboard;
        if (!IsOpen || !keys.AnyPressed || PrefsPanel.OwnsKeys(World)) return;
        if (keys.WasPressed(Key.Escape)) TapCard("CloseHistoryButton");
        else if (keys.WasPressed(Key.Enter) || keys.WasPressed(Key.Space))
        {
            // With no records the row is inactive and the key does nothing.
            if (rows[focus] is { ActiveSelf: true } row) KeyTaps.UiObject(World, row);
        }
        else if (keys.WasPressed(Key.Up)) MoveFocus(-1);
        else if (keys.WasPressed(Key.Down) || keys.WasPressed(Key.Tab)) MoveFocus(1);
        else if (keys.WasPressed(Key.Left)) TapCard("PreviousPageButton");
        else if (keys.WasPressed(Key.Right)) TapCard("NextPageButton");
    }

    /// <summary>Shows the first page of the latest matches.</summary>
    public void Open()
    {
        // A second Build would overwrite root and leave the first panel with nothing to close it.
        if (IsOpen) return;
        records = World.TryGetService<HistoryStore>()?.Latest() ?? [];
        page = 0;
        focus = 0;
        // Build has to come first: ShowPage writes into the rows and the caption that it creates.
        Build();
        ShowPage();
    }

    /// <summary>Takes the list away.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        World.Destroy(root!);
        root = null;
        closedAt = World.Frame;
    }

    public void PreviousPage()
    {
        if (page == 0) return;
        page--;
        ShowPage();
    }

    public void NextPage()
    {
        if (page >= Pages - 1) return;
        page++;
        ShowPage();
    }

    /// <summary>A row's control: plays back the match of the row the tap landed on.</summary>
    public void OpenTapped()
    {
        // The rows share one action that carries no row number, so the row is found from where the
        // pointer is.
        var at = World.Pointer.Position;
        for (var i = 0; i < PageSize; i++)
        {
            if (rows[i] is not { ActiveInHierarchy: true } row || row.GetComponent<UiRect>() is not { } rect || !rect.ScreenRect.Contains(at)) continue;
            // Row 3 of page 2 is record 2 * 8 + 3 = 19.
            var index = page * PageSize + i;
            if (index >= records.Count) return;
            CustomPlay.Clear(World);
            ReplayPlayer.Open(World, records[index]);
            return;
        }
    }

    /// <summary>One match as its row says it: "12-26 14:05 · Hard 10 · won · 25 shots" (the date in UTC; an unfinished match was "left").</summary>
    public static string Line(MatchRecord record) =>
        string.Create(CultureInfo.InvariantCulture, $"{record.Date:MM-dd HH:mm} · {record.LevelName} · {Said(record.Outcome)} · ") + Counted.Of(record.Shots, "shot", "shots");

    private static string Said(string outcome) => outcome == MatchRecord.Unfinished ? "left" : outcome;

    /// <summary>
    /// Keys press the card's own buttons, so they run the same actions as a tap; a missing or
    /// inactive control is ignored.
    /// </summary>
    private void TapCard(string control)
    {
        if (root?.FindChild("Card")?.FindChild(control) is { ActiveSelf: true } obj) KeyTaps.UiObject(World, obj);
    }

    private void MoveFocus(int by)
    {
        var shown = Math.Min(PageSize, records.Count - page * PageSize);
        // An empty page would otherwise make the remainder below divide by zero.
        if (shown <= 0) return;
        // Wraps at both ends. Adding shown keeps the sum from going negative, since C#'s % keeps
        // the sign: with 3 rows, up from row 0 gives (0 - 1 + 3) % 3 = 2.
        focus = (focus + by + shown) % shown;
        ShowFocus();
    }

    private void ShowPage()
    {
        var shown = Math.Min(PageSize, records.Count - page * PageSize);
        // The focus carries over between pages, so row 7 becomes row 2 on a last page of 3. The
        // inner Max matters when the history is empty: Clamp throws if its upper limit is below
        // its lower one.
        focus = Math.Clamp(focus, 0, Math.Max(0, shown - 1));
        for (var i = 0; i < PageSize; i++)
        {
            if (rows[i] is not { } row) continue;
            // Rows past the last record are hidden, which also keeps OpenTapped and the Enter key
            // off them.
            row.ActiveSelf = i < shown;
            if (i < shown && row.FindChild("Text")?.GetComponent<Label>() is { } label) label.Text = Line(records[page * PageSize + i]);
        }
        if (root?.FindChild("Card")?.FindChild("PageCaption")?.GetComponent<Label>() is { } caption)
            caption.Text = records.Count == 0 ? "No matches yet"
                : string.Create(CultureInfo.InvariantCulture, $"Page {page + 1} of {Pages}");
        ShowFocus();
    }

    private void ShowFocus()
    {
        for (var i = 0; i < PageSize; i++)
            if (rows[i]?.FindChild("Focus") is { } bar) bar.ActiveSelf = i == focus;
    }

    /// <summary>
    /// The object names given here are looked up again as strings by TapCard and ShowPage, where a
    /// name that doesn't match is silently skipped, so rename both together.
    /// </summary>
    private void Build()
    {
        root = CardPanels.Build(World, RootName, PanelLayer, CardSize, out var card);
        UiBuild.Text(Rect("Title", card, UiBuild.FromTop(16, 400, 38)), "History", 28, Color.White);
        for (var i = 0; i < PageSize; i++)
        {
            // Rows are 48 apart: the first starts at 62, the eighth at 62 + 48 * 7 = 398.
            var row = rows[i] = Rect("Row" + (i + 1).ToString(CultureInfo.InvariantCulture), card, UiBuild.FromTop(62 + (RowHeight + 4) * i, 444, RowHeight));
            Sliced(row, "button", CardPanels.Row, 12);
            row.AddComponent<Engine.Button>().Action = $"{nameof(HistoryList)}.{nameof(OpenTapped)}";
            CardPanels.FocusBar(World, row);
            UiBuild.Text(Rect("Text", row, new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = new Vector2(-28, 0), Offset = new Vector2(6, 0) }), "", 18, Color.White, TextAlign.Left);
        }
        UiBuild.Text(Rect("PageCaption", card, UiBuild.FromTop(62 + (RowHeight + 4) * PageSize + 2, 240, 28)), "", 18, CardPanels.Caption);
        Control(Rect("PreviousPageButton", card, Bottom(new Vector2(0, 1), 16, 80)), "<", nameof(PreviousPage), CardPanels.Button);
        Control(Rect("NextPageButton", card, Bottom(new Vector2(1, 1), -16, 80, anchorX: 1)), ">", nameof(NextPage), CardPanels.Button);
        Control(Rect("CloseHistoryButton", card, Bottom(new Vector2(0.5f, 1), 0, 180, anchorX: 0.5f)), "Close", nameof(Close), CloseColour);
    }

    // The card's foot: page back at the left, page on at the right, Close between.
    private static UiLayout Bottom(Vector2 pivot, float x, float width, float anchorX = 0) =>
        new() { Anchor = new Vector2(anchorX, 1), Pivot = pivot, Offset = new Vector2(x, -18), Size = new Vector2(width, 48) };

    /// <summary>
    /// The action is stored as text, "HistoryList." and the method's name; callers pass nameof so
    /// that a rename carries through.
    /// </summary>
    private void Control(SceneObject obj, string text, string method, Color colour)
    {
        Sliced(obj, "button", colour, 12);
        obj.AddComponent<Engine.Button>().Action = $"{nameof(HistoryList)}.{method}";
        UiBuild.Text(Rect("Text", obj, UiBuild.Fill()), text, 22, Color.White);
    }

    private SceneObject Rect(string name, SceneObject? parent, UiLayout layout) => UiBuild.Rect(World, name, parent, layout);

    private void Sliced(SceneObject obj, string sprite, Color color, float corner) => UiBuild.Sliced(obj, UiBuild.Sprite(World, sprite), color, corner);
}
