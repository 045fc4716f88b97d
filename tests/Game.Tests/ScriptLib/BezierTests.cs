/*
 * Pins the maths of a quadratic curve and the tween that carries an object along one, from C# and
 * from Lua. Apart from the pure curve theory, a test builds its own ScriptLibScene, starts a tween
 * through TweenBezier.Begin or a UIDemo click, and moves time by hand with scene.Step, so
 * positions are read after a known delay. Begin with duration 0 writes the end point at once, so
 * those tests read it without stepping. UIDemo needs one step before its click handler is in
 * place.
 */
using Game.ScriptLib.Curves;
using Platform.Engine;
using Platform.Scripting;
using Platform.Ui;

namespace Game.Tests.ScriptLib;

public class BezierTests
{
    /// <summary>
    /// The weights of the three points are (1-t)², 2(1-t)t and t². At t = 2 they are 1, -4 and 4,
    /// so x is 1 - 40 + 28 = -11; a clamp to 0..1 would return 7, the end point.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 2, 3)]
    [InlineData(1f, 7, 8, 9)]
    [InlineData(0.5f, 0.25 * 1 + 0.5 * 10 + 0.25 * 7, 0.25 * 2 + 0.5 * -4 + 0.25 * 8, 0.25 * 3 + 0.5 * 0 + 0.25 * 9)]
    [InlineData(2f, 1 - 40 + 28, 2 + 16 + 32, 3 - 0 + 36)]
    public void Points_follow_the_quadratic_curve_without_clamping(float t, double x, double y, double z)
    {
        var curve = new Bezier(new Vector3f(1, 2, 3), new Vector3f(10, -4, 0), new Vector3f(7, 8, 9));
        var p = curve.GetPointAtTime(t);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void Scripts_build_a_curve_read_and_write_its_points()
    {
        using var scene = new ScriptLibScene();
        // far is computed before p2 is replaced: at t = 2 the old points give x = -4·1 + 4·2 = 4,
        // where the new p2 would give 12. The later read at t = 1 returns the new p2, so the
        // script's write reached the curve.
        var r = scene.Run("""
            local b = Bezier(Vector3(0, 0, 0), Vector3(1, 1, 0), Vector3(2, 0, 0))
            local far = b:GetPointAtTime(2)
            b.p2 = Vector3(4, 0, 0)
            return far.x, far.y, far.z, b:GetPointAtTime(1).x, b.p1.y
            """);
        Assert.Equal([4.0, -4.0, 0.0, 4.0, 1.0], r.Select(v => v.AsDouble()));
    }

    [Fact]
    public void Begin_with_duration_0_jumps_to_the_end_and_leaves_the_tween_disabled()
    {
        using var scene = new ScriptLibScene();
        var mover = scene.Add("mover", x: 3, y: 3);
        scene.Set("mover", mover);
        var tween = (TweenBezier)scene.Eval("TweenBezier.Begin(mover, 0, Bezier(Vector3(0, 0, 0), Vector3(5, 5, 0), Vector3(10, 0, 1)))").AsObject();
        Assert.Equal(new Vector3f(10, 0, 1), mover.Transform.LocalPosition);
        Assert.False(tween.Enabled);
        Assert.Same(mover.Transform, tween.cachedTransform);
        Assert.Equal(new Vector3f(10, 0, 1), tween.value);
    }

    [Fact]
    public void Begin_twice_reuses_one_component_and_restarts_it_on_the_new_curve()
    {
        using var scene = new ScriptLibScene();
        var mover = scene.Add("mover");
        var first = TweenBezier.Begin(mover, 1f, new Bezier(Vector3f.Zero, new Vector3f(0, 10, 0), new Vector3f(10, 0, 0)));
        scene.Step(30, 1.0 / 60.0);
        // Thirty steps of 1/60 s are about half of the 1 s duration, so the second Begin has a
        // clearly non-zero factor to reset.
        Assert.InRange(first.TweenFactor, 0.4f, 0.6f);

        // The middle point lies halfway between the ends, which makes x = 100 + 100t. A factor
        // restarted at 0 gives 125 after 0.25 s; one carried on from about 0.5 would give about
        // 175.
        var line = new Bezier(new Vector3f(100, 0, 0), new Vector3f(150, 0, 0), new Vector3f(200, 0, 0));
        var second = TweenBezier.Begin(mover, 1f, line);
        Assert.Same(first, second);
        Assert.Single(mover.GetComponents<TweenBezier>());
        scene.Step(1, 0.25);
        Assert.Equal(125, mover.Transform.LocalPosition.X, 3);
        Assert.Equal(0, mover.Transform.LocalPosition.Y, 3);
        // 1.25 s in total overshoots the duration, yet the object must stop exactly on p2.
        scene.Step(1, 1.0);
        Assert.Equal(new Vector3f(200, 0, 0), mover.Transform.LocalPosition);
        Assert.False(second.Enabled);
    }

    [Fact]
    public void An_anchored_rect_in_local_space_moves_by_x_and_y_only_and_world_space_sets_the_world_position()
    {
        using var scene = new ScriptLibScene();
        var parent = scene.Add("parent", x: 50, y: 50);
        var anchor = scene.Add("anchor", parent);
        var mover = scene.Add("mover", parent, 1, 2, 3);
        var widget = mover.AddComponent<Widget>();
        widget.AnchorTarget = anchor.Transform;
        // Three equal points make the curve constant, so a z of 99 shows up wherever the tween
        // writes z; the anchored rect must keep its own z of 3.
        var curve = new Bezier(new Vector3f(10, 20, 99), new Vector3f(10, 20, 99), new Vector3f(10, 20, 99));

        var tween = TweenBezier.Begin(mover, 0, curve);
        Assert.Same(widget, tween.mRect);
        Assert.Equal(new Vector3f(10, 20, 3), mover.Transform.LocalPosition);
        scene.Step();
        Assert.Equal(new Vector3f(10, 20, 3), mover.Transform.LocalPosition);

        // The parent stands at 50, 50, so world 5, 6, 7 is local -45, -44, 7. The value is written
        // as a world position but read back as the local one.
        tween.worldSpace = true;
        tween.value = new Vector3f(5, 6, 7);
        Assert.Equal(new Vector3f(5, 6, 7), mover.Transform.Position);
        Assert.Equal(new Vector3f(-45, -44, 7), tween.value);

        var free = scene.Add("free", parent, 1, 2, 3);
        // This widget has no AnchorTarget, so z is written as well.
        free.AddComponent<Widget>();
        TweenBezier.Begin(free, 0, curve);
        Assert.Equal(new Vector3f(10, 20, 99), free.Transform.LocalPosition);
    }

    [Fact]
    public void UIDemo_takes_over_the_buttons_click_and_sends_its_object_along_the_arc()
    {
        using var scene = new ScriptLibScene();
        var button = scene.Add("Button");
        var earlier = 0;
        // Registered before UIDemo starts: a counter still at 0 after the click proves this
        // handler was replaced, not chained.
        ClickListener.Get(button).OnClick = _ => earlier++;
        var demo = scene.Add("demo", x: 10, y: 20).AddComponent<UIDemo>();
        scene.Step();

        var click = ClickListener.Get(button).OnClick!;
        click(button);
        Assert.Equal(0, earlier);
        var tween = demo.SceneObject.GetComponent<TweenBezier>()!;
        Assert.Equal(0.5f, tween.Duration);
        // The points are offsets from the object's position 10, 20: +50, +50 for p1 and -100, +100
        // for p2.
        Assert.Equal(new Vector3f(10, 20, 0), tween.bezier!.p0);
        Assert.Equal(new Vector3f(60, 70, 0), tween.bezier.p1);
        Assert.Equal(new Vector3f(-90, 120, 0), tween.bezier.p2);
        scene.Step(1, 0.6);
        Assert.Equal(new Vector3f(-90, 120, 0), demo.Transform.LocalPosition);
    }

    [Fact]
    public void UIDemo_without_the_button_logs_an_error_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        using var scene = new ScriptLibScene();
        var demo = scene.Add("lonely demo").AddComponent<UIDemo>();
        scene.Step();
        Assert.Contains(log.Errors(), e => e.Contains("UIDemo: no active object at 'UI Root/Button'"));
        Assert.True(EngineObject.Exists(demo));
    }

    [Fact]
    public void A_nil_curve_is_a_script_error()
    {
        using var scene = new ScriptLibScene();
        Assert.Throws<ScriptException>(() => scene.Run("TweenBezier.Begin(root, 1, nil)"));
    }
}
