using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Platform.Engine;

/// <summary>Gzip-compressed texts and the emoji filter for the scripts.</summary>
public sealed partial class StringFun : SceneComponent
{
    private const string DamagedStream = "a damaged stream: the gzip data ends before its member does";

    // The compressor writes nothing at all for no input; an empty text still gets a whole member (header, an
    // empty final deflate block, a zero CRC-32 and length), as gzip readers expect.
    private static readonly byte[] EmptyMember =
        [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 3, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    private static readonly uint[] CrcTable = MakeCrcTable();

    public static string CompressString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (str.Length == 0) return Convert.ToBase64String(EmptyMember);
        try
        {
            var buffer = new MemoryStream();
            using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            {
                gzip.Write(Encoding.UTF8.GetBytes(str));
            }
            return Convert.ToBase64String(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(e.Message);
        }
    }

    public static string DecompressString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        try
        {
            byte[] packed = Convert.FromBase64String(str);
            using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
            var output = new MemoryStream();
            gzip.CopyTo(output, Math.Max(packed.Length, 1));
            var text = new ReadOnlySpan<byte>(output.GetBuffer(), 0, (int)output.Length);
            if (!EndsWithItsTrailer(packed, text)) throw new InvalidDataException(DamagedStream);
            return Encoding.UTF8.GetString(text);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(e.Message);
        }
    }

    /// <summary>
    /// The decompressor stops without a complaint where a cut-short stream ends, while it checks the trailer of
    /// every member it reads to the end. So the input's last 8 bytes must be the trailer of the last member: the
    /// CRC-32 and the length of the output's last bytes.
    /// </summary>
    private static bool EndsWithItsTrailer(byte[] packed, ReadOnlySpan<byte> output)
    {
        if (packed.Length < 18) return false;
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(packed.AsSpan(packed.Length - 8));
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(packed.AsSpan(packed.Length - 4));
        if (length > output.Length) return false;
        return Crc32(output[^(int)length..]) == crc;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static string FiltrationEmoji(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return EmojiPattern().Replace(str, "");
    }

    [GeneratedRegex(@"(\ud83c[\udc00-\udfff])|(\ud83d[\udc00-\udfff])|(\ud83e[\udd00-\udfff])|([\u2600-\u27ff])|([\u23e0-\u23ff])|([\u2300-\u23ff]\ufe0f)")]
    private static partial Regex EmojiPattern();
}
