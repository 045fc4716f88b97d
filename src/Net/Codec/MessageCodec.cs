using System.Globalization;
using System.Runtime.CompilerServices;
using Platform.Scripting;
using static Platform.Scripting.LuaNative;

namespace Net.Codec;

/// <summary>
/// The schema-driven message codec shared by the gateway and the TCP client. Schemas are parsed once into
/// <see cref="Type"/> records; encoding sizes the message first, then writes it into one array of its exact size;
/// decoding builds script tables. Script tables are only read and written raw, so no script code runs and no
/// metamethod can raise while the codec works.
/// </summary>
public abstract partial class MessageCodec<TKind> where TKind : struct, Enum
{
    /// <summary>Schemas that nest deeper than this are refused; it bounds every recursion of the codec.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Elements that take no bytes on the wire (empty structs, arrays of length 0) cost nothing to send, so a hostile
    /// count could make one short message create millions of tables. A message may hold as many of them as it has
    /// bytes, plus this allowance.
    /// </summary>
    public const int EmptyElementAllowance = 1024;

    /// <summary>Sizes are summed saturating at this bound, far above any message that can be built.</summary>
    private const long SizeCap = 1L << 40;

    private readonly CodecDialect _dialect;
    private Dictionary<string, Type>? _protoIn;
    private Dictionary<string, Type>? _protoOut;

    private protected MessageCodec(CodecDialect dialect) => _dialect = dialect;

    /// <summary>A parsed type descriptor.</summary>
    public sealed class Type
    {
        public TKind Kind;
        public Type? Key;
        public Type? Elem;
        public int Len;
        public Field[]? Fields;

        internal WireKind Wire;

        /// <summary>The element count of an array: a negative "len" holds no elements.</summary>
        internal int Count;

        /// <summary>The encoded size when it does not depend on the value, else -1.</summary>
        internal long FixedSize = -1;

        /// <summary>The size of the zero form written for an absent value.</summary>
        internal long AbsentSize;

        /// <summary>The fewest bytes any encoded value of this type takes.</summary>
        internal long MinSize;

        /// <summary>Nesting levels, this one included.</summary>
        internal int Depth;
    }

    /// <summary>A field of a message or struct, ordered by <see cref="Pos"/>.</summary>
    public sealed class Field : IComparable<Field>
    {
        public string Name = "";
        public int Pos;
        public Type Type = null!;

        /// <summary>The name's bytes exactly as the schema gave them, which is how the message tables are keyed.</summary>
        internal byte[] NameBytes = [];

        public int CompareTo(Field? other) => other is null || Pos > other.Pos ? 1 : Pos == other.Pos ? 0 : -1;
    }

    public TKind GetKind(string? type) => ToKind(WireKindOf(type));

    public Field[] GetInFields(string key) => InSchema(key).Fields!;

    public Field[] GetOutFields(string key) => OutSchema(key).Fields!;

    internal Type InSchema(string key) =>
        _protoIn is not null && _protoIn.TryGetValue(key, out var message)
            ? message
            : throw new KeyNotFoundException($"no send schema for message key {key}");

    internal Type OutSchema(string key) =>
        _protoOut is not null && _protoOut.TryGetValue(key, out var message)
            ? message
            : throw new KeyNotFoundException($"no receive schema for message key {key}");

    private WireKind WireKindOf(string? name) =>
        name is not null && _dialect.TryGetKind(name, out var kind) ? kind : throw new NotSupportedException("don't support type: " + name);

    private TKind ToKind(WireKind kind)
    {
        int number = _dialect.Number(kind);
        return Unsafe.As<int, TKind>(ref number);
    }

    // ---- Encoding -------------------------------------------------------------------------------------------------

    /// <summary>Encodes the message table at stack slot <paramref name="table"/> (0: absent) under <paramref name="key"/>.</summary>
    internal byte[] EncodeAt(IntPtr l, string key, int table)
    {
        ParseKey(key, out byte a, out byte b);
        var message = InSchema(key);
        if (table == 0) return Assemble(IntPtr.Zero, message, 0, message.AbsentSize, a, b);
        using var guard = new StackGuard(l, message.Depth);
        return Assemble(l, message, table, SizeOf(l, message, table), a, b);
    }

    private byte[] Assemble(IntPtr l, Type message, int table, long bodySize, byte a, byte b)
    {
        int header = _dialect.HeaderSize;
        if (bodySize > int.MaxValue - header)
            throw new OverflowException($"message body of {bodySize} bytes is too large");
        var result = GC.AllocateUninitializedArray<byte>(header + (int)bodySize);
        var writer = new WireWriter(result);
        if (_dialect.LengthPrefix) writer.WriteUInt32((uint)bodySize);
        writer.WriteByte(a);
        writer.WriteByte(b);
        Write(l, ref writer, message, table);
        if (writer.Position != result.Length)
            throw new InvalidOperationException("message changed size while it was written");
        return result;
    }

    /// <summary>The two header numbers of a message key "A.B"; parts after the second are ignored.</summary>
    private static void ParseKey(string key, out byte a, out byte b)
    {
        ReadOnlySpan<char> rest = key;
        int dot = rest.IndexOf('.');
        a = ParseKeyPart(dot < 0 ? rest : rest[..dot], key);
        if (dot < 0) throw new IndexOutOfRangeException($"message key \"{key}\" has no second number");
        rest = rest[(dot + 1)..];
        dot = rest.IndexOf('.');
        b = ParseKeyPart(dot < 0 ? rest : rest[..dot], key);
    }

    private static byte ParseKeyPart(ReadOnlySpan<char> part, string key)
    {
        try
        {
            return byte.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            throw new FormatException($"message key \"{key}\": \"{part}\" is not a decimal number");
        }
        catch (OverflowException)
        {
            throw new OverflowException($"message key \"{key}\": {part} is not a number from 0 to 255");
        }
    }

    private static long SizeOf(IntPtr l, Type type, int index)
    {
        if (type.FixedSize >= 0) return type.FixedSize;
        if (index == 0) return type.AbsentSize;
        switch (type.Wire)
        {
            case WireKind.Ptr:
                return Add(1, SizeOf(l, type.Elem!, index));
            case WireKind.String:
                RequireText(l, index);
                int length = Conversions.Utf8Length(StringSpan(l, index));
                CheckCount(length, "text");
                return 2 + length;
            case WireKind.Struct:
                RequireTable(l, index, type);
                return SizeOfFields(l, type.Fields!, index);
            case WireKind.Array:
            {
                RequireTable(l, index, type);
                var elem = type.Elem!;
                int slot = lua_gettop(l) + 1;
                long size = 0;
                for (int i = 1; i <= type.Count; i++)
                {
                    size = Add(size, SizeOf(l, elem, lua_rawgeti(l, index, i) == LUA_TNIL ? 0 : slot));
                    lua_settop(l, slot - 1);
                }
                return size;
            }
            case WireKind.Slice:
            {
                RequireTable(l, index, type);
                var elem = type.Elem!;
                int keySlot = lua_gettop(l) + 1;
                int count = 0;
                long size = 2;
                lua_pushnil(l);
                while (lua_next(l, index) != 0)
                {
                    count++;
                    if (elem.FixedSize < 0) size = Add(size, SizeOf(l, elem, keySlot + 1));
                    lua_settop(l, keySlot);
                }
                CheckCount(count, "slice");
                return elem.FixedSize < 0 ? size : Add(size, count * elem.FixedSize);
            }
            default:
            {
                RequireTable(l, index, type);
                var keyType = type.Key!;
                var elem = type.Elem!;
                int keySlot = lua_gettop(l) + 1;
                int count = 0;
                long size = 2;
                lua_pushnil(l);
                while (lua_next(l, index) != 0)
                {
                    count++;
                    size = Add(size, Add(SizeOf(l, keyType, keySlot), SizeOf(l, elem, keySlot + 1)));
                    lua_settop(l, keySlot);
                }
                CheckCount(count, "map");
                return size;
            }
        }
    }

    private static long SizeOfFields(IntPtr l, Field[] fields, int table)
    {
        int slot = lua_gettop(l) + 1;
        long size = 0;
        foreach (var field in fields)
        {
            var type = field.Type;
            if (type.FixedSize >= 0)
            {
                size = Add(size, type.FixedSize);
                continue;
            }
            PushBytes(l, field.NameBytes);
            size = Add(size, SizeOf(l, type, lua_rawget(l, table) == LUA_TNIL ? 0 : slot));
            lua_settop(l, slot - 1);
        }
        return size;
    }

    private static void Write(IntPtr l, ref WireWriter writer, Type type, int index)
    {
        if (index == 0)
        {
            writer.WriteZeros((int)type.AbsentSize);
            return;
        }
        switch (type.Wire)
        {
            case WireKind.Bool:
                writer.WriteByte(Conversions.ToBool(l, index) ? (byte)1 : (byte)0);
                return;
            case WireKind.Int8 or WireKind.Uint8:
                writer.WriteByte((byte)Conversions.ToInteger(l, index, type.Wire));
                return;
            case WireKind.Int16 or WireKind.Uint16:
                writer.WriteUInt16((ushort)Conversions.ToInteger(l, index, type.Wire));
                return;
            case WireKind.Int32 or WireKind.Uint32:
                writer.WriteUInt32((uint)Conversions.ToInteger(l, index, type.Wire));
                return;
            case WireKind.Int or WireKind.Int64 or WireKind.Uint or WireKind.Uint64:
                writer.WriteUInt64((ulong)Conversions.ToInteger(l, index, type.Wire));
                return;
            case WireKind.Float32:
                writer.WriteUInt32(BitConverter.SingleToUInt32Bits((float)Conversions.ToDouble(l, index, type.Wire)));
                return;
            case WireKind.Float64:
                writer.WriteUInt64(BitConverter.DoubleToUInt64Bits(Conversions.ToDouble(l, index, type.Wire)));
                return;
            case WireKind.Ptr:
                writer.WriteByte(1);
                Write(l, ref writer, type.Elem!, index);
                return;
            case WireKind.String:
            {
                RequireText(l, index);
                var text = Conversions.WellFormed(StringSpan(l, index));
                CheckCount(text.Length, "text");
                writer.WriteUInt16((ushort)text.Length);
                writer.WriteBytes(text);
                return;
            }
            case WireKind.Struct:
                RequireTable(l, index, type);
                WriteFields(l, ref writer, type.Fields!, index);
                return;
            case WireKind.Array:
            {
                RequireTable(l, index, type);
                var elem = type.Elem!;
                int slot = lua_gettop(l) + 1;
                for (int i = 1; i <= type.Count; i++)
                {
                    Write(l, ref writer, elem, lua_rawgeti(l, index, i) == LUA_TNIL ? 0 : slot);
                    lua_settop(l, slot - 1);
                }
                return;
            }
            case WireKind.Slice:
            {
                RequireTable(l, index, type);
                var elem = type.Elem!;
                int countAt = writer.ReserveUInt16();
                int keySlot = lua_gettop(l) + 1;
                int count = 0;
                lua_pushnil(l);
                while (lua_next(l, index) != 0)
                {
                    count++;
                    Write(l, ref writer, elem, keySlot + 1);
                    lua_settop(l, keySlot);
                }
                CheckCount(count, "slice");
                writer.PatchUInt16(countAt, (ushort)count);
                return;
            }
            default:
            {
                RequireTable(l, index, type);
                var keyType = type.Key!;
                var elem = type.Elem!;
                int countAt = writer.ReserveUInt16();
                int keySlot = lua_gettop(l) + 1;
                int count = 0;
                lua_pushnil(l);
                while (lua_next(l, index) != 0)
                {
                    count++;
                    Write(l, ref writer, keyType, keySlot);
                    Write(l, ref writer, elem, keySlot + 1);
                    lua_settop(l, keySlot);
                }
                CheckCount(count, "map");
                writer.PatchUInt16(countAt, (ushort)count);
                return;
            }
        }
    }

    private static void WriteFields(IntPtr l, ref WireWriter writer, Field[] fields, int table)
    {
        int slot = lua_gettop(l) + 1;
        foreach (var field in fields)
        {
            PushBytes(l, field.NameBytes);
            Write(l, ref writer, field.Type, lua_rawget(l, table) == LUA_TNIL ? 0 : slot);
            lua_settop(l, slot - 1);
        }
    }

    // ---- Decoding -------------------------------------------------------------------------------------------------

    /// <summary>Reads the body of <paramref name="message"/> and pushes the new table onto the stack.</summary>
    internal static void DecodeAt(IntPtr l, Type message, ref WireReader reader)
    {
        using var guard = new StackGuard(l, message.Depth);
        int emptyBudget = EmptyElementAllowance + reader.Remaining;
        Read(l, ref reader, message, ref emptyBudget);
        guard.Keep(1);
    }

    /// <summary>Reads one value and pushes it; false when nothing was pushed (an absent ptr).</summary>
    private static bool Read(IntPtr l, ref WireReader reader, Type type, ref int emptyBudget)
    {
        switch (type.Wire)
        {
            case WireKind.Bool:
                lua_pushboolean(l, reader.ReadByte() == 1 ? 1 : 0);
                return true;
            case WireKind.Int8:
                lua_pushinteger(l, (sbyte)reader.ReadByte());
                return true;
            case WireKind.Uint8:
                lua_pushinteger(l, reader.ReadByte());
                return true;
            case WireKind.Int16:
                lua_pushinteger(l, (short)reader.ReadUInt16());
                return true;
            case WireKind.Uint16:
                lua_pushinteger(l, reader.ReadUInt16());
                return true;
            case WireKind.Int32:
                lua_pushinteger(l, (int)reader.ReadUInt32());
                return true;
            case WireKind.Uint32:
                lua_pushinteger(l, reader.ReadUInt32());
                return true;
            case WireKind.Int or WireKind.Int64 or WireKind.Uint or WireKind.Uint64:
                // Unsigned values at or above 2^63 arrive as the script integer with the same 64 bits.
                lua_pushinteger(l, (long)reader.ReadUInt64());
                return true;
            case WireKind.Float32:
                lua_pushnumber(l, BitConverter.UInt32BitsToSingle(reader.ReadUInt32()));
                return true;
            case WireKind.Float64:
                lua_pushnumber(l, BitConverter.UInt64BitsToDouble(reader.ReadUInt64()));
                return true;
            case WireKind.Ptr:
                return reader.ReadByte() == 1 && Read(l, ref reader, type.Elem!, ref emptyBudget);
            case WireKind.String:
                PushBytes(l, Conversions.WellFormed(reader.Take(reader.ReadUInt16())));
                return true;
            case WireKind.Struct:
            {
                var fields = type.Fields!;
                lua_createtable(l, 0, fields.Length);
                int table = lua_gettop(l);
                foreach (var field in fields)
                {
                    PushBytes(l, field.NameBytes);
                    if (Read(l, ref reader, field.Type, ref emptyBudget)) lua_rawset(l, table);
                    else lua_pop(l, 1);
                }
                return true;
            }
            case WireKind.Array:
                ReadElements(l, ref reader, type.Elem!, type.Count, ref emptyBudget);
                return true;
            case WireKind.Slice:
                ReadElements(l, ref reader, type.Elem!, reader.ReadUInt16(), ref emptyBudget);
                return true;
            default:
            {
                int count = reader.ReadUInt16();
                var keyType = type.Key!;
                var elem = type.Elem!;
                CheckRoom(ref reader, count, Add(keyType.MinSize, elem.MinSize), ref emptyBudget);
                lua_createtable(l, 0, count);
                int table = lua_gettop(l);
                for (int i = 0; i < count; i++)
                {
                    PushKey(l, ref reader, keyType);
                    if (Read(l, ref reader, elem, ref emptyBudget)) lua_rawset(l, table);
                    else lua_pop(l, 1);
                }
                return true;
            }
        }
    }

    private static void ReadElements(IntPtr l, ref WireReader reader, Type elem, int count, ref int emptyBudget)
    {
        CheckRoom(ref reader, count, elem.MinSize, ref emptyBudget);
        lua_createtable(l, count, 0);
        int table = lua_gettop(l);
        for (int i = 1; i <= count; i++)
            if (Read(l, ref reader, elem, ref emptyBudget)) lua_rawseti(l, table, i);
    }

    /// <summary>
    /// Refuses a count that the rest of the message cannot hold before anything is allocated for it, and charges
    /// elements that take no bytes against the message's budget.
    /// </summary>
    private static void CheckRoom(ref WireReader reader, int count, long minSize, ref int emptyBudget)
    {
        if (minSize == 0)
        {
            emptyBudget -= count;
            if (emptyBudget < 0)
                throw new InvalidDataException("message holds more elements that take no bytes than it has bytes");
        }
        else if (Multiply(count, minSize) > reader.Remaining)
        {
            throw new EndOfStreamException(
                $"{count} elements need at least {Multiply(count, minSize)} bytes but the message has {reader.Remaining} left at byte {reader.Position}");
        }
    }

    /// <summary>
    /// Pushes a map key: texts stay texts, integers stay integers (all 64 bits), floats become signed 32-bit
    /// integers, booleans 1 or 0, an absent ptr 0.
    /// </summary>
    private static void PushKey(IntPtr l, ref WireReader reader, Type type)
    {
        switch (type.Wire)
        {
            case WireKind.String:
                PushBytes(l, Conversions.WellFormed(reader.Take(reader.ReadUInt16())));
                return;
            case WireKind.Bool:
                lua_pushinteger(l, reader.ReadByte() == 1 ? 1 : 0);
                return;
            case WireKind.Float32:
                lua_pushinteger(l, Conversions.DoubleToInt32(BitConverter.UInt32BitsToSingle(reader.ReadUInt32()), "map key"));
                return;
            case WireKind.Float64:
                lua_pushinteger(l, Conversions.DoubleToInt32(BitConverter.UInt64BitsToDouble(reader.ReadUInt64()), "map key"));
                return;
            case WireKind.Ptr:
                if (reader.ReadByte() == 1) PushKey(l, ref reader, type.Elem!);
                else lua_pushinteger(l, 0);
                return;
            case WireKind.Array or WireKind.Slice or WireKind.Struct or WireKind.Map:
                throw new InvalidCastException($"a map key of kind {WireKinds.Name(type.Wire)} can't be decoded");
            default:
            {
                int emptyBudget = 0;
                Read(l, ref reader, type, ref emptyBudget);
                return;
            }
        }
    }

    // ---- Shared helpers -------------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Add(long a, long b) => Math.Min(a + b, SizeCap);

    private static long Multiply(long count, long size) =>
        size == 0 || count <= SizeCap / size ? Math.Min(count * size, SizeCap) : SizeCap;

    private static void CheckCount(int count, string what)
    {
        if (count > ushort.MaxValue)
            throw new OverflowException($"{what} of {count} entries does not fit the 16-bit count (at most 65535)");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RequireTable(IntPtr l, int index, Type type)
    {
        if (lua_type(l, index) != LUA_TTABLE)
            throw new InvalidCastException($"a {Conversions.TypeName(l, index)} can't be encoded as {WireKinds.Name(type.Wire)}");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RequireText(IntPtr l, int index)
    {
        if (lua_type(l, index) != LUA_TSTRING)
            throw new InvalidCastException($"a {Conversions.TypeName(l, index)} can't be encoded as string");
    }

    /// <summary>Makes room on the Lua stack for a schema's depth and, on leaving, puts the stack back as it was.</summary>
    private ref struct StackGuard
    {
        private readonly IntPtr _l;
        private int _top;

        public StackGuard(IntPtr l, int depth)
        {
            _l = l;
            _top = lua_gettop(l);
            if (lua_checkstack(l, depth * 3 + 8) == 0) throw new InsufficientExecutionStackException("the Lua stack cannot grow");
        }

        /// <summary>Leaves the top <paramref name="count"/> values on the stack as the result.</summary>
        public void Keep(int count) => _top += count;

        public readonly void Dispose() => lua_settop(_l, _top);
    }
}
