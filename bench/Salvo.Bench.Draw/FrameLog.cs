// The quads and texts of each frame, as the game drew them, for the bare program to draw again.
using System.Numerics;
using Raylib_cs;
using Salvo.Desktop;

namespace Salvo.Bench.Draw;

/// <summary>
/// Stores a run's drawing in a binary file so that another process can replay it. Write puts down
/// the frame count, then for each frame its quad count, text count, quads and texts; Read takes the
/// same fields back in the same order. The file carries no version or field names, so the two
/// methods must change together.
/// </summary>
internal static class FrameLog
{
    public static void Write(string path, (int Quads, int Texts)[] frames, List<DrawnQuad> quads, List<DrawnText> texts)
    {
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write(frames.Length);
        // Both lists are flat over the whole run, so these indexes carry on from frame to frame:
        // after counts (2, 1) and (3, 0), the second frame covers quads 2 to 4.
        int q = 0, t = 0;
        foreach (var (quadCount, textCount) in frames)
        {
            writer.Write(quadCount);
            writer.Write(textCount);
            for (var i = 0; i < quadCount; i++, q++)
            {
                var d = quads[q];
                // These eleven floats become v[0] to v[10] in Read; moving one here without moving
                // it there mixes up the rectangles.
                foreach (var f in (float[])[d.Source.X, d.Source.Y, d.Source.Width, d.Source.Height, d.Target.X, d.Target.Y, d.Target.Width, d.Target.Height, d.Origin.X, d.Origin.Y, d.Rotation])
                    writer.Write(f);
            }
            for (var i = 0; i < textCount; i++, t++)
            {
                writer.Write(texts[t].At.X);
                writer.Write(texts[t].At.Y);
                writer.Write(texts[t].Size);
                writer.Write(texts[t].Glyphs);
            }
        }
    }

    public static (DrawnQuad[] Quads, DrawnText[] Texts)[] Read(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        var frames = new (DrawnQuad[], DrawnText[])[reader.ReadInt32()];
        for (var f = 0; f < frames.Length; f++)
        {
            var quads = new DrawnQuad[reader.ReadInt32()];
            var texts = new DrawnText[reader.ReadInt32()];
            for (var i = 0; i < quads.Length; i++)
            {
                var v = new float[11];
                for (var k = 0; k < v.Length; k++) v[k] = reader.ReadSingle();
                quads[i] = new DrawnQuad(new Rectangle(v[0], v[1], v[2], v[3]), new Rectangle(v[4], v[5], v[6], v[7]), new Vector2(v[8], v[9]), v[10]);
            }
            for (var i = 0; i < texts.Length; i++)
                texts[i] = new DrawnText(new Vector2(reader.ReadSingle(), reader.ReadSingle()), reader.ReadSingle(), reader.ReadInt32());
            frames[f] = (quads, texts);
        }
        return frames;
    }
}
