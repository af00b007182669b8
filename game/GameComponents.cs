// Every controller the game's scene files may name. A new controller is one more Add line here.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The component types of the game's content: the engine's own and the game's controllers.</summary>
public static class GameComponents
{
    /// <summary>A fresh list of every component type the game's scenes and templates may name.</summary>
    public static ComponentTypes Types() => ComponentTypes.WithEngine()
        .Add<CreateFields>()
        .Add<TileStats>()
        .Add<TileNote>()
        .Add<BoardCursor>()
        .Add<BoardNumberView>()
        .Add<StatsScreen>()
        .Add<MatchAssistant>()
        .Add<Analysis>()
        .Add<AnaEkranSc>()
        .Add<Info>()
        .Add<ReklamSc>()
        .Add<ReklamScBanner>()
        .Add<MatchSounds>()
        .Add<Tutorial>()
        .Add<TutorialOffer>()
        .Add<PrefsPanel>()
        .Add<CustomPanel>()
        .Add<ReplayPlayer>()
        .Add<HistoryList>()
        .Add<History.MatchRecord>()
        .Add<ReviewCoach>();
}
