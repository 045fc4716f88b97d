using System.Runtime.ExceptionServices;
using Platform.Engine;

namespace Korvel;

public partial class KorvelStream
{
    /// <summary>The record of one asynchronous connect, read or write.</summary>
    public sealed class AsyncResult : IAsyncResult
    {
        private readonly ManualResetEvent _event = new(false);
        private volatile bool _completed;

        public AsyncResult(AsyncCallback? callback, object? state)
        {
            Callback = callback;
            AsyncState = state;
        }

        public AsyncCallback? Callback { get; }

        public object? AsyncState { get; }

        public WaitHandle AsyncWaitHandle => _event;

        public bool IsCompleted => _completed;

        public bool CompletedSynchronously => false;

        /// <summary>The bytes an asynchronous read has delivered so far.</summary>
        public int ReadCount { get; internal set; }

        /// <summary>The error that ended the operation, if any.</summary>
        public Exception? Error { get; internal set; }

        /// <summary>Waits for completion; raises the stored error, on every call, or returns ReadCount.</summary>
        public int Wait()
        {
            _event.WaitOne();
            if (Error is not null)
            {
                ExceptionDispatchInfo.Throw(Error);
            }
            return ReadCount;
        }

        // Flag, then event, then callback. A callback's exception stops here: no error escapes a pool thread.
        internal void Complete()
        {
            _completed = true;
            _event.Set();
            if (Callback is null)
            {
                return;
            }
            try
            {
                Callback(this);
            }
            catch (Exception e)
            {
                PlatformLog.Error("KorvelStream callback failed: " + e);
            }
        }
    }

    private readonly record struct PendingWrite(AsyncResult Record, byte[] Buffer, int Offset, int Count);

    // Asynchronous writes run one at a time in the order begun: a queue of our own, since waiting on a lock is not fair.
    private readonly Queue<PendingWrite> _writeQueue = new();
    private bool _writeDraining;

    private static AsyncResult AsRecord(IAsyncResult asyncResult)
    {
        ArgumentNullException.ThrowIfNull(asyncResult);
        return (AsyncResult)asyncResult;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes on a pool thread; completes when all have arrived or an error stops it.</summary>
    public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state)
    {
        ValidateBufferArguments(buffer, offset, count);
        var record = new AsyncResult(callback, state);
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                while (record.ReadCount != count)
                {
                    record.ReadCount += Read(buffer, offset + record.ReadCount, count - record.ReadCount);
                }
            }
            catch (Exception e)
            {
                record.Error = e;
            }
            record.Complete();
        }, null);
        return record;
    }

    public override int EndRead(IAsyncResult asyncResult) => AsRecord(asyncResult).Wait();

    /// <summary>Queues a write; the buffer is enciphered in place when it runs, so the caller does not touch it again.</summary>
    public override IAsyncResult BeginWrite(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state)
    {
        ValidateBufferArguments(buffer, offset, count);
        var record = new AsyncResult(callback, state);
        bool start;
        lock (_writeQueue)
        {
            _writeQueue.Enqueue(new PendingWrite(record, buffer, offset, count));
            start = !_writeDraining;
            _writeDraining = true;
        }
        if (start)
        {
            ThreadPool.UnsafeQueueUserWorkItem(_ => DrainWrites(), null);
        }
        return record;
    }

    public override void EndWrite(IAsyncResult asyncResult) => AsRecord(asyncResult).Wait();

    private void DrainWrites()
    {
        while (true)
        {
            PendingWrite next;
            lock (_writeQueue)
            {
                if (!_writeQueue.TryDequeue(out next))
                {
                    _writeDraining = false;
                    return;
                }
            }
            try
            {
                Write(next.Buffer, next.Offset, next.Count);
            }
            catch (Exception e)
            {
                next.Record.Error = e;
            }
            next.Record.Complete();
        }
    }

    // One read with the usual partial result, rather than the full-count read of BeginRead.
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Task.Run(() => Read(buffer, offset, count), cancellationToken);
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        new(Task.Run(() => Read(buffer.Span), cancellationToken));
}
