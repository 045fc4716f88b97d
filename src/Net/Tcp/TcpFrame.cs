using System.Buffers.Binary;

namespace Net.Tcp;

/// <summary>
/// The frame of the plain TCP message connection: body length (unsigned 32-bit, little-endian, counting the body
/// only), key byte A, key byte B, body. Frames follow each other on the stream with nothing between them.
/// </summary>
public static class TcpFrame
{
    public const int HeaderSize = 6;

    /// <summary>Largest body the reader accepts unless the settings say otherwise.</summary>
    public const int DefaultMaxBodyLength = 16 * 1024 * 1024;

    public static byte[] Build(byte a, byte b, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderSize + body.Length];
        WriteHeader(frame, (uint)body.Length, a, b);
        body.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    public static void WriteHeader(Span<byte> destination, uint bodyLength, byte a, byte b)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(destination, bodyLength);
        destination[4] = a;
        destination[5] = b;
    }

    public static uint ReadBodyLength(ReadOnlySpan<byte> header) => BinaryPrimitives.ReadUInt32LittleEndian(header);
}
