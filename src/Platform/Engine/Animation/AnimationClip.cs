namespace Platform.Engine;

/// <summary>One pose of a bone at a time of its clip, relative to the bone's parent.</summary>
public readonly record struct BoneKey(float Time, Vector3f Position, Quaternionf Rotation);

/// <summary>
/// The keys of one bone: the transform at <see cref="Path"/> (a slash-separated path of names below the
/// animated object) takes the pose between the two keys around the clip's time, linearly blended.
/// </summary>
public sealed class BoneTrack
{
    private readonly BoneKey[] _keys;

    public BoneTrack(string path, params BoneKey[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (keys is null || keys.Length == 0) throw new ArgumentException("a bone track needs at least one key", nameof(keys));
        Path = path;
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Path { get; }

    public IReadOnlyList<BoneKey> Keys => _keys;

    /// <summary>The pose at a time; before the first key the first, after the last key the last.</summary>
    public (Vector3f Position, Quaternionf Rotation) Sample(float time)
    {
        if (time <= _keys[0].Time) return (_keys[0].Position, _keys[0].Rotation);
        for (int i = 1; i < _keys.Length; i++)
        {
            var b = _keys[i];
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            float span = b.Time - a.Time;
            float t = span > 0 ? (time - a.Time) / span : 1f;
            return (Vector3f.Lerp(a.Position, b.Position, t), ClipMath.Blend(a.Rotation, b.Rotation, t));
        }
        var last = _keys[^1];
        return (last.Position, last.Rotation);
    }
}

/// <summary>An event of a clip: at <see cref="Time"/> the method <see cref="FunctionName"/> is called with <see cref="Text"/>.</summary>
public readonly record struct ClipEvent(float Time, string FunctionName, string Text);

/// <summary>A named clip: a length in seconds, whether it loops, the bone tracks it moves and the events it fires.</summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<BoneTrack> _tracks = new();
    private readonly List<ClipEvent> _events = new();
    private string _name;

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length >= 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip length is a finite number of seconds, 0 or more");
        _name = name;
        Length = length;
        Loop = loop;
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public float Length { get; }

    public bool Loop { get; set; }

    public IReadOnlyList<BoneTrack> Tracks => _tracks;

    public IReadOnlyList<ClipEvent> Events => _events;

    public AnimationClip AddTrack(BoneTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        _tracks.Add(track);
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        _events.Add(new ClipEvent(time, functionName, text ?? ""));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public override string ToString() => FormattableString.Invariant($"{Name} (AnimationClip, {Length} s{(Loop ? ", loop" : "")})");
}

internal static class ClipMath
{
    /// <summary>A normalised blend of two rotations along the shorter way.</summary>
    public static Quaternionf Blend(Quaternionf a, Quaternionf b, float t)
    {
        float dot = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        float sign = dot < 0 ? -1f : 1f;
        float u = 1f - t;
        var mixed = new Quaternionf(a.X * u + b.X * t * sign, a.Y * u + b.Y * t * sign, a.Z * u + b.Z * t * sign, a.W * u + b.W * t * sign);
        return mixed.Normalized;
    }
}
