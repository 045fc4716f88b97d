/*
 * Encodes complete messages and compares them with expected hex, headers included. The refusal
 * tests cover malformed keys and values that do not fit their field type, and check that a failed
 * encode leaves the Lua stack as it was. The rest settle how a slice with named entries is
 * counted, that field names are matched as raw bytes, and that one codec can alternate between
 * tables of different Lua states.
 */
using Platform.Scripting;

namespace Net.Tests.Codec;

/// <summary>Whole messages: headers, keys, refusals while encoding, and what decoding makes of every kind.</summary>
public class MessageTests
{
    /// <summary>
    /// The tcp header starts with the length of the body alone, so a uint16 gives 02 00 00 00
    /// before the key bytes 01 02. The third part of the key 1.2.3 selects the schema but does not
    /// appear in the header.
    /// </summary>
    [Fact]
    public void HeadersOfBothCopies()
    {
        using var lua = new LuaScope();
        const string schemas = "{ ['2.5'] = {}, ['1.2.3'] = { field('a', 1, 'uint16') }, ['255.0'] = {} }";
        var tcp = lua.Codec("tcp", schemas);
        var gateway = lua.Codec("gateway", schemas);
        Assert.Equal("000000000205", Hex.Of(tcp.Encode("2.5", lua.Table("{}"))));
        // Null will do as the message here because the schema has no fields to read from it.
        Assert.Equal("0205", Hex.Of(gateway.Encode("2.5", null)));
        Assert.Equal("0200000001023412", Hex.Of(tcp.Encode("1.2.3", lua.Table("{ a = 0x1234 }"))));
        Assert.Equal("01023412", Hex.Of(gateway.Encode("1.2.3", lua.Table("{ a = 0x1234 }"))));
        Assert.Equal("FF00", Hex.Of(gateway.Encode("255.0", null)));
    }

    /// <summary>
    /// The codec knows only 1.1, yet malformed keys do not end in KeyNotFoundException: the key is
    /// parsed before it is looked up. A key without a dot fails on the missing second part, and
    /// each part must fit a byte, so 256 and -1 overflow.
    /// </summary>
    [Theory]
    [InlineData("7", typeof(IndexOutOfRangeException))]
    [InlineData("x.1", typeof(FormatException))]
    [InlineData("1.x", typeof(FormatException))]
    [InlineData(".1", typeof(FormatException))]
    [InlineData("256.1", typeof(OverflowException))]
    [InlineData("1.256", typeof(OverflowException))]
    [InlineData("-1.1", typeof(OverflowException))]
    [InlineData("9.9", typeof(KeyNotFoundException))]
    public void MalformedOrUnknownKeysAreRefused(string key, Type error)
    {
        using var lua = new LuaScope();
        var codec = lua.Codec("tcp", "{ ['1.1'] = {} }");
        Assert.Throws(error, () => codec.Encode(key, lua.Table("{}")));
    }

    /// <summary>(field type, message, error) for values that cannot be encoded.</summary>
    public static TheoryData<string, string, Type> Refusals => new()
    {
        { "T('int8')", "{ v = 127.5 }", typeof(OverflowException) },
        { "T('int8')", "{ v = 127.4 }", typeof(OverflowException) },
        { "T('int8')", "{ v = 128 }", typeof(OverflowException) },
        { "T('uint8')", "{ v = -0.5 }", typeof(OverflowException) },
        { "T('uint8')", "{ v = -0.4 }", typeof(OverflowException) },
        { "T('uint32')", "{ v = -1 }", typeof(OverflowException) },
        { "T('uint32')", "{ v = 4294967296 }", typeof(OverflowException) },
        { "T('int32')", "{ v = 0/0 }", typeof(OverflowException) },
        { "T('int64')", "{ v = 1/0 }", typeof(OverflowException) },
        { "T('int64')", "{ v = 2^63 }", typeof(OverflowException) },
        { "T('uint64')", "{ v = -1.0 }", typeof(OverflowException) },
        { "T('uint64')", "{ v = 2^64 }", typeof(OverflowException) },
        { "T('int16')", "{ v = '40000' }", typeof(OverflowException) },
        { "T('uint8')", "{ v = '-1' }", typeof(OverflowException) },
        { "T('int32')", "{ v = '1.5' }", typeof(FormatException) },
        { "T('int32')", "{ v = 'ten' }", typeof(FormatException) },
        { "T('bool')", "{ v = 'yes' }", typeof(FormatException) },
        { "T('int32')", "{ v = {} }", typeof(InvalidCastException) },
        { "T('bool')", "{ v = print }", typeof(InvalidCastException) },
        { "T('string')", "{ v = 5 }", typeof(InvalidCastException) },
        { "T('string')", "{ v = true }", typeof(InvalidCastException) },
        { "T('slice', { elem = T('int8') })", "{ v = 'abc' }", typeof(InvalidCastException) },
        { "T('array', { len = 2, elem = T('int8') })", "{ v = 3 }", typeof(InvalidCastException) },
        { "T('struct', { fields = {} })", "{ v = 3 }", typeof(InvalidCastException) },
        { "T('map', { key = T('string'), elem = T('int8') })", "{ v = { [1] = 2 } }", typeof(InvalidCastException) },
        { "T('map', { key = T('int8'), elem = T('int8') })", "{ v = { [300] = 2 } }", typeof(OverflowException) },
        { "T('ptr', { elem = T('struct', { fields = {} }) })", "{ v = false }", typeof(InvalidCastException) },
        { "T('slice', { elem = T('uint8') })", "{ v = (function() local t = {} for i = 1, 65536 do t[i] = 1 end return t end)() }", typeof(OverflowException) },
        { "T('string')", "{ v = string.rep('x', 65536) }", typeof(OverflowException) },
        { "T('array', { len = 2147483647, elem = T('int64') })", "{}", typeof(OverflowException) },
    };

    /// <summary>
    /// Fractions do not round their way into range: 127.4 is too large for int8 and -0.4 too small
    /// for uint8. Text is parsed first and then checked, so '40000' overflows an int16 while '1.5'
    /// is no integer at all. Counts and string lengths take two bytes, which makes 65536 one too
    /// many. The array of 2147483647 int64 is refused although v is missing, as its absent elements
    /// would still need 8 bytes each.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void ValuesThatCannotBeEncodedProduceNoMessage(string type, string message, Type error)
    {
        foreach (var copy in new[] { "gateway", "tcp" })
        {
            using var lua = new LuaScope();
            // A second field follows the bad one, so the failure comes in the middle of a message
            // and not at its end.
            var codec = lua.Codec(copy, $"{{ ['1.1'] = {{ F('v', 1, {type}), field('after', 2, 'string') }} }}");
            var table = lua.Table(message);
            // Taken after the message is built, so the comparison covers the encode alone.
            int top = LuaNative.lua_gettop(lua.State.Handle);
            Assert.Throws(error, () => codec.Encode("1.1", table));
            Assert.Equal(top, LuaNative.lua_gettop(lua.State.Handle));
        }
    }

    /// <summary>
    /// The count comes from walking the whole table, not from the length operator: 10, 20 and x =
    /// 30 make three elements, written as 03 00.
    /// </summary>
    [Fact]
    public void ASliceIsCountedOverAllItsEntriesInTraversalOrder()
    {
        using var lua = new LuaScope();
        var codec = lua.Codec("tcp", "{ ['1.1'] = { F('v', 1, T('slice', { elem = T('uint8') })) } }");
        lua.Run("sliceValues = { 10, 20, x = 30 }");
        // The expected bytes come from Lua's own next over the same global table, because Lua does
        // not promise an order that could be written down here. The table must stay unchanged
        // between this walk and the encode.
        string expected = lua.Run("local s = '' for _, v in next, sliceValues do s = s .. string.format('%02X', v) end return s")[0].AsString();
        var message = lua.Run("return { v = sliceValues }")[0].AsTable();
        Assert.Equal("0300" + expected, Hex.Of(codec.EncodeBody("1.1", message)));
    }

    /// <summary>
    /// The name with \xFF is not valid UTF-8 and contains a zero byte, so it would be damaged by a
    /// conversion to text or cut off at the zero. The name a.b must be taken as one key and not as
    /// a path into a nested table.
    /// </summary>
    [Fact]
    public void FieldNamesAreTheTablesExactKeys()
    {
        using var lua = new LuaScope();
        var codec = lua.Symmetric("gateway", """
            { ['1.1'] = { field('\xFF\0k', 1, 'uint8'), field('a.b', 2, 'uint8'),
                          F('s', 3, T('struct', { fields = { field('a.b', 1, 'uint8'), field('\xFF\0k', 2, 'uint8') } })) } }
            """);
        // An ordinary C# string, unlike the schema above, so the backslashes are doubled to reach
        // Lua.
        var message = lua.Table("{ ['\\xFF\\0k'] = 1, ['a.b'] = 2, s = { ['a.b'] = 3, ['\\xFF\\0k'] = 4 } }");
        byte[] body = codec.EncodeBody("1.1", message);
        // The inner struct has the two names in the opposite order, hence 03 for a.b and 04 for
        // the other.
        Assert.Equal("01020304", Hex.Of(body));
        Assert.Equal(lua.Dump(message), lua.Dump(codec.Decode("1.1", body, out _)));
    }

    /// <summary>
    /// Alternating for three rounds makes the codec return to each state after serving the other,
    /// so anything it remembered from the wrong one would show up in the bytes.
    /// </summary>
    [Fact]
    public void OneCodecServesTablesOfSeveralStates()
    {
        using var first = new LuaScope();
        using var second = new LuaScope();
        var codec = first.Codec("tcp", "{ ['1.1'] = { field('a', 1, 'uint8'), field('b', 2, 'string') } }");
        var fromFirst = first.Table("{ a = 1, b = 'x' }");
        var fromSecond = second.Table("{ a = 2, b = 'yz' }");
        for (int i = 0; i < 3; i++)
        {
            // The uint8, then the string length in two bytes, then the letter x.
            Assert.Equal("01" + "0100" + "78", Hex.Of(codec.EncodeBody("1.1", fromFirst)));
            Assert.Equal("02" + "0200" + "797A", Hex.Of(codec.EncodeBody("1.1", fromSecond)));
        }
    }
}
