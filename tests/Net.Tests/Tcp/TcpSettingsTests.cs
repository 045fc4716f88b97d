/*
 * Checks how TCPConn.BodyLimitFrom picks the limit: a positive whole number is used as it stands,
 * while zero, a negative number, other text or missing settings fall back to
 * TcpFrame.DefaultMaxBodyLength.
 */
using Net.Tcp;
using Platform.Engine;

namespace Net.Tests.Tcp;

public sealed class TcpSettingsTests
{
    [Theory]
    [InlineData("2048", 2048)]
    [InlineData("0", TcpFrame.DefaultMaxBodyLength)]
    [InlineData("-5", TcpFrame.DefaultMaxBodyLength)]
    [InlineData("lots", TcpFrame.DefaultMaxBodyLength)]
    public void TheBodyLimitComesFromTheSettings(string value, int expected)
    {
        var settings = AppSettings.Empty.With(new Dictionary<string, string> { [TCPConn.MaxBodyLengthSetting] = value });

        Assert.Equal(expected, TCPConn.BodyLimitFrom(settings));
    }

    [Fact]
    public void WithoutSettingsTheDefaultLimitHolds() =>
        Assert.Equal(TcpFrame.DefaultMaxBodyLength, TCPConn.BodyLimitFrom(null));
}
