using System.Buffers.Binary;
using System.Collections.Concurrent;
using Peers.KorvelPeer;

namespace Peers.Gateway;

/// <summary>
/// The gateway's side of one client link: reads the client's frames one after another, answers dials in arrival
/// order, answers pings, routes data to the services, and can send anything, hostile frames included.
/// </summary>
public sealed class GatewaySession : IDisposable
{
    private const int FrameLogLimit = 100_000;

    private readonly GatewayPeer _peer;
    private readonly Stream _stream;
    private readonly object _writeLock = new();
    private readonly object _logGate = new();
    private readonly List<(uint ConnID, byte[] Payload)> _frameLog = new();
    private readonly ConcurrentDictionary<uint, ServiceLink> _links = new();
    private readonly ManualResetEventSlim _ended = new();
    private readonly object _drainGate = new();
    private byte[] _assembly = new byte[64 * 1024];
    private int _assembled;
    private int _nextConnID;
    private int _pings;
    private int _pongsSent;

    internal GatewaySession(GatewayPeer peer, Stream stream, uint firstConnID, KorvelSession? korvel)
    {
        _peer = peer;
        _stream = stream;
        Korvel = korvel;
        _nextConnID = (int)firstConnID - 1;
        if (korvel is null)
        {
            new Thread(ReadLoop) { IsBackground = true, Name = "gateway session" }.Start();
            return;
        }
        // Over the encrypted stream the frames are taken on the stream's own reader thread as they arrive, which
        // saves a thread hand-off per message. Each arrival is one piece of at most one reader buffer, taken by one
        // read; what arrived before this session listened is taken until a read finds nothing waiting.
        stream.ReadTimeout = 0;
        korvel.Received += _ => Drain(untilEmpty: false);
        Drain(untilEmpty: true);
    }

    /// <summary>The encrypted stream's session under this link, when the link runs over one.</summary>
    public KorvelSession? Korvel { get; }

    public int Pings => Volatile.Read(ref _pings);
    public int PongsSent => Volatile.Read(ref _pongsSent);
    public bool IsEnded => _ended.IsSet;
    /// <summary>Every frame the client sent so far, oldest first.</summary>
    public IReadOnlyList<(uint ConnID, byte[] Payload)> Frames
    {
        get { lock (_logGate) return _frameLog.ToList(); }
    }

    /// <summary>Waits for a frame from the client matching the predicate (already received ones count).</summary>
    public (uint ConnID, byte[] Payload)? WaitForFrame(Func<uint, byte[], bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        int checkedCount = 0;
        lock (_logGate)
        {
            while (true)
            {
                for (; checkedCount < _frameLog.Count; checkedCount++)
                {
                    var (connID, payload) = _frameLog[checkedCount];
                    if (match(connID, payload)) return (connID, payload);
                }
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return null;
                Monitor.Wait(_logGate, left);
            }
        }
    }

    public bool WaitEnded(TimeSpan timeout) => _ended.Wait(timeout);

    public void SendFrame(uint connID, byte[] payload) => SendRaw(GatewayWire.Frame(connID, payload));

    public void SendCommand(byte code, params uint[] arguments) => SendRaw(GatewayWire.CommandFrame(code, arguments));

    /// <summary>Writes bytes as they are: hostile frames go out this way.</summary>
    public void SendRaw(byte[] bytes)
    {
        try
        {
            lock (_writeLock) _stream.Write(bytes, 0, bytes.Length);
        }
        catch (Exception)
        {
            End();
        }
    }

    /// <summary>The gateway opens a connection to the client (connect command) served by the given service.</summary>
    public ServiceLink OpenConnection(uint remoteID, IGatewayService service)
    {
        var link = new ServiceLink(this, NextConnID(), remoteID, service);
        _links[link.ConnID] = link;
        SendCommand(GatewayWire.Connect, link.ConnID, remoteID);
        service.Opened(link);
        return link;
    }

    public void Dispose() => End();

    internal void Forget(ServiceLink link) => _links.TryRemove(link.ConnID, out _);

    private uint NextConnID() => (uint)Interlocked.Increment(ref _nextConnID);

    private void ReadLoop()
    {
        try
        {
            while (true)
            {
                var frame = GatewayWire.ReadFrame(_stream, _peer.MaxFrameLength);
                if (frame is null)
                {
                    End();
                    return;
                }
                HandleFrame(frame.Value.ConnID, frame.Value.Payload);
            }
        }
        catch (Exception)
        {
            End();
        }
    }

    private const int ArrivalRoom = 64 * 1024;

    private void Drain(bool untilEmpty)
    {
        lock (_drainGate)
        {
            try
            {
                do
                {
                    if (_assembly.Length - _assembled < ArrivalRoom) Array.Resize(ref _assembly, _assembled + ArrivalRoom);
                    int n;
                    try
                    {
                        n = _stream.Read(_assembly, _assembled, _assembly.Length - _assembled);
                    }
                    catch (TimeoutException)
                    {
                        return;
                    }
                    _assembled += n;
                    HandleAssembledFrames();
                }
                while (untilEmpty && !IsEnded);
            }
            catch (Exception)
            {
                End();
            }
        }
    }

    private void HandleAssembledFrames()
    {
        int start = 0;
        while (_assembled - start >= 8)
        {
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(_assembly.AsSpan(start));
            if (length <= 4 || length > (uint)_peer.MaxFrameLength) throw new InvalidDataException($"bad frame length {length}");
            if (_assembled - start < 4 + (long)length)
            {
                if (4 + length > _assembly.Length) Array.Resize(ref _assembly, (int)(4 + length));
                break;
            }
            uint connID = BinaryPrimitives.ReadUInt32LittleEndian(_assembly.AsSpan(start + 4));
            byte[] payload = _assembly.AsSpan(start + 8, (int)length - 4).ToArray();
            start += 4 + (int)length;
            HandleFrame(connID, payload);
        }
        Buffer.BlockCopy(_assembly, start, _assembly, 0, _assembled - start);
        _assembled -= start;
    }

    private void HandleFrame(uint connID, byte[] payload)
    {
        Record(connID, payload);
        if (connID == 0) HandleCommand(payload);
        else if (_links.TryGetValue(connID, out var link)) link.Service.Received(link, payload);
        else SendCommand(GatewayWire.Close, connID);
    }

    private void Record(uint connID, byte[] payload)
    {
        lock (_logGate)
        {
            if (_frameLog.Count < FrameLogLimit) _frameLog.Add((connID, payload.ToArray()));
            Monitor.PulseAll(_logGate);
        }
    }

    private void HandleCommand(byte[] payload)
    {
        var faults = _peer.Faults;
        switch (payload[0])
        {
            case GatewayWire.Dial:
            {
                uint remoteID = GatewayWire.Argument(payload, 1);
                if (faults.IgnoreDials) return;
                int delay = faults.DialAnswerDelayMs;
                if (delay > 0) Thread.Sleep(delay);
                var service = faults.IsRefused(remoteID) ? null : _peer.CreateService(remoteID);
                if (service is null)
                {
                    SendCommand(GatewayWire.Refuse, remoteID);
                    return;
                }
                var link = new ServiceLink(this, NextConnID(), remoteID, service);
                _links[link.ConnID] = link;
                SendCommand(GatewayWire.Accept, link.ConnID, remoteID);
                service.Opened(link);
                return;
            }
            case GatewayWire.Close:
            {
                uint connID = GatewayWire.Argument(payload, 1);
                if (_links.TryRemove(connID, out var link) && link.MarkClosed()) link.Service.Closed(link);
                return;
            }
            case GatewayWire.Ping:
                Interlocked.Increment(ref _pings);
                AnswerPing(faults);
                return;
            default:
                return;
        }
    }

    private void AnswerPing(GatewayFaults faults)
    {
        if (faults.TakePongToDrop()) return;
        int delay = faults.PongDelayMs;
        if (delay <= 0)
        {
            SendPong();
            return;
        }
        // A late pong must not hold up the frames behind the ping.
        _ = Task.Delay(delay).ContinueWith(_ => SendPong(), TaskScheduler.Default);
    }

    private void SendPong()
    {
        if (IsEnded) return;
        Interlocked.Increment(ref _pongsSent);
        SendCommand(GatewayWire.Ping);
    }

    private void End()
    {
        lock (_writeLock)
        {
            if (_ended.IsSet) return;
            _ended.Set();
        }
        try
        {
            _stream.Close();
        }
        catch (IOException)
        {
            // Already broken; nothing more to close.
        }
        // The encrypted session outlives its TCP connections; forgetting it makes the client's next repair fail.
        if (Korvel is not null) _peer.KorvelServer?.ForgetSession(Korvel.Id);
        foreach (var link in _links.Values)
        {
            if (link.MarkClosed()) link.Service.Closed(link);
        }
        _links.Clear();
        lock (_logGate) Monitor.PulseAll(_logGate);
    }
}
