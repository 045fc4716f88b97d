namespace Platform.Audio;

public enum PlaybackStatus
{
    Playing,
    Paused,
    /// <summary>Played to its end.</summary>
    Done,
    /// <summary>Stopped by its source, its cue sheet's removal or its own <see cref="Playback.Stop"/>.</summary>
    Stopped,
    /// <summary>It could not start (unknown cue, missing wave bank); the reason was logged.</summary>
    Error,
}

/// <summary>The handle of one playback of a cue, as <see cref="SoundSource.Play"/> gives it.</summary>
public sealed class Playback
{
    private static long _lastId;
    private readonly List<Voice> _voices = new();

    internal Playback(SoundSource source, string cueName, CueSheet? sheet)
    {
        Id = Interlocked.Increment(ref _lastId);
        Source = source;
        CueName = cueName;
        Sheet = sheet;
    }

    public long Id { get; }

    public string CueName { get; }

    public string CueSheetName => Sheet?.Name ?? "";

    internal SoundSource Source { get; }

    internal CueSheet? Sheet { get; }

    internal List<Voice> Voices => _voices;

    internal bool Finished { get; private set; }

    internal PlaybackStatus EndStatus { get; private set; }

    public PlaybackStatus Status
    {
        get
        {
            if (Finished) return EndStatus;
            return Source.IsPaused ? PlaybackStatus.Paused : PlaybackStatus.Playing;
        }
    }

    /// <summary>The status as text ("Playing", "Paused", "Done", "Stopped", "Error") for scripts.</summary>
    public string StatusName => Status.ToString();

    public bool IsPlaying => Status == PlaybackStatus.Playing;

    /// <summary>Seconds of sound played so far (the longest of its waves).</summary>
    public double PlayedSeconds { get; internal set; }

    /// <summary>The labels of the waves this playback plays, in the cue's order.</summary>
    public IReadOnlyList<string> WaveLabels => _voices.Select(v => v.Wave.Label).ToArray();

    public void Stop() => End(PlaybackStatus.Stopped);

    internal void End(PlaybackStatus status)
    {
        if (Finished) return;
        Finished = true;
        EndStatus = status;
        foreach (var voice in _voices) voice.Dispose();
    }
}
