// Two worlds in one process, as the app tests run them: each keeps its own banner and its own analysis.
using Salvo.Ads;

namespace Salvo.Game.Tests;

public sealed class TwoWorldsTests
{
    private static AdsHarness[] TwoMenus() =>
    [
        .. new[] { 1L, 2L }.Select(seed => AdsHarness.Open(AdsHarness.Menu, AdLoadMode.Instant, seed: seed,
            services: new Dictionary<Type, object> { [typeof(BackgroundAnalysis)] = new BackgroundAnalysis { Moment = TimeSpan.Zero, Workers = 1 } })),
    ];

    // Each step is taken in the one world, then in the other, before the next.
    private static void Both(AdsHarness[] worlds, Action<AdsHarness> step)
    {
        foreach (var world in worlds) step(world);
    }

    private static void Go(AdsHarness world, string control, string scene)
    {
        world.Press(control);
        world.Frames(1);
        Assert.Equal(scene, world.World.CurrentSceneName);
    }

    private static int Banners(AdsHarness world) =>
        world.World.EnumerateObjects().Count(o => o.GetComponent<ReklamScBanner>() is not null);

    private static void Shoot(AdsHarness world)
    {
        foreach (var tile in world.Fields.tiles.Where(t => !world.Stats(t).tileRevealed).Take(2)) world.Tap(tile);
        world.Frames(1);
    }

    private static AnalysisFeed Feed(AdsHarness world)
    {
        var assistants = world.World.EnumerateObjects().Select(o => o.GetComponent<MatchAssistant>()).OfType<MatchAssistant>().ToList();
        return Assert.Single(assistants).Feed;
    }

    [Fact]
    public void Side_by_side_through_the_info_screen_and_a_match_each_world_has_one_banner_and_one_analysis()
    {
        var worlds = TwoMenus();
        try
        {
            Both(worlds, w => w.Wait(6));
            Both(worlds, w => Go(w, "Canvas/ButtonPanel/InfoButton", "Scene1"));
            Both(worlds, w => Go(w, "Canvas/BackButton", AdsHarness.Menu));
            Both(worlds, w => Assert.Equal(1, Banners(w)));

            Both(worlds, w => w.Wait(6));
            Both(worlds, w => Go(w, "Canvas/ButtonPanel/PlayButton", AdsHarness.Match));
            Both(worlds, Shoot);
            Both(worlds, w => Assert.Equal(1, Banners(w)));
            var feeds = worlds.Select(Feed).ToArray();
            Assert.All(feeds, f => Assert.True(f.Live));

            // A new report in the one world replaces its own analysis, and only its own.
            var before = feeds[1].Analyst;
            Shoot(worlds[0]);
            Assert.True(Feed(worlds[0]).Live);
            Assert.True(feeds[1].Live);
            Assert.Same(before, feeds[1].Analyst);

            // A match left for the menu takes its analysis with it; the other world's goes on.
            Go(worlds[0], "Canvas/Controls/MenuButton", AdsHarness.Menu);
            Assert.False(feeds[0].Live);
            Assert.True(feeds[1].Live);
            Both(worlds, w => Assert.Equal(1, Banners(w)));
        }
        finally
        {
            Both(worlds, w => w.Dispose());
        }
    }
}
