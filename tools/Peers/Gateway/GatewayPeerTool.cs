using Peers.Gateway;

namespace Peers;

/// <summary>
/// "gateway-peer [--port N]": a gateway on 127.0.0.1 with the echo (remote 1), sink (2), source (3) and
/// last-word (4) services. Prints "gateway-peer listening on 127.0.0.1:PORT" once it accepts links.
/// </summary>
public sealed class GatewayPeerTool : IPeerTool
{
    public string Name => "gateway-peer";

    public int Run(string[] args, CancellationToken stop)
    {
        int port = 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], out int p))
            {
                port = p;
                i++;
            }
            else
            {
                Console.Error.WriteLine("usage: Peers gateway-peer [--port N]");
                return 2;
            }
        }
        using var peer = new GatewayPeer();
        int bound = peer.ListenTcp(port);
        Console.WriteLine($"gateway-peer listening on 127.0.0.1:{bound}");
        stop.WaitHandle.WaitOne();
        return 0;
    }
}
