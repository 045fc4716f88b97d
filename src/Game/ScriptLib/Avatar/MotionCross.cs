using Platform.Engine;

namespace Ostra.Avatar;

/// <summary>
/// Plays a role's named clips on its clip animation and calls back once at the middle and once at the end of
/// each clip, timed on the real-time clock; <see cref="Cross"/> fades into the clip. The owner calls
/// <see cref="Update"/> every frame. A new <see cref="Play"/> or <see cref="Cross"/> replaces both pending callbacks.
/// </summary>
public sealed class MotionCross
{
    /// <summary>The clips every role has, all required.</summary>
    public static readonly string[] RequiredClips =
        ["Attack", "Beaten", "Idle", "Idle1", "JumpDownByIdle", "JumpDownByRun", "JumpUpByIdle", "JumpUpByRun", "Run", "Stand"];

    private const float LongestFade = 0.3f;

    private readonly ClipAnimation _anim;
    private readonly Dictionary<string, float> _times = new(StringComparer.Ordinal);
    private float _startTime;
    private float _middleTime;
    private float _finishTime;
    private float _timeSpan;
    private int _starts;

    public Action? onMiddle;
    public Action? onFinish;
    public Action? onFrame;

    public MotionCross(ClipAnimation anim)
    {
        ArgumentNullException.ThrowIfNull(anim);
        _anim = anim;
        foreach (string name in RequiredClips)
        {
            var clip = anim.GetClip(name) ?? throw new InvalidOperationException($"the role's animation has no clip \"{name}\"");
            _times[clip.Name] = clip.Length;
        }
    }

    public float GetAnimationLength(string name) => _times.GetValueOrDefault(name);

    /// <summary>Starts the clip at once; <see cref="onFrame"/> stays.</summary>
    public void Play(string name, Action? middle, Action? finish, int middleTimePercent)
    {
        Begin(name, middle, finish, middleTimePercent);
        _anim.Play(name);
    }

    /// <summary>Fades into the clip over 0.3 s (half the clip when shorter); <see cref="onFrame"/> is cleared.</summary>
    public void Cross(string name, Action? middle, Action? finish, int middleTimePercent)
    {
        float length = Begin(name, middle, finish, middleTimePercent);
        onFrame = null;
        _anim.CrossFade(name, FadeFor(length));
    }

    /// <summary>The fade of <see cref="Cross"/> for a clip of that length.</summary>
    public static float FadeFor(float length) => length > LongestFade ? LongestFade : length * 0.5f;

    /// <summary>
    /// Fires what is due: the middle callback, then the end callback, then the per-frame one. A clip started from
    /// the middle callback is measured from its own start.
    /// </summary>
    public void Update()
    {
        _timeSpan = Now() - _startTime;
        if (_timeSpan >= _middleTime && onMiddle is { } middle)
        {
            onMiddle = null;
            int startsBefore = _starts;
            middle();
            if (_starts != startsBefore) _timeSpan = Now() - _startTime;
        }
        if (_timeSpan >= _finishTime && onFinish is { } finish)
        {
            onFinish = null;
            finish();
        }
        onFrame?.Invoke();
    }

    private float Begin(string name, Action? middle, Action? finish, int middleTimePercent)
    {
        if (!_times.TryGetValue(name ?? "", out float length)) throw new ArgumentException("name: " + name + " not exists.");
        _starts++;
        _startTime = Now();
        _finishTime = length;
        _middleTime = middleTimePercent < 1 ? length * 0.5f : middleTimePercent * 0.01f * length;
        onMiddle = middle;
        onFinish = finish;
        return length;
    }

    private float Now() => (float)_anim.Engine.RealTimeSinceStart;
}
