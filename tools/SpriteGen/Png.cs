/*
 * Encodes an RGBA pixel buffer as a PNG held in memory. Encode checks the buffer size, writes the
 * signature and header, passes the pixels through Filter and then Compress, and finishes with an
 * empty end chunk. WriteChunk frames each part with its length and a checksum looked up in a
 * table. That table is built when the type is initialised and only read afterwards, so calls don't
 * affect one another.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SpriteGen;

/// <summary>
/// RGBA8 PNG without any ancillary chunks, so the bytes depend on the pixels alone.
/// </summary>
public static class Png
{
    static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        // The last three bytes stay zero, which selects deflate, the standard filter set and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        WriteChunk(file, "IHDR", ihdr);

        WriteChunk(file, "IDAT", Compress(Filter(width, height, rgba)));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    // Per-row filter choice by the usual minimum-sum-of-absolute-differences rule.
    static byte[] Filter(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        var output = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.AsSpan(y * stride, stride);
            // Predictions use the unfiltered row above, because a decoder has restored that row by
            // then. The top row predicts from zeros.
            var prev = y > 0 ? rgba.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            long bestScore = long.MaxValue;
            int bestFilter = 0;
            for (int f = 0; f < 5; f++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    int left = i >= 4 ? row[i - 4] : 0;
                    int up = prev.IsEmpty ? 0 : prev[i];
                    int upLeft = i >= 4 && !prev.IsEmpty ? prev[i - 4] : 0;
                    int predictor = f switch
                    {
                        0 => 0,
                        1 => left,
                        2 => up,
                        3 => (left + up) >> 1,
                        _ => Paeth(left, up, upLeft),
                    };
                    // The subtraction wraps modulo 256, as the decoder's addition does: 3 - 5 is
                    // stored as 254 and scores 2.
                    byte value = (byte)(row[i] - predictor);
                    candidate[i] = value;
                    score += value < 128 ? value : 256 - value;
                }
                // On a tie the lower filter number stays. The copy is needed because the next
                // filter overwrites candidate.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = f;
                    candidate.CopyTo(best, 0);
                }
            }
            int o = y * (stride + 1);
            output[o] = (byte)bestFilter;
            best.CopyTo(output, o + 1);
        }
        return output;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b, as a decoder does.
    /// For 10, 20, 10 the estimate is 20, so b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    static byte[] Compress(byte[] raw)
    {
        using var ms = new MemoryStream();
        // Must be disposed before ms is read, since closing it writes the last block and the zlib
        // checksum.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }
        return ms.ToArray();
    }

    static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        // The checksum covers type and body but not the length. The final inversion is done here
        // so that Crc can be chained over both arrays.
        uint crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    static uint Crc(uint crc, byte[] bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts per entry with the reflected polynomial: 128 becomes 1 after seven, so
            // table[128] is 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
