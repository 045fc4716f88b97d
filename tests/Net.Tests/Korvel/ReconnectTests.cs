/*
 * Checks that a KorvelStream survives losing its link without losing, repeating or reordering
 * bytes, and that it reports an error when that is impossible. Links are broken by the peer
 * session, by a CuttingProxy that discards a chosen number of bytes, or by calling TryReconn on a
 * working stream. On reconnecting the two ends compare byte counters; the client resends what the
 * server lacks and rereads what it missed itself. The tests therefore check both the payload and
 * the counters on the two sides, along with how many reconnect requests and refusals the server
 * saw.
 */
using System.Net;
using System.Net.Sockets;
using Korvel;
using Peers.KorvelPeer;

namespace KorvelTests;

public class ReconnectTests
{
    /// <summary>
    /// Takes the next count bytes the server received, for sessions in Queue mode, where nothing
    /// else consumes them. It first waits until the server has counted that many, so a shortfall is
    /// reported with both numbers instead of as a read timeout.
    /// </summary>
    private static byte[] Drain(KorvelSession session, ulong count)
    {
        Assert.True(session.WaitReceived(count, 10000), $"server got {session.ReceivedCount} of {count}");
        var all = new byte[count];
        session.Stream.ReadTimeout = 5000;
        Loopback.ReadAll(session.Stream, all, 0, all.Length);
        return all;
    }

    [Fact]
    public void TryReconnOnAWorkingStreamMakesNothingUp()
    {
        using var server = new KorvelServer();
        using var stream = Loopback.Connect(server.Port);
        var session = server.WaitSession(1);
        var sent = Loopback.Pattern(3000, 1);
        stream.Write((byte[])sent.Clone(), 0, sent.Length);
        var back = new byte[3000];
        // Reading the whole echo first brings both ends to 3000 sent and 3000 received, so the
        // forced reconnection has nothing to make up in either direction.
        Loopback.ReadAll(stream, back, 0, back.Length);
        Assert.True(stream.TryReconn());
        // The server counts the reconnection on its own side, possibly a moment after TryReconn
        // has returned, hence the polling.
        Assert.True(Loopback.Eventually(() => session.Reconnections == 1));
        Assert.Equal(1, stream.Reconnections);
        Assert.Equal(0, stream.ResentBytes);
        Assert.Equal(0, stream.RereadBytes);
        Assert.Equal(session.SentCount, stream.ReadCount);
        Assert.Equal(session.ReceivedCount, stream.WriterCount);
        var more = Loopback.Pattern(2000, 2);
        stream.Write((byte[])more.Clone(), 0, more.Length);
        var echo = new byte[2000];
        Loopback.ReadAll(stream, echo, 0, echo.Length);
        Assert.Equal(more, echo);
        Assert.Equal(5000UL, session.ReceivedCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADroppedLinkIsRepairedUnderAReadAndAWrite(bool reset)
    {
        using var server = new KorvelServer();
        using var stream = Loopback.Connect(server.Port);
        var session = server.WaitSession(1);
        var total = new List<byte>();
        var echoed = new byte[40 * 1000];
        var reader = stream.BeginRead(echoed, 0, echoed.Length, null, null);
        Loopback.Within(15000, () =>
        {
            for (int k = 0; k < 40; k++)
            {
                var piece = Loopback.Pattern(1000, 100 + k);
                // AddRange copies the piece before Write enciphers it in place, so no clone is
                // needed here.
                total.AddRange(piece);
                stream.Write(piece, 0, piece.Length);
                // True for k = 5, 15, 25 and 35, which makes four drops.
                if (k % 10 == 5)
                {
                    session.DropLink(reset);
                }
            }
        });
        Assert.True(reader.AsyncWaitHandle.WaitOne(10000));
        Assert.Equal(echoed.Length, stream.EndRead(reader));
        Assert.Equal(total.ToArray(), echoed);
        // Four drops need not mean four repairs: a second drop can hit before the first has been
        // repaired, and one reconnection then covers both.
        Assert.InRange(stream.Reconnections, 1, 4);
        Assert.Equal((ulong)echoed.Length, session.ReceivedCount);
        Assert.Equal((ulong)echoed.Length, session.SentCount);
    }

    /// <summary>
    /// Used in both directions, so each value has to fit the client's resend ring as well as the
    /// server's send log and the client's reread bound at their defaults. A larger one would turn a
    /// repair into a refusal.
    /// </summary>
    public static TheoryData<int> SmallLosses => new() { 1, 1000, 40_000, 200_000 };

    [Theory]
    [MemberData(nameof(SmallLosses))]
    public void BytesLostInFlightFromTheClientAreResentEveryTime(int lost)
    {
        using var server = new KorvelServer();
        using var proxy = new CuttingProxy(server.EndPoint);
        using var stream = Loopback.Connect(proxy.Port);
        var session = server.WaitSession(1);
        ulong total = 0;
        for (int round = 0; round < 4; round++)
        {
            // The relay passes 3000 bytes, swallows the next lost bytes and then cuts. The 20,000
            // extra bytes make sure the cut lies inside the data: with lost = 1000 the round
            // writes 24,000 bytes in six pieces.
            proxy.ArmCut(Direction.ClientToServer, 3000, lost);
            int length = 3000 + lost + 20_000;
            var sent = Loopback.Pattern(length, round);
            var echoed = new byte[length];
            var reader = stream.BeginRead(echoed, 0, length, null, null);
            Loopback.Within(15000, () =>
            {
                for (int at = 0; at < length; at += 4096)
                {
                    int n = Math.Min(4096, length - at);
                    // Slicing an array with a range makes a copy, so enciphering in place leaves
                    // sent intact for the comparison.
                    stream.Write(sent[at..(at + n)], 0, n);
                }
            });
            Assert.True(reader.AsyncWaitHandle.WaitOne(15000), $"round {round}: echo incomplete");
            Assert.Equal(length, stream.EndRead(reader));
            Assert.True(proxy.WaitCut(5000));
            Assert.Equal(sent, echoed);
            total += (ulong)length;
            // Exactly one repair for each cut, although a read and a write are both running on the
            // link that breaks.
            Assert.Equal(round + 1, stream.Reconnections);
            Assert.Equal(total, stream.WriterCount);
            Assert.Equal(total, stream.ReadCount);
            // The server's totals equal the payload, so resent bytes filled the gap without any
            // being taken twice.
            Assert.Equal(total, session.ReceivedCount);
            Assert.Equal(total, session.SentCount);
        }
        Assert.True(proxy.Discarded >= 4L * lost);
        // A lower bound, because bytes written after the lost ones but before the cut was noticed
        // may have to be resent too.
        Assert.True(stream.ResentBytes >= 4L * lost, $"resent {stream.ResentBytes}");
    }

    [Theory]
    [MemberData(nameof(SmallLosses))]
    public void BytesLostInFlightFromTheServerAreReread(int lost)
    {
        using var server = new KorvelServer(new KorvelServerOptions { Mode = SessionMode.Queue });
        using var proxy = new CuttingProxy(server.EndPoint);
        using var stream = Loopback.Connect(proxy.Port);
        var session = server.WaitSession(1);
        ulong total = 0;
        for (int round = 0; round < 4; round++)
        {
            // The mirror case: here the peer sends and its bytes vanish, so the client has to
            // fetch them again while reconnecting.
            proxy.ArmCut(Direction.ServerToClient, 3000, lost);
            int length = 3000 + lost + 20_000;
            var sent = Loopback.Pattern(length, 50 + round);
            var got = new byte[length];
            var reader = stream.BeginRead(got, 0, length, null, null);
            for (int at = 0; at < length; at += 4096)
            {
                session.Send(sent.AsSpan(at, Math.Min(4096, length - at)));
            }
            Assert.True(reader.AsyncWaitHandle.WaitOne(15000), $"round {round}: read incomplete");
            Assert.Equal(length, stream.EndRead(reader));
            Assert.Equal(sent, got);
            total += (ulong)length;
            Assert.Equal(round + 1, stream.Reconnections);
            // Reread bytes count once, when the reader receives them, so the count matches the
            // payload despite the repair.
            Assert.Equal(total, stream.ReadCount);
            Assert.Equal(total, session.SentCount);
        }
        Assert.True(stream.RereadBytes >= 4L * lost, $"re-read {stream.RereadBytes}");
    }

    [Fact]
    public void MoreLostFromTheClientThanTheRingHoldsIsAnErrorNeverASilentLoss()
    {
        using var server = new KorvelServer(new KorvelServerOptions { Mode = SessionMode.Queue });
        using var proxy = new CuttingProxy(server.EndPoint);
        using var stream = Loopback.Connect(proxy.Port);
        var session = server.WaitSession(1);
        // Ten thousand bytes more than the ring keeps, so the oldest lost bytes have been
        // overwritten and cannot be resent.
        int lost = stream.ResendCapacity + 10_000;
        proxy.ArmCut(Direction.ClientToServer, 3000, lost);
        int length = 3000 + lost + 50_000;
        var sent = Loopback.Pattern(length, 7);
        // In Queue mode nothing is sent back unless the test does so, which means this read can
        // end only through the failure of the stream.
        var reader = stream.BeginRead(new byte[1], 0, 1, null, null);
        var failure = Loopback.Within(15000, () => Record.Exception(() =>
        {
            for (int at = 0; at < length; at += 4096)
            {
                int n = Math.Min(4096, length - at);
                stream.Write(sent[at..(at + n)], 0, n);
            }
            // A write that got in before the cut was noticed still finds the stream given up.
            Thread.Sleep(200);
            stream.Write([1], 0, 1);
        }));
        Assert.NotNull(failure);
        Assert.True(reader.AsyncWaitHandle.WaitOne(10000));
        Assert.ThrowsAny<IOException>(() => stream.EndRead(reader));
        Assert.Equal(0, stream.Reconnections);
        // The server was asked at least once, yet no reconnection counted: the attempt was given
        // up after the counters had shown the gap.
        Assert.True(server.ReconnectRequests >= 1);
        var received = Drain(session, session.ReceivedCount);
        // What did arrive must be an unbroken start of the data. A gap papered over by a
        // reconnection would show up here as a mismatch.
        Assert.Equal(sent[..received.Length], received);
    }

    [Fact]
    public void MoreLostFromTheServerThanItsLogHoldsIsRefused()
    {
        // The log keeps 65,536 bytes while the cut below loses 100,000, so the server cannot
        // supply the missing ones again.
        using var server = new KorvelServer(new KorvelServerOptions { Mode = SessionMode.Queue, SendLogCapacity = 64 * 1024 });
        using var proxy = new CuttingProxy(server.EndPoint);
        using var stream = Loopback.Connect(proxy.Port);
        var session = server.WaitSession(1);
        proxy.ArmCut(Direction.ServerToClient, 1000, 100_000);
        var got = new byte[300_000];
        var reader = stream.BeginRead(got, 0, got.Length, null, null);
        var sent = Loopback.Pattern(got.Length, 8);
        for (int at = 0; at < sent.Length; at += 4096)
        {
            session.Send(sent.AsSpan(at, Math.Min(4096, sent.Length - at)));
        }
        Assert.True(reader.AsyncWaitHandle.WaitOne(10000));
        Assert.ThrowsAny<IOException>(() => stream.EndRead(reader));
        // EndRead throws and so returns no count; the result object still tells how many bytes
        // were delivered before the failure, and those must be correct.
        var record = (KorvelStream.AsyncResult)reader;
        Assert.Equal(sent[..record.ReadCount], got[..record.ReadCount]);
        Assert.True(server.Refusals >= 1);
    }

    [Fact]
    public void AMakeUpAboveTheClientsBoundIsRefusedByTheClient()
    {
        using var server = new KorvelServer(new KorvelServerOptions { Mode = SessionMode.Queue });
        var options = new KorvelStreamOptions { ReconnectPause = 50, ExchangeTimeout = 2000, MaxReread = 10_000 };
        using var stream = Loopback.Connect(server.Port, options: options);
        var session = server.WaitSession(1);
        // The order matters: bytes sent after BlackHole count as sent on the server but do not
        // reach the client. The reconnection then owes 50,000 bytes, five times the MaxReread of
        // 10,000.
        session.BlackHole();
        session.Send(new byte[50_000]);
        Assert.False(stream.TryReconn());
        Assert.Equal(0, stream.Reconnections);
        // The refused make-up must not have moved the client's read position.
        Assert.Equal(0UL, stream.ReadCount);
    }

    [Fact]
    public void ARefusalEndsTheOperationWithoutAnotherAttempt()
    {
        using var server = new KorvelServer();
        using var stream = Loopback.Connect(server.Port);
        var session = server.WaitSession(1);
        var reader = stream.BeginRead(new byte[10], 0, 10, null, null);
        // Set before the drop, because the pending read asks for a reconnection as soon as it
        // notices the broken link.
        server.NextReconnectFault = ReconnectFault.Refuse;
        session.DropLink(reset: true);
        Assert.True(reader.AsyncWaitHandle.WaitOne(10000));
        Assert.ThrowsAny<IOException>(() => stream.EndRead(reader));
        // A refusal is final for this operation: with a pause of only 50 ms, a retry would soon
        // have made a second request.
        Assert.Equal(1, server.ReconnectRequests);
        Assert.Equal(1, server.Refusals);
    }

    [Fact]
    public void ARefusedReconnectionIsAskedForAgainByTheNextOperationThatFailed()
    {
        using var server = new KorvelServer();
        using var stream = Loopback.Connect(server.Port);
        var session = server.WaitSession(1);
        var reader = stream.BeginRead(new byte[3], 0, 3, null, null);
        server.NextReconnectFault = ReconnectFault.RefuseOnce;
        // The forced repair and the read it breaks both reconnect: whichever asks first is refused and the
        // other asks again and succeeds. A refused read ends with its error; the stream itself goes on.
        bool repaired = Loopback.Within(10000, stream.TryReconn);
        // Sending has to wait for the repaired link; which of the two requests achieved it does
        // not matter.
        Assert.True(Loopback.Eventually(() => session.Reconnections == 1));
        session.Send([1, 2, 3]);
        Assert.True(reader.AsyncWaitHandle.WaitOne(5000));
        // If the read has no error, it was the one that asked again, or it simply carried on over
        // the new link. Otherwise its request was the refused one, so TryReconn must have
        // succeeded and a new read gets the three bytes.
        if (((KorvelStream.AsyncResult)reader).Error is null)
        {
            Assert.Equal(3, stream.EndRead(reader));
        }
        else
        {
            Assert.True(repaired);
            var got = new byte[3];
            Loopback.ReadAll(stream, got, 0, 3);
            Assert.Equal(new byte[] { 1, 2, 3 }, got);
        }
        Assert.Equal(2, server.ReconnectRequests);
        Assert.Equal(1, server.Refusals);
    }

    [Fact]
    public void AnEndOfStreamGetsASecondRepairBeforeTheErrorReachesTheReader()
    {
        using var server = new KorvelServer();
        using var stream = Loopback.Connect(server.Port);
        var session = server.WaitSession(1);
        var reader = stream.BeginRead(new byte[10], 0, 10, null, null);
        // Once the session is forgotten the server no longer knows its id, so both the first
        // repair and the second are refused.
        server.ForgetSession(session.Id);
        Assert.True(reader.AsyncWaitHandle.WaitOne(10000));
        // Exactly IOException is wanted: the reader sees the failed repair, not the
        // EndOfStreamException that set it off.
        Assert.IsType<IOException>(Record.Exception(() => stream.EndRead(reader)));
        Assert.Equal(2, server.ReconnectRequests);
        Assert.Equal(2, server.Refusals);
    }

    /// <summary>
    /// Both ends truly stand at 3 bytes each way. A server that claims to have sent fewer than the
    /// client read, or received more than it wrote, cannot be reconciled, so the repair stops after
    /// one request.
    /// </summary>
    [Theory]
    [InlineData(ReconnectFault.SentTooFew)]
    [InlineData(ReconnectFault.ReceivedTooMany)]
    public void InconsistentCountersEndTheRepair(ReconnectFault fault)
    {
        using var server = new KorvelServer();
        using var stream = Loopback.Connect(server.Port);
        var session = server.WaitSession(1);
        stream.Write([1, 2, 3], 0, 3);
        Loopback.ReadAll(stream, new byte[3], 0, 3);
        server.NextReconnectFault = fault;
        Assert.False(stream.TryReconn());
        Assert.Equal(1, server.ReconnectRequests);
        Assert.Equal(0, session.Reconnections);
    }

    [Fact]
    public void AnAttemptThatFailsIsFollowedByAnotherWithTheSameIdAndCounters()
    {
        using var server = new KorvelServer();
        // The stalled attempt ends after 300 ms and the next follows 50 ms later, so success is
        // due well within the 5000 ms allowed.
        var options = new KorvelStreamOptions { ReconnectPause = 50, ExchangeTimeout = 300 };
        using var stream = Loopback.Connect(server.Port, options: options);
        var session = server.WaitSession(1);
        stream.Write([1, 2, 3], 0, 3);
        Loopback.ReadAll(stream, new byte[3], 0, 3);
        server.NextReconnectFault = ReconnectFault.Stall;
        Assert.True(Loopback.Within(5000, stream.TryReconn));
        Assert.Equal(2, server.ReconnectRequests);
        Assert.True(Loopback.Eventually(() => session.Reconnections == 1));
        // Fresh data echoed after the retry shows that the failed attempt left ciphers and
        // counters usable.
        stream.Write([4, 5], 0, 2);
        var echo = new byte[2];
        Loopback.ReadAll(stream, echo, 0, 2);
        Assert.Equal(new byte[] { 4, 5 }, echo);
    }

    [Fact]
    public void TheRealPauseSeparatesTwoAttempts()
    {
        using var server = new KorvelServer();
        // Only the exchange limit is shortened, while the pause keeps its default. The stalled
        // attempt costs 200 ms and the pause 3000, so about 3200 ms is expected in the range
        // below.
        var options = new KorvelStreamOptions { ExchangeTimeout = 200 };
        Assert.Equal(3000, options.ReconnectPause);
        using var stream = Loopback.Connect(server.Port, options: options);
        server.WaitSession(1);
        server.NextReconnectFault = ReconnectFault.Stall;
        var started = Environment.TickCount64;
        Assert.True(Loopback.Within(10000, stream.TryReconn));
        Assert.InRange(Environment.TickCount64 - started, 3000, 8000);
    }

    [Fact]
    public void TwoOperationsFailingOnOneLinkCauseOneReconnection()
    {
        using var server = new KorvelServer(new KorvelServerOptions { Mode = SessionMode.Queue });
        using var stream = Loopback.Connect(server.Port);
        var session = server.WaitSession(1);
        var got = new byte[4];
        var reader = stream.BeginRead(got, 0, 4, null, null);
        session.BlackHole();
        var writer = new Thread(() => stream.Write([9, 9, 9], 0, 3));
        writer.Start();
        // Lets the write go into the dead link first, so its three bytes are lost and have to come
        // from the resend ring.
        Thread.Sleep(100);
        Assert.True(stream.TryReconn());
        Assert.True(writer.Join(5000));
        session.Send([1, 2, 3, 4]);
        Assert.True(reader.AsyncWaitHandle.WaitOne(5000));
        Assert.Equal(4, stream.EndRead(reader));
        // Replacing the link also breaks the pending read. It must notice that a new link is
        // already there and continue on it, not ask for another.
        Assert.Equal(1, server.ReconnectRequests);
        Assert.Equal(new byte[] { 9, 9, 9 }, Drain(session, 3));
    }

    [Fact]
    public void ABusyMomentBeforeAReconnectionLosesNothingWithTheFacadesRing()
    {
        using var server = new KorvelServer(new KorvelServerOptions { Mode = SessionMode.Queue });
        // The 1024 passed here must not limit what can be resent: all 200,000 bytes written into
        // the dead link have to fit the ring, which the ResendCapacity check at the end confirms
        // is larger.
        using var stream = Loopback.Connect(server.Port, size: 1024);
        var session = server.WaitSession(1);
        session.BlackHole();
        var sent = Loopback.Pattern(200_000, 9);
        Loopback.Within(15000, () =>
        {
            for (int at = 0; at < sent.Length; at += 4096)
            {
                int n = Math.Min(4096, sent.Length - at);
                stream.Write(sent[at..(at + n)], 0, n);
            }
        });
        Assert.True(Loopback.Within(15000, stream.TryReconn));
        Assert.Equal(sent, Drain(session, (ulong)sent.Length));
        Assert.True(stream.ResendCapacity > 1024);
    }

    [Fact]
    public void RereadBytesComeFirstAndASecondReconnectionCountsThem()
    {
        using var server = new KorvelServer(new KorvelServerOptions { Mode = SessionMode.Queue });
        using var stream = Loopback.Connect(server.Port);
        var session = server.WaitSession(1);
        session.BlackHole();
        var first = Loopback.Pattern(5000, 10);
        session.Send(first);
        Assert.True(stream.TryReconn());
        Assert.Equal(5000, stream.RereadBytes);
        // The 5000 bytes fetched during the reconnection wait inside the stream and do not count
        // as read until a caller takes them.
        Assert.Equal(0UL, stream.ReadCount);
        // This second request must report the waiting 5000 bytes as already received. Going by
        // ReadCount, which is still 0, the server would send them again and the data below would
        // contain them twice.
        Assert.True(stream.TryReconn());
        Assert.True(Loopback.Eventually(() => session.Reconnections == 2));
        var second = Loopback.Pattern(3000, 11);
        session.Send(second);
        var got = new byte[8000];
        // One sequence of reads crosses from the waiting bytes to the live link: the 5000 reread
        // bytes first, then the 3000 new ones.
        Loopback.ReadAll(stream, got, 0, got.Length);
        Assert.Equal(first.Concat(second).ToArray(), got);
        Assert.Equal(8000UL, stream.ReadCount);
    }

    [Fact]
    public void AReadTimeOutCountsAsAFailureAndIsRepairedLikeOne()
    {
        using var server = new KorvelServer(new KorvelServerOptions { Mode = SessionMode.Queue });
        using var stream = Loopback.Connect(server.Port);
        var session = server.WaitSession(1);
        stream.ReadTimeout = 150;
        Assert.Equal(150, stream.ReadTimeout);
        var got = new byte[3];
        var reader = stream.BeginRead(got, 0, 3, null, null);
        // The link is sound but silent, so each 150 ms time-out leads to another reconnection
        // while the same read stays pending.
        Assert.True(Loopback.Eventually(() => stream.Reconnections >= 2));
        session.Send([7, 8, 9]);
        Assert.True(reader.AsyncWaitHandle.WaitOne(5000));
        Assert.Equal(3, stream.EndRead(reader));
        Assert.Equal(new byte[] { 7, 8, 9 }, got);
        stream.ReadTimeout = 0;
    }

    [Fact]
    public void TheRealTimingsCarryAConnectARepairAndACut()
    {
        using var server = new KorvelServer();
        using var proxy = new CuttingProxy(server.EndPoint);
        // No options are given, so the default limits and the 3000 ms pause apply; the cut and the
        // repair still have to finish within the 10 s waits.
        using var stream = new KorvelStream(1024, true);
        stream.Connect(Loopback.Host, proxy.Port);
        var session = server.WaitSession(1);
        proxy.ArmCut(Direction.ServerToClient, 100, 500);
        var sent = Loopback.Pattern(10_000, 12);
        var echoed = new byte[sent.Length];
        var reader = stream.BeginRead(echoed, 0, echoed.Length, null, null);
        Loopback.Within(10000, () => stream.Write((byte[])sent.Clone(), 0, sent.Length));
        Assert.True(reader.AsyncWaitHandle.WaitOne(10000));
        Assert.Equal(sent.Length, stream.EndRead(reader));
        Assert.Equal(sent, echoed);
        Assert.True(Loopback.Within(10000, stream.TryReconn));
        // One reconnection for the cut and one for the forced TryReconn.
        Assert.Equal(2, stream.Reconnections);
        Assert.Equal((ulong)sent.Length, session.ReceivedCount);
    }
}
