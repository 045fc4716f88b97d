/*
 * Drives TCPConn entirely through a Lua game script, against a peer that echoes messages and
 * pushes its own. The constructor registers the classes and runs the script, which leaves a
 * connection and its start, update and stop functions as globals. Tests invoke those functions
 * from C# and read the results back from other globals, such as received and closed.
 */
using Peers.Tcp;
using Platform.Scripting;
using static Net.Tests.Tcp.TcpTestSupport;

namespace Net.Tests.Tcp;

/// <summary>
/// <see cref="TCPConn"/> as the scripts use it: registered as a script class, created, driven and polled from Lua,
/// with <c>Process</c> called from the script's own per-frame function.
/// </summary>
public sealed class TcpConnLuaTests : IDisposable
{
    /// <summary>
    /// The start function sends before connecting, under pcall, to show that neither call raises;
    /// it saves the resulting error and clears it so that a later check sees only new errors. The
    /// update function sends once, on the first frame that finds the connection up. The callback
    /// stores one message table in kept so that it can be read after delivery.
    /// </summary>
    private const string Game = """
        local schemas = {
          ["1.2"] = { { name = "text", pos = 1, kind = "string" } },
          ["3.3"] = { { name = "text", pos = 1, kind = "string" } },
        }
        received = {}
        frames = 0
        conn = TCPConn()
        conn:Init(schemas, schemas, function(key, t)
          received[#received + 1] = key .. "=" .. t.text
          if key == "1.2" then kept = t end
        end)

        function start(port)
          sentEarly = pcall(conn.Send, conn, "1.2", { text = "too early" })
            and pcall(conn.Send, conn, "1.2", "no table")
          earlyError = conn.ErrorMessage
          conn.ErrorMessage = nil
          conn:Connect("127.0.0.1", port)
        end

        function update()
          frames = frames + 1
          conn:Process()
          if conn.Connected and not sent then
            conn:Send("1.2", { text = "hello from the script" })
            sent = true
          end
        end

        function stop()
          conn:Disconnect(function() closed = (closed or 0) + 1 end)
          return conn.Connected
        end
        """;

    private readonly ScriptState _state = new();
    private readonly TcpMessagePeer _peer = new TcpMessagePeer(
        TcpPeerSessions.EchoAndPush(TimeSpan.FromMilliseconds(5), 3, 3)).Start();

    public TcpConnLuaTests()
    {
        // Registration has to come before the script runs, because its top level already calls
        // TCPConn().
        ScriptBinding.Register(_state, typeof(TCPConn), "TCPConn");
        ScriptBinding.Register(_state, typeof(TCPConn.Message), "TCPConn.Message");
        _state.Run(Game, "@game.lua");
    }

    public void Dispose()
    {
        // The connection lives in a script global, so it is disposed through the script while the
        // state still exists. The peer goes last, after its client has closed.
        _state.Run("conn:Dispose()", "=cleanup");
        _state.Dispose();
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Fact]
    public void TheScriptsFrameFunctionProcessesEchoesAndPushes()
    {
        _state.GetFunction("start")!.Invoke(_peer.Port);
        var update = _state.GetFunction("update")!;

        // Each poll plays one frame. The failure text is built after the wait ends, so it lists
        // what had arrived by then.
        Assert.True(WaitUntil(() =>
        {
            update.Invoke();
            var received = Received();
            return received.Contains("1.2=hello from the script") && received.Count(r => r.StartsWith("3.3=")) >= 3;
        }), string.Join(", ", Received()));

        Assert.True(_state.GetGlobal("sentEarly").AsBoolean());
        Assert.False(_state.GetGlobal("earlyError").IsNil);
        // The echo can land between pushes, so the order is checked among the 3.3 messages alone,
        // and extra pushes are ignored.
        Assert.Equal(["3.3=push 1", "3.3=push 2", "3.3=push 3"], Received().Where(r => r.StartsWith("3.3=")).Take(3));
        Assert.True(_state.Run("return conn.ErrorMessage == nil", "=check")[0].AsBoolean());
        // A full script collection must not invalidate the table the callback kept.
        _state.Collect();
        Assert.Equal("hello from the script", _state.Run("return kept.text", "=check")[0].AsString());
    }

    [Fact]
    public void DisconnectFromTheScriptClosesAndCallsBackOnce()
    {
        _state.GetFunction("start")!.Invoke(_peer.Port);
        Assert.True(WaitUntil(() => _state.Run("return conn.Connected", "=check")[0].AsBoolean()));

        bool stillConnected = _state.GetFunction("stop")!.Call()[0].AsBoolean();

        Assert.False(stillConnected);
        // The count is read without waiting: the callback has to run before Disconnect returns.
        Assert.Equal(1, _state.GetGlobal("closed").AsInt32());
    }

    [Fact]
    public void ASchemaTheCodecRejectsRaisesInTheScript()
    {
        // Passing c.Init with c as its first argument is the pcall form of c:Init, so a raised
        // error comes back as false plus its message.
        var result = _state.Run("""
            local c = TCPConn()
            local bad = { ["1.1"] = { { name = "v", pos = 1, kind = "float64" } } }
            return pcall(c.Init, c, bad, bad, function() end)
            """, "@bad.lua");

        Assert.False(result[0].AsBoolean());
        Assert.Contains("don't support type: float64", result[1].AsString());
    }

    [Fact]
    public void AMessageIsMadeAndReadFromTheScript()
    {
        // The raw C# literal leaves the \0 escape for Lua to interpret, giving a four-byte string
        // with a zero in the middle. A length of 4 shows that the content is not cut at the zero.
        var result = _state.Run("""
            local m = TCPConn.Message("1.2", "ab\0c")
            local before = m.Key .. ":" .. #m.Content
            m.Key = "3.17"
            return before, m.Key, m.Content
            """, "@message.lua");

        Assert.Equal("1.2:4", result[0].AsString());
        Assert.Equal("3.17", result[1].AsString());
        Assert.Equal("ab\0c"u8.ToArray(), result[2].AsBytes());
    }

    private List<string> Received()
    {
        // Lua sequences start at 1, so the indices run from 1 to Length.
        var received = _state.GetGlobal("received").AsTable();
        return Enumerable.Range(1, (int)received.Length).Select(i => received[i].AsString()).ToList();
    }
}
