/*
 * Parses a TrueType font held in a byte array and returns glyph outlines in font units. The
 * constructor indexes the tables by tag, checks that the required ones exist and picks a character
 * map; later calls only read. Glyph turns a character into an index through that map, and Outline
 * collects the contours through AppendOutline, which recurses for composite glyphs and leaves the
 * point decoding to AppendSimple. Positions are absolute offsets into the array, and numbers are
 * big-endian.
 */
using System.Buffers.Binary;

namespace SpriteGen;

/// <summary>One point of a glyph contour, in font units (y up).</summary>
public readonly record struct OutlinePoint(float X, float Y, bool OnCurve);

public sealed class GlyphOutline
{
    public GlyphOutline(List<List<OutlinePoint>> contours, int advance, float xMin, float yMin, float xMax, float yMax)
    {
        Contours = contours; Advance = advance; XMin = xMin; YMin = yMin; XMax = xMax; YMax = yMax;
    }

    public List<List<OutlinePoint>> Contours { get; }
    public int Advance { get; }
    public float XMin { get; }
    public float YMin { get; }
    /// <summary>
    /// The extremes cover control points as well, so the box can be larger than the visible ink.
    /// </summary>
    public float XMax { get; }
    public float YMax { get; }
}

/// <summary>
/// Reads quadratic outlines straight from the glyf table, so glyphs come out the same on every
/// machine without a native rasteriser in the loop.
/// </summary>
public sealed class TrueTypeFont
{
    readonly byte[] data;
    /// <summary>
    /// Maps each tag to the table's absolute offset; lengths aren't kept.
    /// </summary>
    readonly Dictionary<string, int> tables = new(StringComparer.Ordinal);
    readonly int numGlyphs;
    readonly int numHMetrics;
    readonly bool longLoca;
    readonly int cmapSubtable;

    public TrueTypeFont(byte[] data)
    {
        this.data = data;
        int count = U16(4);
        for (int i = 0; i < count; i++)
        {
            // Directory records follow a 12-byte header and take 16 bytes each, with the table
            // offset 8 bytes in.
            int rec = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = (int)U32(rec + 8);
        }
        foreach (var t in new[] { "head", "maxp", "hhea", "hmtx", "loca", "glyf", "cmap" })
        {
            if (!tables.ContainsKey(t)) throw new InvalidDataException($"font has no {t} table");
        }
        UnitsPerEm = U16(tables["head"] + 18);
        // The descender is normally negative, so subtracting it adds its depth: 1900 - (-500) =
        // 2400.
        LineHeight = S16(tables["hhea"] + 4) - S16(tables["hhea"] + 6);
        longLoca = S16(tables["head"] + 50) != 0;
        numGlyphs = U16(tables["maxp"] + 4);
        numHMetrics = U16(tables["hhea"] + 34);
        cmapSubtable = FindUnicodeCmap();
    }

    public int UnitsPerEm { get; }

    /// <summary>Ascender minus descender, in font units: a rasteriser asked for a pixel height scales this to it.</summary>
    public int LineHeight { get; }

    /// <summary>
    /// Looks a code point up in a format 4 map, which covers 16-bit values only. Glyph 0, the
    /// font's missing-glyph shape, stands for anything unmapped.
    /// </summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int t = cmapSubtable;
        // The segment count is stored doubled, so it serves directly as the byte length of each
        // parallel array. The extra 2 below skips a padding word after the end codes.
        int segX2 = U16(t + 6);
        int ends = t + 14;
        int starts = ends + segX2 + 2;
        int deltas = starts + segX2;
        int rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2; s += 2)
        {
            // Segments are sorted by end code, so the first one ending at or after the code point
            // is the only candidate; if it starts later, the character lies in a gap.
            if (U16(ends + s) < codepoint) continue;
            int start = U16(starts + s);
            if (start > codepoint) return 0;
            int delta = S16(deltas + s);
            int ro = U16(rangeOffsets + s);
            // The sum wraps at 16 bits: code 72 with delta -29 gives glyph 43.
            if (ro == 0) return (codepoint + delta) & 0xFFFF;
            // A non-zero range offset is relative to the position of its own entry, which is why
            // that address is part of the sum.
            int g = U16(rangeOffsets + s + ro + 2 * (codepoint - start));
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    public GlyphOutline Glyph(char c) => Outline(GlyphIndex(c));

    public GlyphOutline Outline(int glyph)
    {
        var contours = new List<List<OutlinePoint>>();
        // Starts with the identity matrix, no offset and depth 0.
        AppendOutline(glyph, 1, 0, 0, 1, 0, 0, contours, 0);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in contours)
        {
            foreach (var p in c)
            {
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        }
        // Replaces the untouched extremes, so that blank glyphs report a zero box.
        if (contours.Count == 0) x0 = y0 = x1 = y1 = 0;
        return new GlyphOutline(contours, Advance(glyph), x0, y0, x1, y1);
    }

    public int Advance(int glyph)
    {
        int hmtx = tables["hmtx"];
        // Glyphs past the last full record share its advance: with 10 records, glyph 12 reads
        // record 9.
        int i = Math.Min(glyph, numHMetrics - 1);
        return U16(hmtx + 4 * i);
    }

    int FindUnicodeCmap()
    {
        int cmap = tables["cmap"];
        int n = U16(cmap + 2);
        int best = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            // Other formats are skipped, because GlyphIndex reads format 4 alone.
            if (U16(sub) != 4) continue;
            // Platform 3 with encoding 1 wins and ends the search; a platform 0 map is the
            // fallback.
            if ((platform == 3 && encoding == 1) || platform == 0) { best = sub; if (platform == 3) break; }
        }
        if (best < 0) throw new InvalidDataException("font has no BMP unicode cmap");
        return best;
    }

    (int Start, int End) GlyphRange(int glyph)
    {
        int loca = tables["loca"];
        // An index out of range gets an empty range and so draws nothing. For valid ones the entry
        // after the last glyph exists, as the table holds one more than the glyph count.
        if (glyph < 0 || glyph >= numGlyphs) return (0, 0);
        return longLoca
            ? ((int)U32(loca + 4 * glyph), (int)U32(loca + 4 * glyph + 4))
            : (U16(loca + 2 * glyph) * 2, U16(loca + 2 * glyph + 2) * 2);
    }

    /// <summary>
    /// Appends a glyph to the shared list, mapping x to a*x + c*y + dx and y to b*x + d*y + dy.
    /// </summary>
    void AppendOutline(int glyph, float a, float b, float c, float d, float dx, float dy,
        List<List<OutlinePoint>> into, int depth)
    {
        // Stops a composite that refers to itself, directly or through others, from recursing
        // without end.
        if (depth > 8) throw new InvalidDataException("composite glyph nests too deep");
        var (start, end) = GlyphRange(glyph);
        // Equal offsets mark a glyph with no outline, such as a space.
        if (end <= start) return;
        int g = tables["glyf"] + start;
        int contourCount = S16(g);
        if (contourCount >= 0)
        {
            AppendSimple(g, contourCount, a, b, c, d, dx, dy, into);
            return;
        }

        // Skips the contour count and the four stored bounds. From here p must pass over exactly
        // the fields each flag announces, or the next component is misread.
        int p = g + 10;
        while (true)
        {
            int flags = U16(p), child = U16(p + 2);
            p += 4;
            float ox, oy;
            if ((flags & 1) != 0) { ox = S16(p); oy = S16(p + 2); p += 4; }
            else { ox = (sbyte)data[p]; oy = (sbyte)data[p + 1]; p += 2; }
            // Without a scale flag the child keeps its size. The offset goes through our matrix
            // but not the child's: at scale 0.5 and offset 100 under an identity parent, x = 40
            // lands on 120.
            float ca = 1, cb = 0, cc = 0, cd = 1;
            if ((flags & 8) != 0) { ca = cd = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { ca = F2Dot14(p); cd = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { ca = F2Dot14(p); cb = F2Dot14(p + 2); cc = F2Dot14(p + 4); cd = F2Dot14(p + 6); p += 8; }
            // Child transform first, then ours.
            AppendOutline(child,
                a * ca + c * cb, b * ca + d * cb,
                a * cc + c * cd, b * cc + d * cd,
                a * ox + c * oy + dx, b * ox + d * oy + dy,
                into, depth + 1);
            // This bit says that another component follows.
            if ((flags & 0x20) == 0) break;
        }
    }

    void AppendSimple(int g, int contourCount, float a, float b, float c, float d, float dx, float dy,
        List<List<OutlinePoint>> into)
    {
        // Holds the index of each contour's last point, so the final entry plus one is the point
        // count.
        var endPts = new int[contourCount];
        int p = g + 10;
        for (int i = 0; i < contourCount; i++) { endPts[i] = U16(p); p += 2; }
        int pointCount = contourCount == 0 ? 0 : endPts[^1] + 1;
        int instrLen = U16(p);
        // Steps over the hinting instructions, which aren't run.
        p += 2 + instrLen;

        var flags = new byte[pointCount];
        for (int i = 0; i < pointCount;)
        {
            byte f = data[p++];
            flags[i++] = f;
            // The next byte says how many more times the flag applies: a 3 makes four equal flags
            // in all. The bound keeps a long run inside the array.
            if ((f & 8) != 0)
            {
                int repeat = data[p++];
                for (int r = 0; r < repeat && i < pointCount; r++) flags[i++] = f;
            }
        }
        var xs = new int[pointCount];
        var ys = new int[pointCount];
        int v = 0;
        for (int i = 0; i < pointCount; i++)
        {
            byte f = flags[i];
            // Coordinates are deltas. Bit 2 means one unsigned byte with bit 16 as its sign, so
            // flag 18 and byte 40 add 40, while flag 2 subtracts it. Without bit 2, bit 16 means
            // unchanged and takes no bytes.
            if ((f & 2) != 0) { int dv = data[p++]; v += (f & 16) != 0 ? dv : -dv; }
            else if ((f & 16) == 0) { v += S16(p); p += 2; }
            xs[i] = v;
        }
        // The y deltas start again from zero and follow the last x in the data, so the x loop has
        // to finish first. Bits 4 and 32 play the parts of 2 and 16.
        v = 0;
        for (int i = 0; i < pointCount; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int dv = data[p++]; v += (f & 32) != 0 ? dv : -dv; }
            else if ((f & 32) == 0) { v += S16(p); p += 2; }
            ys[i] = v;
        }

        int first = 0;
        foreach (int last in endPts)
        {
            var contour = new List<OutlinePoint>(last - first + 1);
            for (int i = first; i <= last; i++)
            {
                float x = xs[i], y = ys[i];
                contour.Add(new OutlinePoint(a * x + c * y + dx, b * x + d * y + dy, (flags[i] & 1) != 0));
            }
            // A lone point encloses no area and is left out.
            if (contour.Count > 1) into.Add(contour);
            first = last + 1;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 8192 is 0.5, and the range runs from -2 to just
    /// under 2.
    /// </summary>
    float F2Dot14(int p) => S16(p) / 16384f;
    /// <summary>
    /// Reading beyond the end of the data throws instead of returning a partial value.
    /// </summary>
    int U16(int p) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(p));
    int S16(int p) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(p));
    uint U32(int p) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(p));
}
