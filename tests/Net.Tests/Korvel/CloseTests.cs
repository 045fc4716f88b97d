/*
 * Checks that Close releases whatever a KorvelStream is blocked in and leaves it unable to open
 * anything new. Each test starts one kind of work against a KorvelServer peer or a listener that
 * does not answer, gives it time to get stuck, calls Close and then looks at how the work ended.
 * The peer's counters of new connections and reconnect requests show whether anything still
 * reached the network. Limits that would end the work on their own are set to TimingOut, so
 * finishing within EndedByClose can only be Close's doing.
 */
using System.Net;
using Korvel;
using Peers.KorvelPeer;

namespace KorvelTests;

public class CloseTests
{
    // What Close ends would otherwise wait out a limit far beyond the time Close is given; on a loaded machine a
    // pool thread can take seconds to pick up the ended work, so that time is generous too.
    private const int TimingOut = 60_000;
    /// <summary>
    /// Must stay well below TimingOut: at 20 s against 60 s, a wait that succeeds cannot be
    /// explained by the stream's own limit running out.
    /// </summary>
    private const int EndedByClose = 20_000;

    [Fact]
    public void CloseOnANeverConnectedStreamOnlyMarksItClosed()
    {
        using var server = new KorvelServer();
        var stream = new KorvelStream(1024, true, Loopback.Fast);
        stream.Close();
        Assert.True(stream.IsClosed);
        stream.Close();
        // Assert.Throws wants the exact type. A stream closed before it ever connected reports
        // ObjectDisposedException, while one closed after connecting reports plain
        // InvalidOperationException.
        Assert.Throws<ObjectDisposedException>(() => stream.Connect(Loopback.Host, server.Port));
        Assert.Equal(0, server.NewConnections);
    }

    [Fact]
    public void AfterCloseReadsAndWritesFailAndOpenNothing()
    {
        using var server = new KorvelServer();
        var stream = Loopback.Connect(server.Port);
        server.WaitSession(1);
        stream.Close();
        Assert.ThrowsAny<Exception>(() => stream.Write([1, 2, 3], 0, 3));
        Assert.ThrowsAny<Exception>(() => stream.Read(new byte[3], 0, 3));
        Assert.False(stream.TryReconn());
        // Failed reads and writes normally start a repair; the zero shows that a closed stream
        // skips it.
        Assert.Equal(0, server.ReconnectRequests);
        Assert.Throws<InvalidOperationException>(() => stream.Connect(Loopback.Host, server.Port));
    }

    [Fact]
    public void CloseEndsAConnectInProgress()
    {
        var (listener, fillers) = Loopback.Unanswering();
        try
        {
            var stream = new KorvelStream(1024, true, new KorvelStreamOptions { ConnectTimeout = TimingOut });
            var record = stream.BeginConnect(Loopback.Host, ((IPEndPoint)listener.LocalEndpoint).Port, null, null);
            Thread.Sleep(200);
            // The clock starts before Close, so the range below also covers time spent inside
            // Close itself.
            var started = Environment.TickCount64;
            stream.Close();
            Assert.True(record.AsyncWaitHandle.WaitOne(EndedByClose));
            Assert.InRange(Environment.TickCount64 - started, 0, EndedByClose);
            Assert.IsType<ObjectDisposedException>(Record.Exception(() => stream.EndConnect(record)));
        }
        finally
        {
            fillers.ForEach(s => s.Dispose());
            listener.Stop();
        }
    }

    [Fact]
    public void CloseEndsAHandshakeInProgress()
    {
        using var server = new KorvelServer();
        // The fault applies to the next handshake, so it has to be set before BeginConnect.
        server.NextHandshakeFault = HandshakeFault.Stall;
        var stream = new KorvelStream(1024, true, new KorvelStreamOptions { ExchangeTimeout = TimingOut });
        var record = stream.BeginConnect(Loopback.Host, server.Port, null, null);
        Thread.Sleep(300);
        stream.Close();
        Assert.True(record.AsyncWaitHandle.WaitOne(EndedByClose));
        Assert.ThrowsAny<Exception>(() => stream.EndConnect(record));
        Assert.Equal(0, server.NewConnections);
    }

    [Fact]
    public void CloseEndsAReconnectionWaitingForItsReply()
    {
        using var server = new KorvelServer();
        var stream = Loopback.Connect(server.Port, options: new KorvelStreamOptions { ExchangeTimeout = TimingOut, ReconnectPause = 50 });
        server.WaitSession(1);
        server.NextReconnectFault = ReconnectFault.Stall;
        var reconnect = new Thread(() => Assert.False(stream.TryReconn()));
        reconnect.Start();
        // Close must land while the reply is awaited, so the test first sees the request arrive at
        // the server.
        Assert.True(Loopback.Eventually(() => server.ReconnectRequests == 1));
        stream.Close();
        Assert.True(reconnect.Join(EndedByClose));
        // Four times the 50 ms pause, long enough for a retry loop that survived Close to show up
        // as a second request.
        Thread.Sleep(200);
        Assert.Equal(1, server.ReconnectRequests);
    }

    [Fact]
    public void CloseDuringThePauseBetweenAttemptsPreventsTheNextAttempt()
    {
        using var server = new KorvelServer();
        var proxy = new CuttingProxy(server.EndPoint);
        var stream = Loopback.Connect(proxy.Port, options: new KorvelStreamOptions { ReconnectPause = TimingOut, ExchangeTimeout = 2000 });
        server.WaitSession(1);
        var reader = stream.BeginRead(new byte[1], 0, 1, null, null);
        // With the relay gone, the first attempt is refused at connect and the second waits out the pause.
        proxy.Dispose();
        Thread.Sleep(300);
        var started = Environment.TickCount64;
        stream.Close();
        Assert.True(reader.AsyncWaitHandle.WaitOne(EndedByClose));
        Assert.InRange(Environment.TickCount64 - started, 0, EndedByClose);
        Assert.ThrowsAny<Exception>(() => stream.EndRead(reader));
        Assert.Equal(0, server.ReconnectRequests);
    }
}
