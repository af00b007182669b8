// The font check over the bundled font: it passes as shipped, and each way of breaking it is caught
// with a message before a native rasteriser could crash on it.
using System.Buffers.Binary;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// Checks that TrueTypeCheck.Problem returns null for the bundled font and a telling message for
/// each damaged copy. Each row of Breakages pairs an edit with part of the expected message, and
/// BrokenFontIsNamedNotPassed applies that edit to a fresh clone before running the check. The
/// edits find their targets through Table, which reads the font's own directory, so they hold no
/// fixed file offsets beyond the field positions inside a table. Numbers in the font are
/// big-endian.
/// </summary>
public sealed class TrueTypeCheckTests
{
    /// <summary>
    /// Shared by the whole class, so a test must clone it before editing; a write here would leak
    /// into the other cases.
    /// </summary>
    private static readonly byte[] Bundled = File.ReadAllBytes(FindBundledFont());

    /// <summary>
    /// The second argument of Range is a count: these run from 0x20 to 0x7E and from 0xA0 to 0x17F,
    /// then add the ellipsis and the euro sign.
    /// </summary>
    private static readonly int[] Text = [.. Enumerable.Range(0x20, 0x5F), .. Enumerable.Range(0xA0, 0xE0), 0x2026, 0x20AC];

    [Fact]
    public void TheBundledFontPasses() => Assert.Null(TrueTypeCheck.Problem(Bundled, Text, 64));

    // Each case breaks one thing a rasteriser reads without checking. Glyph 0 is always drawn, so it carries the glyph faults.
    public static TheoryData<string, Func<byte[], byte[]>, string> Breakages => new()
    {
        { "cut short", font => font[..1000], "runs past the end of the file" },
        { "PostScript outlines", Edit(font => "OTTO"u8.CopyTo(font)), "PostScript outlines" },
        { "not a font", Edit(font => Array.Clear(font, 0, 4)), "does not begin like a TrueType font" },
        { "no glyph outlines", Edit(font => Rename(font, "glyf", "glyx")), "no \"glyf\" table" },
        { "bad offset format", Edit(font => Put16(font, Table(font, "head").Offset + 50, 7)), "glyph offset format is 7" },
        { "no metrics", Edit(font => Put16(font, Table(font, "hhea").Offset + 34, 0)), "0 horizontal metrics" },
        { "no height", Edit(font => Put16(font, Table(font, "hhea").Offset + 4, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(Table(font, "hhea").Offset + 6)))), "is not above its descent" },
        { "no Unicode map", Edit(font => ForEachMap(font, record => Put16(font, record, 1))), "no Unicode character map" },
        { "glyph offset past the outlines", Edit(font => Put16(font, Table(font, "loca").Offset + 2, 0xFFFF)), "starts outside its outline table" },
        { "outline longer than the glyph", Edit(font => Put16(font, Glyph0(font), 30000)), "glyph 0 runs past its end" },
        { "glyph made of itself", Edit(font => SelfComposite(font, 0)), "glyph 0 nests deeper than 16 parts, or in a cycle" },
        { "glyph made of a glyph not there", Edit(font => SelfComposite(font, 0xFFFF)), "glyph 0 is made of glyph 65535" },
        { "glyph far larger than the text", Edit(font => { Put16(font, Glyph0(font) + 2, 0x8000); Put16(font, Glyph0(font) + 6, 0x7FFF); }), "glyph 0 is more than 4 times the text height" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void BrokenFontIsNamedNotPassed(string what, Func<byte[], byte[]> breakIt, string named)
    {
        var font = breakIt((byte[])Bundled.Clone());
        var problem = TrueTypeCheck.Problem(font, Text, 64);
        // Checked apart from the message so that a breakage which slips through is reported by its
        // case name.
        Assert.True(problem is not null, $"{what}: passed");
        Assert.Contains(named, problem);
    }

    /// <summary>
    /// Adapts an edit made in place to the table's signature; only the cut-short case needs to
    /// return a different array.
    /// </summary>
    private static Func<byte[], byte[]> Edit(Action<byte[]> edit) => font =>
    {
        edit(font);
        return font;
    };

    /// <summary>
    /// The directory holds its table count at byte 4 and 16-byte records from byte 12: tag,
    /// checksum, offset, length. The third record, i = 2, starts at 44, with its offset at 52 and
    /// its length at 56.
    /// </summary>
    private static (int Offset, int Length) Table(byte[] font, string tag)
    {
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
        {
            var record = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12)));
        }
        throw new InvalidOperationException($"the bundled font has no {tag} table");
    }

    private static void Rename(byte[] font, string from, string to)
    {
        var (offset, _) = Table(font, from);
        // Table gives no record position, so the record is found again by its offset. The loop
        // needs no bound because Table has already found a record with that offset, or thrown.
        for (var record = 12; ; record += 16)
            if (BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)) == offset)
            {
                System.Text.Encoding.ASCII.GetBytes(to).CopyTo(font, record);
                return;
            }
    }

    private static void ForEachMap(byte[] font, Action<int> record)
    {
        var cmap = Table(font, "cmap").Offset;
        // Passes the file position of each 8-byte encoding record, whose first two bytes are the
        // platform number that the Unicode case overwrites.
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2)); i++) record(cmap + 4 + 8 * i);
    }

    // Glyph 0 starts where the outline table does in the bundled font's short or long offsets alike.
    private static int Glyph0(byte[] font) => Table(font, "glyf").Offset;

    // Turns glyph 0 into a composite of one part.
    private static void SelfComposite(byte[] font, int part)
    {
        var at = Glyph0(font);
        // A contour count of -1 marks a composite; its first part follows the 10-byte header as
        // flags, then a glyph index. Zero flags mean that no further part follows.
        Put16(font, at, 0xFFFF);
        Put16(font, at + 10, 0);
        Put16(font, at + 12, part);
    }

    /// <summary>
    /// The cast keeps the bit pattern, so 0x8000 in a signed field such as a glyph's left bound
    /// reads back as -32768.
    /// </summary>
    private static void Put16(byte[] font, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at), (ushort)value);

    private static string FindBundledFont() => Path.Combine(Repository.Content, "fonts", "DejaVuSans-Bold.ttf");
}
