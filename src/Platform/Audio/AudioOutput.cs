namespace Platform.Audio;

/// <summary>
/// Where the mixed sound goes: a device, or nowhere. The mixer runs on the main thread once a frame, asks how many
/// stereo frames the output takes now and writes that many (interleaved left/right floats from -1 to 1).
/// </summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }

    int SampleRate { get; }

    /// <summary>The frames the output takes now; <paramref name="elapsedSeconds"/> is the time since the last ask.</summary>
    int FramesWanted(double elapsedSeconds);

    void Write(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>
/// The output when there is no audio device: it takes frames at the pace of the frame clock and records what would
/// have been heard: the frames written, the loudest sample, and the samples themselves up to a limit.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly List<float> _recorded = new();
    private readonly int _recordLimitFrames;
    private double _owedFrames;

    public SilentAudioOutput(int sampleRate = 44100, double recordSeconds = 0)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        _recordLimitFrames = (int)(sampleRate * Math.Max(0, recordSeconds));
    }

    public string Name => "silent";

    public int SampleRate { get; }

    public long FramesWritten { get; private set; }

    /// <summary>The largest absolute sample written so far.</summary>
    public float Peak { get; private set; }

    /// <summary>The recorded stereo samples, from the first write up to the record limit.</summary>
    public IReadOnlyList<float> Recorded => _recorded;

    public int FramesWanted(double elapsedSeconds)
    {
        // A long stall is not made up for: a device would have dropped that sound too.
        _owedFrames = Math.Min(_owedFrames + Math.Max(0, elapsedSeconds) * SampleRate, SampleRate);
        // The frame clock's times are single precision: a frame owed all but a rounding error is taken now.
        int frames = (int)(_owedFrames + 0.001);
        _owedFrames -= frames;
        return frames;
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        FramesWritten += interleavedStereo.Length / 2;
        foreach (float s in interleavedStereo)
        {
            float a = Math.Abs(s);
            if (a > Peak) Peak = a;
        }
        int room = _recordLimitFrames * 2 - _recorded.Count;
        if (room > 0) _recorded.AddRange(interleavedStereo[..Math.Min(room, interleavedStereo.Length)].ToArray());
    }

    public void Dispose()
    {
    }
}
