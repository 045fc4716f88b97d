/*
 * Checks FontInfo's text measuring, the size scaling of DVFont.GetFontSize and the folder listing
 * of ShowDir. The measuring tests take the expected widths from the font itself: they request
 * characters at a size, read the glyph advances and compare the sum with GetWidth, so no pixel
 * width is written down. The direct tests share one lazily built font, while the script test uses
 * DynamicFont.Default. The listing test builds a real folder tree under the temporary path and
 * removes it afterwards.
 */
using Game.ScriptLib.Helpers;
using Ostra.Display;
using Platform.Rendering;
using Platform.Scripting;

namespace Game.Tests.ScriptLib;

public class FontAndListingTests
{
    private static readonly Lazy<DynamicFont> SharedFont = new(() => new DynamicFont(DynamicFont.DefaultFiles));

    /// <summary>Characters outside the Basic Multilingual Plane that one of the default fonts has.</summary>
    private static readonly string[] WideCandidates = ["\U0001D400", "\U0001D538", "\U0001F600", "\U00020000", "\U0002000B"];

    [Fact]
    public void GetWidth_sums_the_advances_at_fontsize_and_measures_the_empty_text_as_0()
    {
        using var scene = new ScriptLibScene();
        var info = scene.Add("measure").AddComponent<FontInfo>();
        info.font = SharedFont.Value;
        Assert.Equal(30, info.fontsize);
        info.fontsize = 24;

        int expected = 0;
        // The glyphs are requested before they are read, at 24, the size just set on info; a glyph
        // belongs to one size, so the two numbers must agree.
        SharedFont.Value.RequestCharacters("Wide 字", 24);
        foreach (char c in "Wide 字")
        {
            Assert.True(SharedFont.Value.TryGetGlyph(c, 24, out var glyph));
            expected += glyph.Advance;
        }
        // Guards against a hollow pass: if all advances were 0, the equality below would hold
        // without anything being measured.
        Assert.True(expected > 0);
        Assert.Equal(expected, info.GetWidth("Wide 字"));
        Assert.Equal(0, info.GetWidth(""));
        Assert.True(info.GetWidth("WW") > info.GetWidth("W"));
    }

    [Fact]
    public void A_surrogate_pair_measures_as_its_one_character_and_a_lone_half_adds_0()
    {
        var font = SharedFont.Value;
        // Which wide characters are available depends on the installed fonts, so the first
        // candidate with a positive advance is taken. A zero advance would make the sums below
        // prove nothing.
        string? wide = WideCandidates.FirstOrDefault(c =>
        {
            font.RequestCharacters(c, 30);
            return font.TryGetGlyph(char.ConvertToUtf32(c, 0), 30, out var g) && g.Advance > 0;
        });
        Assert.NotNull(wide);
        font.TryGetGlyph(char.ConvertToUtf32(wide, 0), 30, out var glyph);

        using var scene = new ScriptLibScene();
        var info = scene.Add("measure").AddComponent<FontInfo>();
        info.font = font;
        Assert.Equal(glyph.Advance, info.GetWidth(wide));
        Assert.Equal(glyph.Advance * 2 + info.GetWidth("a"), info.GetWidth(wide + "a" + wide));
        // wide[0] is the high half and wide[1] the low half of the pair; each is tried alone, at
        // the end and at the start of a text.
        Assert.Equal(info.GetWidth("a"), info.GetWidth("a" + wide[0]));
        Assert.Equal(info.GetWidth("a"), info.GetWidth(wide[1] + "a"));
    }

    [Fact]
    public void Scripts_add_FontInfo_set_its_font_and_measure_and_an_unset_font_fails()
    {
        using var scene = new ScriptLibScene();
        // The first GetWidth runs inside pcall, so the missing font is returned as a message and
        // the script can go on to set one.
        var r = scene.Run("""
            local info = root:AddComponent(FontInfo)
            local before = info.fontsize
            local ok, err = pcall(function() return info:GetWidth("abc") end)
            info.font = DynamicFont.Default
            info.fontsize = 20
            info:ChangeWidth("xyz")
            return before, ok, tostring(err), info:GetWidth("abc")
            """);
        Assert.Equal(30, r[0].AsInt64());
        Assert.False(r[1].AsBoolean());
        Assert.Contains("has no font set", r[2].AsString());
        var info = scene.Root.GetComponent<FontInfo>()!;
        Assert.Same(DynamicFont.Default, info.font);
        Assert.Equal(DynamicFont.Default.MeasureWidth("abc", 20), r[3].AsInt64());
        // 'x' is in the text given to ChangeWidth and not in the measured "abc". It is looked up
        // at the font's default size, not at the 20 set on info.
        Assert.True(DynamicFont.Default.TryGetGlyph('x', DynamicFont.Default.DefaultSize, out _));
        Assert.Equal(20, info.fontsize);
    }

    /// <summary>
    /// The result is size * dpi / 109: 20 * 218 / 109 = 40, and 18 * 115 / 109 = 18.99 rounds to
    /// 19. The halves go to the even neighbour, so both 1.5 and 2.5 give 2. A density of 0 or below
    /// leaves the size as it is.
    /// </summary>
    [Theory]
    [InlineData(20, 218f, 40)]
    [InlineData(20, 0f, 20)]
    [InlineData(20, -5f, 20)]
    [InlineData(18, 115f, 19)]
    [InlineData(1, 163.5f, 2)]
    [InlineData(1, 272.5f, 2)]
    [InlineData(30, 109f, 30)]
    public void GetFontSize_scales_by_density_against_109_dpi_with_halves_to_even(int size, float dpi, int expected)
    {
        Assert.Equal(expected, DVFont.GetFontSize(size, dpi));
    }

    [Fact]
    public void ShowAllFiles_lists_a_folders_files_before_its_subfolders_each_followed_by_the_separator()
    {
        string root = Path.Combine(Path.GetTempPath(), "showdir-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "s", "t"));
            Directory.CreateDirectory(Path.Combine(root, "empty"));
            File.WriteAllText(Path.Combine(root, "a.txt"), "a");
            File.WriteAllText(Path.Combine(root, "s", "b.txt"), "b");
            File.WriteAllText(Path.Combine(root, "s", "t", "c.txt"), "c");

            using var scene = new ScriptLibScene();
            scene.Set("dir", root);
            string listing = scene.Eval("ShowDir.ShowAllFiles(dir)").AsString();
            string a = Path.Combine(root, "a.txt"), b = Path.Combine(root, "s", "b.txt"), c = Path.Combine(root, "s", "t", "c.txt");
            // The separator follows the last entry too, and the folder "empty" adds nothing to the
            // text.
            Assert.Equal(a + " , " + b + " , " + c + " , ", listing);
            Assert.Equal("", ShowDir.ShowAllFiles(Path.Combine(root, "empty")));
            // The two dots are the script's string concatenation, not a step to the parent folder.
            var missing = Assert.Throws<ScriptException>(() => scene.Run("ShowDir.ShowAllFiles(dir .. '/none')"));
            Assert.Contains("no folder at", missing.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
