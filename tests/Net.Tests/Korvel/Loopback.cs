using System.Net;
using System.Net.Sockets;
using Korvel;
using Peers.KorvelPeer;

namespace KorvelTests;

/// <summary>Shared set-up of the stream tests: short timings, the peer and the relay on 127.0.0.1.</summary>
internal static class Loopback
{
    public const string Host = "127.0.0.1";

    public static KorvelStreamOptions Fast { get; } = new()
    {
        ConnectTimeout = 2000,
        ReconnectPause = 50,
        ExchangeTimeout = 2000,
    };

    public static KorvelStream Connect(int port, bool crypt = true, KorvelStreamOptions? options = null, int size = 1024)
    {
        var stream = new KorvelStream(size, crypt, options ?? Fast);
        stream.Connect(Host, port);
        return stream;
    }

    public static IPEndPoint At(int port) => new(IPAddress.Loopback, port);

    /// <summary>A byte pattern that shows any loss, repetition or reordering.</summary>
    public static byte[] Pattern(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static void ReadAll(Stream stream, byte[] into, int offset, int count)
    {
        int got = 0;
        while (got < count)
        {
            int n = stream.Read(into, offset + got, count - got);
            Assert.True(n > 0);
            got += n;
        }
    }

    /// <summary>Runs <paramref name="work"/> and fails the test if it has not ended within the limit.</summary>
    public static T Within<T>(int timeoutMs, Func<T> work)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(timeoutMs), $"did not end within {timeoutMs} ms");
        return task.Result;
    }

    public static void Within(int timeoutMs, Action work) => Within(timeoutMs, () =>
    {
        work();
        return 0;
    });

    /// <summary>Polls <paramref name="condition"/> until it holds or the limit passes.</summary>
    public static bool Eventually(Func<bool> condition, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                return false;
            }
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>A listener whose accept queue is full, so a further connect is never answered.</summary>
    public static (TcpListener Listener, List<Socket> Fillers) Unanswering()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1);
        var fillers = new List<Socket>();
        for (int k = 0; k < 8; k++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try
            {
                s.Connect(listener.LocalEndpoint);
            }
            catch (SocketException)
            {
                // In progress; the queue fills up.
            }
            fillers.Add(s);
        }
        Thread.Sleep(100);
        return (listener, fillers);
    }
}
