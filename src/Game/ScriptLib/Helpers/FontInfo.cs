using Platform.Engine;
using Platform.Rendering;

namespace Game.ScriptLib.Helpers;

/// <summary>Measures the pixel width of a text in a dynamic font at <see cref="fontsize"/>.</summary>
public sealed class FontInfo : SceneComponent
{
    /// <summary>The font to measure with; scripts set it (for instance to the window's <c>DynamicFont.Default</c>).</summary>
    public DynamicFont? font;

    public int fontsize = 30;

    /// <summary>
    /// The sum of the glyph advances of the text at <see cref="fontsize"/>. A surrogate pair is one character and
    /// adds its one glyph's advance, as labels draw it; a unit without a glyph adds 0.
    /// </summary>
    public int GetWidth(string text)
    {
        var measuring = RequireFont();
        text ??= "";
        measuring.RequestCharacters(text, fontsize);
        int width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (measuring.TryGetGlyph(codepoint, fontsize, out var glyph)) width += glyph.Advance;
        }
        return width;
    }

    /// <summary>Puts the glyphs of the text into the font's glyph texture at the font's default size.</summary>
    public void ChangeWidth(string text)
    {
        var measuring = RequireFont();
        measuring.RequestCharacters(text ?? "", measuring.DefaultSize);
    }

    private DynamicFont RequireFont() => font ?? throw new InvalidOperationException($"FontInfo on '{Name}' has no font set");
}
