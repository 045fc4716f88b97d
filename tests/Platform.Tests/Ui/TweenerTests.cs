/*
 * Checks the tween components that change an object over time. Begin finds or adds the component
 * on an object and starts it; scene steps then advance its factor, and OnUpdate receives the eased
 * value until the tween finishes and disables itself. Recorder captures those calls for timing
 * checks, while the position, alpha and scale tests look at the object that was changed.
 */
using Platform.Engine;
using Platform.Ui;

namespace Platform.Tests.Ui;

public class TweenerTests
{
    /// <summary>
    /// Keeps each OnUpdate call instead of changing an object, so the number of samples and their
    /// finished flags can be checked.
    /// </summary>
    private sealed class Recorder : Tweener
    {
        public List<(float Factor, bool Finished)> Samples { get; } = new();

        protected override void OnUpdate(float factor, bool isFinished) => Samples.Add((factor, isFinished));
    }

    [Fact]
    public void PlayOnceSamplesEasedFactorsAndFinishesOnce()
    {
        var scene = new UiScene();
        var tween = Tweener.Begin<Recorder>(scene.Add("t"), 0.5f);
        tween.Method = EaseMethod.EaseIn;
        int finished = 0;
        tween.OnFinished.Add(() => finished++);
        // Half a second in steps of 0.05 takes ten samples. The ten steps left over would show up
        // as extra samples or a second finish if the tween did not stop.
        scene.Step(20, 0.05);
        Assert.Equal(10, tween.Samples.Count);
        Assert.Equal(Motion.Ease(EaseMethod.EaseIn, 0.1f), tween.Samples[0].Factor, 4);
        Assert.Equal((1f, true), tween.Samples[^1]);
        Assert.All(tween.Samples.Take(9), s => Assert.False(s.Finished));
        Assert.Equal(1, finished);
        Assert.False(tween.Enabled);
    }

    [Fact]
    public void DelayHoldsTheStartAndPingPongKeepsGoing()
    {
        var scene = new UiScene();
        var tween = Tweener.Begin<Recorder>(scene.Add("t"), 1f, delay: 0.3f);
        tween.Style = PlayStyle.PingPong;
        // Three steps of 0.1 use up the 0.3 delay without producing a sample.
        scene.Step(3, 0.1);
        Assert.Empty(tween.Samples);
        // 1.5 s of running time on a 1 s tween goes up to 1 and halfway back, so the factor is 0.5
        // and the direction -1.
        scene.Step(15, 0.1);
        Assert.True(tween.Enabled);
        Assert.Equal(0.5f, tween.TweenFactor, 3);
        Assert.Equal(-1, tween.Direction);
    }

    [Fact]
    public void SampleAppliesTheValueDirectly()
    {
        var scene = new UiScene();
        var obj = scene.Add("o");
        var tween = TweenPosition.Begin(obj, 2f, new Vector3f(100, 0, 0));
        tween.Method = EaseMethod.EaseInOut;
        // Applies the value with no scene step. The curve passes through 0.5 at its midpoint,
        // hence 50 of 100.
        tween.Sample(0.5f, false);
        Assert.Equal(new Vector3f(50, 0, 0), obj.Transform.LocalPosition);
        Assert.Equal(0.5f, tween.TweenFactor);
    }

    [Fact]
    public void BeginAgainReusesTheComponentAndRestarts()
    {
        var scene = new UiScene();
        var obj = scene.Add("o");
        var first = TweenPosition.Begin(obj, 1f, new Vector3f(10, 0, 0));
        scene.Step(30);
        // Begins again while the first run is still under way. The factor must return to 0 on the
        // same component, and the final x of 0 shows that the old target of 10 no longer pulls.
        var second = TweenPosition.Begin(obj, 1f, new Vector3f(0, 10, 0));
        Assert.Same(first, second);
        Assert.Equal(0f, second.TweenFactor);
        scene.Step(70);
        Assert.Equal(new Vector3f(0, 10, 0), obj.Transform.LocalPosition);
        Assert.Single(obj.GetComponents<TweenPosition>());
    }

    [Fact]
    public void ZeroDurationJumpsToTheEnd()
    {
        var scene = new UiScene();
        var obj = scene.Add("o");
        // The end value is applied inside Begin, so no step is needed.
        var tween = TweenPosition.Begin(obj, 0f, new Vector3f(3, 4, 5));
        Assert.Equal(new Vector3f(3, 4, 5), obj.Transform.LocalPosition);
        Assert.False(tween.Enabled);
    }

    [Fact]
    public void AlphaAndScaleTweensReachTheirTargets()
    {
        var scene = new UiScene();
        var sprite = scene.AddWidget<SpriteWidget>("s", 10, 10);
        // Two different tween types run side by side on one object, each changing its own
        // property.
        TweenAlpha.Begin(sprite.SceneObject, 0.2f, 0.25f);
        TweenScale.Begin(sprite.SceneObject, 0.2f, new Vector3f(2, 2, 1));
        scene.Step(20);
        Assert.Equal(0.25f, sprite.Alpha, 4);
        Assert.Equal(new Vector3f(2, 2, 1), sprite.Transform.LocalScale);
    }

    [Fact]
    public void ReverseRunsBackToTheStart()
    {
        var scene = new UiScene();
        var obj = scene.Add("o");
        var tween = TweenPosition.Begin(obj, 0.5f, new Vector3f(10, 0, 0));
        scene.Step(40);
        // The tween has already finished and disabled itself, so PlayReverse has to set it running
        // again, back to the position held when Begin was called.
        tween.PlayReverse();
        scene.Step(40);
        Assert.Equal(Vector3f.Zero, obj.Transform.LocalPosition);
        Assert.False(tween.Enabled);
    }
}
