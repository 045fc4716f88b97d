/*
 * Checks clipping panels, the springs that move them and the scroll area that drags them. Moving a
 * panel carries its content along while the clip offset changes by the opposite amount, so the
 * visible window stays put in the world. ScrollArea tests follow the order of real input: step the
 * scene once, Press(true), Drag, Press(false), then step on while momentum or a spring finishes
 * the movement.
 */
using Platform.Engine;
using Platform.Ui;

namespace Platform.Tests.Ui;

public class PanelAndScrollTests
{
    /// <summary>
    /// Builds a 200 x 300 view centred on the origin, with rows stacked from its top edge at y =
    /// 150. The scrollable distance is 50 * items - 300, and a positive panel y means scrolled
    /// towards later rows.
    /// </summary>
    private static (UiScene Scene, ClipPanel Panel, ScrollArea Scroll) VerticalList(int items, ScrollArea.DragEffect effect)
    {
        var scene = new UiScene();
        var obj = scene.Add("view", x: 0, y: 0);
        var panel = obj.AddComponent<ClipPanel>();
        panel.Clipping = PanelClipping.SoftClip;
        // Softness narrows the view, so zero keeps the full 300 height that the scroll limits
        // below are worked out from.
        panel.ClipSoftness = Vector2f.Zero;
        panel.BaseClipRegion = new Vector4f(0, 0, 200, 300);
        var scroll = obj.AddComponent<ScrollArea>();
        scroll.MovementKind = ScrollArea.Movement.Vertical;
        scroll.Effect = effect;
        // Rows of 100 x 50 from the top of the view downwards.
        for (int i = 0; i < items; i++)
            scene.AddWidget<SpriteWidget>("row" + i, 200, 50, WidgetPivot.Top, obj.Transform, 0, 150 - 50 * i);
        return (scene, panel, scroll);
    }

    [Fact]
    public void MovingThePanelShiftsTheClipRegionTheOtherWay()
    {
        var scene = new UiScene();
        var panel = scene.Add("panel", x: 40, y: 20).AddComponent<ClipPanel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.BaseClipRegion = new Vector4f(10, 0, 200, 100);
        var before = panel.WorldClipRect;
        var moves = new List<Vector4f>();
        panel.OnClipMove = p => moves.Add(p.ClipRegion);

        // The panel rises from 20 to 95, and the clip centre drops from 0 to -75 in local terms.
        // The two cancel out, which is why the world rectangle must equal the one taken before.
        panel.MoveBy(new Vector3f(0, 75, 0));

        Assert.Equal(new Vector3f(40, 95, 0), panel.Transform.LocalPosition);
        Assert.Equal(new Vector2f(0, -75), panel.ClipOffset);
        Assert.Equal(before, panel.WorldClipRect);
        Assert.Equal([new Vector4f(10, -75, 200, 100)], moves);

        // With the callback removed, the next move must still keep the window in place, while the
        // recorded list stays at one entry.
        panel.OnClipMove = null;
        panel.MoveTo(new Vector3f(0, 0, 0));
        Assert.Equal(before, panel.WorldClipRect);
        Assert.Single(moves);
    }

    [Fact]
    public void ClipMovedCallbackThatThrowsDoesNotStopTheMove()
    {
        var scene = new UiScene();
        var panel = scene.Add("panel").AddComponent<ClipPanel>();
        // The exception must not escape from MoveBy, which would fail this test, nor undo the
        // move.
        panel.OnClipMove = _ => throw new InvalidOperationException("boom");
        panel.MoveBy(new Vector3f(5, 0, 0));
        Assert.Equal(new Vector3f(5, 0, 0), panel.Transform.LocalPosition);
    }

    /// <summary>
    /// Softness is taken off both sides: 200 - 2 * 4 = 192 and 300 - 2 * 6 = 288. Without clipping
    /// it has no effect on the size.
    /// </summary>
    [Theory]
    [InlineData(PanelClipping.SoftClip, 4, 6, 192, 288)]
    [InlineData(PanelClipping.None, 4, 6, 200, 300)]
    public void SoftnessNarrowsTheView(PanelClipping clipping, float sx, float sy, float w, float h)
    {
        var scene = new UiScene();
        var panel = scene.Add("p").AddComponent<ClipPanel>();
        panel.Clipping = clipping;
        panel.BaseClipRegion = new Vector4f(0, 0, 200, 300);
        panel.ClipSoftness = new Vector2f(sx, sy);
        Assert.Equal(new Vector2f(w, h), panel.ViewSize);
    }

    [Fact]
    public void PanelSpringReachesItsTargetAndFinishes()
    {
        var scene = new UiScene();
        var panel = scene.Add("p").AddComponent<ClipPanel>();
        bool finished = false;
        var spring = PanelSpring.Begin(panel.SceneObject, new Vector3f(0, 120, 0), 8f);
        spring.OnFinished = () => finished = true;
        scene.Step();
        float first = panel.Transform.LocalPosition.Y;
        // After one frame the panel must have started but not jumped. The later exact comparison
        // requires the spring to land on its target, not merely come close.
        Assert.InRange(first, 1f, 60f);
        scene.Step(240);
        Assert.Equal(new Vector3f(0, 120, 0), panel.Transform.LocalPosition);
        Assert.Equal(new Vector2f(0, -120), panel.ClipOffset);
        Assert.True(finished);
        Assert.False(spring.Enabled);
    }

    [Fact]
    public void HugeStrengthArrivesAtOnce()
    {
        var scene = new UiScene();
        var panel = scene.Add("p").AddComponent<ClipPanel>();
        // Begin itself puts the panel on the target, before a step has run. Completion is reported
        // in the next step, so a callback attached after Begin is still heard.
        var spring = PanelSpring.Begin(panel.SceneObject, new Vector3f(0, 275, 0), 2147483648f);
        bool finished = false;
        spring.OnFinished = () => finished = true;
        Assert.Equal(new Vector3f(0, 275, 0), panel.Transform.LocalPosition);
        Assert.Equal(new Vector2f(0, -275), panel.ClipOffset);
        scene.Step();
        Assert.True(finished);
        Assert.False(spring.Enabled);
        Assert.Equal(new Vector3f(0, 275, 0), panel.Transform.LocalPosition);
    }

    [Fact]
    public void PositionSpringMovesItsObjectToTheTarget()
    {
        var scene = new UiScene();
        var obj = scene.Add("o");
        // This spring works on a bare object, with no panel or clip offset involved.
        var spring = PositionSpring.Begin(obj, new Vector3f(-30, 40, 0), 12f);
        scene.Step(180);
        Assert.Equal(new Vector3f(-30, 40, 0), obj.Transform.LocalPosition);
        Assert.False(spring.Enabled);
    }

    [Fact]
    public void ReleasedDragCoastsWithMomentumThenStops()
    {
        // Forty rows give 1700 units of travel, so the coast ends by losing speed and not by
        // meeting the end of the list.
        var (scene, panel, scroll) = VerticalList(40, ScrollArea.DragEffect.MomentumAndSpring);
        scene.Step();
        scroll.Press(true);
        // Five drags of 10 add up to 50. The sideways 7 is dropped because the area moves
        // vertically, and x must still be 0 after the coast.
        for (int i = 0; i < 5; i++) scroll.Drag(new Vector2f(7, 10), (float)UiScene.Frame);
        Assert.Equal(new Vector3f(0, 50, 0), panel.Transform.LocalPosition);
        scroll.Press(false);
        Assert.True(scroll.IsCoasting);
        scene.Step(300);
        float y = panel.Transform.LocalPosition.Y;
        Assert.InRange(y, 100f, 400f);
        Assert.False(scroll.IsCoasting);
        Assert.Equal(0, panel.Transform.LocalPosition.X);
    }

    [Fact]
    public void PullingPastTheStartSpringsBack()
    {
        var (scene, panel, scroll) = VerticalList(40, ScrollArea.DragEffect.MomentumAndSpring);
        scene.Step();
        scroll.Press(true);
        scroll.Drag(new Vector2f(0, -40), 0.5f);
        // Past the start the content follows at half the pull.
        Assert.Equal(-20f, panel.Transform.LocalPosition.Y);
        scroll.Press(false);
        // Releasing the pulled content lets the spring bring it back to the start over the
        // following frames.
        scene.Step(240);
        Assert.Equal(0f, panel.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void WithoutSpringTheContentStopsAtTheEnd()
    {
        var (scene, panel, scroll) = VerticalList(10, ScrollArea.DragEffect.Momentum);
        scene.Step();
        scroll.Press(true);
        // The limit already holds during the drag, before release.
        scroll.Drag(new Vector2f(0, 1000), 0.5f);
        // 10 rows of 50 in a view of 300: the panel can move up by 200 at most.
        Assert.Equal(200f, panel.Transform.LocalPosition.Y, 2);
        scroll.Press(false);
        // The fast drag must not leave momentum that carries the content past the limit after
        // release.
        scene.Step(60);
        Assert.Equal(200f, panel.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void ResetPositionReturnsToTheStartAlongTheAllowedAxis()
    {
        var (scene, panel, scroll) = VerticalList(20, ScrollArea.DragEffect.MomentumAndSpring);
        scene.Step();
        scroll.Press(true);
        // 330 lies within the 700 units of travel for twenty rows. Release and three steps come
        // before the reset, so it has to clear leftover motion as well as position and clip
        // offset.
        scroll.Drag(new Vector2f(0, 330), 0.2f);
        scroll.Press(false);
        scene.Step(3);
        scroll.ResetPosition();
        Assert.Equal(0f, panel.Transform.LocalPosition.Y, 3);
        Assert.Equal(Vector2f.Zero, panel.ClipOffset);
        Assert.False(scroll.IsCoasting);
    }

    [Fact]
    public void DragIsIgnoredWhenNotPressedOrWhenContentFits()
    {
        var (scene, panel, scroll) = VerticalList(3, ScrollArea.DragEffect.MomentumAndSpring);
        scene.Step();
        // Two separate reasons to ignore a drag: here nothing is pressed, and below the press is
        // real but three rows of 50 fit in the 300 view.
        scroll.Drag(new Vector2f(0, 50), 0.1f);
        Assert.Equal(0f, panel.Transform.LocalPosition.Y);
        scroll.DisableDragIfFits = true;
        scroll.Press(true);
        scroll.Drag(new Vector2f(0, 50), 0.1f);
        Assert.Equal(0f, panel.Transform.LocalPosition.Y);
        Assert.True(scroll.ContentFits);
    }
}
