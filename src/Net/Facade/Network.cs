using Duvanto;
using Korvel;
using Platform.Engine;
using Platform.Scripting;

namespace Network;

/// <summary>
/// The scripts' gateway link: one encrypted reconnecting stream and, once connected, one gateway endpoint on it.
/// <see cref="Status"/> tells the scripts where the link stands; connect and repair outcomes arrive on pool threads.
/// </summary>
public sealed class Network : IScriptResource
{
    private readonly KorvelStream stream;
    private readonly GatewayOptions _options;
    // Guards _closeCount, _closed and the publication of the endpoint against late connect and repair outcomes.
    // Never held while calling into the endpoint's blocking work or the stream.
    private readonly object _gate = new();
    private volatile EndPoint? endPoint;
    private int status;
    private int _closeCount;
    private bool _closed;

    public Network() : this(GatewayOptions.Current)
    {
    }

    [ScriptHidden]
    public Network(GatewayOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        stream = new KorvelStream(options.ResendRing, true, options.Stream);
    }

    public int Status
    {
        get => Volatile.Read(ref status);
        set => Volatile.Write(ref status, value);
    }

    public void Connect(string host, int port)
    {
        int closeCount;
        lock (_gate)
        {
            closeCount = _closeCount;
            Status = NetworkStatus.Disconnected;
        }
        try
        {
            stream.BeginConnect(host, port, record => Connected(record, closeCount), null);
        }
        catch (Exception e)
        {
            Status = NetworkStatus.ConnectFailed;
            PlatformLog.Info(e.Message);
        }
    }

    /// <summary>Dials a remote service behind the gateway; the virtual connection comes back before the answer.</summary>
    public VirtualConn Dail(ScriptTable protoIn, ScriptTable protoOut, uint remoteID, ScriptFunction onProcess)
    {
        var current = endPoint ?? throw new InvalidOperationException("the gateway link is not connected");
        // The schemas are checked first, so a rejected schema leaves no dialled connection at the gateway.
        var proto = VirtualConn.NewProto(protoIn, protoOut);
        ArgumentNullException.ThrowIfNull(onProcess);
        return new VirtualConn(proto, current.Dial(remoteID), onProcess);
    }

    public void Close(ScriptFunction? callback)
    {
        PlatformLog.Info("Network Close");
        EndPoint? current;
        lock (_gate)
        {
            _closeCount++;
            _closed = true;
            Status = NetworkStatus.Disconnected;
            current = endPoint;
        }
        current?.Close();
        stream.Close();
        callback?.Invoke();
    }

    /// <summary>True until the link is closed.</summary>
    [ScriptHidden]
    public bool HoldsResource
    {
        get
        {
            lock (_gate) return !_closed;
        }
    }

    public void Dispose() => Close(null);

    private void Connected(IAsyncResult record, int closeCount)
    {
        EndPoint? created = null;
        try
        {
            stream.EndConnect(record);
            created = new EndPoint(stream, _options.PingInterval, _options.PingTimeout, TryReconn, _options.MaxFrameLength);
        }
        catch (Exception e)
        {
            lock (_gate)
            {
                if (closeCount == _closeCount) Status = NetworkStatus.ConnectFailed;
            }
            PlatformLog.Info(e.Message);
            return;
        }
        created.Closed += () => EndPointClosed(created);
        bool late;
        lock (_gate)
        {
            late = closeCount != _closeCount;
            if (!late)
            {
                endPoint = created;
                Status = NetworkStatus.Connected;
            }
        }
        if (late) created.Close();
        // It may have closed before the handler above was attached.
        else if (created.IsClosed) EndPointClosed(created);
    }

    /// <summary>The endpoint closed by itself (its read chain ended): the link is gone, so the status says so.</summary>
    private void EndPointClosed(EndPoint closedEndPoint)
    {
        lock (_gate)
        {
            if (_closed || !ReferenceEquals(closedEndPoint, endPoint)) return;
            if (Status == NetworkStatus.Connected) Status = NetworkStatus.TryReconnFailed;
        }
    }

    /// <summary>The endpoint's ping went unanswered: repair the stream, waiting at most the repair limit.</summary>
    private bool TryReconn()
    {
        lock (_gate)
        {
            if (_closed) return false;
            Status = NetworkStatus.TryReconn;
        }
        var attempt = Task.Run(stream.TryReconn);
        bool repaired;
        try
        {
            repaired = attempt.Wait(_options.RepairLimit) && attempt.Result;
        }
        catch (AggregateException e)
        {
            PlatformLog.Info(e.InnerException?.Message ?? e.Message);
            repaired = false;
        }
        EndPoint? failed;
        lock (_gate)
        {
            if (_closed) return false;
            repaired = repaired && endPoint is { IsClosed: false };
            if (repaired) Status = NetworkStatus.Connected;
            failed = repaired ? null : endPoint;
        }
        if (repaired) return true;
        // The connections are closed before the status says so, so a script that reads the failure finds them closed.
        failed?.Close();
        lock (_gate)
        {
            if (!_closed) Status = NetworkStatus.TryReconnFailed;
        }
        return false;
    }
}
