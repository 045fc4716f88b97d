/*
 * Tests TCPConn from C# with Lua tables and functions as its arguments, against peers that run a
 * chosen session. A typical test starts a peer, gets an initialised connection from NewConnection,
 * connects, and calls Process through PumpUntil until the recorder callback has stored enough.
 * Received then reads the stored lines back from the Lua global. Peers and connections collect in
 * _owned and are disposed before the Lua state that holds their callbacks.
 */
using Net.Tcp;
using Peers.Tcp;
using Platform.Scripting;
using static Net.Tests.Tcp.TcpTestSupport;

namespace Net.Tests.Tcp;

/// <summary>
/// The script side of <see cref="TCPConn"/> with a real Lua state: schemas, message tables and the callback are
/// Lua values, and <c>Process</c> runs once per simulated frame. Everything runs on the test's one thread, which
/// owns the state.
/// </summary>
public sealed class TcpConnScriptTests : IDisposable
{
    /// <summary>
    /// Key 2.5 has an empty schema, so it can travel with no fields and even with nil as its data.
    /// </summary>
    private const string Schemas = """
        return {
          ["1.2"] = { { name = "text", pos = 1, kind = "string" }, { name = "n", pos = 2, kind = "int32" } },
          ["2.5"] = {},
        }
        """;

    /// <summary>
    /// Running this chunk resets received and returns a new callback. The text "boom" raises before
    /// anything is recorded, so a refused message leaves no entry.
    /// </summary>
    private const string Recorder = """
        received = {}
        return function(key, t)
          if t.text == "boom" then error("callback refused " .. key) end
          received[#received + 1] = key .. "=" .. tostring(t.text) .. "/" .. tostring(t.n)
        end
        """;

    private readonly ScriptState _state = new();
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        // Disposal follows the order of adding, and the state comes last because connections still
        // refer to its functions.
        foreach (var owned in _owned) owned.Dispose();
        _state.Dispose();
    }

    [Fact]
    public void MessageTableGoesOutAndComesBackThroughTheCallback()
    {
        var peer = StartPeer(TcpPeerSessions.Echo);
        var connection = NewConnection();
        connection.Connect("127.0.0.1", peer.Port);
        Assert.True(WaitUntil(() => connection.Connected));

        // Non-ASCII text makes the byte length differ from the character count, and -5 checks the
        // sign of the int32.
        connection.Send("1.2", Table("""return { text = "héllo 世界", n = -5 }"""));
        connection.Send("2.5", ScriptValue.Nil);

        // Two entries mean both echoes are back. The 2.5 message has neither field, so the
        // recorder writes nil for each.
        Assert.True(PumpUntil(connection, () => Received().Count >= 2), connection.ErrorMessage);
        Assert.Equal(["1.2=héllo 世界/-5", "2.5=nil/nil"], Received());
        Assert.Null(connection.ErrorMessage);
    }

    [Fact]
    public void ProcessTakesOneMessagePerCall()
    {
        var frames = Enumerable.Range(1, 10).Select(i => Frame(1, 2, "m" + i, i)).ToArray();
        var peer = StartPeer(TcpPeerSessions.Send(TcpPeerFrames.Concat(frames), AfterSending.Close));
        var connection = NewConnection();
        // Before a connection exists, Process must be a harmless call that delivers nothing.
        connection.Process();
        Assert.Empty(Received());

        connection.Connect("127.0.0.1", peer.Port);
        // The reader queues every frame before it meets the end of the stream.
        Assert.True(WaitUntil(() => connection.ErrorMessage == "EOF"));
        for (int calls = 1; calls <= 10; calls++)
        {
            // Queued messages outlive the closed stream, and each call delivers exactly one: after
            // call 3 the list holds m1 to m3.
            connection.Process();
            Assert.Equal(calls, Received().Count);
        }
        // An eleventh call meets an empty queue and must add nothing.
        connection.Process();

        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"1.2=m{i}/{i}"), Received());
        Assert.False(connection.Connected);
    }

    /// <summary>
    /// The failures come from three stages: finding the schema, decoding the body, and running the
    /// callback. The last frame is well formed and fails only because the recorder refuses "boom".
    /// </summary>
    public static TheoryData<string, byte[], string> Undecodable => new()
    {
        { "a key without a receive schema", TcpFrame.Build(9, 9, []), "no receive schema for message key 9.9" },
        { "a body too short for its fields", TcpFrame.Build(1, 2, [5, 0, 65]), "more bytes are needed" },
        { "a callback that raises", Frame(1, 2, "boom", 1), "the message callback failed for 1.2" },
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void AMessageThatFailsIsDroppedAndTheNextOneStillArrives(string name, byte[] bad, string errorPart)
    {
        // Both frames are sent together and the peer then waits, so a closing stream cannot
        // account for the error.
        var peer = StartPeer(TcpPeerSessions.Send(TcpPeerFrames.Concat(bad, Frame(1, 2, "after", 7)),
            AfterSending.WaitForClose));
        var connection = NewConnection();
        connection.Connect("127.0.0.1", peer.Port);

        Assert.True(PumpUntil(connection, () => Received().Count >= 1), name);

        Assert.Equal(["1.2=after/7"], Received());
        // The error is still set after the good message was delivered, so a later success does not
        // clear it.
        Assert.NotNull(connection.ErrorMessage);
        Assert.Contains(errorPart, connection.ErrorMessage);
        Assert.True(connection.Connected);
    }

    /// <summary>
    /// Each part of a key must fit in one byte, so 256 is one too large. 2^40 is 1099511627776, far
    /// above the int32 maximum of 2147483647. The space after "text" in the last row keeps its
    /// quote apart from the raw literal's closing quotes.
    /// </summary>
    public static TheoryData<string, string, string> UnsendableMessages => new()
    {
        { "a key without a send schema", "7.7", """return { text = "x" }""" },
        { "a key part above 255", "256.1", "return {}" },
        { "a number for a string field", "1.2", "return { text = 5 }" },
        { "an int32 out of range", "1.2", """return { text = "x", n = 2^40 }""" },
        { "data that is no table", "1.2", """return "text" """ },
    };

    [Theory]
    [MemberData(nameof(UnsendableMessages))]
    public void SendFailuresGoToErrorMessageAndNothingIsSent(string name, string key, string message)
    {
        var received = new List<PeerFrame>();
        var peer = StartPeer(async (c, stop) =>
        {
            while (await c.ReadFrameAsync(stop) is { } frame) lock (received) received.Add(frame);
        });
        var connection = NewConnection();
        connection.Connect("127.0.0.1", peer.Port);
        Assert.True(WaitUntil(() => connection.Connected));

        connection.Send(key, _state.Run(message, "=test")[0]);
        Assert.NotNull(connection.ErrorMessage);
        connection.ErrorMessage = null;
        // This valid message serves as a marker. Had the rejected one been sent, its frame would
        // have arrived first on the same connection, so a list holding only (2, 5) proves that
        // nothing went out.
        connection.Send("2.5", ScriptValue.Nil);

        Assert.True(WaitUntil(() => { lock (received) return received.Count >= 1; }), name);
        lock (received) Assert.Equal([(2, 5)], received.Select(f => ((int)f.A, (int)f.B)));
        Assert.Null(connection.ErrorMessage);
    }

    [Fact]
    public void SendBeforeConnectSetsErrorMessageAndRaisesNothing()
    {
        var connection = NewConnection();

        connection.Send("1.2", Table("""return { text = "early" }"""));

        Assert.NotNull(connection.ErrorMessage);
    }

    /// <summary>
    /// Kind names are case-sensitive: int32 is accepted in the shared schemas, while Int32 is
    /// rejected.
    /// </summary>
    [Theory]
    [InlineData("float64", "don't support type: float64")]
    [InlineData("Int32", "don't support type: Int32")]
    public void InitRaisesTheCodecsSchemaError(string kind, string error)
    {
        // With two dollar signs only double braces interpolate, which leaves Lua's single braces
        // as plain text.
        var schema = Table($$"""return { ["1.1"] = { { name = "v", pos = 1, kind = "{{kind}}" } } }""");
        var connection = new TCPConn();

        var raised = Assert.ThrowsAny<Exception>(() => connection.Init(schema, schema, Callback()));

        Assert.Contains(error, raised.Message);
    }

    [Fact]
    public void DisconnectClosesThenCallsItsCallbackOnce()
    {
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var peer = StartPeer(async (c, stop) =>
        {
            // The session finishes only once the client has closed, so the completed task shows
            // that the close reached the peer.
            await c.DrainUntilClosedAsync(stop);
            closed.TrySetResult();
        });
        var connection = NewConnection();
        connection.Connect("127.0.0.1", peer.Port);
        Assert.True(WaitUntil(() => connection.Connected));
        var onClosed = Function("calls = 0 return function() calls = calls + 1 end");

        connection.Disconnect(onClosed);

        // The callback runs inside Disconnect, so no wait is needed.
        Assert.Equal(1, _state.GetGlobal("calls").AsInt32());
        Assert.False(connection.Connected);
        Assert.True(WaitUntil(() => closed.Task.IsCompleted));
        // A requested close is not an error, so the message stays null even after the peer has
        // seen it.
        Assert.Null(connection.ErrorMessage);
    }

    [Fact]
    public void DisconnectAndDisposeWithoutAConnectionRaiseNothing()
    {
        var connection = NewConnection();
        var onClosed = Function("calls = 0 return function() calls = calls + 1 end");

        // The callback is optional, and when given it runs even with nothing to close. Neither
        // Dispose call may run it again, so the count stays at 1.
        connection.Disconnect(null);
        connection.Disconnect(onClosed);
        connection.Dispose();
        connection.Dispose();

        Assert.Equal(1, _state.GetGlobal("calls").AsInt32());
        Assert.Null(connection.ErrorMessage);
    }

    [Fact]
    public void FrameLoopProcessingKeepsUpWithAPushingServer()
    {
        // The peer pushes every millisecond while a poll takes at most one message, so reaching 50
        // needs at least 50 Process calls. This schema has no n field, hence the nil at the end of
        // each line.
        var peer = StartPeer(TcpPeerSessions.EchoAndPush(TimeSpan.FromMilliseconds(1), 3, 3));
        var schemas = Table("""return { ["3.3"] = { { name = "text", pos = 1, kind = "string" } } }""");
        var connection = new TCPConn();
        _owned.Add(connection);
        connection.Init(schemas, schemas, Callback());
        connection.Connect("127.0.0.1", peer.Port);

        // One Process per frame, as the scripts' update hook does it.
        Assert.True(PumpUntil(connection, () => Received().Count >= 50));

        Assert.Equal(Enumerable.Range(1, 50).Select(i => $"3.3=push {i}/nil"), Received().Take(50));
    }

    private TCPConn NewConnection()
    {
        var connection = new TCPConn();
        // Adding the connection before Init means it is disposed even if Init throws.
        _owned.Add(connection);
        var schemas = Table(Schemas);
        connection.Init(schemas, schemas, Callback());
        return connection;
    }

    private ScriptFunction Callback() => Function(Recorder);

    private ScriptFunction Function(string source) => _state.Run(source, "=test")[0].AsFunction();

    /// <summary>
    /// A chunk that returns nil gives a null table, not a failed conversion.
    /// </summary>
    private ScriptTable? Table(string source) => _state.Run(source, "=test")[0] is { IsNil: false } v ? v.AsTable() : null;

    private List<string> Received()
    {
        var table = _state.GetGlobal("received");
        // The global does not exist until a recorder chunk has run, which counts as nothing
        // received.
        if (table.IsNil) return [];
        var received = table.AsTable();
        return Enumerable.Range(1, (int)received.Length).Select(i => received[i].AsString()).ToList();
    }

    /// <summary>
    /// Process runs before the condition is tested, so a message delivered in this poll already
    /// counts.
    /// </summary>
    private static bool PumpUntil(TCPConn connection, Func<bool> done) =>
        WaitUntil(() =>
        {
            connection.Process();
            return done();
        });

    /// <summary>
    /// Builds a body that matches the 1.2 schema: the text field first, then n as four
    /// little-endian bytes.
    /// </summary>
    private static byte[] Frame(byte a, byte b, string text, int n)
    {
        byte[] textBody = TcpPeerFrames.TextBody(text);
        var body = new byte[textBody.Length + 4];
        textBody.CopyTo(body, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(textBody.Length), n);
        return TcpFrame.Build(a, b, body);
    }

    private TcpMessagePeer StartPeer(Func<PeerConnection, CancellationToken, Task> session)
    {
        var peer = new TcpMessagePeer(session).Start();
        _owned.Add(new PeerScope(peer));
        return peer;
    }

    /// <summary>
    /// Lets an asynchronously disposed peer sit in the list of IDisposable objects, by blocking
    /// until its shutdown has finished.
    /// </summary>
    private sealed class PeerScope(TcpMessagePeer peer) : IDisposable
    {
        public void Dispose() => peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
