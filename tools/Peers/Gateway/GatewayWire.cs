/*
 * Builds and parses the gateway's length-prefixed, little-endian frames. Outgoing commands pass
 * from Command through Frame under connection id 0, which the session treats as its command
 * channel; incoming ones come from ReadFrame, and Argument then picks their fields out. Malformed
 * or truncated input raises an exception, on which the session ends the link. No state is kept
 * here, so callers must serialise their access to a stream.
 */
using System.Buffers.Binary;

namespace Peers.Gateway;

/// <summary>The gateway's frame layout as the server side reads and writes it.</summary>
public static class GatewayWire
{
    public const byte Dial = 0;
    public const byte Accept = 1;
    public const byte Connect = 2;
    public const byte Refuse = 3;
    public const byte Close = 4;
    public const byte Ping = 5;

    /// <summary>[u32 length = 4 + payload][u32 connID][payload].</summary>
    public static byte[] Frame(uint connID, ReadOnlySpan<byte> payload)
    {
        // The length field counts the connID but not itself: a 3-byte payload makes an 11-byte
        // frame whose length says 7.
        var frame = new byte[8 + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)(payload.Length + 4));
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), connID);
        payload.CopyTo(frame.AsSpan(8));
        return frame;
    }

    /// <summary>A command payload: the code, then each argument as a little-endian u32.</summary>
    public static byte[] Command(byte code, params uint[] arguments)
    {
        var payload = new byte[1 + 4 * arguments.Length];
        payload[0] = code;
        for (int i = 0; i < arguments.Length; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(1 + 4 * i), arguments[i]);
        return payload;
    }

    public static byte[] CommandFrame(byte code, params uint[] arguments) => Frame(0, Command(code, arguments));

    /// <summary>Reads one frame; null when the stream ended at a frame boundary.</summary>
    public static (uint ConnID, byte[] Payload)? ReadFrame(Stream stream, int maxLength)
    {
        var head = new byte[8];
        if (!ReadFully(stream, head, allowEndAtStart: true)) return null;
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(head);
        uint connID = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4));
        // Checked before allocating, so a bad length never sizes the buffer. Refusing 4 or less
        // rules out empty payloads, which lets command handling read payload[0].
        if (length <= 4 || length > (uint)maxLength) throw new InvalidDataException($"bad frame length {length}");
        var payload = new byte[length - 4];
        ReadFully(stream, payload, allowEndAtStart: false);
        return (connID, payload);
    }

    /// <summary>
    /// The offset is in bytes and starts after the code: 1 for the first argument, 5 for the
    /// second.
    /// </summary>
    public static uint Argument(byte[] payload, int offset) =>
        payload.Length >= offset + 4
            ? BinaryPrimitives.ReadUInt32LittleEndian(payload.AsSpan(offset))
            : throw new InvalidDataException($"command {payload[0]} too short");

    private static bool ReadFully(Stream stream, byte[] buffer, bool allowEndAtStart)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            // A read may return only part of what was asked, hence the loop.
            int n = stream.Read(buffer, done, buffer.Length - done);
            if (n <= 0)
            {
                if (done == 0 && allowEndAtStart) return false;
                throw new EndOfStreamException("gateway stream ended inside a frame");
            }
            done += n;
        }
        return true;
    }
}
