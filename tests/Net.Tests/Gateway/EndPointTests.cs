/*
 * Drives an EndPoint against a scripted gateway peer and checks both what the connections report
 * and which frames the peer recorded. RawLink gives a bare stream for exact bytes; GatewayHarness
 * joins an EndPoint to a session whose Faults delay, drop or refuse answers, and whose SendCommand
 * and SendFrame let a test play the gateway by hand. Answers arrive some time after the call that
 * causes them, so tests poll with WaitUntil or use a later echo as proof that earlier frames were
 * handled. The last class checks how the frame bound is read from the settings.
 */
using System.Buffers.Binary;
using Duvanto;
using Peers.Gateway;

namespace Net.Tests.Gateway;

public class EndPointTests
{
    [Fact]
    public void DialAndPingAreWrittenAsTheGatewayExpects()
    {
        using var link = new RawLink();
        var endPoint = new EndPoint(link.Client, 30, 5000, null);
        endPoint.Dial(0x0A0B0C0D);
        // The length 9 counts the 4-byte connection id, the command byte and the 4-byte remote id,
        // but not itself. Id 0 marks a command, and the numbers are little-endian.
        Assert.Equal(new byte[] { 9, 0, 0, 0, 0, 0, 0, 0, 0, 0x0D, 0x0C, 0x0B, 0x0A }, link.ReadServer(13));
        // The ping follows once the interval of 30 has passed: length 5 for the id and the command
        // byte 5, with no argument.
        Assert.Equal(new byte[] { 5, 0, 0, 0, 0, 0, 0, 0, 5 }, link.ReadServer(9));
        endPoint.Close();
    }

    /// <summary>
    /// The interval of 5000 turns keep-alive on, and a time-out of 0 would leave a pong no time to
    /// arrive. The constructor must refuse before it touches the stream, which still belongs to the
    /// caller.
    /// </summary>
    [Fact]
    public void PingTimeoutMustBePositiveWhenKeepAliveIsOn()
    {
        using var link = new RawLink();
        var error = Assert.Throws<ArgumentException>(() => new EndPoint(link.Client, 5000, 0, null));
        Assert.Equal("pingTimeout <= 0", error.Message);
        // Nothing was started: the stream is still open and unread.
        link.Server.Write(GatewayWire.CommandFrame(GatewayWire.Ping));
        Assert.True(link.Client.CanRead);
    }

    [Fact]
    public void WithoutKeepAliveNoPingIsSentAndPongsAreIgnored()
    {
        using var h = new GatewayHarness();
        // This arrives at the endpoint as a pong that no ping asked for. The echo below travels
        // behind it on the same stream, so receiving the echo shows that the pong was handled
        // without harm.
        h.Session.SendCommand(GatewayWire.Ping);
        var conn = h.EndPoint.Dial(GatewayRemotes.Echo)!;
        conn.Send([1, 2]);
        Assert.Equal(new byte[] { 1, 2 }, GatewayHarness.ReceiveNext(conn));
        Assert.Equal(0, h.Session.Pings);
        Assert.False(h.EndPoint.IsClosed);
    }

    /// <summary>
    /// A connection has ID 0 until its dial is accepted, but Send already returns true and the
    /// payload is held. The accept must release the five held payloads before a later Send can
    /// write, or the sixth would overtake them.
    /// </summary>
    [Fact]
    public void PayloadsSentBeforeTheAcceptArriveFirstAndInOrder()
    {
        using var h = new GatewayHarness();
        h.Peer.Faults.DialAnswerDelayMs = 100;
        var conn = h.EndPoint.Dial(GatewayRemotes.Echo)!;
        Assert.Equal(0u, conn.ID);
        for (byte i = 1; i <= 5; i++) Assert.True(conn.Send([i]));
        GatewayHarness.WaitUntil(() => conn.ID != 0, "the accept");
        conn.Send([6]);
        for (byte i = 1; i <= 6; i++) Assert.Equal(new[] { i }, GatewayHarness.ReceiveNext(conn));
        // Looks at the frames the peer recorded under the new id as well, so order and count hold
        // on the wire and not just in the echoes.
        var frames = h.Session.Frames.Where(f => f.ConnID == conn.ID).Select(f => f.Payload[0]);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6 }, frames);
    }

    [Fact]
    public void AcceptsGoToTheDialsOfTheirRemoteInDialOrder()
    {
        using var h = new GatewayHarness();
        // With dials ignored by the peer, the test sends the answers itself and can choose their
        // order.
        h.Peer.Faults.IgnoreDials = true;
        var a = h.EndPoint.Dial(50)!;
        var b = h.EndPoint.Dial(50)!;
        var other = h.EndPoint.Dial(60)!;
        // An accept carries the new connection id and then the remote id. Two dials wait on remote
        // 50, so the older one, a, must take 900 and b must keep ID 0.
        h.Session.SendCommand(GatewayWire.Accept, 900, 50);
        GatewayHarness.WaitUntil(() => a.ID == 900, "the first accept");
        Assert.Equal(0u, b.ID);
        // The refusal for 60 must close that dial alone and leave b waiting. It is sent before the
        // second accept, so once b has its ID the refusal has been handled too.
        h.Session.SendCommand(GatewayWire.Refuse, 60);
        h.Session.SendCommand(GatewayWire.Accept, 901, 50);
        GatewayHarness.WaitUntil(() => b.ID == 901, "the second accept");
        Assert.False(a.IsClosed || b.IsClosed);
        Assert.True(other.IsClosed);
        Assert.Null(other.Receive());
    }

    /// <summary>
    /// One dial names a remote the peer doesn't know, the other a remote it was told to refuse;
    /// both end as closed connections and not as exceptions.
    /// </summary>
    [Fact]
    public void UnknownRemotesAndRefusedDialsAreRefused()
    {
        using var h = new GatewayHarness();
        h.Peer.Faults.Refuse(GatewayRemotes.Echo);
        var unknown = h.EndPoint.Dial(12345)!;
        var refused = h.EndPoint.Dial(GatewayRemotes.Echo)!;
        GatewayHarness.WaitUntil(() => unknown.IsClosed && refused.IsClosed, "both refusals");
        Assert.False(refused.Send([1]));
        // A refusal counts for its own dial: after Admit, a new dial to the same remote works on
        // the same endpoint.
        h.Peer.Faults.Admit(GatewayRemotes.Echo);
        var admitted = h.EndPoint.Dial(GatewayRemotes.Echo)!;
        admitted.Send([3]);
        Assert.Equal(new byte[] { 3 }, GatewayHarness.ReceiveNext(admitted));
    }

    /// <summary>
    /// The connection is closed before it has an id, so the close frame carries 0. If the gateway
    /// accepts afterwards, the endpoint must close the new id 555 as well, or the gateway would
    /// keep a connection that nobody uses.
    /// </summary>
    [Fact]
    public void ClosingADialingConnectionSendsCloseZeroAndALaterAcceptIsClosedAgain()
    {
        using var h = new GatewayHarness();
        h.Peer.Faults.IgnoreDials = true;
        var dialing = h.EndPoint.Dial(41)!;
        dialing.Send([1]);
        dialing.Close();
        h.WaitForCommand(GatewayWire.Close, p => GatewayWire.Argument(p, 1) == 0);
        h.Session.SendCommand(GatewayWire.Accept, 555, 41);
        h.WaitForCommand(GatewayWire.Close, p => GatewayWire.Argument(p, 1) == 555);
        Assert.Null(dialing.Receive());
        Assert.False(dialing.Send([1]));
        // The payload queued before Close must be dropped, not released by the late accept.
        Assert.DoesNotContain(h.Session.Frames, f => f.ConnID == 555);
    }

    [Fact]
    public void ARefuseWithNoWaitingDialChangesNothing()
    {
        using var h = new GatewayHarness();
        var conn = h.EndPoint.Dial(GatewayRemotes.Echo)!;
        GatewayHarness.WaitUntil(() => conn.ID != 0, "the accept");
        // The only dial to Echo is already accepted, so this refusal finds nobody waiting and must
        // not touch the open connection. The next two name a remote and an id the endpoint has
        // never used; the echo after them shows that the endpoint got past the three.
        h.Session.SendCommand(GatewayWire.Refuse, GatewayRemotes.Echo);
        h.Session.SendCommand(GatewayWire.Refuse, 12345);
        h.Session.SendCommand(GatewayWire.Close, 424242);
        conn.Send([9]);
        Assert.Equal(new byte[] { 9 }, GatewayHarness.ReceiveNext(conn));
        Assert.False(h.EndPoint.IsClosed);
    }

    /// <summary>
    /// The id was never opened here, so the endpoint tells the gateway to close it and carries on.
    /// One stray frame doesn't end the link.
    /// </summary>
    [Fact]
    public void DataForAnUnknownIdIsAnsweredWithItsClose()
    {
        using var h = new GatewayHarness();
        h.Session.SendFrame(3131, [1, 2, 3]);
        h.WaitForCommand(GatewayWire.Close, p => GatewayWire.Argument(p, 1) == 3131);
        Assert.False(h.EndPoint.IsClosed);
    }

    /// <summary>
    /// The peer answers one payload with three copies and then closes. The close must not discard
    /// what is already queued: the copies are read first, and only then does Receive report the end
    /// with null.
    /// </summary>
    [Fact]
    public void MessagesBeforeTheGatewaysCloseAreDeliveredThenTheConnectionReadsClosed()
    {
        using var h = new GatewayHarness();
        var conn = h.EndPoint.Dial(GatewayRemotes.LastWord)!;
        conn.Send([7, 7]);
        for (int i = 0; i < 3; i++) Assert.Equal(new byte[] { 7, 7 }, GatewayHarness.ReceiveNext(conn));
        Assert.Null(GatewayHarness.ReceiveNext(conn));
        Assert.False(conn.Send([1]));

        // Frames for the closed id are taken silently: no close frame goes back and nothing is queued.
        int framesBefore = h.Session.Frames.Count;
        h.Session.SendFrame(conn.ID, [5]);
        // The probe's echo comes back behind the stray frame on the same stream, so by then the
        // endpoint has dealt with that frame and the checks below aren't too early.
        var probe = h.EndPoint.Dial(GatewayRemotes.Echo)!;
        probe.Send([1]);
        GatewayHarness.ReceiveNext(probe);
        Assert.Null(conn.Receive());
        Assert.DoesNotContain(h.Session.Frames.Skip(framesBefore),
            f => f.ConnID == 0 && f.Payload[0] == GatewayWire.Close);
    }

    [Fact]
    public void GatewayOpenedConnectionsWaitForAccept()
    {
        using var h = new GatewayHarness();
        Assert.Null(h.EndPoint.Accept());
        var link = h.Session.OpenConnection(99, new EchoService());
        Conn? conn = null;
        // Accept doesn't wait and removes the connection it returns, so the condition stores the
        // result; a second call to fetch it would get null, as the last assertion shows.
        GatewayHarness.WaitUntil(() => (conn = h.EndPoint.Accept()) is not null, "the gateway's connect");
        Assert.Equal(link.ConnID, conn!.ID);
        Assert.Equal(99u, conn.RemoteID);
        conn.Send([4, 2]);
        Assert.Equal(new byte[] { 4, 2 }, GatewayHarness.ReceiveNext(conn));
        Assert.Null(h.EndPoint.Accept());
    }

    /// <summary>
    /// Length covers the 4-byte id and at least one payload byte, so 4 is still too short and 5 is
    /// the least valid value. Rows built with Head have no payload, so the endpoint must judge the
    /// length from the head alone. Command 0 is refused here because it is the dial, which travels
    /// the other way.
    /// </summary>
    public static TheoryData<string, byte[]> HostileFrames() => new()
    {
        { "length 0", Head(0, 0) },
        { "length 3", Head(3, 0) },
        { "length 4", Head(4, 0) },
        { "length beyond the bound", Head(1u << 30, 0) },
        { "length 0xFFFFFFFF", Head(uint.MaxValue, 7) },
        { "command 0", GatewayWire.CommandFrame(0, 1) },
        { "command 6", GatewayWire.CommandFrame(6) },
        { "command 255", GatewayWire.CommandFrame(255) },
        { "accept too short", GatewayWire.Frame(0, [GatewayWire.Accept, 1, 0]) },
        { "close too short", GatewayWire.Frame(0, [GatewayWire.Close]) },
        { "accept with id 0", GatewayWire.CommandFrame(GatewayWire.Accept, 0, 50) },
        { "connect with id 0", GatewayWire.CommandFrame(GatewayWire.Connect, 0, 8) },
        { "accept with an id in use", GatewayWire.CommandFrame(GatewayWire.Accept, 1, 50) },
        { "connect with an id in use", GatewayWire.CommandFrame(GatewayWire.Connect, 1, 8) },
    };

    [Theory]
    [MemberData(nameof(HostileFrames))]
    public void HostileFramesCloseTheEndpointAndEveryConnection(string what, byte[] frame)
    {
        using var h = new GatewayHarness(maxFrameLength: 1 << 20);
        int closedEvents = 0;
        h.EndPoint.Closed += () => Interlocked.Increment(ref closedEvents);
        var open = h.EndPoint.Dial(GatewayRemotes.Echo)!;
        GatewayHarness.WaitUntil(() => open.ID != 0, "the accept");
        // The rows about an id in use send id 1, so they test what they claim only while the first
        // connection gets that id.
        Assert.Equal(1u, open.ID);
        h.Peer.Faults.IgnoreDials = true;
        // A dial to remote 50 stays open so that a waiting connection is covered beside an
        // accepted one. The accept rows also name remote 50, so they find a waiting dial and can
        // fail only because of their id.
        var dialing = h.EndPoint.Dial(50)!;

        h.Session.SendRaw(frame);
        GatewayHarness.WaitUntil(() => h.EndPoint.IsClosed, what);
        Assert.True(open.IsClosed && dialing.IsClosed, what);
        Assert.Null(dialing.Receive());
        Assert.False(dialing.Send([1]));
        Assert.Null(h.EndPoint.Dial(GatewayRemotes.Echo));
        Assert.True(h.Session.WaitEnded(GatewayHarness.Wait));
        // IsClosed can read true before the event is raised, so the event gets its own wait. The
        // extra Close afterwards shows that it isn't raised a second time.
        GatewayHarness.WaitUntil(() => Volatile.Read(ref closedEvents) > 0, "the closed event");
        h.EndPoint.Close();
        Assert.Equal(1, closedEvents);
    }

    [Fact]
    public void CloseMarksDialingConnectionsClosedAndCanRunTwice()
    {
        using var h = new GatewayHarness(30, 1000);
        h.Peer.Faults.IgnoreDials = true;
        var dialing = h.EndPoint.Dial(GatewayRemotes.Echo)!;
        h.EndPoint.Close();
        h.EndPoint.Close();
        Assert.True(dialing.IsClosed);
        Assert.Null(dialing.Receive());
        Assert.True(h.Session.WaitEnded(GatewayHarness.Wait));
        int pings = h.Session.Pings;
        // Starting the timer on a closed endpoint must have no effect. The wait of 100 spans three
        // ping intervals of 30, enough for a revived timer to show up in the count.
        h.EndPoint.StartKeepAliveTimer();
        Thread.Sleep(100);
        Assert.Equal(pings, h.Session.Pings);
        // Closing a connection after its endpoint must not throw.
        dialing.Close();
    }

    /// <summary>
    /// With the interval at 10 and the time-out at 2000, five answered pings go by without one
    /// running late, so the handler must stay uncalled.
    /// </summary>
    [Fact]
    public void AnsweredPingsKeepTheLinkWithoutCallingTheTimeoutHandler()
    {
        int calls = 0;
        using var h = new GatewayHarness(10, 2000, () => { Interlocked.Increment(ref calls); return true; });
        GatewayHarness.WaitUntil(() => h.Session.PongsSent >= 5, "five pongs");
        Assert.Equal(0, calls);
        Assert.True(h.EndPoint.LastActive > DateTime.Now.AddSeconds(-5));
    }

    /// <summary>
    /// One dropped pong is enough to run out the time-out of 200. If the handler returns true, the
    /// same endpoint goes on pinging; if it returns false, the endpoint closes and the handler
    /// isn't asked again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnansweredPingCallsTheHandlerWhoseAnswerDecides(bool healthy)
    {
        int calls = 0;
        using var h = new GatewayHarness(10, 200, () => { Interlocked.Increment(ref calls); return healthy; });
        h.Peer.Faults.DropPongs(1);
        GatewayHarness.WaitUntil(() => Volatile.Read(ref calls) >= 1, "the time-out handler");
        if (healthy)
        {
            int pongs = h.Session.PongsSent;
            // Waits for at least three more pongs, as a single one could belong to a ping sent
            // before the repair.
            GatewayHarness.WaitUntil(() => h.Session.PongsSent > pongs + 2, "pings after the repair");
            Assert.False(h.EndPoint.IsClosed);
        }
        else
        {
            GatewayHarness.WaitUntil(() => h.EndPoint.IsClosed, "the close after a failed repair");
            int pings = h.Session.Pings;
            // Six ping intervals pass, so a timer that outlived the close would raise the count.
            Thread.Sleep(60);
            Assert.Equal(pings, h.Session.Pings);
            Assert.Equal(1, calls);
        }
    }

    /// <summary>
    /// The handler blocks until the test sets release, which holds the repair open for as long as
    /// the checks need. During that time, late pongs must neither start a second handler call nor
    /// set off new pings.
    /// </summary>
    [Fact]
    public void APongDuringTheRepairStartsNoSecondRepair()
    {
        int running = 0, most = 0, calls = 0;
        using var release = new ManualResetEventSlim();
        var h = new GatewayHarness(10, 40, () =>
        {
            Interlocked.Increment(ref calls);
            int now = Interlocked.Increment(ref running);
            // Keeps the highest number of handlers seen running at once; it must still be 1 at the
            // end, including any repair that starts after the release.
            InterlockedMax(ref most, now);
            release.Wait(GatewayHarness.Wait);
            Interlocked.Decrement(ref running);
            return true;
        });
        using (h)
        {
            // The pong comes just after the watch fired, while the repair is still running.
            h.Peer.Faults.PongDelayMs = 60;
            GatewayHarness.WaitUntil(() => calls == 1, "the repair");
            // Sends one more pong by hand, so the pause is tested even if the delayed one has
            // already arrived.
            h.Session.SendCommand(GatewayWire.Ping);
            Thread.Sleep(250);
            Assert.Equal(1, calls);
            int pingsDuringRepair = h.Session.Pings;
            Thread.Sleep(50);
            Assert.Equal(pingsDuringRepair, h.Session.Pings);
            h.Peer.Faults.PongDelayMs = 0;
            release.Set();
            int pongs = h.Session.PongsSent;
            GatewayHarness.WaitUntil(() => h.Session.PongsSent > pongs + 2, "keep-alive after the repair");
        }
        // Checked after the harness is disposed, so calls made during shutdown are counted too.
        Assert.Equal(1, most);
    }

    /// <summary>
    /// Eight connections share one stream and are sent on in parallel, partly perhaps before their
    /// accepts arrive. Each connection belongs to one loop iteration, so its payloads carry 0 to
    /// 299 in send order and must come back so. Order between connections isn't promised or
    /// checked.
    /// </summary>
    [Fact]
    public void ManyConnectionsSendingFromManyThreadsKeepEachConnectionsOrder()
    {
        using var h = new GatewayHarness();
        const int connections = 8, messages = 300;
        var conns = Enumerable.Range(0, connections).Select(_ => h.EndPoint.Dial(GatewayRemotes.Echo)!).ToArray();
        Parallel.For(0, connections, c =>
        {
            for (int i = 0; i < messages; i++)
            {
                var payload = new byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(payload, i);
                conns[c].Send(payload);
            }
        });
        foreach (var conn in conns)
        {
            for (int i = 0; i < messages; i++)
                Assert.Equal(i, BinaryPrimitives.ReadInt32LittleEndian(GatewayHarness.ReceiveNext(conn)));
        }
    }

    /// <summary>
    /// Disposing the peer's session breaks the stream without a close command. The endpoint must
    /// notice by itself, close its connections and raise Closed, and the later explicit Close must
    /// not raise it again.
    /// </summary>
    [Fact]
    public void ALostStreamClosesTheEndpointAndRaisesClosedOnce()
    {
        using var h = new GatewayHarness();
        int closedEvents = 0;
        h.EndPoint.Closed += () => Interlocked.Increment(ref closedEvents);
        var conn = h.EndPoint.Dial(GatewayRemotes.Echo)!;
        GatewayHarness.WaitUntil(() => conn.ID != 0, "the accept");
        h.Session.Dispose();
        GatewayHarness.WaitUntil(() => h.EndPoint.IsClosed, "the endpoint to notice");
        GatewayHarness.WaitUntil(() => Volatile.Read(ref closedEvents) > 0, "the closed event");
        h.EndPoint.Close();
        Assert.True(conn.IsClosed);
        Assert.Equal(1, closedEvents);
    }

    /// <summary>
    /// Raises target to value unless it is already as high. If another thread changes target
    /// between the read and the exchange, CompareExchange returns something other than seen and the
    /// loop reads again, so a higher value is never overwritten by a lower one.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    /// <summary>
    /// Builds just the 8 bytes of length and id, little-endian, so the length can claim any size
    /// without a matching payload.
    /// </summary>
    private static byte[] Head(uint length, uint connID)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(head, length);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(4), connID);
        return head;
    }
}

public class GatewayOptionsTests
{
    /// <summary>
    /// The least accepted bound is 5, the size of an id and one payload byte; a bound of 4 would
    /// rule out all valid frames. Smaller numbers, text that isn't a number and a missing key fall
    /// back to the default instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("1000", 1000)]
    [InlineData("5", 5)]
    [InlineData("4", Duvanto.EndPoint.DefaultMaxFrameLength)]
    [InlineData("-7", Duvanto.EndPoint.DefaultMaxFrameLength)]
    [InlineData("many", Duvanto.EndPoint.DefaultMaxFrameLength)]
    [InlineData(null, Duvanto.EndPoint.DefaultMaxFrameLength)]
    public void TheFrameBoundComesFromTheSettings(string? value, int expected)
    {
        var values = new Dictionary<string, string>();
        // A null row leaves the key out altogether, which differs from a key with unreadable text.
        if (value is not null) values[Network.GatewayOptions.MaxFrameLengthKey] = value;
        var options = Network.GatewayOptions.FromSettings(new Platform.Engine.AppSettings(values));
        Assert.Equal(expected, options.MaxFrameLength);
        // The remaining options keep these values whatever the frame bound says.
        Assert.Equal(5000, options.PingInterval);
        Assert.Equal(3000, options.PingTimeout);
        Assert.Equal(TimeSpan.FromSeconds(30), options.RepairLimit);
        Assert.Equal(1024, options.ResendRing);
    }
}
