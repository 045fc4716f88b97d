/*
 * Accepts loopback connections on one thread and serves each on a thread of its own, where the
 * first byte chooses between a new handshake and a reconnection. A completed handshake stores a
 * KorvelSession under its id, and a later reconnection finds it there and hands it the new socket.
 * The two fault fields work once: a setter arms one, and the next exchange of that kind swaps it
 * back to None. Dispose stops the listener first, then closes stalled sockets and stored sessions.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Korvel;

namespace Peers.KorvelPeer;

/// <summary>
/// The server's side of the encrypted stream on 127.0.0.1: key exchange, connection ids and challenges,
/// sessions that survive reconnections, and switches that make it misbehave on purpose.
/// </summary>
public sealed class KorvelServer : IDisposable
{
    private readonly KorvelServerOptions _options;
    private readonly TcpListener _listener;
    private readonly Thread _acceptThread;
    /// <summary>
    /// Sessions that can still be reconnected, by id; once an entry is removed, requests for that
    /// id are refused.
    /// </summary>
    private readonly ConcurrentDictionary<ulong, KorvelSession> _sessions = new();
    /// <summary>
    /// Sessions in the order they opened, also the lock and signal for WaitSession. Forgotten
    /// sessions stay listed, so the numbering never shifts.
    /// </summary>
    private readonly List<KorvelSession> _opened = new();
    /// <summary>
    /// Sockets of stalled exchanges, which no session owns, kept so that Dispose can close them.
    /// </summary>
    private readonly ConcurrentBag<Socket> _held = new();
    private volatile bool _stopped;
    private int _handshakeFault;
    private int _reconnectFault;
    private int _reconnectRequests;
    private int _refusals;
    private int _newConnections;

    public KorvelServer(KorvelServerOptions? options = null, int port = 0)
    {
        _options = options ?? new KorvelServerOptions();
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "korvel peer accept" };
        _acceptThread.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    public int Port => EndPoint.Port;

    /// <summary>Handshakes completed.</summary>
    public int NewConnections => Volatile.Read(ref _newConnections);

    /// <summary>Reconnection requests received, whatever became of them.</summary>
    public int ReconnectRequests => Volatile.Read(ref _reconnectRequests);

    /// <summary>Reconnection requests answered with a refusal.</summary>
    public int Refusals => Volatile.Read(ref _refusals);

    /// <summary>The fault played by the next handshake (then back to none).</summary>
    public HandshakeFault NextHandshakeFault
    {
        set => Volatile.Write(ref _handshakeFault, (int)value);
    }

    /// <summary>The fault played by the next reconnection (then back to none).</summary>
    public ReconnectFault NextReconnectFault
    {
        set => Volatile.Write(ref _reconnectFault, (int)value);
    }

    /// <summary>Called on the connection's thread when a handshake has made a session.</summary>
    public event Action<KorvelSession>? SessionOpened;

    /// <summary>Waits for the n-th session (1 is the first) and returns it.</summary>
    public KorvelSession WaitSession(int n, int timeoutMs = 5000)
    {
        // The deadline is fixed once, so being woken for an earlier session does not extend the
        // wait.
        var deadline = Environment.TickCount64 + timeoutMs;
        lock (_opened)
        {
            while (_opened.Count < n)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    throw new TimeoutException($"session {n} did not open");
                }
                // Waiting releases the lock, which lets ServeNew add its session and pulse.
                Monitor.Wait(_opened, (int)left);
            }
            return _opened[n - 1];
        }
    }

    /// <summary>Drops a session and closes its link in order: a later reconnection under its id is refused.</summary>
    public void ForgetSession(ulong id)
    {
        // Removed before the link drops, so a client that reconnects on seeing the close no longer
        // finds the id. An unknown id does nothing.
        if (_sessions.TryRemove(id, out var session))
        {
            session.DropLink(reset: false);
        }
    }

    /// <summary>
    /// Hashes the challenge followed by the key, so a matching result shows that the client derived
    /// the same key. The input is 8 + 8 bytes in a handshake and 24 + 8 in a reconnection.
    /// </summary>
    internal static byte[] Proof(ReadOnlySpan<byte> challenge, ReadOnlySpan<byte> key)
    {
        Span<byte> input = stackalloc byte[challenge.Length + key.Length];
        challenge.CopyTo(input);
        key.CopyTo(input[challenge.Length..]);
        return MD5.HashData(input);
    }

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            Socket socket;
            try
            {
                // Stopping the listener makes this blocked call throw, which is how the loop ends.
                socket = _listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var worker = new Thread(() => Serve(socket)) { IsBackground = true, Name = "korvel peer connection" };
            worker.Start();
        }
    }

    private void Serve(Socket socket)
    {
        // True once a session or the held list has taken over the socket; otherwise the finally
        // block disposes it.
        bool keep = false;
        NetworkStream? stream = null;
        try
        {
            stream = new NetworkStream(socket, ownsSocket: true);
            socket.NoDelay = true;
            socket.ReceiveBufferSize = _options.ReceiveBufferSize;
            // Applies to each read, not to the whole exchange; a read that runs out throws
            // IOException and drops the connection.
            socket.ReceiveTimeout = _options.ExchangeTimeout;
            int type = stream.ReadByte();
            keep = type switch
            {
                KorvelStream.TypeNewconn => ServeNew(socket, stream),
                KorvelStream.TypeReconn => ServeReconnect(socket, stream),
                _ => false,
            };
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or CryptographicException)
        {
            keep = false;
        }
        finally
        {
            if (!keep)
            {
                socket.Dispose();
                stream?.Dispose();
            }
        }
    }

    private bool ServeNew(Socket socket, NetworkStream stream)
    {
        var hello = new byte[8];
        stream.ReadExactly(hello);
        ulong clientKey = BinaryPrimitives.ReadUInt64LittleEndian(hello);
        // Taken before the key check, so a client with an unusable key uses up the armed fault
        // too.
        var fault = (HandshakeFault)Interlocked.Exchange(ref _handshakeFault, (int)HandshakeFault.None);
        if (!DH64.IsUsablePublicKey(clientKey))
        {
            return false;
        }
        var exchange = new DH64();
        exchange.KeyPair(out ulong privateKey, out ulong publicKey);
        // Only the announced key is falsified; the secret below still comes from the real private
        // key.
        ulong announced = fault switch
        {
            HandshakeFault.ZeroKey => 0,
            HandshakeFault.KeyOne => 1,
            HandshakeFault.KeyPMinusOne => DH64.p - 1,
            HandshakeFault.KeyP => DH64.p,
            _ => publicKey,
        };
        var key = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(key, exchange.Secret(privateKey, clientKey));
        ulong id = NewId();
        // Reply layout: public key in bytes 0-7, enciphered id in 8-15, random challenge in 16-23.
        var reply = new byte[24];
        BinaryPrimitives.WriteUInt64LittleEndian(reply, announced);
        BinaryPrimitives.WriteUInt64LittleEndian(reply.AsSpan(8), id);
        // The id goes under the first 8 bytes of the server-to-client key stream, whatever the encryption setting.
        var idCipher = new RC4Cipher(key);
        idCipher.XORKeyStream(reply, 8, reply, 8, 8);
        RandomNumberGenerator.Fill(reply.AsSpan(16, 8));
        switch (fault)
        {
            case HandshakeFault.Stall:
                Hold(socket, stream);
                return true;
            case HandshakeFault.CloseMidReply:
                // 12 of the 24 bytes are the whole public key and half of the id.
                stream.Write(reply, 0, 12);
                return false;
        }
        stream.Write(reply);
        var proof = new byte[16];
        stream.ReadExactly(proof);
        if (!proof.AsSpan().SequenceEqual(Proof(reply.AsSpan(16, 8), key)))
        {
            return false;
        }
        var session = new KorvelSession(id, key, _options);
        // Stored before the link starts, so a client that loses the link at once can already
        // reconnect.
        _sessions[id] = session;
        // Lifts the exchange limit, which would otherwise fail reads on an idle session.
        socket.ReceiveTimeout = 0;
        session.Start(socket, stream);
        Interlocked.Increment(ref _newConnections);
        lock (_opened)
        {
            _opened.Add(session);
            Monitor.PulseAll(_opened);
        }
        // Raised after the pulse, so a thread in WaitSession may already be using the session when
        // handlers run.
        SessionOpened?.Invoke(session);
        return true;
    }

    private bool ServeReconnect(Socket socket, NetworkStream stream)
    {
        // Request layout: id in bytes 0-7, the client's written and read byte counts in 8-15 and
        // 16-23, proof in 24-39.
        var request = new byte[40];
        stream.ReadExactly(request);
        Interlocked.Increment(ref _reconnectRequests);
        var fault = (ReconnectFault)Interlocked.Exchange(ref _reconnectFault, (int)ReconnectFault.None);
        ulong id = BinaryPrimitives.ReadUInt64LittleEndian(request);
        ulong clientWrote = BinaryPrimitives.ReadUInt64LittleEndian(request.AsSpan(8));
        ulong clientRead = BinaryPrimitives.ReadUInt64LittleEndian(request.AsSpan(16));
        if (fault == ReconnectFault.Stall)
        {
            Hold(socket, stream);
            return true;
        }
        // Removing the session makes the lookup below fail, so this request and later ones for the
        // id take the ordinary refusal path.
        if (fault == ReconnectFault.Refuse)
        {
            _sessions.TryRemove(id, out _);
        }
        // The lookup must come before the proof, which needs the session's key. The proof covers
        // the first 24 bytes, so a changed id or count fails as well.
        if (fault == ReconnectFault.RefuseOnce
            || !_sessions.TryGetValue(id, out var session)
            || !request.AsSpan(24, 16).SequenceEqual(Proof(request.AsSpan(0, 24), session.Key)))
        {
            Refuse(stream);
            return false;
        }
        // The session can refuse too, and that is counted here because Refuse is not called.
        // Unless the result is Installed, Serve disposes the socket.
        var result = session.Reconnect(socket, stream, clientWrote, clientRead, fault);
        if (result == ReconnectResult.Refused)
        {
            Interlocked.Increment(ref _refusals);
        }
        return result == ReconnectResult.Installed;
    }

    private void Refuse(NetworkStream stream)
    {
        // Counted before the 24 zero bytes go out, so a client that has its refusal never sees a
        // count without it.
        Interlocked.Increment(ref _refusals);
        stream.Write(new byte[24]);
    }

    // Keeps a connection open and silent until the server stops.
    private void Hold(Socket socket, NetworkStream stream)
    {
        _held.Add(socket);
        GC.KeepAlive(stream);
    }

    private ulong NewId()
    {
        while (true)
        {
            ulong id = BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(8));
            // Zero is never given out, and an id still in use is drawn again.
            if (id != 0 && !_sessions.ContainsKey(id))
            {
                return id;
            }
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _listener.Stop();
        foreach (var socket in _held)
        {
            socket.Dispose();
        }
        // Reaches only sessions still stored; ForgetSession has already dropped the links of those
        // it removed.
        foreach (var session in _sessions.Values)
        {
            session.Shutdown();
        }
        _acceptThread.Join(TimeSpan.FromSeconds(5));
    }
}
