using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Peers.KorvelPeer;

namespace Peers.Gateway;

/// <summary>The remote ids under which the gateway peer offers its services.</summary>
public static class GatewayRemotes
{
    public const uint Echo = 1;
    public const uint Sink = 2;
    public const uint Source = 3;
    public const uint LastWord = 4;
    public const uint Duplex = 5;
}

/// <summary>
/// A gateway server for tests, the bench and the sample game: serves client links given as server-side streams,
/// with the services registered by remote id and the faults of <see cref="Faults"/>.
/// </summary>
public sealed class GatewayPeer : IDisposable
{
    private readonly ConcurrentDictionary<uint, Func<IGatewayService>> _services = new();
    private readonly List<GatewaySession> _sessions = new();
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private TcpListener? _listener;
    private uint _nextFirstConnID = 1;

    public GatewayPeer()
    {
        Register(GatewayRemotes.Echo, () => new EchoService());
        Register(GatewayRemotes.Sink, () => new SinkService(SinkTallies));
        Register(GatewayRemotes.Source, () => new SourceService(SourceSent));
        Register(GatewayRemotes.LastWord, () => new LastWordService(3));
        Register(GatewayRemotes.Duplex, () => new DuplexService(new SinkService(SinkTallies), new SourceService(SourceSent)));
    }

    public GatewayFaults Faults { get; } = new();

    /// <summary>What the sink services received, by stream number.</summary>
    public ConcurrentDictionary<uint, SequenceTally> SinkTallies { get; } = new();

    /// <summary>How many messages the source services sent, by stream number.</summary>
    public ConcurrentDictionary<uint, int> SourceSent { get; } = new();

    public int MaxFrameLength { get; set; } = 16 * 1024 * 1024;

    /// <summary>The port of <see cref="ListenTcp"/>; 0 before.</summary>
    public int Port { get; private set; }

    public IReadOnlyList<GatewaySession> Sessions
    {
        get { lock (_gate) return _sessions.ToList(); }
    }

    public void Register(uint remoteID, Func<IGatewayService> factory) => _services[remoteID] = factory;

    /// <summary>The encrypted stream's server of <see cref="ListenKorvel"/>; null before.</summary>
    public KorvelServer? KorvelServer { get; private set; }

    /// <summary>Serves one client link.</summary>
    public GatewaySession Serve(Stream stream, KorvelSession? korvel = null)
    {
        lock (_gate)
        {
            // Each session numbers its connections from its own base, so ids never meet across sessions.
            var session = new GatewaySession(this, stream, _nextFirstConnID, korvel);
            _nextFirstConnID += 1_000_000;
            _sessions.Add(session);
            Monitor.PulseAll(_gate);
            return session;
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> sessions have started and returns the last.</summary>
    public GatewaySession? WaitForSession(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_sessions.Count < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return null;
                Monitor.Wait(_gate, left);
            }
            return _sessions[^1];
        }
    }

    /// <summary>Accepts plain TCP links on 127.0.0.1 (port 0: any free port); returns the port.</summary>
    public int ListenTcp(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        var listener = _listener;
        new Thread(() => AcceptLoop(listener)) { IsBackground = true, Name = "gateway listener" }.Start();
        return Port;
    }

    /// <summary>
    /// Accepts links over the encrypted reconnecting stream on 127.0.0.1 (port 0: any free port); returns the port.
    /// A link survives reconnections of the stream; its gateway session lives as long as the stream's session.
    /// </summary>
    public int ListenKorvel(int port = 0, KorvelServerOptions? options = null)
    {
        var server = new KorvelServer(new KorvelServerOptions
        {
            Mode = SessionMode.Queue,
            EnableCrypt = options?.EnableCrypt ?? true,
            ExchangeTimeout = options?.ExchangeTimeout ?? 10000,
            SendLogCapacity = options?.SendLogCapacity ?? 32 * 1024 * 1024,
            ReceiveBufferSize = options?.ReceiveBufferSize ?? 64 * 1024,
        }, port);
        server.SessionOpened += korvel => Serve(korvel.Stream, korvel);
        KorvelServer = server;
        Port = server.Port;
        return Port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener?.Stop();
        foreach (var session in Sessions) session.Dispose();
        KorvelServer?.Dispose();
    }

    internal IGatewayService? CreateService(uint remoteID) =>
        _services.TryGetValue(remoteID, out var factory) ? factory() : null;

    private void AcceptLoop(TcpListener listener)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = listener.AcceptTcpClient();
                client.NoDelay = true;
                Serve(client.GetStream());
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
            // Stopped by Dispose.
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine("gateway listener stopped: " + e.Message);
        }
    }
}
