using Platform.Engine;

namespace Platform.Ui;

/// <summary>
/// Base of the toolkit's tweens: a factor that runs from 0 to 1 over <see cref="Duration"/> seconds (after a
/// delay), eased by <see cref="Method"/>, repeated by <see cref="Style"/>. Each frame the eased factor goes to
/// <see cref="OnUpdate(float, bool)"/>, which derived tweens turn into a value. A play-once tween disables
/// itself at the end and calls its finished callbacks.
/// </summary>
public abstract class Tweener : SceneComponent
{
    [CopiedField] private EaseMethod _method = EaseMethod.Linear;
    [CopiedField] private PlayStyle _style = PlayStyle.Once;
    [CopiedField] private float _duration = 1f;
    [CopiedField] private float _delay;
    [CopiedField] private int _tweenGroup;
    [CopiedField] private bool _ignoreTimeScale = true;
    private TweenClock _clock = new(0, 1);
    private float _delayLeft;
    private bool _started;

    public EaseMethod Method
    {
        get => _method;
        set => _method = value;
    }

    public PlayStyle Style
    {
        get => _style;
        set => _style = value;
    }

    public float Duration
    {
        get => _duration;
        set => _duration = Math.Max(0, value);
    }

    public float Delay
    {
        get => _delay;
        set => _delay = Math.Max(0, value);
    }

    public int TweenGroup
    {
        get => _tweenGroup;
        set => _tweenGroup = value;
    }

    public bool IgnoreTimeScale
    {
        get => _ignoreTimeScale;
        set => _ignoreTimeScale = value;
    }

    /// <summary>The linear factor, 0..1.</summary>
    public float TweenFactor
    {
        get => _clock.Factor;
        set => _clock.Factor = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>+1 while playing forward, -1 backward.</summary>
    public int Direction => _clock.Direction;

    /// <summary>Factor change per second: 1 / duration (1000 for a zero duration, which finishes at once).</summary>
    public float AmountPerDelta => _duration > 0 ? 1f / _duration : 1000f;

    /// <summary>Called each time a play-once tween reaches its end; kept until removed.</summary>
    public List<Action> OnFinished { get; } = new();

    /// <summary>Gets or adds the tween of this kind on the object, sets its duration and plays it from the start.</summary>
    public static T Begin<T>(SceneObject obj, float duration, float delay = 0f) where T : Tweener, new()
    {
        var tween = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        tween.Duration = duration;
        tween.Delay = delay;
        tween._clock = new TweenClock(0, 1);
        tween._delayLeft = tween._delay;
        tween._started = true;
        tween.Enabled = true;
        return tween;
    }

    /// <summary>
    /// Applies the tween at a linear factor: eases it and hands it to <see cref="OnUpdate(float, bool)"/>. The
    /// factor is also the tween's new position.
    /// </summary>
    public void Sample(float factor, bool isFinished)
    {
        _clock.Factor = Math.Clamp(factor, 0f, 1f);
        OnUpdate(Motion.Ease(_method, _clock.Factor), isFinished);
    }

    public void PlayForward() => Play(forward: true);

    public void PlayReverse() => Play(forward: false);

    public void Play(bool forward)
    {
        _clock.Direction = forward ? 1 : -1;
        if (!_started)
        {
            _started = true;
            _delayLeft = _delay;
        }
        Enabled = true;
    }

    /// <summary>Back to the start of the current direction; the next frame samples from there.</summary>
    public void ResetToBeginning()
    {
        _clock.Factor = _clock.Direction > 0 ? 0f : 1f;
        _delayLeft = _delay;
        Sample(_clock.Factor, false);
    }

    /// <summary>Jumps to the end of the current direction as finished and stops (no finished callbacks).</summary>
    public void Finish()
    {
        Sample(_clock.Direction > 0 ? 1f : 0f, true);
        Enabled = false;
    }

    /// <summary>Plays the other way from where it is.</summary>
    public void Toggle() => Play(forward: _clock.Direction < 0);

    /// <summary>Makes the tween's start value the object's current value.</summary>
    public virtual void SetStartToCurrentValue()
    {
    }

    /// <summary>Makes the tween's end value the object's current value.</summary>
    public virtual void SetEndToCurrentValue()
    {
    }

    protected override void OnFirstFrame()
    {
        if (_started) return;
        _started = true;
        _delayLeft = _delay;
    }

    protected override void OnUpdate()
    {
        float delta = _ignoreTimeScale ? Engine.UnscaledDeltaTime : Engine.DeltaTime;
        if (_delayLeft > 0)
        {
            _delayLeft -= delta;
            if (_delayLeft > 0) return;
            delta = -_delayLeft;
        }
        bool finished = _clock.Advance(delta, _duration, _style);
        Sample(_clock.Factor, finished);
        if (!finished) return;
        Enabled = false;
        foreach (var callback in OnFinished.ToArray())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                PlatformLog.Error($"tween finished callback of '{Name}' failed: {e}");
            }
        }
    }

    /// <summary>Turns an eased factor into the tween's value.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);
}

/// <summary>Moves its object's local position (or world position) from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenPosition : Tweener
{
    [CopiedField] private Vector3f _from;
    [CopiedField] private Vector3f _to;
    [CopiedField] private bool _worldSpace;

    public Vector3f From { get => _from; set => _from = value; }

    public Vector3f To { get => _to; set => _to = value; }

    public bool WorldSpace { get => _worldSpace; set => _worldSpace = value; }

    public Vector3f Value
    {
        get => _worldSpace ? Transform.Position : Transform.LocalPosition;
        set
        {
            if (_worldSpace) Transform.Position = value;
            else Transform.LocalPosition = value;
        }
    }

    public static TweenPosition Begin(SceneObject obj, float duration, Vector3f to)
    {
        var tween = Begin<TweenPosition>(obj, duration);
        tween.From = tween.Value;
        tween.To = to;
        if (duration <= 0) tween.Finish();
        return tween;
    }

    public override void SetStartToCurrentValue() => _from = Value;

    public override void SetEndToCurrentValue() => _to = Value;

    protected override void OnUpdate(float factor, bool isFinished) => Value = _from * (1f - factor) + _to * factor;
}

/// <summary>Scales its object's local scale from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenScale : Tweener
{
    [CopiedField] private Vector3f _from = Vector3f.One;
    [CopiedField] private Vector3f _to = Vector3f.One;

    public Vector3f From { get => _from; set => _from = value; }

    public Vector3f To { get => _to; set => _to = value; }

    public static TweenScale Begin(SceneObject obj, float duration, Vector3f to)
    {
        var tween = Begin<TweenScale>(obj, duration);
        tween.From = obj.Transform.LocalScale;
        tween.To = to;
        return tween;
    }

    public override void SetStartToCurrentValue() => _from = Transform.LocalScale;

    public override void SetEndToCurrentValue() => _to = Transform.LocalScale;

    protected override void OnUpdate(float factor, bool isFinished) => Transform.LocalScale = _from * (1f - factor) + _to * factor;
}

/// <summary>Fades the alpha of the widget (or panel) on its object from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenAlpha : Tweener
{
    [CopiedField] private float _from = 1f;
    [CopiedField] private float _to = 1f;

    public float From { get => _from; set => _from = value; }

    public float To { get => _to; set => _to = value; }

    public float Value
    {
        get => SceneObject.GetComponent<Widget>()?.Alpha ?? SceneObject.GetComponent<ClipPanel>()?.Alpha ?? 1f;
        set
        {
            if (SceneObject.GetComponent<Widget>() is { } widget) widget.Alpha = value;
            else if (SceneObject.GetComponent<ClipPanel>() is { } panel) panel.Alpha = value;
        }
    }

    public static TweenAlpha Begin(SceneObject obj, float duration, float alpha)
    {
        var tween = Begin<TweenAlpha>(obj, duration);
        tween.From = tween.Value;
        tween.To = alpha;
        return tween;
    }

    public override void SetStartToCurrentValue() => _from = Value;

    public override void SetEndToCurrentValue() => _to = Value;

    protected override void OnUpdate(float factor, bool isFinished) => Value = _from + (_to - _from) * factor;
}

/// <summary>Blends the colour of the widget on its object from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenColor : Tweener
{
    [CopiedField] private RgbaColor _from = RgbaColor.White;
    [CopiedField] private RgbaColor _to = RgbaColor.White;

    public RgbaColor From { get => _from; set => _from = value; }

    public RgbaColor To { get => _to; set => _to = value; }

    public static TweenColor Begin(SceneObject obj, float duration, RgbaColor color)
    {
        var tween = Begin<TweenColor>(obj, duration);
        tween.From = obj.GetComponent<Widget>()?.Color ?? RgbaColor.White;
        tween.To = color;
        return tween;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        if (SceneObject.GetComponent<Widget>() is { } widget) widget.Color = RgbaColor.Lerp(_from, _to, factor);
    }
}
