using System.Buffers.Binary;
using Platform.Engine;

namespace Duvanto;

/// <summary>
/// Multiplexes virtual connections over one byte stream to a gateway. Every frame is
/// [u32 length = 4 + payload length][u32 connID][payload], little-endian; connID 0 carries gateway commands.
/// Lock order: a connection's lock, then the endpoint's lock, then the writer's and the stream's locks.
/// The endpoint never takes a connection's lock while holding its own.
/// </summary>
public sealed class EndPoint
{
    /// <summary>Frame lengths above this are treated as a broken link unless the owner sets another bound.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    private const int ReadChunk = 64 * 1024;

    internal const byte CmdDial = 0;
    internal const byte CmdAccept = 1;
    internal const byte CmdConnect = 2;
    internal const byte CmdRefuse = 3;
    internal const byte CmdClose = 4;
    internal const byte CmdPing = 5;

    private readonly Stream s;
    private readonly byte[] headBuf = new byte[8];
    private readonly int maxFrameLength;
    private readonly object _lock = new();
    private readonly Queue<Conn> waitAccept = new();
    private readonly Dictionary<uint, List<Conn>> dialWait = new();
    private readonly Dictionary<uint, Conn> connections = new();
    private readonly FrameWriter writer;
    private readonly OnceTimer? keepAliveTimer;
    private readonly OnceTimer? pingWatchTimer;
    private readonly PingTimeoutAction? timeoutCallback;
    private DateTime lastActive;
    private bool closed;
    // True while the time-out callback runs: no ping, pong or timer may start a second repair meanwhile.
    private bool repairing;
    private int closedRaised;

    public EndPoint(Stream s, double pingInterval, double pingTimeout, PingTimeoutAction? timeoutCallback)
        : this(s, pingInterval, pingTimeout, timeoutCallback, DefaultMaxFrameLength)
    {
    }

    public EndPoint(Stream s, double pingInterval, double pingTimeout, PingTimeoutAction? timeoutCallback,
        int maxFrameLength)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (pingInterval > 0 && pingTimeout <= 0) throw new ArgumentException("pingTimeout <= 0");
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrameLength, 5);
        this.s = s;
        this.maxFrameLength = maxFrameLength;
        this.timeoutCallback = timeoutCallback;
        writer = new FrameWriter(s, WriteFailed, "gateway writer");
        if (pingInterval > 0)
        {
            pingWatchTimer = new OnceTimer(pingTimeout, PingWatchFired);
            keepAliveTimer = new OnceTimer(pingInterval, KeepAliveFired);
        }
        new Thread(ReadChain) { IsBackground = true, Name = "gateway read chain" }.Start();
        keepAliveTimer?.Start();
    }

    /// <summary>Raised once, outside every lock, when the endpoint has closed (by its owner or by itself).</summary>
    public event Action? Closed;

    public DateTime LastActive
    {
        get { lock (_lock) return lastActive; }
    }

    public bool IsClosed
    {
        get { lock (_lock) return closed; }
    }

    /// <summary>Dials a remote service; the connection queues its sends until the gateway accepts. Null when closed.</summary>
    public Conn? Dial(uint remoteID)
    {
        lock (_lock)
        {
            if (closed) return null;
            var conn = new Conn(this, 0, remoteID);
            if (!dialWait.TryGetValue(remoteID, out var list)) dialWait[remoteID] = list = new List<Conn>();
            list.Add(conn);
            TrySend(CommandWithArgument(CmdDial, remoteID));
            return conn;
        }
    }

    /// <summary>The oldest connection opened by the gateway and not yet taken; null when none or closed.</summary>
    public Conn? Accept()
    {
        lock (_lock)
        {
            if (closed) return null;
            return waitAccept.TryDequeue(out var conn) ? conn : null;
        }
    }

    /// <summary>Closes the endpoint, its stream and every connection, dialing ones included.</summary>
    public void Close()
    {
        lock (_lock)
        {
            keepAliveTimer?.Dispose();
            pingWatchTimer?.Dispose();
            closed = true;
            foreach (var conn in connections.Values) conn.MarkClosed();
            foreach (var list in dialWait.Values)
            {
                foreach (var conn in list) conn.MarkClosed();
            }
            writer.Stop();
            CloseStream();
        }
        if (Interlocked.Exchange(ref closedRaised, 1) == 0) RaiseClosed();
    }

    public void StartKeepAliveTimer()
    {
        lock (_lock)
        {
            if (!closed && !repairing) keepAliveTimer?.Start();
        }
    }

    public void StopKeepAliveTimer() => keepAliveTimer?.Stop();

    /// <summary>Writes one data frame. Takes no lock of the endpoint.</summary>
    internal void Send(uint connID, byte[] msg) => TrySend(connID, msg);

    /// <summary>The owner closed a connection: forget it and tell the gateway (nothing once the endpoint closed).</summary>
    internal void Close(uint connID, Conn? conn)
    {
        lock (_lock)
        {
            if (closed) return;
            Remove(connID, conn);
        }
        TrySend(CommandWithArgument(CmdClose, connID));
    }

    /// <summary>The owner closed a connection that the gateway had already closed: forget it silently.</summary>
    internal void Forget(uint connID, Conn conn)
    {
        lock (_lock) Remove(connID, conn);
    }

    private void Remove(uint connID, Conn? conn)
    {
        if (connID != 0)
        {
            if (conn is null || connections.TryGetValue(connID, out var known) && ReferenceEquals(known, conn))
                connections.Remove(connID);
        }
        else if (conn is not null && dialWait.TryGetValue(conn.RemoteID, out var list))
        {
            list.Remove(conn);
        }
    }

    private void TrySend(byte[] command) => TrySend(0, command);

    private void TrySend(uint connID, byte[] payload)
    {
        if (!writer.Enqueue(connID, payload)) Close();
    }

    private static byte[] CommandWithArgument(byte code, uint argument)
    {
        var command = new byte[5];
        command[0] = code;
        BinaryPrimitives.WriteUInt32LittleEndian(command.AsSpan(1), argument);
        return command;
    }

    private void Ping() => TrySend([CmdPing]);

    /// <summary>
    /// The read chain: one frame after another, in stream order, on a thread of its own. Bytes are read in large
    /// pieces so that a run of small frames costs one read of the stream; each payload gets a buffer of exactly its size.
    /// </summary>
    private void ReadChain()
    {
        var chunk = new byte[ReadChunk];
        int start = 0, end = 0;
        try
        {
            while (true)
            {
                if (!Fill(chunk, ref start, ref end, headBuf.Length)) break;
                Array.Copy(chunk, start, headBuf, 0, headBuf.Length);
                start += headBuf.Length;
                uint length = BinaryPrimitives.ReadUInt32LittleEndian(headBuf);
                uint connID = BinaryPrimitives.ReadUInt32LittleEndian(headBuf.AsSpan(4));
                if (length <= 4)
                {
                    PlatformLog.Error($"gateway frame without payload (length {length}); closing the link");
                    break;
                }
                if (length > (uint)maxFrameLength)
                {
                    PlatformLog.Error($"gateway frame length {length} exceeds {maxFrameLength}; closing the link");
                    break;
                }
                var body = new byte[length - 4];
                int buffered = Math.Min(body.Length, end - start);
                Array.Copy(chunk, start, body, 0, buffered);
                start += buffered;
                if (!ReadFully(body, buffered)) break;
                HandleMessage(connID, body);
            }
        }
        catch (Exception e)
        {
            if (!IsClosed) PlatformLog.Error("gateway link closed: " + e.Message);
        }
        Close();
    }

    /// <summary>Makes at least <paramref name="count"/> bytes available in chunk[start..end); false when the stream ended.</summary>
    private bool Fill(byte[] chunk, ref int start, ref int end, int count)
    {
        if (end - start >= count) return true;
        Array.Copy(chunk, start, chunk, 0, end - start);
        end -= start;
        start = 0;
        while (end < count)
        {
            int n = s.Read(chunk, end, chunk.Length - end);
            if (n <= 0) return false;
            end += n;
        }
        return true;
    }

    /// <summary>Fills the rest of the buffer from the stream; false when the stream ended first.</summary>
    private bool ReadFully(byte[] buffer, int done)
    {
        while (done < buffer.Length)
        {
            int n = s.Read(buffer, done, buffer.Length - done);
            if (n <= 0) return false;
            done += n;
        }
        return true;
    }

    private void HandleMessage(uint connID, byte[] body)
    {
        Conn? target = null;
        bool unknown = false;
        lock (_lock)
        {
            lastActive = DateTime.Now;
            if (connID != 0)
            {
                if (!connections.TryGetValue(connID, out target)) unknown = true;
            }
        }
        if (connID != 0)
        {
            if (unknown) Close(connID, null);
            else target!.Deliver(body);
            return;
        }
        switch (body[0])
        {
            case CmdAccept: HandleAcceptCmd(body); break;
            case CmdConnect: HandleConnectCmd(body); break;
            case CmdRefuse: HandleRefuseCmd(body); break;
            case CmdClose: HandleCloseCmd(body); break;
            case CmdPing: HandlePong(); break;
            default: throw new InvalidDataException("Unsupported Gateway Command");
        }
    }

    private static uint Argument(byte[] body, int offset)
    {
        if (body.Length < offset + 4)
            throw new InvalidDataException($"gateway command {body[0]} is too short ({body.Length} bytes)");
        return BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(offset));
    }

    private static void CheckNewID(uint connID, Dictionary<uint, Conn> known, string command)
    {
        if (connID == 0) throw new InvalidDataException($"gateway {command} with connection id 0");
        if (known.ContainsKey(connID)) throw new InvalidDataException($"gateway {command} with connection id {connID} already in use");
    }

    private void HandleAcceptCmd(byte[] body)
    {
        uint connID = Argument(body, 1);
        uint remoteID = Argument(body, 5);
        Conn? conn = null;
        lock (_lock)
        {
            // Checked before the dial list is touched, so a rejected accept loses no waiting dial.
            CheckNewID(connID, connections, "accept");
            if (dialWait.TryGetValue(remoteID, out var list) && list.Count > 0)
            {
                conn = list[0];
                list.RemoveAt(0);
                connections.Add(connID, conn);
            }
        }
        if (conn is null)
        {
            // The gateway accepted a dial that nobody waits for any more.
            TrySend(CommandWithArgument(CmdClose, connID));
            return;
        }
        if (!conn.Accepted(connID)) Close(connID, conn);
    }

    private void HandleConnectCmd(byte[] body)
    {
        uint connID = Argument(body, 1);
        uint remoteID = Argument(body, 5);
        lock (_lock)
        {
            CheckNewID(connID, connections, "connect");
            var conn = new Conn(this, connID, remoteID);
            waitAccept.Enqueue(conn);
            connections.Add(connID, conn);
        }
    }

    private void HandleRefuseCmd(byte[] body)
    {
        uint remoteID = Argument(body, 1);
        lock (_lock)
        {
            if (!dialWait.TryGetValue(remoteID, out var list) || list.Count == 0) return;
            var conn = list[0];
            list.RemoveAt(0);
            conn.MarkClosed();
        }
    }

    private void HandleCloseCmd(byte[] body)
    {
        uint connID = Argument(body, 1);
        lock (_lock)
        {
            if (connections.TryGetValue(connID, out var conn)) conn.MarkClosed();
        }
    }

    private void HandlePong()
    {
        lock (_lock)
        {
            if (closed || repairing || keepAliveTimer is null) return;
            pingWatchTimer!.Stop();
            keepAliveTimer.Start();
        }
    }

    private void KeepAliveFired()
    {
        lock (_lock)
        {
            if (closed || repairing) return;
            keepAliveTimer!.Stop();
            pingWatchTimer!.Start();
            Ping();
        }
    }

    private void PingWatchFired()
    {
        lock (_lock)
        {
            if (closed || repairing) return;
            pingWatchTimer!.Stop();
            repairing = true;
        }
        bool healthy = false;
        try
        {
            healthy = timeoutCallback?.Invoke() ?? false;
        }
        catch (Exception e)
        {
            PlatformLog.Error("gateway ping time-out handler failed: " + e.Message);
        }
        lock (_lock)
        {
            repairing = false;
            if (healthy && !closed) keepAliveTimer!.Start();
        }
        if (!healthy) Close();
    }

    private void WriteFailed(Exception e)
    {
        if (IsClosed) return;
        PlatformLog.Info("gateway write failed: " + e.Message);
        Close();
    }

    private void CloseStream()
    {
        try
        {
            s.Close();
        }
        catch (Exception e)
        {
            PlatformLog.Info("gateway stream close failed: " + e.Message);
        }
    }

    private void RaiseClosed()
    {
        try
        {
            Closed?.Invoke();
        }
        catch (Exception e)
        {
            PlatformLog.Error("gateway close handler failed: " + e.Message);
        }
    }
}
