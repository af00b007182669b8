// SHA-256 in managed code: the platform's own loads OpenSSL on Linux, almost 4 MB resident for one check at launch.
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Salvo.App;

/// <summary>A SHA-256 digest, fed in parts of any size.</summary>
internal sealed class Sha256
{
    private const int BlockSize = 64;

    /// <summary>
    /// Running hash, changed in place by each Compress call, so one instance yields one digest.
    /// </summary>
    private readonly uint[] state = [0x6a09e667, 0xbb67ae85, 0x3c6ef372, 0xa54ff53a, 0x510e527f, 0x9b05688c, 0x1f83d9ab, 0x5be0cd19];
    /// <summary>
    /// Scratch space for Compress, kept here so that it is allocated once. Each block overwrites
    /// all 64 words, so nothing carries over between blocks.
    /// </summary>
    private readonly uint[] schedule = new uint[64];
    /// <summary>
    /// Bytes that don't yet fill a block. Between calls partialLength stays from 0 to 63, and bytes
    /// past it are stale.
    /// </summary>
    private readonly byte[] partial = new byte[BlockSize];
    private int partialLength;
    /// <summary>
    /// Counts every byte appended, including those still waiting in partial, because the padding in
    /// Finish encodes the total.
    /// </summary>
    private long length;

    /// <summary>The digest of the bytes.</summary>
    public static byte[] Of(ReadOnlySpan<byte> bytes)
    {
        var sha = new Sha256();
        sha.Append(bytes);
        return sha.Finish();
    }

    /// <summary>Adds the bytes to those digested so far.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        length += bytes.Length;
        if (partialLength > 0)
        {
            // Tops up the waiting block first, since blocks must be hashed in stream order. With
            // 10 bytes held and 100 arriving, 54 complete the block and 46 go on to the code
            // below.
            var taken = Math.Min(bytes.Length, BlockSize - partialLength);
            bytes[..taken].CopyTo(partial.AsSpan(partialLength));
            partialLength += taken;
            bytes = bytes[taken..];
            // Still short of a block, so the input is used up and everything waits for the next
            // call.
            if (partialLength < BlockSize) return;
            Compress(state, partial, schedule);
            partialLength = 0;
        }
        // Rounds down to full blocks, which are hashed straight from the caller's span: of 150
        // bytes, 128 are compressed and 22 kept. At zero, Compress does nothing.
        var whole = bytes.Length / BlockSize * BlockSize;
        Compress(state, bytes[..whole], schedule);
        bytes[whole..].CopyTo(partial);
        partialLength = bytes.Length - whole;
    }

    /// <summary>The 32-byte digest of everything appended; appending after it is a mistake.</summary>
    public byte[] Finish()
    {
        // The rest, a one bit, zeros, and the length in bits fill one or two last blocks.
        Span<byte> last = stackalloc byte[2 * BlockSize];
        last.Clear();
        partial.AsSpan(0, partialLength).CopyTo(last);
        last[partialLength] = 0x80;
        // The padding needs 9 bytes: the 0x80 marker and an 8-byte length. So 55 leftover bytes
        // still fit in one block, while 56 need two.
        var lastLength = partialLength + 9 > BlockSize ? 2 * BlockSize : BlockSize;
        BinaryPrimitives.WriteUInt64BigEndian(last[(lastLength - 8)..], (ulong)length * 8);
        // This alters state, so a second Finish would return a different digest.
        Compress(state, last[..lastLength], schedule);

        var digest = new byte[32];
        for (var i = 0; i < 8; i++) BinaryPrimitives.WriteUInt32BigEndian(digest.AsSpan(4 * i), state[i]);
        return digest;
    }

    /// <summary>
    /// Folds each 64-byte block into state in order. The length of blocks must be a multiple of 64,
    /// or the last Slice throws.
    /// </summary>
    private static void Compress(Span<uint> state, ReadOnlySpan<byte> blocks, Span<uint> w)
    {
        ReadOnlySpan<uint> k = RoundConstants;
        w = w[..64];
        for (var offset = 0; offset < blocks.Length; offset += BlockSize)
        {
            var block = blocks.Slice(offset, BlockSize);
            for (var i = 0; i < 16; i++) w[i] = BinaryPrimitives.ReadUInt32BigEndian(block.Slice(4 * i, 4));
            // Must run upwards, as later words build on earlier ones: w[16] comes from w[0], w[1],
            // w[9] and w[14].
            for (var i = 16; i < 64; i++)
            {
                uint x = w[i - 15], y = w[i - 2];
                w[i] = w[i - 16] + w[i - 7]
                    + (BitOperations.RotateRight(x, 7) ^ BitOperations.RotateRight(x, 18) ^ (x >> 3))
                    + (BitOperations.RotateRight(y, 17) ^ BitOperations.RotateRight(y, 19) ^ (y >> 10));
            }
            uint a = state[0], b = state[1], c = state[2], d = state[3], e = state[4], f = state[5], g = state[6], h = state[7];
            // Eight rounds a turn, the letters rotating through the arguments instead of through copies.
            for (var i = 0; i < 64; i += 8)
            {
                // A round writes only its d and h arguments, so shifting the letters by one place
                // per call does the renaming. After eight calls each letter is back in its own
                // place, ready for the next turn and for the sums into state.
                Round(a, b, c, ref d, e, f, g, ref h, k[i] + w[i]);
                Round(h, a, b, ref c, d, e, f, ref g, k[i + 1] + w[i + 1]);
                Round(g, h, a, ref b, c, d, e, ref f, k[i + 2] + w[i + 2]);
                Round(f, g, h, ref a, b, c, d, ref e, k[i + 3] + w[i + 3]);
                Round(e, f, g, ref h, a, b, c, ref d, k[i + 4] + w[i + 4]);
                Round(d, e, f, ref g, h, a, b, ref c, k[i + 5] + w[i + 5]);
                Round(c, d, e, ref f, g, h, a, ref b, k[i + 6] + w[i + 6]);
                Round(b, c, d, ref e, f, g, h, ref a, k[i + 7] + w[i + 7]);
            }
            state[0] += a; state[1] += b; state[2] += c; state[3] += d;
            state[4] += e; state[5] += f; state[6] += g; state[7] += h;
        }
    }

    /// <summary>
    /// One round, relying on uint sums that wrap. The old h must go into t1 before h is
    /// overwritten.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Round(uint a, uint b, uint c, ref uint d, uint e, uint f, uint g, ref uint h, uint constantAndWord)
    {
        var t1 = h + (BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25))
            + (g ^ (e & (f ^ g))) + constantAndWord;
        d += t1;
        // The last term is a bitwise majority: a bit is set when at least two of a, b and c have
        // it.
        h = t1 + (BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22))
            + ((a & b) | (c & (a | b)));
    }

    /// <summary>
    /// One constant per round, in round order; Compress reads them with the same index as the
    /// schedule.
    /// </summary>
    private static ReadOnlySpan<uint> RoundConstants =>
    [
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    ];
}
