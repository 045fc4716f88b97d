/*
 * Compares three ways of moving bytes over loopback: a plain socket, the stream without its cipher
 * and the stream with it. Run hides them behind ITarget, whose constructors open both ends in sink
 * or echo mode, so the same Throughput and RoundTrip code times all three. Sinks are warmed up,
 * measured in turn and closed before the echo links open. Throughput adds to a running total of
 * bytes sent and waits until the receiving end has counted as many. CipherRate times the cipher
 * alone, and the closing verdicts set the encrypted stream against that rate and against the raw
 * socket.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Korvel;
using Peers.KorvelPeer;

namespace Bench;

/// <summary>
/// The encrypted stream against a raw NetworkStream on loopback: throughput of 64 KiB writes and round trips
/// of 16-byte and 4 KiB echoes, for (a) raw TCP, (b) our stream without encryption, (c) our stream with it.
/// </summary>
public sealed class StreamBench : IBenchSuite
{
    /// <summary>
    /// Also the step of the cipher loop and the length of the shared buffer, so the three must stay
    /// equal.
    /// </summary>
    private const int WriteSize = 64 * 1024;

    public string Name => "stream";

    public void Run(string[] args)
    {
        // The argument is in MiB: "64" becomes 64 << 20 = 67,108,864 bytes. A whole number of MiB
        // is a multiple of WriteSize, so the write loops send exactly this amount.
        long bytes = args.Length > 0 ? long.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) << 20 : 512L << 20;
        // The order matters: the report divides by index 0 as the baseline and reads index 2 as
        // the encrypted stream.
        var kinds = new (string Label, Func<SessionMode, ITarget> Open)[]
        {
            ("(a) raw NetworkStream", mode => new RawTarget(mode)),
            ("(b) stream, no cipher", mode => new KorvelTarget(mode, crypt: false)),
            ("(c) stream, RC4", mode => new KorvelTarget(mode, crypt: true)),
        };
        // Throughput: the three sinks stay open and take turns with the cipher alone, each keeping its best round.
        var sinks = kinds.Select(kind => kind.Open(SessionMode.Sink)).ToArray();
        var throughput = new double[kinds.Length];
        // Bytes sent to each sink since it was opened, warm-up included, because the receiving
        // counters run on and are not reset between rounds.
        var sent = new long[kinds.Length];
        double cipher = 0;
        var buffer = new byte[WriteSize];
        // A fixed seed gives each run of the bench the same starting bytes.
        new Random(1).NextBytes(buffer);
        for (int k = 0; k < kinds.Length; k++)
        {
            // Warm-up of at most 32 MiB. The rate is dropped, but the bytes still enter sent[k],
            // or the later waits would end too early.
            Throughput(sinks[k], buffer, Math.Min(bytes, 32L << 20), ref sent[k]);
        }
        CipherRate(buffer, Math.Min(bytes, 32L << 20));
        for (int round = 0; round < Rounds; round++)
        {
            for (int k = 0; k < kinds.Length; k++)
            {
                throughput[k] = Math.Max(throughput[k], Throughput(sinks[k], buffer, bytes, ref sent[k]));
            }
            // This enciphers the shared buffer in place, so the next round sends other bytes; the
            // sinks are only asked how many arrived.
            cipher = Math.Max(cipher, CipherRate(buffer, bytes));
        }
        foreach (var sink in sinks)
        {
            sink.Dispose();
        }
        // Round trips: the three echo links stay open and take turns, so that noise of the machine hits all alike;
        // each kind keeps its best median over the rounds.
        var echoes = kinds.Select(kind => kind.Open(SessionMode.Echo)).ToArray();
        // Starting at the largest double lets the first round replace it through Math.Min.
        var small = Enumerable.Repeat(double.MaxValue, kinds.Length).ToArray();
        var large = Enumerable.Repeat(double.MaxValue, kinds.Length).ToArray();
        for (int round = 0; round < Rounds; round++)
        {
            for (int k = 0; k < kinds.Length; k++)
            {
                small[k] = Math.Min(small[k], RoundTrip(echoes[k], 16, 4000));
                large[k] = Math.Min(large[k], RoundTrip(echoes[k], 4096, 2000));
            }
        }
        foreach (var echo in echoes)
        {
            echo.Dispose();
        }
        Console.WriteLine($"best of {Rounds} rounds each, the kinds taking turns");
        Console.WriteLine($"{"",-24}{"MB/s 64KiB writes",20}{"us rtt 16 B",14}{"us rtt 4 KiB",14}   ratios to (a)");
        for (int k = 0; k < kinds.Length; k++)
        {
            Console.WriteLine(
                $"{kinds[k].Label,-24}{throughput[k],20:F0}{small[k],14:F1}{large[k],14:F1}   " +
                $"throughput {throughput[k] / throughput[0]:F2}, rtt 16 B {small[k] / small[0]:F2}, rtt 4 KiB {large[k] / large[0]:F2}");
        }
        // Both are in MB/s, so 760 through the stream against 800 for the cipher alone gives 0.95,
        // which meets CeilingShare.
        double share = throughput[2] / cipher;
        Console.WriteLine($"RC4 key stream alone (our cipher, the fastest we have), one thread: {cipher:F0} MB/s, the ceiling of (c); (c) reaches {share:F2} of it");
        Console.WriteLine($"targets: (c) throughput >= {CeilingShare:F2} of the RC4 alone: {Verdict(share >= CeilingShare)}; " +
                          $"RC4 alone >= {CipherTarget} MB/s: {Verdict(cipher >= CipherTarget)}; " +
                          $"(c) 16 B round trip <= 1.50 x (a): {Verdict(small[2] / small[0] <= 1.5)}");
    }

    private const int Rounds = 5;
    private const double CeilingShare = 0.9;
    private const int CipherTarget = 600;

    /// <summary>MB/s of enciphering 64 KiB buffers in place, as many bytes as a throughput round sends.</summary>
    private static double CipherRate(byte[] buffer, long bytes)
    {
        // A new cipher per run; its key stream then runs on over all the buffers of that run.
        var cipher = new RC4Cipher([1, 2, 3, 4, 5, 6, 7, 8]);
        var clock = Stopwatch.StartNew();
        for (long at = 0; at < bytes; at += WriteSize)
        {
            cipher.XORKeyStream(buffer, 0, buffer, 0, buffer.Length);
        }
        // MB here means 1,000,000 bytes, while amounts are given in MiB: 512 MiB in one second is
        // 536.9 MB/s.
        return bytes / clock.Elapsed.TotalSeconds / 1e6;
    }

    private static string Verdict(bool met) => met ? "met" : "NOT met";

    /// <summary>One run in MB/s, counted until the peer has taken every byte.</summary>
    private static double Throughput(ITarget target, byte[] buffer, long amount, ref long sent)
    {
        var clock = Stopwatch.StartNew();
        for (long at = 0; at < amount; at += WriteSize)
        {
            target.Stream.Write(buffer, 0, WriteSize);
        }
        // Added before the wait, which takes the total since opening: after a 32 MiB warm-up, the
        // first round of 512 MiB waits for 544 MiB.
        sent += amount;
        // The clock is still running, so bytes sitting in socket buffers do not count as delivered
        // early.
        target.WaitReceived(sent);
        return amount / clock.Elapsed.TotalSeconds / 1e6;
    }

    /// <summary>Median round trip in microseconds.</summary>
    private static double RoundTrip(ITarget target, int size, int count)
    {
        var message = new byte[size];
        var reply = new byte[size];
        var times = new double[count];
        // Negative k is the warm-up: for a count of 4000 it runs from -400 to -1, and only calls
        // from 0 on are stored.
        for (int k = -count / 10; k < count; k++)
        {
            long start = Stopwatch.GetTimestamp();
            target.Stream.Write(message, 0, size);
            int got = 0;
            // A read may return part of the echo, so the loop gathers until the whole message is
            // back; bytes left over would spoil the next round trip.
            while (got < size)
            {
                int n = target.Stream.Read(reply, got, size - got);
                // Zero means the other end closed; without the exception this loop would spin
                // forever.
                if (n <= 0)
                {
                    throw new IOException("echo ended");
                }
                got += n;
            }
            if (k >= 0)
            {
                times[k] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }
        }
        Array.Sort(times);
        // The upper of the two middle values for an even count: index 2000 of 4000.
        return times[count / 2];
    }

    /// <summary>
    /// What the measurements need from a link: the near end as a Stream, and a way to learn how far
    /// the far end has got. Disposing it closes both ends.
    /// </summary>
    private interface ITarget : IDisposable
    {
        Stream Stream { get; }

        /// <summary>
        /// The count is a total since the link was opened, not the size of the last run.
        /// </summary>
        void WaitReceived(long count);
    }

    /// <summary>Plain TCP with a sink or echo thread on the other end.</summary>
    private sealed class RawTarget : ITarget
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Socket _client;
        private readonly Thread _peer;
        private long _received;

        public RawTarget(SessionMode mode)
        {
            _listener.Start();
            _client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            // Connecting before accepting works on one thread, since the listening socket
            // completes the handshake and queues the connection.
            _client.Connect(_listener.LocalEndpoint);
            var served = _listener.AcceptSocket();
            served.NoDelay = true;
            // The stream owns the socket, so disposing the stream is what closes the client end.
            Stream = new NetworkStream(_client, ownsSocket: true);
            _peer = new Thread(() => Serve(served, mode)) { IsBackground = true };
            _peer.Start();
        }

        public Stream Stream { get; }

        private void Serve(Socket socket, SessionMode mode)
        {
            using var stream = new NetworkStream(socket, ownsSocket: true);
            var buffer = new byte[64 * 1024];
            try
            {
                int n;
                // Read returns 0 once the client has closed, which ends the thread in the normal
                // way.
                while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
                {
                    if (mode == SessionMode.Echo)
                    {
                        stream.Write(buffer, 0, n);
                    }
                    // Written by the peer thread and read by WaitReceived on the bench thread,
                    // hence Interlocked on both sides.
                    Interlocked.Add(ref _received, n);
                }
            }
            catch (IOException)
            {
                // The bench closed its end.
            }
        }

        public void WaitReceived(long count)
        {
            var deadline = Environment.TickCount64 + 60000;
            // Returns without an error after 60 seconds even if bytes are missing.
            while (Interlocked.Read(ref _received) < count && Environment.TickCount64 < deadline)
            {
                // A short spin instead of a sleep notices the last byte quickly, so the wait adds
                // little to the measured time.
                Thread.SpinWait(100);
            }
        }

        public void Dispose()
        {
            // This comes first because it ends the peer's read; only then can the Join succeed,
            // and it waits 5 seconds at most.
            Stream.Dispose();
            _peer.Join(5000);
            _listener.Stop();
        }
    }

    /// <summary>Our stream against the stream peer.</summary>
    private sealed class KorvelTarget : ITarget
    {
        private readonly KorvelServer _server;
        private readonly KorvelStream _stream;
        private readonly KorvelSession _session;

        public KorvelTarget(SessionMode mode, bool crypt)
        {
            // Both ends get the same crypt flag. The server must exist before the stream connects
            // to its port, and the session is there to fetch only after that.
            _server = new KorvelServer(new KorvelServerOptions { Mode = mode, EnableCrypt = crypt });
            _stream = new KorvelStream(1024, crypt);
            _stream.Connect("127.0.0.1", _server.Port);
            _session = _server.WaitSession(1);
        }

        public Stream Stream => _stream;

        public void WaitReceived(long count) => _session.WaitReceived((ulong)count, 60000);

        public void Dispose()
        {
            // The client end closes before the server it is connected to.
            _stream.Dispose();
            _server.Dispose();
        }
    }
}
