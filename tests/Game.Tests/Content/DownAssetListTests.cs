/*
 * Pins how DownAssetList turns its stored one-line Lua table into entries and back, including
 * short, empty and malformed values.
 */
using Assist;

namespace Game.Tests.Content;

public class DownAssetListTests
{
    /// <summary>
    /// Parsing goes by position: the 9 characters of return {" and the last 2 are dropped unread,
    /// and the rest is split at ",". So 9 X, a","b and YY still give a and b. Empty entries are
    /// left out.
    /// </summary>
    public static TheoryData<string, string[]> StoredValues => new()
    {
        { "", Array.Empty<string>() },
        { "return {\"", Array.Empty<string>() },
        { "return {\"\"", Array.Empty<string>() },
        { "return {\"\"}", Array.Empty<string>() },
        { "return {\"a\"}", new[] { "a" } },
        { "return {\"a\",\"b\"}", new[] { "a", "b" } },
        { "return {\"Scripts/Main.lua\",\"\",\"x/y.txt\"}", new[] { "Scripts/Main.lua", "x/y.txt" } },
        { "XXXXXXXXXa\",\"bYY", new[] { "a", "b" } },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void ParsesByPosition(string stored, string[] expected) => Assert.Equal(expected, DownAssetList.Parse(stored));

    [Fact]
    public void FormatReadsBack()
    {
        var entries = new[] { "a", "b/c.lua", "d e.txt" };
        string stored = DownAssetList.Format(entries);
        Assert.Equal("return {\"a\",\"b/c.lua\",\"d e.txt\"}", stored);
        Assert.Equal(entries, DownAssetList.Parse(stored));
    }
}
