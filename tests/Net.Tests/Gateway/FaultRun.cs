/*
 * Drives a two-way load over eight virtual connections and measures what a fault does to it. Start
 * dials them and asks the gateway for a stream on each; Pump then sends within the window and
 * calls Process, which brings arrivals through the script function onNumbered into Deliver.
 * Deliver records acknowledgements, tallies incoming messages and acknowledges them, which lets
 * both windows move on. It also times the gaps between deliveries, from which the stall and repair
 * times come. Report joins the client's counts with the gateway's own tallies once pumping has
 * ended.
 */
using Network;
using Peers.Gateway;
using Platform.Scripting;
using Xunit.Abstractions;

namespace Net.Tests.Gateway;

/// <summary>
/// Eight virtual connections to the gateway's duplex service, each streaming numbered, checksummed messages both
/// ways with a window of unacknowledged messages, pumped from the thread that owns the script state.
/// </summary>
internal sealed class FaultRun
{
    public const int Connections = 8;
    private const int Window = 16;
    private const int TextSize = 40;
    // Each direction of each connection sends one message per pace, so a run lasts long enough for the faults.
    private const int PaceMs = 4;

    private readonly FacadeHarness _h;
    private readonly int _messages;
    /// <summary>
    /// Holds each driver twice, under its outgoing and its incoming stream number, because an
    /// acknowledgement names the first and a numbered message the second.
    /// </summary>
    private readonly Dictionary<uint, Driver> _byStream = new();
    private readonly List<Driver> _drivers = new();
    private DateTime _lastDelivery;
    private DateTime? _lossAt;
    private TimeSpan _longestGapAfterLoss;

    public FaultRun(FacadeHarness h, int messages)
    {
        _h = h;
        _messages = messages;
        // Must happen before Start, which looks up onNumbered. Both names are globals of the
        // state, so a second run on the same harness would take over the deliveries of the first.
        h.Lua.SetGlobalFunction("deliver", Deliver);
        // Acknowledgements have no text or sum, so the defaults keep Deliver's five arguments
        // filled.
        h.Lua.Run("function onNumbered(key, t) deliver(key, t.stream, t.seq, t.text or '', t.sum or 0) end", "=numbered");
    }

    /// <summary>
    /// The maximum over all Pump calls. Time between two calls is not counted, since Pump restarts
    /// the delivery clock.
    /// </summary>
    public TimeSpan LongestStall { get; private set; }

    /// <summary>From <see cref="MarkLoss"/> to the delivery that ended the longest stall after it.</summary>
    public TimeSpan? LossToRepair { get; private set; }

    public IReadOnlyList<VirtualConn> Conns => _drivers.Select(d => d.Vc).ToList();

    /// <summary>
    /// The count check is needed because All is true for an empty list, which would make a run look
    /// finished before Start. Acked is the highest number acknowledged, not how many
    /// acknowledgements came.
    /// </summary>
    public bool Done => _drivers.Count > 0 && _drivers.All(d =>
        d.Sent == _messages && d.Acked == _messages && d.In.Snapshot().Unique == _messages);

    /// <summary>
    /// Also true before Start, when there are no drivers, so it means something only once
    /// connections are dialled.
    /// </summary>
    public bool AllClosed => _drivers.All(d => d.Vc.Closed);

    /// <summary>Dials the connections and asks every source for its messages.</summary>
    public void Start()
    {
        var onNumbered = _h.Function("onNumbered");
        for (uint i = 0; i < Connections; i++)
        {
            var vc = _h.Net.Dail(_h.Table("protoIn"), _h.Table("protoOut"), GatewayRemotes.Duplex, onNumbered);
            // Outgoing streams are 1000 to 1007 and incoming ones 2000 to 2007. The ranges must
            // not overlap, as both serve as keys in _byStream.
            var driver = new Driver(vc, 1000 + i, 2000 + i);
            _drivers.Add(driver);
            // Registered before the request is sent, so that the first arrival already finds its
            // driver.
            _byStream[driver.OutStream] = driver;
            _byStream[driver.InStream] = driver;
            using var request = _h.Lua.NewTable();
            request["stream"] = (long)driver.InStream;
            request["count"] = _messages;
            request["size"] = TextSize;
            request["window"] = Window;
            request["interval"] = PaceMs;
            vc.Send("9.2", request);
        }
        _lastDelivery = DateTime.UtcNow;
    }

    public void MarkLoss()
    {
        _lossAt = DateTime.UtcNow;
        _longestGapAfterLoss = TimeSpan.Zero;
        LossToRepair = null;
    }

    /// <summary>Sends what the windows allow and processes what arrived, until the condition or the limit.</summary>
    public void Pump(Func<bool> until, TimeSpan limit, Action<TimeSpan>? at = null)
    {
        // Reaching the limit ends the loop without an exception, unlike FacadeHarness.Pump, so
        // callers must check the condition afterwards. The callback runs on this thread at the
        // start of each pass and holds up all traffic while it works.
        var started = DateTime.UtcNow;
        _lastDelivery = started;
        while (!until() && DateTime.UtcNow - started < limit)
        {
            at?.Invoke(DateTime.UtcNow - started);
            var now = DateTime.UtcNow;
            foreach (var d in _drivers)
            {
                // With 20 sent and 4 acknowledged, 16 are open and sending waits; an
                // acknowledgement of 5 frees one place. Mixing int and uint makes the subtraction
                // a long, so it cannot wrap.
                if (d.Sent < _messages && d.Sent - d.Acked < Window && !d.Vc.Closed && now >= d.NextSend)
                {
                    SendNext(d);
                    // Counted from this pass rather than from the previous due time, so a delay is
                    // not followed by a burst. 200 messages therefore take at least 199 x 4 = 796
                    // ms.
                    d.NextSend = now.AddMilliseconds(PaceMs);
                }
                for (int i = 0; i < 32; i++) d.Vc.Process();
            }
            var stall = DateTime.UtcNow - _lastDelivery;
            if (stall > LongestStall) LongestStall = stall;
            Thread.Sleep(1);
        }
    }

    /// <summary>Prints what each direction sent and received; returns the totals.</summary>
    public (Totals ToGateway, Totals ToClient) Report(ITestOutputHelper output, string name)
    {
        var toGateway = new Totals();
        var toClient = new Totals();
        foreach (var d in _drivers)
        {
            // A stream the gateway has no tally for yields an empty snapshot, so it still enters
            // the totals with its sent count.
            var sink = _h.Peer.SinkTallies.TryGetValue(d.OutStream, out var tally) ? tally.Snapshot() : default;
            toGateway.Add(d.Sent, sink);
            toClient.Add(_h.Peer.SourceSent.TryGetValue(d.InStream, out int sent) ? sent : 0, d.In.Snapshot());
        }
        int repairs = _h.Peer.Sessions.Sum(s => s.Korvel?.Reconnections ?? 0);
        output.WriteLine($"[{name}] status {_h.Net.Status}, stream reconnections {repairs}, " +
                         $"longest stall {LongestStall.TotalMilliseconds:F0} ms" +
                         (_lossAt is null ? "" :
                             _h.Net.Status == NetworkStatus.Connected && LossToRepair is { } r
                                 ? $", loss to repair {r.TotalMilliseconds:F0} ms"
                                 : ", not repaired"));
        output.WriteLine($"[{name}] client->gateway: {toGateway}");
        output.WriteLine($"[{name}] gateway->client: {toClient}");
        return (toGateway, toClient);
    }

    private void SendNext(Driver d)
    {
        // Numbers start at 1, which leaves 0 in Acked to mean that nothing has been acknowledged
        // yet.
        uint seq = (uint)(d.Sent + 1);
        var message = NumberedMessage.Create(d.OutStream, seq, NumberedMessage.Filler(seq, TextSize));
        using var table = _h.Lua.NewTable();
        table["stream"] = (long)message.Stream;
        table["seq"] = (long)message.Seq;
        table["text"] = message.Text;
        table["sum"] = (long)message.Sum;
        d.Vc.Send("9.1", table);
        d.Sent++;
    }

    private int Deliver(IntPtr L)
    {
        string key = _h.Lua.ToValue(L, 1).AsString();
        uint stream = (uint)_h.Lua.ToValue(L, 2).AsInt64();
        uint seq = (uint)_h.Lua.ToValue(L, 3).AsInt64();
        var now = DateTime.UtcNow;
        // Only gaps that began after the mark count. With the mark at 100 ms and deliveries at 98,
        // 105, 900 and 910, the one at 105 is skipped, 900 gives a gap of 795 and a repair time of
        // 800, and 910 changes nothing.
        if (_lossAt is { } lossAt && now - _lastDelivery > _longestGapAfterLoss && _lastDelivery >= lossAt)
        {
            _longestGapAfterLoss = now - _lastDelivery;
            LossToRepair = now - lossAt;
        }
        _lastDelivery = now;
        if (!_byStream.TryGetValue(stream, out var d)) return 0;
        if (key == "9.3")
        {
            // Keeps the highest number, so a late or repeated acknowledgement cannot move the
            // window back.
            if (seq > d.Acked) d.Acked = seq;
            return 0;
        }
        string text = _h.Lua.ToValue(L, 4).AsString();
        uint sum = (uint)_h.Lua.ToValue(L, 5).AsInt64();
        // Tallied whatever its state, then acknowledged, so a duplicate or damaged message shows
        // up in the report without stalling the sender's window.
        d.In.Add(new NumberedMessage(stream, seq, text, sum));
        using var ack = _h.Lua.NewTable();
        ack["stream"] = (long)stream;
        ack["seq"] = (long)seq;
        d.Vc.Send("9.3", ack);
        return 0;
    }

    private sealed class Driver(VirtualConn vc, uint outStream, uint inStream)
    {
        public VirtualConn Vc { get; } = vc;
        public uint OutStream { get; } = outStream;
        public uint InStream { get; } = inStream;
        public SequenceTally In { get; } = new();
        public int Sent;
        public uint Acked;
        /// <summary>
        /// Starts at the minimum date, so the first message is due on the first pass.
        /// </summary>
        public DateTime NextSend;
    }

    internal sealed class Totals
    {
        public int Sent { get; private set; }
        public int Received { get; private set; }
        public int Lost { get; private set; }
        public int Duplicated { get; private set; }
        public int OutOfOrder { get; private set; }
        public int Damaged { get; private set; }

        public void Add(int sent, TallySnapshot tally)
        {
            Sent += sent;
            Received += tally.Unique;
            // Worked out per connection against its own sent count, before the sums are formed.
            Lost += tally.Lost(sent);
            Duplicated += tally.Duplicates;
            OutOfOrder += tally.OutOfOrder;
            Damaged += tally.Damaged;
        }

        public override string ToString() =>
            $"sent {Sent}, received {Received}, lost {Lost}, duplicated {Duplicated}, out of order {OutOfOrder}, damaged {Damaged}";
    }
}
