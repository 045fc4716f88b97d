/*
 * Checks who owns a connection: those made by script code end with their script state, those made
 * by host code do not. A script opens TCP and gateway connections in pairs, and the tests judge by
 * what the peers count as open, since the client objects may no longer be reachable. Opening and
 * closing finish in the background, so the counts are polled under a time limit before and after
 * the state is disposed.
 */
using Peers.Gateway;
using Peers.Tcp;
using Platform.Scripting;

namespace Net.Tests.Gateway;

/// <summary>
/// Connections that scripts open belong to their script state: disposing the state, as a restart of the scripts
/// does, closes every one of them, counted at the peers.
/// </summary>
[Collection("gateway facade")]
public sealed class ScriptOwnedConnectionsTests : IAsyncDisposable
{
    /// <summary>
    /// Calling open with a count of 2 makes three pairs: two stored in links and one with no
    /// reference left. The connected function can check just the stored ones, so the dropped pair
    /// has to be observed at the peers.
    /// </summary>
    private const string Game = """
        links = {}
        function open(tcpPort, gatewayPort, count)
          for i = 1, count do
            local tcp = TCPConn()
            tcp:Connect("127.0.0.1", tcpPort)
            local net = Network.Network()
            net:Connect("127.0.0.1", gatewayPort)
            links[#links + 1] = { tcp = tcp, net = net }
          end
          -- One more pair that the scripts drop at once: still open, still owned.
          TCPConn():Connect("127.0.0.1", tcpPort)
          Network.Network():Connect("127.0.0.1", gatewayPort)
        end
        function connected()
          for _, l in ipairs(links) do
            if not l.tcp.Connected or l.net.Status ~= Network.NetworkStatus.Connected then return false end
          end
          return true
        end
        function closeFirst()
          links[1].net:Close(nil)
          links[1].tcp:Disconnect(nil)
        end
        """;

    private readonly TcpMessagePeer _tcp = new TcpMessagePeer(TcpPeerSessions.Echo).Start();
    private readonly GatewayPeer _gateway = new();

    public ScriptOwnedConnectionsTests() => _gateway.ListenKorvel();

    public async ValueTask DisposeAsync()
    {
        _gateway.Dispose();
        await _tcp.DisposeAsync();
    }

    /// <summary>
    /// Builds a state that knows the connection classes and the status numbers, then loads the
    /// script. Loading defines functions but opens nothing yet.
    /// </summary>
    private static ScriptState NewState()
    {
        var state = new ScriptState();
        ScriptBinding.Register(state, typeof(TCPConn), "TCPConn");
        ScriptBinding.Register(state, typeof(Network.NetworkStatus), "Network.NetworkStatus");
        ScriptBinding.Register(state, typeof(Network.Network), "Network.Network");
        state.Run(Game, "@game.lua");
        return state;
    }

    /// <summary>
    /// Counts sessions whose Korvel side still has a live link; a session without a Korvel side, or
    /// with its link gone, does not count.
    /// </summary>
    private int GatewayLinks => _gateway.Sessions.Count(s => s.Korvel is { HasLink: true });

    private static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + FacadeHarness.Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Disposing_the_state_closes_every_connection_its_scripts_opened()
    {
        var state = NewState();
        state.GetFunction("open")!.Invoke(_tcp.Port, _gateway.Port, 2);
        // Three on each side includes the pair that the script dropped, which its own check cannot
        // see.
        WaitFor(() => state.GetFunction("connected")!.Call()[0].IsTruthy && _tcp.OpenCount == 3 && GatewayLinks == 3,
            $"the links did not open: tcp {_tcp.OpenCount}, gateway {GatewayLinks}");
        // Closed by the scripts before: closed once, and disposing does not fail on it.
        state.GetFunction("closeFirst")!.Invoke();
        WaitFor(() => _tcp.OpenCount == 2 && GatewayLinks == 2, $"the scripts' close: tcp {_tcp.OpenCount}, gateway {GatewayLinks}");
        // Three TCP and three gateway objects make 6. The pair already closed by the script is
        // still counted, so disposal has to cope with closed objects.
        Assert.Equal(6, state.OwnedCount);

        state.Dispose();

        WaitFor(() => _tcp.OpenCount == 0 && GatewayLinks == 0, $"left open: tcp {_tcp.OpenCount}, gateway {GatewayLinks}");
        // Still three accepted in total, so no TCP connection was reopened along the way.
        Assert.Equal(3, _tcp.AcceptedCount);
    }

    /// <summary>
    /// The same class is created here with new from C#, outside any script call, so the state must
    /// not list it or close it.
    /// </summary>
    [Fact]
    public void A_connection_made_by_host_code_is_not_taken_by_the_state()
    {
        var state = NewState();
        using var conn = new TCPConn();
        conn.Connect("127.0.0.1", _tcp.Port);
        WaitFor(() => conn.Connected && _tcp.OpenCount == 1, "the host's connection did not open");

        state.Dispose();

        Assert.Equal(0, state.OwnedCount);
        // A wrongful close would need a moment to show at either end, so the checks wait briefly.
        Thread.Sleep(100);
        Assert.True(conn.Connected);
        Assert.Equal(1, _tcp.OpenCount);
    }
}
