/*
 * Sends writes of 100,000 bytes and more through an echoing peer and compares what comes back with
 * separately kept patterns. One test reuses a single buffer for successive writes; the other cuts
 * the link in the middle of a write through a CuttingProxy. In both, a read is started before
 * writing so that the echo keeps draining while the writes run.
 */
using Korvel;
using Peers.KorvelPeer;

namespace KorvelTests;

/// <summary>Large enciphered writes, whose pieces go to the socket from a thread of the stream's own.</summary>
public class LargeWriteTests
{
    [Fact]
    public void ABufferRefilledAsSoonAsItsWriteReturnsSendsWhatEachWriteHeld()
    {
        using var server = new KorvelServer(new KorvelServerOptions { Mode = SessionMode.Echo });
        using var stream = Loopback.Connect(server.Port);
        server.WaitSession(1);
        const int size = 100_000;
        var buffer = new byte[size];
        var expected = new List<byte>();
        var echoed = new byte[size * 6];
        var reader = stream.BeginRead(echoed, 0, echoed.Length, null, null);
        int got = 0;
        Loopback.Within(15000, () =>
        {
            for (int round = 0; round < 6; round++)
            {
                var pattern = Loopback.Pattern(size, round);
                expected.AddRange(pattern);
                // Overwrites the buffer the moment the previous Write has returned. A piece still
                // waiting to be sent must therefore not depend on the caller's array, or it would
                // carry the next round's bytes.
                pattern.CopyTo(buffer, 0);
                stream.Write(buffer, 0, size);
            }
            stream.Flush();
            // The pending read may end with fewer bytes than asked for, so the loop collects the
            // rest.
            got = stream.EndRead(reader);
            while (got < echoed.Length)
            {
                int n = stream.Read(echoed, got, echoed.Length - got);
                Assert.True(n > 0);
                got += n;
            }
        });
        Assert.Equal(expected.ToArray(), echoed);
        Assert.Equal((ulong)echoed.Length, stream.WriterCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20_000)]
    [InlineData(150_000)]
    public void BytesOfLargeWritesLostInFlightAreResent(int lost)
    {
        using var server = new KorvelServer();
        using var proxy = new CuttingProxy(server.EndPoint);
        using var stream = Loopback.Connect(proxy.Port);
        var session = server.WaitSession(1);
        ulong total = 0;
        for (int round = 0; round < 3; round++)
        {
            // The cut must fall inside the write: 70,000 bytes pass and up to 150,000 are lost,
            // 220,000 in all, below the 300,000 written.
            proxy.ArmCut(Direction.ClientToServer, 70_000, lost);
            int length = 300_000;
            var sent = Loopback.Pattern(length, 10 + round);
            var echoed = new byte[length];
            var reader = stream.BeginRead(echoed, 0, length, null, null);
            Loopback.Within(15000, () =>
            {
                stream.Write((byte[])sent.Clone(), 0, length);
                stream.Flush();
            });
            Assert.True(reader.AsyncWaitHandle.WaitOne(15000), $"round {round}: echo incomplete");
            int got = stream.EndRead(reader);
            Loopback.ReadAll(stream, echoed, got, length - got);
            Assert.True(proxy.WaitCut(5000));
            Assert.Equal(sent, echoed);
            total += (ulong)length;
            Assert.Equal(round + 1, stream.Reconnections);
            // Resent bytes are not counted twice: after three rounds both ends stand at 900,000.
            Assert.Equal(total, stream.WriterCount);
            Assert.Equal(total, session.ReceivedCount);
        }
    }
}
