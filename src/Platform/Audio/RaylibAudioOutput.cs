using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// The sound device through Raylib's audio: one stream of 32-bit float stereo, refilled on the main thread
/// whenever the device has played one of its two buffers.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int BufferFrames = 2048;

    private AudioStream _stream;
    private bool _open;

    private RaylibAudioOutput(AudioStream stream, int sampleRate)
    {
        _stream = stream;
        SampleRate = sampleRate;
        _open = true;
    }

    public string Name => "raylib";

    public int SampleRate { get; }

    /// <summary>Opens the default sound device, or gives null (logged) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(int sampleRate = 44100)
    {
        if (!HasSoundSystem())
        {
            Platform.Engine.PlatformLog.Warning("no sound device: the sound is mixed but not heard");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Platform.Engine.PlatformLog.Warning("no sound device: the sound is mixed but not heard");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        AudioStream stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            Platform.Engine.PlatformLog.Warning("the sound device refused a stream: the sound is mixed but not heard");
            return null;
        }
        Raylib.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream, sampleRate);
    }

    /// <summary>
    /// Whether the machine has a sound card or a sound server to reach. Without either, opening the device only
    /// fills the error output with the sound library's complaints before it fails.
    /// </summary>
    private static bool HasSoundSystem()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        if (Directory.Exists("/dev/snd")) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime is { Length: > 0 } &&
               (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public int FramesWanted(double elapsedSeconds) =>
        _open && Raylib.IsAudioStreamProcessed(_stream) ? BufferFrames : 0;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!_open || interleavedStereo.Length == 0) return;
        fixed (float* samples = interleavedStereo)
        {
            Raylib.UpdateAudioStream(_stream, samples, interleavedStereo.Length / 2);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
