using Platform.Engine;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum LabelOverflow
{
    /// <summary>The font size shrinks until the wrapped text fits.</summary>
    ShrinkContent = 0,

    /// <summary>Lines below the rectangle are dropped.</summary>
    ClampContent = 1,

    /// <summary>The rectangle takes the size of the unwrapped text.</summary>
    ResizeFreely = 2,

    /// <summary>The text wraps at the width and the height follows it.</summary>
    ResizeHeight = 3,
}

public enum TextAlignment
{
    /// <summary>Follows the pivot: left pivots align left, right pivots right, the others centre.</summary>
    Automatic = 0,
    Left = 1,
    Center = 2,
    Right = 3,
}

/// <summary>A text label drawn with a dynamic font; lines wrap at the width (CJK text between any two characters).</summary>
public sealed class LabelWidget : Widget
{
    [CopiedField] private string _text = "";
    [CopiedField] private int _fontSize = 20;
    [CopiedField] private LabelOverflow _overflow = LabelOverflow.ShrinkContent;
    [CopiedField] private TextAlignment _alignment = TextAlignment.Automatic;
    [CopiedField] private int _spacingY;
    [CopiedField] private DynamicFont? _font;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Clamp(value, 1, 256);
    }

    public LabelOverflow Overflow
    {
        get => _overflow;
        set => _overflow = value;
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>Extra pixels between lines.</summary>
    public int SpacingY
    {
        get => _spacingY;
        set => _spacingY = value;
    }

    public DynamicFont Font
    {
        get => _font ?? DynamicFont.Default;
        set => _font = value;
    }

    /// <summary>The laid-out text; also applies the resizing overflows to the rectangle.</summary>
    public TextLayout Layout()
    {
        // Labels are laid out every frame they draw; the last layout serves while nothing it depends on changed.
        var font = Font;
        var key = (_text, _fontSize, Width, Height, _overflow, _spacingY, font, font.AtlasVersion);
        if (_cachedLayout is not null && _cacheKey == key) return _cachedLayout;
        var layout = _overflow switch
        {
            LabelOverflow.ResizeFreely => TextLayout.Build(Font, _text, _fontSize, float.PositiveInfinity, _spacingY),
            LabelOverflow.ResizeHeight => TextLayout.Build(Font, _text, _fontSize, Width, _spacingY),
            LabelOverflow.ClampContent => TextLayout.Build(Font, _text, _fontSize, Width, _spacingY).ClampedTo(Height),
            _ => Shrunk(),
        };
        if (_overflow == LabelOverflow.ResizeFreely)
        {
            Width = (int)MathF.Ceiling(layout.Width);
            Height = (int)MathF.Ceiling(layout.Height);
        }
        else if (_overflow == LabelOverflow.ResizeHeight)
        {
            Height = (int)MathF.Ceiling(layout.Height);
        }
        _cachedLayout = layout;
        _cacheKey = (_text, _fontSize, Width, Height, _overflow, _spacingY, font, font.AtlasVersion);
        return layout;
    }

    private TextLayout? _cachedLayout;
    private (string, int, int, int, LabelOverflow, int, DynamicFont, int) _cacheKey;

    /// <summary>The size of the text as printed, in local units.</summary>
    public Vector2f PrintedSize
    {
        get
        {
            var layout = Layout();
            return new Vector2f(layout.Width, layout.Height);
        }
    }

    private TextLayout Shrunk()
    {
        for (int size = _fontSize; ; size--)
        {
            var layout = TextLayout.Build(Font, _text, size, Width, _spacingY);
            if (size <= 1 || (layout.Height <= Height && layout.Width <= Width)) return layout;
        }
    }

    internal override void Fill(List<UiQuad> quads)
    {
        if (_text.Length == 0) return;
        var layout = Layout();
        var rect = LocalRect;
        var pivot = PivotOffset;
        var alignment = _alignment != TextAlignment.Automatic ? _alignment
            : pivot.X < 0.25f ? TextAlignment.Left : pivot.X > 0.75f ? TextAlignment.Right : TextAlignment.Center;
        // The block of lines sits at the top, middle or bottom of the rectangle as the pivot's row says.
        float top = rect.W - (rect.W - rect.Y - layout.Height) * (1f - pivot.Y);
        var color = Color.WithAlpha(FinalAlpha);
        var font = Font;
        foreach (var line in layout.Lines)
        {
            float x = alignment switch
            {
                TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.Z - line.Width,
                _ => rect.X + (rect.Z - rect.X - line.Width) / 2,
            };
            float lineTop = top - line.Top;
            foreach (var glyph in line.Glyphs)
            {
                var m = glyph.Metrics;
                if (m.Width == 0 || m.Height == 0) continue;
                float left = x + glyph.X + m.OffsetX;
                float glyphTop = lineTop - m.OffsetY;
                var uv = new Vector4f(m.AtlasX, m.AtlasY, m.AtlasX + m.Width, m.AtlasY + m.Height);
                AddQuad(quads, new Vector4f(left, glyphTop - m.Height, left + m.Width, glyphTop), color, font, uv);
            }
        }
    }
}

/// <summary>Lines of glyphs placed from the left of each line; each line knows its top below the block's top.</summary>
public sealed class TextLayout
{
    public readonly record struct PlacedGlyph(GlyphMetrics Metrics, float X);

    public sealed record Line(IReadOnlyList<PlacedGlyph> Glyphs, float Width, float Top, string Text);

    private TextLayout(IReadOnlyList<Line> lines, int fontSize, int spacing)
    {
        Lines = lines;
        FontSize = fontSize;
        LineSpacing = spacing;
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        Height = lines.Count == 0 ? 0 : lines.Count * fontSize + (lines.Count - 1) * spacing;
    }

    public IReadOnlyList<Line> Lines { get; }

    public int FontSize { get; }

    public int LineSpacing { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>
    /// Breaks the text into lines at '\n' and where a line would pass <paramref name="maxWidth"/>: after the last
    /// space when the line has one, else between any two characters (as CJK text wraps).
    /// </summary>
    public static TextLayout Build(DynamicFont font, string text, int fontSize, float maxWidth, int spacing)
    {
        font.RequestCharacters(text, fontSize);
        var lines = new List<Line>();
        foreach (string paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var runes = paragraph.EnumerateRunes().ToList();
            int start = 0;
            do
            {
                int end = start, lastSpace = -1;
                float width = 0;
                while (end < runes.Count)
                {
                    int advance = font.TryGetGlyph(runes[end].Value, fontSize, out var g) ? g.Advance : 0;
                    if (width + advance > maxWidth && end > start) break;
                    if (runes[end].Value == ' ') lastSpace = end;
                    width += advance;
                    end++;
                }
                int next = end;
                if (end < runes.Count)
                {
                    if (runes[end].Value == ' ')
                    {
                        next = end + 1;
                    }
                    else if (lastSpace > start)
                    {
                        end = lastSpace;
                        next = lastSpace + 1;
                    }
                }
                lines.Add(MakeLine(font, runes, start, end, fontSize, lines.Count * (fontSize + spacing)));
                start = next;
            } while (start < runes.Count);
        }
        return new TextLayout(lines, fontSize, spacing);
    }

    /// <summary>Only the lines that fit the height entirely.</summary>
    public TextLayout ClampedTo(float height)
    {
        var kept = Lines.Where(l => l.Top + FontSize <= height).ToList();
        return new TextLayout(kept, FontSize, LineSpacing);
    }

    private static Line MakeLine(DynamicFont font, List<System.Text.Rune> runes, int start, int end, int fontSize, float top)
    {
        var glyphs = new List<PlacedGlyph>();
        var sb = new System.Text.StringBuilder();
        float x = 0;
        for (int i = start; i < end; i++)
        {
            sb.Append(runes[i].ToString());
            if (!font.TryGetGlyph(runes[i].Value, fontSize, out var g)) continue;
            glyphs.Add(new PlacedGlyph(g, x));
            x += g.Advance;
        }
        return new Line(glyphs, x, top, sb.ToString());
    }
}
