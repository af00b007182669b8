// Small scenes for script and dump tests: a board of two tiles and a canvas with controls.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// Supplies a scene source holding "Board" and "Other". CodeScenes keeps the builders as delegates,
/// so BuildBoard runs on every load and makes new objects, while the static sprite, clip and
/// template are the same instances in every world.
/// </summary>
public static class SmallScenes
{
    public static readonly Sprite TileSprite = new("tile", 0, 0, 16, 16, 16);
    public static readonly AudioClip WinClip = new("win", "win.wav");

    /// <summary>
    /// A copy is named "copy", not after its template "Tile", and hangs under whatever parent the
    /// caller passes, or none for null.
    /// </summary>
    public static readonly Template TileTemplate = new CodeTemplate("Tile", (w, parent) =>
    {
        var obj = w.CreateObject("copy", parent);
        obj.AddComponent<SpriteView>().Sprite = TileSprite;
        return obj;
    });

    /// <summary>"Board": camera, tiles "00" and "01" with a child each, a controller holding references, and UI.</summary>
    public static CodeScenes Board() => new CodeScenes()
        .Add("Board", BuildBoard)
        .Add("Other", w => w.CreateObject("lonely"));

    private static void BuildBoard(World w)
    {
        SceneKit.Camera(w);
        var t00 = SceneKit.Tile<Tapped>(w, "00", -0.5f, 0);
        w.CreateObject("NewSprite", t00.Object).AddComponent<SpriteView>().Sprite = TileSprite;
        var t01 = SceneKit.Tile<Tapped>(w, "01", 0.5f, 0);
        // Unlike its twin under "00", this child gets no SpriteView; the record's target points at
        // it below.
        w.CreateObject("NewSprite", t01.Object);

        var canvas = SceneKit.Canvas(w);
        var go = SceneKit.Button(w, "Go", canvas, new Vector2(0.5f, 0.9f), "Clicker.Go");
        SceneKit.Button(w, "Show", canvas, new Vector2(0.2f, 0.1f), "Clicker.ShowOverlay");
        var overlay = SceneKit.Panel(w, "Overlay", canvas, shown: false);
        // Secret's button is a child of the overlay, which starts hidden, whereas Show sits on the
        // canvas and stays outside it.
        SceneKit.Button(w, "Secret", overlay.Object, new Vector2(0.5f, 0.3f), "Clicker.Secret");
        var label = SceneKit.Rect(w, "Title", canvas, new Vector2(0.5f, 0.05f), new Vector2(300, 40));
        label.AddComponent<Label>().Text = "Salvo";

        var manager = w.CreateObject("GameManager");
        var clicker = manager.AddComponent<Clicker>();
        clicker.goButton = go;
        clicker.overlay = overlay;
        var record = manager.AddComponent<Record>();
        record.icon = TileSprite;
        record.clip = WinClip;
        record.tile = TileTemplate;
        record.target = t01.Object.FindChild("NewSprite");
        record.panel = overlay;
        record.tiles.AddRange([t00, t01]);
        var doomed = w.CreateObject("doomed");
        // The reference is taken before the destroy, so the field holds a destroyed object rather
        // than null.
        record.gone = doomed;
        w.Destroy(doomed);
        var audio = manager.AddComponent<AudioSource>();
        audio.Clip = WinClip;
    }
}
