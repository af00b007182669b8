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

    protected override void Start()
    {
        ShowLastLevel();
        if (dunyaArka is not null) World.Tweens.ScaleTo(dunyaArka.Object, 40f, 10f);
        StartRoutine(BekleAc8(3.5f));
    }

    /// <summary>Reads the toggles (the first one on decides), shows its badge and stores the level.</summary>
    public void ActiveToggle()
    {
        if (isEasy is { IsOn: true }) Choose(0, sekil0);
        else if (isMiddle is { IsOn: true }) Choose(1, sekil1);
        else if (isDifficult6 is { IsOn: true }) Choose(2, sekil2);
        else if (isDifficult is { IsOn: true }) Choose(3, sekil3);
        World.Settings.SetInt(GameNames.LevelKey, kacinci);
    }

    /// <summary>Stores the chosen level and opens the match.</summary>
    public void LoadTheLevel()
    {
        ActiveToggle();
        World.LoadScene(GameNames.MatchScene);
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
        var level = stored is >= 0 and <= 3 ? stored.Value : 0;
        Toggle?[] toggles = [isEasy, isMiddle, isDifficult6, isDifficult];
        for (var i = 0; i < toggles.Length; i++)
            if (toggles[i] is { } toggle) toggle.IsOn = i == level;
        Choose(level, level switch { 0 => sekil0, 1 => sekil1, 2 => sekil2, _ => sekil3 });
    }

    private void Choose(int level, Sprite? badge)
    {
        kacinci = level;
        if (image31 is not null) image31.Sprite = badge;
    }
}
