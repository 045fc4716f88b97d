using System.Buffers.Binary;
using System.Net.Sockets;

namespace Korvel;

public partial class KorvelStream
{
    private enum AttemptOutcome
    {
        Installed,
        Retry,
        GiveUp,
    }

    /// <summary>
    /// Closes the current connection and reconnects under the same id, making up what either side missed.
    /// True when a working connection is installed; false when the server refused, answered inconsistently,
    /// can no longer be made whole, or the stream was closed.
    /// </summary>
    public bool TryReconn()
    {
        _ReconnLock.EnterReadLock();
        try
        {
            return tryReconn(_BaseStream);
        }
        finally
        {
            _ReconnLock.ExitReadLock();
        }
    }

    /// <summary>
    /// Called with the reader lock held and returns with it held again. <paramref name="failed"/> is the
    /// connection the caller was using: when another thread has replaced it meanwhile, nothing more is done.
    /// </summary>
    private bool tryReconn(NetworkStream? failed)
    {
        if (!_handshaken || _Closed)
        {
            return false;
        }
        // Replaced already: the caller only has to go on over the new connection.
        if (!ReferenceEquals(_BaseStream, failed))
        {
            return true;
        }
        Abort(failed);
        _ReconnLock.ExitReadLock();
        bool writer = false;
        try
        {
            // A reader may sit in a read on a connection that another thread has just installed, and only
            // a write of ours would make the server answer it: so the wait for the writer lock keeps
            // checking whether the connection was replaced, rather than waiting for that reader.
            while (!(writer = _ReconnLock.TryEnterWriteLock(50)))
            {
                if (!ReferenceEquals(_BaseStream, failed))
                {
                    return true;
                }
                if (_Closed)
                {
                    return false;
                }
            }
            if (!ReferenceEquals(_BaseStream, failed))
            {
                return true;
            }
            for (int attempt = 0; ; attempt++)
            {
                if (_Closed)
                {
                    return false;
                }
                if (attempt > 0 && (_closing.Token.WaitHandle.WaitOne(_options.ReconnectPause) || _Closed))
                {
                    return false;
                }
                switch (Attempt())
                {
                    case AttemptOutcome.Installed:
                        Interlocked.Increment(ref _reconnections);
                        return true;
                    case AttemptOutcome.GiveUp:
                        return false;
                }
            }
        }
        finally
        {
            if (writer)
            {
                _ReconnLock.ExitWriteLock();
            }
            _ReconnLock.EnterReadLock();
        }
    }

    private AttemptOutcome Attempt()
    {
        ulong writeCount = _WriterCount;
        ulong readCount = _ReadCount + _Rereader.Count;
        var request = new byte[41];
        request[0] = TypeReconn;
        BinaryPrimitives.WriteUInt64LittleEndian(request.AsSpan(1), _ID);
        BinaryPrimitives.WriteUInt64LittleEndian(request.AsSpan(9), writeCount);
        BinaryPrimitives.WriteUInt64LittleEndian(request.AsSpan(17), readCount);
        Proof(request.AsSpan(1, 24), _Key).CopyTo(request, 25);

        NetworkStream? connection = null;
        try
        {
            var socket = OpenConnection(_Host!, _Port);
            connection = new NetworkStream(socket, ownsSocket: true);
            SetExchangeTimeouts(socket);
            connection.Write(request, 0, 1);
            connection.Write(request, 1, 40);
            var reply = new byte[24];
            connection.ReadExactly(reply);
            if (reply.AsSpan().IndexOfAnyExcept((byte)0) < 0)
            {
                return AttemptOutcome.GiveUp;
            }
            connection.Write(Proof(reply.AsSpan(16, 8), _Key));
            ulong serverWrote = BinaryPrimitives.ReadUInt64LittleEndian(reply);
            ulong serverRead = BinaryPrimitives.ReadUInt64LittleEndian(reply.AsSpan(8));
            if (serverWrote < readCount || serverRead > writeCount)
            {
                return AttemptOutcome.GiveUp;
            }
            // The counters do not move between attempts, so a shortfall now is a shortfall for ever.
            if (writeCount - serverRead > (ulong)_Rewriter.Length || serverWrote - readCount > (ulong)_options.MaxReread)
            {
                return AttemptOutcome.GiveUp;
            }
            if (doReconn(connection, serverWrote, serverRead, writeCount, readCount))
            {
                connection = null;
                return AttemptOutcome.Installed;
            }
            return AttemptOutcome.Retry;
        }
        catch (Exception e) when (IsLinkError(e))
        {
            return AttemptOutcome.Retry;
        }
        finally
        {
            if (connection is not null)
            {
                ForgetAttempt(connection.Socket);
                Abort(connection);
            }
        }
    }

    /// <summary>Re-reads what the client missed while resending what the server missed, then installs the connection.</summary>
    private bool doReconn(NetworkStream connection, ulong writeCount, ulong readCount, ulong requestWrite, ulong requestRead)
    {
        Thread? reread = null;
        bool rereadDone = true;
        if (writeCount != requestRead)
        {
            int missed = (int)(writeCount - requestRead);
            rereadDone = false;
            reread = new Thread(() =>
            {
                try
                {
                    rereadDone = _Rereader.Reread(connection, missed);
                }
                catch (Exception e) when (IsLinkError(e))
                {
                    rereadDone = false;
                }
            })
            {
                IsBackground = true,
                Name = "korvel re-read",
            };
            reread.Start();
        }
        bool resent;
        try
        {
            resent = readCount == requestWrite || _Rewriter.Rewrite(connection, requestWrite, readCount);
        }
        catch (Exception e) when (IsLinkError(e))
        {
            resent = false;
        }
        if (!resent)
        {
            // Closing first ends a re-read still waiting for bytes, so no re-read outlives its attempt.
            Abort(connection);
            reread?.Join();
            return false;
        }
        reread?.Join();
        if (!rereadDone)
        {
            return false;
        }
        var socket = connection.Socket;
        lock (_installLock)
        {
            if (_Closed)
            {
                return false;
            }
            SetTimeouts(socket);
            _Rewriter.EnsureCapacity(RingCapacityFor(socket.SendBufferSize));
            _BaseStream = connection;
            _attemptSocket = null;
        }
        Interlocked.Add(ref _resentBytes, (long)(requestWrite - readCount));
        Interlocked.Add(ref _rereadBytes, (long)(writeCount - requestRead));
        return true;
    }
}
