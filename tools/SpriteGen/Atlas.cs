/*
 * Packs sprites into one sheet and describes where they went. Pack chooses the positions and the
 * sheet size, Compose copies the pixels there with their borders, and Json writes the rectangles
 * for a reader of the image. Compose and Json must get the placements of the same Pack call, and
 * Compose its width and height too, or picture and description disagree.
 */
using System.Text;

namespace SpriteGen;

public sealed record SpriteArt(string Name, Canvas Canvas, int Ppu);

/// <summary>
/// X and Y are the top left of the art itself; the extruded border lies outside them.
/// </summary>
public sealed record Placement(SpriteArt Art, int X, int Y);

/// <summary>Shelf packing into a fixed-width sheet, each sprite with its edges extruded.</summary>
public static class Atlas
{
    public const int MaxSize = 2048;

    // Two pixels of extrusion on each side leave four between neighbours, so linear filtering
    // and a little mip blur only ever see a sprite's own edge colours.
    public const int Extrude = 2;

    /// <summary>
    /// Shelves fill left to right and stack downwards. A sprite 160 wide takes 164 with its
    /// borders, so twelve fit in 2048 and a thirteenth opens a new shelf.
    /// </summary>
    public static (int Width, int Height, List<Placement> Placements) Pack(IReadOnlyList<SpriteArt> sprites)
    {
        // Tallest first, because the first sprite on a shelf fixes its height and later ones must
        // fit under it. The original index settles ties, which keeps the layout the same from run
        // to run.
        var order = sprites
            .Select((s, i) => (s, i))
            .OrderByDescending(t => t.s.Canvas.Height)
            .ThenByDescending(t => t.s.Canvas.Width)
            .ThenBy(t => t.i)
            .Select(t => t.s);

        var placements = new List<Placement>();
        int shelfY = 0, shelfH = 0, x = 0;
        foreach (var s in order)
        {
            int w = s.Canvas.Width + 2 * Extrude, h = s.Canvas.Height + 2 * Extrude;
            if (x + w > MaxSize)
            {
                shelfY += shelfH;
                x = 0;
                shelfH = 0;
            }
            if (shelfH == 0) shelfH = h;
            placements.Add(new Placement(s, x + Extrude, shelfY + Extrude));
            x += w;
        }
        int height = shelfY + shelfH;
        // Rounds up to a multiple of 16: 1001 becomes 1008, while 1008 stays.
        height = (height + 15) / 16 * 16;
        if (height > MaxSize) throw new InvalidOperationException($"sprites need {height} px of atlas height, more than {MaxSize}");

        // Report the placements in the order the sprites were made, which keeps the JSON readable.
        var byName = placements.ToDictionary(p => p.Art.Name);
        return (MaxSize, height, sprites.Select(s => byName[s.Name]).ToList());
    }

    public static byte[] Compose(int width, int height, IEnumerable<Placement> placements)
    {
        var sheet = new byte[width * height * 4];
        foreach (var p in placements)
        {
            var c = p.Art.Canvas;
            var src = c.ToRgba8();
            // Starts before the art and ends past it; clamping makes rows -2 and -1 repeat row 0,
            // and the corners repeat the corner pixel.
            for (int y = -Extrude; y < c.Height + Extrude; y++)
            {
                int sy = Math.Clamp(y, 0, c.Height - 1);
                for (int x = -Extrude; x < c.Width + Extrude; x++)
                {
                    int sx = Math.Clamp(x, 0, c.Width - 1);
                    Array.Copy(src, (sy * c.Width + sx) * 4, sheet, ((p.Y + y) * width + p.X + x) * 4, 4);
                }
            }
        }
        return sheet;
    }

    public static string Json(string imageName, IEnumerable<Placement> placements)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"image\": \"").Append(imageName).Append("\",\n");
        sb.Append("  \"sprites\": {\n");
        var list = placements.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            sb.Append("    \"").Append(p.Art.Name).Append("\": { ")
              .Append("\"x\": ").Append(p.X).Append(", ")
              .Append("\"y\": ").Append(p.Y).Append(", ")
              .Append("\"w\": ").Append(p.Art.Canvas.Width).Append(", ")
              .Append("\"h\": ").Append(p.Art.Canvas.Height).Append(", ")
              .Append("\"ppu\": ").Append(p.Art.Ppu)
              .Append(" }").Append(i + 1 < list.Count ? ",\n" : "\n");
        }
        sb.Append("  }\n");
        sb.Append("}\n");
        return sb.ToString();
    }
}
