/*
 * Gives gateway tests a live link to work on. The first class starts a gateway peer, connects a
 * TCP client to it and wraps the client's stream in an endpoint, so a test can act on one side and
 * inspect frames on the other. Its static helpers poll against one shared time limit and throw
 * when it passes. The second class leaves protocol out and returns both ends of a bare socket
 * pair, for tests that write or read bytes themselves.
 */
using System.Net;
using System.Net.Sockets;
using Duvanto;
using Peers.Gateway;
using EndPoint = Duvanto.EndPoint;

namespace Net.Tests.Gateway;

/// <summary>An endpoint on 127.0.0.1 linked to a gateway peer session over plain TCP.</summary>
internal sealed class GatewayHarness : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private readonly TcpClient _client;

    /// <summary>
    /// The peer must listen before the client connects, because its port is read from it. The
    /// constructor then blocks until the peer reports its first session, so a test starts with both
    /// sides ready.
    /// </summary>
    public GatewayHarness(double pingInterval = 0, double pingTimeout = 0, PingTimeoutAction? onTimeout = null,
        int maxFrameLength = EndPoint.DefaultMaxFrameLength)
    {
        Peer = new GatewayPeer();
        Peer.ListenTcp();
        _client = new TcpClient();
        _client.Connect(IPAddress.Loopback, Peer.Port);
        _client.NoDelay = true;
        EndPoint = new EndPoint(_client.GetStream(), pingInterval, pingTimeout, onTimeout, maxFrameLength);
        Session = Peer.WaitForSession(1, Wait) ?? throw new TimeoutException("no gateway session");
    }

    public GatewayPeer Peer { get; }
    public EndPoint EndPoint { get; }
    public GatewaySession Session { get; }

    /// <summary>
    /// Commands are the frames on connection ID 0, told apart by their first payload byte. The
    /// optional match narrows the search further and sees the whole payload, code byte included.
    /// </summary>
    public (uint ConnID, byte[] Payload) WaitForCommand(byte code, Func<byte[], bool>? match = null) =>
        Session.WaitForFrame((id, p) => id == 0 && p[0] == code && (match?.Invoke(p) ?? true), Wait)
        ?? throw new TimeoutException($"no command {code} from the client");

    public void Dispose()
    {
        // The endpoint closes while its socket and the peer still exist; the client that owns the
        // stream goes last.
        EndPoint.Close();
        Peer.Dispose();
        _client.Dispose();
    }

    /// <summary>Polls a connection until it yields a payload or null (closed); bounded by <see cref="Wait"/>.</summary>
    public static byte[]? ReceiveNext(Conn conn)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (DateTime.UtcNow < deadline)
        {
            var got = conn.Receive();
            // The test is by reference, so a payload that merely has the same content as the NoMsg
            // marker still counts as a message, and null passes through as the closed state.
            if (!ReferenceEquals(got, Conn.NoMsg)) return got;
            Thread.Sleep(1);
        }
        throw new TimeoutException("nothing arrived on the connection");
    }

    public static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            Thread.Sleep(2);
        }
    }
}

/// <summary>A connected pair of loopback TCP streams: the endpoint's side and a raw gateway side.</summary>
internal sealed class RawLink : IDisposable
{
    private readonly TcpClient _client;
    private readonly TcpClient _server;

    public RawLink()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _client = new TcpClient();
        // Connect can finish before the accept below because the listening socket queues the
        // connection, so one thread can make both ends.
        _client.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        _server = listener.AcceptTcpClient();
        listener.Stop();
        Server.ReadTimeout = 5000;
    }

    public NetworkStream Client => _client.GetStream();
    public NetworkStream Server => _server.GetStream();

    public byte[] ReadServer(int count)
    {
        var buffer = new byte[count];
        int done = 0;
        while (done < count)
        {
            // TCP may return fewer bytes than asked for: with a count of 8, a read of 3 leaves the
            // next one to ask for 5 at offset 3.
            int n = Server.Read(buffer, done, count - done);
            if (n <= 0) throw new EndOfStreamException();
            done += n;
        }
        return buffer;
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }
}
