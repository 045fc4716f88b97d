/*
 * Encrypts and decrypts byte arrays, with overloads for text, Base64 and files that convert their
 * arguments and end in the two byte-array methods. Those pack data and key into fresh 32-bit word
 * arrays, run the private word cipher in place on the data words, and unpack the result to bytes.
 * Encryption appends the data length as a last word, and decryption uses it to cut the padding off
 * again. When that word does not fit, the methods returning bytes give null and those returning
 * text throw InvalidDataException.
 */
using System.Text;

namespace Ostra.Algorithm;

/// <summary>
/// The XXTEA block cipher (corrected block TEA) with a length word, the cipher of the encrypted scripts and of
/// the configuration script. An encrypted buffer is the data zero-padded to whole little-endian words plus one
/// word holding the data length, encrypted together; there is no header and no integrity check beyond that word.
/// Stateless: safe from any thread, never changes the caller's arrays.
/// </summary>
public sealed class XXTEA
{
    /// <summary>
    /// The running sum moves by this step once a cycle, up in encryption and down in decryption, so
    /// changing it makes existing encrypted data unreadable.
    /// </summary>
    private const uint delta = 0x9E3779B9;

    /// <summary>UTF-8 without a byte-order mark; invalid input decodes to the replacement character.</summary>
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private XXTEA()
    {
    }

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        // Empty data comes back as the same array, with no length word; one byte already gives 8
        // bytes, a data word and the length word.
        if (data.Length == 0) return data;
        // Without a length word ToByteArray has no null path, which is why the null-forgiving mark
        // holds.
        return ToByteArray(Encrypt(ToUInt32Array(data, true), ToUInt32Array(FixKey(key), false)), false)!;
    }

    public static byte[] Encrypt(string data, byte[] key) => Encrypt(Utf8Bytes(data), key);

    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, Utf8Bytes(key));

    public static byte[] Encrypt(string data, string key) => Encrypt(Utf8Bytes(data), Utf8Bytes(key));

    public static string EncryptToBase64String(byte[] data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(byte[] data, string key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, string key) => Convert.ToBase64String(Encrypt(data, key));

    /// <summary>The plain bytes, or null when the decrypted length word does not fit the data.</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length == 0) return data;
        return ToByteArray(Decrypt(ToUInt32Array(data, false), ToUInt32Array(FixKey(key), false)), true);
    }

    public static byte[]? Decrypt(byte[] data, string key) => Decrypt(data, Utf8Bytes(key));

    /// <summary>Decrypts the UTF-8 bytes of a text and gives the result as UTF-8 text.</summary>
    public static string Decrypt(string data, string key) => Utf8Text(Decrypt(Utf8Bytes(data), Utf8Bytes(key)));

    public static byte[]? DecryptBase64String(string data, byte[] key) => Decrypt(FromBase64(data), key);

    public static byte[]? DecryptBase64String(string data, string key) => Decrypt(FromBase64(data), key);

    public static string DecryptToString(byte[] data, byte[] key) => Utf8Text(Decrypt(data, key));

    public static string DecryptToString(byte[] data, string key) => Utf8Text(Decrypt(data, key));

    public static string DecryptBase64StringToString(string data, byte[] key) => Utf8Text(DecryptBase64String(data, key));

    public static string DecryptBase64StringToString(string data, string key) => Utf8Text(DecryptBase64String(data, key));

    public static string DecryptFile(string path, string key)
    {
        ArgumentNullException.ThrowIfNull(path);
        return DecryptToString(File.ReadAllBytes(path), key);
    }

    private static byte[] Utf8Bytes(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return utf8.GetBytes(text);
    }

    private static string Utf8Text(byte[]? plain) =>
        plain is null
            ? throw new InvalidDataException("XXTEA: the data does not decrypt under this key (length word out of range)")
            : utf8.GetString(plain);

    private static byte[] FromBase64(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.FromBase64String(data);
    }

    /// <summary>
    /// The key index stays within 0 to 3 because e is at most 3: p = 5 and e = 2 give 1 ^ 2 = 3.
    /// FixKey's 16 bytes supply those four words.
    /// </summary>
    private static uint MX(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    private static uint[] Encrypt(uint[] v, uint[] k)
    {
        int n = v.Length;
        if (n < 2) return v;
        // Short data gets more cycles: 2 words give 6 + 26 = 32, 10 words give 11, and from 53
        // words on it is 6.
        int cycles = 6 + 52 / n;
        uint sum = 0;
        uint z = v[n - 1];
        while (cycles-- > 0)
        {
            sum = unchecked(sum + delta);
            uint e = (sum >> 2) & 3;
            uint y;
            for (int p = 0; p < n - 1; p++)
            {
                // Here y is the right neighbour before its change in this cycle, and z the left
                // neighbour after its change; decryption relies on exactly this order.
                y = v[p + 1];
                z = v[p] = unchecked(v[p] + MX(sum, y, z, p, e, k));
            }
            // The last word wraps round to word 0, which this cycle has already changed.
            y = v[0];
            z = v[n - 1] = unchecked(v[n - 1] + MX(sum, y, z, n - 1, e, k));
        }
        return v;
    }

    private static uint[] Decrypt(uint[] v, uint[] k)
    {
        int n = v.Length;
        if (n < 2) return v;
        int cycles = 6 + 52 / n;
        // Starts at the sum encryption ended with; taking delta off once a cycle reaches exactly
        // zero after the same number of cycles, which ends the loop.
        uint sum = unchecked((uint)cycles * delta);
        uint y = v[0];
        while (sum != 0)
        {
            uint e = (sum >> 2) & 3;
            uint z;
            // Undoes the words from last to first, so each step sees the neighbours that
            // encryption saw: the right one restored, the left one still encrypted.
            for (int p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] = unchecked(v[p] - MX(sum, y, z, p, e, k));
            }
            z = v[n - 1];
            y = v[0] = unchecked(v[0] - MX(sum, y, z, 0, e, k));
            sum = unchecked(sum - delta);
        }
        return v;
    }

    /// <summary>Exactly 16 key bytes: longer keys are cut, shorter ones zero-padded.</summary>
    private static byte[] FixKey(byte[] key)
    {
        // A 16-byte key is passed on uncopied, which is harmless as ToUInt32Array only reads it.
        if (key.Length == 16) return key;
        var fixedKey = new byte[16];
        Array.Copy(key, fixedKey, Math.Min(key.Length, 16));
        return fixedKey;
    }

    private static uint[] ToUInt32Array(byte[] data, bool includeLength)
    {
        int length = data.Length;
        // Rounds up to whole words: 5 bytes take 2 words, and the unused bytes stay zero.
        int n = (length & 3) == 0 ? length >> 2 : (length >> 2) + 1;
        uint[] result;
        if (includeLength)
        {
            result = new uint[n + 1];
            result[n] = (uint)length;
        }
        else
        {
            result = new uint[n];
        }
        // Byte 5 goes to word 1, shifted left by 8 bits.
        for (int i = 0; i < length; i++) result[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        return result;
    }

    private static byte[]? ToByteArray(uint[] data, bool includeLength)
    {
        long n = (long)data.Length << 2;
        if (includeLength)
        {
            n -= 4;
            int m = (int)data[^1];
            // Padding is at most 3 bytes, so for 12 decrypted bytes n is 8 and only lengths 5 to 8
            // pass. The test for negatives matters when n is 0, where n - 3 would let -3 to -1
            // through.
            if (m < n - 3 || m > n || m < 0) return null;
            n = m;
        }
        var result = new byte[n];
        for (int i = 0; i < n; i++) result[i] = (byte)(data[i >> 2] >> ((i & 3) << 3));
        return result;
    }
}
