using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;

namespace Korvel;

/// <summary>
/// Sends enciphered pieces, in the order posted, from a thread of its own, so that the writer enciphers the next
/// piece while the last one goes into the socket. A piece is posted from the resend ring, where its bytes stay
/// until long after it is sent, so the writer's own buffer is free as soon as its write returns. The writer
/// settles what is in flight (<see cref="Drain"/>) before it records or sends anything else, so at most one piece
/// is unsent at any time and the order on the wire is the order of the writes.
/// </summary>
internal sealed class SendPipeline : IDisposable
{
    /// <summary>Sends posted and not yet done at most: a piece that wraps around the ring is two.</summary>
    private const int Slots = 4;

    /// <summary>
    /// After a send the thread watches for the next one a while before it sleeps: the pieces of a stream of writes
    /// follow each other closely, and waking a sleeping thread costs more than a send.
    /// </summary>
    private static readonly long WatchTicks = Stopwatch.Frequency / 2000;

    private readonly (NetworkStream Target, byte[] Data, int Offset, int Count)[] _sends = new (NetworkStream, byte[], int, int)[Slots];
    private readonly SemaphoreSlim _work = new(0);
    private readonly Thread _thread;
    private long _posted;
    private long _done;
    private ExceptionDispatchInfo? _failure;
    private NetworkStream? _failedOn;
    private volatile bool _stopped;

    public SendPipeline(string threadName)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = threadName };
        _thread.Start();
    }

    /// <summary>Queues a send of bytes that stay as they are until the next <see cref="Drain"/> returns.</summary>
    public void Post(NetworkStream target, byte[] data, int offset, int count)
    {
        ObjectDisposedException.ThrowIf(_stopped, this);
        var wait = new SpinWait();
        while (_posted - Volatile.Read(ref _done) == Slots) Spin(ref wait);
        _sends[_posted % Slots] = (target, data, offset, count);
        Volatile.Write(ref _posted, _posted + 1);
        _work.Release();
    }

    /// <summary>
    /// Waits until every posted send is done; gives the first failure among them and the connection it happened
    /// on, or null. Sends after a failure are skipped: the repair of that connection resends their bytes.
    /// </summary>
    public ExceptionDispatchInfo? Drain(out NetworkStream? failedOn)
    {
        // Spinning, not sleeping: the wait is at most about one send, and a sleep would cost more.
        var wait = new SpinWait();
        while (Volatile.Read(ref _done) != _posted) Spin(ref wait);
        var failure = _failure;
        failedOn = _failedOn;
        _failure = null;
        _failedOn = null;
        return failure;
    }

    /// <summary>One spin of a wait for the sending thread, which fails once that thread has stopped.</summary>
    private void Spin(ref SpinWait wait)
    {
        if (!_thread.IsAlive) throw new ObjectDisposedException(nameof(SendPipeline), "the stream was closed during a write");
        wait.SpinOnce(sleep1Threshold: -1);
    }

    /// <summary>Stops the thread once the sends already posted are through (they fail on a closed connection).</summary>
    public void Dispose()
    {
        _stopped = true;
        _work.Release();
    }

    private void AwaitWork()
    {
        long until = Stopwatch.GetTimestamp() + WatchTicks;
        var wait = new SpinWait();
        while (_work.CurrentCount == 0 && !_stopped && Stopwatch.GetTimestamp() < until) wait.SpinOnce(sleep1Threshold: -1);
        _work.Wait();
    }

    private void Run()
    {
        long next = 0;
        while (true)
        {
            AwaitWork();
            if (next == Volatile.Read(ref _posted))
            {
                // A wake without a send is the stop signal.
                if (_stopped) return;
                continue;
            }
            var (target, data, offset, count) = _sends[next % Slots];
            _sends[next % Slots] = default;
            if (_failure is null)
            {
                try
                {
                    target.Write(data, offset, count);
                }
                catch (Exception e)
                {
                    // Handed to the writer, which repairs or reports it; nothing escapes this thread.
                    _failure = ExceptionDispatchInfo.Capture(e);
                    _failedOn = target;
                }
            }
            next++;
            Volatile.Write(ref _done, next);
        }
    }
}
