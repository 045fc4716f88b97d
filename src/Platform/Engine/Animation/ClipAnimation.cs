namespace Platform.Engine;

/// <summary>
/// Plays named clips on its object's bones (transforms below the object, by path). <see cref="Play"/> starts a
/// clip at once; <see cref="CrossFade"/> blends from the running pose into the new clip over a time. Each frame the
/// playing clips advance by the game's delta time, the bones take the blended pose, and the events that the
/// newest clip passed call their method, with their one text, on the object's components.
/// </summary>
public sealed class ClipAnimation : SceneComponent
{
    [CopiedField] private List<AnimationClip> _clips = new();
    private ClipState? _current;
    private ClipState? _fadingOut;
    private float _fadeLength;
    private float _fadeTime;

    public IReadOnlyList<AnimationClip> Clips => _clips;

    public int ClipCount => _clips.Count;

    /// <summary>The clip played or faded to last, or null.</summary>
    public AnimationClip? CurrentClip => _current?.Clip;

    /// <summary>Seconds into the current clip (wrapped for a looping one).</summary>
    public float CurrentTime => _current?.Time ?? 0f;

    /// <summary>True while a clip runs: a looping one until stopped, another one until its end.</summary>
    public bool IsPlaying => _current is { Finished: false };

    /// <summary>True while a cross-fade blends the previous clip out.</summary>
    public bool IsFading => _fadingOut is not null;

    /// <summary>The length of the cross-fade under way (or of the last one), in seconds.</summary>
    public float FadeLength => _fadeLength;

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.Add(clip);
    }

    /// <summary>The first clip of that name, or null.</summary>
    public AnimationClip? GetClip(string name)
    {
        foreach (var clip in _clips)
            if (string.Equals(clip.Name, name, StringComparison.Ordinal)) return clip;
        return null;
    }

    /// <summary>Starts the clip of that name from its beginning at once; false, with nothing changed, for an unknown name.</summary>
    public bool Play(string name)
    {
        if (GetClip(name) is not { } clip) return false;
        _current = new ClipState(clip);
        _fadingOut = null;
        _fadeLength = 0;
        _fadeTime = 0;
        Apply();
        return true;
    }

    /// <summary>Fades from the running pose into the clip of that name over <paramref name="fadeLength"/> seconds.</summary>
    public bool CrossFade(string name, float fadeLength)
    {
        if (!float.IsFinite(fadeLength)) throw new ArgumentOutOfRangeException(nameof(fadeLength), fadeLength, "a fade takes a finite number of seconds");
        if (GetClip(name) is not { } clip) return false;
        if (_current is null || fadeLength <= 0) return Play(name);
        _fadingOut = _current;
        _current = new ClipState(clip);
        _fadeLength = fadeLength;
        _fadeTime = 0;
        return true;
    }

    public void Stop()
    {
        _current = null;
        _fadingOut = null;
    }

    /// <summary>Advances the clips by <paramref name="seconds"/>, poses the bones and fires the events passed.</summary>
    public void Advance(float seconds)
    {
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "clips advance by a finite number of seconds");
        if (_current is null || seconds < 0) return;
        var passed = _current.Advance(seconds);
        if (_fadingOut is not null)
        {
            _fadingOut.Advance(seconds);
            _fadeTime += seconds;
            if (_fadeTime >= _fadeLength) _fadingOut = null;
        }
        Apply();
        var firing = _current;
        foreach (var clipEvent in passed)
        {
            // A handler that starts another clip, stops this one or switches the object off ends this clip's events.
            if (IsDestroyed || !SceneObject.ActiveInHierarchy || _current != firing) break;
            if (!Engine.CallMethod(SceneObject, clipEvent.FunctionName, clipEvent.Text))
                PlatformLog.Error($"animation event of clip '{firing.Clip.Name}': no component of '{SceneObject.Name}' has a method {clipEvent.FunctionName}");
        }
    }

    protected override void OnUpdate() => Advance(Engine.DeltaTime);

    private void Apply()
    {
        if (_current is null) return;
        float weight = _fadingOut is null ? 1f : Math.Clamp(_fadeTime / _fadeLength, 0f, 1f);
        var poses = new Dictionary<string, (Vector3f Position, Quaternionf Rotation)>(StringComparer.Ordinal);
        if (_fadingOut is not null)
            foreach (var track in _fadingOut.Clip.Tracks) poses[track.Path] = track.Sample(_fadingOut.Time);
        foreach (var track in _current.Clip.Tracks)
        {
            var pose = track.Sample(_current.Time);
            if (poses.TryGetValue(track.Path, out var from))
                pose = (Vector3f.Lerp(from.Position, pose.Position, weight), ClipMath.Blend(from.Rotation, pose.Rotation, weight));
            poses[track.Path] = pose;
        }
        foreach (var (path, pose) in poses)
        {
            if (Transform.Find(path) is not { } bone) continue;
            bone.LocalPosition = pose.Position;
            bone.LocalRotation = pose.Rotation;
        }
    }

    /// <summary>One clip under way: its time and the events it has passed.</summary>
    private sealed class ClipState(AnimationClip clip)
    {
        private bool _begun;

        public AnimationClip Clip { get; } = clip;

        public float Time { get; private set; }

        public bool Finished { get; private set; }

        /// <summary>Moves the time on; returns the events whose time was reached, in order (a clip's start counts once).</summary>
        public List<ClipEvent> Advance(float seconds)
        {
            var passed = new List<ClipEvent>();
            if (Finished) return passed;
            float length = Clip.Length;
            float from = Time;
            float to = from + seconds;
            bool includeFrom = !_begun;
            _begun = true;
            if (!Clip.Loop || length <= 0)
            {
                if (to >= length)
                {
                    to = length;
                    Finished = !Clip.Loop;
                }
                Collect(passed, from, to, includeFrom);
                Time = length <= 0 ? 0 : to;
                return passed;
            }
            // A looping clip: each lap passed fires that lap's events; a long stall fires at most a few laps.
            const int MaxLaps = 4;
            if (to >= length * MaxLaps) to = length + to % length;
            while (to >= length)
            {
                Collect(passed, from, length, includeFrom);
                to -= length;
                from = 0;
                includeFrom = true;
            }
            Collect(passed, from, to, includeFrom);
            Time = to;
            return passed;
        }

        private void Collect(List<ClipEvent> passed, float from, float to, bool includeFrom)
        {
            foreach (var e in Clip.Events)
                if ((includeFrom ? e.Time >= from : e.Time > from) && e.Time <= to)
                    passed.Add(e);
        }
    }
}
