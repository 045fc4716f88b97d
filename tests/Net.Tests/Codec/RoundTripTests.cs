/*
 * Sends Lua values through the codec and back and compares both sides as dumped text, which also
 * tells integers from floats. The two theories hand a type snippet and a value snippet to Check,
 * which builds a Lua state, a codec with one schema for both directions and a small message. The
 * other tests build their own schemas for damaged text, deep nesting and large messages. Decoded
 * tables are declared after their LuaScope, so they are disposed before it.
 */
namespace Net.Tests.Codec;

/// <summary>Encoding then decoding gives the value back, at the edges of every kind.</summary>
public class RoundTripTests
{
    /// <summary>(field type, value as Lua, the value decoded as dumped; null: the value's own dump)</summary>
    public static TheoryData<string, string, string?> Values => new()
    {
        { "T('bool')", "true", null },
        { "T('bool')", "false", null },
        { "T('int8')", "-128", null },
        { "T('int8')", "127", null },
        { "T('uint8')", "255", null },
        { "T('int16')", "-32768", null },
        { "T('uint16')", "65535", null },
        { "T('int32')", "-2147483648", null },
        { "T('int32')", "2147483647", null },
        { "T('uint32')", "4294967295", null },
        { "T('int')", "math.mininteger", null },
        { "T('int64')", "math.maxinteger", null },
        { "T('int64')", "-9007199254740993", null },
        { "T('uint')", "0", null },
        { "T('uint64')", "-1", null },
        { "T('uint64')", "math.mininteger", null },
        { "T('uint64')", "2^64 - 2^11", "-2048" },
        { "T('int32')", "12.0", "12" },
        { "T('string')", "''", null },
        { "T('string')", "'\\0\\1 tab\\t'", null },
        { "T('string')", "'\\u{10FFFF}\\u{1F600}\\u{E9}'", null },
        { "T('string')", "'\\xC0\\x80\\xED\\xA0\\x80'", "\"" + string.Concat(Enumerable.Repeat("\\xEF\\xBF\\xBD", 5)) + "\"" },
        { "T('string')", "string.rep('\\u{4E2D}', 21845)", null },
        { "T('slice', {elem = T('string')})", "{'a', 'b', 'c'}", null },
        { "T('slice', {elem = T('slice', {elem = T('int16')})})", "{{1, 2}, {}, {-3}}", null },
        { "T('slice', {elem = T('slice', {elem = T('int32')})})", "{(function() local t = {} for i = 1, 700 do t[i] = i * 3 end return t end)(), {5}, {}}", null },
        { "T('map', {key = T('string'), elem = T('slice', {elem = T('uint16')})})", "{a = {1, 2, 3}, b = {}, c = {65535}}", null },
        { "T('array', {len = 3, elem = T('ptr', {elem = T('uint8')})})", "{1, nil, 3}", null },
        { "T('map', {key = T('string'), elem = T('slice', {elem = T('bool')})})", "{a = {true}, b = {false, true}}", null },
        { "T('map', {key = T('int'), elem = T('string')})", "{[math.maxinteger] = 'max', [math.mininteger] = 'min'}", null },
        { "T('struct', {fields = {field('s', 1, 'string'), F('m', 2, T('map', {key = T('uint8'), elem = T('int8')}))}})", "{s = 'x', m = {[1] = -1, [255] = 127}}", null },
        { "T('ptr', {elem = T('struct', {fields = {field('a', 1, 'int8')}})})", "{a = 5}", null },
        // Structs of scalars and texts among slices of scalars: both are read once, in the order they are written.
        { MixedStructs, "{a = {1, 2}, b = {{s = 'x', k = -5}, {s = 'yz', k = 300}}, c = {t = '\\u{4E2D}', u = 9}, d = {7, -8}}", null },
        { MixedStructs, "{b = {{k = 4}, {s = '\\xFF'}}, c = {}}",
            "{[\"a\"]={},[\"b\"]={[1]={[\"k\"]=4,[\"s\"]=\"\"},[2]={[\"k\"]=0,[\"s\"]=\"\\xEF\\xBF\\xBD\"}},[\"c\"]={[\"t\"]=\"\",[\"u\"]=0},[\"d\"]={}}" },
    };

    /// <summary>
    /// Fields follow in pos order: slice of scalars, slice of structs, single struct, slice of
    /// scalars. The second row that uses this leaves out a, d and several members, so it also pins
    /// what absent values decode to: an empty table, 0 or an empty string.
    /// </summary>
    private const string MixedStructs =
        "T('struct', {fields = {F('a', 1, T('slice', {elem = T('int8')})), " +
        "F('b', 2, T('slice', {elem = T('struct', {fields = {field('s', 1, 'string'), field('k', 2, 'int16')}})})), " +
        "F('c', 3, T('struct', {fields = {field('t', 1, 'string'), field('u', 2, 'uint8')}})), F('d', 4, T('slice', {elem = T('int16')}))}})";

    /// <summary>
    /// Kept apart from Values because the tcp copy refuses float kinds. The third item is spelled
    /// out where the trip changes the number: 0.1 narrows to the nearest float32, and the integer 3
    /// returns as the float 3f.
    /// </summary>
    public static TheoryData<string, string, string?> FloatValues => new()
    {
        { "T('float32')", "1.5", null },
        { "T('float32')", "-0.0", null },
        { "T('float32')", "1/0", null },
        { "T('float32')", "-1/0", null },
        { "T('float32')", "0/0", null },
        { "T('float32')", "0.1", "0.10000000149011612f" },
        { "T('float32')", "2^-149", null },
        { "T('float64')", "1.7976931348623157e308", null },
        { "T('float64')", "4.9406564584124654e-324", null },
        { "T('float64')", "0/0", null },
        { "T('float64')", "-1/0", null },
        { "T('float64')", "3", "3f" },
        { "T('slice', {elem = T('float64')})", "{0.5, -0.25}", null },
    };

    /// <summary>
    /// Unsigned 64-bit values come back as signed Lua integers with the same bits, so the row for
    /// 2^64 - 2^11 expects -2048.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesComeBack(string type, string value, string? expected)
    {
        foreach (var copy in new[] { "gateway", "tcp" }) Check(copy, type, value, expected);
    }

    [Theory]
    [MemberData(nameof(FloatValues))]
    public void FloatsComeBackThroughTheGatewayCopy(string type, string value, string? expected) =>
        Check("gateway", type, value, expected);

    /// <summary>
    /// The lone \xFF becomes one U+FFFD, and the cut-off pair \xE2\x82 becomes one for both bytes,
    /// not two. The text therefore grows from 5 bytes to 8.
    /// </summary>
    [Fact]
    public void InvalidUtf8ComesBackWithReplacementCharacters()
    {
        using var lua = new LuaScope();
        var codec = lua.Symmetric("tcp", "{ ['1.1'] = { field('v', 1, 'string') } }");
        using var decoded = codec.Decode("1.1", codec.EncodeBody("1.1", lua.Table("{ v = 'a\\xFFb\\xE2\\x82' }")), out _);
        Assert.Equal("{[\"v\"]=\"a\\xEF\\xBF\\xBDb\\xEF\\xBF\\xBD\"}", lua.Dump(decoded));
    }

    /// <summary>
    /// Sixty structs wrap a leaf struct. The inner field has the lowest pos, so the 70 uint8 fields
    /// of a level are written after everything nested in it; a decoder that lost its place inside
    /// would return wrong numbers on the way out.
    /// </summary>
    [Theory]
    [InlineData("gateway")]
    [InlineData("tcp")]
    public void MessagesNestedNearTheDepthLimitComeBack(string copy)
    {
        using var lua = new LuaScope();
        // Schema and message are both built from the leaf outwards in 60 steps, so their levels
        // match. The chunk returns the schemas at index 0 and the message at index 1.
        var schemas = lua.Run("""
            local d = T('struct', { fields = { field('leaf', 1, 'int16'), F('many', 2, T('slice', { elem = T('string') })) } })
            for i = 1, 60 do
              local fields = { F('inner', 2, d) }
              for j = 1, 70 do fields[#fields + 1] = field('f' .. j, 10 + j, 'uint8') end
              d = T('struct', { fields = fields })
            end
            local t = { leaf = -1, many = { 'x', 'y' } }
            for i = 1, 60 do
              t = { inner = t }
              for j = 1, 70 do t['f' .. j] = (i + j) % 256 end
            end
            return { ['1.1'] = { F('root', 1, d) } }, { root = t }
            """);
        var codec = CodecCopy.Create(copy);
        codec.Init(schemas[0].AsTable(), schemas[0].AsTable());
        var message = schemas[1].AsTable();
        using var decoded = codec.Decode("1.1", codec.EncodeBody("1.1", message), out _);
        Assert.Equal(lua.Dump(message), lua.Dump(decoded));
    }

    /// <summary>
    /// The large body is 2 count bytes plus 40000 int32 values, 160002 bytes. Alternating it with a
    /// tiny message on one codec shows that neither size leaves bytes or state behind for the next
    /// call.
    /// </summary>
    [Fact]
    public void MessagesFarLargerThanUsualLeaveTheCodecReadyForTheNext()
    {
        using var lua = new LuaScope();
        var codec = lua.Symmetric("gateway",
            "{ ['1.1'] = { F('v', 1, T('slice', {elem = T('int32')})) }, ['1.2'] = { field('s', 1, 'string'), field('n', 2, 'int8') } }");
        var large = lua.Table("{ v = (function() local t = {} for i = 1, 40000 do t[i] = i * 31 - 7 end return t end)() }");
        var small = lua.Table("{ s = 'after', n = -3 }");
        foreach (var (key, message) in new[] { ("1.1", large), ("1.2", small), ("1.1", large), ("1.2", small) })
        {
            using var decoded = codec.Decode(key, codec.EncodeBody(key, message), out _);
            Assert.Equal(lua.Dump(message), lua.Dump(decoded));
        }
    }

    private static void Check(string copy, string type, string value, string? expected)
    {
        using var lua = new LuaScope();
        // The tail field follows v on the wire, so it reads as 7 only if decoding v took exactly
        // the bytes that encoding v wrote.
        var codec = lua.Symmetric(copy, $"{{ ['4.2'] = {{ F('v', 1, {type}), field('tail', 2, 'uint8') }} }}");
        var message = lua.Table($"{{ v = {value}, tail = 7 }}");
        byte[] encoded = codec.Encode("4.2", message);
        using var decoded = codec.Decode("4.2", encoded[codec.HeaderSize..], out int consumed);
        // DumpOf gives {[1]=value}; cutting the first 5 characters and the closing brace leaves
        // the value's own dump, for example true from {[1]=true}.
        string expectedValue = expected ?? lua.DumpOf($"{{ {value} }}")[5..^1];
        Assert.Equal($"{{[\"tail\"]=7,[\"v\"]={expectedValue}}}", lua.Dump(decoded));
        // A negative count is taken as none reported; otherwise it must equal the body length
        // without the header.
        if (consumed >= 0) Assert.Equal(encoded.Length - codec.HeaderSize, consumed);
    }
}
