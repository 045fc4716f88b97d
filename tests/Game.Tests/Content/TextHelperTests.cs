/*
 * Tests the text helpers of StringFun and Encrypt: emoji filtering, gzip text compression and
 * digests. Compressed text is a gzip member in base64, so it is checked by a round trip and also
 * by piping the bytes through the system's gzip program, which must be installed where the tests
 * run. Damaged input has to come out as an InvalidOperationException.
 */
using System.Diagnostics;
using System.Globalization;

namespace Game.Tests.Content;

public class TextHelperTests
{
    /// <summary>
    /// The variation selector U+FE0F is not removed by itself: U+2600 goes and leaves it behind,
    /// while U+231A goes only together with it and stays when alone. U+1F850 and U+2B50 lie outside
    /// the removed ranges.
    /// </summary>
    [Theory]
    [InlineData("a\U0001F600b", "ab")]
    [InlineData("\u2600\uFE0F", "\uFE0F")]
    [InlineData("\u231A\uFE0F", "")]
    [InlineData("\u231A", "\u231A")]
    [InlineData("\u23F0\uFE0F", "\uFE0F")]
    [InlineData("\U0001F1E6", "")]
    [InlineData("\U0001F850", "\U0001F850")]
    [InlineData("\u2B50", "\u2B50")]
    [InlineData("\U0001F90Ex\U0001FBFF", "x")]
    public void EmojiFilterRemovesItsRangesOnly(string input, string expected) =>
        Assert.Equal(expected, StringFun.FiltrationEmoji(input));

    [Theory]
    [InlineData("")]
    [InlineData("plain text")]
    [InlineData("汉字 and \U0001F600 outside the BMP")]
    public void CompressedTextRoundTrips(string text) =>
        Assert.Equal(text, StringFun.DecompressString(StringFun.CompressString(text)));

    [Fact]
    public void CompressedTextIsReadByTheSystemGzipTool()
    {
        // Mixes multi-byte characters with a long run, so both the encoding and real compression
        // are covered.
        string text = "hello 世界 " + new string('x', 1000);
        byte[] gz = Convert.FromBase64String(StringFun.CompressString(text));
        var start = new ProcessStartInfo("gzip", "-dc") { RedirectStandardInput = true, RedirectStandardOutput = true };
        using var gzip = Process.Start(start)!;
        gzip.StandardInput.BaseStream.Write(gz);
        // Closing the input gives gzip its end of file; without it the read below would wait
        // forever.
        gzip.StandardInput.Close();
        string output = gzip.StandardOutput.ReadToEnd();
        Assert.True(gzip.WaitForExit(10_000));
        Assert.Equal(0, gzip.ExitCode);
        Assert.Equal(text, output);
    }

    [Fact]
    public void AnEmptyTextCompressesToAWholeGzipMemberThatTheSystemToolReads()
    {
        // A gzip header takes at least 10 bytes and the trailer 8, hence the lower bound of 18
        // below.
        byte[] gz = Convert.FromBase64String(StringFun.CompressString(""));
        // Header (magic, deflate), then the trailer's CRC-32 and length, both zero for no bytes.
        Assert.True(gz.Length >= 18, $"{gz.Length} bytes");
        Assert.Equal(new byte[] { 0x1f, 0x8b, 8 }, gz[..3]);
        Assert.Equal(new byte[8], gz[^8..]);
        var start = new ProcessStartInfo("gzip", "-dc") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        using var gzip = Process.Start(start)!;
        gzip.StandardInput.BaseStream.Write(gz);
        gzip.StandardInput.Close();
        Assert.Equal("", gzip.StandardOutput.ReadToEnd());
        Assert.True(gzip.WaitForExit(10_000));
        Assert.Equal(0, gzip.ExitCode);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(200)]
    public void AGzipMemberCutShortIsADamagedStream(int cut)
    {
        // The numbers hardly repeat, so the member stays well over 200 bytes and the largest cut
        // still leaves a part of it.
        string text = string.Join(",", Enumerable.Range(0, 400).Select(i => i * 7919 % 10007)) + " 世界";
        byte[] gz = Convert.FromBase64String(StringFun.CompressString(text));
        // The trailer is 8 bytes, CRC then length: cuts of 1 and 4 damage the length, 8 removes
        // the whole trailer, and 200 reaches into the compressed data.
        string truncated = Convert.ToBase64String(gz[..^cut]);
        var error = Assert.IsType<InvalidOperationException>(Record.Exception(() => StringFun.DecompressString(truncated)));
        Assert.Contains("damaged", error.Message);
    }

    /// <summary>
    /// The first input is not base64 at all; the second is valid base64 whose bytes are no gzip
    /// member. Both must give the same exception type.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("aGVsbG8=")]
    public void DecompressingNonGzipIsAPlainError(string input) =>
        Assert.IsType<InvalidOperationException>(Record.Exception(() => StringFun.DecompressString(input)));

    [Fact]
    public void DigestsHaveTheirForms()
    {
        // MD5Encrypt ignores case, so this is the digest of "hello"; SHA256Encrypt keeps case, as
        // the next assertion shows.
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", Encrypt.MD5Encrypt("HeLLo"));
        Assert.NotEqual(Encrypt.SHA256Encrypt("Hello"), Encrypt.SHA256Encrypt("hello"));
        Assert.Equal("2cf24dba5fb0a30e26e83b2ac5b9e29e1b161e5c1fa7425e73043362938b9824", Encrypt.SHA256Encrypt("hello"));
        string fb = Encrypt.SHA256EncryptFb("hello");
        // A SHA-256 digest has 32 bytes, which base64 writes as 44 characters with one "=" at the
        // end.
        Assert.Equal(44, fb.Length);
        Assert.EndsWith("=", fb);
        Assert.Equal("5L2g5aW9", Encrypt.Base64String("你好"));
    }

    [Fact]
    public void Md5IsTheSameUnderATurkishCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Turkish rules lower "I" to a dotless "ı", so lowering by the current culture would
            // give "ID" and "id" different digests.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
            Assert.Equal(Encrypt.MD5Encrypt("id"), Encrypt.MD5Encrypt("ID"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
