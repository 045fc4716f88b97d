/*
 * Feeds schema tables written in Lua to the two Proto classes, directly or through a codec
 * wrapper, and checks the parsed fields, the encoded bytes or the exception. Init takes the in
 * schemas first and the out schemas second, and the tests rely on that order when one of the two
 * is bad. A wrong Lua type, a missing part, an unknown kind name and a number out of range each
 * lead to a different exception type, which the theories pin. Tests that need shared or
 * self-referring tables run a Lua chunk, since a single table literal cannot refer to itself.
 */
namespace Net.Tests.Codec;

/// <summary>Schema parsing: field order, conversions of "pos" and "len", kind names and every refusal.</summary>
public class SchemaTests
{
    /// <summary>
    /// Key 1.2 uses names and a gap in the indexes, yet gives the same bytes as 1.1, because only
    /// pos decides the order. In 1.3 the nil pos counts as 0, so neg (-7), zero (0) and late (5)
    /// are written as 06 07 05.
    /// </summary>
    [Theory]
    [InlineData("gateway")]
    [InlineData("tcp")]
    public void FieldsAreOrderedByPosWhateverTheirKeys(string copy)
    {
        using var lua = new LuaScope();
        var codec = lua.Codec(copy, """
            {
              ['1.1'] = { field('c', 3, 'uint8'), field('a', 1, 'uint8'), field('b', 2, 'uint8') },
              ['1.2'] = { z = field('b', 2, 'uint8'), [10] = field('c', 3, 'uint8'), q = field('a', 1, 'uint8') },
              ['1.3'] = { field('late', 5, 'uint8'), field('neg', -7, 'uint8'), field('zero', nil, 'uint8') },
            }
            """);
        // One message serves the three schemas; keys that a schema doesn't name are left out of
        // its bytes, so 1.1 writes three bytes and not six.
        var message = lua.Table("{a = 1, b = 2, c = 3, late = 5, neg = 6, zero = 7}");
        Assert.Equal("010203", Hex.Of(codec.EncodeBody("1.1", message)));
        Assert.Equal("010203", Hex.Of(codec.EncodeBody("1.2", message)));
        Assert.Equal("060705", Hex.Of(codec.EncodeBody("1.3", message)));
    }

    /// <summary>
    /// Halves round to the even neighbour: 1.5 and 2.5 both give 2, 3.5 gives 4. Nil and false give
    /// 0, true gives 1, and a string is parsed as a whole number.
    /// </summary>
    [Theory]
    [InlineData("1.5", 2)]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("-2.5", -2)]
    [InlineData("nil", 0)]
    [InlineData("true", 1)]
    [InlineData("false", 0)]
    [InlineData("'17'", 17)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648.0", int.MinValue)]
    public void PosConvertsToTheNearestInt32(string pos, int expected)
    {
        using var lua = new LuaScope();
        var proto = new Network.Proto();
        proto.Init(lua.Table($"{{['1.1'] = {{ field('a', {pos}, 'int8') }}}}"), lua.Table("{}"));
        // Pos is read from the parsed field because a schema with one field would encode alike
        // whatever its pos.
        Assert.Equal(expected, proto.GetInFields("1.1")[0].Pos);
    }

    /// <summary>
    /// The text '1.5' is refused with a FormatException although the number 1.5 is accepted and
    /// rounded. NaN and the infinities count as overflow, like numbers beyond the int32 range.
    /// </summary>
    [Theory]
    [InlineData("2147483648", typeof(OverflowException))]
    [InlineData("-2147483649", typeof(OverflowException))]
    [InlineData("2^40", typeof(OverflowException))]
    [InlineData("0/0", typeof(OverflowException))]
    [InlineData("1/0", typeof(OverflowException))]
    [InlineData("'1.5'", typeof(FormatException))]
    [InlineData("'one'", typeof(FormatException))]
    [InlineData("'99999999999'", typeof(OverflowException))]
    [InlineData("{}", typeof(InvalidCastException))]
    public void PosAndLenOutOfRangeOrNotNumbersAreRefused(string value, Type error)
    {
        using var lua = new LuaScope();
        var pos = new TCPConn.Proto();
        Assert.Throws(error, () => pos.Init(lua.Table($"{{['1.1'] = {{ field('a', {value}, 'int8') }}}}"), lua.Table("{}")));
        // The same value is tried as an array's len in a new Proto, so both numbers are held to
        // one conversion rule.
        var len = new TCPConn.Proto();
        Assert.Throws(error, () => len.Init(
            lua.Table($"{{['1.1'] = {{ F('a', 1, T('array', {{len = {value}, elem = T('int8')}})) }}}}"), lua.Table("{}")));
    }

    /// <summary>
    /// Names must match exactly, including case: Int32 is refused where int32 is known. A nil kind
    /// ends in the same exception, with nothing after the colon in its message.
    /// </summary>
    [Theory]
    [InlineData("gateway", "Int32", "don't support type: Int32")]
    [InlineData("gateway", "integer", "don't support type: integer")]
    [InlineData("gateway", "nil", "don't support type: ")]
    [InlineData("tcp", "float64", "don't support type: float64")]
    [InlineData("tcp", "float32", "don't support type: float32")]
    public void UnknownKindNamesAreRefused(string copy, string kind, string message)
    {
        using var lua = new LuaScope();
        // The word nil goes into the Lua source without quotes, so the schema lacks a kind and
        // doesn't name one called "nil".
        string kindText = kind == "nil" ? "nil" : $"'{kind}'";
        var error = Assert.Throws<NotSupportedException>(() => lua.Codec(copy, $"{{['1.1'] = {{ field('a', 1, {kindText}) }}}}"));
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The numbers agree up to uint64 (10). The tcp copy has no float kinds, so from array on its
    /// numbers are two lower, 11 against 13; adding or moving a kind in either enum shifts them and
    /// fails here.
    /// </summary>
    [Theory]
    [InlineData("bool", 0, 0)]
    [InlineData("int", 1, 1)]
    [InlineData("uint64", 10, 10)]
    [InlineData("array", 13, 11)]
    [InlineData("ptr", 14, 12)]
    [InlineData("slice", 15, 13)]
    [InlineData("string", 16, 14)]
    [InlineData("struct", 17, 15)]
    [InlineData("map", 18, 16)]
    public void KindNumbersOfBothCopies(string name, int gateway, int tcp)
    {
        Assert.Equal(gateway, (int)new Network.Proto().GetKind(name));
        Assert.Equal(tcp, (int)new TCPConn.Proto().GetKind(name));
    }

    [Fact]
    public void FloatKindsExistInTheGatewayCopyOnly()
    {
        Assert.Equal(Network.Proto.Kind.Float32, new Network.Proto().GetKind("float32"));
        Assert.Equal(Network.Proto.Kind.Float64, new Network.Proto().GetKind("float64"));
        Assert.Throws<NotSupportedException>(() => new TCPConn.Proto().GetKind("float32"));
    }

    /// <summary>
    /// The name and pos keys inside a type table don't disturb its parsing. Len follows the same
    /// rounding as pos, so 2.5 becomes 2, and a type without len holds 0. Fields is null on a map
    /// and filled on the struct two levels below it.
    /// </summary>
    [Fact]
    public void TypeRecordsCarryKindKeyElemLenAndFields()
    {
        using var lua = new LuaScope();
        var proto = new TCPConn.Proto();
        var type = proto.DecodeType(lua.Table("""
            T('map', { name = 'ignored', pos = 99, key = T('string'),
                       elem = T('array', { len = 2.5, elem = T('struct', { fields = { field('x', 1, 'int8') } }) }) })
            """));
        Assert.Equal(TCPConn.Proto.Kind.Map, type.Kind);
        Assert.Equal(TCPConn.Proto.Kind.String, type.Key!.Kind);
        Assert.Equal(TCPConn.Proto.Kind.Array, type.Elem!.Kind);
        Assert.Equal(2, type.Elem.Len);
        Assert.Equal(0, type.Len);
        Assert.Null(type.Fields);
        var fields = type.Elem.Elem!.Fields!;
        Assert.Equal(("x", 1, TCPConn.Proto.Kind.Int8), (fields[0].Name, fields[0].Pos, fields[0].Type.Kind));
    }

    /// <summary>
    /// The pos 2.4 rounds to 2 and ties with b, so CompareTo gives 0 for the pair. Their order
    /// among themselves isn't asserted; only the name of the first field is.
    /// </summary>
    [Fact]
    public void DecodeStructSortsWithCompareTo()
    {
        using var lua = new LuaScope();
        var fields = new Network.Proto().DecodeStruct(lua.Table("{ field('b', 2, 'bool'), field('a', -1, 'bool'), field('c', 2.4, 'bool') }"));
        Assert.Equal("a", fields[0].Name);
        Assert.Equal([-1, 2, 2], fields.Select(f => f.Pos));
        Assert.Equal(1, fields[1].CompareTo(fields[0]));
        Assert.Equal(0, fields[1].CompareTo(fields[2]));
        Assert.Equal(-1, fields[0].CompareTo(fields[2]));
    }

    /// <summary>
    /// A part that is present with the wrong Lua type gives InvalidCastException, and a part that
    /// is needed but absent gives InvalidDataException. For a slice, elem = 'int8' is the first
    /// case, since elem must be a type table and not a kind name; leaving elem out is the second.
    /// </summary>
    [Theory]
    [InlineData("{ [5] = { field('a', 1, 'int8') } }", typeof(InvalidCastException))]
    [InlineData("{ ['1.1'] = 'fields' }", typeof(InvalidCastException))]
    [InlineData("{ ['1.1'] = { 'descriptor' } }", typeof(InvalidCastException))]
    [InlineData("{ ['1.1'] = { { name = 5, pos = 1, kind = 'int8' } } }", typeof(InvalidCastException))]
    [InlineData("{ ['1.1'] = { { name = 'a', pos = 1, kind = 3 } } }", typeof(InvalidCastException))]
    [InlineData("{ ['1.1'] = { F('a', 1, T('slice', { elem = 'int8' })) } }", typeof(InvalidCastException))]
    [InlineData("{ ['1.1'] = { F('a', 1, T('map', { key = T('int8'), elem = 1 })) } }", typeof(InvalidCastException))]
    [InlineData("{ ['1.1'] = { F('a', 1, T('struct', { fields = true })) } }", typeof(InvalidCastException))]
    [InlineData("{ ['1.1'] = { F('a', 1, T('array', { len = 2 })) } }", typeof(InvalidDataException))]
    [InlineData("{ ['1.1'] = { F('a', 1, T('ptr')) } }", typeof(InvalidDataException))]
    [InlineData("{ ['1.1'] = { F('a', 1, T('slice')) } }", typeof(InvalidDataException))]
    [InlineData("{ ['1.1'] = { F('a', 1, T('map', { elem = T('int8') })) } }", typeof(InvalidDataException))]
    [InlineData("{ ['1.1'] = { F('a', 1, T('map', { key = T('int8') })) } }", typeof(InvalidDataException))]
    [InlineData("{ ['1.1'] = { F('a', 1, T('struct')) } }", typeof(InvalidDataException))]
    [InlineData("{ ['1.1'] = { { pos = 1, kind = 'int8' } } }", typeof(InvalidDataException))]
    public void MalformedSchemasAreRefused(string schemas, Type error)
    {
        using var lua = new LuaScope();
        Assert.Throws(error, () => lua.Codec("gateway", schemas));
    }

    /// <summary>
    /// The loops run through a ptr's elem, a struct's own field, a map whose slice holds the map,
    /// and a field list reused inside one of its fields. Parsing must notice the return to a table
    /// it is still working on, as following it would not end.
    /// </summary>
    [Theory]
    [InlineData("local d = T('ptr'); d.elem = d; return { ['1.1'] = { F('a', 1, d) } }")]
    [InlineData("local s = T('struct', { fields = {} }); s.fields[1] = F('self', 1, s); return { ['1.1'] = { F('a', 1, s) } }")]
    [InlineData("local m = T('map', { key = T('int8') }); m.elem = T('slice', { elem = m }); return { ['1.1'] = { F('a', 1, m) } }")]
    [InlineData("local list = {}; list[1] = F('a', 1, T('struct', { fields = list })); return { ['1.1'] = list }")]
    public void SchemasThatContainThemselvesAreRefused(string chunk)
    {
        using var lua = new LuaScope();
        var proto = new Network.Proto();
        var error = Assert.Throws<InvalidDataException>(() => proto.Init(lua.Run(chunk)[0].AsTable(), lua.Table("{}")));
        Assert.Equal("schema contains itself", error.Message);
    }

    [Fact]
    public void SchemasNestedTooDeeplyAreRefusedAndSharedDescriptorsAreNot()
    {
        using var lua = new LuaScope();
        // 200 nested ptr types go past the depth limit, while the round-trip tests pass with 60
        // nested structs.
        var deep = lua.Run("local d = T('int8'); for i = 1, 200 do d = T('ptr', { elem = d }) end; return { ['1.1'] = { F('a', 1, d) } }")[0].AsTable();
        Assert.Throws<InvalidDataException>(() => new Network.Proto().Init(deep, lua.Table("{}")));
        // Each level refers twice to the level below: a shared subtree is parsed once, not 2^30 times.
        var shared = lua.Run("""
            local d = T('int8')
            for i = 1, 30 do d = T('map', { key = d, elem = d }) end
            return { ['1.1'] = { F('a', 1, d) } }
            """)[0].AsTable();
        var proto = new Network.Proto();
        proto.Init(shared, shared);
        // A null message encodes as if empty. Skipping the 2 bytes that this Proto puts before the
        // body leaves the outer map's count of 0.
        Assert.Equal("0000", Hex.Of(proto.Encode("1.1", null)[2..]));
    }

    /// <summary>
    /// Init handles the in schemas before it looks at the out schemas. After a failure on the
    /// second argument, the fields from the first can still be looked up, while keys of the refused
    /// side are unknown.
    /// </summary>
    [Fact]
    public void AnAbsentOrReleasedSchemaTableIsRefusedAndWhatWasParsedStays()
    {
        using var lua = new LuaScope();
        var proto = new Network.Proto();
        Assert.Throws<ArgumentNullException>(() => proto.Init(null, lua.Table("{}")));
        Assert.Throws<ArgumentNullException>(() => proto.Init(lua.Table("{ ['1.1'] = { field('a', 1, 'int8') } }"), null));
        Assert.Equal("a", proto.GetInFields("1.1")[0].Name);
        Assert.Throws<KeyNotFoundException>(() => proto.GetOutFields("1.1"));

        // Here the failure comes from inside the out table, at the kind name 'nope'; key 2.2 isn't
        // stored half parsed.
        var half = new Network.Proto();
        Assert.Throws<NotSupportedException>(() => half.Init(
            lua.Table("{ ['1.1'] = { field('a', 1, 'int8') } }"), lua.Table("{ ['2.2'] = { field('b', 1, 'nope') } }")));
        Assert.Single(half.GetInFields("1.1"));
        Assert.Throws<KeyNotFoundException>(() => half.GetOutFields("2.2"));
    }

    /// <summary>
    /// The table is a global so that a second chunk can edit it after Init. Had the edit reached
    /// the Proto, a would take eight bytes and b would follow; the body stays 0101, which is 257 as
    /// an int16.
    /// </summary>
    [Fact]
    public void InitKeepsNoReferenceToTheScriptsTables()
    {
        using var lua = new LuaScope();
        var schemas = lua.Run("schemas = { ['1.1'] = { field('a', 1, 'int16') } }; return schemas")[0].AsTable();
        var proto = new TCPConn.Proto();
        proto.Init(schemas, schemas);
        lua.Run("schemas['1.1'][1].kind = 'int64'; schemas['1.1'][2] = field('b', 2, 'int8')");
        Assert.Equal("02000000" + "0101" + "0101", Hex.Of(proto.Encode("1.1", lua.Table("{ a = 257 }"))));
    }

    /// <summary>
    /// The lookup compares text, so 3.17 doesn't find 03.17 even though that key is written as the
    /// numbers 3 and 17, bytes 03 and 11 in hex. With no fields the body is empty, so these two
    /// bytes end the message in both copies.
    /// </summary>
    [Theory]
    [InlineData("gateway")]
    [InlineData("tcp")]
    public void KeysAreFoundByTheirExactText(string copy)
    {
        using var lua = new LuaScope();
        var codec = lua.Codec(copy, "{ ['03.17'] = {} }", "{ ['03.17'] = {} }");
        Assert.Throws<KeyNotFoundException>(() => codec.Encode("3.17", null));
        Assert.Throws<KeyNotFoundException>(() => codec.Decode("3.17", [], out _));
        Assert.Equal(Hex.Bytes("0311"), codec.Encode("03.17", null)[^2..]);
        var empty = lua.Codec(copy, "{}");
        Assert.Throws<KeyNotFoundException>(() => empty.Encode("1.1", lua.Table("{}")));
    }

    /// <summary>
    /// An array writes no count, so a len of 0 or less adds no bytes at all and the message's
    /// elements are dropped. Decoding therefore works on empty input and still gives an empty table
    /// for both fields.
    /// </summary>
    [Fact]
    public void AbsentLenAndNegativeLenHoldNoElements()
    {
        using var lua = new LuaScope();
        var codec = lua.Symmetric("gateway", """
            { ['1.1'] = { F('a', 1, T('array', { elem = T('int32') })), F('b', 2, T('array', { len = -3, elem = T('string') })) } }
            """);
        Assert.Empty(codec.EncodeBody("1.1", lua.Table("{ a = {1, 2}, b = {'x'} }")));
        Assert.Equal("{[\"a\"]={},[\"b\"]={}}", lua.Dump(codec.Decode("1.1", [], out _)));
    }
}
