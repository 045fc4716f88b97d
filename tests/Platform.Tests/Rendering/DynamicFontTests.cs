/*
 * Tests a font that draws glyphs into a shared texture when characters are requested at a size.
 * All tests use one static font, so glyphs requested by one test stay for the next. Each test
 * therefore works at sizes of its own (23, 40, 17 and 18, 20), and a new test should do the same.
 */
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class DynamicFontTests
{
    private static readonly DynamicFont Font = new(DynamicFont.DefaultFiles);

    [Fact]
    public void LatinAndCjkGlyphsComeFromTheChainOnRequest()
    {
        // A lookup alone adds nothing, so this is false until the request below.
        Assert.False(Font.TryGetGlyph('中', 23, out _));
        Font.RequestCharacters("Ag中文", 23);
        foreach (char c in "Ag中文")
        {
            Assert.True(Font.TryGetGlyph(c, 23, out var glyph), $"glyph {c}");
            Assert.InRange(glyph.Advance, 5, 30);
            Assert.True(glyph.Width > 0 && glyph.Height > 0);
        }
        Assert.True(Font.TryGetGlyph('中', 23, out var cjk));
        Assert.True(Font.TryGetGlyph('g', 23, out var latin));
        Assert.True(cjk.Advance > latin.Advance);
    }

    [Fact]
    public void GlyphsLandInTheTextureWithCoverage()
    {
        Font.RequestCharacters("W", 40);
        Assert.True(Font.TryGetGlyph('W', 40, out var glyph));
        int covered = 0;
        for (int y = 0; y < glyph.Height; y++)
        for (int x = 0; x < glyph.Width; x++)
            if (Font.AtlasAlpha(glyph.AtlasX + x, glyph.AtlasY + y) > 128) covered++;
        // More than an eighth of the glyph's box must be over half opaque, which an empty or
        // misplaced box would fail.
        Assert.True(covered > glyph.Width * glyph.Height / 8, $"covered {covered}");
    }

    [Fact]
    public void RequestsAddOnlyWhatIsNewAndSizesAreSeparate()
    {
        Font.RequestCharacters("xyz", 17);
        int version = Font.AtlasVersion;
        // The same characters in another order are nothing new, so the version must stand still.
        Font.RequestCharacters("zyx", 17);
        Assert.Equal(version, Font.AtlasVersion);
        Font.RequestCharacters("x", 18);
        Assert.True(Font.AtlasVersion > version);
        Assert.True(Font.TryGetGlyph('x', 17, out var small));
        Assert.True(Font.TryGetGlyph('x', 18, out var large));
        Assert.True(large.Height >= small.Height);
    }

    [Fact]
    public void UnknownCodePointsHaveNoGlyphAndMeasureZero()
    {
        Font.RequestCharacters("\uE000", 20);
        Assert.False(Font.TryGetGlyph(0xE000, 20, out _));
        Assert.Equal(0, Font.MeasureWidth("", 20));
        // The private-use character between the letters must add no width.
        Assert.Equal(Font.MeasureWidth("ab", 20), Font.MeasureWidth("a\uE000b", 20));
    }

    [Fact]
    public void MissingFontFilesAreAClearError()
    {
        var error = Assert.Throws<FileNotFoundException>(() => new DynamicFont(["/nonexistent/a.ttf"]));
        Assert.Contains("/nonexistent/a.ttf", error.Message);
    }
}
