/*
 * Parses schema tables on the Lua stack into the Type and Field objects that describe messages.
 * InitAt fills the send and receive maps through ParseSchemas, while DecodeStructAt and
 * DecodeTypeAt parse a single field list or descriptor. DecodeStruct, DecodeField, DecodeType and
 * DecodeEntry call one another down the nested tables, and Complete then works out sizes, depth
 * and stack need from the children upwards. A SchemaContext lives for one run, reusing tables
 * already parsed and refusing cycles. Field names are numbered in a list that belongs to the
 * codec. Each step drops the stack slots it pushed, since callers rely on absolute slot numbers.
 */
using System.Text;
using static Platform.Scripting.LuaNative;

namespace Net.Codec;

public abstract unsafe partial class MessageCodec<TKind>
{
    /// <summary>
    /// Parses the send schemas at stack slot <paramref name="protoIn"/>, then the receive schemas at
    /// <paramref name="protoOut"/> (0: absent). On failure the maps keep what was parsed before it.
    /// </summary>
    private void InitAt(IntPtr l, int protoIn, int protoOut)
    {
        // A struct level holds three slots while its fields are parsed (the "fields" table, the
        // traversal key and the field descriptor), so the figure grows with MaxDepth.
        using var guard = new StackGuard(l, MaxDepth * 6);
        // Both directions share one context, so a table used in send and receive schemas is parsed
        // once and yields the same Type object.
        var context = new SchemaContext();
        if (protoIn == 0) throw new ArgumentNullException(nameof(protoIn), "no send schema table");
        _protoIn = new SchemaMap();
        ParseSchemas(l, protoIn, _protoIn, context);
        // Checked only after the send schemas are parsed, so when the receive table is absent the
        // new _protoIn stays in place and _protoOut is left as it was.
        if (protoOut == 0) throw new ArgumentNullException(nameof(protoOut), "no receive schema table");
        _protoOut = new SchemaMap();
        ParseSchemas(l, protoOut, _protoOut, context);
    }

    /// <summary>The field list at stack slot <paramref name="index"/>, sorted by "pos".</summary>
    private Field[] DecodeStructAt(IntPtr l, int index)
    {
        using var guard = new StackGuard(l, MaxDepth * 6);
        return DecodeStruct(l, index, new SchemaContext(), 1);
    }

    /// <summary>The type descriptor at stack slot <paramref name="index"/> (0: absent).</summary>
    private Type DecodeTypeAt(IntPtr l, int index)
    {
        if (index == 0) throw new InvalidDataException("no type descriptor");
        // Parsing starts at depth 1 with an empty context, so nothing is reused from earlier runs.
        using var guard = new StackGuard(l, MaxDepth * 6);
        return DecodeType(l, index, new SchemaContext(), 1);
    }

    /// <summary>Tables on the path from the schema root, and the descriptors already parsed in this run.</summary>
    private sealed class SchemaContext
    {
        /// <summary>
        /// Holds at most a field list and a descriptor per level, so the depth limit keeps the
        /// linear search in Enter short.
        /// </summary>
        public readonly List<IntPtr> Path = new();
        /// <summary>
        /// Tables are recognised by address, which identifies them only while they are alive; the
        /// context must not outlive the run. Entries are added once a table is fully parsed, so a
        /// cycle is never answered from here and reaches the check in Enter.
        /// </summary>
        public readonly Dictionary<IntPtr, Type> Types = new();
        /// <summary>
        /// Kept apart from Types because an address seen as a field list yields fields, not a
        /// descriptor.
        /// </summary>
        public readonly Dictionary<IntPtr, Field[]> FieldLists = new();

        /// <summary>
        /// Pairs with Leave on success only. After an exception the path stays as it was, which
        /// does no harm because the whole context is dropped.
        /// </summary>
        public void Enter(IntPtr table)
        {
            if (Path.Contains(table)) throw new InvalidDataException("schema contains itself");
            Path.Add(table);
        }

        public void Leave() => Path.RemoveAt(Path.Count - 1);
    }

    /// <summary>
    /// The index must be absolute, as the traversal pushes a key and a value above the table. A
    /// schema's value is a bare field list rather than a descriptor.
    /// </summary>
    private void ParseSchemas(IntPtr l, int index, SchemaMap schemas, SchemaContext context)
    {
        int keySlot = lua_gettop(l) + 1;
        lua_pushnil(l);
        while (lua_next(l, index) != 0)
        {
            // The type is tested before the key is read as text: Lua's string conversion changes a
            // number key in place, which would confuse lua_next.
            if (lua_type(l, keySlot) != LUA_TSTRING)
                throw new InvalidCastException($"a schema key must be a message key text, not a {Conversions.TypeName(l, keySlot)}");
            string key = Encoding.UTF8.GetString(StringSpan(l, keySlot));
            if (lua_type(l, keySlot + 1) != LUA_TTABLE)
                throw new InvalidCastException($"the schema of {key} must be a table, not a {Conversions.TypeName(l, keySlot + 1)}");
            // Built by hand as a struct, since there is no descriptor table to read a "kind" from.
            var message = new Type { Wire = WireKind.Struct, Kind = ToKind(WireKind.Struct) };
            message.Fields = DecodeStruct(l, keySlot + 1, context, 1);
            Complete(message);
            // The check in DecodeStruct isn't enough, because a field list found in the context
            // returns before its depth is tested. The completed Depth counts such shared parts in
            // full.
            if (message.Depth > MaxDepth) throw TooDeep();
            // A key that can't be parsed doesn't reject the schema; it is stored with HeaderKnown
            // false.
            message.HeaderKnown = TryParseKey(key, out message.HeaderA, out message.HeaderB);
            schemas.Set(key, message);
            // Drops the value but leaves the key, which lua_next needs to find the next entry.
            lua_settop(l, keySlot);
        }
    }

    /// <summary>
    /// The keys of the table are ignored; only "pos" decides the order. An empty table gives an
    /// empty array.
    /// </summary>
    private Field[] DecodeStruct(IntPtr l, int index, SchemaContext context, int depth)
    {
        var table = (IntPtr)lua_topointer(l, index);
        if (context.FieldLists.TryGetValue(table, out var known)) return known;
        if (depth > MaxDepth) throw TooDeep();
        context.Enter(table);
        var fields = new List<Field>();
        int keySlot = lua_gettop(l) + 1;
        lua_pushnil(l);
        while (lua_next(l, index) != 0)
        {
            if (lua_type(l, keySlot + 1) != LUA_TTABLE)
                throw new InvalidCastException($"a field descriptor must be a table, not a {Conversions.TypeName(l, keySlot + 1)}");
            fields.Add(DecodeField(l, keySlot + 1, context, depth));
            lua_settop(l, keySlot);
        }
        context.Leave();
        // A stable sort: fields of equal "pos" keep the table's traversal order.
        var sorted = fields.OrderBy(field => field, Comparer<Field>.Default).ToArray();
        // Later uses of this table receive the same array, so it must not be modified.
        context.FieldLists[table] = sorted;
        return sorted;
    }

    private Field DecodeField(IntPtr l, int index, SchemaContext context, int depth)
    {
        int slot = lua_gettop(l) + 1;
        var field = new Field();
        // The raw read replaces the pushed key with its value, so the result is in the same slot
        // and no metamethod runs.
        PushBytes(l, "name"u8);
        switch (lua_rawget(l, index))
        {
            case LUA_TSTRING:
                field.Name = Encoding.UTF8.GetString(StringSpan(l, slot));
                // The index comes from the raw bytes, whereas Name is decoded text in which
                // malformed bytes have been replaced.
                field.NameIndex = NameIndexOf(StringSpan(l, slot));
                break;
            case LUA_TNIL:
                // A nameless field has nowhere to take its value from or to put it.
                throw new InvalidDataException("a field descriptor has no \"name\"");
            default:
                throw new InvalidCastException($"a field \"name\" must be a text, not a {Conversions.TypeName(l, slot)}");
        }
        lua_settop(l, slot - 1);
        PushBytes(l, "pos"u8);
        lua_rawget(l, index);
        // A missing "pos" gives 0 and a float is rounded, so 2.5 sorts as 2.
        field.Pos = Conversions.ToInt32(l, slot, "pos");
        lua_settop(l, slot - 1);
        // The field's own table is also its type descriptor: "kind" and its companions stand
        // beside "name" and "pos". The depth therefore stays the same.
        field.Type = DecodeType(l, index, context, depth);
        return field;
    }

    private Type DecodeType(IntPtr l, int index, SchemaContext context, int depth)
    {
        var table = (IntPtr)lua_topointer(l, index);
        if (context.Types.TryGetValue(table, out var known)) return known;
        if (depth > MaxDepth) throw TooDeep();
        context.Enter(table);
        int slot = lua_gettop(l) + 1;
        PushBytes(l, "kind"u8);
        // An absent "kind" is not an error here; WireKindOf is asked with null to settle it.
        var wire = lua_rawget(l, index) switch
        {
            LUA_TNIL => WireKindOf(null),
            LUA_TSTRING => WireKindOf(Encoding.UTF8.GetString(StringSpan(l, slot))),
            _ => throw new InvalidCastException($"a \"kind\" must be a text, not a {Conversions.TypeName(l, slot)}"),
        };
        lua_settop(l, slot - 1);
        var type = new Type { Wire = wire, Kind = ToKind(wire) };
        // Kinds without a case here, such as scalars and strings, have no further entries to read.
        switch (wire)
        {
            case WireKind.Array:
                PushBytes(l, "len"u8);
                lua_rawget(l, index);
                // A missing "len" gives 0 and a negative one is kept as it is; Complete derives
                // Count from it, never below 0.
                type.Len = Conversions.ToInt32(l, slot, "len");
                lua_settop(l, slot - 1);
                type.Elem = DecodeEntry(l, index, "elem"u8, wire, context, depth);
                break;
            case WireKind.Ptr or WireKind.Slice:
                type.Elem = DecodeEntry(l, index, "elem"u8, wire, context, depth);
                break;
            case WireKind.Map:
                type.Key = DecodeEntry(l, index, "key"u8, wire, context, depth);
                type.Elem = DecodeEntry(l, index, "elem"u8, wire, context, depth);
                break;
            case WireKind.Struct:
                PushBytes(l, "fields"u8);
                RequireDescriptor(l, lua_rawget(l, index), slot, "fields", wire);
                // The fields lie one level deeper than their struct. Their table stays in its slot
                // until the whole list is parsed.
                type.Fields = DecodeStruct(l, slot, context, depth + 1);
                lua_settop(l, slot - 1);
                break;
        }
        // Must follow the parsing of children, whose finished sizes and depths it reads.
        Complete(type);
        // Counts the full depth of reused descriptors, which return above before the depth test.
        if (type.Depth > MaxDepth) throw TooDeep();
        context.Leave();
        context.Types[table] = type;
        return type;
    }

    /// <summary>The "elem" or "key" descriptor of the table at <paramref name="index"/>.</summary>
    private Type DecodeEntry(IntPtr l, int index, ReadOnlySpan<byte> entry, WireKind owner, SchemaContext context, int depth)
    {
        // The child descriptor stays in this slot during the recursion, giving DecodeType an
        // absolute index to read from.
        int slot = lua_gettop(l) + 1;
        PushBytes(l, entry);
        RequireDescriptor(l, lua_rawget(l, index), slot, Encoding.UTF8.GetString(entry), owner);
        var type = DecodeType(l, slot, context, depth + 1);
        lua_settop(l, slot - 1);
        return type;
    }

    /// <summary>
    /// A missing entry is reported as invalid data, one of the wrong type as an invalid cast.
    /// </summary>
    private static void RequireDescriptor(IntPtr l, int luaType, int slot, string entry, WireKind owner)
    {
        if (luaType == LUA_TNIL) throw new InvalidDataException($"a {WireKinds.Name(owner)} descriptor has no \"{entry}\"");
        if (luaType != LUA_TTABLE)
            throw new InvalidCastException($"\"{entry}\" must be a table, not a {Conversions.TypeName(l, slot)}");
    }

    /// <summary>The place of a field name in the table of names; message tables are keyed by its exact bytes.</summary>
    private int NameIndexOf(ReadOnlySpan<byte> name)
    {
        // Latin-1 maps each byte to one character, so different names always get different keys.
        // UTF-8 decoding would merge malformed names: FF and FE would both become U+FFFD.
        string key = Encoding.Latin1.GetString(name);
        if (_nameIndexes.TryGetValue(key, out int index)) return index;
        _names.Add(name.ToArray());
        // Read after the name is added, so the first name gets 1. Names are only appended here, so
        // indexes already stored in fields stay valid.
        index = _names.Count;
        _nameIndexes.Add(key, index);
        // A table of names made before lacks this one.
        _namesTable?.Dispose();
        _namesTable = null;
        return index;
    }

    private static bool TryParseKey(string key, out byte a, out byte b)
    {
        try
        {
            ParseKey(key, out a, out b);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
        {
            // The zeros are mere fillers: HeaderKnown, set from the result, tells them from a key
            // that really parses to 0 and 0.
            a = b = 0;
            return false;
        }
    }

    private static InvalidDataException TooDeep() => new($"schema nests deeper than {MaxDepth} levels");

    /// <summary>Fills the sizes and depth that encoding and decoding use.</summary>
    private static void Complete(Type type)
    {
        // Run this once per Type: the struct case adds to AbsentSize and MinSize, so a second run
        // would count the fields twice. Pointers, slices, strings and maps don't set FixedSize,
        // which keeps the value Type starts with.
        switch (type.Wire)
        {
            case WireKind.Array:
            {
                var elem = type.Elem!;
                // A length of -3 gives Count 0. With length 4 and elements fixed at 2 bytes,
                // FixedSize is 8; elements of varying size make it -1.
                type.Count = Math.Max(type.Len, 0);
                type.FixedSize = elem.FixedSize >= 0 ? Multiply(type.Count, elem.FixedSize) : -1;
                type.AbsentSize = Multiply(type.Count, elem.AbsentSize);
                type.MinSize = Multiply(type.Count, elem.MinSize);
                type.Depth = elem.Depth + 1;
                type.StackNeed = elem.StackNeed + 3;
                return;
            }
            case WireKind.Ptr:
                // One byte is the least a pointer takes, whatever it points to.
                type.AbsentSize = type.MinSize = 1;
                type.Depth = type.Elem!.Depth + 1;
                type.StackNeed = type.Elem.StackNeed;
                return;
            case WireKind.Slice:
                // Two bytes is the least size even when the elements are large, because a slice
                // may have none.
                type.AbsentSize = type.MinSize = 2;
                type.Depth = type.Elem!.Depth + 1;
                type.StackNeed = type.Elem.StackNeed + 3;
                return;
            case WireKind.String:
                type.AbsentSize = type.MinSize = 2;
                type.Depth = 1;
                type.StackNeed = 1;
                return;
            case WireKind.Map:
                type.AbsentSize = type.MinSize = 2;
                type.Depth = Math.Max(type.Key!.Depth, type.Elem!.Depth) + 1;
                // The larger need of key and element is taken, not their sum.
                type.StackNeed = Math.Max(type.Key.StackNeed, type.Elem.StackNeed) + 3;
                return;
            case WireKind.Struct:
            {
                var fields = type.Fields!;
                int depth = 0, stackNeed = 0;
                long fixedSize = 0;
                foreach (var field in fields)
                {
                    var fieldType = field.Type;
                    // Once -1, the total stays -1: fields of 4 bytes, varying size and 2 bytes
                    // give 4, -1, -1. A struct without fields has the fixed size 0.
                    fixedSize = fieldType.FixedSize >= 0 && fixedSize >= 0 ? Add(fixedSize, fieldType.FixedSize) : -1;
                    type.AbsentSize = Add(type.AbsentSize, fieldType.AbsentSize);
                    type.MinSize = Add(type.MinSize, fieldType.MinSize);
                    depth = Math.Max(depth, fieldType.Depth);
                    stackNeed = Math.Max(stackNeed, fieldType.StackNeed);
                }
                type.FixedSize = fixedSize;
                // Relies on the order of WireKind, where scalars come before Array; a struct
                // without fields also counts as scalars only.
                type.ScalarsOnly = fields.All(field => field.Type.Wire < WireKind.Array);
                // Follows the sorted order of Fields, so equal positions in both arrays belong to
                // the same field.
                type.NameIndexes = fields.Select(field => field.NameIndex).ToArray();
                type.Depth = depth + 1;
                // The values of a batch of fields, and the table and key while decoding.
                type.StackNeed = stackNeed + Math.Max(Math.Min(fields.Length, Batch), 3);
                return;
            }
            default:
                // A scalar always takes its full width, so the fixed, absent and least sizes
                // coincide.
                type.FixedSize = type.AbsentSize = type.MinSize = WireKinds.Width(type.Wire);
                type.Depth = 1;
                type.StackNeed = 1;
                return;
        }
    }
}
