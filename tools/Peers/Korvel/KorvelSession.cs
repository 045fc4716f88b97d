using System.Net.Sockets;
using Korvel;

namespace Peers.KorvelPeer;

/// <summary>
/// The server's side of one connection id: its counters, ciphers and send log, and the link (TCP connection)
/// it currently runs over. A new link replaces the old one on every reconnection.
/// </summary>
internal enum ReconnectResult
{
    Installed,
    Refused,
    Failed,
}

public sealed class KorvelSession
{
    private readonly KorvelServerOptions _options;
    private readonly RC4Cipher? _readCipher;
    private readonly RC4Cipher? _writeCipher;
    private readonly object _sendLock = new();
    private readonly object _reconnectLock = new();
    private readonly SendLog _log;
    private byte[] _scratch = new byte[4096];
    private ulong _received;
    private Link? _link;
    private int _reconnections;

    // Queue mode: received plaintext waiting for the application.
    private readonly Queue<byte[]> _inbox = new();
    private byte[]? _inboxHead;
    private int _inboxOffset;

    internal KorvelSession(ulong id, byte[] key, KorvelServerOptions options)
    {
        Id = id;
        Key = key;
        _options = options;
        _log = new SendLog(options.SendLogCapacity);
        if (options.EnableCrypt)
        {
            _readCipher = new RC4Cipher(key);
            _writeCipher = new RC4Cipher(key);
            // The first 8 bytes of the server-to-client key stream covered the connection id.
            _writeCipher.XORKeyStream(stackalloc byte[8], stackalloc byte[8]);
        }
        Stream = new SessionStream(this);
    }

    public ulong Id { get; }

    public byte[] Key { get; }

    /// <summary>Bytes sent under this id (the server's write count).</summary>
    public ulong SentCount
    {
        get { lock (_sendLock) return _log.End; }
    }

    /// <summary>Bytes of the client received under this id (the server's read count).</summary>
    public ulong ReceivedCount => Interlocked.Read(ref _received);

    public int Reconnections => Volatile.Read(ref _reconnections);

    /// <summary>Plaintext stream of the application in <see cref="SessionMode.Queue"/>: reads wait for the client, writes go to it.</summary>
    public Stream Stream { get; }

    /// <summary>Whether a link is installed and not known broken.</summary>
    public bool HasLink => _link is { Dead: false };

    /// <summary>Called in Queue mode by the link's reader thread for every received piece of plaintext.</summary>
    public event Action<KorvelSession>? Received;

    /// <summary>Enciphers, logs and sends <paramref name="plain"/>; while no link works the bytes only go to the log.</summary>
    public void Send(ReadOnlySpan<byte> plain)
    {
        lock (_sendLock)
        {
            if (_scratch.Length < plain.Length)
            {
                _scratch = new byte[Math.Max(plain.Length, _scratch.Length * 2)];
            }
            var wire = _scratch.AsSpan(0, plain.Length);
            if (_writeCipher is null)
            {
                plain.CopyTo(wire);
            }
            else
            {
                _writeCipher.XORKeyStream(plain, wire);
            }
            _log.Append(wire);
            var link = _link;
            if (link is { Dead: false, BlackHoled: false })
            {
                try
                {
                    link.Stream.Write(wire);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
                {
                    link.Dead = true;
                }
            }
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> bytes of the client have arrived.</summary>
    public bool WaitReceived(ulong count, int timeoutMs)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        lock (_inbox)
        {
            while (ReceivedCount < count)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }
                Monitor.Wait(_inbox, (int)Math.Min(left, 50));
            }
        }
        return true;
    }

    /// <summary>Breaks the current link: by a reset (unread bytes are thrown away) or by an orderly close.</summary>
    public void DropLink(bool reset)
    {
        _link?.Kill(reset);
    }

    /// <summary>Stops reading and sending on the current link without closing it; the client sees silence.</summary>
    public void BlackHole()
    {
        if (_link is { } link)
        {
            link.BlackHoled = true;
        }
    }

    internal void Start(Socket socket, NetworkStream stream)
    {
        var link = new Link(socket, stream);
        link.StartReader(this);
        _link = link;
    }

    /// <summary>
    /// Serves a reconnection request: retires the old link, replies with the counters, checks the answer,
    /// sends the make-up and installs the new link.
    /// </summary>
    internal ReconnectResult Reconnect(Socket socket, NetworkStream stream, ulong clientWrote, ulong clientRead, ReconnectFault fault)
    {
        // One reconnection of a session at a time: a stale attempt must not retire the link a newer one installed.
        lock (_reconnectLock)
        {
            return ReconnectLocked(socket, stream, clientWrote, clientRead, fault);
        }
    }

    private ReconnectResult ReconnectLocked(Socket socket, NetworkStream stream, ulong clientWrote, ulong clientRead, ReconnectFault fault)
    {
        var old = _link;
        if (old is not null)
        {
            old.Kill(reset: true);
            old.Join();
        }
        lock (_sendLock)
        {
            ulong sent = _log.End;
            ulong received = ReceivedCount;
            if (clientRead > sent || clientRead < _log.Start)
            {
                stream.Write(new byte[24]);
                return ReconnectResult.Refused;
            }
            ulong replySent = sent;
            ulong replyReceived = received;
            if (fault == ReconnectFault.SentTooFew && clientRead > 0)
            {
                replySent = clientRead - 1;
            }
            else if (fault is ReconnectFault.SentTooFew or ReconnectFault.ReceivedTooMany)
            {
                replyReceived = clientWrote + 1;
            }
            var reply = new byte[24];
            BitConverter.TryWriteBytes(reply.AsSpan(0, 8), replySent);
            BitConverter.TryWriteBytes(reply.AsSpan(8, 8), replyReceived);
            System.Security.Cryptography.RandomNumberGenerator.Fill(reply.AsSpan(16, 8));
            stream.Write(reply);
            var answer = new byte[16];
            stream.ReadExactly(answer);
            if (!answer.AsSpan().SequenceEqual(KorvelServer.Proof(reply.AsSpan(16, 8), Key)))
            {
                return ReconnectResult.Failed;
            }
            if (replySent != sent || replyReceived != received || received > clientWrote)
            {
                return ReconnectResult.Failed;
            }
            _log.WriteFrom(clientRead, stream);
            socket.ReceiveTimeout = 0;
            var link = new Link(socket, stream);
            link.StartReader(this);
            _link = link;
            Interlocked.Increment(ref _reconnections);
        }
        return ReconnectResult.Installed;
    }

    internal void Shutdown()
    {
        _link?.Kill(reset: true);
    }

    private void ReaderLoop(Link link)
    {
        var buffer = new byte[64 * 1024];
        while (true)
        {
            int n;
            try
            {
                n = link.Stream.Read(buffer, 0, buffer.Length);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
                break;
            }
            // Bytes read after the link went silent are thrown away uncounted, like bytes lost in flight.
            if (n <= 0 || link.BlackHoled)
            {
                if (n > 0)
                {
                    link.WaitKilled();
                }
                break;
            }
            // A sink never looks at what it drops, so it leaves the bytes enciphered.
            if (_options.Mode != SessionMode.Sink)
            {
                _readCipher?.XORKeyStream(buffer.AsSpan(0, n), buffer.AsSpan(0, n));
            }
            // Counted before delivery, so an echo never reaches the client ahead of the count.
            Interlocked.Add(ref _received, (ulong)n);
            Deliver(buffer.AsSpan(0, n));
            lock (_inbox)
            {
                Monitor.PulseAll(_inbox);
            }
        }
        link.Dead = true;
    }

    private void Deliver(ReadOnlySpan<byte> plain)
    {
        switch (_options.Mode)
        {
            case SessionMode.Echo:
                Send(plain);
                break;
            case SessionMode.Queue:
                lock (_inbox)
                {
                    _inbox.Enqueue(plain.ToArray());
                    Monitor.PulseAll(_inbox);
                }
                Received?.Invoke(this);
                break;
        }
    }

    private int Take(byte[] buffer, int offset, int count, int timeoutMs)
    {
        var deadline = timeoutMs < 0 ? long.MaxValue : Environment.TickCount64 + timeoutMs;
        lock (_inbox)
        {
            while (_inboxHead is null)
            {
                if (_inbox.TryDequeue(out var next))
                {
                    _inboxHead = next;
                    _inboxOffset = 0;
                    break;
                }
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    throw new TimeoutException();
                }
                Monitor.Wait(_inbox, (int)Math.Min(left, 100));
            }
            int n = Math.Min(count, _inboxHead.Length - _inboxOffset);
            Array.Copy(_inboxHead, _inboxOffset, buffer, offset, n);
            _inboxOffset += n;
            if (_inboxOffset == _inboxHead.Length)
            {
                _inboxHead = null;
            }
            return n;
        }
    }

    private sealed class Link
    {
        private readonly ManualResetEventSlim _killed = new(false);
        private Thread? _reader;

        public Link(Socket socket, NetworkStream stream)
        {
            Socket = socket;
            Stream = stream;
        }

        public Socket Socket { get; }

        public NetworkStream Stream { get; }

        public volatile bool Dead;

        public volatile bool BlackHoled;

        public void StartReader(KorvelSession session)
        {
            var reader = new Thread(() => session.ReaderLoop(this)) { IsBackground = true, Name = "korvel peer link" };
            reader.Start();
            _reader = reader;
        }

        public void Kill(bool reset)
        {
            Dead = true;
            try
            {
                if (reset)
                {
                    Socket.LingerState = new LingerOption(true, 0);
                }
                else
                {
                    Socket.Shutdown(SocketShutdown.Both);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already gone.
            }
            Socket.Dispose();
            _killed.Set();
        }

        public void WaitKilled() => _killed.Wait();

        public void Join() => _reader?.Join(TimeSpan.FromSeconds(10));
    }

    private sealed class SessionStream(KorvelSession session) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override bool CanTimeout => true;

        public override int ReadTimeout { get; set; } = Timeout.Infinite;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            ValidateBufferArguments(buffer, offset, count);
            return count == 0 ? 0 : session.Take(buffer, offset, count, ReadTimeout);
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            ValidateBufferArguments(buffer, offset, count);
            session.Send(buffer.AsSpan(offset, count));
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
