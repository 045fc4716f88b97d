/*
 * Runs the peer tool in a separate dotnet process and talks to it with a TCPConn. StartPeer
 * launches it and ReadPortAsync takes the port from the first line it prints, which must happen
 * before connecting because the system may choose the port. The tests then judge the tool by the
 * messages received, the connection's ErrorMessage or the exit code. PeerProcess ends the child
 * when the test leaves its scope, also after a failed check.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Net.Tcp;
using Peers.Tcp;
using static Net.Tests.Tcp.TcpTestSupport;

namespace Net.Tests.Tcp;

/// <summary>The TCP message peer as run.sh starts it: its own process, told what to do on the command line.</summary>
public sealed partial class TcpPeerToolTests
{
    [Fact]
    public async Task EchoesAndPushesAsItsOwnProcess()
    {
        using var peer = StartPeer("--port", "0", "--mode", "echo", "--push-ms", "20", "--push-key", "4.9");
        int port = await ReadPortAsync(peer);
        var connection = new TCPConn();
        connection.Connect("127.0.0.1", port);
        Assert.True(WaitUntil(() => connection.Connected));

        connection.SendFrame(TcpFrame.Build(7, 1, TcpPeerFrames.TextBody("hello")));
        // The echo and the timed pushes can arrive in any order, so the wait asks for both kinds
        // and the checks below pick them out by key.
        var messages = TakeUntil(connection, m => m.Any(x => x.Key == "7.1") && m.Count(x => x.Key == "4.9") >= 2);

        Assert.Equal(TcpPeerFrames.TextBody("hello"), messages.First(m => m.Key == "7.1").Content);
        Assert.Equal(TcpPeerFrames.TextBody("push 1"), messages.First(m => m.Key == "4.9").Content);
        connection.Dispose();
    }

    /// <summary>
    /// The peer sends and closes by itself: after two whole frames, or inside the second one, which
    /// leaves one message. The end is EOF either way.
    /// </summary>
    [Theory]
    [InlineData("close-between", 2)]
    [InlineData("close-inside", 1)]
    public async Task ClosingModesEndInEof(string mode, int messagesBeforeTheEnd)
    {
        using var peer = StartPeer("--mode", mode);
        int port = await ReadPortAsync(peer);
        var connection = new TCPConn();
        connection.Connect("127.0.0.1", port);

        Assert.True(WaitUntil(() => connection.ErrorMessage is not null));

        Assert.Equal("EOF", connection.ErrorMessage);
        Assert.Equal(messagesBeforeTheEnd, TakeAll(connection).Count);
    }

    [Fact]
    public async Task UnknownModeIsRefused()
    {
        // No port is read here, since the process is expected to exit with code 2.
        using var peer = StartPeer("--mode", "nonsense");

        await peer.Process.WaitForExitAsync().WaitAsync(Patience);

        Assert.Equal(2, peer.Process.ExitCode);
    }

    private static PeerProcess StartPeer(params string[] options)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Peers.dll"));
        // The tool's name is taken from the class itself, so renaming the tool does not break the
        // command line.
        start.ArgumentList.Add(new TcpPeerTool().Name);
        foreach (string option in options) start.ArgumentList.Add(option);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the peer did not start");
        // Standard error is redirected and must be read, or the child would block once the pipe is
        // full. The empty handler throws the text away.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return new PeerProcess(process);
    }

    private static async Task<int> ReadPortAsync(PeerProcess peer)
    {
        // Waits for one line only; a silent peer ends in a timeout and one that exits without
        // printing gives null and the exception below.
        string line = await peer.Process.StandardOutput.ReadLineAsync().WaitAsync(Patience)
                      ?? throw new InvalidOperationException("the peer printed nothing");
        // A line of another form leaves the group empty, so int.Parse throws instead of returning
        // a wrong port.
        return int.Parse(ListeningLine().Match(line).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The started peer process; disposing it ends that process.</summary>
    private sealed class PeerProcess(Process process) : IDisposable
    {
        public Process Process { get; } = process;

        public void Dispose()
        {
            // Kill does not wait for the process to be gone, hence the wait after it, limited to
            // five seconds.
            if (!Process.HasExited) Process.Kill();
            Process.WaitForExit(5000);
            Process.Dispose();
        }
    }

    [GeneratedRegex(@"^tcp-peer listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();
}
