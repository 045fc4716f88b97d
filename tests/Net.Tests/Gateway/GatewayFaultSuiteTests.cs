/*
 * Runs the two-way load of FaultRun through a proxy or relay while one fault is applied, then
 * checks the totals of both directions. Each test builds its own harness, connects through the
 * private Connect helper and pumps; faults are set either before connecting or from the pump
 * callback once traffic flows. Links that recover must deliver everything exactly once and in
 * order. Links that end for good may lose messages, but must not duplicate, reorder or damage
 * them. The close tests first bring the link into a given phase and then expect Disconnected.
 */
using Network;
using Peers.Gateway;
using Peers.KorvelPeer;
using Xunit.Abstractions;

namespace Net.Tests.Gateway;

/// <summary>
/// Reliability of the gateway link under faults, on 127.0.0.1 with short timings: eight virtual connections
/// stream numbered messages both ways while the link is cut, pongs go missing, the link is black-holed or goes
/// down, or the script closes. Every case prints what each direction sent, received, lost, duplicated and
/// reordered, and how long the link took to come back.
/// </summary>
[Collection("gateway facade")]
public class GatewayFaultSuiteTests(ITestOutputHelper output)
{
    /// <summary>
    /// Per connection and direction, so eight connections make 1600 messages each way.
    /// </summary>
    private const int Messages = 200;
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The names also steer the test: they are compared in full and by the prefixes "outage" and
    /// "cuts", so renaming one can silently turn off its fault.
    /// </summary>
    public static TheoryData<string> RecoveringCases() =>
    [
        "cuts client to gateway",
        "cuts gateway to client",
        "one lost pong",
        "all pongs lost",
        "late pongs",
        "black-holed link",
        "outage shorter than the repair limit",
    ];

    [Theory]
    [MemberData(nameof(RecoveringCases))]
    public void NothingIsLostDuplicatedOrReorderedWhenTheLinkComesBack(string name)
    {
        using var h = new FacadeHarness();
        using var proxy = new CuttingProxy(h.Peer.KorvelServer!.EndPoint);
        // Proxy and relay are both created for each case, but the port chosen below decides which
        // one carries the link. Declared after the harness, they are disposed before it.
        using var relay = new OutageRelay(h.Peer.KorvelServer!.EndPoint);
        int port = name.StartsWith("outage") ? relay.Port : proxy.Port;
        // These faults are set before connecting, so they apply from the start. The one-time
        // faults wait for the pump callback.
        if (name == "cuts client to gateway") proxy.CutEveryPair = (Direction.ClientToServer, 12_000, 300);
        if (name == "cuts gateway to client") proxy.CutEveryPair = (Direction.ServerToClient, 12_000, 300);
        if (name == "all pongs lost") h.Peer.Faults.DropAllPongs = true;
        // Longer than the 150 ms PingTimeout of the quick options, so a pong held back this long
        // misses its limit.
        if (name == "late pongs") h.Peer.Faults.PongDelayMs = 250;

        var run = Connect(h, port);
        bool triggered = false;
        run.Pump(() => run.Done, RunLimit, elapsed =>
        {
            // The callback runs on each pass, so the flag makes the fault fire once. After 100 ms
            // the streams are under way but far from done, as 200 messages need at least 796 ms.
            if (triggered || elapsed < TimeSpan.FromMilliseconds(100)) return;
            triggered = true;
            switch (name)
            {
                case "one lost pong":
                    h.Peer.Faults.DropPongs(1);
                    break;
                case "black-holed link":
                    // Marked before the fault is applied, so that the repair time includes the
                    // whole outage.
                    run.MarkLoss();
                    h.Session.Korvel!.BlackHole();
                    break;
                case "outage shorter than the repair limit":
                    run.MarkLoss();
                    relay.Down();
                    // Brought back from a pool thread because this one has to keep pumping. 600 ms
                    // stays well below the 2 second RepairLimit.
                    ThreadPool.QueueUserWorkItem(_ => { Thread.Sleep(600); relay.Up(); });
                    break;
            }
        });
        var (toGateway, toClient) = run.Report(output, name);

        // Checked first because Pump returns quietly at its limit, and an unfinished run would
        // otherwise fail as a puzzling count mismatch.
        Assert.True(run.Done, name + ": the run did not finish");
        foreach (var direction in new[] { toGateway, toClient })
        {
            Assert.Equal(FaultRun.Connections * Messages, direction.Sent);
            Assert.Equal(0, direction.Lost);
            Assert.Equal(0, direction.Duplicated);
            Assert.Equal(0, direction.OutOfOrder);
            Assert.Equal(0, direction.Damaged);
        }
        // Asks only that at least one connection is still open.
        Assert.False(run.AllClosed);
        if (name.StartsWith("cuts")) Assert.True(proxy.Pairs > 2, "the link was cut more than once");
    }

    [Fact]
    public void AnOutageLongerThanTheRepairLimitEndsTheLinkWithoutDuplicatesOrReordering()
    {
        using var h = new FacadeHarness();
        using var relay = new OutageRelay(h.Peer.KorvelServer!.EndPoint);
        var run = Connect(h, relay.Port);
        bool down = false;
        // The relay stays down until pumping ends, so the outage is bound to exceed the 2 second
        // RepairLimit. Both conditions are awaited, since status and closed connections need not
        // change in the same pass.
        run.Pump(() => h.Net.Status == NetworkStatus.TryReconnFailed && run.AllClosed, RunLimit, elapsed =>
        {
            if (down || elapsed < TimeSpan.FromMilliseconds(100)) return;
            down = true;
            run.MarkLoss();
            relay.Down();
        });
        relay.Up();
        var (toGateway, toClient) = run.Report(output, "outage longer than the repair limit");

        Assert.Equal(NetworkStatus.TryReconnFailed, h.Net.Status);
        Assert.True(run.AllClosed);
        // Loss is left out on purpose: the link ends in mid-stream, so messages may be missing,
        // but those that arrived must be intact, single and in order.
        foreach (var direction in new[] { toGateway, toClient })
        {
            Assert.Equal(0, direction.Duplicated);
            Assert.Equal(0, direction.OutOfOrder);
            Assert.Equal(0, direction.Damaged);
        }
    }

    public static TheoryData<string> ClosePhases() =>
    [
        "while connecting",
        "while streaming",
        "while the stream reconnects",
        "while the link is repaired",
        "after the repair failed",
    ];

    [Theory]
    [MemberData(nameof(ClosePhases))]
    public void CloseInAnyPhaseEndsInDisconnectedWithEveryConnectionClosed(string phase)
    {
        using var h = new FacadeHarness();
        using var relay = new OutageRelay(h.Peer.KorvelServer!.EndPoint);
        if (phase == "while connecting")
        {
            // Must be set before Connect so that the first handshake meets it. The link is then
            // still connecting when Close is called, and no virtual connections exist in this
            // phase.
            h.Peer.KorvelServer.NextHandshakeFault = HandshakeFault.Stall;
            h.Net.Connect("127.0.0.1", relay.Port);
            Thread.Sleep(50);
            int calls = 0;
            // The returned 0 tells the script engine that the function has no results.
            h.Lua.SetGlobalFunction("closed", _ => { calls++; return 0; });
            h.Lua.Run("function onClosed() closed() end", "=closed");
            h.Net.Close(h.Function("onClosed"));
            // Longer than the 500 ms ExchangeTimeout, so a late timeout has the chance to change
            // the status or call the callback a second time before the checks.
            Thread.Sleep(700);
            output.WriteLine($"[close {phase}] status {h.Net.Status}, callback calls {calls}");
            Assert.Equal(NetworkStatus.Disconnected, h.Net.Status);
            Assert.Equal(1, calls);
            return;
        }

        var run = Connect(h, relay.Port);
        // The condition is never true, so this simply streams for 150 ms. "while streaming" has no
        // case in the switch and goes straight on to Close.
        run.Pump(() => false, TimeSpan.FromMilliseconds(150));
        switch (phase)
        {
            case "while the stream reconnects":
                relay.Down();
                // Slightly longer than the 50 ms ReconnectPause. Nothing is pumped meanwhile.
                Thread.Sleep(60);
                break;
            case "while the link is repaired":
                // The stall is armed before the pongs stop, so that the reconnection they provoke
                // runs into it and the status stays in TryReconn long enough to close there.
                h.Peer.KorvelServer.NextReconnectFault = ReconnectFault.Stall;
                h.Peer.Faults.DropAllPongs = true;
                run.Pump(() => h.Net.Status == NetworkStatus.TryReconn, RunLimit);
                Assert.Equal(NetworkStatus.TryReconn, h.Net.Status);
                break;
            case "after the repair failed":
                // Refusal comes before the lost pongs for the same reason: no attempt may succeed
                // before the repair limit runs out.
                relay.RefuseReconnections = true;
                h.Peer.Faults.DropAllPongs = true;
                run.Pump(() => h.Net.Status == NetworkStatus.TryReconnFailed, RunLimit);
                Assert.Equal(NetworkStatus.TryReconnFailed, h.Net.Status);
                break;
        }
        h.Net.Close(null);
        // Called in each of these phases, even where the relay was never down. With the path open,
        // a client that went on reconnecting after Close would show in the final status.
        relay.Up();
        run.Pump(() => run.AllClosed, TimeSpan.FromSeconds(5));
        // Leaves time for late timers or attempts, and the short pump after it processes whatever
        // they produced before the totals are taken.
        Thread.Sleep(700);
        run.Pump(() => false, TimeSpan.FromMilliseconds(10));
        var (toGateway, toClient) = run.Report(output, "close " + phase);

        Assert.Equal(NetworkStatus.Disconnected, h.Net.Status);
        Assert.True(run.AllClosed);
        foreach (var direction in new[] { toGateway, toClient })
        {
            Assert.Equal(0, direction.Duplicated);
            Assert.Equal(0, direction.OutOfOrder);
            Assert.Equal(0, direction.Damaged);
        }
    }

    private static FaultRun Connect(FacadeHarness h, int port)
    {
        // Goes to the given proxy or relay port, whereas the harness's own Connect goes straight
        // to the peer and would bypass the faults.
        h.Net.Connect("127.0.0.1", port);
        FacadeHarness.WaitFor(() => h.Net.Status == NetworkStatus.Connected, "Connected");
        var run = new FaultRun(h, Messages);
        run.Start();
        return run;
    }
}
