/*
 * Feeds hand-written bodies to the codecs and compares the resulting tables, as dumped text, with
 * what each schema kind should give. Further tests cover bodies that must be refused, the limits
 * on float keys and on elements without bytes, and bytes left over after the last field. The last
 * ones replace the Lua state under a living codec, to pin down which state a decoded or lent table
 * belongs to. Most schemas go in as the decoding half, with an empty encoding half.
 */
using Platform.Scripting;

namespace Net.Tests.Codec;

/// <summary>What decoding stores for every kind, what it refuses, and where it makes its tables.</summary>
public class DecodingTests
{
    /// <summary>(schema fields, body in hex, the decoded table as dumped)</summary>
    public static TheoryData<string, string, string> Vectors => new()
    {
        { "F('v', 1, T('bool'))", "01", "{[\"v\"]=true}" },
        { "F('v', 1, T('bool'))", "02", "{[\"v\"]=false}" },
        { "F('v', 1, T('int8'))", "FF", "{[\"v\"]=-1}" },
        { "F('v', 1, T('uint8'))", "FF", "{[\"v\"]=255}" },
        { "F('v', 1, T('int16'))", "00 80", "{[\"v\"]=-32768}" },
        { "F('v', 1, T('uint16'))", "FF FF", "{[\"v\"]=65535}" },
        { "F('v', 1, T('int32'))", "FF FF FF FF", "{[\"v\"]=-1}" },
        { "F('v', 1, T('uint32'))", "FF FF FF FF", "{[\"v\"]=4294967295}" },
        { "F('v', 1, T('int'))", "FF FF FF FF FF FF FF 7F", "{[\"v\"]=9223372036854775807}" },
        { "F('v', 1, T('int64'))", "01 00 00 00 00 00 20 00", "{[\"v\"]=9007199254740993}" },
        { "F('v', 1, T('uint64'))", "FF FF FF FF FF FF FF FF", "{[\"v\"]=-1}" },
        { "F('v', 1, T('uint'))", "00 00 00 00 00 00 00 80", "{[\"v\"]=-9223372036854775808}" },
        { "F('v', 1, T('string'))", "03 00 61 62 63", "{[\"v\"]=\"abc\"}" },
        { "F('v', 1, T('string'))", "04 00 F0 9F 98 80", "{[\"v\"]=\"\\xF0\\x9F\\x98\\x80\"}" },
        { "F('v', 1, T('string'))", "03 00 61 FF 62", "{[\"v\"]=\"a\\xEF\\xBF\\xBDb\"}" },
        { "F('v', 1, T('ptr', {elem = T('int8')})), field('w', 2, 'uint8')", "02 07", "{[\"w\"]=7}" },
        { "F('v', 1, T('ptr', {elem = T('int8')})), field('w', 2, 'uint8')", "01 05 07", "{[\"v\"]=5,[\"w\"]=7}" },
        { "F('v', 1, T('ptr', {elem = T('struct', {fields = {field('x', 1, 'int8')}})}))", "01 05", "{[\"v\"]={[\"x\"]=5}}" },
        { "F('v', 1, T('array', {len = 2, elem = T('int8')}))", "01 02", "{[\"v\"]={[1]=1,[2]=2}}" },
        { "F('v', 1, T('array', {len = 2, elem = T('ptr', {elem = T('int8')})}))", "00 01 09", "{[\"v\"]={[2]=9}}" },
        { "F('v', 1, T('slice', {elem = T('int8')}))", "02 00 01 02", "{[\"v\"]={[1]=1,[2]=2}}" },
        { "F('v', 1, T('slice', {elem = T('string')}))", "00 00", "{[\"v\"]={}}" },
        { "F('v', 1, T('map', {key = T('int64'), elem = T('int8')}))", "01 00 00 00 00 00 01 00 00 00 07", "{[\"v\"]={[4294967296]=7}}" },
        { "F('v', 1, T('map', {key = T('uint64'), elem = T('int8')}))", "01 00 FF FF FF FF FF FF FF FF 07", "{[\"v\"]={[-1]=7}}" },
        { "F('v', 1, T('map', {key = T('bool'), elem = T('int8')}))", "02 00 01 05 02 06", "{[\"v\"]={[0]=6,[1]=5}}" },
        { "F('v', 1, T('map', {key = T('ptr', {elem = T('int8')}), elem = T('int8')}))", "02 00 00 09 01 03 04", "{[\"v\"]={[0]=9,[3]=4}}" },
        { "F('v', 1, T('map', {key = T('string'), elem = T('int8')}))", "01 00 01 00 61 09", "{[\"v\"]={[\"a\"]=9}}" },
        { "F('v', 1, T('map', {key = T('string'), elem = T('ptr', {elem = T('int8')})}))", "01 00 01 00 61 00", "{[\"v\"]={}}" },
        // Texts that need mending, between others, and a key given twice: the later entry wins, mended or not.
        { "F('v', 1, T('map', {key = T('string'), elem = T('string')}))", "03 00 02 00 61 FF 01 00 62 01 00 63 02 00 FF 64 01 00 63 01 00 65", "{[\"v\"]={[\"a\\xEF\\xBF\\xBD\"]=\"b\",[\"c\"]=\"e\"}}" },
        { "F('v', 1, T('map', {key = T('string'), elem = T('string')}))", "02 00 01 00 63 01 00 65 01 00 63 02 00 FF 64", "{[\"v\"]={[\"c\"]=\"\\xEF\\xBF\\xBDd\"}}" },
        { "F('v', 1, T('map', {key = T('int16'), elem = T('bool')}))", "02 00 FE FF 01 03 00 00", "{[\"v\"]={[-2]=true,[3]=false}}" },
        { "F('v', 1, T('struct', {fields = {field('b', 2, 'int8'), field('a', 1, 'int8')}}))", "01 02", "{[\"v\"]={[\"a\"]=1,[\"b\"]=2}}" },
    };

    /// <summary>
    /// Numbers have their low byte first: 00 80 is 0x8000, which is -32768 as int16. A bool is true
    /// for 01, and false for 00 and 02. A pointer starts with a flag byte; when it is absent its
    /// name is left out of the table, or its index in an array, as 00 01 09 gives only [2]=9.
    /// Struct fields are read by position and not in listed order, so 01 02 fills a before b.
    /// </summary>
    [Theory]
    [MemberData(nameof(Vectors))]
    public void EveryKindIsStored(string fields, string body, string expected)
    {
        // The same expected text for both copies keeps the two implementations in step.
        foreach (var copy in new[] { "gateway", "tcp" })
        {
            using var lua = new LuaScope();
            // The doubled braces are literal ones in an interpolated string; the fields end up as
            // the only message, 1.1.
            var codec = lua.Codec(copy, "{}", $"{{ ['1.1'] = {{ {fields} }} }}");
            using var table = codec.Decode("1.1", Hex.Bytes(body), out _);
            Assert.Equal(expected, lua.Dump(table));
        }
    }

    /// <summary>
    /// A float value keeps its type and is dumped with the suffix f, while a float map key becomes
    /// an integer: 1.5 turns into 2 and -2.5 into -2, which is rounding halves to the even
    /// neighbour. In 00 00 C0 3F the bits are 0x3FC00000, the float32 for 1.5.
    /// </summary>
    [Theory]
    [InlineData("F('v', 1, T('float32'))", "00 00 C0 3F", "{[\"v\"]=1.5f}")]
    [InlineData("F('v', 1, T('float32'))", "00 00 80 FF", "{[\"v\"]=-inff}")]
    [InlineData("F('v', 1, T('float64'))", "00 00 00 00 00 00 F8 7F", "{[\"v\"]=nan}")]
    [InlineData("F('v', 1, T('map', {key = T('float64'), elem = T('int8')}))", "01 00 00 00 00 00 00 00 F8 3F 05", "{[\"v\"]={[2]=5}}")]
    [InlineData("F('v', 1, T('map', {key = T('float32'), elem = T('int8')}))", "01 00 00 00 20 C0 05", "{[\"v\"]={[-2]=5}}")]
    public void FloatsOfTheGatewayCopy(string fields, string body, string expected)
    {
        using var lua = new LuaScope();
        var codec = lua.Codec("gateway", "{}", $"{{ ['1.1'] = {{ {fields} }} }}");
        Assert.Equal(expected, lua.Dump(codec.Decode("1.1", Hex.Bytes(body), out _)));
    }

    /// <summary>(schema fields, body in hex, error) for bodies that must not decode.</summary>
    public static TheoryData<string, string, Type> Refusals => new()
    {
        { "field('v', 1, 'int32')", "01 02 03", typeof(EndOfStreamException) },
        { "field('v', 1, 'string')", "05 00 61 62", typeof(EndOfStreamException) },
        { "field('v', 1, 'string')", "05", typeof(EndOfStreamException) },
        { "F('v', 1, T('slice', {elem = T('int8')}))", "03 00 01 02", typeof(EndOfStreamException) },
        { "F('v', 1, T('slice', {elem = T('int32')}))", "FF FF 01 02 03 04", typeof(EndOfStreamException) },
        { "F('v', 1, T('map', {key = T('int8'), elem = T('int8')}))", "02 00 01 02 03", typeof(EndOfStreamException) },
        { "F('v', 1, T('ptr', {elem = T('int8')}))", "01", typeof(EndOfStreamException) },
        { "F('v', 1, T('array', {len = 1000000, elem = T('int64')}))", "00", typeof(EndOfStreamException) },
        { "F('v', 1, T('map', {key = T('struct', {fields = {}}), elem = T('int8')}))", "01 00 05", typeof(InvalidCastException) },
        { "F('v', 1, T('map', {key = T('slice', {elem = T('int8')}), elem = T('int8')}))", "01 00 00 00 05", typeof(InvalidCastException) },
        { "F('v', 1, T('map', {key = T('ptr', {elem = T('array', {len = 1, elem = T('int8')})}), elem = T('int8')}))", "01 00 01 02 05", typeof(InvalidCastException) },
        { "F('v', 1, T('slice', {elem = T('struct', {fields = {}})})), F('w', 2, T('slice', {elem = T('struct', {fields = {}})}))", "FF FF FF FF", typeof(InvalidDataException) },
    };

    /// <summary>
    /// The count or length in front is not taken at its word: FF FF announces 65535 int32 elements
    /// where four bytes follow, and an array of a million int64 meets a single byte. Structs,
    /// slices and pointers to arrays cannot be map keys, although their bytes are complete. In the
    /// last case each of two slices claims 65535 empty structs, which take no bytes and so cannot
    /// run into the end of the body.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void BodiesThatDoNotFitTheirSchemaAreRefused(string fields, string body, Type error)
    {
        foreach (var copy in new[] { "gateway", "tcp" })
        {
            using var lua = new LuaScope();
            var codec = lua.Codec(copy, "{}", $"{{ ['1.1'] = {{ {fields} }} }}");
            int top = LuaNative.lua_gettop(lua.State.Handle);
            // Assert.Throws wants exactly this type, so a derived exception would fail the test.
            Assert.Throws(error, () => codec.Decode("1.1", Hex.Bytes(body), out _));
            // A refusal in the middle of nested tables has to take down whatever was pushed up to
            // then.
            Assert.Equal(top, LuaNative.lua_gettop(lua.State.Handle));
        }
    }

    /// <summary>
    /// Float keys are stored as 32-bit integers, so values without one are refused instead of
    /// wrapped.
    /// </summary>
    [Fact]
    public void FloatMapKeysOutsideInt32AreRefused()
    {
        using var lua = new LuaScope();
        var codec = lua.Codec("gateway", "{}", "{ ['1.1'] = { F('v', 1, T('map', {key = T('float64'), elem = T('int8')})) } }");
        // One entry whose key is NaN, followed by the value 5.
        Assert.Throws<OverflowException>(() => codec.Decode("1.1", Hex.Bytes("0100 000000000000F87F 05"), out _));
        // The key bits are 0x4200000000000000, which is 2^33 or 8589934592, above the int32
        // maximum of 2147483647.
        Assert.Throws<OverflowException>(() => codec.Decode("1.1", Hex.Bytes("0100 0000000000000042 05"), out _));
    }

    /// <summary>
    /// Empty structs consume nothing, so the end of the body cannot stop a huge count, and a
    /// separate limit has to. For this two-byte body it lets 1,000 elements through (E8 03 is
    /// 0x03E8) and refuses 65,535.
    /// </summary>
    [Fact]
    public void ElementsThatTakeNoBytesAreBoundedByTheMessageLength()
    {
        using var lua = new LuaScope();
        var codec = lua.Codec("tcp", "{}", "{ ['1.1'] = { F('v', 1, T('slice', {elem = T('struct', {fields = {}})})) } }");
        using var table = codec.Decode("1.1", Hex.Bytes("E803"), out _);
        Assert.Equal(1000L, CountOf(lua, table));
        Assert.Throws<InvalidDataException>(() => codec.Decode("1.1", Hex.Bytes("FFFF"), out _));
    }

    /// <summary>
    /// Only the first of three bytes belongs to the schema. The gateway copy leaves the caller to
    /// deal with the other two by reporting 1, while the tcp copy still decodes without an error.
    /// </summary>
    [Fact]
    public void TheGatewayCopyReportsWhatItReadAndTheTcpCopyIgnoresTheRest()
    {
        using var lua = new LuaScope();
        const string schemas = "{ ['1.1'] = { field('a', 1, 'uint8') } }";
        var gateway = lua.Codec("gateway", "{}", schemas);
        gateway.Decode("1.1", Hex.Bytes("05 06 07"), out int consumed);
        Assert.Equal(1, consumed);
        var tcp = lua.Codec("tcp", "{}", schemas);
        Assert.Equal("{[\"a\"]=5}", lua.Dump(tcp.Decode("1.1", Hex.Bytes("05 06 07"), out _)));
    }

    /// <summary>
    /// The codec must not depend on the state its schema tables came from: that state is gone
    /// before the first decode, and the new table has to belong to the second one.
    /// </summary>
    [Fact]
    public void TablesAreMadeOnTheStateThatIsCurrentWhenDecoding()
    {
        // Not a using declaration, because the scope is disposed halfway through.
        var first = new LuaScope();
        var codec = first.Codec("gateway", "{ ['1.1'] = { field('a', 1, 'int16') } }", "{ ['1.1'] = { field('a', 1, 'int16') } }");
        first.Dispose();
        using var second = new LuaScope();
        using var table = codec.Decode("1.1", Hex.Bytes("3412"), out _);
        Assert.Same(second.State, table.State);
        Assert.Equal("{[\"a\"]=4660}", second.Dump(table));
        // Encoding works after the change of state too, which is why this codec has schemas for
        // both directions. The result is the key bytes 01 01 and then 4660, or 0x1234, as 34 12.
        Assert.Equal("01013412", Hex.Of(codec.Encode("1.1", table)));
    }

    /// <summary>
    /// DecodeLent hands out the same ScriptTable object again and again, but puts a new Lua table
    /// behind it each time. A script may therefore keep what it received, while C# code that holds
    /// on to the object sees it change with the next call.
    /// </summary>
    [Theory]
    [InlineData("gateway")]
    [InlineData("tcp")]
    public void LentTablesComeThroughOneReferenceAndStayWithTheScript(string copy)
    {
        const string schemas = "{ ['1.1'] = { field('a', 1, 'int16') } }";
        var first = new LuaScope();
        var codec = first.Codec(copy, "{}", schemas);
        // Stores the tables on the Lua side, where a reused table would show up as two equal
        // entries.
        first.Run("kept = {} function keep(t) kept[#kept + 1] = t end");
        var keep = first.State.GetFunction("keep")!;
        var lent = codec.DecodeLent("1.1", Hex.Bytes("0100"));
        Assert.True(keep.Invoke(lent));
        var again = codec.DecodeLent("1.1", Hex.Bytes("0200"));
        Assert.Same(lent, again);
        Assert.True(keep.Invoke(again));
        // The first table still holds 1 after the second decode, so it was not overwritten.
        Assert.Equal("{[1]={[\"a\"]=1},[2]={[\"a\"]=2}}", first.DumpOf("kept"));

        // A caller that disposes the lent reference, or a new script state, gets a fresh one.
        again.Dispose();
        var afterDispose = codec.DecodeLent("1.1", Hex.Bytes("0300"));
        Assert.NotSame(again, afterDispose);
        Assert.Equal("{[\"a\"]=3}", first.Dump(afterDispose));
        // This time the lent object was not disposed by the caller; the end of its state alone
        // must make the codec replace it.
        first.Dispose();
        using var second = new LuaScope();
        var onSecond = codec.DecodeLent("1.1", Hex.Bytes("0400"));
        Assert.Same(second.State, onSecond.State);
        Assert.Equal("{[\"a\"]=4}", second.Dump(onSecond));
    }

    /// <summary>
    /// Expects the list in field v. The length operator is reliable here because the elements are
    /// tables without gaps, and it avoids dumping a thousand of them.
    /// </summary>
    private static long CountOf(LuaScope lua, ScriptTable table)
    {
        lua.State.SetGlobal("decoded", ScriptValue.FromTable(table));
        return lua.Run("return #decoded.v")[0].AsInt64();
    }
}
