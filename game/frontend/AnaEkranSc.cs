// The menu screen: the intro, the level toggles, and the ways to play, to the info screen and out.
using System.Collections;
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
    public Sprite? sekil0;
    public Sprite? sekil1;
    public Sprite? sekil2;
    public Sprite? sekil3;
    public UiImage? image31;
    public Toggle? isEasy;
    public Toggle? isMiddle;
    public Toggle? isDifficult6;
    public Toggle? isDifficult;
    public int kacinci;

    /// <summary>Shown only while there is a match to continue; it then shares the Play row with Play.</summary>
    public UiRect? continueButton;
    public UiRect? playButton;

    // The match Continue resumes, read when the menu opens.
    private SavedMatch? resumable;
    private UiArrangement? captionFor;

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
        if (KeyTaps.Pressed(this, Key.T) || KeyTaps.Pressed(this, Key.U)) return;
        var level = keys.WasPressed(Key.Digit1) ? 0
            : keys.WasPressed(Key.Digit2) ? 1
            : keys.WasPressed(Key.Digit3) ? 2
            : keys.WasPressed(Key.Digit4) ? 3
            : -1;
        var shown = ShownLevel();
        if (keys.WasPressed(Key.Left) || keys.WasPressed(Key.Up)) level = Math.Max(0, shown - 1);
        if (keys.WasPressed(Key.Right) || keys.WasPressed(Key.Down)) level = Math.Min(Levels.All.Count - 1, shown + 1);
        if (level < 0 || level == shown) return;
        var toggle = level switch { 0 => isEasy, 1 => isMiddle, 2 => isDifficult6, _ => isDifficult };
        if (toggle is not null) KeyTaps.UiObject(World, toggle.Object);
    }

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

    private int ShownLevel() =>
        isEasy is { IsOn: true } ? 0 : isMiddle is { IsOn: true } ? 1 : isDifficult6 is { IsOn: true } ? 2 : isDifficult is { IsOn: true } ? 3 : 0;

    /// <summary>Reads the toggles (the first one on decides), shows its badge and stores the level.</summary>
    public void ActiveToggle()
    {
        if (isEasy is { IsOn: true }) Choose(0);
        else if (isMiddle is { IsOn: true }) Choose(1);
        else if (isDifficult6 is { IsOn: true }) Choose(2);
        else if (isDifficult is { IsOn: true }) Choose(3);
        World.Settings.SetInt(GameNames.LevelKey, kacinci);
    }

    /// <summary>Stores the chosen level and opens the match.</summary>
    public void LoadTheLevel()
    {
        CustomPlay.Clear(World);
        ActiveToggle();
        World.LoadScene(GameNames.MatchScene);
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

    public void PanelAltGoster() => panelAlt?.Show();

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

    // The toggles open on the level last played, so Play without a choice plays it again; anything else is Easy.
    private void ShowLastLevel()
    {
        var stored = World.Settings.GetInt(GameNames.LevelKey);
        var level = stored is { } known && Levels.IsKnown(known) ? known : 0;
        Toggle?[] toggles = [isEasy, isMiddle, isDifficult6, isDifficult];
        for (var i = 0; i < toggles.Length; i++)
            if (toggles[i] is { } toggle) toggle.IsOn = i == level;
        Choose(level);
    }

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
        if (image31 is not null) image31.Sprite = Levels.Of(level).BadgeAmong(sekil0, sekil1, sekil2, sekil3);
    }
}
