/*
 * Runs the facade the way a game script does, through names bound into a script state. The
 * constructor registers the classes, starts the gateway peer and loads the script, which creates
 * its network object while loading. The test then supplies the address and calls the script's
 * update function as a frame loop would, until a reply has arrived. The network object is disposed
 * through the script, before the state that runs it.
 */
using Peers.Gateway;
using Platform.Scripting;

namespace Net.Tests.Gateway;

/// <summary>
/// The road of one gateway request as a script walks it: the three classes registered under their script names,
/// a link made, a remote dialled, a message sent and its reply taken by Process from the script's own frame function.
/// </summary>
[Collection("gateway facade")]
public sealed class NetworkLuaTests : IDisposable
{
    /// <summary>
    /// The update function is a small state machine: it returns false until the status reads
    /// Connected, then dials and sends once, and from the next call on processes the connection
    /// until a reply is stored. Results are kept in globals so that the C# side can read them.
    /// </summary>
    private const string Game = """
        local schema = { ["1.2"] = { { name = "text", pos = 1, kind = "string" } } }
        replies = {}
        net = Network.Network()
        startStatus = net.Status

        function update()
          if not vc then
            if net.Status == Network.NetworkStatus.Connected then
              vc = net:Dail(schema, schema, 1, function(key, t) replies[#replies + 1] = key .. "=" .. t.text end)
              vc:Send("1.2", { text = "hello through the gateway" })
              sendingAfterSend = vc.IsSending
            end
            return false
          end
          vc:Process()
          return #replies > 0
        end

        function stop()
          net:Close(function() closedCalls = (closedCalls or 0) + 1 end)
          vc:Process()
          return net.Status, vc.Closed, vc.IsSending
        end
        """;

    private readonly ScriptState _state = new();
    private readonly GatewayPeer _peer = new();

    public NetworkLuaTests()
    {
        // Registration has to come before the script runs, because its top level already calls
        // Network.Network() and reads the status.
        ScriptBinding.Register(_state, typeof(Network.NetworkStatus), "Network.NetworkStatus");
        ScriptBinding.Register(_state, typeof(Network.Network), "Network.Network");
        ScriptBinding.Register(_state, typeof(Network.VirtualConn), "Network.VirtualConn");
        _peer.ListenKorvel();
        _state.Run(Game, "@game.lua");
    }

    public void Dispose()
    {
        // Needs a working state, so it runs ahead of the state's own disposal.
        _state.Run("net:Dispose()", "=dispose");
        _state.Dispose();
        _peer.Dispose();
    }

    [Fact]
    public void AScriptConnectsDialsSendsAndGetsTheReply()
    {
        Assert.Equal(0, _state.GetGlobal("startStatus").AsInt64());
        _state.Run($"net:Connect('127.0.0.1', {_peer.Port})", "=connect");
        var update = _state.GetFunction("update")!;
        var deadline = DateTime.UtcNow + FacadeHarness.Wait;
        // Each call stands for one frame. The first result is truthy once the reply table holds an
        // entry.
        while (!update.Call()[0].IsTruthy)
        {
            Assert.True(DateTime.UtcNow < deadline, "no reply within the time limit");
            Thread.Sleep(1);
        }
        Assert.True(_state.GetGlobal("sendingAfterSend").AsBoolean());
        // Script tables count from 1, so this is the first reply.
        Assert.Equal("1.2=hello through the gateway", _state.GetGlobal("replies").AsTable()[1].AsString());

        var stopped = _state.GetFunction("stop")!.Call();
        // Disconnected is 0. Close also ends the awaited state, and the callback counter shows a
        // single call.
        Assert.Equal(0, stopped[0].AsInt64());
        Assert.True(stopped[1].AsBoolean());
        Assert.False(stopped[2].AsBoolean());
        Assert.Equal(1, _state.GetGlobal("closedCalls").AsInt64());
    }

    [Fact]
    public void StatusNumbersAreFieldsTheScriptsCanChange()
    {
        // The changed number is looked up again through the full name, which shows that the write
        // reached the shared field and not a copy held by the script. It is set back to 4 before
        // returning because other tests use the same numbers.
        var numbers = _state.Run("""
            local s = Network.NetworkStatus
            local before = { s.Disconnected, s.Connected, s.ConnectFailed, s.TryReconn, s.TryReconnFailed }
            s.TryReconnFailed = 40
            local changed = Network.NetworkStatus.TryReconnFailed
            s.TryReconnFailed = 4
            return before[1], before[2], before[3], before[4], before[5], changed
            """, "=numbers");
        Assert.Equal(new long[] { 0, 1, 2, 3, 4, 40 }, numbers.Select(v => v.AsInt64()));
    }
}
