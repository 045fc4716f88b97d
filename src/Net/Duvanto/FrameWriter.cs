using System.Buffers.Binary;

namespace Duvanto;

/// <summary>
/// Hands frames to the stream in the order in which they were queued, from a thread of its own, so that a caller
/// never waits for the network. Frames waiting together go out in one write.
/// </summary>
internal sealed class FrameWriter
{
    private const int HeadSize = 8;
    private const int BatchBytes = 64 * 1024;
    // After a batch the writer watches the queue this long before it sleeps: a request that follows a reply
    // closely then goes out without waking a sleeping thread.
    private static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency / 5000;

    private readonly Stream _stream;
    private readonly Action<Exception> _failed;
    private readonly object _gate = new();
    private readonly Thread _thread;
    private Queue<(uint ConnID, byte[] Payload)> _pending = new();
    private Queue<(uint ConnID, byte[] Payload)> _spare = new();
    private volatile bool _stopped;
    private int _pendingCount;
    private byte[] _buffer = new byte[BatchBytes];

    public FrameWriter(Stream stream, Action<Exception> failed, string threadName)
    {
        _stream = stream;
        _failed = failed;
        _thread = new Thread(Run) { IsBackground = true, Name = threadName };
        _thread.Start();
    }

    /// <summary>Queues one frame [length][connID][payload]; false once the writer was stopped.</summary>
    public bool Enqueue(uint connID, byte[] payload)
    {
        lock (_gate)
        {
            if (_stopped) return false;
            _pending.Enqueue((connID, payload));
            Volatile.Write(ref _pendingCount, _pending.Count);
            if (_pending.Count == 1) Monitor.Pulse(_gate);
            return true;
        }
    }

    /// <summary>Frames not yet written are dropped; the stream is not touched again.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopped = true;
            _pending.Clear();
            Monitor.Pulse(_gate);
        }
    }

    private void Run()
    {
        try
        {
            while (true)
            {
                Queue<(uint ConnID, byte[] Payload)> batch;
                SpinForWork();
                lock (_gate)
                {
                    while (_pending.Count == 0 && !_stopped) Monitor.Wait(_gate);
                    if (_stopped) return;
                    batch = _pending;
                    _pending = _spare;
                    Volatile.Write(ref _pendingCount, 0);
                }
                WriteBatch(batch);
                batch.Clear();
                lock (_gate) _spare = batch;
            }
        }
        catch (Exception e)
        {
            bool stopped;
            lock (_gate) stopped = _stopped;
            if (!stopped) _failed(e);
        }
    }

    private void SpinForWork()
    {
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + SpinTicks;
        var spinner = new SpinWait();
        while (Volatile.Read(ref _pendingCount) == 0 && !_stopped && System.Diagnostics.Stopwatch.GetTimestamp() < until)
            spinner.SpinOnce(sleep1Threshold: -1);
    }

    private void WriteBatch(Queue<(uint ConnID, byte[] Payload)> batch)
    {
        int used = 0;
        foreach (var (connID, payload) in batch)
        {
            int frameSize = HeadSize + payload.Length;
            if (used > 0 && used + frameSize > _buffer.Length)
            {
                _stream.Write(_buffer, 0, used);
                used = 0;
            }
            if (frameSize > _buffer.Length) _buffer = new byte[frameSize];
            BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(used), (uint)(payload.Length + 4));
            BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(used + 4), connID);
            payload.CopyTo(_buffer, used + HeadSize);
            used += frameSize;
        }
        if (used > 0) _stream.Write(_buffer, 0, used);
        _stream.Flush();
        // A single huge frame should not keep its buffer alive for the rest of the link's life.
        if (_buffer.Length > BatchBytes) _buffer = new byte[BatchBytes];
    }
}
