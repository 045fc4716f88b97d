using Platform.Engine;

namespace Platform.Audio;

/// <summary>
/// A sound source on a scene object: it plays cues of one cue sheet, with its own volume (which sounds already
/// playing follow), pause and selector labels. Destroying it stops its sounds.
/// </summary>
public sealed class SoundSource : SceneComponent
{
    private readonly Dictionary<string, string> _selectorLabels = new(StringComparer.Ordinal);
    private float _volume = 1f;

    /// <summary>The name of the cue sheet whose cues <see cref="Play"/> starts.</summary>
    public string? CueSheet { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : throw new ArgumentException("the volume must be a finite number");
    }

    public bool IsPaused { get; private set; }

    /// <summary>The playbacks of this source being mixed now.</summary>
    public IReadOnlyList<Playback> Playbacks => AudioMiddleware.Playbacks.Where(p => p.Source == this).ToArray();

    public Playback Play(string cueName)
    {
        ArgumentNullException.ThrowIfNull(cueName);
        if (IsDestroyed) throw new InvalidOperationException("the sound source has been destroyed");
        return AudioMiddleware.Start(this, cueName);
    }

    /// <summary>Stops every sound of this source.</summary>
    public void Stop() => AudioMiddleware.StopAll(this);

    /// <summary>Pauses (true) or resumes (false) every sound of this source.</summary>
    public void Pause(bool paused) => IsPaused = paused;

    /// <summary>The label the cues of this source play for the selector; later playbacks choose their waves by it.</summary>
    public void SetSelectorLabel(string selector, string label)
    {
        ArgumentNullException.ThrowIfNull(selector);
        ArgumentNullException.ThrowIfNull(label);
        _selectorLabels[selector] = label;
    }

    public string? GetSelectorLabel(string selector) => _selectorLabels.GetValueOrDefault(selector);

    protected override void OnDestroy() => Stop();
}
