using System.Net;
using System.Net.Sockets;

namespace Peers.Gateway;

/// <summary>
/// A TCP relay on 127.0.0.1 that can take the link down for a while: during an outage every relayed connection
/// is reset and new connections are reset as soon as they arrive, as if the network were gone. It can also answer
/// every new connection with the encrypted stream's refusal, as a server does that has forgotten the link.
/// </summary>
public sealed class OutageRelay : IDisposable
{
    private readonly IPEndPoint _target;
    private readonly TcpListener _listener;
    private readonly List<(Socket Client, Socket Server)> _pairs = new();
    private const int ReconnectRequestSize = 41;
    private const int ReconnectReplySize = 24;

    private volatile bool _down;
    private volatile bool _refuse;
    private volatile bool _stopped;

    public OutageRelay(IPEndPoint target)
    {
        _target = target;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        new Thread(AcceptLoop) { IsBackground = true, Name = "outage relay" }.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Starts an outage: every connection now relayed is reset.</summary>
    public void Down()
    {
        _down = true;
        lock (_pairs)
        {
            foreach (var (client, server) in _pairs)
            {
                Reset(client);
                Reset(server);
            }
            _pairs.Clear();
        }
    }

    public void Up() => _down = false;

    /// <summary>New connections get 24 zero bytes (the refusal of a reconnection) after their request, then a close.</summary>
    public bool RefuseReconnections
    {
        get => _refuse;
        set => _refuse = value;
    }

    public void Dispose()
    {
        _stopped = true;
        _listener.Stop();
        Down();
    }

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            Socket client;
            try
            {
                client = _listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            if (_down)
            {
                Reset(client);
                continue;
            }
            if (_refuse)
            {
                new Thread(() => Refuse(client)) { IsBackground = true, Name = "outage relay refusal" }.Start();
                continue;
            }
            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                server.Connect(_target);
            }
            catch (SocketException)
            {
                Reset(client);
                server.Dispose();
                continue;
            }
            client.NoDelay = server.NoDelay = true;
            lock (_pairs) _pairs.Add((client, server));
            Pump(client, server);
            Pump(server, client);
        }
    }

    private static void Refuse(Socket client)
    {
        try
        {
            client.ReceiveTimeout = 5000;
            var request = new byte[ReconnectRequestSize];
            int done = 0;
            while (done < request.Length)
            {
                int n = client.Receive(request, done, request.Length - done, SocketFlags.None);
                if (n <= 0) break;
                done += n;
            }
            client.Send(new byte[ReconnectReplySize]);
            client.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The client gave up first.
        }
        client.Dispose();
    }

    private static void Pump(Socket from, Socket to)
    {
        new Thread(() =>
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    int n = from.Receive(buffer);
                    if (n <= 0) break;
                    to.Send(buffer, 0, n, SocketFlags.None);
                }
                to.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The outage or the other side ended the pair.
            }
        }) { IsBackground = true, Name = "outage relay pump" }.Start();
    }

    private static void Reset(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
        socket.Dispose();
    }
}
