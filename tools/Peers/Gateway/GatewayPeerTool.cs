using Peers.Gateway;

namespace Peers;

/// <summary>
/// "gateway-peer [--port N] [--plain]": a gateway on 127.0.0.1 over the encrypted reconnecting stream (plain TCP
/// with --plain) with the echo (remote 1), sink (2), source (3) and last-word (4) and duplex (5) services.
/// Prints "gateway-peer listening on 127.0.0.1:PORT" once it accepts links.
/// </summary>
public sealed class GatewayPeerTool : IPeerTool
{
    public string Name => "gateway-peer";

    public int Run(string[] args, CancellationToken stop)
    {
        int port = 0;
        bool plain = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], out int p))
            {
                port = p;
                i++;
            }
            else if (args[i] == "--plain")
            {
                plain = true;
            }
            else
            {
                Console.Error.WriteLine("usage: Peers gateway-peer [--port N] [--plain]");
                return 2;
            }
        }
        using var peer = new GatewayPeer();
        int bound = plain ? peer.ListenTcp(port) : peer.ListenKorvel(port);
        Console.WriteLine($"gateway-peer listening on 127.0.0.1:{bound}");
        stop.WaitHandle.WaitOne();
        return 0;
    }
}
