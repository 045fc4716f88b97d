namespace Peers.KorvelPeer;

/// <summary>The last bytes a session sent, as they went on the wire, addressed by their stream position.</summary>
internal sealed class SendLog
{
    private readonly byte[] _data;
    private ulong _end;

    public SendLog(int capacity)
    {
        _data = new byte[capacity];
    }

    /// <summary>Stream position just past the last byte appended.</summary>
    public ulong End => _end;

    /// <summary>Oldest stream position still held.</summary>
    public ulong Start => _end > (ulong)_data.Length ? _end - (ulong)_data.Length : 0;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > _data.Length)
        {
            int skipped = bytes.Length - _data.Length;
            _end += (ulong)skipped;
            bytes = bytes[skipped..];
        }
        int at = (int)(_end % (ulong)_data.Length);
        int first = Math.Min(bytes.Length, _data.Length - at);
        bytes[..first].CopyTo(_data.AsSpan(at));
        bytes[first..].CopyTo(_data);
        _end += (ulong)bytes.Length;
    }

    /// <summary>Writes the held bytes from stream position <paramref name="from"/> to the end.</summary>
    public void WriteFrom(ulong from, Stream stream)
    {
        while (from < _end)
        {
            int at = (int)(from % (ulong)_data.Length);
            int n = (int)Math.Min(_end - from, (ulong)(_data.Length - at));
            stream.Write(_data, at, n);
            from += (ulong)n;
        }
    }
}
