/*
 * Drives a real TCPConn against a TcpMessagePeer in the same process and checks what the client
 * queues, reports and sends. Most tests start a peer with a scripted session, connect to its port,
 * then poll, because connecting and reading go on in the background. Messages are pulled off the
 * connection's queue by TakeUntil or TakeAll and compared as text made by Describe. Connected and
 * ErrorMessage carry the rest of the outcome: a wait on either one must come before the checks
 * that depend on it.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Net.Tcp;
using Peers.Tcp;
using static Net.Tests.Tcp.TcpTestSupport;

namespace Net.Tests.Tcp;

/// <summary>The connection, reader loop and framing of <see cref="TCPConn"/> against the peer on 127.0.0.1.</summary>
public sealed class TcpConnTransportTests
{
    /// <summary>
    /// The bodies differ in length and BodyB holds 0xFF and 0x00, so a mixed-up boundary or a body
    /// treated as text changes the hex that Describe prints.
    /// </summary>
    private static readonly byte[] BodyA = [7, 8, 9];
    private static readonly byte[] BodyB = [0xFF, 0x00, 0x10, 0x20, 0x30];

    /// <summary>
    /// Columns are the case name, the raw bytes, whether they go out one at a time, and the
    /// expected Describe texts. Empty bodies are included because a frame without a body must still
    /// become a message, as in "0.255:".
    /// </summary>
    public static TheoryData<string, byte[], bool, string[]> Deliveries => new()
    {
        { "one frame", TcpFrame.Build(1, 2, BodyA), false, ["1.2:070809"] },
        {
            "three frames in one write",
            TcpPeerFrames.Concat(TcpFrame.Build(1, 2, BodyA), TcpFrame.Build(0, 255, []), TcpFrame.Build(3, 17, BodyB)),
            false, ["1.2:070809", "0.255:", "3.17:FF00102030"]
        },
        { "one frame byte by byte", TcpFrame.Build(10, 0, BodyB), true, ["10.0:FF00102030"] },
        {
            "two frames byte by byte",
            TcpPeerFrames.Concat(TcpFrame.Build(2, 5, []), TcpFrame.Build(200, 1, BodyA)),
            true, ["2.5:", "200.1:070809"]
        },
    };

    /// <summary>
    /// TCP keeps no write boundaries, so three frames in one write must be split and a frame
    /// arriving in single bytes must be put together. The peer stays open after sending, as its
    /// close would set ErrorMessage to EOF and spoil the last checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Deliveries))]
    public async Task FramesBecomeOneMessageEach(string name, byte[] bytes, bool byteByByte, string[] expected)
    {
        await using var peer = new TcpMessagePeer(TcpPeerSessions.Send(bytes, AfterSending.WaitForClose, byteByByte))
            .Start();
        var connection = new TCPConn();
        connection.Connect("127.0.0.1", peer.Port);

        var messages = TakeUntil(connection, m => m.Count >= expected.Length);

        // The name is passed as the failure message, so a failing row can be told from the others.
        Assert.True(expected.SequenceEqual(messages.Select(Describe)), name);
        Assert.True(connection.Connected);
        Assert.Null(connection.ErrorMessage);
        connection.Dispose();
    }

    /// <summary>
    /// Tags each frame twice with its index, in the body and in the key, so a lost, repeated or
    /// swapped frame shows at its position. Index 9999 has the key 15.39, since 9999 = 39 * 256 +
    /// 15.
    /// </summary>
    [Fact]
    public async Task TenThousandSmallFramesArriveInOrder()
    {
        const int count = 10_000;
        var frames = Enumerable.Range(0, count).Select(i =>
        {
            var body = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(body, i);
            return TcpFrame.Build((byte)(i % 256), (byte)(i / 256 % 256), body);
        }).ToArray();
        await using var peer = new TcpMessagePeer(
            TcpPeerSessions.Send(TcpPeerFrames.Concat(frames), AfterSending.WaitForClose)).Start();
        var connection = new TCPConn();
        connection.Connect("127.0.0.1", peer.Port);

        var messages = TakeUntil(connection, m => m.Count >= count);

        // TakeUntil returns what it has when time runs out, so the count is checked before the
        // loop indexes into the list.
        Assert.Equal(count, messages.Count);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(i, BinaryPrimitives.ReadInt32LittleEndian(messages[i].Content));
            Assert.Equal($"{i % 256}.{i / 256 % 256}", messages[i].Key);
        }
        connection.Dispose();
    }

    /// <summary>
    /// A peer that closes on a frame boundary still ends the connection with EOF, but the frames
    /// before it must not be lost.
    /// </summary>
    [Fact]
    public async Task CloseBetweenFramesDeliversEveryFrameThenReportsEof()
    {
        var bytes = TcpPeerFrames.Concat(TcpFrame.Build(1, 1, BodyA), TcpFrame.Build(1, 2, BodyB));
        await using var peer = new TcpMessagePeer(TcpPeerSessions.Send(bytes, AfterSending.Close)).Start();
        var connection = new TCPConn();
        connection.Connect("127.0.0.1", peer.Port);

        // Once the error is visible the complete frames must already be queued, so a single
        // TakeAll without polling is enough. This pins the order in the reader: queue the messages
        // first, report the end afterwards.
        Assert.True(WaitUntil(() => connection.ErrorMessage is not null));
        var messages = TakeAll(connection);

        Assert.Equal("EOF", connection.ErrorMessage);
        Assert.Equal(["1.1:070809", "1.2:FF00102030"], messages.Select(Describe));
        Assert.True(WaitUntil(() => !connection.Connected));
    }

    /// <summary>
    /// Counts of bytes kept from the second frame. With HeaderSize + BodyB.Length - 1, four of the
    /// five body bytes arrive, the longest cut that still leaves the frame incomplete.
    /// </summary>
    public static TheoryData<string, int> Cuts => new()
    {
        { "inside the length", 2 },
        { "inside the key bytes", 5 },
        { "after the header", TcpFrame.HeaderSize },
        { "one body byte in", TcpFrame.HeaderSize + 1 },
        { "one body byte short", TcpFrame.HeaderSize + BodyB.Length - 1 },
    };

    /// <summary>
    /// The whole first frame proves that the reader was working before the cut; the partial second
    /// one must leave no message, neither a shortened one nor one padded with zeros.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cuts))]
    public async Task CloseInsideAFrameNeverDeliversTheCutFrame(string name, int bytesOfSecondFrame)
    {
        var bytes = TcpPeerFrames.Concat(TcpFrame.Build(4, 4, BodyA), TcpFrame.Build(5, 5, BodyB)[..bytesOfSecondFrame]);
        await using var peer = new TcpMessagePeer(TcpPeerSessions.Send(bytes, AfterSending.Close)).Start();
        var connection = new TCPConn();
        connection.Connect("127.0.0.1", peer.Port);

        Assert.True(WaitUntil(() => connection.ErrorMessage is not null), name);
        var messages = TakeAll(connection);

        Assert.Equal("EOF", connection.ErrorMessage);
        Assert.Equal(["4.4:070809"], messages.Select(Describe));
    }

    /// <summary>
    /// The first two lengths are negative when read as a signed 32-bit number (-1 and the smallest
    /// int), so a signed comparison with the limit would let them through. 1025 is just one above
    /// the limit set here.
    /// </summary>
    [Theory]
    [InlineData(0xFFFFFFFFu)]
    [InlineData(0x80000000u)]
    [InlineData(1025u)]
    public async Task LengthBeyondTheLimitEndsTheConnectionWithAClearError(uint length)
    {
        var bytes = TcpPeerFrames.Concat(TcpFrame.Build(9, 9, BodyA), TcpPeerFrames.HostileHeader(length));
        await using var peer = new TcpMessagePeer(TcpPeerSessions.Send(bytes, AfterSending.WaitForClose)).Start();
        var connection = new TCPConn { MaxBodyLength = 1024 };
        connection.Connect("127.0.0.1", peer.Port);

        Assert.True(WaitUntil(() => connection.ErrorMessage is not null));

        // The message must show the length as an unsigned decimal, for example 4294967295 for
        // 0xFFFFFFFF, next to the limit that it broke.
        Assert.Contains(length.ToString(System.Globalization.CultureInfo.InvariantCulture), connection.ErrorMessage);
        Assert.Contains("1024", connection.ErrorMessage);
        Assert.Equal(["9.9:070809"], TakeAll(connection).Select(Describe));
        // The peer itself waits for the close, so it is the client that has to end the connection
        // here.
        Assert.True(WaitUntil(() => !connection.Connected));
    }

    /// <summary>
    /// The limit is inclusive: 1024 bytes pass where 1025 end the connection. The cast to byte
    /// wraps, so the body is the run 0 to 255 four times over.
    /// </summary>
    [Fact]
    public async Task LengthAtTheLimitIsAMessage()
    {
        var body = Enumerable.Range(0, 1024).Select(i => (byte)i).ToArray();
        await using var peer = new TcpMessagePeer(
            TcpPeerSessions.Send(TcpFrame.Build(6, 7, body), AfterSending.WaitForClose)).Start();
        var connection = new TCPConn { MaxBodyLength = 1024 };
        connection.Connect("127.0.0.1", peer.Port);

        var messages = TakeUntil(connection, m => m.Count >= 1);

        Assert.Equal(body, Assert.Single(messages).Content);
        Assert.Null(connection.ErrorMessage);
        connection.Dispose();
    }

    /// <summary>
    /// Connect does not throw when nobody listens; the failure turns up later in ErrorMessage,
    /// hence the polling.
    /// </summary>
    [Fact]
    public void RefusedConnectionReportsSocketNotConnected()
    {
        var connection = new TCPConn();
        connection.Connect("127.0.0.1", FreeClosedPort());

        Assert.True(WaitUntil(() => connection.ErrorMessage is not null));

        Assert.Equal("Socket Not Connected.", connection.ErrorMessage);
        Assert.False(connection.Connected);
        Assert.Empty(TakeAll(connection));
    }

    /// <summary>
    /// The values lie just outside the valid ports 0 to 65535. There is no wait before the checks,
    /// so Connect must have set the error by the time it returns, and without throwing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(65536)]
    public void PortOutOfRangeSetsErrorMessageAtOnce(int port)
    {
        var connection = new TCPConn();
        connection.Connect("127.0.0.1", port);

        Assert.NotNull(connection.ErrorMessage);
        Assert.False(connection.Connected);
    }

    [Fact]
    public async Task SentFramesComeBackFromTheEchoPeerInOrder()
    {
        await using var peer = new TcpMessagePeer(TcpPeerSessions.Echo).Start();
        var connection = new TCPConn();
        connection.Connect("127.0.0.1", peer.Port);
        // SendFrame on an unconnected TCPConn sets ErrorMessage, so the test may not send before
        // this holds.
        Assert.True(WaitUntil(() => connection.Connected));

        for (int i = 0; i < 100; i++) connection.SendFrame(TcpFrame.Build(3, (byte)i, [(byte)i, (byte)(i * 2)]));
        var messages = TakeUntil(connection, m => m.Count >= 100);

        Assert.Null(connection.ErrorMessage);
        // Frame 5, for example, comes back as "3.5:050A". Doubling stays within a byte, as the
        // largest value is 198.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => $"3.{i}:{(byte)i:X2}{(byte)(i * 2):X2}"),
            messages.Select(Describe));
        connection.Dispose();
    }

    /// <summary>
    /// Connected may read true only once SendFrame can accept a frame. The gap between the two
    /// would be tiny, so the test tries a hundred fresh connections against one peer.
    /// </summary>
    [Fact]
    public async Task ASendIsAcceptedTheMomentConnectedReadsTrue()
    {
        await using var peer = new TcpMessagePeer(TcpPeerSessions.Echo).Start();
        for (int attempt = 0; attempt < 100; attempt++)
        {
            var connection = new TCPConn();
            connection.Connect("127.0.0.1", peer.Port);
            // Polling without sleeping, so the send lands as close as possible to the moment of connecting.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!connection.Connected && clock.Elapsed < Patience) Thread.Yield();

            connection.SendFrame(TcpFrame.Build(1, (byte)attempt, []));

            Assert.Null(connection.ErrorMessage);
            Assert.Equal($"1.{attempt}:", Describe(Assert.Single(TakeUntil(connection, m => m.Count >= 1, Patience * 3))));
            connection.Dispose();
        }
    }

    /// <summary>
    /// Dispose must let frames already accepted by SendFrame reach the peer before the stream ends.
    /// 500 frames with 200-byte bodies are over 100,000 bytes, handed over without a pause.
    /// </summary>
    [Fact]
    public async Task FramesHandedOverBeforeClosingStillGoOutBeforeTheEnd()
    {
        var received = new List<PeerFrame>();
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // ReadFrameAsync gives null at the end of the stream, and only then is the end signalled.
        // A read that throws would skip the signal and the wait below would time out. The list is
        // locked because the session and the test may run on different threads.
        await using var peer = new TcpMessagePeer(async (c, stop) =>
        {
            while (await c.ReadFrameAsync(stop) is { } frame) lock (received) received.Add(frame);
            ended.TrySetResult();
        }).Start();
        var connection = new TCPConn();
        connection.Connect("127.0.0.1", peer.Port);
        Assert.True(WaitUntil(() => connection.Connected));

        for (int i = 0; i < 500; i++) connection.SendFrame(TcpFrame.Build(8, (byte)i, new byte[200]));
        connection.Dispose();

        Assert.False(connection.Connected);
        await ended.Task.WaitAsync(Patience);
        // The second key byte wraps after 255, so the expected run is 0 to 255 followed by 0 to
        // 243.
        lock (received) Assert.Equal(Enumerable.Range(0, 500).Select(i => (byte)i), received.Select(f => f.B));
    }

    [Fact]
    public void SendWithoutAConnectionSetsErrorMessageAndRaisesNothing()
    {
        var connection = new TCPConn();

        connection.SendFrame(TcpFrame.Build(1, 1, []));

        Assert.NotNull(connection.ErrorMessage);
    }

    /// <summary>
    /// After a second Connect, no message of the old server may follow one of the new. The first
    /// peer therefore keeps sending 1.1 up to the moment it is closed, while the second pushes 2.2.
    /// </summary>
    [Fact]
    public async Task SecondConnectClosesTheFirstSoServersNeverInterleave()
    {
        var firstClosed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var first = new TcpMessagePeer(async (c, stop) =>
        {
            try
            {
                // The drain runs beside the writes and completes when the client closes, which is
                // what ends the loop.
                var reading = c.DrainUntilClosedAsync(stop);
                while (!reading.IsCompleted)
                {
                    await c.WriteAsync(TcpFrame.Build(1, 1, BodyA), stop);
                    await Task.Delay(1, stop);
                }
            }
            finally
            {
                // The client's close shows either as the end of the stream or as a reset that fails the next write.
                firstClosed.TrySetResult();
            }
        }).Start();
        await using var second = new TcpMessagePeer(
            TcpPeerSessions.EchoAndPush(TimeSpan.FromMilliseconds(2), 2, 2)).Start();
        var connection = new TCPConn();

        connection.Connect("127.0.0.1", first.Port);
        var messages = TakeUntil(connection, m => m.Count >= 5);
        connection.Connect("127.0.0.1", second.Port);
        // Messages from the first server may still come out here if they were queued before the
        // switch, so the wait counts only those with key 2.2.
        messages.AddRange(TakeUntil(connection, m => m.Count(x => x.Key == "2.2") >= 20));

        await firstClosed.Task.WaitAsync(Patience);
        // Taken after the first peer has seen its close, so that a late 1.1 would be caught as
        // well.
        messages.AddRange(TakeAll(connection));
        int firstOfSecond = messages.FindIndex(m => m.Key == "2.2");
        // FindIndex gives -1 if no 2.2 arrived, which fails here too. At least five 1.1 messages
        // were taken before the switch.
        Assert.True(firstOfSecond >= 5);
        Assert.All(messages[firstOfSecond..], m => Assert.Equal("2.2", m.Key));
        Assert.Null(connection.ErrorMessage);
        connection.Dispose();
    }

    /// <summary>
    /// A close by the client must not be reported as EOF or as a failed read, unlike a close by the
    /// peer.
    /// </summary>
    [Fact]
    public async Task ClosingOnOurSideEndsTheReaderQuietly()
    {
        var closedByClient = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var peer = new TcpMessagePeer(async (c, stop) =>
        {
            await c.DrainUntilClosedAsync(stop);
            closedByClient.TrySetResult();
        }).Start();
        var connection = new TCPConn();
        connection.Connect("127.0.0.1", peer.Port);
        Assert.True(WaitUntil(() => connection.Connected));

        connection.Dispose();

        await closedByClient.Task.WaitAsync(Patience);
        Assert.False(connection.Connected);
        // Gives a reader that is still winding down time to set an error, which would otherwise
        // come after the check.
        Thread.Sleep(20);
        Assert.Null(connection.ErrorMessage);
    }

    [Fact]
    public void ClosingWithoutAConnectionDoesNothing()
    {
        var connection = new TCPConn();

        connection.Dispose();
        // The second call shows that Dispose may be repeated, even if nothing was ever connected.
        connection.Dispose();

        Assert.False(connection.Connected);
        Assert.Null(connection.ErrorMessage);
    }

    /// <summary>
    /// Joins the key and the body in upper-case hex, for example "1.2:070809"; an empty body leaves
    /// nothing after the colon.
    /// </summary>
    internal static string Describe(TCPConn.Message m) => m.Key + ":" + Convert.ToHexString(m.Content);

    internal static int FreeClosedPort()
    {
        // Port 0 makes the system choose a free port, which is known only after Start. It is read
        // before Stop, while the listener is still bound to it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
