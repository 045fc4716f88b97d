using System.Buffers.Binary;
using System.Text;

namespace Peers.Gateway;

/// <summary>
/// The message that the sink, the source and the fault suite carry: key 9.1 with the fields
/// stream (uint32), seq (uint32), text (string), sum (uint32) in that order, as the message codec lays them out.
/// sum is FNV-1a over stream, seq (little-endian) and the text's UTF-8 bytes. Key 9.3 with stream and seq is the
/// acknowledgement of one message; key 9.2 asks the source for messages.
/// </summary>
public readonly record struct NumberedMessage(uint Stream, uint Seq, string Text, uint Sum)
{
    public const byte KeyA = 9;
    public const byte DataKeyB = 1;
    public const byte RequestKeyB = 2;
    public const byte AckKeyB = 3;

    public static NumberedMessage Create(uint stream, uint seq, string text) =>
        new(stream, seq, text, Checksum(stream, seq, text));

    public bool IsIntact => Sum == Checksum(Stream, Seq, Text);

    public static uint Checksum(uint stream, uint seq, string text)
    {
        uint hash = 2166136261;
        Span<byte> numbers = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(numbers, stream);
        BinaryPrimitives.WriteUInt32LittleEndian(numbers[4..], seq);
        foreach (byte b in numbers) hash = (hash ^ b) * 16777619;
        foreach (byte b in Encoding.UTF8.GetBytes(text)) hash = (hash ^ b) * 16777619;
        return hash;
    }

    /// <summary>A text of the given UTF-8 length that changes with seq, so a misplaced byte breaks the sum.</summary>
    public static string Filler(uint seq, int length)
    {
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = (char)('a' + (seq + (uint)i) % 26);
        return new string(chars);
    }

    public byte[] Encode()
    {
        byte[] text = Encoding.UTF8.GetBytes(Text);
        var payload = new byte[2 + 4 + 4 + 2 + text.Length + 4];
        payload[0] = KeyA;
        payload[1] = DataKeyB;
        BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(2), Stream);
        BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(6), Seq);
        BinaryPrimitives.WriteUInt16LittleEndian(payload.AsSpan(10), checked((ushort)text.Length));
        text.CopyTo(payload, 12);
        BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(12 + text.Length), Sum);
        return payload;
    }

    public static bool TryDecode(byte[] payload, out NumberedMessage message)
    {
        message = default;
        if (payload.Length < 16 || payload[0] != KeyA || payload[1] != DataKeyB) return false;
        int textLength = BinaryPrimitives.ReadUInt16LittleEndian(payload.AsSpan(10));
        if (payload.Length != 16 + textLength) return false;
        message = new NumberedMessage(
            BinaryPrimitives.ReadUInt32LittleEndian(payload.AsSpan(2)),
            BinaryPrimitives.ReadUInt32LittleEndian(payload.AsSpan(6)),
            Encoding.UTF8.GetString(payload, 12, textLength),
            BinaryPrimitives.ReadUInt32LittleEndian(payload.AsSpan(12 + textLength)));
        return true;
    }

    public static byte[] EncodeAck(uint stream, uint seq)
    {
        var payload = new byte[10];
        payload[0] = KeyA;
        payload[1] = AckKeyB;
        BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(2), stream);
        BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(6), seq);
        return payload;
    }

    public static bool TryDecodeAck(byte[] payload, out uint stream, out uint seq)
    {
        stream = seq = 0;
        if (payload.Length != 10 || payload[0] != KeyA || payload[1] != AckKeyB) return false;
        stream = BinaryPrimitives.ReadUInt32LittleEndian(payload.AsSpan(2));
        seq = BinaryPrimitives.ReadUInt32LittleEndian(payload.AsSpan(6));
        return true;
    }
}

/// <summary>
/// Key 9.2: asks the source for count messages of the given stream with texts of size bytes, keeping at most
/// window of them unacknowledged (0: no limit), at most one every intervalMs milliseconds.
/// Fields: stream, count, size, window, intervalMs, all uint32.
/// </summary>
public readonly record struct SourceRequest(uint Stream, uint Count, uint Size, uint Window, uint IntervalMs)
{
    public byte[] Encode()
    {
        var payload = new byte[22];
        payload[0] = NumberedMessage.KeyA;
        payload[1] = NumberedMessage.RequestKeyB;
        uint[] fields = [Stream, Count, Size, Window, IntervalMs];
        for (int i = 0; i < fields.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(2 + 4 * i), fields[i]);
        return payload;
    }

    public static bool TryDecode(byte[] payload, out SourceRequest request)
    {
        request = default;
        if (payload.Length != 22 || payload[0] != NumberedMessage.KeyA || payload[1] != NumberedMessage.RequestKeyB) return false;
        uint F(int i) => BinaryPrimitives.ReadUInt32LittleEndian(payload.AsSpan(2 + 4 * i));
        request = new SourceRequest(F(0), F(1), F(2), F(3), F(4));
        return true;
    }
}
