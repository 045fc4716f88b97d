using System.Security.Cryptography;

namespace Korvel;

/// <summary>
/// Diffie-Hellman key agreement modulo the 64-bit prime 2^64 - 59 with generator 5.
/// All arithmetic stays in unsigned 64-bit integers.
/// </summary>
public class DH64
{
    /// <summary>The modulus, 2^64 - 59.</summary>
    public const ulong p = 0xFFFFFFFFFFFFFFC5;

    /// <summary>The generator.</summary>
    public const ulong g = 5;

    private readonly Func<int> rand;

    public DH64()
        : this(static () => RandomNumberGenerator.GetInt32(0, int.MaxValue))
    {
    }

    /// <summary>Takes the draws from <paramref name="draw"/>; each draw must lie in 0 .. 2^31 - 2.</summary>
    internal DH64(Func<int> draw)
    {
        rand = draw;
    }

    /// <summary>a * b mod p by add-and-double, for a below p.</summary>
    internal static ulong mul_mod_p(ulong a, ulong b)
    {
        ulong r = 0;
        while (b != 0)
        {
            ulong m = p - a;
            if ((b & 1) != 0)
            {
                r = r < m ? r + a : r - m;
            }
            // 2a - p wraps to 2a + 59, the same value modulo 2^64.
            a = a < m ? a << 1 : (a << 1) + 59;
            b >>= 1;
        }
        return r;
    }

    /// <summary>a^b mod p by square-and-multiply, for b of at least 1.</summary>
    internal static ulong pow_mod_p(ulong a, ulong b)
    {
        if (b == 1)
        {
            return a;
        }
        ulong t = pow_mod_p(a, b >> 1);
        t = mul_mod_p(t, t);
        if ((b & 1) != 0)
        {
            t = mul_mod_p(t, a);
        }
        return t;
    }

    /// <summary>The power with a zero base or exponent rejected before any arithmetic.</summary>
    internal static ulong powmodp(ulong a, ulong b)
    {
        if (a == 0)
        {
            throw new CryptographicException("DH64 zero public key");
        }
        if (b == 0)
        {
            throw new CryptographicException("DH64 zero private key");
        }
        if (a > p)
        {
            a %= p;
        }
        return pow_mod_p(a, b);
    }

    /// <summary>Draws a private key (never 0, below 2^63) and returns it with its public key.</summary>
    public void KeyPair(out ulong privateKey, out ulong publicKey)
    {
        ulong hi = (ulong)rand();
        ulong lo = (ulong)rand() + 1;
        privateKey = (hi << 32) + lo;
        publicKey = powmodp(g, privateKey);
    }

    public ulong PublicKey(ulong privateKey) => powmodp(g, privateKey);

    public ulong Secret(ulong privateKey, ulong anotherPublicKey) => powmodp(anotherPublicKey, privateKey);

    /// <summary>
    /// True for a public key that yields a usable secret: 0, 1, p - 1 and values at or above p
    /// would give a secret that an eavesdropper knows or can guess.
    /// </summary>
    public static bool IsUsablePublicKey(ulong publicKey) => publicKey > 1 && publicKey < p - 1;
}
