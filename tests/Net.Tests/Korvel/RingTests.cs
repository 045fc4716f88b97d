/*
 * Tests a byte ring, Rewriter, and a queue of received blocks, Rereader, against in-memory
 * streams. The ring tests push known bytes, then call Rewrite with an end and a start position;
 * the distance between the two decides how many of the newest bytes come out. The queue tests fill
 * a Rereader through Reread and empty it through Pull, with Count tracking the bytes still
 * waiting. WriteLog exposes how a rewrite was split, and TrickleStream forces short reads.
 */
using Korvel;

namespace KorvelTests;

public class RingTests
{
    private static byte[] Written(int count, int seed) => Loopback.Pattern(count, seed);

    [Fact]
    public void FourWritesOf300WrapAndRewriteInTwoPieces()
    {
        var ring = new Rewriter(1024);
        var all = new List<byte>();
        for (int k = 0; k < 4; k++)
        {
            var b = Written(300, k);
            all.AddRange(b);
            ring.Push(b, 0, b.Length);
        }
        // 1200 bytes went into 1024, so Head has wrapped to 1200 - 1024 = 176, which is also where
        // the oldest held byte now lies.
        Assert.Equal(176, ring.Head);
        Assert.Equal(1024, ring.Length);
        var sink = new WriteLog();
        Assert.True(ring.Rewrite(sink, 5000, 5000 - 1024));
        // Oldest bytes go first: 1024 - 176 = 848 up to the end of the ring, then 176 from its
        // front. The end position 5000 differs from the 1200 bytes pushed because only the
        // distance matters.
        Assert.Equal([848, 176], sink.Sizes);
        Assert.Equal(all.Skip(1200 - 1024).ToArray(), sink.Bytes);
    }

    [Fact]
    public void ARewriteBeyondWhatIsHeldWritesNothing()
    {
        var ring = new Rewriter(1024);
        var b = Written(2000, 1);
        ring.Push(b, 0, b.Length);
        var sink = new WriteLog();
        // 1025 is one byte more than the ring holds; next the start lies past the end, then the
        // distance is enormous. An empty range succeeds, yet issues no write.
        Assert.False(ring.Rewrite(sink, 3000, 3000 - 1025));
        Assert.False(ring.Rewrite(sink, 10, 11));
        Assert.False(ring.Rewrite(sink, ulong.MaxValue, 0));
        Assert.True(ring.Rewrite(sink, 7, 7));
        Assert.Empty(sink.Sizes);
    }

    [Fact]
    public void ALargeWriteKeepsItsLastBytes()
    {
        var ring = new Rewriter(1024);
        var b = Written(5000, 2);
        ring.Push(b, 0, b.Length);
        // An oversized push leaves Head at 0, not at 5000 mod 1024 = 904.
        Assert.Equal(0, ring.Head);
        Assert.Equal(1024, ring.Length);
        var sink = new WriteLog();
        Assert.True(ring.Rewrite(sink, 5000, 5000 - 1024));
        Assert.Equal(b[^1024..], sink.Bytes);
    }

    /// <summary>
    /// Each row names the second push first: 0 then 1024 bytes, or 1000 then 24. Both end exactly
    /// at the capacity, where Head must read 0 and not 1024.
    /// </summary>
    [Theory]
    [InlineData(1024, 0)]
    [InlineData(24, 1000)]
    public void APushThatFillsTheRoomWrapsTheHead(int second, int first)
    {
        var ring = new Rewriter(1024);
        ring.Push(new byte[first], 0, first);
        ring.Push(new byte[second], 0, second);
        Assert.Equal(0, ring.Head);
        Assert.Equal(1024, ring.Length);
    }

    [Fact]
    public void PartialRewritesReturnTheNewestBytes()
    {
        var ring = new Rewriter(100);
        var b = Written(70, 3);
        ring.Push(b, 0, 70);
        Assert.Equal(70, ring.Length);
        var sink = new WriteLog();
        Assert.True(ring.Rewrite(sink, 70, 40));
        Assert.Equal(b[40..], sink.Bytes);
    }

    [Fact]
    public void GrowingKeepsWhatIsHeld()
    {
        var ring = new Rewriter(100);
        var all = Written(250, 4);
        ring.Push(all, 0, 130);
        ring.Push(all, 130, 120);
        // The two pushes leave bytes 150 to 249 in a wrapped ring of 100, so growing must keep
        // their order as well as their values.
        ring.EnsureCapacity(300);
        Assert.Equal(300, ring.Capacity);
        var sink = new WriteLog();
        Assert.True(ring.Rewrite(sink, 250, 150));
        Assert.Equal(all[150..], sink.Bytes);
        var more = Written(120, 5);
        ring.Push(more, 0, more.Length);
        sink = new WriteLog();
        // 100 old bytes plus 120 new ones make 220, the distance from 150 to 370.
        Assert.True(ring.Rewrite(sink, 370, 150));
        Assert.Equal(all[150..].Concat(more).ToArray(), sink.Bytes);
    }

    [Fact]
    public void PullTakesOneNodeAtATime()
    {
        var list = new Rereader();
        Assert.Equal(0, list.Pull(new byte[10], 0, 10));
        Assert.True(list.Reread(new MemoryStream([1, 2, 3, 4, 5]), 5));
        Assert.True(list.Reread(new MemoryStream([6, 7, 8]), 3));
        Assert.Equal(8UL, list.Count);
        var buffer = new byte[10];
        Assert.Equal(3, list.Pull(buffer, 0, 3));
        // Ten bytes are asked for, but only two remain in the first node; Pull stops there and
        // leaves the second node's three for the next call.
        Assert.Equal(2, list.Pull(buffer, 3, 10));
        Assert.Equal(3UL, list.Count);
        Assert.Equal(3, list.Pull(buffer, 5, 10));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 0, 0 }, buffer);
        Assert.Equal(0UL, list.Count);
        Assert.Equal(0, list.Pull(buffer, 0, 10));
        Assert.True(list.Reread(new MemoryStream([9]), 1));
        Assert.Equal(1, list.Pull(buffer, 0, 10));
    }

    [Fact]
    public void AShortRereadAddsNothing()
    {
        var list = new Rereader();
        // The stream ends after three of five bytes, so the partial block must not show in Count.
        // The later success proves that Reread keeps reading after a short read.
        Assert.False(list.Reread(new TrickleStream([1, 2, 3]), 5));
        Assert.Equal(0UL, list.Count);
        Assert.True(list.Reread(new TrickleStream([1, 2, 3, 4, 5]), 5));
        Assert.Equal(5UL, list.Count);
    }

    /// <summary>Records each write separately.</summary>
    private sealed class WriteLog : MemoryStream
    {
        public List<int> Sizes { get; } = new();

        public byte[] Bytes => ToArray();

        public override void Write(byte[] buffer, int offset, int count)
        {
            Sizes.Add(count);
            base.Write(buffer, offset, count);
        }
    }

    /// <summary>Gives one byte per read, then ends.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 1));
    }
}
