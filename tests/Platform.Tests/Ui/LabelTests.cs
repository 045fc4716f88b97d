/*
 * Checks how a label breaks text into lines, fits it to its rectangle and turns it into glyph
 * quads. The Label helper builds a widget with font size 20, then a test calls Layout to inspect
 * lines and sizes, or Fill to collect quads. Widths are measured with the same font the label
 * uses, so expectations do not depend on which font is loaded.
 */
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Platform.Tests.Ui;

public class LabelTests
{
    /// <summary>
    /// Static because xUnit creates a new class instance for each test, and an instance field would
    /// load the font again every time.
    /// </summary>
    private static readonly DynamicFont Font = new(DynamicFont.DefaultFiles);

    private static LabelWidget Label(UiScene scene, string text, int width, int height, LabelOverflow overflow)
    {
        var label = scene.AddWidget<LabelWidget>("label", width, height, WidgetPivot.TopLeft);
        label.Font = Font;
        label.FontSize = 20;
        label.Text = text;
        label.Overflow = overflow;
        return label;
    }

    [Fact]
    public void LatinWrapsAtSpacesAndCjkBetweenCharacters()
    {
        var scene = new UiScene();
        // Five spare units hold one word but not a second, so the text must break at both spaces.
        int wordWidth = Font.MeasureWidth("hello", 20);
        var latin = Label(scene, "hello hello hello", wordWidth + 5, 500, LabelOverflow.ClampContent).Layout();
        Assert.Equal(["hello", "hello", "hello"], latin.Lines.Select(l => l.Text));

        int cjkWidth = Font.MeasureWidth("中文中", 20);
        var cjk = Label(scene, "中文中文中文中", cjkWidth, 500, LabelOverflow.ClampContent).Layout();
        Assert.Equal(["中文中", "文中文", "中"], cjk.Lines.Select(l => l.Text));
        Assert.Equal(20f, cjk.Lines[1].Top);
    }

    [Fact]
    public void OverflowKindsFitTheTextDifferently()
    {
        var scene = new UiScene();
        var free = Label(scene, "one line\nsecond line", 1, 1, LabelOverflow.ResizeFreely);
        free.Layout();
        Assert.Equal(Font.MeasureWidth("second line", 20), free.Width);
        Assert.Equal(40, free.Height);

        // The width fits "a b", so the text wraps into two lines of 20 and the height grows from 1
        // to 40.
        var tall = Label(scene, "a b c d", Font.MeasureWidth("a b", 20), 1, LabelOverflow.ResizeHeight);
        tall.Layout();
        Assert.Equal(40, tall.Height);

        // A height of 45 holds two lines of 20; the third would need 60 and is dropped.
        var clamped = Label(scene, "a\nb\nc", 100, 45, LabelOverflow.ClampContent).Layout();
        Assert.Equal(2, clamped.Lines.Count);

        var shrunk = Label(scene, "shrinking text", 60, 20, LabelOverflow.ShrinkContent).Layout();
        Assert.True(shrunk.FontSize < 20);
        Assert.True(shrunk.Width <= 60 && shrunk.Height <= 20);
    }

    [Fact]
    public void GlyphQuadsLieInsideTheLabelRectangle()
    {
        var scene = new UiScene();
        var label = Label(scene, "Ag 中文", 200, 40, LabelOverflow.ClampContent);
        // With a top-left pivot, the 200 x 40 label spans x from -100 to 100 and y from 50 down to
        // 10, the ranges asserted below.
        label.Transform.LocalPosition = new Vector3f(-100, 50, 0);
        label.Color = RgbaColor.Red;
        var quads = new List<UiQuad>();
        label.Fill(quads);
        // Five characters give four quads because the space draws nothing.
        Assert.Equal(4, quads.Count);
        Assert.All(quads, q =>
        {
            Assert.Same(Font, q.Texture);
            Assert.InRange(q.BottomLeft.X, -100f, 100f);
            Assert.InRange(q.TopRight.X, -100f, 100f);
            Assert.InRange(q.TopLeft.Y, 10f, 50f);
            Assert.InRange(q.BottomLeft.Y, 10f, 50f);
            Assert.Equal(RgbaColor.Red, q.Color);
        });
    }

    [Fact]
    public void EmptyTextDrawsNothing()
    {
        var scene = new UiScene();
        var quads = new List<UiQuad>();
        Label(scene, "", 100, 20, LabelOverflow.ShrinkContent).Fill(quads);
        Assert.Empty(quads);
    }
}
