using System.Diagnostics;

namespace Net.Tests.Tcp;

internal static class TcpTestSupport
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>Polls until the condition holds or the time is up; returns whether it held.</summary>
    public static bool WaitUntil(Func<bool> condition, TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = timeout ?? Patience;
        while (!condition())
        {
            if (clock.Elapsed > limit) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Takes queued messages until <paramref name="done"/> holds for those taken or the time is up.</summary>
    public static List<TCPConn.Message> TakeUntil(TCPConn connection, Func<List<TCPConn.Message>, bool> done,
        TimeSpan? timeout = null)
    {
        var taken = new List<TCPConn.Message>();
        WaitUntil(() =>
        {
            while (connection.TryTakeMessage(out var message)) taken.Add(message);
            return done(taken);
        }, timeout);
        return taken;
    }

    public static List<TCPConn.Message> TakeAll(TCPConn connection)
    {
        var taken = new List<TCPConn.Message>();
        while (connection.TryTakeMessage(out var message)) taken.Add(message);
        return taken;
    }
}
