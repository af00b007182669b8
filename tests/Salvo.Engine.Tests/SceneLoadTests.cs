// Scene changes take effect at the next frame's load phase; survivors stay and a second copy removes itself.
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class SceneLoadTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this clears the static
    /// Keeper.Instance before each one; a keeper left by an earlier test's world would otherwise
    /// still be registered.
    /// </summary>
    public SceneLoadTests() => Keeper.Instance = null;

    /// <summary>
    /// Only scene A creates a keeper, so each return to A makes a further copy while a load of B
    /// makes none.
    /// </summary>
    private static CodeScenes TwoScenes() => new CodeScenes()
        .Add("A", w =>
        {
            w.CreateObject("keeper").AddComponent<Keeper>();
            w.CreateObject("inA").AddComponent<Logger>();
        })
        .Add("B", w => w.CreateObject("inB").AddComponent<Logger>());

    [Fact]
    public void LoadAskedInAFrameTakesEffectAtTheNextFramesLoadPhase()
    {
        var test = new TestWorld(TwoScenes(), "A");
        // Four frames run first, so the load requested below is carried out in frame 5, the number
        // that ends the expected log entries.
        test.Frames(4);
        var inA = test.Object("inA");
        test.World.LoadScene("B");
        Assert.Equal("A", test.World.CurrentSceneName);
        Assert.False(inA.IsDestroyed);

        var mark = test.Log.Entries.Count;
        test.Frames(1);
        Assert.Equal("B", test.World.CurrentSceneName);
        Assert.True(inA.IsDestroyed);
        // The new scene's objects are created, then started and updated in that same frame.
        Assert.Equal(["Awake inB 5", "Start inB 5", "Update inB 5"], test.Log.Since(mark));
    }

    [Fact]
    public void SurvivorStaysAndItsSecondCopyRemovesItselfAtCreation()
    {
        var test = new TestWorld(TwoScenes(), "A");
        test.Frames(1);
        var original = Keeper.Instance!;
        // A is entered twice more after the first load, which is where the count of 2 second
        // copies below comes from.
        foreach (var next in new[] { "B", "A", "B", "A" })
        {
            test.World.LoadScene(next);
            test.Frames(1);
        }

        // Identity is checked, not just presence: a replacement keeper with the same name would
        // fail here.
        Assert.Same(original, Keeper.Instance);
        Assert.False(original.Object.IsDestroyed);
        Assert.Equal(["keeper", "inA"], test.World.EnumerateObjects().Select(o => o.Name));
        Assert.Equal(2, test.Log.Entries.Count(e => e.StartsWith("second copy")));
        // The copies never start: only the original's start is logged.
        Assert.Equal(["Keeper start 1"], test.Log.Entries.Where(e => e.StartsWith("Keeper start")));
        Assert.Same(original, test.World.FindController<Keeper>());
    }

    [Fact]
    public void DelayedDestroyHappensAtTheEndOfTheFrameItFallsDueIn()
    {
        var test = new TestWorld(TwoScenes(), "A");
        test.Frames(1);
        var target = test.Object("inA");
        test.World.Destroy(target, 1f);

        // Asked at frame 1's time: due one second later, in frame 61, after that frame's updates.
        test.Frames(59);
        // Frames 1 to 60 have run by now, one short of the due frame.
        Assert.False(target.IsDestroyed);
        test.Frames(1);
        Assert.True(target.IsDestroyed);
        // The last entry naming inA is its update in frame 61, so the object still took part in
        // that frame before it was destroyed.
        Assert.Equal("Update inA 61", test.Log.Entries.Last(e => e.Contains("inA")));
        Assert.Null(test.World.FindObject("inA"));
    }

    [Fact]
    public void DestroyNowTakesChildrenAlongAndStopsTheirCallbacks()
    {
        // Only the child has a Logger, so any entry after the mark would come from a child that
        // outlived its parent.
        var scenes = new CodeScenes().Add("A", w =>
        {
            var parent = w.CreateObject("parent");
            w.CreateObject("child", parent).AddComponent<Logger>();
        });
        var test = new TestWorld(scenes, "A");
        test.Frames(1);
        var child = test.Object("parent/child");
        test.World.Destroy(test.Object("parent"));
        var mark = test.Log.Entries.Count;
        test.Frames(3);
        Assert.True(child.IsDestroyed);
        Assert.Empty(test.Log.Since(mark));
        Assert.Empty(test.World.EnumerateObjects());
    }
}
