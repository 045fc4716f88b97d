using System.Net.Sockets;
using System.Threading.Channels;
using Net.Codec;

namespace Net.Tcp;

/// <summary>
/// One TCP connection of a <see cref="TCPConn"/>: connects in the background, then reads frames until the stream
/// ends or fails, and writes handed-over frames in order. Every outcome reaches the owner through the two
/// callbacks; nothing is thrown on a background thread.
/// </summary>
internal sealed class TcpMessageLink
{
    public const string NotConnectedText = "Socket Not Connected.";
    public const string EndOfStreamText = "EOF";

    private const int ReadBufferSize = 64 * 1024;

    private static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(2);

    private readonly Socket _socket;
    private readonly int _maxBodyLength;
    private readonly Action<TcpMessageLink, TCPConn.Message> _onMessage;
    private readonly Action<TcpMessageLink, string> _onFailure;
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly object _gate = new();
    private NetworkStream? _network;
    private BufferedStream? _stream;
    private Task? _writing;
    private bool _closed;

    public TcpMessageLink(int maxBodyLength, Action<TcpMessageLink, TCPConn.Message> onMessage,
        Action<TcpMessageLink, string> onFailure)
    {
        _maxBodyLength = maxBodyLength;
        _onMessage = onMessage;
        _onFailure = onFailure;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    }

    /// <summary>
    /// True once the connect has completed and the streams exist, for as long as the socket reports itself
    /// connected; a Send is accepted whenever this reads true.
    /// </summary>
    public bool Connected
    {
        get
        {
            lock (_gate)
                if (_closed || _network is null) return false;
            return SocketConnected;
        }
    }

    private bool SocketConnected
    {
        get
        {
            try
            {
                return _socket.Connected;
            }
            catch (ObjectDisposedException)
            {
                return false;
            }
        }
    }

    /// <summary>Starts the connect; returns at once. Bad arguments throw here, on the caller's thread.</summary>
    public void Start(string host, int port)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        _ = Task.Run(() => RunAsync(host, port));
    }

    /// <summary>Hands one whole frame to the writer; never waits for the network.</summary>
    public void Send(byte[] frame)
    {
        if (!Connected) throw new InvalidOperationException("the socket is not connected");
        if (!_outgoing.Writer.TryWrite(frame)) throw new InvalidOperationException("the connection is closed for sending");
    }

    /// <summary>
    /// Ends the connection: no further sends or messages, later read or write errors stay quiet. Frames already
    /// handed over still go out first (for at most <see cref="DrainTime"/>); then socket and streams are shut down
    /// and closed, best effort, in the background.
    /// </summary>
    public void Close()
    {
        Task? writing;
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            writing = _writing;
        }
        _outgoing.Writer.TryComplete();
        if (writing is null) Release();
        else _ = ReleaseAfterAsync(writing);
    }

    private async Task ReleaseAfterAsync(Task writing)
    {
        try
        {
            await writing.WaitAsync(DrainTime).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // A peer that stopped reading gets no more time; the close below cuts the rest.
        }
        Release();
    }

    private void Release()
    {
        try
        {
            if (SocketConnected) _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The peer may already be gone; closing below is what matters.
        }
        _socket.Close();
        BufferedStream? stream;
        NetworkStream? network;
        lock (_gate)
        {
            stream = _stream;
            network = _network;
        }
        stream?.Dispose();
        network?.Dispose();
    }

    private bool IsClosed
    {
        get { lock (_gate) return _closed; }
    }

    private void Fail(string text)
    {
        if (!IsClosed) _onFailure(this, text);
    }

    private async Task RunAsync(string host, int port)
    {
        try
        {
            try
            {
                await _socket.ConnectAsync(host, port).ConfigureAwait(false);
            }
            catch (Exception) when (!SocketConnected)
            {
                Fail(NotConnectedText);
                return;
            }
            var network = new NetworkStream(_socket, ownsSocket: false);
            var stream = new BufferedStream(network, ReadBufferSize);
            lock (_gate)
            {
                if (_closed)
                {
                    stream.Dispose();
                    return;
                }
                _network = network;
                _stream = stream;
                _writing = Task.Run(() => WriteLoopAsync(network));
            }
            await ReadLoopAsync(stream).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
        finally
        {
            // A connection whose reader has stopped is of no further use; closing it makes Connected honest.
            Close();
        }
    }

    private async Task ReadLoopAsync(Stream stream)
    {
        var header = new byte[TcpFrame.HeaderSize];
        while (Connected)
        {
            int got = await stream.ReadAtLeastAsync(header, header.Length, throwOnEndOfStream: false)
                .ConfigureAwait(false);
            if (got < header.Length)
            {
                Fail(EndOfStreamText);
                return;
            }
            uint length = TcpFrame.ReadBodyLength(header);
            if (length > (uint)_maxBodyLength)
            {
                Fail($"frame body length {length} exceeds the limit of {_maxBodyLength} bytes");
                return;
            }
            var body = new byte[length];
            if (length > 0 && await stream.ReadAtLeastAsync(body, body.Length, throwOnEndOfStream: false)
                    .ConfigureAwait(false) < body.Length)
            {
                // A body cut short by the end of the stream is no message.
                Fail(EndOfStreamText);
                return;
            }
            if (IsClosed) return;
            _onMessage(this, new TCPConn.Message(MessageKey.Of(header[4], header[5]), body));
        }
    }

    private async Task WriteLoopAsync(NetworkStream network)
    {
        try
        {
            await foreach (byte[] frame in _outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
                await network.WriteAsync(frame).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _outgoing.Writer.TryComplete();
            Fail(e.Message);
        }
    }
}
