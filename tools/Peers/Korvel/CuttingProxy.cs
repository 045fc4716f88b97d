using System.Net;
using System.Net.Sockets;

namespace Peers.KorvelPeer;

public enum Direction
{
    ClientToServer,
    ServerToClient,
}

/// <summary>
/// A TCP relay on 127.0.0.1 between a client and a server that can cut a connection pair on purpose:
/// after a set number of bytes in one direction it reads and holds the next bytes without passing them on,
/// then resets both sides and throws the held bytes away, so those bytes are really lost in flight.
/// </summary>
public sealed class CuttingProxy : IDisposable
{
    private readonly IPEndPoint _target;
    private readonly TcpListener _listener;
    private readonly Thread _acceptThread;
    private readonly List<Pair> _pairs = new();
    private readonly ManualResetEventSlim _cut = new(false);
    private volatile bool _stopped;
    private long _discarded;

    public CuttingProxy(IPEndPoint target)
    {
        _target = target;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "cutting proxy accept" };
        _acceptThread.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    public int Port => EndPoint.Port;

    /// <summary>Connection pairs made so far.</summary>
    public int Pairs
    {
        get { lock (_pairs) return _pairs.Count; }
    }

    /// <summary>Bytes held and thrown away by cuts so far.</summary>
    public long Discarded => Interlocked.Read(ref _discarded);

    /// <summary>A cut armed on every pair as it opens (direction, bytes passed, bytes held), or none.</summary>
    public (Direction Direction, long Pass, int Hold)? CutEveryPair { get; set; }

    /// <summary>
    /// Arms a cut on the newest pair: pass <paramref name="pass"/> more bytes in <paramref name="direction"/>,
    /// then hold the next <paramref name="hold"/> bytes, then reset both sides and discard what was held.
    /// </summary>
    public void ArmCut(Direction direction, long pass, int hold)
    {
        _cut.Reset();
        Newest().Arm(direction, pass, hold);
    }

    /// <summary>Waits for an armed cut to happen.</summary>
    public bool WaitCut(int timeoutMs) => _cut.Wait(timeoutMs);

    /// <summary>Cuts the newest pair at once, by reset or by orderly close.</summary>
    public void CutNow(bool reset) => Newest().Cut(reset);

    private Pair Newest()
    {
        lock (_pairs)
        {
            return _pairs.Count > 0 ? _pairs[^1] : throw new InvalidOperationException("no connection yet");
        }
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
            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                server.Connect(_target);
                client.NoDelay = true;
                server.NoDelay = true;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                server.Dispose();
                client.Dispose();
                continue;
            }
            var pair = new Pair(this, client, server);
            if (CutEveryPair is { } cut)
            {
                pair.Arm(cut.Direction, cut.Pass, cut.Hold);
            }
            lock (_pairs)
            {
                _pairs.Add(pair);
            }
            pair.Start();
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _listener.Stop();
        lock (_pairs)
        {
            foreach (var pair in _pairs)
            {
                pair.Cut(reset: true);
            }
        }
        _acceptThread.Join(TimeSpan.FromSeconds(5));
    }

    private sealed class Pair(CuttingProxy proxy, Socket client, Socket server)
    {
        private readonly object _gate = new();
        private Direction _direction;
        private long _pass;
        private long _hold;
        private long _held;
        private bool _armed;
        private bool _cutDone;

        public void Arm(Direction direction, long pass, int hold)
        {
            lock (_gate)
            {
                _direction = direction;
                _pass = pass;
                _hold = hold;
                _held = 0;
                _armed = true;
            }
        }

        public void Start()
        {
            new Thread(() => Pump(client, server, Direction.ClientToServer)) { IsBackground = true, Name = "proxy c2s" }.Start();
            new Thread(() => Pump(server, client, Direction.ServerToClient)) { IsBackground = true, Name = "proxy s2c" }.Start();
        }

        public void Cut(bool reset)
        {
            lock (_gate)
            {
                if (_cutDone)
                {
                    return;
                }
                _cutDone = true;
            }
            Close(client, reset);
            Close(server, reset);
        }

        private static void Close(Socket socket, bool reset)
        {
            try
            {
                if (reset)
                {
                    socket.LingerState = new LingerOption(true, 0);
                }
                else
                {
                    socket.Shutdown(SocketShutdown.Both);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already gone.
            }
            socket.Dispose();
        }

        private void Pump(Socket from, Socket to, Direction direction)
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    int n = from.Receive(buffer);
                    if (n == 0)
                    {
                        to.Shutdown(SocketShutdown.Send);
                        return;
                    }
                    int forward = n;
                    bool cutNow = false;
                    lock (_gate)
                    {
                        if (_armed && _direction == direction)
                        {
                            forward = (int)Math.Min(n, _pass);
                            _pass -= forward;
                            _held += n - forward;
                            if (_pass == 0 && _held >= _hold)
                            {
                                _armed = false;
                                cutNow = true;
                            }
                        }
                    }
                    if (forward > 0)
                    {
                        to.Send(buffer, 0, forward, SocketFlags.None);
                    }
                    if (cutNow)
                    {
                        long held;
                        lock (_gate)
                        {
                            held = _held;
                        }
                        Interlocked.Add(ref proxy._discarded, held);
                        Cut(reset: true);
                        proxy._cut.Set();
                        return;
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Cut(reset: true);
            }
        }
    }
}
