/*
 * Exercises the script-facing network facade against an in-process gateway peer, from connect and
 * dial through replies, errors, repair and close. Replies and closes reach a virtual connection
 * when Process runs, so the tests pump it until a condition holds, while status changes come from
 * background work and are polled. Faults set on the peer or on a relay between the two provoke
 * lost pongs, stalled handshakes and refused repairs. Several tests sleep after the final status
 * appears, to show that late background work does not overwrite it.
 */
using Network;
using Peers.Gateway;
using Peers.KorvelPeer;
using Platform.Scripting;

namespace Net.Tests.Gateway;

/// <summary>The status numbers are process-wide, so every test that reads them runs in this one collection.</summary>
[CollectionDefinition("gateway facade", DisableParallelization = true)]
public sealed class GatewayFacadeCollection;

/// <summary>
/// Sharing the collection name keeps these tests from running beside the other classes that use the
/// process-wide status numbers.
/// </summary>
[Collection("gateway facade")]
public class NetworkFacadeTests
{
    /// <summary>
    /// IsSending follows the key sent last. After 1.2 and then 1.3 are sent, the reply to 1.2
    /// leaves it true and the reply to 1.3 clears it.
    /// </summary>
    [Fact]
    public void ARequestTravelsTheWholeRoadAndIsSendingFollowsTheAwaitedKey()
    {
        using var h = new FacadeHarness();
        Assert.Equal(0, h.Net.Status);
        h.Connect();
        var vc = h.Dial(GatewayRemotes.Echo);
        Assert.False(vc.IsSending);
        vc.Send("1.2", h.Text("first"));
        Assert.True(vc.IsSending);
        vc.Send("1.3", h.Text("second"));
        h.Pump(() => h.Received().Count == 1, "the first reply", vc);
        Assert.True(vc.IsSending);
        h.Pump(() => h.Received().Count == 2, "the second reply", vc);
        Assert.False(vc.IsSending);
        Assert.Equal(new[] { "1.2=first", "1.3=second" }, h.Received());
        // With both replies consumed, one more Process must neither deliver anything twice nor
        // close the connection.
        vc.Process();
        Assert.Equal(2, h.Received().Count);
        Assert.False(vc.Closed);
    }

    /// <summary>
    /// Covers a callback that sends the key whose reply it is handling. The awaited state has to be
    /// cleared before the callback runs; clearing it afterwards would wipe out the new send.
    /// </summary>
    [Fact]
    public void ASendOfTheSameKeyFromInsideTheCallbackStaysAwaited()
    {
        using var h = new FacadeHarness();
        h.Connect();
        VirtualConn? vc = null;
        int answered = 0;
        h.Lua.SetGlobalFunction("sendAgain", _ =>
        {
            // The post-increment lets the first reply alone trigger a resend: it sees 0 and sends,
            // the second sees 1 and stops.
            if (answered++ == 0) vc!.Send("1.2", h.Text("again"));
            return 0;
        });
        h.Lua.Run("function onAgain(key, t) sendAgain() end", "=again");
        vc = h.Net.Dail(h.Table("protoIn"), h.Table("protoOut"), GatewayRemotes.Echo, h.Function("onAgain"));
        vc.Send("1.2", h.Text("first"));
        h.Pump(() => answered == 1, "the first reply", vc);
        // The first reply is handled by now, so true here can come only from the send made inside
        // the callback.
        Assert.True(vc.IsSending);
        h.Pump(() => answered == 2, "the second reply", vc);
        Assert.False(vc.IsSending);
    }

    /// <summary>
    /// Pairs the text expected in the log with the raw reply that provokes it. In the last row the
    /// log names the reply's own key, 5.5, which the harness schemas do not decode.
    /// </summary>
    public static TheoryData<string, byte[]> BadReplies() => new()
    {
        { "decode buffer lenth error", [1, 2, 1, 0, (byte)'x', 99] },
        { "message shorter than its key", [1] },
        { "5.5", [5, 5] },
    };

    /// <summary>
    /// A bad reply takes two steps: the Process that meets it logs the error, and the following
    /// Process closes the connection. Script callbacks must receive nothing from it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadReplies))]
    public void ABadReplyIsLoggedAndClosesTheVirtualConnectionAtTheNextProcess(string logged, byte[] reply)
    {
        using var h = new FacadeHarness();
        h.Peer.Register(20, () => new ScriptedService(reply));
        h.Connect();
        var vc = h.Dial(20);
        var echo = h.Dial(GatewayRemotes.Echo);
        vc.Send("1.2", h.Text("ask"));
        h.Pump(() => h.LogLines.Any(l => l.Contains(logged)), "the logged error", vc);
        // The pump stops as soon as the error is logged, which is before the Process call that
        // carries out the close.
        Assert.False(vc.Closed);
        vc.Process();
        Assert.True(vc.Closed);
        Assert.Empty(h.Received());
        h.Session.WaitForFrame((id, p) => id == 0 && p[0] == GatewayWire.Close, FacadeHarness.Wait);
        // Only that virtual connection closed.
        echo.Send("1.2", h.Text("still here"));
        h.Pump(() => h.Received().Count == 1, "the echo", echo);
    }

    /// <summary>
    /// Send does not throw on a key without a schema. The error is in the log as soon as Send
    /// returns, and Closed turns true at the next Process.
    /// </summary>
    [Fact]
    public void AnUnencodableMessageIsLoggedAndClosesTheVirtualConnection()
    {
        using var h = new FacadeHarness();
        h.Connect();
        var vc = h.Dial(GatewayRemotes.Echo);
        vc.Send("7.7", h.Text("no schema"));
        Assert.NotEmpty(h.LogLines);
        vc.Process();
        Assert.True(vc.Closed);
    }

    /// <summary>
    /// Closed must not read true while replies that arrived ahead of the close are still waiting.
    /// The pump stops at Closed, so a reply delivered later than that would be missing from the
    /// three expected here.
    /// </summary>
    [Fact]
    public void MessagesTheGatewaySentBeforeItsCloseAreDeliveredBeforeClosed()
    {
        using var h = new FacadeHarness();
        h.Connect();
        var vc = h.Dial(GatewayRemotes.LastWord);
        vc.Send("1.2", h.Text("bye"));
        h.Pump(() => vc.Closed, "the gateway's close", vc);
        Assert.Equal(new[] { "1.2=bye", "1.2=bye", "1.2=bye" }, h.Received());
    }

    /// <summary>
    /// Covers the two refusals of a dial: no connection yet, and a schema with an unsupported field
    /// kind. Neither may leave a trace at the gateway.
    /// </summary>
    [Fact]
    public void DailChecksTheSchemasBeforeItDials()
    {
        using var h = new FacadeHarness();
        Assert.Throws<InvalidOperationException>(() => h.Dial(GatewayRemotes.Echo));
        h.Connect();
        h.Lua.Run("badIn = { ['1.2'] = { { name = 'x', pos = 1, kind = 'Int32' } } }", "=bad");
        var error = Assert.ThrowsAny<Exception>(() =>
            h.Net.Dail(h.Table("badIn"), h.Table("protoOut"), GatewayRemotes.Echo, h.Function("onProcess")));
        Assert.Contains("don't support type: Int32", error.Message);
        var vc = h.Dial(GatewayRemotes.Echo);
        vc.Send("1.2", h.Text("after"));
        h.Pump(() => h.Received().Count == 1, "the echo", vc);
        // One dial command in the whole session shows that the refused schema failed before
        // anything was sent.
        Assert.Single(h.Session.Frames, f => f.ConnID == 0 && f.Payload[0] == GatewayWire.Dial);
    }

    /// <summary>
    /// Fixes the order inside Close: the virtual connections are closed first and the script
    /// callback runs afterwards, once.
    /// </summary>
    [Fact]
    public void CloseLogsSetsDisconnectedClosesEverythingAndThenCallsTheCallback()
    {
        using var h = new FacadeHarness();
        h.Connect();
        var vc = h.Dial(GatewayRemotes.Echo);
        bool closedInCallback = false;
        int calls = 0;
        h.Lua.SetGlobalFunction("recordClose", _ =>
        {
            calls++;
            // Processing inside the callback shows whether the close has already reached the
            // connection at that moment, not merely after Close returns.
            vc.Process();
            closedInCallback = vc.Closed;
            return 0;
        });
        h.Lua.Run("function onClose() recordClose() end", "=close");
        h.Net.Close(h.Function("onClose"));
        Assert.Equal(1, calls);
        Assert.True(closedInCallback);
        Assert.Equal(NetworkStatus.Disconnected, h.Net.Status);
        Assert.Contains("Network Close", h.LogLines);

        // Dialled after the close: a virtual connection that reads closed and does nothing.
        var late = h.Dial(GatewayRemotes.Echo);
        Assert.True(late.Closed);
        late.Send("1.2", h.Text("nowhere"));
        late.Process();
        late.Close();
        h.Net.Dispose();
        // Dispose goes through the close path again even after an explicit Close, hence a second
        // log line.
        Assert.Equal(2, h.LogLines.Count(l => l == "Network Close"));
    }

    /// <summary>
    /// The failure is stored before Connect returns, so the status is read without polling. Closing
    /// first does not make the object connectable again: the status goes from Disconnected back to
    /// ConnectFailed.
    /// </summary>
    [Fact]
    public void ASecondConnectFailsAtOnceAlsoAfterClose()
    {
        using var h = new FacadeHarness();
        h.Connect();
        h.Net.Connect("127.0.0.1", h.Peer.Port);
        Assert.Equal(NetworkStatus.ConnectFailed, h.Net.Status);
        h.Net.Close(null);
        h.Net.Connect("127.0.0.1", h.Peer.Port);
        Assert.Equal(NetworkStatus.ConnectFailed, h.Net.Status);
        Assert.Contains(h.LogLines, l => l.Contains("Operation is not valid"));
    }

    [Fact]
    public void AConnectToADeadPortFails()
    {
        using var h = new FacadeHarness();
        // The port is read while the peer is alive; disposing the peer then leaves a port that
        // nobody serves.
        int deadPort = h.Peer.Port;
        h.Peer.Dispose();
        h.Net.Connect("127.0.0.1", deadPort);
        FacadeHarness.WaitFor(() => h.Net.Status == NetworkStatus.ConnectFailed, "ConnectFailed");
    }

    /// <summary>
    /// Close wins over a connect still in progress. The stalled handshake keeps the attempt open
    /// past the Close, and the later sleep gives its end time to store a result, which must not
    /// replace Disconnected.
    /// </summary>
    [Fact]
    public void AConnectThatEndsAfterCloseLeavesDisconnected()
    {
        using var h = new FacadeHarness();
        h.Peer.KorvelServer!.NextHandshakeFault = HandshakeFault.Stall;
        h.Net.Connect("127.0.0.1", h.Peer.Port);
        Thread.Sleep(50);
        h.Net.Close(null);
        Thread.Sleep(700);
        Assert.Equal(NetworkStatus.Disconnected, h.Net.Status);
    }

    /// <summary>
    /// The status numbers are mutable statics that are read when a change is stored. With Connected
    /// set to 7, a successful connect must give 7.
    /// </summary>
    [Fact]
    public void ChangedStatusNumbersAreWhatLaterChangesStore()
    {
        int saved = NetworkStatus.Connected;
        try
        {
            NetworkStatus.Connected = 7;
            using var h = new FacadeHarness();
            h.Net.Connect("127.0.0.1", h.Peer.Port);
            FacadeHarness.WaitFor(() => h.Net.Status == 7, "the changed Connected number");
        }
        finally
        {
            // The harness is disposed at the end of the try block, so the old number returns after
            // its connection is gone; other tests in the process rely on it.
            NetworkStatus.Connected = saved;
        }
    }

    /// <summary>
    /// One lost pong starts a repair, and the status goes from Connected to TryReconn and back. The
    /// virtual connection dialled before it must carry a request afterwards without a new dial.
    /// </summary>
    [Fact]
    public void AnUnansweredPingIsRepairedUnderTryReconnAndTheConnectionsStayOpen()
    {
        using var h = new FacadeHarness();
        h.Connect();
        var vc = h.Dial(GatewayRemotes.Echo);
        vc.Send("1.2", h.Text("before"));
        h.Pump(() => h.Received().Count == 1, "the first echo", vc);
        // The repair's first attempt gets no answer, so the repair lasts long enough to be seen.
        h.Peer.KorvelServer!.NextReconnectFault = ReconnectFault.Stall;
        h.Peer.Faults.DropPongs(1);
        FacadeHarness.WaitFor(() => h.Net.Status == NetworkStatus.TryReconn, "TryReconn");
        FacadeHarness.WaitFor(() => h.Net.Status == NetworkStatus.Connected, "Connected again");
        vc.Send("1.2", h.Text("after"));
        h.Pump(() => h.Received().Count == 2, "the echo after the repair", vc);
        Assert.False(vc.Closed);
        Assert.True(h.Session.Korvel!.Reconnections >= 1);
    }

    /// <summary>
    /// The client connects through a relay so that reconnections can be refused while the gateway
    /// itself keeps running. Missing pongs then start a repair that cannot succeed.
    /// </summary>
    [Fact]
    public void ARefusedRepairGivesTryReconnFailedAndClosesTheConnections()
    {
        using var h = new FacadeHarness();
        using var relay = new OutageRelay(h.Peer.KorvelServer!.EndPoint);
        h.Net.Connect("127.0.0.1", relay.Port);
        FacadeHarness.WaitFor(() => h.Net.Status == NetworkStatus.Connected, "Connected");
        var vc = h.Dial(GatewayRemotes.Echo);
        relay.RefuseReconnections = true;
        h.Peer.Faults.DropAllPongs = true;
        FacadeHarness.WaitFor(() => h.Net.Status == NetworkStatus.TryReconnFailed, "TryReconnFailed");
        // The connections are closed before the status reads the failure.
        vc.Process();
        Assert.True(vc.Closed);
        // Leaves time for a late status change; the failure has to be final.
        Thread.Sleep(100);
        Assert.Equal(NetworkStatus.TryReconnFailed, h.Net.Status);
    }

    /// <summary>
    /// A ping unanswered for 150 ms starts the repair, and the 200 ms limit ends it while its
    /// stalled attempt is still open. The failure therefore comes from the limit and not from a
    /// refusal.
    /// </summary>
    [Fact]
    public void ARepairBeyondTheLimitGivesTryReconnFailed()
    {
        var options = new GatewayOptions
        {
            PingInterval = 50,
            PingTimeout = 150,
            RepairLimit = TimeSpan.FromMilliseconds(200),
            Stream = FacadeHarness.Quick.Stream,
        };
        using var h = new FacadeHarness(options);
        h.Connect();
        var vc = h.Dial(GatewayRemotes.Echo);
        h.Peer.KorvelServer!.NextReconnectFault = ReconnectFault.Stall;
        h.Peer.Faults.DropAllPongs = true;
        FacadeHarness.WaitFor(() => h.Net.Status == NetworkStatus.TryReconnFailed, "TryReconnFailed");
        // The status can change just before the endpoint closes its connections; their close follows.
        h.Pump(() => vc.Closed, "the connection's close", vc);
        // The abandoned attempt ends on its own and stores nothing.
        Thread.Sleep(800);
        Assert.Equal(NetworkStatus.TryReconnFailed, h.Net.Status);
    }

    /// <summary>
    /// Close is called while the repair's attempt is stalled. When that attempt ends, it must store
    /// neither Connected nor TryReconnFailed over Disconnected.
    /// </summary>
    [Fact]
    public void CloseDuringARepairLeavesDisconnected()
    {
        using var h = new FacadeHarness();
        h.Connect();
        h.Peer.KorvelServer!.NextReconnectFault = ReconnectFault.Stall;
        h.Peer.Faults.DropAllPongs = true;
        FacadeHarness.WaitFor(() => h.Net.Status == NetworkStatus.TryReconn, "TryReconn");
        h.Net.Close(null);
        Thread.Sleep(800);
        Assert.Equal(NetworkStatus.Disconnected, h.Net.Status);
    }

    /// <summary>
    /// Here the link is healthy and the endpoint gives up by itself, on a command code it does not
    /// support. The status still reads TryReconnFailed, although no repair was provoked.
    /// </summary>
    [Fact]
    public void AnEndpointThatClosesItselfGivesTryReconnFailed()
    {
        using var h = new FacadeHarness();
        h.Connect();
        var vc = h.Dial(GatewayRemotes.Echo);
        h.Session.SendCommand(9);
        FacadeHarness.WaitFor(() => h.Net.Status == NetworkStatus.TryReconnFailed, "TryReconnFailed");
        // The status can change just before the endpoint closes its connections; their close follows.
        h.Pump(() => vc.Closed, "the connection's close", vc);
        Assert.Contains(h.LogLines, l => l.Contains("Unsupported Gateway Command"));
    }
}
