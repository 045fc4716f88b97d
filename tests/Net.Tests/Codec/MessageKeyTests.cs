/*
 * Checks that MessageKey.Of writes two bytes as decimal numbers joined by a dot, and returns the
 * same string object for a repeated pair.
 */
using Net.Codec;

namespace Net.Tests.Codec;

public class MessageKeyTests
{
    [Theory]
    [InlineData(0, 0, "0.0")]
    [InlineData(1, 2, "1.2")]
    [InlineData(10, 0, "10.0")]
    [InlineData(255, 7, "255.7")]
    [InlineData(0, 255, "0.255")]
    public void KeysAreBothBytesInDecimalAndMadeOnce(byte a, byte b, string expected)
    {
        string key = MessageKey.Of(a, b);
        Assert.Equal(expected, key);
        Assert.Same(key, MessageKey.Of(a, b));
    }
}
