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
        // 32-bit state words and indices wrapped by byte casts compile to plain loads and zero-extending moves, with
        // no masking and no partial-register writes; four key bytes are gathered into one word, so input and output
        // move a word at a time. Four steps per word measured faster than eight: the longer body spills registers.
        uint x = i;
        uint y = j;
        int n = 0;
        for (; n + 4 <= count; n += 4)
        {
            uint keys = Step(ref state, ref x, ref y);
            keys |= Step(ref state, ref x, ref y) << 8;
            keys |= Step(ref state, ref x, ref y) << 16;
            keys |= Step(ref state, ref x, ref y) << 24;
            uint word = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref input, n));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref output, n), word ^ (BitConverter.IsLittleEndian ? keys : BinaryPrimitives.ReverseEndianness(keys)));
        }
        for (; n < count; n++)
        {
            Unsafe.Add(ref output, n) = (byte)(Unsafe.Add(ref input, n) ^ Step(ref state, ref x, ref y));
        }
        i = (byte)x;
        j = (byte)y;
    }

    /// <summary>One step of the generator: swaps two state words and gives the next key byte.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Step(ref uint state, ref uint x, ref uint y)
    {
        x = (byte)(x + 1);
        uint sx = Unsafe.Add(ref state, x);
        y = (byte)(y + sx);
        uint sy = Unsafe.Add(ref state, y);
        Unsafe.Add(ref state, y) = sx;
        Unsafe.Add(ref state, x) = sy;
        return Unsafe.Add(ref state, (byte)(sx + sy));
    }
}
