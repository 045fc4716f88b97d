/*
 * Pins how the text of a configuration script becomes boot settings. GetLineValue cuts one value
 * out of one line, and Apply walks the whole text and writes into a ConfigFields object that the
 * caller passes in. Only lines marked "-- C#" count, and the version type read from such a line
 * picks, through Names, the prefix of the keys that are read after it. Line order therefore
 * matters: a key above its version type line is ignored. The tests start from known defaults, so a
 * field that was never set can be told from one that was.
 */
using Game.Boot;

namespace Game.Tests.Boot;

public class ConfigInfoTests
{
    private static readonly Dictionary<string, string> Names = new()
    {
        ["1"] = "Dev", ["2"] = "Taptap", ["3"] = "Facebook", ["4"] = "Orbex", ["5"] = "OrbexTest",
    };

    /// <summary>
    /// The value lies between the first equals sign and the comma, and loses surrounding blanks and
    /// quotes. Without that comma, or with the equals sign only behind it, the result is empty. A
    /// second equals sign also ends the value, so "a = b = c," gives "b", and a comma inside quotes
    /// cuts "x,y" down to "x".
    /// </summary>
    [Theory]
    [InlineData("versionType = \"2\", -- C#", "2")]
    [InlineData("  TaptapAppId =   \"  abc123 \"  , -- C#", "abc123")]
    [InlineData("TaptapAppId = abc123, -- C#", "abc123")]
    [InlineData("\tx =\t7\t,\r", "7")]
    [InlineData("versionType = \"2\" -- C#", "")]
    [InlineData("versionType \"2\", -- C# a = b", "")]
    [InlineData("a = b = c, -- C#", "b")]
    [InlineData("a = , -- C#", "")]
    [InlineData("a = \"x,y\", -- C#", "x")]
    public void Line_values(string line, string expected)
    {
        Assert.Equal(expected, ConfigInfo.GetLineValue(line));
    }

    private static ConfigFields Defaults() => new() { channel = "TapTap", versionA = 1, versionB = 1 };

    private static ConfigFields Read(string text, int platformId = 0)
    {
        var fields = Defaults();
        ConfigInfo.Apply(text, Names, () => platformId, fields);
        return fields;
    }

    [Fact]
    public void Keys_of_the_version_name_set_their_fields()
    {
        // Names maps type "1" to "Dev", so the Dev keys are read and the Taptap ones passed over,
        // even though they come later. The quoted " 12 " with a carriage return at the line's end
        // still parses to 12.
        var fields = Read(string.Join("\n",
            "Config = {",
            "  versionType = \"1\", -- C#",
            "  DevAppId = \"dev-app\", -- C#",
            "  Dev1AppId = \"dev-app-1\", -- C#",
            "  DevChannel = \"DevChan\", -- C#",
            "  DevFirstVersionA = 7, -- C#",
            "  DevFirstVersionB = \" 12 \", -- C#\r",
            "  TaptapAppId = \"other\", -- C#",
            "  TaptapFirstVersionA = 99, -- C#",
            "}"));
        Assert.Equal("1", fields.versionType);
        Assert.Equal("dev-app", fields.appId);
        Assert.Equal("dev-app-1", fields.appId1);
        Assert.Equal("DevChan", fields.channel);
        Assert.Equal(7, fields.versionA);
        Assert.Equal(12, fields.versionB);
    }

    [Fact]
    public void Unmarked_lines_and_lines_before_the_version_type_set_nothing()
    {
        var fields = Read(string.Join("\n",
            "TaptapAppId = \"early\", -- C#",
            "versionType = \"2\", -- C#",
            "TaptapChannel = \"Unmarked\",",
            "TaptapFirstVersionA = 3, -- C#"));
        Assert.Equal("", fields.appId);
        Assert.Equal("TapTap", fields.channel);
        Assert.Equal(3, fields.versionA);
        Assert.Equal(1, fields.versionB);
    }

    [Theory]
    [InlineData("4", "OrbexChannel")]
    [InlineData("5", "OrbexTestChannel")]
    public void Publisher_channels_take_the_sdk_platform_id(string type, string channelKey)
    {
        // The file offers "FromFile" for the channel, but for types 4 and 5 the number from the
        // callback wins and is stored as text.
        var fields = Read($"versionType = \"{type}\", -- C#\n{channelKey} = \"FromFile\", -- C#\n", platformId: 4711);
        Assert.Equal("4711", fields.channel);
    }

    [Fact]
    public void A_second_version_type_line_switches_the_keys()
    {
        var fields = Read("versionType = \"1\", -- C#\nDevAppId = a, -- C#\nversionType = \"3\", -- C#\n" +
                          "DevAppId = b, -- C#\nFacebookAppId = fb, -- C#\n");
        Assert.Equal("3", fields.versionType);
        Assert.Equal("fb", fields.appId);
    }

    [Theory]
    [InlineData("versionType = \"9\", -- C#")]
    [InlineData("versionType = \"\", -- C#")]
    [InlineData("versionType = \"2\" -- C# no comma")]
    public void An_unknown_version_type_is_a_configuration_error(string line)
    {
        // The last line has no comma, so its type reads as empty, which Names does not hold any
        // more than "9".
        var fields = Defaults();
        Assert.Throws<KeyNotFoundException>(() => ConfigInfo.Apply("TaptapAppId = x, -- C#\n" + line, Names, () => 0, fields));
    }

    [Fact]
    public void A_version_that_is_no_integer_stops_the_reading_but_keeps_earlier_fields()
    {
        // Apply changes the object in place and undoes nothing: the id read before "1.5" stays,
        // while the channel line after it is never reached.
        var fields = Defaults();
        Assert.Throws<FormatException>(() => ConfigInfo.Apply(
            "versionType = \"2\", -- C#\nTaptapAppId = kept, -- C#\nTaptapFirstVersionA = 1.5, -- C#\nTaptapChannel = late, -- C#\n",
            Names, () => 0, fields));
        Assert.Equal("kept", fields.appId);
        Assert.Equal("TapTap", fields.channel);
        Assert.Equal(1, fields.versionA);
    }

    [Fact]
    public void An_empty_text_sets_nothing()
    {
        var fields = Read("");
        Assert.Equal("", fields.versionType);
        Assert.Equal("TapTap", fields.channel);
    }
}
