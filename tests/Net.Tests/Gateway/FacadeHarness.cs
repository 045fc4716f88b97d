/*
 * Builds everything a gateway test needs in one process: a script state loaded with message
 * schemas, a listening gateway peer and the client network object under test. A test connects,
 * dials virtual connections with script tables and a callback, then pumps those connections until
 * a condition holds. Arrivals handled by onProcess pile up in the script global "received", which
 * C# reads back as strings. Log lines are gathered through a listener that lives as long as the
 * harness. A small gateway service with canned replies follows at the end.
 */
using System.Collections.Concurrent;
using Korvel;
using Network;
using Peers.Gateway;
using Platform.Engine;
using Platform.Scripting;

namespace Net.Tests.Gateway;

/// <summary>
/// A script state with the test schemas, a gateway peer over the encrypted stream on 127.0.0.1, and a facade
/// object with short timings. The state belongs to the thread that made the harness, which pumps the connections.
/// </summary>
internal sealed class FacadeHarness : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Keys pair a message with its field list. "9.2" is only in protoIn: FaultRun sends it and
    /// gets back only "9.1" and "9.3". onProcess appends to "received" and nothing here empties it,
    /// so entries add up over the life of the state.
    /// </summary>
    private const string Schemas = """
        local text = { { name = "text", pos = 1, kind = "string" } }
        local numbered = {
            { name = "stream", pos = 1, kind = "uint32" }, { name = "seq", pos = 2, kind = "uint32" },
            { name = "text", pos = 3, kind = "string" }, { name = "sum", pos = 4, kind = "uint32" },
        }
        local ack = { { name = "stream", pos = 1, kind = "uint32" }, { name = "seq", pos = 2, kind = "uint32" } }
        local request = {
            { name = "stream", pos = 1, kind = "uint32" }, { name = "count", pos = 2, kind = "uint32" },
            { name = "size", pos = 3, kind = "uint32" }, { name = "window", pos = 4, kind = "uint32" },
            { name = "interval", pos = 5, kind = "uint32" },
        }
        protoIn = { ["1.2"] = text, ["1.3"] = text, ["9.1"] = numbered, ["9.2"] = request, ["9.3"] = ack }
        protoOut = { ["1.2"] = text, ["1.3"] = text, ["9.1"] = numbered, ["9.3"] = ack }
        received = {}
        function onProcess(key, t) received[#received + 1] = key .. "=" .. tostring(t.text) end
        """;

    /// <summary>
    /// A concurrent queue lets the listener append from whatever thread logs while a test takes a
    /// snapshot through LogLines.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate instance that the constructor
    /// added.
    /// </summary>
    private readonly LogListener _listener;

    public FacadeHarness(GatewayOptions? options = null, int serverExchangeTimeout = 10000)
    {
        _listener = (message, _, _) => _log.Enqueue(message);
        // Registered before the peer and the network exist, so that lines logged while they are
        // built are captured too.
        PlatformLog.AddListener(_listener);
        Lua = new ScriptState();
        Lua.Run(Schemas, "=schemas");
        Peer = new GatewayPeer();
        Peer.ListenKorvel(options: new Peers.KorvelPeer.KorvelServerOptions { ExchangeTimeout = serverExchangeTimeout });
        // Quick is one static instance shared by each harness that passes no options. A test that
        // needs other values should pass its own object, since changing this one would alter later
        // tests.
        Options = options ?? Quick;
        Net = new Network.Network(Options);
    }

    /// <summary>Pings every 50 ms, a pong within 150 ms, a repair within 2 s, quick reconnection attempts.</summary>
    public static GatewayOptions Quick { get; } = new()
    {
        PingInterval = 50,
        PingTimeout = 150,
        RepairLimit = TimeSpan.FromSeconds(2),
        Stream = new KorvelStreamOptions { ReconnectPause = 50, ExchangeTimeout = 500, ConnectTimeout = 2000 },
    };

    public ScriptState Lua { get; }
    public GatewayPeer Peer { get; }
    public GatewayOptions Options { get; }
    public Network.Network Net { get; }

    public IReadOnlyCollection<string> LogLines => _log.ToArray();

    /// <summary>
    /// Asks the peer again on each read, and turns a null result after the 30 second wait into an
    /// exception.
    /// </summary>
    public GatewaySession Session => Peer.WaitForSession(1, Wait) ?? throw new TimeoutException("no gateway session");

    public void Connect()
    {
        Net.Connect("127.0.0.1", Peer.Port);
        // Only polls the status and processes no virtual connection, so it can run before anything
        // is dialled.
        WaitFor(() => Net.Status == NetworkStatus.Connected, "Connected");
    }

    public ScriptTable Table(string name) => Lua.GetGlobal(name).AsTable();

    public ScriptFunction Function(string name) => Lua.GetFunction(name) ?? throw new KeyNotFoundException(name);

    /// <summary>
    /// Tables and callback are looked up by name on each call, so a global replaced by a test
    /// affects later dials only. What arrives goes to onProcess and shows up in Received.
    /// </summary>
    public VirtualConn Dial(uint remoteID) => Net.Dail(Table("protoIn"), Table("protoOut"), remoteID, Function("onProcess"));

    /// <summary>A message table with one text field.</summary>
    public ScriptTable Text(string text)
    {
        // Returned undisposed, so the caller decides when to release it.
        var table = Lua.NewTable();
        table["text"] = text;
        return table;
    }

    /// <summary>What onProcess received so far, as "key=text".</summary>
    public List<string> Received()
    {
        var table = Table("received");
        var lines = new List<string>();
        // Script arrays start at 1, so with two entries this reads indexes 1 and 2. A message
        // without text appears as "1.2=nil", because onProcess applies tostring to the missing
        // field.
        for (long i = 1; i <= table.Length; i++) lines.Add(table[i].AsString());
        return lines;
    }

    /// <summary>Calls Process on the connections until the condition holds (bounded by <see cref="Wait"/>).</summary>
    public void Pump(Func<bool> until, string what, params VirtualConn[] conns)
    {
        // The condition is tested before the deadline, so one that already holds returns without a
        // Process call. Call this on the thread that owns the script state, because Process can
        // run script callbacks.
        var deadline = DateTime.UtcNow + Wait;
        while (!until())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            foreach (var conn in conns) conn.Process();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Use Pump instead when the condition depends on script callbacks: this wait never calls
    /// Process, so it would run into its limit.
    /// </summary>
    public static void WaitFor(Func<bool> condition, string what) => WaitFor(condition, what, Wait);

    public static void WaitFor(Func<bool> condition, string what, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // The network goes first because its connections were given tables and functions of the
        // script state, which must outlive them. The listener goes last so that lines logged
        // during teardown are still kept.
        Net.Dispose();
        Peer.Dispose();
        Lua.Dispose();
        PlatformLog.RemoveListener(_listener);
    }
}

/// <summary>Answers every payload with the payloads the test gave it.</summary>
internal sealed class ScriptedService(params byte[][] answers) : IGatewayService
{
    public void Opened(ServiceLink link)
    {
    }

    public void Received(ServiceLink link, byte[] payload)
    {
        // The payload is not looked at: each one triggers the full list of answers in the given
        // order, and an empty list means no reply.
        foreach (var answer in answers) link.Send(answer);
    }

    public void Closed(ServiceLink link)
    {
    }
}
