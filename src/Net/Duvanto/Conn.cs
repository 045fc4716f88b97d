namespace Duvanto;

/// <summary>
/// One virtual connection of a gateway endpoint: the payloads received for it and, while its dial is unanswered,
/// the payloads waiting to be sent.
/// </summary>
public sealed class Conn
{
    /// <summary>Returned by <see cref="Receive"/> when nothing is queued; compare by identity.</summary>
    public static readonly byte[] NoMsg = new byte[0];

    private readonly EndPoint _p;
    private readonly uint _remoteID;
    private readonly object _lock = new();
    private readonly Queue<byte[]> _waitRecv = new();
    private readonly Queue<byte[]>? _waitSend;
    private uint _id;
    // Set by the endpoint without this connection's lock (the endpoint never takes it), so it is atomic.
    private int _closed;
    // The owner's Close ran; guarded by _lock.
    private bool _released;

    public Conn(EndPoint p, uint id, uint remoteID)
    {
        _p = p;
        _id = id;
        _remoteID = remoteID;
        if (id == 0) _waitSend = new Queue<byte[]>();
    }

    public uint ID
    {
        get { lock (_lock) return _id; }
    }

    public uint RemoteID => _remoteID;

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>
    /// The oldest received payload; <see cref="NoMsg"/> when nothing is queued; null once the connection is
    /// closed and everything that arrived before the close has been taken.
    /// </summary>
    public byte[]? Receive()
    {
        lock (_lock)
        {
            if (_waitRecv.TryDequeue(out var payload)) return payload;
            return IsClosed ? null : NoMsg;
        }
    }

    /// <summary>Queues (while dialing) or writes one payload; false when closed. The bytes are not copied.</summary>
    public bool Send(byte[] msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        lock (_lock)
        {
            if (IsClosed) return false;
            if (_id == 0) _waitSend!.Enqueue(msg);
            else _p.Send(_id, msg);
            return true;
        }
    }

    /// <summary>Closes the connection for its owner; received payloads not yet taken are dropped. Runs once.</summary>
    public void Close()
    {
        lock (_lock)
        {
            if (_released) return;
            _released = true;
            bool closedBefore = IsClosed;
            MarkClosed();
            _waitRecv.Clear();
            _waitSend?.Clear();
            if (closedBefore) _p.Forget(_id, this);
            else _p.Close(_id, this);
        }
    }

    internal void MarkClosed() => Volatile.Write(ref _closed, 1);

    /// <summary>Queues a payload from the read chain; payloads arriving after the close are dropped.</summary>
    internal void Deliver(byte[] payload)
    {
        lock (_lock)
        {
            if (!IsClosed) _waitRecv.Enqueue(payload);
        }
    }

    /// <summary>
    /// The gateway accepted this connection's dial: takes the id and sends what was queued meanwhile, oldest
    /// first. False when the owner closed the connection after the dial was answered.
    /// </summary>
    internal bool Accepted(uint connID)
    {
        lock (_lock)
        {
            if (_released) return false;
            _id = connID;
            while (_waitSend!.TryDequeue(out var msg)) _p.Send(connID, msg);
            return true;
        }
    }
}
