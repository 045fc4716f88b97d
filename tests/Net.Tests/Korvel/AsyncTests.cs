/*
 * Tests the Begin/End calls of the Korvel stream against a local server: completion, stored
 * errors, refusal of foreign records and the order of writes. An operation finishes on another
 * thread, so the tests wait on events or on the record's own handle and then inspect the result.
 * In the ordering tests the server side reads back the raw bytes and compares them with what the
 * client began.
 */
using System.Net;
using System.Net.Sockets;
using Korvel;
using Peers.KorvelPeer;

namespace KorvelTests;

public class AsyncTests
{
    /// <summary>
    /// The read asks for 8 bytes and must stay pending when 3 have arrived; it completes once, with
    /// all 8, after the other 5.
    /// </summary>
    [Fact]
    public void AReadOfEightBytesArrivingAsThreeThenFiveCompletesOnce()
    {
        using var server = new KorvelServer(new KorvelServerOptions { Mode = SessionMode.Queue });
        using var stream = Loopback.Connect(server.Port);
        var session = server.WaitSession(1);
        var buffer = new byte[8];
        int completions = 0;
        var done = new ManualResetEventSlim();
        var record = stream.BeginRead(buffer, 0, 8, r =>
        {
            Interlocked.Increment(ref completions);
            done.Set();
        }, "state");
        session.Send([1, 2, 3]);
        // Gives the first piece time to arrive, so that a read completing on partial data would be
        // caught by the next check.
        Thread.Sleep(100);
        Assert.False(record.IsCompleted);
        session.Send([4, 5, 6, 7, 8]);
        Assert.True(done.Wait(5000));
        Assert.Equal(8, stream.EndRead(record));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, buffer);
        Assert.Equal("state", record.AsyncState);
        Assert.False(record.CompletedSynchronously);
        // A second callback would come after the first, so the count is checked after a short
        // pause.
        Thread.Sleep(50);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void CompletionSetsTheFlagThenTheEventThenCallsBack()
    {
        using var server = new KorvelServer();
        using var stream = Loopback.Connect(server.Port);
        (bool Flag, bool Event) seen = default;
        var called = new ManualResetEventSlim();
        stream.BeginWrite([1, 2, 3], 0, 3, r =>
        {
            // A wait of zero does not block; it reports whether the event was already set when the
            // callback began. Code in a callback may rely on both signals.
            seen = (r.IsCompleted, r.AsyncWaitHandle.WaitOne(0));
            called.Set();
        }, null);
        Assert.True(called.Wait(5000));
        Assert.Equal((true, true), seen);
    }

    /// <summary>
    /// Closing the stream fails the pending read, and the record keeps that exception. Ending it
    /// repeatedly is allowed and throws the same instance, not a new one.
    /// </summary>
    [Fact]
    public void EndReadOfAFailedRecordRaisesTheSameErrorEveryTime()
    {
        using var server = new KorvelServer(new KorvelServerOptions { Mode = SessionMode.Queue });
        var stream = Loopback.Connect(server.Port);
        var record = stream.BeginRead(new byte[4], 0, 4, null, null);
        stream.Close();
        Assert.True(record.AsyncWaitHandle.WaitOne(5000));
        var first = Assert.ThrowsAny<Exception>(() => stream.EndRead(record));
        var second = Assert.ThrowsAny<Exception>(() => stream.EndRead(record));
        Assert.Same(first, second);
        Assert.Same(first, ((KorvelStream.AsyncResult)record).Error);
    }

    /// <summary>
    /// A completed Task also implements IAsyncResult, so it compiles as an argument but is not a
    /// record of this stream. The cast is refused before any connection is needed.
    /// </summary>
    [Fact]
    public void RecordsOfOtherOriginAreRefused()
    {
        using var stream = new KorvelStream(1024, true, Loopback.Fast);
        var foreign = Task.CompletedTask;
        Assert.Throws<InvalidCastException>(() => stream.EndRead(foreign));
        Assert.Throws<InvalidCastException>(() => stream.EndWrite(foreign));
        Assert.Throws<InvalidCastException>(() => stream.EndConnect(foreign));
    }

    [Fact]
    public void BeginConnectCompletesWithTheConnection()
    {
        using var server = new KorvelServer();
        using var stream = new KorvelStream(1024, true, Loopback.Fast);
        // Starts out as an error, so it becomes null only if EndConnect ran in the callback
        // without throwing.
        Exception? failure = new InvalidOperationException("no callback");
        var called = new ManualResetEventSlim();
        stream.BeginConnect(Loopback.Host, server.Port, r =>
        {
            // The facade ends the connect inside the callback.
            failure = Record.Exception(() => stream.EndConnect(r));
            called.Set();
        }, null);
        Assert.True(called.Wait(5000));
        Assert.Null(failure);
        // Both sides must hold the same connection ID, which shows that the handshake finished and
        // not just the TCP connect.
        Assert.Equal(server.WaitSession(1).Id, stream.Id);
    }

    [Fact]
    public void BeginConnectStoresTheConnectError()
    {
        // Binding to port 0 makes the system pick a free port; stopping the listener then leaves a
        // port where a connect is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var stream = new KorvelStream(1024, true, Loopback.Fast);
        var record = stream.BeginConnect(Loopback.Host, closedPort, null, null);
        Assert.ThrowsAny<SocketException>(() => stream.WaitConnect(record));
    }

    /// <summary>
    /// Four threads write at once, so the order between threads is open, but each thread's own
    /// order must survive and no frame may be lost, repeated or mixed with another.
    /// </summary>
    [Fact]
    public void AHundredThousandAsynchronousWritesArriveInTheOrderBegun()
    {
        const int writes = 100_000;
        using var server = new KorvelServer(new KorvelServerOptions { Mode = SessionMode.Queue });
        using var stream = Loopback.Connect(server.Port);
        var session = server.WaitSession(1);
        var starters = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            // Each thread begins its own writes in order; their relative order must hold on the wire.
            for (int k = t; k < writes; k += 4)
            {
                var frame = new byte[5];
                frame[0] = (byte)t;
                BitConverter.TryWriteBytes(frame.AsSpan(1), k);
                stream.BeginWrite(frame, 0, frame.Length, null, null);
            }
        })).ToList();
        starters.ForEach(t => t.Start());
        starters.ForEach(t => Assert.True(t.Join(30000)));
        // Waits for all 500,000 bytes before reading, so that the checks below run on the complete
        // stream.
        Assert.True(session.WaitReceived(writes * 5UL, 30000));
        var all = new byte[writes * 5];
        session.Stream.ReadTimeout = 5000;
        Loopback.ReadAll(session.Stream, all, 0, all.Length);
        // Starting at -1 lets write 0 of thread 0 pass the strictly rising check.
        var last = new int[] { -1, -1, -1, -1 };
        var seen = new bool[writes];
        for (int at = 0; at < all.Length; at += 5)
        {
            int thread = all[at];
            int k = BitConverter.ToInt32(all, at + 1);
            Assert.True(k > last[thread], $"write {k} of thread {thread} arrived after {last[thread]}");
            last[thread] = k;
            // Together with the final check this proves that each number arrived exactly once;
            // torn frames would give wrong or repeated numbers.
            Assert.False(seen[k]);
            seen[k] = true;
        }
        Assert.All(seen, Assert.True);
    }

    [Fact]
    public void WritesBegunFromOneThreadKeepTheirOrderExactly()
    {
        using var server = new KorvelServer(new KorvelServerOptions { Mode = SessionMode.Queue });
        using var stream = Loopback.Connect(server.Port);
        var session = server.WaitSession(1);
        var expected = new List<byte>();
        IAsyncResult? lastRecord = null;
        for (int k = 0; k < 2000; k++)
        {
            // Lengths run from 1 to 50 and start over, so k = 49 gives 50 bytes and k = 50 gives
            // 1. Uneven sizes make a swap or a lost frame visible in the joined bytes.
            var frame = Loopback.Pattern(1 + k % 50, k);
            expected.AddRange(frame);
            lastRecord = stream.BeginWrite(frame, 0, frame.Length, null, null);
        }
        // Only the last record is ended. The comparison below then covers every byte of all 2000
        // writes.
        stream.EndWrite(lastRecord!);
        var all = new byte[expected.Count];
        session.Stream.ReadTimeout = 5000;
        Loopback.ReadAll(session.Stream, all, 0, all.Length);
        Assert.Equal(expected.ToArray(), all);
    }
}
