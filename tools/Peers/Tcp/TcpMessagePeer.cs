using System.Net;
using System.Net.Sockets;
using Net.Tcp;

namespace Peers.Tcp;

/// <summary>
/// A TCP message server on 127.0.0.1: every accepted connection runs the session given at construction until the
/// session ends or the peer is disposed. Port 0 picks a free port.
/// </summary>
public sealed class TcpMessagePeer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<PeerConnection, CancellationToken, Task> _session;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _running = new();
    private Task? _acceptLoop;
    private int _accepted;

    public TcpMessagePeer(Func<PeerConnection, CancellationToken, Task> session, int port = 0)
    {
        _session = session;
        _listener = new TcpListener(IPAddress.Loopback, port);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int AcceptedCount => Volatile.Read(ref _accepted);

    /// <summary>The sessions still running: clients that have not closed their connection.</summary>
    public int OpenCount
    {
        get { lock (_running) return _running.Count(t => !t.IsCompleted); }
    }

    public TcpMessagePeer Start()
    {
        _listener.Start();
        _acceptLoop = AcceptLoopAsync(_stop.Token);
        return this;
    }

    private async Task AcceptLoopAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref _accepted);
            var connection = new PeerConnection(socket);
            lock (_running)
            {
                // A long-running peer sees many clients come and go; only the live sessions are kept.
                _running.RemoveAll(t => t.IsCompleted);
                _running.Add(RunSessionAsync(connection, stop));
            }
        }
    }

    private async Task RunSessionAsync(PeerConnection connection, CancellationToken stop)
    {
        try
        {
            await _session(connection, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException
                                      or ObjectDisposedException)
        {
            // The client went away or the peer is stopping; either ends this session only.
        }
        finally
        {
            connection.Close();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        if (_acceptLoop is not null) await _acceptLoop.ConfigureAwait(false);
        Task[] running;
        lock (_running) running = _running.ToArray();
        await Task.WhenAll(running).ConfigureAwait(false);
        _stop.Dispose();
    }
}

/// <summary>One accepted client of a <see cref="TcpMessagePeer"/>.</summary>
public sealed class PeerConnection
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;

    internal PeerConnection(Socket socket)
    {
        _socket = socket;
        _socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: true);
    }

    /// <summary>Reads one whole frame; null when the client closed its side between frames.</summary>
    public async Task<PeerFrame?> ReadFrameAsync(CancellationToken cancel)
    {
        var header = new byte[TcpFrame.HeaderSize];
        int got = await _stream.ReadAtLeastAsync(header, header.Length, throwOnEndOfStream: false, cancel)
            .ConfigureAwait(false);
        if (got == 0) return null;
        if (got < header.Length) throw new EndOfStreamException("the client closed inside a frame header");
        uint length = TcpFrame.ReadBodyLength(header);
        if (length > TcpFrame.DefaultMaxBodyLength)
            throw new InvalidDataException($"frame body length {length} is beyond what the peer accepts");
        var body = new byte[length];
        await _stream.ReadExactlyAsync(body, cancel).ConfigureAwait(false);
        return new PeerFrame(header[4], header[5], body);
    }

    public async Task WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel) =>
        await _stream.WriteAsync(bytes, cancel).ConfigureAwait(false);

    /// <summary>Writes one byte per socket send, pausing between them so that each travels on its own.</summary>
    public async Task WriteByteByByteAsync(ReadOnlyMemory<byte> bytes, TimeSpan pause, CancellationToken cancel)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            await _stream.WriteAsync(bytes.Slice(i, 1), cancel).ConfigureAwait(false);
            if (pause > TimeSpan.Zero) await Task.Delay(pause, cancel).ConfigureAwait(false);
        }
    }

    /// <summary>Waits until the client closes its side, discarding whatever it sends.</summary>
    public async Task DrainUntilClosedAsync(CancellationToken cancel)
    {
        var sink = new byte[4096];
        while (await _stream.ReadAsync(sink, cancel).ConfigureAwait(false) > 0)
        {
        }
    }

    /// <summary>Ends the connection with an orderly close, so the client reads the end of the stream.</summary>
    public void Close()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
        _stream.Dispose();
    }
}

/// <summary>A frame as the peer reads it: key bytes A and B and the body.</summary>
public sealed record PeerFrame(byte A, byte B, byte[] Body)
{
    public byte[] ToBytes() => TcpFrame.Build(A, B, Body);
}
