/*
 * Provokes connection failures from several directions and checks that each TCPConn reports its
 * own through ErrorMessage. A handler on the process-wide UnobservedTaskException event collects
 * task failures nobody observed. The test waits for the error messages first, then forces
 * finalization, and only then inspects the collected list.
 */
using Net.Tcp;
using Peers.Tcp;
using static Net.Tests.Tcp.TcpTestSupport;

namespace Net.Tests.Tcp;

/// <summary>Failures on the connection's background work end in ErrorMessage and never as a thread's exception.</summary>
public sealed class TcpBackgroundFailureTests
{
    [Fact]
    public async Task FailuresOfEveryKindStayInErrorMessage()
    {
        var escaped = new List<Exception>();
        void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
        {
            // The event covers the whole process, so the exception text is searched for the
            // TCPConn name to ignore unrelated tasks. The lock is needed because the event is
            // raised on the finalizer thread.
            if (e.Exception.ToString().Contains(nameof(TCPConn), StringComparison.Ordinal))
                lock (escaped) escaped.Add(e.Exception);
        }
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        try
        {
            var connections = new List<TCPConn>();
            await using var hostile = new TcpMessagePeer(
                TcpPeerSessions.Send(TcpPeerFrames.HostileHeader(uint.MaxValue), AfterSending.WaitForClose)).Start();
            // Only the first 7 bytes of the frame are sent before the close.
            await using var cut = new TcpMessagePeer(
                TcpPeerSessions.Send(TcpFrame.Build(1, 1, [1, 2, 3])[..7], AfterSending.Close)).Start();
            await using var vanishing = new TcpMessagePeer(TcpPeerSessions.Send([], AfterSending.Close)).Start();
            foreach (int port in new[] { hostile.Port, cut.Port, vanishing.Port,
                         TcpConnTransportTests.FreeClosedPort() })
            {
                var connection = new TCPConn();
                connection.Connect("127.0.0.1", port);
                connections.Add(connection);
            }
            var sender = new TCPConn();
            connections.Add(sender);
            sender.Connect("127.0.0.1", vanishing.Port);
            // Writes into a connection the peer closes: the writer's failure has nowhere to go but ErrorMessage.
            for (int i = 0; i < 200 && sender.ErrorMessage is null; i++)
            {
                // A write to a socket whose peer has closed can still succeed locally, hence the
                // repeated sends with short pauses.
                sender.SendFrame(TcpFrame.Build(1, 1, new byte[4096]));
                Thread.Sleep(1);
            }

            Assert.True(WaitUntil(() => connections.All(c => c.ErrorMessage is not null)),
                string.Join(" | ", connections.Select(c => c.ErrorMessage ?? "(none)")));
            // Unobserved task exceptions surface only when the faulted task is finalized, so this
            // must precede the check.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lock (escaped) Assert.Empty(escaped);
        }
        finally
        {
            // The event is static and would otherwise keep this handler alive after the test.
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
        }
    }
}
