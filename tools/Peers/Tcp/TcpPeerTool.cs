using System.Globalization;
using Net.Tcp;

namespace Peers.Tcp;

/// <summary>
/// The TCP message peer as a process: <c>Peers tcp-peer [--port N] [--mode MODE] [--push-ms N] [--push-key A.B]
/// [--length N]</c>. Listens on 127.0.0.1 and prints "tcp-peer listening on 127.0.0.1:PORT".
/// Modes: echo (default; with --push-ms it also pushes "push N" frames), coalesced (three frames in one write,
/// then echo), bytewise (one frame byte by byte, then echo), close-between (two frames, then close),
/// close-inside (one frame and half of the next, then close), hostile-length (a header announcing --length
/// bytes, 4294967295 unless given).
/// </summary>
public sealed class TcpPeerTool : IPeerTool
{
    public string Name => "tcp-peer";

    public int Run(string[] args, CancellationToken stop)
    {
        int port = 0;
        string mode = "echo";
        int pushMs = 0;
        (byte A, byte B) pushKey = (1, 1);
        uint hostileLength = uint.MaxValue;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--port": port = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--mode": mode = value; break;
                    case "--push-ms": pushMs = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--push-key": pushKey = ParseKey(value); break;
                    case "--length": hostileLength = uint.Parse(value, CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
                i++;
            }
            var session = SessionFor(mode, pushMs, pushKey, hostileLength);
            var peer = new TcpMessagePeer(session, port).Start();
            Console.WriteLine($"tcp-peer listening on 127.0.0.1:{peer.Port} (mode {mode})");
            stop.WaitHandle.WaitOne();
            peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException
                                      or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("tcp-peer: " + e.Message);
            return 2;
        }
    }

    private static (byte, byte) ParseKey(string key)
    {
        string[] parts = key.Split('.');
        if (parts.Length != 2) throw new FormatException($"key '{key}' is not A.B");
        return (byte.Parse(parts[0], CultureInfo.InvariantCulture), byte.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static Func<PeerConnection, CancellationToken, Task> SessionFor(string mode, int pushMs,
        (byte A, byte B) pushKey, uint hostileLength)
    {
        byte[] Demo(int n) => TcpFrame.Build(pushKey.A, pushKey.B, TcpPeerFrames.TextBody("frame " + n));
        return mode switch
        {
            "echo" when pushMs > 0 => TcpPeerSessions.EchoAndPush(TimeSpan.FromMilliseconds(pushMs), pushKey.A, pushKey.B),
            "echo" => TcpPeerSessions.Echo,
            "coalesced" => TcpPeerSessions.Send(TcpPeerFrames.Concat(Demo(1), Demo(2), Demo(3)), AfterSending.Echo),
            "bytewise" => TcpPeerSessions.Send(Demo(1), AfterSending.Echo, byteByByte: true),
            "close-between" => TcpPeerSessions.Send(TcpPeerFrames.Concat(Demo(1), Demo(2)), AfterSending.Close),
            "close-inside" => TcpPeerSessions.Send(
                TcpPeerFrames.Concat(Demo(1), Demo(2)[..(TcpFrame.HeaderSize + 3)]), AfterSending.Close),
            "hostile-length" => TcpPeerSessions.Send(TcpPeerFrames.HostileHeader(hostileLength),
                AfterSending.WaitForClose),
            _ => throw new ArgumentException($"unknown mode {mode}"),
        };
    }
}
