namespace MersenneTwister;

/// <summary>
/// The 64-bit Mersenne Twister (MT19937-64), bit for bit as published: seeding by one number or by a key array,
/// 64-bit output and the 63-bit and real-number forms. Unseeded, the first draw seeds it with 5489.
/// </summary>
public sealed class MT19937
{
    public const int N = 312;
    public const int M = 156;
    public const ulong MATRIX_A = 0xB5026F5AA96619E9UL;
    public const ulong UPPER_MASK = 0xFFFFFFFF80000000UL;
    public const ulong LOWER_MASK = 0x7FFFFFFFUL;

    private static readonly ulong[] mag01 = [0UL, MATRIX_A];

    private readonly ulong[] mt = new ulong[N];
    private uint mti = N + 1;

    public void Seed(ulong seed)
    {
        mt[0] = seed;
        for (mti = 1; mti < N; mti++)
            mt[mti] = unchecked(6364136223846793005UL * (mt[mti - 1] ^ (mt[mti - 1] >> 62)) + mti);
    }

    /// <summary>Seeds by a key array; an empty array fails after the state was reset by the 19650218 seeding.</summary>
    public void Seed(ulong[] init_key)
    {
        ArgumentNullException.ThrowIfNull(init_key);
        Seed(19650218UL);
        ulong i = 1, j = 0;
        ulong length = (ulong)init_key.LongLength;
        unchecked
        {
            for (ulong k = Math.Max(N, length); k > 0; k--)
            {
                mt[i] = (mt[i] ^ ((mt[i - 1] ^ (mt[i - 1] >> 62)) * 3935559000370003845UL)) + init_key[j] + j;
                i++;
                j++;
                if (i >= N)
                {
                    mt[0] = mt[N - 1];
                    i = 1;
                }
                if (j >= length) j = 0;
            }
            for (ulong k = N - 1; k > 0; k--)
            {
                mt[i] = (mt[i] ^ ((mt[i - 1] ^ (mt[i - 1] >> 62)) * 2862933555777941757UL)) - i;
                i++;
                if (i >= N)
                {
                    mt[0] = mt[N - 1];
                    i = 1;
                }
            }
        }
        mt[0] = 1UL << 63;
    }

    public ulong UInt64()
    {
        if (mti >= N)
        {
            if (mti == N + 1) Seed(5489UL);
            int i;
            ulong x;
            for (i = 0; i < N - M; i++)
            {
                x = (mt[i] & UPPER_MASK) | (mt[i + 1] & LOWER_MASK);
                mt[i] = mt[i + M] ^ (x >> 1) ^ mag01[(int)(x & 1UL)];
            }
            for (; i < N - 1; i++)
            {
                x = (mt[i] & UPPER_MASK) | (mt[i + 1] & LOWER_MASK);
                mt[i] = mt[i + (M - N)] ^ (x >> 1) ^ mag01[(int)(x & 1UL)];
            }
            x = (mt[N - 1] & UPPER_MASK) | (mt[0] & LOWER_MASK);
            mt[N - 1] = mt[M - 1] ^ (x >> 1) ^ mag01[(int)(x & 1UL)];
            mti = 0;
        }
        ulong y = mt[mti++];
        y ^= (y >> 29) & 0x5555555555555555UL;
        y ^= (y << 17) & 0x71D67FFFEDA60000UL;
        y ^= (y << 37) & 0xFFF7EEE000000000UL;
        y ^= y >> 43;
        return y;
    }

    /// <summary>0 .. 2^63 - 1.</summary>
    public long Int63() => (long)(UInt64() >> 1);

    /// <summary>[0, 1].</summary>
    public double Real1() => (UInt64() >> 11) * (1.0 / 9007199254740991.0);

    /// <summary>[0, 1).</summary>
    public double Real2() => (UInt64() >> 11) * (1.0 / 9007199254740992.0);

    /// <summary>(0, 1).</summary>
    public double Real3() => ((UInt64() >> 12) + 0.5) * (1.0 / 4503599627370496.0);
}
