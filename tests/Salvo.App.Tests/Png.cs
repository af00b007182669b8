// Just enough PNG reading to look at a screenshot's pixels: 8-bit RGB or RGBA, not interlaced; and a window read by xwd.
using System.Buffers.Binary;
using System.IO.Compression;

namespace Salvo.App.Tests;

/// <summary>
/// Holds a decoded picture as rows from the top down without padding, so the pixel at x, y starts
/// at (y * Width + x) * Channels, with red, green and blue first. Read walks a PNG's chunks, joins
/// and inflates the image data and passes it to Unfilter, which rebuilds each row from the one
/// above with the help of Paeth. ReadXwd turns a window dump into the same form with three
/// channels. The two measuring methods look only at the colours, so pictures from either reader can
/// be compared.
/// </summary>
public sealed record PngImage(int Width, int Height, int Channels, byte[] Pixels)
{
    /// <summary>The number of distinct RGB colours.</summary>
    public int DistinctColours()
    {
        // Each colour is packed into one int, red highest. Alpha is left out, so pixels that
        // differ in alpha alone count as one colour.
        var seen = new HashSet<int>();
        for (var i = 0; i < Pixels.Length; i += Channels) seen.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        return seen.Count;
    }

    /// <summary>The largest difference of one colour channel between two images of the same size.</summary>
    public int WorstDifference(PngImage other)
    {
        // Equal sizes keep the indexes below in range. Channels may differ, since each side steps
        // by its own count.
        Assert.Equal((Width, Height), (other.Width, other.Height));
        var worst = 0;
        for (var i = 0; i < Width * Height; i++)
            for (var c = 0; c < 3; c++)
                worst = Math.Max(worst, Math.Abs(Pixels[i * Channels + c] - other.Pixels[i * other.Channels + c]));
        return worst;
    }

    // The window's pixels as xwd writes them: a big-endian header, the window's name, a colour map, then rows of
    // 32-bit pixels in the byte order the header gives.
    public static PngImage ReadXwd(byte[] file)
    {
        // The header is a run of 32-bit words: Field(4) reads bytes 16 to 19.
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(index * 4));
        var (headerSize, width, height, byteOrder, bitsPerPixel, bytesPerLine, colours) =
            ((int)Field(0), (int)Field(4), (int)Field(5), Field(7), Field(11), (int)Field(12), (int)Field(19));
        Assert.Equal(32u, bitsPerPixel);
        // The header size already covers the window's name, so only the colour map, 12 bytes an
        // entry, is left to skip.
        var data = headerSize + colours * 12;
        var pixels = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Rows are stepped by the file's own bytesPerLine, which may be more than width *
                // 4.
                var at = data + y * bytesPerLine + x * 4;
                var value = byteOrder == 0 ? BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at)) : BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
                // The top byte of the value is dropped: 0x00112233 gives 0x11, 0x22, 0x33.
                var to = (y * width + x) * 3;
                (pixels[to], pixels[to + 1], pixels[to + 2]) = ((byte)(value >> 16), (byte)(value >> 8), (byte)value);
            }
        return new PngImage(width, height, 3, pixels);
    }

    public static PngImage Read(byte[] file)
    {
        // The length is tested first because reading eight bytes from a shorter array would throw
        // a different exception.
        if (file.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(file) != 0x89504E470D0A1A0A) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        using var data = new MemoryStream();
        for (var at = 8; at + 8 <= file.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            // A length that runs past the end of the file throws here.
            var body = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                // Byte 8 of the header is the bit depth and byte 12 the interlace method.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read here");
                // Colour type 2 is RGB and 6 is RGBA; palette and grey images are refused.
                channels = body[9] switch { 2 => 3, 6 => 4, var t => throw new InvalidDataException($"colour type {t} is not read here") };
            }
            else if (type == "IDAT") data.Write(body);
            else if (type == "IEND") break;
            // Twelve bytes surround each body: four of length, four of type and four of checksum.
            at += 12 + length;
        }
        // The IDAT bodies are pieces of one zlib stream, so inflating waits until all are joined,
        // and starts from the beginning.
        data.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(data, CompressionMode.Decompress)) zlib.CopyTo(inflated);
        return new PngImage(width, height, channels, Unfilter(inflated.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each raw row has one filter byte in front. For two RGB pixels the stride is 6, so
            // row 1 has its filter at raw[7] and its data from raw[8].
            var filter = raw[y * (stride + 1)];
            var source = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // This is the row above after unfiltering, so rows must be done from the top down. The
            // first row sees zeros.
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                // Left, above and above left, one whole pixel away and not one byte; beyond the
                // left edge they are 0.
                int a = x >= channels ? row[x - channels] : 0, b = up[x], c = x >= channels ? up[x - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 gives 4.
                row[x] = (byte)(source[x] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
        }
        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// target is 18, the distances are 8, 2 and 6, and b is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
