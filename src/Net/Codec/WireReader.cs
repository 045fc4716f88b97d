/*
 * Walks a received message from front to back through one shared position, which each read checks
 * against the bytes left before advancing it, so fields come out in the order they lie in the
 * message.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Net.Codec;

/// <summary>Little-endian reader over a received message; reading past the end is an end-of-stream error.</summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Lives in the struct itself, so a method that gets the reader by value advances only its own
    /// copy; pass it by ref.
    /// </summary>
    private int _position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Position => _position;

    /// <summary>The whole input, read or not.</summary>
    internal readonly ReadOnlySpan<byte> Data => _data;

    public readonly int Remaining => _data.Length - _position;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadByte()
    {
        if (_position >= _data.Length) throw Truncated(1);
        return _data[_position++];
    }

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    /// <summary>The next <paramref name="count"/> bytes, without a copy.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> Take(int count)
    {
        // The unsigned comparison also rejects a negative count, which turns huge; with 3 bytes
        // left, Take(4) throws and leaves the position unchanged.
        if ((uint)count > (uint)(_data.Length - _position)) throw Truncated(count);
        var taken = _data.Slice(_position, count);
        _position += count;
        return taken;
    }

    private readonly EndOfStreamException Truncated(int wanted) =>
        new($"message ends at byte {_data.Length} but {wanted} more bytes are needed at byte {_position}");
}
