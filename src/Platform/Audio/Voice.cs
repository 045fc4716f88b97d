using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>
/// One wave of a playback being mixed. A wave held in memory is read in place; a streamed one is read from its
/// wave bank a piece at a time, as the mix reaches it, on the main thread.
/// </summary>
internal sealed class Voice : IDisposable
{
    private const int StreamPieceFrames = 8192;

    private readonly bool _loop;
    private FileStream? _bank;
    private short[] _piece = [];
    private byte[] _raw = [];
    private long _pieceStart = -1;
    private int _pieceFrames;
    private double _position;

    public Voice(WaveData wave, bool loop, string? bankPath)
    {
        Wave = wave;
        _loop = loop;
        if (wave.IsStreamed)
        {
            _bank = new FileStream(bankPath ?? throw new InvalidOperationException("the wave streams but there is no wave bank"),
                FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            _piece = new short[StreamPieceFrames * wave.Channels];
            _raw = new byte[_piece.Length * 2];
        }
    }

    public WaveData Wave { get; }

    public bool IsDone { get; private set; }

    public double PlayedSeconds { get; private set; }

    /// <summary>Adds this voice, times <paramref name="gain"/>, to <paramref name="stereo"/>; false once it has ended.</summary>
    public bool MixInto(Span<float> stereo, int outputRate, float gain)
    {
        if (IsDone) return false;
        double step = (double)Wave.SampleRate / outputRate;
        int frames = stereo.Length / 2;
        long total = Wave.FrameCount;
        for (int i = 0; i < frames; i++)
        {
            if (_position >= total)
            {
                if (!_loop || total == 0)
                {
                    IsDone = true;
                    return false;
                }
                _position -= total;
            }
            long frame = (long)_position;
            float left = Sample(frame, 0);
            float right = Wave.Channels == 2 ? Sample(frame, 1) : left;
            stereo[2 * i] += left * gain;
            stereo[2 * i + 1] += right * gain;
            _position += step;
            PlayedSeconds += 1.0 / outputRate;
        }
        return true;
    }

    private float Sample(long frame, int channel)
    {
        if (Wave.Samples is { } samples) return samples[frame * Wave.Channels + channel] / 32768f;
        if (frame < _pieceStart || frame >= _pieceStart + _pieceFrames) ReadPiece(frame);
        return _piece[(frame - _pieceStart) * Wave.Channels + channel] / 32768f;
    }

    private void ReadPiece(long frame)
    {
        var bank = _bank ?? throw new ObjectDisposedException(nameof(Voice));
        int frames = (int)Math.Min(StreamPieceFrames, Wave.FrameCount - frame);
        int bytes = frames * Wave.Channels * 2;
        var raw = _raw;
        bank.Position = Wave.BankOffset + frame * Wave.Channels * 2;
        int read = bank.ReadAtLeast(raw, bytes, throwOnEndOfStream: false);
        // A bank cut short after it was checked plays silence for what is missing.
        for (int i = 0; i < frames * Wave.Channels; i++)
            _piece[i] = 2 * i + 1 < read ? BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(2 * i)) : (short)0;
        _pieceStart = frame;
        _pieceFrames = frames;
    }

    public void Dispose()
    {
        IsDone = true;
        _bank?.Dispose();
        _bank = null;
    }
}
