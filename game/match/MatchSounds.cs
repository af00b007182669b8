// The short sounds of play: a tap joining a shot, the shot's report, a declaration right or wrong.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>One per match scene, on its own object with its own audio source; the tiles ask it to sound.</summary>
public sealed class MatchSounds : Controller
{
    public AudioClip? tap;
    public AudioClip? water;
    public AudioClip? hit;
    public AudioClip? declaration;
    public AudioClip? wrongDeclaration;

    /// <summary>A tap that leaves the shot open.</summary>
    public void Tap() => Play(tap);

    /// <summary>The report of a completed shot: water when no tile of it holds a ship.</summary>
    public void Report(IEnumerable<SceneObject> shot) =>
        Play(shot.Any(tile => tile.GetComponent<TileStats>()?.isMine == true) ? hit : water);

    /// <summary>A ship cell declared.</summary>
    public void Declaration() => Play(declaration);

    /// <summary>A declaration on a tile without a ship.</summary>
    public void WrongDeclaration() => Play(wrongDeclaration);

    private void Play(AudioClip? clip)
    {
        // A continued match replays its moves in one frame; they were heard when they were made.
        // A replay is watched in silence.
        if (World.TryGetService<MatchStore>() is { Replaying: true } || World.FindController<CreateFields>() is { IsReplay: true }) return;
        if (clip is null || Object.GetComponent<AudioSource>() is not { } source) return;
        source.Clip = clip;
        source.Play();
    }
}
