using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Korvel;

/// <summary>
/// The RC4 stream cipher. The state carries over between calls, so one instance is one key stream
/// and belongs to one direction of one connection.
/// </summary>
public class RC4Cipher
{
    private readonly uint[] s = new uint[256];
    private byte i;
    private byte j;

    public RC4Cipher(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        int len = key.Length;
        if ((uint)(len - 1) >= 256)
        {
            throw new RC4KeySizeException(len);
        }
        for (uint k = 0; k < 256; k++)
        {
            s[k] = k;
        }
        byte jj = 0;
        for (int k = 0; k < 256; k++)
        {
            jj = (byte)(jj + s[k] + key[k % len]);
            (s[k], s[jj]) = (s[jj], s[k]);
        }
    }

    /// <summary>dst[dstOffset + n] = src[srcOffset + n] XOR the next key byte, for n below count. In place is allowed.</summary>
    public void XORKeyStream(byte[] dst, int dstOffset, byte[] src, int srcOffset, int count)
    {
        if (count <= 0)
        {
            return;
        }
        XORKeyStream(src.AsSpan(srcOffset, count), dst.AsSpan(dstOffset, count));
    }

    /// <summary>Applies the key stream to <paramref name="src"/> into <paramref name="dst"/> of the same length.</summary>
    public void XORKeyStream(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        if (dst.Length < src.Length)
        {
            throw new ArgumentException("destination shorter than source", nameof(dst));
        }
        int count = src.Length;
        if (count == 0)
        {
            return;
        }
        ref uint state = ref MemoryMarshal.GetArrayDataReference(s);
        ref byte input = ref MemoryMarshal.GetReference(src);
        ref byte output = ref MemoryMarshal.GetReference(dst);
        nuint x = i;
        nuint y = j;
        int n = 0;
        // Eight key bytes are gathered into one word, so input and output move a word at a time.
        for (; n + 8 <= count; n += 8)
        {
            ulong keys = 0;
            for (int b = 0; b < 64; b += 8)
            {
                x = (x + 1) & 0xFF;
                uint sx = Unsafe.Add(ref state, x);
                y = (y + sx) & 0xFF;
                uint sy = Unsafe.Add(ref state, y);
                Unsafe.Add(ref state, x) = sy;
                Unsafe.Add(ref state, y) = sx;
                keys |= (ulong)Unsafe.Add(ref state, (nuint)((sx + sy) & 0xFF)) << b;
            }
            ulong word = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref input, n));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref output, n), word ^ (BitConverter.IsLittleEndian ? keys : BinaryPrimitives.ReverseEndianness(keys)));
        }
        for (; n < count; n++)
        {
            x = (x + 1) & 0xFF;
            uint sx = Unsafe.Add(ref state, x);
            y = (y + sx) & 0xFF;
            uint sy = Unsafe.Add(ref state, y);
            Unsafe.Add(ref state, x) = sy;
            Unsafe.Add(ref state, y) = sx;
            Unsafe.Add(ref output, n) = (byte)(Unsafe.Add(ref input, n) ^ Unsafe.Add(ref state, (nuint)((sx + sy) & 0xFF)));
        }
        i = (byte)x;
        j = (byte)y;
    }
}
