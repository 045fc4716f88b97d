namespace Platform.Ui;

/// <summary>The toolkit's easing curves for tweeners.</summary>
public enum EaseMethod
{
    Linear = 0,
    EaseIn = 1,
    EaseOut = 2,
    EaseInOut = 3,
    BounceIn = 4,
    BounceOut = 5,
}

/// <summary>How a tweener goes on after reaching the end.</summary>
public enum PlayStyle
{
    Once = 0,
    Loop = 1,
    PingPong = 2,
}

/// <summary>Frame-rate independent approach used by the springs, and the tweeners' easing curves.</summary>
public static class Motion
{
    /// <summary>
    /// Fraction of the remaining distance a spring covers in one step of <paramref name="deltaTime"/> seconds.
    /// It does not depend on how a span of time is cut into frames; a huge strength (2^31) covers all of it at
    /// once, even in a step of no measured time.
    /// </summary>
    public static float SpringFactor(float strength, float deltaTime)
    {
        if (strength <= 0) return 0;
        double step = Math.Max(deltaTime, 0.001);
        return (float)Math.Clamp(1 - Math.Exp(-strength * step), 0, 1);
    }

    /// <summary>The eased value of a linear factor in 0..1 (values outside are clamped first).</summary>
    public static float Ease(EaseMethod method, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return method switch
        {
            EaseMethod.EaseIn => 1f - MathF.Sin(0.5f * MathF.PI * (1f - t)),
            EaseMethod.EaseOut => MathF.Sin(0.5f * MathF.PI * t),
            EaseMethod.EaseInOut => 0.5f - 0.5f * MathF.Cos(MathF.PI * t),
            EaseMethod.BounceIn => 1f - Bounce(1f - t),
            EaseMethod.BounceOut => Bounce(t),
            _ => t,
        };
    }

    /// <summary>A ball dropped at 0 that lands at 1 and bounces three times, each lower than the last.</summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

/// <summary>
/// The running factor of a tweener: advances by time over a duration and wraps, reflects or stops at the ends
/// by its play style. Direction +1 plays forward, -1 backward.
/// </summary>
public struct TweenClock
{
    public float Factor;
    public int Direction;

    public TweenClock(float factor, int direction)
    {
        Factor = factor;
        Direction = direction >= 0 ? 1 : -1;
    }

    /// <summary>Advances by <paramref name="deltaTime"/>; true when a play-once tween reached its end.</summary>
    public bool Advance(float deltaTime, float duration, PlayStyle style)
    {
        float amount = duration > 0 ? deltaTime / duration : 1000f;
        Factor += amount * Direction;
        switch (style)
        {
            case PlayStyle.Loop:
                if (Factor > 1f) Factor -= MathF.Floor(Factor);
                else if (Factor < 0f) Factor += MathF.Ceiling(-Factor);
                return false;
            case PlayStyle.PingPong:
                // Reflect at either end, possibly several times for a long step.
                for (int bounces = 0; (Factor > 1f || Factor < 0f) && bounces < 64; bounces++)
                {
                    Factor = Factor > 1f ? 2f - Factor : -Factor;
                    Direction = -Direction;
                }
                Factor = Math.Clamp(Factor, 0f, 1f);
                return false;
            default:
                if (Factor >= 1f || Factor <= 0f)
                {
                    Factor = Math.Clamp(Factor, 0f, 1f);
                    return (Direction > 0 && Factor >= 1f) || (Direction < 0 && Factor <= 0f);
                }
                return false;
        }
    }
}

/// <summary>
/// Drag momentum along the two axes of a scroll area. While dragging, the velocity follows the pointer's
/// recent movement; after release it decays exponentially and the area coasts by <see cref="Coast"/>.
/// </summary>
public struct ScrollMomentum
{
    /// <summary>Fraction of the velocity kept after one second of coasting.</summary>
    public const float KeptPerSecond = 0.0025f;

    /// <summary>Below this speed (units per second) the coast ends.</summary>
    public const float RestSpeed = 5f;

    public float VelocityX;
    public float VelocityY;

    public readonly bool IsMoving => MathF.Abs(VelocityX) >= RestSpeed || MathF.Abs(VelocityY) >= RestSpeed;

    /// <summary>Records one drag step: the pointer moved by (dx, dy) in <paramref name="deltaTime"/> seconds.</summary>
    public void Track(float dx, float dy, float deltaTime, float amount = 1f)
    {
        float dt = Math.Max(deltaTime, 1f / 240f);
        // Smoothed over the last few frames so that a jitter at release does not decide the throw.
        const float follow = 0.6f;
        VelocityX += (dx / dt * amount - VelocityX) * follow;
        VelocityY += (dy / dt * amount - VelocityY) * follow;
    }

    /// <summary>One coasting step: the distance to move now; the velocity decays; false once it came to rest.</summary>
    public bool Coast(float deltaTime, out float dx, out float dy)
    {
        if (!IsMoving || deltaTime <= 0)
        {
            dx = dy = 0;
            if (!IsMoving) Stop();
            return IsMoving;
        }
        // Integral of v * k^t over the step, so the distance does not depend on the frame rate.
        float decay = MathF.Pow(KeptPerSecond, deltaTime);
        float scale = (decay - 1f) / MathF.Log(KeptPerSecond);
        dx = VelocityX * scale;
        dy = VelocityY * scale;
        VelocityX *= decay;
        VelocityY *= decay;
        return true;
    }

    /// <summary>The whole distance a coast from the current velocity would cover.</summary>
    public readonly (float X, float Y) RemainingDistance()
    {
        float scale = -1f / MathF.Log(KeptPerSecond);
        return (VelocityX * scale, VelocityY * scale);
    }

    public void Stop() => VelocityX = VelocityY = 0;
}
