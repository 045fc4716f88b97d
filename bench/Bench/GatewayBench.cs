/*
 * Measures what the gateway link costs over plain TCP, with both sides run in one process over
 * loopback. Run starts a script state, a raw echo and a gateway peer, waits for the link, then
 * times round trips and one-way rates, letting the two sides alternate and keeping the best round
 * of each. Round trips are timed call by call through Microseconds, while one-way runs are timed
 * as a whole until the receiver has counted the messages. The receiving sides report through
 * shared counters, changed with Interlocked because they run on other threads. The raw round trips
 * must come before the one-way runs, since RawEcho stops echoing once it has been switched to
 * counting.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Network;
using Peers.Gateway;
using Platform.Scripting;

namespace Bench;

/// <summary>
/// The gateway link against a raw TCP echo on 127.0.0.1, in the same run: round trips of a 16-byte and a 4 KiB
/// message, raw versus a virtual connection through the gateway peer's echo service (encrypted stream, endpoint,
/// codec and Process pumped in a tight loop); then messages per second one way with 1, 8 and 64 virtual connections
/// against raw TCP. Ratios are to the raw TCP figure.
/// </summary>
public sealed class GatewayBench : IBenchSuite
{
    private const int RoundTrips = 2_000;
    private const int OneWayMessages = 50_000;
    /// <summary>
    /// The peer registers the counting service under this number and the one-way connections dial
    /// it, so both uses must agree.
    /// </summary>
    private const uint CountingRemote = 100;
    private const int Rounds = 5;
    private const double RoundTripTarget = 2.0;

    private static string Verdict(bool met) => met ? "met" : "NOT met";

    public string Name => "gateway";

    public void Run(string[] args)
    {
        // Declared first and so disposed last: the tables and the function handed to the network
        // come from this state.
        using var state = new ScriptState();
        // Dial reads these three globals by name. One schema serves both directions, as the echo
        // returns the message it got, and the empty onReply adds no script work of its own to a
        // round trip.
        state.Run("""
            protoIn = { ["1.2"] = { { name = "text", pos = 1, kind = "string" } } }
            protoOut = protoIn
            function onReply(key, t) end
            """, "=bench");
        // One total for all counting connections: each service made by the factory below adds to
        // it, and OneWay resets and polls it.
        int received = 0;
        using var echo = new RawEcho();
        using var peer = new GatewayPeer();
        peer.Register(CountingRemote, () => new CountingService(() => Interlocked.Increment(ref received)));
        // Listening comes before Connect, which needs the peer's port.
        peer.ListenKorvel();
        using var net = new Network.Network(new GatewayOptions());
        net.Connect("127.0.0.1", peer.Port);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Connect is followed by polling, so nothing is dialled before the status says Connected;
        // after 10 seconds the suite gives up with an exception.
        while (net.Status != NetworkStatus.Connected)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the gateway link did not connect");
            Thread.Sleep(1);
        }

        VirtualConn Dial(uint remote) =>
            net.Dail(state.GetGlobal("protoIn").AsTable(), state.GetGlobal("protoOut").AsTable(), remote,
                state.GetFunction("onReply")!);

        // Only the 16-byte pass writes this; the 4 KiB pass has no target and leaves the verdict
        // alone.
        bool roundTripMet = true;
        foreach (int size in new[] { 16, 4096 })
        {
            // A message of key 1.2 is [1][2][u16 length][text], so the text is 4 bytes shorter than the payload.
            using var table = state.NewTable();
            table["text"] = new string('m', size - 4);
            var vc = Dial(GatewayRemotes.Echo);
            // The two sides take turns after a warm-up, each keeping its best round, so that a busy moment of the
            // machine hits both alike.
            Timing raw = default, gateway = default;
            for (int round = 0; round < Rounds; round++)
            {
                var rawRound = Microseconds(RoundTrips, () => echo.RoundTrip(size));
                // One message is under way at a time: this thread sends it and then pumps Process
                // itself until IsSending turns false, which the bench takes as the end of the
                // round trip.
                var gatewayRound = Microseconds(RoundTrips, () =>
                {
                    vc.Send("1.2", table);
                    while (vc.IsSending) vc.Process();
                });
                // Round 0 is taken unconditionally, because a default Timing has median 0 and no
                // real round could beat it. The whole Timing is replaced, so the printed mean and
                // 99% belong to the round with the best median.
                if (round == 0 || rawRound.Median < raw.Median) raw = rawRound;
                if (round == 0 || gatewayRound.Median < gateway.Median) gateway = gatewayRound;
            }
            double ratio = gateway.Median / raw.Median;
            string verdict = size == 16 ? $"; target <= {RoundTripTarget:F1}: {Verdict(ratio <= RoundTripTarget)}" : "";
            if (size == 16) roundTripMet = ratio <= RoundTripTarget;
            Console.WriteLine($"round trip {size} B, best of {Rounds}: raw TCP echo {raw}, virtual connection {gateway}, " +
                              $"ratio of medians {ratio:F2}, of means {gateway.Mean / raw.Mean:F2}{verdict}");
            vc.Close();
        }

        // One way: the raw side writes through a buffered stream, as our writer gathers waiting frames into one write.
        foreach (int connections in new[] { 1, 8, 64 })
        {
            using var table = state.NewTable();
            // 12 characters and the 4 bytes before them make a 16-byte payload, the size given to
            // the raw side.
            table["text"] = new string('m', 12);
            var vcs = Enumerable.Range(0, connections).Select(_ => Dial(CountingRemote)).ToArray();
            // Sends all messages in turn over the connections, then waits for the peer's count.
            // With 64 connections, 50,000 messages give 782 to the first 16 and 781 to the others.
            // The clock covers sending and delivery, and a run that reaches the 60-second limit is
            // rated on what had arrived.
            double OneWay()
            {
                Interlocked.Exchange(ref received, 0);
                var clock = Stopwatch.StartNew();
                for (int i = 0; i < OneWayMessages; i++) vcs[i % connections].Send("1.2", table);
                var limit = DateTime.UtcNow.AddSeconds(60);
                while (Volatile.Read(ref received) < OneWayMessages && DateTime.UtcNow < limit) Thread.Sleep(0);
                return Volatile.Read(ref received) / clock.Elapsed.TotalSeconds;
            }
            // Warm-up of both sides; the results are dropped.
            OneWay();
            echo.OneWayRate(16, OneWayMessages);
            double rate = 0, rawRate = 0;
            for (int round = 0; round < Rounds; round++)
            {
                // Rates keep the highest round, where the times above keep the lowest.
                rawRate = Math.Max(rawRate, echo.OneWayRate(16, OneWayMessages));
                rate = Math.Max(rate, OneWay());
            }
            double ratio = rate / rawRate;
            Console.WriteLine($"one way 16 B over {connections} virtual connection(s), best of {Rounds}: {rate:F0} msg/s, buffered raw TCP {rawRate:F0} msg/s, " +
                              $"ratio {ratio:F2} (no target: each of our messages is a codec encode, a frame and the cipher, the raw one a copy into a buffer)");
            foreach (var vc in vcs) vc.Close();
        }
        Console.WriteLine($"target: 16 B round trip <= {RoundTripTarget:F1} x raw: {Verdict(roundTripMet)}");
        net.Close(null);
    }

    /// <summary>Microseconds per call, after a warm-up of a tenth of the count.</summary>
    private static Timing Microseconds(int count, Action call)
    {
        // For 2,000 calls this is 200 untimed ones first, so that JIT compilation and first-use
        // costs stay out of the figures.
        for (int i = 0; i < count / 10; i++) call();
        var each = new double[count];
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            long before = Stopwatch.GetTimestamp();
            call();
            each[i] = Stopwatch.GetElapsedTime(before).TotalMicroseconds;
        }
        // The mean comes from one clock around the whole loop, so it includes the timestamp reads;
        // the median and 99% come from the single calls.
        double mean = Stopwatch.GetElapsedTime(start).TotalMicroseconds / count;
        Array.Sort(each);
        // With 2,000 sorted samples these are indices 1000 and 1980. The count must be at least 1,
        // or there is no element to read.
        return new Timing(mean, each[count / 2], each[count * 99 / 100]);
    }

    private readonly record struct Timing(double Mean, double Median, double P99)
    {
        public override string ToString() => $"median {Median:F1} us (mean {Mean:F1}, 99% {P99:F1})";
    }

    private sealed class CountingService(Action counted) : IGatewayService
    {
        public void Opened(ServiceLink link)
        {
        }

        /// <summary>
        /// Only the arrival counts; the payload is not looked at.
        /// </summary>
        public void Received(ServiceLink link, byte[] payload) => counted();

        public void Closed(ServiceLink link)
        {
        }
    }

    /// <summary>A raw TCP echo server on 127.0.0.1 and one client connection to it.</summary>
    private sealed class RawEcho : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which the constructor reads back after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Socket _client;
        private readonly NetworkStream _stream;
        /// <summary>
        /// Shares the socket with _stream, so it has to be flushed before anything is written to
        /// _stream directly.
        /// </summary>
        private readonly BufferedStream _buffered;
        private long _sinkBytes;
        /// <summary>
        /// False means echo, true means count and discard. OneWayRate sets it and nothing sets it
        /// back.
        /// </summary>
        private bool _sinkMode;

        public RawEcho()
        {
            _listener.Start();
            // Accepting runs on a task so that this thread can go on to connect; the result is
            // collected once the client is connected.
            var accept = Task.Run(() => _listener.AcceptSocket());
            // NoDelay is set on both ends, since Nagle's algorithm could hold back small messages
            // and distort the round trips.
            _client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            _client.Connect(IPAddress.Loopback, ((IPEndPoint)_listener.LocalEndpoint).Port);
            var server = accept.GetAwaiter().GetResult();
            server.NoDelay = true;
            _stream = new NetworkStream(_client);
            _buffered = new BufferedStream(_stream, 64 * 1024);
            new Thread(() => Serve(server)) { IsBackground = true, Name = "raw echo" }.Start();
        }

        /// <summary>
        /// The reply is read over the sent bytes. ReadExactly is needed because TCP may deliver an
        /// echo in pieces, and it would block in sink mode, where nothing comes back.
        /// </summary>
        public void RoundTrip(int size)
        {
            var message = new byte[size];
            _stream.Write(message);
            _stream.ReadExactly(message);
        }

        /// <summary>Messages of the given size with a 4-byte length head, written through a 64 KiB buffer.</summary>
        public double OneWayRate(int size, int count)
        {
            // Set before the first write, so that the server thread counts these bytes instead of
            // echoing them into a socket nobody reads.
            Volatile.Write(ref _sinkMode, true);
            Interlocked.Exchange(ref _sinkBytes, 0);
            var message = new byte[4 + size];
            // The receiver counts bytes, as TCP keeps no message borders: 50,000 messages of 4 +
            // 16 bytes make 1,000,000. The cast keeps the product out of int range limits.
            long total = (long)message.Length * count;
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < count; i++) _buffered.Write(message);
            // Without the flush the last part-filled buffer would stay here and the wait below
            // would run to its limit.
            _buffered.Flush();
            var limit = DateTime.UtcNow.AddSeconds(60);
            while (Interlocked.Read(ref _sinkBytes) < total && DateTime.UtcNow < limit) Thread.Sleep(0);
            return count / clock.Elapsed.TotalSeconds;
        }

        public void Dispose()
        {
            // Closing the client ends the blocked Receive in Serve, by a zero count or a
            // SocketException, and with it the server thread.
            _client.Dispose();
            _listener.Stop();
        }

        private void Serve(Socket server)
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    int n = server.Receive(buffer);
                    if (n <= 0) return;
                    // The mode is read again after each receive, so the switch needs no new
                    // connection.
                    if (Volatile.Read(ref _sinkMode)) Interlocked.Add(ref _sinkBytes, n);
                    else server.Send(buffer, 0, n, SocketFlags.None);
                }
            }
            catch (SocketException)
            {
                // The client went away.
            }
        }
    }
}
