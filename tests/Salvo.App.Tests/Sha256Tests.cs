// The launch's own SHA-256 against the platform's, over the lengths where padding changes and parts of every size.
using System.Security.Cryptography;

namespace Salvo.App.Tests;

/// <summary>
/// Hashes seeded random bytes with Sha256 in one call and through Append and Finish, expecting the
/// platform's digest both times, and checks one published digest as a fixed point.
/// </summary>
public sealed class Sha256Tests
{
    [Fact]
    public void DigestMatchesThePlatformsWhateverTheLengthAndHowTheBytesArrive()
    {
        var random = new Random(5);
        // Padding needs at least 9 bytes in a 64-byte block: 55 bytes still fit in one, 56 spill
        // into a second, and 119 and 120 repeat this a block later.
        foreach (var length in (int[])[0, 1, 55, 56, 63, 64, 65, 119, 120, 127, 128, 1000, 65536, 262144, 262145])
        {
            var bytes = new byte[length];
            random.NextBytes(bytes);
            var expected = SHA256.HashData(bytes);
            Assert.True(expected.SequenceEqual(Sha256.Of(bytes)), $"{length} bytes at once");

            var sha = new Sha256();
            for (var at = 0; at < length;)
            {
                // A part may be empty, which must leave the digest unchanged.
                var part = Math.Min(random.Next(0, 200), length - at);
                sha.Append(bytes.AsSpan(at, part));
                at += part;
            }
            Assert.True(expected.SequenceEqual(sha.Finish()), $"{length} bytes in random parts");
        }
    }

    [Fact]
    public void DigestOfAbcIsTheStandardOne() =>
        Assert.Equal("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD", Convert.ToHexString(Sha256.Of("abc"u8)));
}
