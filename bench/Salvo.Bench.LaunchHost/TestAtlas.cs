// A small stand-in sprite atlas, so the host can be measured and looked at before the real one exists.
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Bench.LaunchHost;

/// <summary>
/// Pairs the sprite rectangles DemoScene draws from with the code that paints the image they cut
/// up. Write draws plain shapes in memory and exports them as one square picture. The rectangles
/// and the drawing coordinates are separate numbers, so moving a sprite means changing both.
/// </summary>
internal static class TestAtlas
{
    public const int Size = 512;

    public static readonly Sprite Tile = new("tile", 0, 0, 128, 128, 128);
    public static readonly Sprite Disc = new("disc", 128, 0, 128, 128, 128);
    public static readonly Sprite Flag = new("flag", 256, 0, 128, 128, 128);
    public static readonly Sprite Spark = new("spark", 384, 0, 32, 32, 64);
    public static readonly Sprite Badge = new("badge", 0, 128, 256, 128, 128);

    public static void Write(string path)
    {
        var image = Raylib.GenImageColor(Size, Size, Raylib_cs.Color.Blank);
        // Covers 4 to 124 of the 128-pixel cell, leaving a transparent margin of 4 all round.
        Raylib.ImageDrawRectangle(ref image, 4, 4, 120, 120, new Raylib_cs.Color(60, 92, 120, 255));
        Raylib.ImageDrawRectangle(ref image, 10, 10, 108, 108, new Raylib_cs.Color(200, 220, 232, 255));
        // Centred in the second cell, 128 + 64 = 192; radius 52 keeps it within 140 to 244.
        Raylib.ImageDrawCircle(ref image, 192, 64, 52, new Raylib_cs.Color(230, 120, 90, 255));
        Raylib.ImageDrawCircle(ref image, 192, 64, 30, new Raylib_cs.Color(250, 200, 170, 255));
        Raylib.ImageDrawRectangle(ref image, 296, 16, 10, 100, new Raylib_cs.Color(40, 40, 40, 255));
        Raylib.ImageDrawTriangle(ref image, new(306, 16), new(306, 70), new(360, 43), new Raylib_cs.Color(220, 60, 60, 255));
        Raylib.ImageDrawCircle(ref image, 400, 16, 14, Raylib_cs.Color.White);
        Raylib.ImageDrawRectangle(ref image, 8, 136, 240, 112, new Raylib_cs.Color(90, 170, 140, 255));
        Raylib.ImageDrawRectangle(ref image, 24, 152, 208, 80, new Raylib_cs.Color(20, 60, 50, 255));
        // The full path gives a bare file name a directory too; creating one that exists does
        // nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (!Raylib.ExportImage(image, path)) throw new IOException($"cannot write {path}");
        Raylib.UnloadImage(image);
    }
}
