// Checks a TrueType file before a native rasteriser reads it: that rasteriser trusts every offset and
// count in the file, so a corrupt font would crash the process instead of failing with a message.
// Everything a rasteriser of text at one pixel height reads is checked: the table directory, the
// metrics, the character map for the wanted characters, and the outline of every glyph they use.
using System.Buffers.Binary;

namespace Salvo.Engine;

/// <summary>Finds what is wrong with a TrueType file, if anything, for a set of characters at a pixel height.</summary>
public static partial class TrueTypeCheck
{
    // A glyph's bitmap may be this many times the pixel height a side; real glyphs stay well under 2.
    private const int MaxGlyphScale = 4;

    // Composite glyphs nest a few levels in real fonts; a cycle would nest for ever.
    private const int MaxNesting = 16;

    /// <summary>Why the font cannot be rasterised for these characters at this pixel height, or null when it can.</summary>
    public static string? Problem(ReadOnlySpan<byte> font, IReadOnlyList<int> codepoints, int pixelHeight)
    {
        try
        {
            // The span is copied into an array because Reader keeps its data in a field and the
            // character maps are lambdas over it, neither of which can hold a span.
            new Reader(font.ToArray()).Check(codepoints, pixelHeight);
            return null;
        }
        catch (FontProblem problem)
        {
            return problem.Message;
        }
    }

    /// <summary>
    /// Ends a check from any depth with the message that Problem returns. Problem catches this type
    /// alone, so a check that fails in another way would throw out of Problem instead of giving a
    /// reason.
    /// </summary>
    private sealed class FontProblem(string message) : Exception(message);

    /// <summary>
    /// Offset counts from the start of the file and Length is in bytes. ReadDirectory makes one
    /// only after proving that the whole range lies inside the file.
    /// </summary>
    private readonly record struct Table(int Offset, int Length);

    private sealed partial class Reader(byte[] data)
    {
        /// <summary>
        /// Empty until ReadDirectory has run, so Require can find nothing before that. Tags are
        /// compared by exact case.
        /// </summary>
        private readonly Dictionary<string, Table> tables = new(StringComparer.Ordinal);
        /// <summary>
        /// Set by Check before any glyph is visited; CheckParts compares part numbers with it.
        /// </summary>
        private int glyphCount;
        private int longMetrics;
        /// <summary>
        /// True when loca holds 4-byte offsets, false when it holds 2-byte halves of offsets.
        /// GlyphOffset depends on this and on loca, so Check sets both before its first call.
        /// </summary>
        private bool longOffsets;
        private Table glyf;
        private Table loca;

        /// <summary>
        /// The order matters: the directory comes first, then the counts, then the offsets that
        /// depend on them, and the glyph outlines last, since CheckGlyph relies on all of these.
        /// </summary>
        public void Check(IReadOnlyList<int> codepoints, int pixelHeight)
        {
            ReadDirectory();
            var head = Require("head", 54);
            // Only the range of this value is checked; the pixel scale below comes from ascent
            // minus descent.
            var unitsPerEm = U16(head.Offset + 18);
            if (unitsPerEm is < 16 or > 16384) throw new FontProblem($"its units per em, {unitsPerEm}, are outside 16 to 16384");
            var locaFormat = I16(head.Offset + 50);
            if (locaFormat is not (0 or 1)) throw new FontProblem($"its glyph offset format is {locaFormat}, not 0 or 1");
            longOffsets = locaFormat == 1;

            glyphCount = U16(Require("maxp", 6).Offset + 4);
            if (glyphCount == 0) throw new FontProblem("it has no glyphs");

            var hhea = Require("hhea", 36);
            var ascent = I16(hhea.Offset + 4);
            var descent = I16(hhea.Offset + 6);
            if (ascent - descent <= 0) throw new FontProblem($"its ascent {ascent} is not above its descent {descent}");
            longMetrics = U16(hhea.Offset + 34);
            if (longMetrics < 1 || longMetrics > glyphCount) throw new FontProblem($"it has {longMetrics} horizontal metrics for {glyphCount} glyphs");
            var hmtx = Require("hmtx", 0);
            // Each long metric takes 4 bytes and each remaining glyph 2: 5 glyphs with 3 long
            // metrics need 12 + 4 = 16 bytes.
            if (hmtx.Length < 4L * longMetrics + 2L * (glyphCount - longMetrics)) throw new FontProblem("its horizontal metrics table is too short for its glyphs");

            glyf = Require("glyf", 0);
            // There is one entry more than there are glyphs, because a glyph ends where the next
            // begins and the last needs an end too. 5 glyphs take 24 bytes with long offsets, 12
            // with short ones.
            loca = Require("loca", (glyphCount + 1) * (longOffsets ? 4 : 2));
            var previous = 0;
            // Offsets may repeat but not fall, and none may pass the end of glyf. CheckGlyph can
            // then take any two neighbours as a valid range.
            for (var g = 0; g <= glyphCount; g++)
            {
                var at = GlyphOffset(g);
                if (at < previous || at > glyf.Length) throw new FontProblem($"glyph {g} starts outside its outline table");
                previous = at;
            }

            // Pixels per font unit: a height of 40 with ascent 800 and descent -200 gives 40 /
            // 1000 = 0.04.
            var scale = (double)pixelHeight / (ascent - descent);
            var map = CharacterMap();
            // Glyph 0 is included from the start because the maps return it for characters the
            // font lacks. The set drops repeats, so characters sharing a glyph cause one check.
            var glyphs = new SortedSet<int> { 0 };
            foreach (var codepoint in codepoints)
            {
                var glyph = map(codepoint);
                if (glyph >= glyphCount) throw new FontProblem($"it maps U+{codepoint:X4} to glyph {glyph} of {glyphCount}");
                glyphs.Add(glyph);
            }
            foreach (var glyph in glyphs) CheckGlyph(glyph, scale, pixelHeight, 0);
        }

        private void ReadDirectory()
        {
            if (data.Length < 12) throw new FontProblem("it is too short for a font");
            var version = U32(0);
            if (version is not (0x00010000u or 0x74727565u))
                throw new FontProblem(version == 0x4F54544Fu ? "it has PostScript outlines, not TrueType ones" : "it does not begin like a TrueType font");
            var count = U16(4);
            // The header takes 12 bytes and each record 16, so 10 tables need 172 bytes.
            if (12 + 16 * count > data.Length) throw new FontProblem($"its table directory of {count} tables runs past the end of the file");
            for (var i = 0; i < count; i++)
            {
                var record = 12 + 16 * i;
                var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
                var offset = U32(record + 8);
                var length = U32(record + 12);
                // The offset is tested first, so the subtraction cannot go negative. Passing both
                // tests also makes the casts to int below lossless. In a file of 1000 bytes,
                // offset 900 allows a length of up to 100.
                if (offset > data.Length || length > data.Length - offset) throw new FontProblem($"its table \"{tag}\" runs past the end of the file");
                // When a tag occurs twice the first record wins.
                tables.TryAdd(tag, new Table((int)offset, (int)length));
            }
        }

        /// <summary>
        /// Callers pass the number of bytes they are about to read, so fixed fields within that
        /// length need no further test. A length of 0 proves only that the table exists.
        /// </summary>
        private Table Require(string tag, int length)
        {
            if (!tables.TryGetValue(tag, out var table)) throw new FontProblem($"it has no \"{tag}\" table");
            if (table.Length < length) throw new FontProblem($"its \"{tag}\" table is too short");
            return table;
        }

        /// <summary>
        /// A short entry stores half the offset, so 150 means byte 300. A long entry is capped at
        /// int.MaxValue so that the cast cannot turn it negative; Check then refuses it as past the
        /// end of glyf.
        /// </summary>
        private int GlyphOffset(int glyph) =>
            longOffsets ? (int)Math.Min(U32(loca.Offset + 4 * glyph), int.MaxValue) : 2 * U16(loca.Offset + 2 * glyph);

        // The subtable a rasteriser picks: the last Unicode one in the list.
        private Func<int, int> CharacterMap()
        {
            var cmap = Require("cmap", 4);
            var count = U16(cmap.Offset + 2);
            if (4 + 8L * count > cmap.Length) throw new FontProblem("its character map list runs past its table");
            // Offsets are read as non-negative longs, so -1 can only mean that no record matched.
            long chosen = -1;
            for (var i = 0; i < count; i++)
            {
                var record = cmap.Offset + 4 + 8 * i;
                var platform = U16(record);
                var encoding = U16(record + 2);
                // A later match overwrites an earlier one. The offset counts from the start of
                // cmap, not of the file.
                if (platform == 0 || (platform == 3 && encoding is 1 or 10)) chosen = U32(record + 4);
            }
            if (chosen < 0) throw new FontProblem("it has no Unicode character map");
            // The format has to be read before the method for that format can check its own size,
            // so room for it is proved here.
            if (chosen + 4 > cmap.Length) throw new FontProblem("its Unicode character map lies outside its table");
            var at = cmap.Offset + (int)chosen;
            var end = cmap.Offset + cmap.Length;
            var format = U16(at);
            return format switch
            {
                0 => ByteMap(at, end),
                4 => SegmentMap(at, end),
                6 => TrimmedMap(at, end),
                12 or 13 => GroupMap(at, end, format == 13),
                _ => throw new FontProblem($"its character map has format {format}, which is not read here"),
            };
        }

        /// <summary>
        /// A 6-byte header and one byte per character for 256 characters make the 262 bytes; higher
        /// characters get glyph 0.
        /// </summary>
        private Func<int, int> ByteMap(int at, int end)
        {
            Within(at, 262, end, "character map");
            return c => c < 256 ? data[at + 6 + c] : 0;
        }

        private Func<int, int> TrimmedMap(int at, int end)
        {
            Within(at, 10, end, "character map");
            var first = U16(at + 6);
            var count = U16(at + 8);
            // The second test must wait for the count, which the first made readable. With first
            // 32 and count 95 the map covers 32 to 126, and character 65 reads entry 33.
            Within(at, 10 + 2 * count, end, "character map");
            return c => c >= first && c < first + count ? U16(at + 10 + 2 * (c - first)) : 0;
        }

        private Func<int, int> SegmentMap(int at, int end)
        {
            Within(at, 14, end, "character map");
            var doubled = U16(at + 6);
            var segments = doubled / 2;
            if (segments == 0 || doubled % 2 != 0) throw new FontProblem($"its character map has {doubled} as twice its segment count");
            // A binary search over the segments trusts these three fields to agree with the count.
            var searchRange = 2 * (1 << (int)Math.Log2(segments));
            // With 39 segments the doubled count is 78, the search range 2 * 32 = 64, its log 5
            // and the remainder 78 - 64 = 14.
            if (U16(at + 8) != searchRange || U16(at + 10) != (int)Math.Log2(searchRange / 2) || U16(at + 12) != doubled - searchRange)
                throw new FontProblem("its character map's search fields do not match its segment count");
            // The fixed 16 bytes are the 14 before the segment ends and 2 of padding after them;
            // each segment then has 2 bytes in each of four parallel arrays.
            Within(at, 16 + 8 * segments, end, "character map");
            var ends = at + 14;
            var starts = ends + doubled + 2;
            var deltas = starts + doubled;
            var ranges = deltas + doubled;
            var last = -1;
            for (var i = 0; i < segments; i++)
            {
                var start = U16(starts + 2 * i);
                var stop = U16(ends + 2 * i);
                // Segment ends must strictly rise, so the first segment ending at or after a
                // character is the one the lookup below has to consider.
                if (stop <= last || start > stop) throw new FontProblem($"its character map's segment {i} is out of order");
                last = stop;
                var range = U16(ranges + 2 * i);
                // A non-zero range is a distance from its own entry to a list of glyph numbers,
                // one for each character of the segment. The whole list is proved to lie in the
                // file here, once, before any lookup.
                if (range != 0) Within(ranges + 2 * i + range, 2 * (stop - start + 1), data.Length, "character map");
            }
            // This end guarantees that the lookup finds a segment for each character up to U+FFFF.
            if (last != 0xFFFF) throw new FontProblem("its character map's last segment does not end at U+FFFF");
            return c =>
            {
                if (c > 0xFFFF) return 0;
                for (var i = 0; i < segments; i++)
                {
                    if (c > U16(ends + 2 * i)) continue;
                    var start = U16(starts + 2 * i);
                    if (c < start) return 0;
                    var range = U16(ranges + 2 * i);
                    // The sum wraps at 65536: character 65 with delta -29 gives glyph 36, and
                    // U+FFFF with delta 1 gives glyph 0.
                    if (range == 0) return (c + I16(deltas + 2 * i)) & 0xFFFF;
                    return U16(ranges + 2 * i + range + 2 * (c - start));
                }
                return 0;
            };
        }

        private Func<int, int> GroupMap(int at, int end, bool sameGlyph)
        {
            Within(at, 16, end, "character map");
            var groups = U32(at + 12);
            // Bounding the count by the bytes present also keeps 12 * i within an int in the loops
            // below.
            if (groups > (end - at - 16) / 12) throw new FontProblem("its character map's groups run past its table");
            long last = -1;
            for (var i = 0; i < groups; i++)
            {
                var group = at + 16 + 12 * i;
                // Each group must start after the previous one ends, so at most one group can hold
                // a character.
                if (U32(group) <= last || U32(group) > U32(group + 4)) throw new FontProblem($"its character map's group {i} is out of order");
                last = U32(group + 4);
            }
            return c =>
            {
                for (var i = 0; i < groups; i++)
                {
                    var group = at + 16 + 12 * i;
                    if (c < U32(group) || c > U32(group + 4)) continue;
                    // For a group from 100 to 110 with glyph 40, character 103 gives 43, or 40
                    // when the whole group shares one glyph.
                    var glyph = U32(group + 8) + (sameGlyph ? 0 : c - U32(group));
                    // Capping keeps an oversized number positive, so Check sees it as beyond
                    // glyphCount and refuses it.
                    return (int)Math.Min(glyph, int.MaxValue);
                }
                return 0;
            };
        }

        private void CheckGlyph(int glyph, double scale, int pixelHeight, int depth)
        {
            // Characters' own glyphs start at depth 0 and each level of parts adds one. Without
            // the limit a glyph that contains itself would recurse until the stack overflowed,
            // which .NET cannot catch.
            if (depth > MaxNesting) throw new FontProblem($"glyph {glyph} nests deeper than {MaxNesting} parts, or in a cycle");
            var start = GlyphOffset(glyph);
            var end = GlyphOffset(glyph + 1);
            // Equal offsets mean a glyph with no outline, such as a space; it has no header to
            // read.
            if (start == end) return;
            var at = glyf.Offset + start;
            var stop = glyf.Offset + end;
            Within(at, 10, stop, $"glyph {glyph}");
            var contours = I16(at);
            int xMin = I16(at + 2), yMin = I16(at + 4), xMax = I16(at + 6), yMax = I16(at + 8);
            if (xMin > xMax || yMin > yMax) throw new FontProblem($"glyph {glyph} has an inside-out box");
            var limit = (double)MaxGlyphScale * pixelHeight;
            // At height 40 the limit is 160 pixels, so with a scale of 0.04 a box over 4000 units
            // a side is refused.
            if ((xMax - xMin) * scale > limit || (yMax - yMin) * scale > limit)
                throw new FontProblem($"glyph {glyph} is more than {MaxGlyphScale} times the text height");
            // A negative contour count marks a glyph built from other glyphs; zero still counts as
            // an outline.
            if (contours >= 0) CheckOutline(glyph, at + 10, stop, contours);
            else CheckParts(glyph, at + 10, stop, scale, pixelHeight, depth);
        }

        private void CheckOutline(int glyph, int at, int stop, int contours)
        {
            var what = $"glyph {glyph}";
            Within(at, 2 * contours + 2, stop, what);
            var points = 0;
            for (var i = 0; i < contours; i++)
            {
                // The file stores the index of each contour's last point, so adding 1 gives the
                // points so far: ends 3 and 7 give 4 and then 8.
                var last = U16(at + 2 * i) + 1;
                if (last <= points && i > 0) throw new FontProblem($"{what} has its contours out of order");
                points = last;
            }
            var flags = at + 2 * contours;
            // Steps over the 2-byte instruction length and the instructions themselves to reach
            // the point flags.
            flags += 2 + U16(flags);
            var xBytes = 0;
            var yBytes = 0;
            for (var point = 0; point < points;)
            {
                Within(flags, 1, stop, what);
                var flag = data[flags++];
                var times = 1;
                // Bit 8 says that a repeat count follows, so a flag with count 3 covers 4 points.
                if ((flag & 8) != 0)
                {
                    Within(flags, 1, stop, what);
                    times += data[flags++];
                }
                // A repeat running beyond the last point is cut off, so the coordinate bytes are
                // counted for real points only.
                times = Math.Min(times, points - point);
                point += times;
                // A coordinate takes 1 byte when its short bit is set, none when it is marked as
                // unchanged or 2 otherwise. The next line applies the same rule to y with its own
                // bits.
                xBytes += times * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
                yBytes += times * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
            }
            Within(flags, xBytes + yBytes, stop, what);
        }

        private void CheckParts(int glyph, int at, int stop, double scale, int pixelHeight, int depth)
        {
            var what = $"glyph {glyph}";
            while (true)
            {
                Within(at, 4, stop, what);
                var flags = U16(at);
                var part = U16(at + 2);
                // Tested before the recursion, because the part's number indexes loca.
                if (part >= glyphCount) throw new FontProblem($"{what} is made of glyph {part} of {glyphCount}");
                // Flags 0x29 give 4 + 4 bytes here and 2 on the next line, 10 in all, and bit 0x20
                // says another part follows.
                at += 4 + ((flags & 1) != 0 ? 4 : 2);
                at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                Within(at, 0, stop, what);
                CheckGlyph(part, scale, pixelHeight, depth + 1);
                if ((flags & 0x20) == 0) return;
            }
        }

        /// <summary>
        /// The parameters are longs so that the sums cannot overflow. A length of 0 passes when the
        /// position is exactly at the end.
        /// </summary>
        private void Within(long at, long length, long end, string what)
        {
            if (at < 0 || length < 0 || at + length > end || at + length > data.Length)
                throw new FontProblem($"its {what} runs past its end");
        }

        /// <summary>
        /// These readers test their own bounds so that a stray position becomes a FontProblem,
        /// which Problem and Advances catch, not a range exception. Bytes are big-endian: 01 2C
        /// reads as 300.
        /// </summary>
        private int U16(int at) => at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) : throw Past();
        private int I16(int at) => at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at)) : throw Past();
        /// <summary>
        /// Returned as a long so that values above int.MaxValue stay positive in comparisons.
        /// </summary>
        private long U32(int at) => at >= 0 && at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : throw Past();
        private static FontProblem Past() => new("it is cut short");
    }
}
