/*
 * Checks widget geometry, bounds, alpha and anchoring, then the object helpers of UiTools, on real
 * engine objects. Each test builds its own UiScene, so no scene state passes between tests. Only
 * the anchoring test steps frames; the others read their results straight after the set-up.
 */
using Platform.Engine;
using Platform.Ui;

namespace Platform.Tests.Ui;

public class WidgetTests
{
    /// <summary>
    /// The rectangle is measured from the pivot, with y growing upwards: TopLeft puts the pivot at
    /// (0, 0), so the widget runs right to 100 and down to -40.
    /// </summary>
    [Theory]
    // pivot, expected (left, bottom, right, top) of a 100 x 40 widget
    [InlineData(WidgetPivot.TopLeft, 0, -40, 100, 0)]
    [InlineData(WidgetPivot.Top, -50, -40, 50, 0)]
    [InlineData(WidgetPivot.TopRight, -100, -40, 0, 0)]
    [InlineData(WidgetPivot.Left, 0, -20, 100, 20)]
    [InlineData(WidgetPivot.Center, -50, -20, 50, 20)]
    [InlineData(WidgetPivot.Right, -100, -20, 0, 20)]
    [InlineData(WidgetPivot.BottomLeft, 0, 0, 100, 40)]
    [InlineData(WidgetPivot.Bottom, -50, 0, 50, 40)]
    [InlineData(WidgetPivot.BottomRight, -100, 0, 0, 40)]
    public void PivotPlacesTheRectangle(WidgetPivot pivot, float left, float bottom, float right, float top)
    {
        var scene = new UiScene();
        var widget = scene.AddWidget<Widget>("w", 100, 40, pivot);
        Assert.Equal(new Vector4f(left, bottom, right, top), widget.LocalRect);
        // Corner 0 is the bottom left and corner 2 the top right; this diagonal ties the corners
        // to LocalRect.
        var corners = widget.LocalCorners;
        Assert.Equal(new Vector3f(left, bottom, 0), corners[0]);
        Assert.Equal(new Vector3f(right, top, 0), corners[2]);
    }

    [Fact]
    public void BoundsAreRelativeToTheAskingObjectAndSkipInactiveWidgets()
    {
        var scene = new UiScene();
        var holder = scene.Add("holder", x: 200, y: 100);
        scene.AddWidget<SpriteWidget>("a", 100, 40, WidgetPivot.Center, holder.Transform, 0, 0);
        var b = scene.AddWidget<SpriteWidget>("b", 20, 20, WidgetPivot.BottomLeft, holder.Transform, 60, 30);
        var scaled = scene.Add("scaled", holder.Transform, -100, 0);
        scaled.Transform.LocalScale = new Vector3f(2, 2, 1);
        scene.AddWidget<Widget>("c", 10, 10, WidgetPivot.Center, scaled.Transform);

        // In the holder's space a spans (-50, -20) to (50, 20), b (60, 30) to (80, 50), and c,
        // doubled by its parent's scale, (-110, -10) to (-90, 10). The union takes its left edge
        // from c, its bottom from a and its right and top from b.
        var own = UiBounds.Calculate(holder.Transform);
        Assert.Equal(new Vector3f(-110, -20, 0), own.Min);
        Assert.Equal(new Vector3f(80, 50, 0), own.Max);

        // The first argument sets the space, the second the subtree measured: the holder's offset
        // (200, 100) turns the minimum (-110, -20) into (90, 80).
        var fromRoot = UiBounds.Calculate(scene.Root.Transform, holder.Transform);
        Assert.Equal(new Vector3f(90, 80, 0), fromRoot.Min);

        // Without b, the right and top edges fall back to those of a, 50 and 20.
        b.SceneObject.SetActive(false);
        Assert.Equal(new Vector3f(50, 20, 0), UiBounds.Calculate(holder.Transform).Max);
        Assert.Equal(new Vector3f(80, 50, 0), UiBounds.Calculate(holder.Transform, includeInactive: true).Max);

        // With no widgets the result is a zero box at the asking object's own origin, so its
        // position (5, 6) does not appear.
        var empty = scene.Add("empty", x: 5, y: 6);
        Assert.Equal(new BoundsF(Vector3f.Zero, Vector3f.Zero), UiBounds.Calculate(empty.Transform));
    }

    [Fact]
    public void PanelAlphaMultipliesDownTheHierarchy()
    {
        var scene = new UiScene();
        var panel = scene.Add("panel").AddComponent<ClipPanel>();
        panel.Alpha = 0.5f;
        var sprite = scene.AddWidget<SpriteWidget>("s", 10, 10, parent: panel.Transform);
        sprite.Alpha = 0.5f;
        // 0.5 of the panel times 0.5 of the sprite; both are exact in binary, so no tolerance is
        // needed.
        Assert.Equal(0.25f, sprite.FinalAlpha);
        Assert.Same(panel, sprite.Panel);
    }

    [Fact]
    public void AnchoredRectFollowsItsTargetAndMovesWithItsAnchor()
    {
        var scene = new UiScene();
        var target = scene.Add("target", x: 10, y: 10);
        var widget = scene.AddWidget<Widget>("w", 10, 10, x: 30, y: 10);
        // The widget keeps the offset it has at this moment, (30, 10) - (10, 10) = (20, 0), so a
        // target at (50, 0) puts it at (70, 0) after a step.
        widget.AnchorTarget = target.Transform;
        Assert.True(widget.IsAnchored);
        target.Transform.LocalPosition = new Vector3f(50, 0, 0);
        scene.Step();
        Assert.Equal(new Vector3f(70, 0, 0), widget.Transform.LocalPosition);
        // The second step shows that the move is kept in the anchoring; otherwise the widget would
        // be pulled back to (70, 0).
        widget.MoveRect(5, -5);
        scene.Step();
        Assert.Equal(new Vector3f(75, -5, 0), widget.Transform.LocalPosition);
    }
}

public class UiToolsTests
{
    [Fact]
    public void AddChildCopiesTheTemplateWithItsWidgetsUnderTheParent()
    {
        var scene = new UiScene();
        var list = scene.Add("list");
        list.Layer = 5;
        // Position, scale and layer are set to differ from what the copy must get: the copy's root
        // is reset and takes the list's layer, while the label below keeps its own offset.
        var template = scene.Add("item", x: 300, y: 300);
        template.Transform.LocalScale = new Vector3f(3, 3, 3);
        var label = scene.AddWidget<LabelWidget>("text", 80, 20, WidgetPivot.Left, template.Transform, 10, 0);
        label.Text = "template";
        label.FontSize = 18;

        var item = UiTools.AddChild(list, template);

        Assert.Same(list.Transform, item.Transform.Parent);
        Assert.Equal(Vector3f.Zero, item.Transform.LocalPosition);
        Assert.Equal(Vector3f.One, item.Transform.LocalScale);
        Assert.Equal(5, item.Layer);
        var copied = item.GetComponentInChildren<LabelWidget>()!;
        Assert.NotSame(label, copied);
        Assert.Equal(("template", 18, 80, WidgetPivot.Left), (copied.Text, copied.FontSize, copied.Width, copied.Pivot));
        Assert.Equal(new Vector3f(10, 0, 0), copied.Transform.LocalPosition);
    }

    [Fact]
    public void SetActiveAndGetActiveTolerateMissingObjects()
    {
        var scene = new UiScene();
        var obj = scene.Add("o");
        UiTools.SetActive(obj, false);
        Assert.False(UiTools.GetActive(obj));
        // Passes as long as the call does not throw; a null object then reads as inactive.
        UiTools.SetActive(null, true);
        Assert.False(UiTools.GetActive(null));
    }
}
