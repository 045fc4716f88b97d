using System.Collections.Concurrent;

namespace Peers.Gateway;

/// <summary>A remote service behind the gateway; one instance per virtual connection.</summary>
public interface IGatewayService
{
    /// <summary>The connection was accepted (or opened by the gateway).</summary>
    void Opened(ServiceLink link);

    /// <summary>One payload from the client, on the session's reader thread, in arrival order.</summary>
    void Received(ServiceLink link, byte[] payload);

    /// <summary>The client or the gateway closed the connection, or the session ended.</summary>
    void Closed(ServiceLink link);
}

/// <summary>The gateway's side of one virtual connection.</summary>
public sealed class ServiceLink
{
    private readonly GatewaySession _session;
    private int _closed;

    internal ServiceLink(GatewaySession session, uint connID, uint remoteID, IGatewayService service)
    {
        _session = session;
        ConnID = connID;
        RemoteID = remoteID;
        Service = service;
    }

    public uint ConnID { get; }
    public uint RemoteID { get; }
    public IGatewayService Service { get; }
    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    public void Send(byte[] payload)
    {
        if (!IsClosed) _session.SendFrame(ConnID, payload);
    }

    /// <summary>The gateway closes this connection: a close command goes to the client.</summary>
    public void Close()
    {
        if (!MarkClosed()) return;
        _session.Forget(this);
        _session.SendCommand(GatewayWire.Close, ConnID);
        Service.Closed(this);
    }

    internal bool MarkClosed() => Interlocked.Exchange(ref _closed, 1) == 0;
}

/// <summary>Sends every payload back unchanged.</summary>
public sealed class EchoService : IGatewayService
{
    public void Opened(ServiceLink link)
    {
    }

    public void Received(ServiceLink link, byte[] payload) => link.Send(payload);

    public void Closed(ServiceLink link)
    {
    }
}

/// <summary>
/// Takes numbered messages, checks their order and checksums in the tally of their stream, and acknowledges each
/// intact one. Anything else that arrives is ignored.
/// </summary>
public sealed class SinkService(ConcurrentDictionary<uint, SequenceTally> tallies) : IGatewayService
{
    public void Opened(ServiceLink link)
    {
    }

    public void Received(ServiceLink link, byte[] payload)
    {
        if (!NumberedMessage.TryDecode(payload, out var message)) return;
        tallies.GetOrAdd(message.Stream, _ => new SequenceTally()).Add(message);
        link.Send(NumberedMessage.EncodeAck(message.Stream, message.Seq));
    }

    public void Closed(ServiceLink link)
    {
    }
}

/// <summary>
/// Answers a <see cref="SourceRequest"/> with numbered messages from seq 1, paced by the request's interval and
/// window; acknowledgements (key 9.3) open the window again.
/// </summary>
public sealed class SourceService(ConcurrentDictionary<uint, int> sent) : IGatewayService
{
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private uint _acked;

    public void Opened(ServiceLink link)
    {
    }

    public void Received(ServiceLink link, byte[] payload)
    {
        if (NumberedMessage.TryDecodeAck(payload, out _, out uint seq))
        {
            lock (_gate)
            {
                if (seq > _acked) _acked = seq;
                Monitor.PulseAll(_gate);
            }
            return;
        }
        if (SourceRequest.TryDecode(payload, out var request))
        {
            new Thread(() => Produce(link, request)) { IsBackground = true, Name = "gateway source" }.Start();
        }
    }

    public void Closed(ServiceLink link)
    {
        _stop.Cancel();
        lock (_gate) Monitor.PulseAll(_gate);
    }

    private void Produce(ServiceLink link, SourceRequest request)
    {
        for (uint seq = 1; seq <= request.Count && !_stop.IsCancellationRequested && !link.IsClosed; seq++)
        {
            if (request.Window > 0)
            {
                lock (_gate)
                {
                    while (seq - _acked > request.Window && !_stop.IsCancellationRequested) Monitor.Wait(_gate, 200);
                }
            }
            if (_stop.IsCancellationRequested) return;
            // Counted before it goes out: a client that has the message must never read a count without it.
            sent.AddOrUpdate(request.Stream, 1, (_, n) => n + 1);
            link.Send(NumberedMessage.Create(request.Stream, seq, NumberedMessage.Filler(seq, (int)request.Size)).Encode());
            if (request.IntervalMs > 0) _stop.Token.WaitHandle.WaitOne((int)request.IntervalMs);
        }
    }
}

/// <summary>Answers the first payload with that payload as its last message, then closes the connection.</summary>
public sealed class LastWordService(int copies) : IGatewayService
{
    public void Opened(ServiceLink link)
    {
    }

    public void Received(ServiceLink link, byte[] payload)
    {
        for (int i = 0; i < copies; i++) link.Send(payload);
        link.Close();
    }

    public void Closed(ServiceLink link)
    {
    }
}

/// <summary>A sink and a source on one connection: numbered messages go to the sink, requests and acknowledgements to the source.</summary>
public sealed class DuplexService(SinkService sink, SourceService source) : IGatewayService
{
    public void Opened(ServiceLink link)
    {
    }

    public void Received(ServiceLink link, byte[] payload)
    {
        if (payload.Length >= 2 && payload[0] == NumberedMessage.KeyA && payload[1] == NumberedMessage.DataKeyB)
            sink.Received(link, payload);
        else
            source.Received(link, payload);
    }

    public void Closed(ServiceLink link) => source.Closed(link);
}
