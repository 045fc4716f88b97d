/*
 * Compares encoded bodies with hand-written hex, so a change in the byte layout fails even if
 * encoding and decoding still agree with each other. The vectors show numbers in little-endian
 * order, a 2-byte count before strings, slices and maps, a presence byte before a ptr's value, and
 * arrays and structs with nothing in front. Each vector becomes field v of message 1.1 in a new
 * Lua state, and EncodeBody leaves the header out of the comparison. Vectors for float kinds run
 * on the gateway copy only.
 */
namespace Net.Tests.Codec;

/// <summary>The bytes of each kind and of the message header, as the gateway and the TCP server expect them.</summary>
public class WireEncodingTests
{
    public static TheoryData<string> Copies => new() { "gateway", "tcp" };

    /// <summary>(field kind and type keys as Lua, message table as Lua, expected body in hex)</summary>
    public static TheoryData<string, string, string> BodyVectors => new()
    {
        { "T('int32')", "{}", "00000000" },
        { "T('string')", "{}", "0000" },
        { "T('slice', {elem = T('int32')})", "{}", "0000" },
        { "T('ptr', {elem = T('int32')})", "{}", "00" },
        { "T('array', {len = 3, elem = T('int16')})", "{v = {7}}", "070000000000" },
        { "T('array', {len = 3, elem = T('int16')})", "{v = {1, 2, 3, 4, 5}}", "010002000300" },
        { "T('array', {elem = T('int16')})", "{v = {1, 2}}", "" },
        { "T('array', {len = -4, elem = T('int16')})", "{v = {1, 2}}", "" },
        { "T('ptr', {elem = T('int32')})", "{v = 0}", "0100000000" },
        { "T('ptr', {elem = T('bool')})", "{v = false}", "0100" },
        { "T('ptr', {elem = T('struct', {fields = {field('x', 1, 'uint8')}})})", "{v = {x = 9}}", "0109" },
        { "T('string')", "{v = 'h\\u{E9}llo'}", "060068C3A96C6C6F" },
        { "T('string')", "{v = ''}", "0000" },
        { "T('string')", "{v = '\\u{1F600}'}", "0400F09F9880" },
        { "T('string')", "{v = '\\xFF\\xFE'}", "0600EFBFBDEFBFBD" },
        { "T('int8')", "{v = 126.5}", "7E" },
        { "T('int8')", "{v = -128}", "80" },
        { "T('uint32')", "{v = true}", "01000000" },
        { "T('int32')", "{v = 0.5}", "00000000" },
        { "T('int32')", "{v = 1.5}", "02000000" },
        { "T('int32')", "{v = -2.5}", "FEFFFFFF" },
        { "T('int32')", "{v = '12'}", "0C000000" },
        { "T('int32')", "{v = ' -7 '}", "F9FFFFFF" },
        { "T('uint16')", "{v = 65535}", "FFFF" },
        { "T('int')", "{v = math.maxinteger}", "FFFFFFFFFFFFFF7F" },
        { "T('int64')", "{v = math.mininteger}", "0000000000000080" },
        { "T('int64')", "{v = 9007199254740993}", "0100000000002000" },
        { "T('uint64')", "{v = -1}", "FFFFFFFFFFFFFFFF" },
        { "T('uint')", "{v = 2^63}", "0000000000000080" },
        { "T('uint64')", "{v = '18446744073709551615'}", "FFFFFFFFFFFFFFFF" },
        { "T('bool')", "{v = true}", "01" },
        { "T('bool')", "{v = 0}", "00" },
        { "T('bool')", "{v = 0/0}", "01" },
        { "T('bool')", "{v = -3}", "01" },
        { "T('bool')", "{v = ' TRUE '}", "01" },
        { "T('bool')", "{v = 'false'}", "00" },
        { "T('map', {key = T('int32'), elem = T('uint8')})", "{v = {['12'] = 5}}", "01000C00000005" },
        { "T('struct', {fields = {field('b', 2, 'uint8'), field('a', 1, 'uint8')}})", "{v = {a = 1, b = 2}}", "0102" },
        { "T('struct', {fields = {field('a', 1, 'uint8')}})", "{}", "00" },
    };

    /// <summary>
    /// 1.5 is 3FC00000 as a float32, so its bytes read 0000C03F. 1e300 doesn't fit a float32 and
    /// becomes infinity instead of being refused. Integers and numeric strings are converted, and
    /// an absent value is written as 0.
    /// </summary>
    public static TheoryData<string, string, string> GatewayVectors => new()
    {
        { "T('float32')", "{v = 1.5}", "0000C03F" },
        { "T('float32')", "{v = 1e300}", "0000807F" },
        { "T('float32')", "{v = -1/0}", "000080FF" },
        { "T('float64')", "{v = -0.0}", "0000000000000080" },
        { "T('float64')", "{v = 3}", "0000000000000840" },
        { "T('float64')", "{v = '2.5'}", "0000000000000440" },
        { "T('float64')", "{}", "0000000000000000" },
    };

    [Theory]
    [MemberData(nameof(BodyVectors))]
    public void BodiesOfEveryKind(string type, string message, string expected)
    {
        foreach (var copy in new[] { "gateway", "tcp" })
        {
            using var lua = new LuaScope();
            var codec = lua.Codec(copy, $"{{['1.1'] = {{ F('v', 1, {type}) }}}}");
            Assert.Equal(Hex.Normal(expected), Hex.Of(codec.EncodeBody("1.1", lua.Table(message))));
        }
    }

    /// <summary>
    /// Messages whose plain values come first and whose last value needs converting or mending: the whole message is
    /// still written as those conversions say, nothing of the plain part lost or doubled.
    /// </summary>
    public static TheoryData<string, string, string> LateConversions => new()
    {
        {
            "T('slice', {elem = T('int16')})",
            // Larger than the first scratch buffer, too.
            "(function() local v = {} for i = 1, 3000 do v[i] = i end v[3001] = 2.5 return {v = v} end)()",
            "B90B" + string.Concat(Enumerable.Range(1, 3000).Select(i => $"{i & 0xFF:X2}{i >> 8:X2}")) + "0200"
        },
        {
            "T('slice', {elem = T('struct', {fields = {field('n', 1, 'uint8'), field('s', 2, 'string')}})})",
            "{v = {{n = 1, s = 'a'}, {n = 2, s = 'b'}, {n = '3', s = '\\xFF'}}}",
            "0300" + "01010061" + "02010062" + "030300EFBFBD"
        },
        {
            "T('map', {key = T('string'), elem = T('bool')})",
            "{v = {only = ' True '}}",
            "0100" + "04006F6E6C79" + "01"
        },
        {
            "T('array', {len = 3, elem = T('uint64')})",
            "{v = {1, 2, '3'}}",
            "0100000000000000" + "0200000000000000" + "0300000000000000"
        },
    };

    /// <summary>
    /// In the first row the count 3001 is 0BB9 in hex, written B90B, and the final 2.5 rounds to 2,
    /// written 0200; the body has 2 + 3001 * 2 = 6004 bytes. In the struct row the last text grows
    /// from 1 byte to the 3 of U+FFFD, so its count must be 0300 and not the raw length. A restart
    /// that kept earlier output would double the elements before the converted one.
    /// </summary>
    [Theory]
    [MemberData(nameof(LateConversions))]
    public void AValueThatNeedsConvertingLateInAMessage(string type, string message, string expected)
    {
        foreach (var copy in new[] { "gateway", "tcp" })
        {
            using var lua = new LuaScope();
            var codec = lua.Codec(copy, $"{{['1.1'] = {{ F('v', 1, {type}) }}}}");
            Assert.Equal(Hex.Normal(expected), Hex.Of(codec.EncodeBody("1.1", lua.Table(message))));
        }
    }

    /// <summary>
    /// Runs on one copy because the tcp copy refuses float32 and float64 while parsing the schema.
    /// </summary>
    [Theory]
    [MemberData(nameof(GatewayVectors))]
    public void FloatBodiesOfTheGatewayCopy(string type, string message, string expected)
    {
        using var lua = new LuaScope();
        var codec = lua.Codec("gateway", $"{{['1.1'] = {{ F('v', 1, {type}) }}}}");
        Assert.Equal(Hex.Normal(expected), Hex.Of(codec.EncodeBody("1.1", lua.Table(message))));
    }
}
