using System.Buffers.Binary;
using System.Text;
using Net.Tcp;

namespace Peers.Tcp;

/// <summary>The behaviours of the TCP message peer, each one session run per accepted client.</summary>
public static class TcpPeerSessions
{
    /// <summary>Sends every frame back unchanged until the client closes.</summary>
    public static async Task Echo(PeerConnection connection, CancellationToken stop)
    {
        while (await connection.ReadFrameAsync(stop).ConfigureAwait(false) is { } frame)
            await connection.WriteAsync(frame.ToBytes(), stop).ConfigureAwait(false);
    }

    /// <summary>Echoes, and every <paramref name="interval"/> also pushes a frame of key A.B whose body is the text "push N".</summary>
    public static Func<PeerConnection, CancellationToken, Task> EchoAndPush(TimeSpan interval, byte a, byte b) =>
        async (connection, stop) =>
        {
            using var cut = CancellationTokenSource.CreateLinkedTokenSource(stop);
            var pushing = PushAsync(connection, interval, a, b, cut.Token);
            try
            {
                await Echo(connection, stop).ConfigureAwait(false);
            }
            finally
            {
                cut.Cancel();
                await pushing.ConfigureAwait(false);
            }
        };

    private static async Task PushAsync(PeerConnection connection, TimeSpan interval, byte a, byte b,
        CancellationToken stop)
    {
        try
        {
            for (int n = 1; !stop.IsCancellationRequested; n++)
            {
                await Task.Delay(interval, stop).ConfigureAwait(false);
                await connection.WriteAsync(TcpFrame.Build(a, b, TcpPeerFrames.TextBody("push " + n)), stop)
                    .ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Pushing stops with the connection.
        }
    }

    /// <summary>Writes the bytes (in one write, or byte by byte), then does what <paramref name="then"/> says.</summary>
    public static Func<PeerConnection, CancellationToken, Task> Send(byte[] bytes, AfterSending then,
        bool byteByByte = false) =>
        async (connection, stop) =>
        {
            if (byteByByte) await connection.WriteByteByByteAsync(bytes, TimeSpan.FromMilliseconds(1), stop)
                .ConfigureAwait(false);
            else await connection.WriteAsync(bytes, stop).ConfigureAwait(false);
            switch (then)
            {
                case AfterSending.Echo:
                    await Echo(connection, stop).ConfigureAwait(false);
                    break;
                case AfterSending.WaitForClose:
                    await connection.DrainUntilClosedAsync(stop).ConfigureAwait(false);
                    break;
                case AfterSending.Close:
                    break;
            }
        };
}

/// <summary>What a sending session does once its bytes are out.</summary>
public enum AfterSending
{
    /// <summary>Closes the connection (the session ends).</summary>
    Close,

    /// <summary>Keeps the connection open until the client closes it.</summary>
    WaitForClose,

    /// <summary>Echoes the client's frames until it closes.</summary>
    Echo,
}

/// <summary>Byte sequences the peer sends: frames, cut frames and hostile headers.</summary>
public static class TcpPeerFrames
{
    /// <summary>A body that holds one text field: unsigned 16-bit UTF-8 byte count, then the bytes.</summary>
    public static byte[] TextBody(string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        var body = new byte[2 + utf8.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(body, checked((ushort)utf8.Length));
        utf8.CopyTo(body, 2);
        return body;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>A frame header that announces <paramref name="bodyLength"/> bytes, followed by a few body bytes.</summary>
    public static byte[] HostileHeader(uint bodyLength, byte a = 1, byte b = 1)
    {
        var bytes = new byte[TcpFrame.HeaderSize + 8];
        TcpFrame.WriteHeader(bytes, bodyLength, a, b);
        return bytes;
    }
}
