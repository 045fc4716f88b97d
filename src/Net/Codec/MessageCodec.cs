using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Unicode;
using Platform.Scripting;
using static Platform.Scripting.LuaNative;

namespace Net.Codec;

/// <summary>
/// The schema-driven message codec shared by the gateway and the TCP client. Schemas are parsed once into
/// <see cref="Type"/> records; encoding sizes the message first, then writes it into one array of its exact size;
/// decoding builds script tables. Script tables are only read and written raw, so no script code runs and no
/// metamethod can raise while the codec works. Its stack buffers are always filled before they are read, so they are
/// not cleared first.
/// </summary>
[SkipLocalsInit]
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
    private SchemaMap? _protoIn;
    private SchemaMap? _protoOut;

    /// <summary>The distinct field names of the schemas, in the order of <see cref="Field.NameIndex"/>.</summary>
    private readonly List<byte[]> _names = new();
    private readonly Dictionary<string, int> _nameIndexes = new(StringComparer.Ordinal);
    private ScriptTable? _namesTable;

    private protected MessageCodec(CodecDialect dialect) => _dialect = dialect;

    /// <summary>
    /// Schemas by message key, remembering the last one found by its very key string: messages of one kind come in
    /// runs, and received ones carry shared key strings.
    /// </summary>
    private sealed class SchemaMap
    {
        private readonly Dictionary<string, Type> _byKey = new(StringComparer.Ordinal);
        private string? _lastKey;
        private Type? _last;

        public void Set(string key, Type message)
        {
            _byKey[key] = message;
            _lastKey = null;
        }

        public bool TryGet(string key, [NotNullWhen(true)] out Type? message)
        {
            if (ReferenceEquals(key, _lastKey))
            {
                message = _last!;
                return true;
            }
            if (!_byKey.TryGetValue(key, out message)) return false;
            _last = message;
            _lastKey = key;
            return true;
        }
    }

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

        /// <summary>Lua stack slots that coding a value of this type takes at most.</summary>
        internal int StackNeed;

        /// <summary>A struct's field names as places in the codec's table of names, in field order.</summary>
        internal int[] NameIndexes = [];

        /// <summary>A struct whose fields are all scalars: its fields hold nothing more to read or size.</summary>
        internal bool ScalarsOnly;

        /// <summary>A message's header numbers, parsed once from its key when the key is a valid "A.B".</summary>
        internal bool HeaderKnown;

        internal byte HeaderA;

        internal byte HeaderB;

        /// <summary>A message schema's program for coding a whole message in one native call; empty when it has none.</summary>
        internal int[]? Program;

        /// <summary>The program is small and of a bounded shape, so encoding by it takes well under a microsecond.</summary>
        internal bool ProgramIsShort;
    }

    /// <summary>A field of a message or struct, ordered by <see cref="Pos"/>.</summary>
    public sealed class Field : IComparable<Field>
    {
        public string Name = "";
        public int Pos;
        public Type Type = null!;

        /// <summary>Where the name's string sits in the codec's table of names (from 1).</summary>
        internal int NameIndex;

        public int CompareTo(Field? other) => other is null || Pos > other.Pos ? 1 : Pos == other.Pos ? 0 : -1;
    }

    public TKind GetKind(string? type) => ToKind(WireKindOf(type));

    public Field[] GetInFields(string key) => InSchema(key).Fields!;

    public Field[] GetOutFields(string key) => OutSchema(key).Fields!;

    private Type InSchema(string key) =>
        _protoIn is not null && _protoIn.TryGet(key, out var message)
            ? message
            : throw new KeyNotFoundException($"no send schema for message key {key}");

    private Type OutSchema(string key) =>
        _protoOut is not null && _protoOut.TryGet(key, out var message)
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

    /// <summary>
    /// The send schema of <paramref name="key"/> and its header numbers. A key that is not a valid "A.B" fails on
    /// its numbers before the schema is looked up.
    /// </summary>
    private Type SendSchema(string key, out byte a, out byte b)
    {
        if (_protoIn is not null && _protoIn.TryGet(key, out var message) && message.HeaderKnown)
        {
            a = message.HeaderA;
            b = message.HeaderB;
            return message;
        }
        ParseKey(key, out a, out b);
        return InSchema(key);
    }

    /// <summary>The message with its header; its body is written from the tape, or as zeros without one.</summary>
    private byte[] Assemble(ValueTape? tape, Type message, long bodySize, byte a, byte b)
    {
        int header = _dialect.HeaderSize;
        if (bodySize > int.MaxValue - header)
            throw new OverflowException($"message body of {bodySize} bytes is too large");
        var result = GC.AllocateUninitializedArray<byte>(header + (int)bodySize);
        var writer = new WireWriter(result);
        if (_dialect.LengthPrefix) writer.WriteUInt32((uint)bodySize);
        writer.WriteByte(a);
        writer.WriteByte(b);
        if (tape is null) writer.WriteZeros((int)bodySize);
        else Emit(tape, ref writer, message, tape.Slots[tape.Position++]);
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

    /// <summary>The state being walked and the stack slot of this codec's field-name strings in it.</summary>
    private readonly record struct Walk(IntPtr L, int Names, ValueTape Tape);

    /// <summary>
    /// Every value of the message being encoded, read from its tables once, while the message is sized, and written
    /// from here. A value's slot is followed by what it holds: a struct by the slots of all its fields and then what
    /// each of them holds, in field order; an array, slice or map by each element's (a map's key and value) slot and
    /// what it holds, in turn, a slice or map starting with its count. Texts on it stay valid: their tables hold them,
    /// and nothing is collected while encoding.
    /// </summary>
    private sealed class ValueTape
    {
        private const int InitialSlots = 256;

        /// <summary>A tape grown past this many slots (40 MB) by a huge message is let go as soon as it is done.</summary>
        private const int KeptSlotsCap = 1 << 20;

        /// <summary>Encodes over which the tape's use is watched: a tape four times larger than any of them needed is cut down.</summary>
        private const int DisuseWindow = 1024;

        public LuaSlot[] Slots = new LuaSlot[InitialSlots];
        public int Length;
        public int Position;
        private int _windowPeak;
        private int _windowEncodes;

        /// <summary>
        /// Empties the tape after an encode. Its room is kept for the next message, so a run of large messages
        /// reuses one array instead of regrowing it each time; room that a while of smaller messages never needed
        /// again is given back.
        /// </summary>
        public void Reset()
        {
            _windowPeak = Math.Max(_windowPeak, Length);
            Length = Position = 0;
            if (Slots.Length > KeptSlotsCap)
            {
                Slots = new LuaSlot[InitialSlots];
                _windowPeak = _windowEncodes = 0;
                return;
            }
            if (++_windowEncodes < DisuseWindow) return;
            if (Slots.Length > InitialSlots && _windowPeak <= Slots.Length / 4)
                Slots = new LuaSlot[Math.Max(InitialSlots, (int)BitOperations.RoundUpToPowerOf2((uint)_windowPeak))];
            _windowPeak = _windowEncodes = 0;
        }

        public void Reserve(int more)
        {
            if (Length + more > Slots.Length) Grow(more);
        }

        private void Grow(int more)
        {
            long need = (long)Length + more;
            if (need > Array.MaxLength) throw new OutOfMemoryException($"a message of {need} values is too large to encode");
            Array.Resize(ref Slots, (int)Math.Min(Array.MaxLength, Math.Max(need, 2L * Slots.Length)));
        }

        /// <summary>Appends <paramref name="count"/> slots to be filled, and gives the place of the first.</summary>
        public int Take(int count)
        {
            Reserve(count);
            int first = Length;
            Length += count;
            return first;
        }
    }

    private readonly ValueTape _tape = new();

    /// <summary>
    /// Puts on the tape what the value in slot <paramref name="at"/> holds, and gives its encoded size;
    /// <paramref name="index"/> is the value's stack slot when it is a table, else 0. Texts and tables are checked
    /// here; scalars are converted as they are written.
    /// </summary>
    private static unsafe long Gather(in Walk walk, Type type, int at, int index)
    {
        var tape = walk.Tape;
        int valueType = tape.Slots[at].Type;
        if (valueType == LUA_TNIL) return type.AbsentSize;
        IntPtr l = walk.L;
        switch (type.Wire)
        {
            case < WireKind.Array:
                return type.FixedSize;
            case WireKind.Ptr:
                return Add(1, Gather(walk, type.Elem!, at, index));
            case WireKind.String:
            {
                ref var text = ref tape.Slots[at];
                RequireText(text);
                // Checked once here; the write then takes well-formed bytes as they are.
                bool wellFormed = Utf8.IsValid(text.Bytes);
                text.IsWellFormed = wellFormed ? 1 : 0;
                int length = wellFormed ? text.Bytes.Length : Conversions.Utf8Length(text.Bytes);
                CheckCount(length, "text");
                return 2 + length;
            }
            case WireKind.Struct:
                RequireTable(valueType, type);
                return GatherFields(walk, type, index);
            case WireKind.Array:
            {
                RequireTable(valueType, type);
                var elem = type.Elem!;
                if (IsScalarOrText(elem.Wire)) return GatherBatch(walk, elem, index, type.Count);
                int top = lua_gettop(l);
                long size = 0;
                for (int i = 1; i <= type.Count; i++)
                {
                    int slot = tape.Take(1);
                    int entryType;
                    fixed (LuaSlot* entry = &tape.Slots[slot]) entryType = CodecShim.codec_index(l, index, i, entry);
                    size = Add(size, Gather(walk, elem, slot, CodecShim.Kept(entryType) ? top + 1 : 0));
                    lua_settop(l, top);
                }
                return size;
            }
            case WireKind.Slice:
            {
                RequireTable(valueType, type);
                var elem = type.Elem!;
                int countAt = tape.Take(1);
                int keySlot = lua_gettop(l) + 1;
                int count = 0;
                long size = 2;
                if (IsScalarOrText(elem.Wire))
                {
                    int read;
                    do
                    {
                        tape.Reserve(Batch);
                        fixed (LuaSlot* slots = &tape.Slots[tape.Length])
                            read = CodecShim.codec_next_values(l, index, keySlot, slots, Batch);
                        tape.Length += read;
                        count += read;
                        CheckCount(count, "slice");
                    }
                    while (read == Batch);
                    size = Add(size, SizeOfBatch(walk, elem, countAt + 1, count));
                }
                else
                {
                    while (true)
                    {
                        int slot = tape.Take(1);
                        LuaSlot key;
                        int entryType;
                        fixed (LuaSlot* entry = &tape.Slots[slot]) entryType = CodecShim.codec_next(l, index, keySlot, &key, entry);
                        if (entryType < 0)
                        {
                            tape.Length--;
                            break;
                        }
                        CheckCount(++count, "slice");
                        size = Add(size, Gather(walk, elem, slot, CodecShim.Kept(entryType) ? keySlot + 1 : 0));
                    }
                }
                tape.Slots[countAt].Integer = count;
                return size;
            }
            default:
            {
                RequireTable(valueType, type);
                var keyType = type.Key!;
                var elem = type.Elem!;
                int countAt = tape.Take(1);
                int keySlot = lua_gettop(l) + 1;
                int count = 0;
                long size = 2;
                while (true)
                {
                    int slot = tape.Take(2);
                    int entryType;
                    fixed (LuaSlot* pair = &tape.Slots[slot]) entryType = CodecShim.codec_next(l, index, keySlot, pair, pair + 1);
                    if (entryType < 0)
                    {
                        tape.Length -= 2;
                        break;
                    }
                    CheckCount(++count, "map");
                    size = Add(size, Gather(walk, keyType, slot, keySlot));
                    size = Add(size, Gather(walk, elem, slot + 1, CodecShim.Kept(entryType) ? keySlot + 1 : 0));
                }
                tape.Slots[countAt].Integer = count;
                return size;
            }
        }
    }

    /// <summary>Puts a struct's fields and what they hold on the tape, and gives their summed size.</summary>
    private static unsafe long GatherFields(in Walk walk, Type structType, int table)
    {
        IntPtr l = walk.L;
        var tape = walk.Tape;
        var fields = structType.Fields!;
        int first = tape.Take(fields.Length);
        int top = lua_gettop(l);
        long size = 0;
        fixed (int* names = structType.NameIndexes)
        {
            for (int done = 0; done < fields.Length; done += Batch)
            {
                int count = Math.Min(Batch, fields.Length - done);
                // The values read stay on the stack, in order, until their batch is gathered.
                fixed (LuaSlot* slots = &tape.Slots[first + done])
                    CodecShim.codec_fields(l, table, walk.Names, names + done, count, slots);
                if (!structType.ScalarsOnly)
                {
                    for (int i = 0; i < count; i++)
                        size = Add(size, Gather(walk, fields[done + i].Type, first + done + i, top + 1 + i));
                }
                lua_settop(l, top);
            }
        }
        return structType.ScalarsOnly ? structType.FixedSize : size;
    }

    /// <summary>Puts an array's elements of scalars or texts on the tape, a batch per native call.</summary>
    private static unsafe long GatherBatch(in Walk walk, Type elem, int table, int count)
    {
        var tape = walk.Tape;
        int first = tape.Take(count);
        for (int done = 0; done < count; done += Batch)
        {
            fixed (LuaSlot* slots = &tape.Slots[first + done])
                CodecShim.codec_index_values(walk.L, table, done + 1, slots, Math.Min(Batch, count - done));
        }
        return SizeOfBatch(walk, elem, first, count);
    }

    /// <summary>The size of a run of scalar or text elements on the tape; texts are checked on the way.</summary>
    private static long SizeOfBatch(in Walk walk, Type elem, int first, int count)
    {
        if (elem.FixedSize >= 0) return Multiply(count, elem.FixedSize);
        long size = 0;
        for (int i = 0; i < count; i++) size = Add(size, Gather(walk, elem, first + i, 0));
        return size;
    }

    /// <summary>Writes the value whose slot is <paramref name="value"/>, taking what it holds from the tape.</summary>
    private static void Emit(ValueTape tape, ref WireWriter writer, Type type, in LuaSlot value)
    {
        if (value.Type == LUA_TNIL)
        {
            writer.WriteZeros((int)type.AbsentSize);
            return;
        }
        switch (type.Wire)
        {
            case < WireKind.Array:
                WriteScalar(ref writer, type.Wire, value);
                return;
            case WireKind.Ptr:
                writer.WriteByte(1);
                Emit(tape, ref writer, type.Elem!, value);
                return;
            case WireKind.String:
            {
                var text = value.IsWellFormed != 0 ? value.Bytes : Conversions.WellFormed(value.Bytes);
                writer.WriteUInt16((ushort)text.Length);
                writer.WriteBytes(text);
                return;
            }
            case WireKind.Struct:
            {
                var fields = type.Fields!;
                int first = tape.Position;
                tape.Position += fields.Length;
                if (type.ScalarsOnly)
                {
                    for (int i = 0; i < fields.Length; i++) WriteScalar(ref writer, fields[i].Type.Wire, tape.Slots[first + i]);
                    return;
                }
                for (int i = 0; i < fields.Length; i++) Emit(tape, ref writer, fields[i].Type, tape.Slots[first + i]);
                return;
            }
            case WireKind.Array:
                EmitElements(tape, ref writer, type.Elem!, type.Count);
                return;
            case WireKind.Slice:
            {
                int count = (int)tape.Slots[tape.Position++].Integer;
                writer.WriteUInt16((ushort)count);
                EmitElements(tape, ref writer, type.Elem!, count);
                return;
            }
            default:
            {
                int count = (int)tape.Slots[tape.Position++].Integer;
                writer.WriteUInt16((ushort)count);
                var keyType = type.Key!;
                var elem = type.Elem!;
                for (int i = 0; i < count; i++)
                {
                    int slot = tape.Position;
                    tape.Position += 2;
                    Emit(tape, ref writer, keyType, tape.Slots[slot]);
                    Emit(tape, ref writer, elem, tape.Slots[slot + 1]);
                }
                return;
            }
        }
    }

    private static void EmitElements(ValueTape tape, ref WireWriter writer, Type elem, int count)
    {
        if (elem.Wire < WireKind.Array)
        {
            for (int i = 0; i < count; i++) WriteScalar(ref writer, elem.Wire, tape.Slots[tape.Position++]);
            return;
        }
        for (int i = 0; i < count; i++) Emit(tape, ref writer, elem, tape.Slots[tape.Position++]);
    }

    /// <summary>A bool, integer or float value, or the zero of its width when it is absent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteScalar(ref WireWriter writer, WireKind kind, in LuaSlot value)
    {
        switch (kind)
        {
            case WireKind.Bool:
                writer.WriteByte(Conversions.ToBool(value) ? (byte)1 : (byte)0);
                return;
            case WireKind.Int8 or WireKind.Uint8:
                writer.WriteByte((byte)Conversions.ToInteger(value, kind));
                return;
            case WireKind.Int16 or WireKind.Uint16:
                writer.WriteUInt16((ushort)Conversions.ToInteger(value, kind));
                return;
            case WireKind.Int32 or WireKind.Uint32:
                writer.WriteUInt32((uint)Conversions.ToInteger(value, kind));
                return;
            case WireKind.Float32:
                writer.WriteUInt32(BitConverter.SingleToUInt32Bits((float)Conversions.ToDouble(value, kind)));
                return;
            case WireKind.Float64:
                writer.WriteUInt64(BitConverter.DoubleToUInt64Bits(Conversions.ToDouble(value, kind)));
                return;
            default:
                writer.WriteUInt64((ulong)Conversions.ToInteger(value, kind));
                return;
        }
    }

    /// <summary>Elements of scalar kinds are read this many at a time.</summary>
    private const int Batch = 64;

    // ---- Decoding -------------------------------------------------------------------------------------------------

    /// <summary>Reads the body of <paramref name="message"/> and pushes the new table onto the stack.</summary>
    private static void DecodeAt(in Walk walk, Type message, ref WireReader reader)
    {
        int emptyBudget = EmptyElementAllowance + reader.Remaining;
        Read(walk, ref reader, message, ref emptyBudget);
    }

    /// <summary>Reads one value and pushes it; false when nothing was pushed (an absent ptr).</summary>
    private static bool Read(in Walk walk, ref WireReader reader, Type type, ref int emptyBudget)
    {
        IntPtr l = walk.L;
        switch (type.Wire)
        {
            case WireKind.Bool:
                lua_pushboolean(l, reader.ReadByte() == 1 ? 1 : 0);
                return true;
            case WireKind.Float32 or WireKind.Float64:
                lua_pushnumber(l, ReadFloat(ref reader, type.Wire));
                return true;
            case < WireKind.Array:
                lua_pushinteger(l, ReadInteger(ref reader, type.Wire));
                return true;
            case WireKind.Ptr:
                return reader.ReadByte() == 1 && Read(walk, ref reader, type.Elem!, ref emptyBudget);
            case WireKind.String:
                PushBytes(l, Conversions.WellFormed(reader.Take(reader.ReadUInt16())));
                return true;
            case WireKind.Struct:
                ReadFields(walk, ref reader, type, ref emptyBudget);
                return true;
            case WireKind.Array:
                ReadElements(walk, ref reader, type.Elem!, type.Count, ref emptyBudget);
                return true;
            case WireKind.Slice:
                ReadElements(walk, ref reader, type.Elem!, reader.ReadUInt16(), ref emptyBudget);
                return true;
            default:
            {
                int count = reader.ReadUInt16();
                var keyType = type.Key!;
                var elem = type.Elem!;
                CheckRoom(ref reader, count, Add(keyType.MinSize, elem.MinSize), ref emptyBudget);
                lua_createtable(l, 0, count);
                int table = lua_gettop(l);
                if (IsScalarOrText(elem.Wire) && IsScalarOrText(keyType.Wire))
                {
                    ReadPairs(l, ref reader, keyType, elem, table, count);
                    return true;
                }
                for (int i = 0; i < count; i++)
                {
                    PushKey(l, ref reader, keyType);
                    if (Read(walk, ref reader, elem, ref emptyBudget)) lua_rawset(l, table);
                    else lua_pop(l, 1);
                }
                return true;
            }
        }
    }

    /// <summary>
    /// Reads the entries of a map whose keys and values are scalars or texts into the table at
    /// <paramref name="table"/>, a batch of entries per native call. Keys become what <see cref="PushKey"/> pushes;
    /// a text that needs mending is a new array, so its entry goes alone.
    /// </summary>
    private static unsafe void ReadPairs(IntPtr l, ref WireReader reader, Type keyType, Type elem, int table, int count)
    {
        LuaSlot* keys = stackalloc LuaSlot[Batch];
        LuaSlot* values = stackalloc LuaSlot[Batch];
        int pending = 0;
        for (int i = 0; i < count; i++)
        {
            LuaSlot key;
            if (keyType.Wire == WireKind.String)
            {
                var text = reader.Take(reader.ReadUInt16());
                if (!Utf8.IsValid(text))
                {
                    Flush(l, table, keys, values, ref pending);
                    PushBytes(l, Conversions.WellFormed(text));
                    ReadPairValue(l, ref reader, elem);
                    lua_rawset(l, table);
                    continue;
                }
                key = LuaSlot.OfText(text);
            }
            else
            {
                key = LuaSlot.OfInteger(keyType.Wire switch
                {
                    WireKind.Bool => reader.ReadByte() == 1 ? 1 : 0,
                    WireKind.Float32 or WireKind.Float64 => Conversions.DoubleToInt32(ReadFloat(ref reader, keyType.Wire), "map key"),
                    _ => ReadInteger(ref reader, keyType.Wire),
                });
            }
            LuaSlot value;
            switch (elem.Wire)
            {
                case WireKind.Bool:
                    value = LuaSlot.OfBoolean(reader.ReadByte() == 1);
                    break;
                case WireKind.Float32 or WireKind.Float64:
                    value = LuaSlot.OfNumber(ReadFloat(ref reader, elem.Wire));
                    break;
                case WireKind.String:
                {
                    var text = reader.Take(reader.ReadUInt16());
                    if (!Utf8.IsValid(text))
                    {
                        Flush(l, table, keys, values, ref pending);
                        PushSlot(l, key);
                        PushBytes(l, Conversions.WellFormed(text));
                        lua_rawset(l, table);
                        continue;
                    }
                    value = LuaSlot.OfText(text);
                    break;
                }
                default:
                    value = LuaSlot.OfInteger(ReadInteger(ref reader, elem.Wire));
                    break;
            }
            keys[pending] = key;
            values[pending++] = value;
            if (pending == Batch) Flush(l, table, keys, values, ref pending);
        }
        Flush(l, table, keys, values, ref pending);

        static void Flush(IntPtr l, int table, LuaSlot* keys, LuaSlot* values, ref int pending)
        {
            if (pending > 0) CodecShim.codec_set_pairs(l, table, keys, values, pending);
            pending = 0;
        }
    }

    /// <summary>Pushes a key made for a batch: an integer or a text.</summary>
    private static void PushSlot(IntPtr l, in LuaSlot key)
    {
        if (key.Type == LUA_TSTRING) PushBytes(l, key.Bytes);
        else lua_pushinteger(l, key.Integer);
    }

    /// <summary>Pushes a scalar or text value of a map entry.</summary>
    private static void ReadPairValue(IntPtr l, ref WireReader reader, Type elem)
    {
        switch (elem.Wire)
        {
            case WireKind.Bool:
                lua_pushboolean(l, reader.ReadByte() == 1 ? 1 : 0);
                return;
            case WireKind.Float32 or WireKind.Float64:
                lua_pushnumber(l, ReadFloat(ref reader, elem.Wire));
                return;
            case WireKind.String:
                PushBytes(l, Conversions.WellFormed(reader.Take(reader.ReadUInt16())));
                return;
            default:
                lua_pushinteger(l, ReadInteger(ref reader, elem.Wire));
                return;
        }
    }

    /// <summary>
    /// Reads a struct's fields into a new table that it pushes. Runs of fields that are numbers, booleans or texts
    /// (behind any ptrs) are stored with one native call, the first run together with making the table.
    /// </summary>
    private static unsafe void ReadFields(in Walk walk, ref WireReader reader, Type structType, ref int emptyBudget)
    {
        var fields = structType.Fields!;
        int room = Math.Min(fields.Length, Batch);
        LuaSlot* values = stackalloc LuaSlot[room];
        int* names = stackalloc int[room];
        var run = new FieldRun(walk, fields.Length, names, values);
        foreach (var field in fields)
        {
            var type = field.Type;
            while (type.Wire == WireKind.Ptr && IsScalarOrText(type.Elem!.Wire))
            {
                if (reader.ReadByte() != 1)
                {
                    type = null;
                    break;
                }
                type = type.Elem;
            }
            if (type is null) continue;
            if (type.Wire < WireKind.Array)
            {
                run.Add(field.NameIndex, type.Wire switch
                {
                    WireKind.Bool => LuaSlot.OfBoolean(reader.ReadByte() == 1),
                    WireKind.Float32 or WireKind.Float64 => LuaSlot.OfNumber(ReadFloat(ref reader, type.Wire)),
                    _ => LuaSlot.OfInteger(ReadInteger(ref reader, type.Wire)),
                });
                continue;
            }
            if (type.Wire == WireKind.String)
            {
                // The input is pinned while it is decoded; a text that needs mending is a new array and goes alone.
                var text = reader.Take(reader.ReadUInt16());
                if (Utf8.IsValid(text))
                {
                    run.Add(field.NameIndex, LuaSlot.OfText(text));
                    continue;
                }
                int table = run.Table();
                var mended = Conversions.WellFormed(text);
                fixed (byte* bytes = mended)
                    CodecShim.codec_set_field_string(walk.L, table, walk.Names, field.NameIndex, bytes, (nuint)mended.Length);
                continue;
            }
            ReadField(walk, ref reader, type, run.Table(), field.NameIndex, ref emptyBudget);
        }
        run.Table();
    }

    private static bool IsScalarOrText(WireKind kind) => kind < WireKind.Array || kind == WireKind.String;

    /// <summary>The fields of a struct being decoded that wait to be stored, and whether its table is made yet.</summary>
    private unsafe ref struct FieldRun(in Walk walk, int fieldCount, int* names, LuaSlot* values)
    {
        private readonly Walk _walk = walk;
        private readonly int _room = Math.Min(fieldCount, Batch);
        private int _pending;
        private int _table;

        public void Add(int nameIndex, LuaSlot value)
        {
            names[_pending] = nameIndex;
            values[_pending++] = value;
            if (_pending == _room) Table();
        }

        /// <summary>Stores the waiting fields, making the table first if it is not made yet; gives its slot.</summary>
        public int Table()
        {
            IntPtr l = _walk.L;
            if (_table == 0)
            {
                CodecShim.codec_new_fields(l, fieldCount, _walk.Names, names, values, _pending);
                _table = lua_gettop(l);
            }
            else if (_pending > 0)
            {
                CodecShim.codec_set_fields(l, _table, _walk.Names, names, values, _pending);
            }
            _pending = 0;
            return _table;
        }
    }

    /// <summary>Reads one field and stores it in the table at <paramref name="table"/> under the field's name.</summary>
    private static unsafe void ReadField(in Walk walk, ref WireReader reader, Type type, int table, int name, ref int emptyBudget)
    {
        IntPtr l = walk.L;
        switch (type.Wire)
        {
            case WireKind.Bool:
                CodecShim.codec_set_field_boolean(l, table, walk.Names, name, reader.ReadByte() == 1 ? 1 : 0);
                return;
            case WireKind.Float32 or WireKind.Float64:
                CodecShim.codec_set_field_number(l, table, walk.Names, name, ReadFloat(ref reader, type.Wire));
                return;
            case < WireKind.Array:
                CodecShim.codec_set_field_integer(l, table, walk.Names, name, ReadInteger(ref reader, type.Wire));
                return;
            case WireKind.Ptr:
                // Present: stored under the same name as if the field had the element's kind.
                if (reader.ReadByte() == 1) ReadField(walk, ref reader, type.Elem!, table, name, ref emptyBudget);
                return;
            case WireKind.String:
            {
                var text = Conversions.WellFormed(reader.Take(reader.ReadUInt16()));
                fixed (byte* bytes = text) CodecShim.codec_set_field_string(l, table, walk.Names, name, bytes, (nuint)text.Length);
                return;
            }
            default:
                Read(walk, ref reader, type, ref emptyBudget);
                CodecShim.codec_set_field_top(l, table, walk.Names, name);
                return;
        }
    }

    private static unsafe void ReadElements(in Walk walk, ref WireReader reader, Type elem, int count, ref int emptyBudget)
    {
        IntPtr l = walk.L;
        CheckRoom(ref reader, count, elem.MinSize, ref emptyBudget);
        lua_createtable(l, count, 0);
        int table = lua_gettop(l);
        switch (elem.Wire)
        {
            case WireKind.Bool:
            {
                byte* batch = stackalloc byte[Batch];
                for (int first = 1; first <= count; first += Batch)
                {
                    int n = Math.Min(Batch, count - first + 1);
                    for (int i = 0; i < n; i++) batch[i] = reader.ReadByte() == 1 ? (byte)1 : (byte)0;
                    CodecShim.codec_set_booleans(l, table, first, batch, n);
                }
                return;
            }
            case WireKind.Float32 or WireKind.Float64:
            {
                double* batch = stackalloc double[Batch];
                for (int first = 1; first <= count; first += Batch)
                {
                    int n = Math.Min(Batch, count - first + 1);
                    for (int i = 0; i < n; i++) batch[i] = ReadFloat(ref reader, elem.Wire);
                    CodecShim.codec_set_numbers(l, table, first, batch, n);
                }
                return;
            }
            case < WireKind.Array:
            {
                long* batch = stackalloc long[Batch];
                for (int first = 1; first <= count; first += Batch)
                {
                    int n = Math.Min(Batch, count - first + 1);
                    for (int i = 0; i < n; i++) batch[i] = ReadInteger(ref reader, elem.Wire);
                    CodecShim.codec_set_integers(l, table, first, batch, n);
                }
                return;
            }
            default:
                for (int i = 1; i <= count; i++)
                    if (Read(walk, ref reader, elem, ref emptyBudget)) lua_rawseti(l, table, i);
                return;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long ReadInteger(ref WireReader reader, WireKind kind) => kind switch
    {
        WireKind.Int8 => (sbyte)reader.ReadByte(),
        WireKind.Uint8 => reader.ReadByte(),
        WireKind.Int16 => (short)reader.ReadUInt16(),
        WireKind.Uint16 => reader.ReadUInt16(),
        WireKind.Int32 => (int)reader.ReadUInt32(),
        WireKind.Uint32 => reader.ReadUInt32(),
        // Unsigned values at or above 2^63 arrive as the script integer with the same 64 bits.
        _ => (long)reader.ReadUInt64(),
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double ReadFloat(ref WireReader reader, WireKind kind) =>
        kind == WireKind.Float32 ? BitConverter.UInt32BitsToSingle(reader.ReadUInt32()) : BitConverter.UInt64BitsToDouble(reader.ReadUInt64());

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
            case WireKind.Float32 or WireKind.Float64:
                lua_pushinteger(l, Conversions.DoubleToInt32(ReadFloat(ref reader, type.Wire), "map key"));
                return;
            case < WireKind.Array:
                lua_pushinteger(l, ReadInteger(ref reader, type.Wire));
                return;
            case WireKind.Ptr:
                if (reader.ReadByte() == 1) PushKey(l, ref reader, type.Elem!);
                else lua_pushinteger(l, 0);
                return;
            default:
                throw new InvalidCastException($"a map key of kind {WireKinds.Name(type.Wire)} can't be decoded");
        }
    }

    /// <summary>
    /// Pushes the table of this codec's field-name strings in <paramref name="state"/> (made once per state) at
    /// <paramref name="slot"/>, the next free slot, and gives that slot.
    /// </summary>
    private int PushNames(ScriptState state, int slot)
    {
        IntPtr l = state.Handle;
        if (_namesTable is { IsAlive: true } names && ReferenceEquals(names.State, state))
        {
            state.Push(l, ScriptValue.FromTable(names));
            return slot;
        }
        _namesTable?.Dispose();
        lua_createtable(l, _names.Count, 0);
        for (int i = 0; i < _names.Count; i++)
        {
            PushBytes(l, _names[i]);
            lua_rawseti(l, -2, i + 1);
        }
        _namesTable = state.ToValue(l, -1).AsTable();
        return slot;
    }

    // ---- Shared helpers -------------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Add(long a, long b) => Math.Min(a + b, SizeCap);

    private static long Multiply(long count, long size) =>
        size == 0 || count <= SizeCap / size ? Math.Min(count * size, SizeCap) : SizeCap;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CheckCount(int count, string what)
    {
        if (count > ushort.MaxValue) ThrowCountTooLarge(count, what);
    }

    private static void ThrowCountTooLarge(int count, string what) =>
        throw new OverflowException($"{what} of {count} entries does not fit the 16-bit count (at most 65535)");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RequireTable(int valueType, Type type)
    {
        if (valueType != LUA_TTABLE)
            throw new InvalidCastException($"a {LuaNative.TypeName(valueType)} can't be encoded as {WireKinds.Name(type.Wire)}");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RequireText(in LuaSlot value)
    {
        if (value.Type != LUA_TSTRING)
            throw new InvalidCastException($"a {LuaNative.TypeName(value.Type)} can't be encoded as string");
    }

    private static void Reserve(IntPtr l, int slots)
    {
        if (CodecShim.CheckStack(l, slots + 8) == 0) throw new InsufficientExecutionStackException("the Lua stack cannot grow");
    }

    /// <summary>Makes room on the Lua stack and, on leaving, puts the stack back as it was.</summary>
    private ref struct StackGuard
    {
        private readonly IntPtr _l;
        private readonly int _top;

        public StackGuard(IntPtr l, int slots)
        {
            _l = l;
            _top = lua_gettop(l);
            Reserve(l, slots);
        }

        public readonly void Dispose() => lua_settop(_l, _top);
    }
}
