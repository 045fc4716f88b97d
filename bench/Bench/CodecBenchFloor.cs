/*
 * Builds five fixed messages in its field initializers and constructor, then encodes or decodes
 * one of them by hand, giving the benchmark a lower bound to set the codec against. Encode and
 * Decode choose a coder by the message key; each encoder works out the exact length first, so the
 * returned array is its one buffer. A message is two header bytes, then a little-endian body in
 * which texts, slices and maps carry a two-byte count in front. CodecBench compares these bytes
 * with the codec's and Lua's and throws on any difference, so values, field order and widths here
 * must change together with theirs.
 */
using System.Buffers.Binary;
using System.Text;

namespace Bench;

/// <summary>The floor: the benchmark's messages as plain C# objects, coded by hand with BinaryPrimitives.</summary>
internal sealed class CodecBenchFloor
{
    /// <summary>
    /// The number after the dot is also the second header byte its encoder writes: "1.4" begins
    /// with the bytes 1, 4. CodecBench uses the same key to look up the script's message table.
    /// </summary>
    public static readonly (string Key, string Shape)[] Shapes =
    [
        ("1.1", "struct of 10 scalars"),
        ("1.2", "struct of 3 strings"),
        ("1.3", "slice of 1000 int32"),
        ("1.4", "slice of 100 structs"),
        ("1.5", "map of 100 string:int32"),
    ];

    /// <summary>
    /// Declared in wire order, which EncodeScalars and DecodeScalars follow with fixed offsets.
    /// </summary>
    private sealed class Scalars
    {
        public bool B;
        public sbyte I8;
        public short I16;
        public int I32;
        public long I64;
        public byte U8;
        public ushort U16;
        public uint U32;
        public ulong U64;
        public double F64;
    }

    private sealed class Letter
    {
        public string Title = "";
        public string Body = "";
        public string Sender = "";
    }

    private sealed class Item
    {
        public int Id;
        public short Hp;
        public string Name = "";
    }

    /// <summary>
    /// Several values need the full width or sign of their field: 1L &lt;&lt; 40 does not fit in 32
    /// bits, and 4000000000 is above int.MaxValue.
    /// </summary>
    private readonly Scalars _scalars = new()
    {
        B = true, I8 = -7, I16 = 1234, I32 = -123456, I64 = 1L << 40, U8 = 200, U16 = 60000, U32 = 4000000000, U64 = ulong.MaxValue - 1,
        F64 = 0.125,
    };

    private readonly Letter _letter = new() { Title = "Daily reward", Body = "You received 300 gold and two keys.", Sender = "Guild master" };
    /// <summary>
    /// Runs from -3992081 (i = 1) to 3919000 (i = 1000), so both signs are coded.
    /// </summary>
    private readonly int[] _ints = Enumerable.Range(1, 1000).Select(i => i * 7919 - 4000000).ToArray();
    private readonly Item[] _items = Enumerable.Range(1, 100).Select(i => new Item { Id = i * 1000, Hp = (short)(i * 3), Name = "unit " + i }).ToArray();
    private readonly Dictionary<string, int> _map;

    /// <summary>
    /// The keys must be distinct and read "player" plus a number, or this throws; "player7" gets
    /// the value 7 * 17 = 119. Nothing is removed afterwards, so EncodeMap enumerates in mapOrder,
    /// which the byte comparison depends on.
    /// </summary>
    public CodecBenchFloor(IEnumerable<string> mapOrder)
    {
        _map = mapOrder.ToDictionary(k => k, k => int.Parse(k.AsSpan("player".Length)) * 17);
    }

    /// <summary>
    /// Any key not named here falls through to the map, as it does in Decode.
    /// </summary>
    public byte[] Encode(string key) => key switch
    {
        "1.1" => EncodeScalars(_scalars),
        "1.2" => EncodeLetter(_letter),
        "1.3" => EncodeInts(_ints),
        "1.4" => EncodeItems(_items),
        _ => EncodeMap(_map),
    };

    public object Decode(string key, byte[] message)
    {
        // The header is skipped unread, since the key already picks the decoder. Body offsets are
        // therefore two less than those in the encoders.
        var body = message.AsSpan(2);
        return key switch
        {
            "1.1" => DecodeScalars(body),
            "1.2" => DecodeLetter(body),
            "1.3" => DecodeInts(body),
            "1.4" => DecodeItems(body),
            _ => DecodeMap(body),
        };
    }

    private static byte[] EncodeScalars(Scalars s)
    {
        // One term per field after the two header bytes, 41 in all; the last field, F64, fills 33
        // to 40.
        var bytes = new byte[2 + 1 + 1 + 2 + 4 + 8 + 1 + 2 + 4 + 8 + 8];
        var span = bytes.AsSpan();
        span[0] = 1;
        span[1] = 1;
        span[2] = s.B ? (byte)1 : (byte)0;
        span[3] = (byte)s.I8;
        BinaryPrimitives.WriteInt16LittleEndian(span[4..], s.I16);
        BinaryPrimitives.WriteInt32LittleEndian(span[6..], s.I32);
        BinaryPrimitives.WriteInt64LittleEndian(span[10..], s.I64);
        span[18] = s.U8;
        BinaryPrimitives.WriteUInt16LittleEndian(span[19..], s.U16);
        BinaryPrimitives.WriteUInt32LittleEndian(span[21..], s.U32);
        BinaryPrimitives.WriteUInt64LittleEndian(span[25..], s.U64);
        BinaryPrimitives.WriteDoubleLittleEndian(span[33..], s.F64);
        return bytes;
    }

    private static Scalars DecodeScalars(ReadOnlySpan<byte> b) => new()
    {
        B = b[0] == 1, I8 = (sbyte)b[1], I16 = BinaryPrimitives.ReadInt16LittleEndian(b[2..]),
        I32 = BinaryPrimitives.ReadInt32LittleEndian(b[4..]), I64 = BinaryPrimitives.ReadInt64LittleEndian(b[8..]), U8 = b[16],
        U16 = BinaryPrimitives.ReadUInt16LittleEndian(b[17..]), U32 = BinaryPrimitives.ReadUInt32LittleEndian(b[19..]),
        U64 = BinaryPrimitives.ReadUInt64LittleEndian(b[23..]), F64 = BinaryPrimitives.ReadDoubleLittleEndian(b[31..]),
    };

    private static byte[] EncodeLetter(Letter l)
    {
        // The 6 is three two-byte length prefixes. For the fixed letter this gives 2 + 6 + 12 + 35
        // + 12 = 67 bytes.
        var bytes = new byte[2 + 6 + Encoding.UTF8.GetByteCount(l.Title) + Encoding.UTF8.GetByteCount(l.Body) + Encoding.UTF8.GetByteCount(l.Sender)];
        bytes[0] = 1;
        bytes[1] = 2;
        int at = 2;
        at = WriteText(bytes, at, l.Title);
        at = WriteText(bytes, at, l.Body);
        WriteText(bytes, at, l.Sender);
        return bytes;
    }

    private static Letter DecodeLetter(ReadOnlySpan<byte> b)
    {
        int at = 0;
        // Initializers run in the order written and each ReadText moves the offset on, so this
        // order must stay that of EncodeLetter.
        return new Letter { Title = ReadText(b, ref at), Body = ReadText(b, ref at), Sender = ReadText(b, ref at) };
    }

    private static byte[] EncodeInts(int[] values)
    {
        var bytes = new byte[4 + 4 * values.Length];
        bytes[0] = 1;
        bytes[1] = 3;
        // The count has two bytes, so 65535 is the largest it can hold.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), (ushort)values.Length);
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4 + 4 * i), values[i]);
        return bytes;
    }

    private static int[] DecodeInts(ReadOnlySpan<byte> b)
    {
        var values = new int[BinaryPrimitives.ReadUInt16LittleEndian(b)];
        for (int i = 0; i < values.Length; i++) values[i] = BinaryPrimitives.ReadInt32LittleEndian(b[(2 + 4 * i)..]);
        return values;
    }

    private static byte[] EncodeItems(Item[] items)
    {
        int size = 4;
        // Each item takes 4 bytes of Id, 2 of Hp and 2 of name length, plus the name: "unit 1"
        // makes 14.
        foreach (var item in items) size += 8 + Encoding.UTF8.GetByteCount(item.Name);
        var bytes = new byte[size];
        bytes[0] = 1;
        bytes[1] = 4;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), (ushort)items.Length);
        int at = 4;
        foreach (var item in items)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), item.Id);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(at + 4), item.Hp);
            at = WriteText(bytes, at + 6, item.Name);
        }
        return bytes;
    }

    private static Item[] DecodeItems(ReadOnlySpan<byte> b)
    {
        var items = new Item[BinaryPrimitives.ReadUInt16LittleEndian(b)];
        int at = 2;
        for (int i = 0; i < items.Length; i++)
        {
            var item = new Item { Id = BinaryPrimitives.ReadInt32LittleEndian(b[at..]), Hp = BinaryPrimitives.ReadInt16LittleEndian(b[(at + 4)..]) };
            at += 6;
            item.Name = ReadText(b, ref at);
            items[i] = item;
        }
        return items;
    }

    private static byte[] EncodeMap(Dictionary<string, int> map)
    {
        int size = 4;
        // Two bytes of key length and four of value surround each key, so "player7" takes 13.
        foreach (var key in map.Keys) size += 6 + Encoding.UTF8.GetByteCount(key);
        var bytes = new byte[size];
        bytes[0] = 1;
        bytes[1] = 5;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), (ushort)map.Count);
        int at = 4;
        foreach (var (key, value) in map)
        {
            at = WriteText(bytes, at, key);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
            at += 4;
        }
        return bytes;
    }

    private static Dictionary<string, int> DecodeMap(ReadOnlySpan<byte> b)
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(b);
        var map = new Dictionary<string, int>(count);
        int at = 2;
        for (int i = 0; i < count; i++)
        {
            string key = ReadText(b, ref at);
            // The indexer lets a repeated key overwrite the earlier value, where Add would throw.
            map[key] = BinaryPrimitives.ReadInt32LittleEndian(b[at..]);
            at += 4;
        }
        return map;
    }

    private static int WriteText(byte[] bytes, int at, string text)
    {
        // The text goes in first, past a two-byte gap, because its UTF-8 length is known only
        // then; the gap is filled next. GetBytes throws if the room is too small, so the callers'
        // size sums must cover every text. An empty text still takes its two length bytes.
        int length = Encoding.UTF8.GetBytes(text, bytes.AsSpan(at + 2));
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), (ushort)length);
        return at + 2 + length;
    }

    /// <summary>
    /// Leaves the offset just past the text, ready for the next field; a length running beyond the
    /// body makes Slice throw.
    /// </summary>
    private static string ReadText(ReadOnlySpan<byte> b, ref int at)
    {
        int length = BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
        string text = Encoding.UTF8.GetString(b.Slice(at + 2, length));
        at += 2 + length;
        return text;
    }
}
