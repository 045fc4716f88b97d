using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;

namespace Korvel;

/// <summary>
/// The encrypted byte stream under the gateway endpoint: a key exchange, RC4 in both directions, byte
/// counters and a resend ring, so that a broken TCP connection is repaired underneath a read or write
/// without losing or repeating a byte.
/// </summary>
public partial class KorvelStream : Stream
{
    public const byte TypeNewconn = 0;
    public const byte TypeReconn = 255;

    private ulong _ID;
    private IPAddress? _Host;
    private int _Port;
    private byte[] _Key = new byte[8];
    private readonly bool _EnableCrypt;
    private RC4Cipher? _ReadCipher;
    private RC4Cipher? _WriteCipher;
    private readonly object _ReadLock = new();
    private readonly object _WriteLock = new();
    private readonly ReaderWriterLockSlim _ReconnLock = new(LockRecursionPolicy.NoRecursion);
    private volatile NetworkStream? _BaseStream;
    private readonly Rewriter _Rewriter;
    private readonly Rereader _Rereader = new();
    private ulong _ReadCount;
    private ulong _WriterCount;
    private volatile bool _Closed;
    private int _ReadTimeout;
    private int _WriteTimeout;

    private readonly KorvelStreamOptions _options;

    // Guards the closed flag against installing a connection and against opening an attempt's connection,
    // so that Close reaches every connection and nothing is installed on a closed stream. Never held while blocking.
    private readonly object _installLock = new();
    private Socket? _attemptSocket;
    private readonly CancellationTokenSource _closing = new();
    private int _connectBusy;
    private volatile bool _handshaken;
    private int _reconnections;
    private long _resentBytes;
    private long _rereadBytes;

    public KorvelStream(int size, bool enableCrypt)
        : this(size, enableCrypt, KorvelStreamOptions.Default)
    {
    }

    public KorvelStream(int size, bool enableCrypt, KorvelStreamOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.WriteChunk);
        _options = options;
        _EnableCrypt = enableCrypt;
        // The kernel reports (and may fill) twice the send buffer asked for.
        _Rewriter = new Rewriter(Math.Max(size, RingCapacityFor(2 * options.SendBufferSize)));
        ConnectTimeout = options.ConnectTimeout;
    }

    public int ConnectTimeout { get; set; }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override bool CanTimeout => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int ReadTimeout
    {
        get => _ReadTimeout;
        set
        {
            _ReadTimeout = value;
            var current = _BaseStream;
            if (current is not null && _handshaken)
            {
                TrySetTimeouts(current.Socket, value, _WriteTimeout);
            }
        }
    }

    public override int WriteTimeout
    {
        get => _WriteTimeout;
        set
        {
            _WriteTimeout = value;
            var current = _BaseStream;
            if (current is not null && _handshaken)
            {
                TrySetTimeouts(current.Socket, _ReadTimeout, value);
            }
        }
    }

    internal ulong Id => _ID;

    internal byte[] Key => _Key;

    internal ulong WriterCount => _WriterCount;

    internal ulong ReadCount => _ReadCount;

    internal int ResendCapacity => _Rewriter.Capacity;

    /// <summary>Reconnections that installed a new connection.</summary>
    internal int Reconnections => Volatile.Read(ref _reconnections);

    /// <summary>Bytes sent again from the ring by reconnections that installed their connection.</summary>
    internal long ResentBytes => Interlocked.Read(ref _resentBytes);

    /// <summary>Bytes of make-up re-read by reconnections that installed their connection.</summary>
    internal long RereadBytes => Interlocked.Read(ref _rereadBytes);

    internal bool IsClosed => _Closed;

    public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException();

    public override void SetLength(long value) => throw new NotImplementedException();

    public void Connect(string host, int port)
    {
        if (_BaseStream is not null || Interlocked.Exchange(ref _connectBusy, 1) == 1)
        {
            throw new InvalidOperationException();
        }
        ConnectClaimed(host, port);
    }

    public AsyncResult BeginConnect(string host, int port, AsyncCallback? callback, object? state)
    {
        if (_BaseStream is not null || Interlocked.Exchange(ref _connectBusy, 1) == 1)
        {
            throw new InvalidOperationException();
        }
        var record = new AsyncResult(callback, state);
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                ConnectClaimed(host, port);
            }
            catch (Exception e)
            {
                record.Error = e;
            }
            record.Complete();
        }, null);
        return record;
    }

    public void EndConnect(IAsyncResult asyncResult) => AsRecord(asyncResult).Wait();

    public void WaitConnect(IAsyncResult asyncResult) => AsRecord(asyncResult).Wait();

    // Runs with the connect claim taken; gives it back on the way out (an installed connection refuses further connects).
    private void ConnectClaimed(string host, int port)
    {
        try
        {
            if (_BaseStream is not null)
            {
                throw new InvalidOperationException();
            }
            ObjectDisposedException.ThrowIf(_Closed, this);
            ArgumentNullException.ThrowIfNull(host);
            IPAddress[] addresses;
            try
            {
                addresses = Dns.GetHostAddressesAsync(host, _closing.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                throw new ObjectDisposedException(nameof(KorvelStream));
            }
            if (addresses.Length == 0)
            {
                throw new SocketException((int)SocketError.HostNotFound);
            }
            _Port = port;
            var exchange = _options.KeyExchange();
            exchange.KeyPair(out ulong privateKey, out ulong publicKey);
            Socket? socket = null;
            Exception? failure = null;
            foreach (var address in addresses)
            {
                try
                {
                    socket = OpenConnection(address, port);
                    _Host = address;
                    break;
                }
                catch (Exception e) when (e is SocketException or TimeoutException)
                {
                    failure = e;
                }
            }
            if (socket is null)
            {
                ExceptionDispatchInfo.Throw(failure!);
            }
            handshake(socket, exchange, privateKey, publicKey);
        }
        finally
        {
            Volatile.Write(ref _connectBusy, 0);
        }
    }

    private void handshake(Socket socket, DH64 exchange, ulong privateKey, ulong publicKey)
    {
        var connection = new NetworkStream(socket, ownsSocket: true);
        SetExchangeTimeouts(socket);
        lock (_installLock)
        {
            if (_Closed)
            {
                connection.Dispose();
                throw new ObjectDisposedException(nameof(KorvelStream));
            }
            _BaseStream = connection;
            _attemptSocket = null;
        }
        try
        {
            Span<byte> hello = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(hello, publicKey);
            connection.WriteByte(TypeNewconn);
            connection.Write(hello);
            var reply = new byte[24];
            connection.ReadExactly(reply);
            ulong serverKey = BinaryPrimitives.ReadUInt64LittleEndian(reply);
            if (serverKey != 0 && !DH64.IsUsablePublicKey(serverKey))
            {
                throw new CryptographicException("DH64 degenerate public key");
            }
            ulong secret = exchange.Secret(privateKey, serverKey);
            var key = new byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(key, secret);
            _Key = key;
            _ReadCipher = new RC4Cipher(key);
            _WriteCipher = new RC4Cipher(key);
            _ReadCipher.XORKeyStream(reply, 8, reply, 8, 8);
            _ID = BinaryPrimitives.ReadUInt64LittleEndian(reply.AsSpan(8));
            connection.Write(Proof(reply.AsSpan(16, 8), key));
            SetTimeouts(socket);
            _Rewriter.EnsureCapacity(RingCapacityFor(socket.SendBufferSize));
            _handshaken = true;
        }
        catch
        {
            // The connection stays installed, so this object refuses further connects, but its socket goes.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Opens a TCP connection within ConnectTimeout; Close aborts it.</summary>
    private Socket OpenConnection(IPAddress address, int port)
    {
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.NoDelay = true;
            socket.SendBufferSize = _options.SendBufferSize;
            lock (_installLock)
            {
                ObjectDisposedException.ThrowIf(_Closed, this);
                _attemptSocket = socket;
            }
            ConnectWithin(socket, new IPEndPoint(address, port), ConnectTimeout);
            return socket;
        }
        catch
        {
            ForgetAttempt(socket);
            socket.Dispose();
            throw;
        }
    }

    // A blocking connect, ended by closing the socket when the limit passes (or when Close closes it). A socket
    // that was ever non-blocking would keep every later read and write on the slower emulated path.
    private void ConnectWithin(Socket socket, IPEndPoint target, int timeout)
    {
        var gate = new object();
        bool finished = false;
        bool timedOut = false;
        using var limit = new Timer(_ =>
        {
            lock (gate)
            {
                if (finished)
                {
                    return;
                }
                timedOut = true;
            }
            socket.Dispose();
        }, null, timeout > 0 ? timeout : Timeout.Infinite, Timeout.Infinite);
        try
        {
            socket.Connect(target);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            ObjectDisposedException.ThrowIf(_Closed, this);
            lock (gate)
            {
                if (timedOut)
                {
                    throw new TimeoutException();
                }
            }
            throw;
        }
        finally
        {
            lock (gate)
            {
                finished = true;
            }
        }
        ObjectDisposedException.ThrowIf(_Closed, this);
        if (timedOut)
        {
            throw new TimeoutException();
        }
    }

    private void ForgetAttempt(Socket socket)
    {
        lock (_installLock)
        {
            if (ReferenceEquals(_attemptSocket, socket))
            {
                _attemptSocket = null;
            }
        }
    }

    private int RingCapacityFor(int sendBuffer) =>
        (int)Math.Min(int.MaxValue, (long)sendBuffer + _options.WriteChunk + _options.ResendReserve);

    private void SetExchangeTimeouts(Socket socket)
    {
        int limit = _options.ExchangeTimeout > 0 ? _options.ExchangeTimeout : 0;
        socket.ReceiveTimeout = limit;
        socket.SendTimeout = limit;
    }

    // An installed connection gets the stream's own time-outs; 0 means none, which also clears the exchange limits.
    private void SetTimeouts(Socket socket)
    {
        socket.ReceiveTimeout = Math.Max(_ReadTimeout, 0);
        socket.SendTimeout = Math.Max(_WriteTimeout, 0);
    }

    private static void TrySetTimeouts(Socket socket, int read, int write)
    {
        try
        {
            socket.ReceiveTimeout = Math.Max(read, 0);
            socket.SendTimeout = Math.Max(write, 0);
        }
        catch (ObjectDisposedException)
        {
            // A connection closed meanwhile gets its successor's time-outs when that one is installed.
        }
    }

    internal static byte[] Proof(ReadOnlySpan<byte> challenge, ReadOnlySpan<byte> key)
    {
        Span<byte> input = stackalloc byte[challenge.Length + key.Length];
        challenge.CopyTo(input);
        key.CopyTo(input[challenge.Length..]);
        return MD5.HashData(input);
    }

    /// <summary>Shuts a connection down before closing it, which wakes every thread blocked on it.</summary>
    private static void Abort(NetworkStream? connection)
    {
        if (connection is null)
        {
            return;
        }
        Shut(connection.Socket);
        connection.Dispose();
    }

    private static void Shut(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Not connected or already closed: nothing blocks on it.
        }
    }

    /// <summary>
    /// A failure of the link under a read, write or flush. A link closed by another thread in the middle of a write
    /// can also show as the network stream saying it "does not support writing" (it checks that after its closed
    /// check), so that counts as a lost link too.
    /// </summary>
    private static bool IsLinkError(Exception e) =>
        e is IOException or ObjectDisposedException or SocketException or TimeoutException or InvalidOperationException;

    public override int Read(byte[] buffer, int offset, int size)
    {
        ValidateBufferArguments(buffer, offset, size);
        if (size == 0)
        {
            return 0;
        }
        lock (_ReadLock)
        {
            _ReconnLock.EnterReadLock();
            int n = 0;
            try
            {
                while (true)
                {
                    n = _Rereader.Pull(buffer, offset, size);
                    if (n > 0)
                    {
                        break;
                    }
                    var connection = _BaseStream ?? throw new InvalidOperationException("not connected");
                    try
                    {
                        n = connection.Read(buffer, offset, size);
                    }
                    catch (Exception e) when (IsLinkError(e))
                    {
                        if (tryReconn(connection))
                        {
                            continue;
                        }
                        throw;
                    }
                    if (n > 0)
                    {
                        break;
                    }
                    if (tryReconn(connection))
                    {
                        continue;
                    }
                    // The end of stream becomes an I/O error, which is itself a read failure and gets one more repair.
                    var ended = new IOException("connection ended");
                    if (tryReconn(connection))
                    {
                        continue;
                    }
                    throw ended;
                }
            }
            finally
            {
                if (n > 0)
                {
                    if (_EnableCrypt)
                    {
                        _ReadCipher!.XORKeyStream(buffer, offset, buffer, offset, n);
                    }
                    _ReadCount += (ulong)n;
                }
                _ReconnLock.ExitReadLock();
            }
            return n;
        }
    }

    /// <summary>Enciphers <paramref name="buffer"/> in place (when encryption is on) and sends it; the caller hands the bytes over.</summary>
    public override void Write(byte[] buffer, int offset, int size)
    {
        ValidateBufferArguments(buffer, offset, size);
        if (size == 0)
        {
            return;
        }
        lock (_WriteLock)
        {
            _ReconnLock.EnterReadLock();
            try
            {
                if (!_handshaken)
                {
                    throw new InvalidOperationException("not connected");
                }
                // Pieces of at most WriteChunk keep what is counted but not yet in the kernel within what the ring covers.
                int done = 0;
                while (done < size)
                {
                    int piece = Math.Min(size - done, _options.WriteChunk);
                    int at = offset + done;
                    bool pipelined = _EnableCrypt && piece >= PipelineFrom;
                    if (_EnableCrypt)
                    {
                        _WriteCipher!.XORKeyStream(buffer, at, buffer, at, piece);
                    }
                    // The last piece sent in the background goes first: the order on the wire is the order of writes.
                    SettleSends();
                    _Rewriter.Push(buffer, at, piece);
                    _WriterCount += (ulong)piece;
                    var connection = _BaseStream!;
                    try
                    {
                        if (pipelined)
                        {
                            PostFromRing(connection, piece);
                        }
                        else
                        {
                            connection.Write(buffer, at, piece);
                        }
                    }
                    catch (Exception e) when (IsLinkError(e))
                    {
                        // A successful repair has already resent whatever the server had not received.
                        if (!tryReconn(connection))
                        {
                            throw;
                        }
                    }
                    done += piece;
                }
            }
            finally
            {
                _ReconnLock.ExitReadLock();
            }
        }
    }

    /// <summary>
    /// Enciphered pieces from this size on are sent by the pipeline's thread while the caller enciphers its next
    /// one; smaller ones cost less to send than to hand over.
    /// </summary>
    private const int PipelineFrom = 16 * 1024;

    private SendPipeline? _sendPipeline;

    /// <summary>Posts the send of the piece just pushed to the resend ring, from the ring's copy of it.</summary>
    private void PostFromRing(NetworkStream connection, int count)
    {
        var pipeline = _sendPipeline;
        if (pipeline is null)
        {
            // Made under the install lock, so that a close either sees it and stops it or comes first and refuses it.
            lock (_installLock)
            {
                ObjectDisposedException.ThrowIf(_Closed, this);
                pipeline = _sendPipeline = new SendPipeline("stream writer");
            }
        }
        var (data, start, first, second) = _Rewriter.LastPushed(count);
        pipeline.Post(connection, data, start, first);
        if (second > 0)
        {
            pipeline.Post(connection, data, 0, second);
        }
    }

    /// <summary>
    /// Waits for the piece in flight, with the write lock and the connection lock held. A send that failed is
    /// repaired as a failed write is: its bytes are counted and in the ring, so the repair resends them.
    /// </summary>
    private void SettleSends()
    {
        if (_sendPipeline is not { } pipeline)
        {
            return;
        }
        var failure = pipeline.Drain(out var failedOn);
        if (failure is not null && (!IsLinkError(failure.SourceException) || !tryReconn(failedOn)))
        {
            failure.Throw();
        }
    }

    public override void Flush()
    {
        lock (_WriteLock)
        {
            _ReconnLock.EnterReadLock();
            try
            {
                SettleSends();
                var connection = _BaseStream;
                if (connection is null)
                {
                    return;
                }
                try
                {
                    connection.Flush();
                }
                catch (Exception e) when (IsLinkError(e))
                {
                    if (!tryReconn(connection))
                    {
                        throw;
                    }
                }
            }
            finally
            {
                _ReconnLock.ExitReadLock();
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        NetworkStream? current;
        Socket? attempt;
        SendPipeline? pipeline;
        lock (_installLock)
        {
            _Closed = true;
            current = _BaseStream;
            attempt = _attemptSocket;
            pipeline = _sendPipeline;
        }
        _closing.Cancel();
        Abort(current);
        pipeline?.Dispose();
        if (attempt is not null)
        {
            Shut(attempt);
            attempt.Dispose();
        }
        base.Dispose(disposing);
    }
}
