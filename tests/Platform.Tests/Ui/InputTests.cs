/*
 * Drives the widgets as a user would, by pointer and wheel, and checks hit testing, clicks,
 * scrolling, buttons, toggles, sliders and the typewriter effect. Each test builds its own UiScene
 * and, except for the typewriter, a UiInput on the scene's engine. Input is fed by explicit
 * PointerDown, PointerMove, PointerUp and Wheel calls, and time passes only through scene.Step or
 * the delta given to a move. Positions are measured from the centre of the scene with y upward.
 */
using Platform.Engine;
using Platform.Ui;

namespace Platform.Tests.Ui;

public class InputTests
{
    [Fact]
    public void ClickReachesTheTopmostListenerUnderThePointer()
    {
        var scene = new UiScene();
        var back = scene.AddWidget<SpriteWidget>("back", 200, 200);
        var front = scene.AddWidget<SpriteWidget>("front", 50, 50, x: 20, y: 20);
        front.Depth = 5;
        var clicks = new List<string>();
        ClickListener.Get(back.SceneObject).OnClick = o => clicks.Add(o.Name);
        ClickListener.Get(front.SceneObject).OnClick = o => clicks.Add(o.Name);
        var input = new UiInput(scene.Engine);

        // The front sprite spans -5 to 45 on both axes, so (30, 30) lies on both and the greater
        // depth wins. (-60, -60) lies on the back sprite only, and (300, 0) on neither.
        Click(input, 30, 30);
        Click(input, -60, -60);
        Click(input, 300, 0);

        Assert.Equal(["front", "back"], clicks);
    }

    [Fact]
    public void ReleaseAwayFromThePressedObjectOrAfterADragIsNoClick()
    {
        var scene = new UiScene();
        var button = scene.AddWidget<SpriteWidget>("b", 100, 100);
        int clicks = 0;
        var presses = new List<bool>();
        var listener = ClickListener.Get(button.SceneObject);
        listener.OnClick = _ => clicks++;
        listener.OnPress = (_, down) => presses.Add(down);
        var input = new UiInput(scene.Engine);

        // Three gestures: a 30-unit drag that ends on the button but is too long for a click, a
        // release far outside it, and a 3-unit wobble that still counts. Each reports its press
        // and its release, whether or not it clicks.
        input.PointerDown(new Vector2f(0, 0));
        input.PointerMove(new Vector2f(30, 0), 0.016f);
        input.PointerUp(new Vector2f(30, 0));
        input.PointerDown(new Vector2f(0, 0));
        input.PointerUp(new Vector2f(400, 0));
        input.PointerDown(new Vector2f(0, 0));
        input.PointerMove(new Vector2f(3, 0), 0.016f);
        input.PointerUp(new Vector2f(3, 0));

        Assert.Equal(1, clicks);
        Assert.Equal([true, false, true, false, true, false], presses);
    }

    [Fact]
    public void WidgetsClippedAwayByTheirPanelAreNotHit()
    {
        var scene = new UiScene();
        var panel = scene.Add("panel").AddComponent<ClipPanel>();
        panel.Clipping = PanelClipping.SoftClip;
        // Centre and size, so the panel shows -50 to 50; the second widget at x 200 lies wholly
        // outside.
        panel.BaseClipRegion = new Vector4f(0, 0, 100, 100);
        var inside = scene.AddWidget<SpriteWidget>("in", 40, 40, parent: panel.Transform);
        var outside = scene.AddWidget<SpriteWidget>("out", 40, 40, parent: panel.Transform, x: 200);
        ClickListener.Get(inside.SceneObject);
        ClickListener.Get(outside.SceneObject);
        var input = new UiInput(scene.Engine);
        Assert.Same(inside.SceneObject, input.HitTest(new Vector2f(0, 0)));
        Assert.Null(input.HitTest(new Vector2f(200, 0)));
    }

    /// <summary>A 200 x 100 hard-edged clip panel with a vertical scroll area on the same object.</summary>
    private static (UiScene Scene, SceneObject View, ClipPanel Panel, ScrollArea Scroll) VerticalList()
    {
        var scene = new UiScene();
        var view = scene.Add("view");
        var panel = view.AddComponent<ClipPanel>();
        panel.Clipping = PanelClipping.SoftClip;
        // No soft edge, so the whole 100 units of height count as view when the scroll range is
        // worked out.
        panel.ClipSoftness = Vector2f.Zero;
        panel.BaseClipRegion = new Vector4f(0, 0, 200, 100);
        var scroll = view.AddComponent<ScrollArea>();
        scroll.MovementKind = ScrollArea.Movement.Vertical;
        return (scene, view, panel, scroll);
    }

    [Fact]
    public void DraggingAnItemScrollsItsListInsteadOfClickingIt()
    {
        var (scene, view, panel, scroll) = VerticalList();
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            // Rows hang from their top edge, the first at y 50, the top of the view. Ten make 500
            // units of content, leaving 400 to scroll, so the drag below meets no end.
            var row = scene.AddWidget<SpriteWidget>("row" + i, 200, 50, WidgetPivot.Top, view.Transform, 0, 50 - 50 * i);
            ClickListener.Get(row.SceneObject).OnClick = _ => clicks++;
        }
        var input = new UiInput(scene.Engine);
        input.PointerDown(new Vector2f(0, 0));
        // The sideways 5 units must not move a vertical list. The panel follows the pointer by the
        // full 100 units, so no distance is lost before the drag is recognised.
        for (int i = 1; i <= 10; i++) input.PointerMove(new Vector2f(5, 10 * i), 1 / 60f);
        input.PointerUp(new Vector2f(5, 100));
        Assert.Equal(0, clicks);
        Assert.Equal(new Vector3f(0, 100, 0), panel.Transform.LocalPosition);
        Assert.True(scroll.IsCoasting);
        // After release the list coasts on in the direction of the drag.
        scene.Step(120);
        Assert.True(panel.Transform.LocalPosition.Y > 100);
    }

    [Fact]
    public void WheelScrollsTheListUnderThePointerAndStopsAtItsEnds()
    {
        var (scene, view, panel, scroll) = VerticalList();
        // Four rows make 200 units against a view of 100, so the list can travel from 0 to 100.
        for (int i = 0; i < 4; i++)
            scene.AddWidget<SpriteWidget>("row" + i, 200, 50, WidgetPivot.Top, view.Transform, 0, 50 - 50 * i);
        var input = new UiInput(scene.Engine);
        input.Wheel(new Vector2f(0, 0), -1);
        Assert.Equal(40f, panel.Transform.LocalPosition.Y);
        // One notch moved 40 units, so five more would reach 240; the list stops at 100. Ten
        // notches back stop at 0 in the same way.
        input.Wheel(new Vector2f(0, 0), -5);
        Assert.Equal(100f, panel.Transform.LocalPosition.Y, 3);
        input.Wheel(new Vector2f(0, 0), 10);
        Assert.Equal(0f, panel.Transform.LocalPosition.Y, 3);
        // x 500 is outside the view, which ends at 100, so the wheel finds no list there.
        input.Wheel(new Vector2f(500, 0), -1);
        Assert.Equal(0f, panel.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void ButtonTintsWhilePressedAndClicksOnlyWhenEnabled()
    {
        var scene = new UiScene();
        var sprite = scene.AddWidget<SpriteWidget>("btn", 100, 40);
        // Set before the button is added: this is the colour that must return after the press.
        sprite.Color = new RgbaColor(0.2f, 0.4f, 0.8f);
        var button = sprite.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        var input = new UiInput(scene.Engine);
        input.PointerDown(Vector2f.Zero);
        Assert.Equal(button.PressedColor, sprite.Color);
        input.PointerUp(Vector2f.Zero);
        Assert.Equal(new RgbaColor(0.2f, 0.4f, 0.8f), sprite.Color);
        button.IsEnabled = false;
        // The click on the disabled button must neither count nor bring back the normal colour.
        Click(input, 0, 0);
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledColor, sprite.Color);
    }

    [Fact]
    public void ToggleGroupKeepsOneOptionOn()
    {
        var scene = new UiScene();
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            var box = scene.AddWidget<SpriteWidget>("t" + i, 40, 40, x: 100 * i);
            var mark = scene.AddWidget<SpriteWidget>("mark", 20, 20, parent: box.Transform);
            var toggle = box.SceneObject.AddComponent<Toggle>();
            // Toggles with the same group number exclude each other, so turning on the third turns
            // off the first.
            toggle.Group = 1;
            toggle.Checkmark = mark;
            toggles.Add(toggle);
        }
        var input = new UiInput(scene.Engine);
        Click(input, 0, 0);
        Click(input, 200, 0);
        Assert.Equal([false, false, true], toggles.Select(t => t.Value));
        Assert.Equal(0f, toggles[0].Checkmark!.Alpha);
        Assert.Equal(1f, toggles[2].Checkmark!.Alpha);
        // Clicking the option that is on leaves it on; otherwise the group would have none.
        Click(input, 200, 0);
        Assert.True(toggles[2].Value);
    }

    [Fact]
    public void SliderTakesTheValueUnderThePointerAndFillsItsForeground()
    {
        var scene = new UiScene();
        var track = scene.AddWidget<SpriteWidget>("slider", 200, 20);
        var fill = scene.AddWidget<SpriteWidget>("fill", 200, 20, parent: track.Transform);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.Foreground = fill;
        // Five steps allow 0, 0.25, 0.5, 0.75 and 1. On the track from -100 to 100, x -40 is 0.3
        // and snaps to 0.25, and x 48 is 0.74 and snaps to 0.75.
        slider.NumberOfSteps = 5;
        int changes = 0;
        slider.OnChange.Add(() => changes++);
        var input = new UiInput(scene.Engine);
        input.PointerDown(new Vector2f(-100, 0));
        input.PointerMove(new Vector2f(-40, 0), 0.016f);
        input.PointerMove(new Vector2f(48, 0), 0.016f);
        input.PointerUp(new Vector2f(48, 0));
        Assert.Equal(0.75f, slider.Value);
        Assert.Equal(0.75f, fill.FillAmount);
        // The two moves count as changes; the press at the left end, value 0, adds none.
        Assert.Equal(2, changes);
        var quads = new List<UiQuad>();
        fill.Fill(quads);
        // Three quarters of 200 units from the left edge at -100 end at x 50.
        Assert.Equal(50f, quads[0].TopRight.X);
    }

    [Fact]
    public void TypewriterRevealsWholeCharacters()
    {
        var scene = new UiScene();
        var label = scene.AddWidget<LabelWidget>("l", 200, 40);
        // Five characters but six UTF-16 units, since the emoji is a surrogate pair. The text is
        // set before the typewriter is added, which then blanks the label.
        label.Text = "中文😀ab";
        var writer = label.SceneObject.AddComponent<Typewriter>();
        writer.CharsPerSecond = 30;
        bool done = false;
        writer.OnFinished.Add(() => done = true);
        Assert.Equal("", label.Text);
        scene.Step(5);
        Assert.Equal("中文", label.Text);
        // Two characters show after 5 steps and three after 7; the emoji appears whole, never as
        // half a pair.
        scene.Step(2);
        Assert.Equal("中文😀", label.Text);
        // More steps than needed: the text ends complete, the callback has run and the writer has
        // switched itself off.
        scene.Step(10);
        Assert.Equal("中文😀ab", label.Text);
        Assert.True(done);
        Assert.False(writer.IsActive);
    }

    /// <summary>
    /// Press and release on the same spot without a move, so it can't be taken for a drag.
    /// </summary>
    private static void Click(UiInput input, float x, float y)
    {
        input.PointerDown(new Vector2f(x, y));
        input.PointerUp(new Vector2f(x, y));
    }
}
