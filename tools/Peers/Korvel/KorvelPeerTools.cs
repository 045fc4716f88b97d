/*
 * Parses the options of two long-running tools, one that starts a KorvelServer and one that starts
 * a CuttingProxy, both on the loopback address. Each Run reads its options first and returns 2 on
 * one it does not know, before anything listens. It then prints the bound endpoint, blocks until
 * the stop token is cancelled and returns 0, which disposes the server or relay on the way out.
 */
using System.Net;

namespace Peers.KorvelPeer;

/// <summary>Runs the encrypted-stream server: korvel [--port N] [--mode echo|sink] [--plain].</summary>
public sealed class KorvelServerTool : IPeerTool
{
    public string Name => "korvel";

    public int Run(string[] args, CancellationToken stop)
    {
        int port = 0;
        var mode = SessionMode.Echo;
        bool crypt = true;
        for (int k = 0; k < args.Length; k++)
        {
            switch (args[k])
            {
                // The guard wants a value after the option, so a trailing --port lands in the
                // default case and is reported as unknown. Without the option the port stays 0 and
                // the system picks a free one, which the printed endpoint shows.
                case "--port" when k + 1 < args.Length:
                    port = int.Parse(args[++k], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--mode" when k + 1 < args.Length:
                    mode = Enum.Parse<SessionMode>(args[++k], ignoreCase: true);
                    break;
                case "--plain":
                    crypt = false;
                    break;
                default:
                    Console.Error.WriteLine($"korvel: unknown option {args[k]}");
                    return 2;
            }
        }
        using var server = new KorvelServer(new KorvelServerOptions { Mode = mode, EnableCrypt = crypt }, port);
        Console.WriteLine($"korvel listening on {server.EndPoint}");
        stop.WaitHandle.WaitOne();
        return 0;
    }
}

/// <summary>Runs the cutting relay: korvel-proxy --target PORT [--port N] [--cut c2s|s2c PASS HOLD] (cut on every connection).</summary>
public sealed class CuttingProxyTool : IPeerTool
{
    public string Name => "korvel-proxy";

    public int Run(string[] args, CancellationToken stop)
    {
        int target = 0;
        (Direction, long, int)? cut = null;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        for (int k = 0; k < args.Length; k++)
        {
            switch (args[k])
            {
                case "--target" when k + 1 < args.Length:
                    target = int.Parse(args[++k], culture);
                    break;
                // Takes three values, read left to right: "s2c 1000 50" passes 1000 bytes from
                // server to client, holds at least 50 more, then resets the pair.
                case "--cut" when k + 3 < args.Length:
                    var direction = args[++k] == "s2c" ? Direction.ServerToClient : Direction.ClientToServer;
                    cut = (direction, long.Parse(args[++k], culture), int.Parse(args[++k], culture));
                    break;
                default:
                    Console.Error.WriteLine($"korvel-proxy: unknown option {args[k]}");
                    return 2;
            }
        }
        if (target == 0)
        {
            Console.Error.WriteLine("korvel-proxy: --target PORT is required");
            return 2;
        }
        using var proxy = new CuttingProxy(new IPEndPoint(IPAddress.Loopback, target)) { CutEveryPair = cut };
        Console.WriteLine($"korvel-proxy listening on {proxy.EndPoint}");
        stop.WaitHandle.WaitOne();
        return 0;
    }
}
