/*
 * Checks the time-based maths behind UI movement: spring factors, easing curves, the tween clock
 * and scroll momentum. These run without a scene; a test feeds in step lengths and reads the
 * result. A recurring demand is that the outcome depends on elapsed time and not on how many
 * frames it was cut into, which is tested by running the same span at different rates.
 */
using Platform.Ui;

namespace Platform.Tests.Ui;

public class MotionTests
{
    [Fact]
    public void SpringReachesItsTargetIndependentOfFrameRate()
    {
        float Run(int frames, float seconds)
        {
            float x = 0;
            // Each frame closes a share of the remaining gap. Using plain strength times seconds
            // as that share would end near 99.99 with 30 frames but 99.97 with 240, a difference
            // that two decimals reveal.
            for (int i = 0; i < frames; i++) x += (100 - x) * Motion.SpringFactor(8, seconds / frames);
            return x;
        }
        float coarse = Run(30, 1f);
        float fine = Run(240, 1f);
        Assert.Equal(coarse, fine, 2);
        Assert.True(Run(120, 2f) > 99.99f);
        // This strength gives a full factor even when no time has passed, so a spring can arrive
        // without waiting for a frame.
        Assert.Equal(1f, Motion.SpringFactor(2147483648f, 0f));
        Assert.Equal(0f, Motion.SpringFactor(0f, 0.1f));
    }

    [Theory]
    [InlineData(EaseMethod.Linear)]
    [InlineData(EaseMethod.EaseIn)]
    [InlineData(EaseMethod.EaseOut)]
    [InlineData(EaseMethod.EaseInOut)]
    [InlineData(EaseMethod.BounceIn)]
    [InlineData(EaseMethod.BounceOut)]
    public void EveryCurveRunsFromZeroToOne(EaseMethod method)
    {
        Assert.Equal(0f, Motion.Ease(method, 0f), 4);
        Assert.Equal(1f, Motion.Ease(method, 1f), 4);
        // Time past the end must hold at 1 and not run on.
        Assert.Equal(1f, Motion.Ease(method, 3f), 4);
        for (float t = 0; t <= 1f; t += 0.05f) Assert.InRange(Motion.Ease(method, t), -0.001f, 1.001f);
    }

    [Theory]
    [InlineData(EaseMethod.Linear, 0.25f, 0.25f)]
    [InlineData(EaseMethod.EaseInOut, 0.5f, 0.5f)]
    [InlineData(EaseMethod.EaseIn, 0.5f, 0.29289f)]
    [InlineData(EaseMethod.EaseOut, 0.5f, 0.70711f)]
    public void CurvesHaveTheirShape(EaseMethod method, float t, float expected) =>
        Assert.Equal(expected, Motion.Ease(method, t), 4);

    /// <summary>
    /// Overshoot is carried on, not lost. Loop wraps 0.9 + 0.25 = 1.15 to 0.15; PingPong reflects
    /// it to 0.85 and turns round. The last case reaches 2.75, reflects at 1 and again at 0, and so
    /// ends at 0.75 moving forward.
    /// </summary>
    [Theory]
    // style, start factor, direction, step seconds (duration 1), factor after, direction after, finished
    [InlineData(PlayStyle.Once, 0.5f, 1, 0.25f, 0.75f, 1, false)]
    [InlineData(PlayStyle.Once, 0.9f, 1, 0.25f, 1f, 1, true)]
    [InlineData(PlayStyle.Once, 0.1f, -1, 0.25f, 0f, -1, true)]
    [InlineData(PlayStyle.Loop, 0.9f, 1, 0.25f, 0.15f, 1, false)]
    [InlineData(PlayStyle.Loop, 0.1f, -1, 0.25f, 0.85f, -1, false)]
    [InlineData(PlayStyle.PingPong, 0.9f, 1, 0.25f, 0.85f, -1, false)]
    [InlineData(PlayStyle.PingPong, 0.1f, -1, 0.25f, 0.15f, 1, false)]
    [InlineData(PlayStyle.PingPong, 0.5f, 1, 2.25f, 0.75f, 1, false)]
    public void ClockAdvancesByPlayStyle(PlayStyle style, float start, int direction, float step, float factor, int directionAfter,
        bool finished)
    {
        var clock = new TweenClock(start, direction);
        Assert.Equal(finished, clock.Advance(step, 1f, style));
        Assert.Equal(factor, clock.Factor, 4);
        Assert.Equal(directionAfter, clock.Direction);
    }

    [Fact]
    public void ZeroDurationFinishesAtOnce()
    {
        var clock = new TweenClock(0, 1);
        Assert.True(clock.Advance(0.016f, 0f, PlayStyle.Once));
        Assert.Equal(1f, clock.Factor);
    }

    [Fact]
    public void MomentumCoastsTheSameDistanceAtAnyFrameRateAndComesToRest()
    {
        (float Distance, int Frames) Coast(float fps)
        {
            var momentum = new ScrollMomentum();
            for (int i = 0; i < 10; i++) momentum.Track(0, 20, 1 / 60f);
            float total = 0;
            int frames = 0;
            // The frame cap ends the loop if the momentum never comes to rest; the frame check
            // below would then fail.
            while (momentum.Coast(1 / fps, out _, out float dy) && frames < 10_000)
            {
                total += dy;
                frames++;
            }
            return (total, frames);
        }
        var slow = Coast(30);
        var fast = Coast(144);
        Assert.InRange(slow.Distance, 150f, 250f);
        Assert.Equal(slow.Distance, fast.Distance, 1.5f);
        Assert.InRange(slow.Frames, 1, 300);
    }

    [Fact]
    public void MomentumFollowsTheLatestDragAndPredictsItsCoast()
    {
        var momentum = new ScrollMomentum();
        for (int i = 0; i < 20; i++) momentum.Track(10, 0, 0.01f);
        Assert.Equal(1000f, momentum.VelocityX, 0);
        // Read before coasting, since Coast uses up the velocity the prediction rests on. Ten
        // units per 0.01 s give the 1000 units per second asserted above.
        var (remaining, _) = momentum.RemainingDistance();
        float covered = 0;
        while (momentum.Coast(0.01f, out float dx, out _)) covered += dx;
        Assert.Equal(remaining, covered, 1.5f);
        Assert.False(momentum.IsMoving);
    }
}
