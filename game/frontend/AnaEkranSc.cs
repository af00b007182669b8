// The menu screen: the intro, a toggle for each level of the table, and the ways to play, to the info screen and out.
using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Runs the menu scene.</summary>
public sealed class AnaEkranSc : Controller
{
    public UiRect? dunyaArka;
    public Panel? panelUst;
    public Panel? panelOrta;
    public Panel? panelAlt;
    public Panel? image1;
    // The scene's badge sprites, kept as the scene files name them; each level's badge is its row's (Level.Badge).
    public Sprite? sekil0;
    public Sprite? sekil1;
    public Sprite? sekil2;
    public Sprite? sekil3;
    public UiImage? image31;

    // The toggles of the first four levels, by the names scripts and tests have always read; every level's is among
    // the level panel's children (LevelToggles).
    public Toggle? isEasy;
    public Toggle? isMiddle;
    public Toggle? isDifficult6;
    public Toggle? isDifficult;
    public int kacinci;

    /// <summary>Shown only while there is a match to continue; it then shares the Play row with Play.</summary>
    public UiRect? continueButton;
    public UiRect? playButton;

    /// <summary>The Daily control's panel, shown with the play controls.</summary>
    public Panel? dailyPanel;

    // The match Continue resumes, read when the menu opens.
    private SavedMatch? resumable;
    private UiArrangement? captionFor;

    /// <summary>The template each level's toggle is a copy of.</summary>
    public const string ToggleTemplate = "LevelToggle";

    // The rows are made before anything starts, so the toggles are there for Start and for the first frame's input.
    protected override void Awake() => MakeLevelToggles();

    protected override void Start()
    {
        ShowLastLevel();
        OfferContinue();
        if (dunyaArka is not null) World.Tweens.ScaleTo(dunyaArka.Object, 40f, 10f);
        StartRoutine(BekleAc8(3.5f));
    }

    // Arrows or 1-4 choose the level and Enter (or N, a new match) plays, by tapping the toggles and Play as the mouse would.
    // During the intro any key or click only skips it.
    protected override void Update()
    {
        var keys = World.Keyboard;
        if (keys.AnyPressed && (PrefsPanel.OwnsKeys(World) || CustomPanel.OwnsKeys(World) || HistoryList.OwnsKeys(World))) return;
        if (IntroUnderWay && (keys.AnyPressed || World.Pointer.ReleasedThisFrame))
        {
            SkipIntro();
            return;
        }
        if (resumable is not null && World.Ui.Arrangement != captionFor) ShowCaption();
        if (!keys.AnyPressed) return;
        if (KeyTaps.Pressed(this, Key.C) || KeyTaps.Pressed(this, Key.CtrlV)) return;
        if (keys.WasPressed(Key.Escape)) { KeyTaps.CloseAdvert(World); return; }
        if (KeyTaps.Pressed(this, Key.Enter) || KeyTaps.Pressed(this, Key.Space) || KeyTaps.Pressed(this, Key.N)) return;
        if (KeyTaps.Pressed(this, Key.T) || KeyTaps.Pressed(this, Key.U) || KeyTaps.Pressed(this, Key.D)) return;
        var toggles = LevelToggles();
        var level = Array.FindIndex(DigitKeys, keys.WasPressed);
        var shown = ShownLevel(toggles);
        if (keys.WasPressed(Key.Left) || keys.WasPressed(Key.Up)) level = Math.Max(0, shown - 1);
        if (keys.WasPressed(Key.Right) || keys.WasPressed(Key.Down)) level = Math.Min(toggles.Count - 1, shown + 1);
        if (level < 0 || level >= toggles.Count || level == shown) return;
        KeyTaps.UiObject(World, toggles[level].Object);
    }

    // The digits choose the first levels by their place on the menu.
    private static readonly Key[] DigitKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];

    // Until Play shows, the menu cannot be used and a key or a click skips the intro; from then on they act as ever.
    private bool IntroUnderWay => panelAlt is { IsShown: false };

    // Settles the menu as the intro leaves it. A click skips on its release: the press found no control, so the
    // gesture cannot become a tap on a control the panels now show; the intro's own routines later show what is
    // already shown.
    private void SkipIntro()
    {
        if (dunyaArka is not null) World.Tweens.Finish(dunyaArka.Object);
        PanelUstGoster();
        PanelOrtaGoster();
        PanelAltGoster();
        PanelImage1Goster();
    }

    private static int ShownLevel(IReadOnlyList<Toggle> toggles) => Math.Max(0, FirstOn(toggles));

    private static int FirstOn(IReadOnlyList<Toggle> toggles)
    {
        for (var i = 0; i < toggles.Count; i++)
            if (toggles[i].IsOn) return i;
        return -1;
    }

    /// <summary>The level toggles in the order of the table: the level panel's children that are toggles.</summary>
    public IReadOnlyList<Toggle> LevelToggles()
    {
        var toggles = new List<Toggle>();
        if (panelOrta is null) return toggles;
        foreach (var child in panelOrta.Object.Children)
            if (!child.IsDestroyed && child.GetComponent<Toggle>() is { } toggle) toggles.Add(toggle);
        return toggles;
    }

    /// <summary>Reads the toggles (the first one on decides), shows its badge and stores the level.</summary>
    public void ActiveToggle()
    {
        if (FirstOn(LevelToggles()) is var on and >= 0) Choose(on);
        World.Settings.SetInt(GameNames.LevelKey, kacinci);
    }

    /// <summary>Stores the chosen level and opens the match.</summary>
    public void LoadTheLevel()
    {
        CustomPlay.Clear(World);
        ActiveToggle();
        World.LoadScene(GameNames.MatchScene);
    }

    /// <summary>The Daily control: today's board of the chosen level, the same for every player.</summary>
    public void PlayDaily()
    {
        World.TryGetService<DailyPlay>()?.Request();
        LoadTheLevel();
    }

    /// <summary>The Tutorial control: the guided match opens, and the first launch's invitation is answered.</summary>
    public void StartTutorial() => Tutorial.Begin(World);

    /// <summary>Opens the saved match as it was left: its level, board, moves and overlay.</summary>
    public void ContinueMatch()
    {
        if (World.TryGetService<MatchStore>() is not { } store || store.Resumable() is not { } match) return;
        store.Continued = match;
        CustomPlay.Clear(World);
        World.LoadScene(GameNames.MatchScene);
    }

    /// <summary>The line under the buttons that a bad paste borrows for a moment.</summary>
    public const string NoteLine = "Canvas/FooterPanel/Hint";

    /// <summary>Plays back the match whose replay code is on the clipboard; anything else leaves a one-line note.</summary>
    public void PasteCode()
    {
        var text = World.TryGetService<Clipboard>()?.GetText();
        var (record, problem) = string.IsNullOrWhiteSpace(text) ? (null, "The clipboard holds no replay code") : ReplayCode.Decode(text);
        if (record is not null)
        {
            CustomPlay.Clear(World);
            ReplayPlayer.Open(World, record);
            return;
        }
        if (World.FindObject(NoteLine)?.GetComponent<Label>() is not { } line) return;
        // The code's own words are for the command line; here a short line says what to do.
        var note = problem!.StartsWith("The clipboard", StringComparison.Ordinal) ? problem : "Not a replay code: copy one from a result card";
        StartRoutine(Note(line, note));
    }

    private static IEnumerator Note(Label line, string note)
    {
        var before = line.Text;
        if (before == note) yield break;
        line.Text = note;
        yield return new WaitSeconds(3f);
        if (line.Text == note) line.Text = before;
    }

    public void LoadTheInfo() => World.LoadScene(GameNames.InfoScene);

    /// <summary>Erases the settings store and ends the application.</summary>
    public void QuitFromApp()
    {
        World.Settings.DeleteAll();
        World.Quit();
    }

    public void PanelUstGoster() => panelUst?.Show();

    public void PanelOrtaGoster() => panelOrta?.Show();

    public void PanelAltGoster()
    {
        panelAlt?.Show();
        dailyPanel?.Show();
    }

    public void PanelImage1Goster() => image1?.Show();

    public IEnumerator BekleAc8(float zaman)
    {
        yield return new WaitSeconds(zaman);
        PanelUstGoster();
        StartRoutine(BekleAc9(0.5f));
    }

    public IEnumerator BekleAc9(float zaman)
    {
        yield return new WaitSeconds(zaman);
        PanelOrtaGoster();
        StartRoutine(BekleAc10(0.5f));
    }

    public IEnumerator BekleAc10(float zaman)
    {
        yield return new WaitSeconds(zaman);
        PanelAltGoster();
        StartRoutine(BekleAc11(0.5f));
    }

    public IEnumerator BekleAc11(float zaman)
    {
        yield return new WaitSeconds(zaman);
        PanelImage1Goster();
    }

    // The toggles open on the level last played, so Play without a choice plays it again; anything else is the first.
    private void ShowLastLevel()
    {
        var level = Levels.Playable(World.Settings.GetInt(GameNames.LevelKey));
        var toggles = LevelToggles();
        for (var i = 0; i < toggles.Count; i++) toggles[i].IsOn = i == level;
        Choose(level);
    }

    // One copy of the toggle template per row of the table, right after the panel's heading, named and labelled
    // from the row. Up to four rows keep the places they have always had; more share the same height in shorter rows.
    private void MakeLevelToggles()
    {
        if (panelOrta is null) return;
        if (World.Scenes is not ContentLibrary content || !content.Templates.TryGetValue(ToggleTemplate, out var template))
            throw new InvalidOperationException($"salvo: the content has no template \"{ToggleTemplate}\"");
        var group = panelOrta.Object.GetComponent<ToggleGroup>();
        var after = panelOrta.Object.FindChild(HeadingName);
        var table = Table;
        var rows = LevelList.Rows(table.Count);
        for (var i = 0; i < table.Count; i++)
        {
            var level = table[i];
            var obj = World.Instantiate(template, Vector3.Zero, panelOrta.Object);
            obj.Name = Levels.ControlName(level);
            if (after is not null) obj.MoveAfter(after);
            after = obj;
            var toggle = obj.GetComponent<Toggle>()!;
            toggle.Group = group;
            toggle.Target = Object;
            rows.Place(obj, i);
            if (obj.FindChild("Name")?.GetComponent<Label>() is { } name) name.Text = level.Name ?? "";
            if (obj.FindChild("Detail")?.GetComponent<Label>() is { } detail) detail.Text = level.DetailText;
        }
        var toggles = LevelToggles();
        Toggle? At(int i) => i < toggles.Count ? toggles[i] : null;
        (isEasy, isMiddle, isDifficult6, isDifficult) = (At(0), At(1), At(2), At(3));
    }

    // The levels offered: the game's table, or the one a world was given in its place.
    private IReadOnlyList<Level> Table => World.TryGetService<LevelTable>()?.Rows ?? Levels.All;

    // The level panel's title, which the toggles follow.
    private const string HeadingName = "Heading";

    // With a match to continue, Continue takes the left of the Play row and Play the mirror place on its right.
    private void OfferContinue()
    {
        resumable = World.TryGetService<MatchStore>()?.Resumable();
        if (resumable is null || continueButton is null || playButton is null) return;
        continueButton.Object.ActiveSelf = true;
        playButton.Portrait = Mirrored(continueButton.Portrait);
        playButton.Landscape = continueButton.Landscape is { } landscape ? Mirrored(landscape) : null;
        playButton.Square = continueButton.Square is { } square ? Mirrored(square) : null;
        ShowCaption();
    }

    private static UiLayout Mirrored(UiLayout layout) => new()
    {
        AnchorMin = new(1 - layout.AnchorMax.X, layout.AnchorMin.Y),
        AnchorMax = new(1 - layout.AnchorMin.X, layout.AnchorMax.Y),
        Pivot = new(1 - layout.Pivot.X, layout.Pivot.Y),
        Offset = new(-layout.Offset.X, layout.Offset.Y),
        Size = layout.Size,
        Scale = layout.Scale,
    };

    // The portrait row is wide enough to say what Continue resumes; the narrower column of the others is not.
    private void ShowCaption()
    {
        captionFor = World.Ui.Arrangement;
        if (continueButton?.Object.FindChild("Text")?.GetComponent<Label>() is not { } text) return;
        var portrait = captionFor == UiArrangement.Portrait;
        text.Text = portrait ? "Continue\n" + resumable!.Caption : "Continue";
        text.FontSize = portrait ? 19 : 22;
    }

    private void Choose(int level)
    {
        kacinci = level;
        if (image31 is not null && Table[level].BadgeIn(World) is { } badge) image31.Sprite = badge;
    }
}
