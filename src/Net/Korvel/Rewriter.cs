namespace Korvel;

/// <summary>
/// Resend ring: holds the last bytes written, exactly as they went on the wire, so that a
/// reconnection can send again what the server never received.
/// </summary>
public class Rewriter
{
    private byte[] _Data;
    private int _head;
    private int _len;

    public Rewriter(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        _Data = new byte[size];
    }

    /// <summary>The capacity in bytes.</summary>
    public int Capacity => _Data.Length;

    /// <summary>How many of the last written bytes the ring holds.</summary>
    public int Length => _len;

    internal int Head => _head;

    /// <summary>
    /// Where the last <paramref name="count"/> bytes pushed lie in the ring's storage: one span, or two when they
    /// wrap around its end (the second then starts at 0). They stay there until more is pushed over them.
    /// </summary>
    internal (byte[] Data, int Start, int First, int Second) LastPushed(int count)
    {
        int start = _head - count;
        if (start >= 0)
        {
            return (_Data, start, count, 0);
        }
        start += _Data.Length;
        return (_Data, start, _Data.Length - start, _head);
    }

    public void Push(byte[] b, int offset, int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        Push(b.AsSpan(offset, size));
    }

    internal void Push(ReadOnlySpan<byte> bytes)
    {
        int capacity = _Data.Length;
        int size = bytes.Length;
        if (size >= capacity)
        {
            bytes[(size - capacity)..].CopyTo(_Data);
            _head = 0;
            _len = capacity;
            return;
        }
        int room = capacity - _head;
        if (size <= room)
        {
            bytes.CopyTo(_Data.AsSpan(_head));
            _head = size == room ? 0 : _head + size;
            _len = Math.Min(_len + size, capacity);
        }
        else
        {
            bytes[..room].CopyTo(_Data.AsSpan(_head));
            bytes[room..].CopyTo(_Data);
            _head = size - room;
            _len = capacity;
        }
    }

    /// <summary>
    /// Writes the last writeCount - readCount bytes to <paramref name="stream"/>; false, writing nothing,
    /// when the ring no longer holds them all or the difference is negative.
    /// </summary>
    public bool Rewrite(Stream stream, ulong writeCount, ulong readCount)
    {
        if (readCount > writeCount)
        {
            return false;
        }
        ulong missing = writeCount - readCount;
        if (missing == 0)
        {
            return true;
        }
        if (missing > (ulong)_len)
        {
            return false;
        }
        int n = (int)missing;
        int start = _head - n;
        if (start >= 0)
        {
            stream.Write(_Data, start, n);
        }
        else
        {
            start += _Data.Length;
            stream.Write(_Data, start, _Data.Length - start);
            stream.Write(_Data, 0, _head);
        }
        return true;
    }

    /// <summary>Grows the ring to at least <paramref name="capacity"/> bytes, keeping what it holds.</summary>
    internal void EnsureCapacity(int capacity)
    {
        if (capacity <= _Data.Length)
        {
            return;
        }
        var grown = new byte[capacity];
        int start = _head - _len;
        if (start >= 0)
        {
            _Data.AsSpan(start, _len).CopyTo(grown);
        }
        else
        {
            start += _Data.Length;
            int tail = _Data.Length - start;
            _Data.AsSpan(start, tail).CopyTo(grown);
            _Data.AsSpan(0, _head).CopyTo(grown.AsSpan(tail));
        }
        _Data = grown;
        _head = _len;
    }
}
