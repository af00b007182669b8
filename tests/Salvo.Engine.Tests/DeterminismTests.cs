// Same seed, script and screen give the same run, byte for byte.
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class DeterminismTests
{
    /// <summary>
    /// The steps mix frames, waits, taps, a button press and a resize midway. The names 00, 01 and
    /// Go must match the objects built in Scenes.
    /// </summary>
    private const string Script = "frames 3\ntap 00\nwait 0.5\ntap 01\npress Go\nresize 960 540\ntap 00\nframes 2";

    private static CodeScenes Scenes()
    {
        var scenes = SmallScenes.Board();
        return scenes.Add("Dealt", w =>
        {
            SceneKit.Camera(w);
            SceneKit.Tile<Tapped>(w, "00", -0.5f, 0).Object.AddComponent<Dealer>();
            SceneKit.Tile<Tapped>(w, "01", 0.5f, 0).Object.AddComponent<Dealer>();
            var canvas = SceneKit.Canvas(w);
            SceneKit.Button(w, "Go", canvas, new System.Numerics.Vector2(0.5f, 0.9f), "Clicker.Go");
            w.CreateObject("GameManager").AddComponent<Clicker>();
        });
    }

    /// <summary>
    /// Builds new scenes and a new world on each call, so nothing carries over between runs and
    /// only the seed differs.
    /// </summary>
    private static byte[] RunOnce(long seed)
    {
        var test = new TestWorld(Scenes(), "Dealt", seed: seed);
        new ScriptRunner(test.Host).Run(Salvo.Engine.Script.Parse("s.txt", Script));
        return InspectorDump.ToBytes(test.World);
    }

    [Fact]
    public void SameSeedAndScriptGiveTheSameDump()
    {
        var first = RunOnce(7);
        Assert.Equal(first, RunOnce(7));
        // Another seed must change the dump; otherwise equal dumps could only mean that the seed
        // never reaches it.
        Assert.NotEqual(first, RunOnce(8));
    }
}
