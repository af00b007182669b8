// The end of a match, a win or a loss, and the ways out of the match scene.
using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

public sealed partial class CreateFields
{
    /// <summary>The win: panel, one fireworks and bubbles copy and one play of the win sound per ship cell.</summary>
    public void Basarili()
    {
        matchOver = true;
        EndRecord(MatchRecord.Won);
        ForgetSaved();
        ShowUndoLook();
        var bestBefore = RecordOfLevel()?.BestShots;
        CountWin();
        ShowCard(winPanel, WinFigures(bestBefore));
        var audio = Object.GetComponent<AudioSource>();
        var at = new Vector3(Object.Position.X, Object.Position.Y, -2);
        foreach (var tile in tiles)
        {
            if (!Stats(tile).isMine) continue;
            Effects.Burst(World, objectFireworks, at, 3f);
            Effects.Burst(World, objectBubbles, at, 3f);
            if (audio is not null && !IsReplay)
            {
                audio.Clip = myClipE;
                audio.Play();
            }
        }
        StartRoutine(BekleHepsiniAc(3f));
    }

    /// <summary>The loss: the loss panel for three seconds.</summary>
    public void Basarisiz()
    {
        matchOver = true;
        EndRecord(MatchRecord.Lost);
        ForgetSaved();
        ShowUndoLook();
        CountMatch();
        ShowCard(lostPanel, LossFigures());
        StartRoutine(BekleAc(3f));
    }

    /// <summary>Uncovers every ship cell and marks every tile taken.</summary>
    public void GameOver()
    {
        foreach (var tile in tiles) Stats(tile).Explode();
        // The tutorial ends on its own last step, and a replay on its last move, with no advert over it.
        if (!IsTutorial && !IsReplay) World.FindController<ReklamSc>()?.ReklamZamani();
    }

    public IEnumerator BekleAc(float zaman)
    {
        yield return new WaitSeconds(zaman);
        HidePanels();
    }

    public IEnumerator BekleHepsiniAc(float zaman)
    {
        yield return new WaitSeconds(zaman);
        HidePanels();
        durum = 0;
        foreach (var tile in tiles) Stats(tile).tileRevealed = true;
        // The tutorial ends on its own last step, and a replay on its last move, with no advert over it.
        if (!IsTutorial && !IsReplay) World.FindController<ReklamSc>()?.ReklamZamani();
    }

    /// <summary>A new match at the stored level: the scene loads again.</summary>
    public void YeniOyun()
    {
        World.LoadScene(World.CurrentSceneName);
        HidePanels();
    }

    public void AnaMenu() => World.LoadScene(GameNames.MenuScene);

    public void InfoyaGit() => World.LoadScene(GameNames.InfoScene);

    /// <summary>Erases the settings store and ends the application.</summary>
    public void QuitFromApp()
    {
        World.FindController<ReklamSc>()?.ReklamKapat();
        World.Settings.DeleteAll();
        World.Quit();
    }

    private void HidePanels()
    {
        RaiseCard();
        winPanel?.Hide();
        lostPanel?.Hide();
    }
}
