/*
 * Fills a caller's span from front to back, each write storing at the shared position and
 * advancing it by the bytes written, so the order of calls is the layout of the message.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Net.Codec;

/// <summary>Little-endian writer over a buffer of the message's exact size; it never grows.</summary>
internal ref struct WireWriter
{
    private readonly Span<byte> _buffer;
    private int _position;

    public WireWriter(Span<byte> buffer)
    {
        _buffer = buffer;
        _position = 0;
    }

    public readonly int Position => _position;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteByte(byte value) => _buffer[_position++] = value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteUInt16(ushort value)
    {
        // Slice throws when fewer than 2 bytes are left, before anything is stored, so the
        // position moves only after a complete write.
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.Slice(_position, 2), value);
        _position += 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteUInt32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.Slice(_position, 4), value);
        _position += 4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteUInt64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.Slice(_position, 8), value);
        _position += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(_buffer.Slice(_position));
        _position += bytes.Length;
    }

    /// <summary>The zero form of an absent value: every kind's absent encoding is all zero bytes.</summary>
    public void WriteZeros(int count)
    {
        // Clears the bytes explicitly, so the result does not depend on what the buffer held
        // before; a count of 0 changes nothing.
        _buffer.Slice(_position, count).Clear();
        _position += count;
    }
}
