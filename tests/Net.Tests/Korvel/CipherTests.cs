/*
 * Checks the RC4 cipher, the stream built on it and the 64-bit Diffie-Hellman arithmetic against
 * independent results. The cipher is compared with published vectors and with a plain byte-by-byte
 * generator kept here; the arithmetic is compared with UInt128 and BigInteger. Cipher objects
 * carry their position in the key stream from call to call, so tests that decrypt or compare make
 * a new one with the same key. Further tests fix which keys, exponents and public values are
 * refused.
 */
using System.Numerics;
using System.Security.Cryptography;
using Korvel;

namespace KorvelTests;

public class CipherTests
{
    // RFC 6229 test vectors: key, then (offset, 16 key-stream bytes) pairs.
    public static TheoryData<string, int, string> Rfc6229 => new()
    {
        { "0102030405", 0, "b2396305f03dc027ccc3524a0a1118a8" },
        { "0102030405", 16, "6982944f18fc82d589c403a47a0d0919" },
        { "0102030405", 240, "28cb1132c96ce286421dcaadb8b69eae" },
        { "0102030405", 4096, "ff25b58995996707e51fbdf08b34d875" },
        { "01020304050607", 0, "293f02d47f37c9b633f2af5285feb46b" },
        { "0102030405060708", 0, "97ab8a1bf0afb96132f2f67258da15a8" },
        { "0102030405060708", 16, "8263efdb45c4a18684ef87e6b19e5b09" },
        { "0102030405060708090a0b0c0d0e0f10", 0, "9ac7cc9a609d1ef7b2932899cde41b97" },
        { "0102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f20", 0, "eaa6bd25880bf93d3f5d1e4ca2611d91" },
        { "833222772a", 0, "80ad97bdc973df8a2e879e92a497efda" },
    };

    /// <summary>
    /// XOR with zeros leaves the key stream itself in the buffer. For offset 4096 the cipher runs
    /// over 4112 bytes and the last 16 are compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rfc6229))]
    public void KeyStreamMatchesPublishedVectors(string keyHex, int offset, string expectedHex)
    {
        var cipher = new RC4Cipher(Convert.FromHexString(keyHex));
        var zeros = new byte[offset + 16];
        cipher.XORKeyStream(zeros, 0, zeros, 0, zeros.Length);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(zeros, offset, 16));
    }

    /// <summary>
    /// Cutting a message into pieces must give the same bytes as one call, and a second cipher with
    /// the same key must undo the result.
    /// </summary>
    [Fact]
    public void SplitCallsContinueOneKeyStream()
    {
        var key = RandomNumberGenerator.GetBytes(8);
        var message = RandomNumberGenerator.GetBytes(10000);
        var whole = new byte[message.Length];
        new RC4Cipher(key).XORKeyStream(whole, 0, message, 0, message.Length);
        var split = (byte[])message.Clone();
        var cipher = new RC4Cipher(key);
        int at = 0;
        // The lengths 0 and -3 must change nothing and use up no key stream. The others add up to
        // 4519, which leaves 5481 bytes for the call after the loop.
        foreach (int piece in new[] { 1, 0, 7, 255, 256, 1000, -3, 3000 })
        {
            cipher.XORKeyStream(split, at, split, at, piece);
            // A negative piece must not move the position back, to match the cipher, which ignores
            // it.
            at += Math.Max(piece, 0);
        }
        cipher.XORKeyStream(split, at, split, at, split.Length - at);
        Assert.Equal(whole, split);
        var back = new byte[whole.Length];
        new RC4Cipher(key).XORKeyStream(back, 0, whole, 0, whole.Length);
        Assert.Equal(message, back);
    }

    /// <summary>The generator written out a byte at a time, as it is defined.</summary>
    private static byte[] TextbookKeyStream(byte[] key, int length)
    {
        var s = new byte[256];
        for (int k = 0; k < 256; k++) s[k] = (byte)k;
        // Key setup: 256 swaps steered by the key, with the modulo repeating a key shorter than
        // 256 bytes.
        for (int k = 0, j = 0; k < 256; k++)
        {
            j = (j + s[k] + key[k % key.Length]) & 0xFF;
            (s[k], s[j]) = (s[j], s[k]);
        }
        var stream = new byte[length];
        // The output loop: x steps by one, y jumps by the value found, the two entries swap, and
        // their sum picks the output byte. The masks keep the indexes within 0 to 255.
        for (int n = 0, x = 0, y = 0; n < length; n++)
        {
            x = (x + 1) & 0xFF;
            y = (y + s[x]) & 0xFF;
            (s[x], s[y]) = (s[y], s[x]);
            stream[n] = s[(s[x] + s[y]) & 0xFF];
        }
        return stream;
    }

    /// <summary>
    /// The rows vary key length, start offset and total length, with key lengths up to 256. The
    /// expected bytes come from the generator above, because random keys have no published vectors.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(3, 1, 3)]
    [InlineData(16, 3, 5)]
    [InlineData(256, 7, 13)]
    [InlineData(1, 5, 4099)]
    [InlineData(200, 2, 70000)]
    public void UnalignedPiecesOfAnyLengthMatchTheTextbookGenerator(int keyLength, int offset, int length)
    {
        var key = RandomNumberGenerator.GetBytes(keyLength);
        var expected = TextbookKeyStream(key, length);
        var cipher = new RC4Cipher(key);
        // The array has room before and after the used range, so that a write outside the range
        // shows up in the checks at the end.
        var data = new byte[offset + length + 3];
        // Pieces of every length from 1 up, at every alignment, continue one key stream.
        for (int at = 0, piece = 1; at < length; at += piece, piece = piece % 11 + 1)
            cipher.XORKeyStream(data, offset + at, data, offset + at, Math.Min(piece, length - at));
        Assert.Equal(expected, data[offset..(offset + length)]);
        Assert.All(data[..offset], b => Assert.Equal(0, b));
        Assert.All(data[(offset + length)..], b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Write must encrypt a copy, because callers keep using their buffer. Starting at index 1 also
    /// checks that the offset is applied to the input while the key stream still begins at its
    /// first byte.
    /// </summary>
    [Fact]
    public void RC4StreamWritesLargerThanOnePieceLeaveTheCallersBytesAlone()
    {
        var key = RandomNumberGenerator.GetBytes(16);
        var plain = RandomNumberGenerator.GetBytes(200_003);
        var kept = (byte[])plain.Clone();
        var wire = new MemoryStream();
        new RC4Stream(wire, key).Write(plain, 1, plain.Length - 1);
        Assert.Equal(kept, plain);
        var expected = TextbookKeyStream(key, plain.Length - 1);
        for (int n = 0; n < expected.Length; n++) expected[n] ^= plain[n + 1];
        Assert.Equal(expected, wire.ToArray());
    }

    /// <summary>
    /// Covers the lengths on both sides of the usable range: none at all, one byte above 256, and
    /// far above.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(257)]
    [InlineData(1000)]
    public void UnusableKeyLengthsAreRefused(int length)
    {
        var e = Assert.Throws<RC4KeySizeException>(() => new RC4Cipher(new byte[length]));
        Assert.Equal("RC4Stream: invalid key size " + length, e.Message);
    }

    /// <summary>
    /// The largest length next to the refused 257; some output must differ from the zero input.
    /// </summary>
    [Fact]
    public void A256ByteKeyWorks()
    {
        var key = new byte[256];
        var data = new byte[32];
        new RC4Cipher(key).XORKeyStream(data, 0, data, 0, data.Length);
        Assert.Contains(data, b => b != 0);
    }

    [Fact]
    public void RC4StreamEnciphersWritesAndDeciphersReads()
    {
        var key = new byte[] { 1, 2, 3, 4, 5 };
        var plain = RandomNumberGenerator.GetBytes(300);
        var kept = (byte[])plain.Clone();
        var wire = new MemoryStream();
        new RC4Stream(wire, key).Write(plain, 0, plain.Length);
        Assert.Equal(kept, plain);
        var expected = new byte[plain.Length];
        new RC4Cipher(key).XORKeyStream(expected, 0, plain, 0, plain.Length);
        Assert.Equal(expected, wire.ToArray());

        // Reading starts from the first byte again, and with a new stream object, since the key
        // stream has to restart together with the data.
        wire.Position = 0;
        var reader = new RC4Stream(wire, key);
        // Ten spare bytes keep the requested count above zero after all 300 have been read, so the
        // final 0 means the end of the data and not an empty request.
        var back = new byte[plain.Length + 10];
        int got = 0;
        int n;
        while ((n = reader.Read(back, got, Math.Min(100, back.Length - got))) > 0)
        {
            got += n;
        }
        Assert.Equal(plain.Length, got);
        Assert.Equal(plain, back[..got]);
    }

    private static readonly BigInteger P = DH64.p;

    /// <summary>
    /// Draws from the signed range and reinterprets the bits, so values with the top bit set occur
    /// as well.
    /// </summary>
    private static ulong Next64(Random random) => (ulong)random.NextInt64(long.MinValue, long.MaxValue);

    /// <summary>
    /// Crosses 12 first factors with 10 second factors, 120 cases in all. The first list goes up to
    /// p - 1, while the second also holds p and values past it, so the second factor need not be
    /// reduced by the caller.
    /// </summary>
    public static IEnumerable<object[]> MulCases()
    {
        ulong[] edges = [0, 1, 2, 59, 60, DH64.p - 1, DH64.p - 2, DH64.p / 2, DH64.p / 2 + 1, 1UL << 63, (1UL << 63) - 1, ulong.MaxValue / 3];
        ulong[] bs = [0, 1, 2, DH64.p - 1, DH64.p, DH64.p + 1, ulong.MaxValue, ulong.MaxValue - 1, 1UL << 63, 0xAAAAAAAAAAAAAAAA];
        foreach (var a in edges)
        {
            foreach (var b in bs)
            {
                yield return [a, b];
            }
        }
    }

    [Theory]
    [MemberData(nameof(MulCases))]
    public void MultiplicationMatchesWideArithmetic(ulong a, ulong b)
    {
        // The product of two 64-bit numbers fits in 128 bits, so the expected remainder is exact.
        Assert.Equal((ulong)((UInt128)a * b % DH64.p), DH64.mul_mod_p(a, b));
    }

    [Fact]
    public void MultiplicationMatchesWideArithmeticOnRandomValues()
    {
        var random = new Random(1234);
        for (int k = 0; k < 20000; k++)
        {
            // The first factor is reduced below p, as in the edge cases; the second keeps its full
            // range.
            ulong a = Next64(random) % DH64.p;
            ulong b = Next64(random);
            Assert.Equal((ulong)((UInt128)a * b % DH64.p), DH64.mul_mod_p(a, b));
        }
    }

    [Fact]
    public void PowerMatchesBigInteger()
    {
        var random = new Random(99);
        for (int k = 0; k < 2000; k++)
        {
            ulong a = Next64(random);
            ulong b = Next64(random);
            // powmodp throws on a zero base or exponent, and that has a test of its own.
            if (a == 0 || b == 0)
            {
                continue;
            }
            ulong expected = (ulong)BigInteger.ModPow(a, b, P);
            Assert.Equal(expected, DH64.powmodp(a, b));
        }
        Assert.Equal(12345UL, DH64.pow_mod_p(12345, 1));
        Assert.Equal(0UL, DH64.mul_mod_p(777, 0));
    }

    /// <summary>
    /// A base above p must give the same power as its remainder; BigInteger confirms the value
    /// independently.
    /// </summary>
    [Theory]
    [InlineData(DH64.p + 1, 5UL)]
    [InlineData(ulong.MaxValue, 1000UL)]
    [InlineData(DH64.p + 58, ulong.MaxValue)]
    public void BaseAbovePIsReduced(ulong a, ulong b)
    {
        Assert.Equal(DH64.powmodp(a % DH64.p, b), DH64.powmodp(a, b));
        Assert.Equal((ulong)BigInteger.ModPow(a, b, P), DH64.powmodp(a, b));
    }

    /// <summary>
    /// The base is reduced when it is greater than p, not when it equals p. An exponent of 1
    /// therefore returns p itself, while from 2 on a multiplication takes place and its remainder
    /// is 0.
    /// </summary>
    [Fact]
    public void BaseEqualToPIsNotReduced()
    {
        Assert.Equal(DH64.p, DH64.powmodp(DH64.p, 1));
        Assert.Equal(0UL, DH64.powmodp(DH64.p, 2));
        Assert.Equal(0UL, DH64.powmodp(DH64.p, 12345));
    }

    /// <summary>
    /// The base is checked before the exponent: with both zero, the message is the one about the
    /// public key.
    /// </summary>
    [Theory]
    [InlineData(0UL, 0UL, "DH64 zero public key")]
    [InlineData(0UL, 7UL, "DH64 zero public key")]
    [InlineData(5UL, 0UL, "DH64 zero private key")]
    public void ZeroBaseOrExponentIsRefused(ulong a, ulong b, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => DH64.powmodp(a, b));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void BothSidesAgreeOnTheSecret()
    {
        for (int k = 0; k < 50; k++)
        {
            var alice = new DH64();
            var bob = new DH64();
            alice.KeyPair(out ulong a, out ulong ap);
            bob.KeyPair(out ulong b, out ulong bp);
            Assert.NotEqual(0UL, a);
            // The low 32 bits are nonzero on their own, which follows from the 1 that KeyPair adds
            // to the low draw.
            Assert.NotEqual(0UL, a & 0xFFFFFFFF);
            // Two non-negative 31-bit draws leave the top bit clear.
            Assert.True(a < 1UL << 63);
            Assert.Equal(ap, alice.PublicKey(a));
            Assert.Equal(alice.Secret(a, bp), bob.Secret(b, ap));
            // The shared secret is 5 to the power a times b, modulo p. The exponent product is
            // formed as a BigInteger because it would overflow 64 bits.
            Assert.Equal((ulong)BigInteger.ModPow(5, (BigInteger)a * b, P), alice.Secret(a, bp));
        }
    }

    /// <summary>
    /// Replaces the random source with a fixed queue to pin down how a private key is built: one
    /// draw forms the upper 32 bits and another, plus 1, the lower. Draws 0 and 0 give key 1, whose
    /// public key is 5 to the power 1. The queue holds two draws per pair, so a further draw would
    /// throw.
    /// </summary>
    [Fact]
    public void KeyPairUsesTheDrawsAsStated()
    {
        var draws = new Queue<int>([0, 0, int.MaxValue - 1, int.MaxValue - 1]);
        var exchange = new DH64(() => draws.Dequeue());
        exchange.KeyPair(out ulong low, out ulong lowPublic);
        Assert.Equal(1UL, low);
        Assert.Equal(5UL, lowPublic);
        exchange.KeyPair(out ulong high, out _);
        Assert.Equal(((ulong)(int.MaxValue - 1) << 32) + int.MaxValue, high);
    }

    /// <summary>
    /// Usable keys lie from 2 to p - 2. Powers of 0 and 1 do not change, and powers of p - 1 are
    /// just 1 or p - 1, so such a key would fix the secret almost regardless of the private key.
    /// Values from p up are not reduced remainders.
    /// </summary>
    [Theory]
    [InlineData(0UL, false)]
    [InlineData(1UL, false)]
    [InlineData(2UL, true)]
    [InlineData(DH64.p - 2, true)]
    [InlineData(DH64.p - 1, false)]
    [InlineData(DH64.p, false)]
    [InlineData(ulong.MaxValue, false)]
    public void DegeneratePublicKeysAreRecognised(ulong key, bool usable)
    {
        Assert.Equal(usable, DH64.IsUsablePublicKey(key));
    }
}
