/*
 * Compares two ways of sending the same message to an echo peer and counting the replies. Run
 * starts the peer, hands BestOfRounds a pair of closures per workload and prints the resulting
 * rates through Report. Each closure opens a connection of its own, so connecting is part of the
 * measured time. The client runs share one ScriptState, whose global "got" counts the echoes;
 * ClientBurst resets it before each run, and Drain reads it to tell when the run is complete.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Net.Tcp;
using Peers.Tcp;
using Platform.Scripting;

namespace Bench.Tcp;

/// <summary>
/// The TCP message client against a plain socket client, both talking to the same echo peer on 127.0.0.1:
/// a burst of frames sent and echoed back, and one-at-a-time round trips. The client's figures include encoding
/// from a script table, decoding into one and the script callback. The plain client reads through a buffer of the
/// client's size and writes each frame as the client does.
/// </summary>
public sealed class TcpClientBench : IBenchSuite
{
    private const int BurstFrames = 20_000;
    private const int RoundTrips = 2_000;
    private const int ReadBufferSize = 64 * 1024;

    public string Name => "tcp";

    public void Run(string[] args)
    {
        var peer = new TcpMessagePeer(TcpPeerSessions.Echo).Start();
        try
        {
            // Built once, outside the timing, with the ids and text that the client sends as
            // "1.2", so the plain side pays nothing for encoding.
            byte[] frame = TcpFrame.Build(1, 2, TcpPeerFrames.TextBody("a message of some forty bytes or so..."));
            using var state = new ScriptState();
            var messageTable = state.Run("""return { text = "a message of some forty bytes or so..." }""", "=bench")[0]
                .AsTable();

            var (rawBurst, clientBurst) = BestOfRounds(
                () => RawBurst(peer.Port, frame),
                () => ClientBurst(state, peer.Port, messageTable, BurstFrames, pipelined: true));
            Report($"burst of {BurstFrames} frames", rawBurst, clientBurst, BurstFrames);

            var (rawTrips, clientTrips) = BestOfRounds(
                () => RawRoundTrips(peer.Port, frame),
                () => ClientBurst(state, peer.Port, messageTable, RoundTrips, pipelined: false));
            Report($"{RoundTrips} round trips", rawTrips, clientTrips, RoundTrips);
            Console.WriteLine("(no targets: the client's figures include the codec and the script callback per message)");
        }
        finally
        {
            // Run is synchronous, so it blocks here; the finally stops the peer even when a round
            // throws.
            peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private const int Rounds = 5;

    /// <summary>
    /// A ratio above 1 means the client is slower: 20,000 messages in 0.1 s against 0.25 s print
    /// 200000 and 80000 msg/s and a ratio of 2.50.
    /// </summary>
    private static void Report(string what, double rawSeconds, double clientSeconds, int messages) =>
        Console.WriteLine($"{what}, best of {Rounds}: plain socket {messages / rawSeconds:F0} msg/s, TCPConn {messages / clientSeconds:F0} msg/s, " +
                          $"time ratio TCPConn/plain {clientSeconds / rawSeconds:F2}");

    /// <summary>Seconds of each side's best round; the sides take turns after a warm-up of each.</summary>
    private static (double Raw, double Client) BestOfRounds(Action raw, Action client)
    {
        raw();
        client();
        double bestRaw = double.MaxValue, bestClient = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            // Each side keeps its own minimum, so the two best times may come from different
            // rounds.
            bestRaw = Math.Min(bestRaw, Time(raw));
            bestClient = Math.Min(bestClient, Time(client));
        }
        return (bestRaw, bestClient);
    }

    private static double Time(Action run)
    {
        var clock = Stopwatch.StartNew();
        run();
        return clock.Elapsed.TotalSeconds;
    }

    private static void RawBurst(int port, byte[] frame)
    {
        using var client = Connect(port);
        using var stream = new NetworkStream(client);
        // Writing runs beside the reading: if nobody read the echoes until the whole burst was
        // sent, full socket buffers could stall both ends.
        var writer = Task.Run(() =>
        {
            for (int i = 0; i < BurstFrames; i++) stream.Write(frame);
        });
        // Reads go through a buffer as the client's reader does; writes are one per frame, as the client's are.
        using var reader = new BufferedStream(stream, ReadBufferSize);
        var echoed = new byte[frame.Length];
        for (int i = 0; i < BurstFrames; i++) reader.ReadExactly(echoed);
        // Rethrows a failed write and makes sure the writer has finished before the stream is
        // disposed.
        writer.GetAwaiter().GetResult();
    }

    private static void RawRoundTrips(int port, byte[] frame)
    {
        using var client = Connect(port);
        // The stream does not own the socket, which is why the socket has its own using.
        using var stream = new NetworkStream(client);
        using var reader = new BufferedStream(stream, ReadBufferSize);
        var echoed = new byte[frame.Length];
        for (int i = 0; i < RoundTrips; i++)
        {
            // Written to the stream itself, since a small write through the BufferedStream would
            // wait there for a flush.
            stream.Write(frame);
            reader.ReadExactly(echoed);
        }
    }

    private static Socket Connect(int port)
    {
        // NoDelay sends each small frame at once instead of holding it back to be merged with
        // later ones.
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect("127.0.0.1", port);
        return client;
    }

    private static void ClientBurst(ScriptState state, int port, ScriptTable message, int count, bool pipelined)
    {
        var schemas = state.Run("""return { ["1.2"] = { { name = "text", pos = 1, kind = "string" } } }""", "=bench")[0]
            .AsTable();
        // Running the chunk zeroes "got" before the callback exists; a count left from an earlier
        // round would end the waits too soon.
        var callback = state.Run("got = 0 return function(key, t) got = got + 1 end", "=bench")[0].AsFunction();
        using var connection = new TCPConn();
        connection.Init(schemas, schemas, callback);
        connection.Connect("127.0.0.1", port);
        Until(() => connection.Connected, connection);
        if (pipelined)
        {
            for (int i = 0; i < count; i++) connection.Send("1.2", message);
            Until(() => Drain(state, connection) >= count, connection);
            return;
        }
        for (int i = 1; i <= count; i++)
        {
            connection.Send("1.2", message);
            // The count is cumulative, so the third trip waits for a total of 3, not for one more
            // reply.
            Until(() => Drain(state, connection) >= i, connection);
        }
    }

    /// <summary>
    /// Calls Process until a call adds no reply, then returns the running total: from 10, a call
    /// that brings 14 is followed by one that adds none, and 14 is returned.
    /// </summary>
    private static long Drain(ScriptState state, TCPConn connection)
    {
        long before;
        do
        {
            before = state.GetGlobal("got").AsInt64();
            connection.Process();
        } while (state.GetGlobal("got").AsInt64() > before);
        return before;
    }

    /// <summary>
    /// Polls done, which may itself pump the connection through Drain. The condition is tested
    /// before the error, and the 60 seconds start afresh with each call: once for a whole burst,
    /// but again for each round trip.
    /// </summary>
    private static void Until(Func<bool> done, TCPConn connection)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (connection.ErrorMessage is { } error) throw new InvalidOperationException(error);
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the echo did not come back");
            // A short spin keeps the polling delay small beside a loopback round trip, which a
            // sleep could outlast.
            Thread.SpinWait(20);
        }
    }
}
