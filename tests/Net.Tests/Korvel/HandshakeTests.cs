/*
 * Exercises connecting a KorvelStream: the key exchange, the enciphered echo, and the ways a
 * connect can fail. Most tests run against the KorvelServer peer, some with a handshake fault set
 * beforehand; the golden test instead scripts the server by hand on a raw socket with fixed keys,
 * so each byte on the wire can be compared. The failure tests draw a line the stream must keep. A
 * connect that fails before a link exists leaves the object usable, whereas one that fails inside
 * the handshake makes later connects throw InvalidOperationException.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using Korvel;
using Peers.KorvelPeer;

namespace KorvelTests;

public class HandshakeTests
{
    [Fact]
    public void EchoThroughThePeerWithEncryption()
    {
        using var server = new KorvelServer();
        using var stream = Loopback.Connect(server.Port);
        var session = server.WaitSession(1);
        Assert.Equal(session.Id, stream.Id);
        Assert.Equal(session.Key, stream.Key);
        var sent = Loopback.Pattern(5000, 1);
        // Write enciphers the caller's array in place, which the NotEqual below confirms, so the
        // plain bytes are kept in a separate array for the final comparison.
        var buffer = (byte[])sent.Clone();
        stream.Write(buffer, 0, buffer.Length);
        Assert.NotEqual(sent, buffer);
        var back = new byte[sent.Length];
        Loopback.ReadAll(stream, back, 0, back.Length);
        Assert.Equal(sent, back);
        // The counters hold payload only: 5000 bytes each way, with nothing added for the
        // handshake that went before.
        Assert.Equal(5000UL, stream.WriterCount);
        Assert.Equal(5000UL, stream.ReadCount);
    }

    [Fact]
    public void WithoutEncryptionBytesPassUnchanged()
    {
        // Encryption has to be off at both ends. In Queue mode the peer does not echo; the test
        // itself takes received bytes from session.Stream and answers through session.Send, so
        // each direction is checked separately.
        using var server = new KorvelServer(new KorvelServerOptions { EnableCrypt = false, Mode = SessionMode.Queue });
        using var stream = Loopback.Connect(server.Port, crypt: false);
        var session = server.WaitSession(1);
        var sent = Loopback.Pattern(100, 2);
        var buffer = (byte[])sent.Clone();
        stream.Write(buffer, 0, buffer.Length);
        Assert.Equal(sent, buffer);
        var got = new byte[100];
        // Makes a missing byte fail the test with an exception instead of blocking it.
        session.Stream.ReadTimeout = 5000;
        Loopback.ReadAll(session.Stream, got, 0, 100);
        Assert.Equal(sent, got);
        session.Send(sent);
        var back = new byte[100];
        Loopback.ReadAll(stream, back, 0, 100);
        Assert.Equal(sent, back);
    }

    [Fact]
    public void ZeroSizedOperationsTouchNothing()
    {
        using var server = new KorvelServer();
        using var stream = Loopback.Connect(server.Port);
        // A count of zero with a non-zero offset is valid and must leave both counters at zero.
        stream.Write([1, 2, 3], 1, 0);
        Assert.Equal(0UL, stream.WriterCount);
        Assert.Equal(0, stream.Read(new byte[4], 0, 0));
        Assert.Equal(0UL, stream.ReadCount);
    }

    [Fact]
    public void GoldenTranscriptWithFixedKeys()
    {
        // Client draws 0x1234 and 0x5677 give the private key 0x1234_00005678.
        var draws = new Queue<int>([0x1234, 0x5677]);
        var options = new KorvelStreamOptions { ExchangeTimeout = 5000, KeyExchange = () => new DH64(() => draws.Dequeue()) };
        const ulong clientPrivate = 0x0000123400005678;
        const ulong serverPrivate = 0x0badc0ffee123457;
        const ulong id = 0x1122334455667788;
        var challenge = Convert.FromHexString("a1a2a3a4a5a6a7a8");
        var bigP = new BigInteger(DH64.p);
        // Both public keys are 5 raised to the private key modulo p, computed with BigInteger so
        // that DH64 is checked against separate arithmetic. The secret raises the client's public
        // key to the server's private key, which equals what the client gets from the opposite
        // pair.
        ulong clientPublic = (ulong)BigInteger.ModPow(5, clientPrivate, bigP);
        ulong serverPublic = (ulong)BigInteger.ModPow(5, serverPrivate, bigP);
        ulong secret = (ulong)BigInteger.ModPow(clientPublic, serverPrivate, bigP);
        var key = BitConverter.GetBytes(secret);
        // GetBytes follows the machine's byte order, while the expected key is the secret in
        // little-endian order; on another machine the comparison would fail for an unrelated
        // reason.
        Assert.True(BitConverter.IsLittleEndian);

        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The scripted server needs its own task because Connect blocks until the reply has come.
        // Its reads and writes must follow the protocol's order exactly, or both sides wait for
        // each other.
        var serverSide = Task.Run(() =>
        {
            using var socket = listener.AcceptSocket();
            using var net = new NetworkStream(socket);
            var hello = new byte[9];
            net.ReadExactly(hello);
            // One cipher serves everything sent to the client and keeps its position: the id uses
            // keystream bytes 0 to 7, the later answer bytes 8 to 10. A fresh cipher for the
            // answer would make the client decipher garbage.
            var s2c = new RC4Cipher(key);
            var reply = new byte[24];
            BinaryPrimitives.WriteUInt64LittleEndian(reply, serverPublic);
            BinaryPrimitives.WriteUInt64LittleEndian(reply.AsSpan(8), id);
            // Only bytes 8 to 15, the id, are enciphered. The public key before them and the
            // challenge after them travel in clear.
            s2c.XORKeyStream(reply, 8, reply, 8, 8);
            challenge.CopyTo(reply, 16);
            net.Write(reply);
            var proof = new byte[16];
            net.ReadExactly(proof);
            var first = new byte[5];
            net.ReadExactly(first);
            var answer = new byte[] { 9, 8, 7 };
            s2c.XORKeyStream(answer, 0, answer, 0, 3);
            net.Write(answer);
            return (hello, reply, proof, first);
        });

        using var stream = new KorvelStream(1024, true, options);
        stream.Connect(Loopback.Host, ((IPEndPoint)listener.LocalEndpoint).Port);
        stream.Write([1, 2, 3, 4, 5], 0, 5);
        var got = new byte[3];
        Loopback.ReadAll(stream, got, 0, 3);
        // Bounds the wait for the script and surfaces an exception thrown in it, which would
        // otherwise go unnoticed.
        var (hello, reply, proof, first) = Loopback.Within(5000, () => serverSide.Result);

        Assert.Equal(clientPublic, BinaryPrimitives.ReadUInt64LittleEndian(hello.AsSpan(1)));
        Assert.Equal(id, stream.Id);
        Assert.Equal(key, stream.Key);
        // The client proves that it derived the same key by returning the MD5 of the challenge
        // followed by the key.
        Assert.Equal(MD5.HashData([.. challenge, .. key]), proof);
        Assert.Equal(new byte[] { 9, 8, 7 }, got);
        // The transcript, worked out independently of this code.
        Assert.Equal("00d1845c38bbbc67a9", Convert.ToHexStringLower(hello));
        Assert.Equal("426d83df03e0542efd87db50539c5e86a1a2a3a4a5a6a7a8", Convert.ToHexStringLower(reply));
        Assert.Equal("2162425b4585b9ba", Convert.ToHexStringLower(stream.Key));
        Assert.Equal("d6959928c4e0c42fc4e8551bef4fd0d8", Convert.ToHexStringLower(proof));
        // Each direction starts its own keystream from the same key. The first keystream byte is
        // 0x75: it turns the id's low byte 0x88 into 0xfd in the reply, and the client's first
        // payload byte 0x01 into 0x74 here.
        Assert.Equal("74f2be0112", Convert.ToHexStringLower(first));
    }

    /// <summary>
    /// Powers of 1 stay 1, powers of p-1 are only 1 or p-1, and p itself is 0 modulo p, so such
    /// keys would give a predictable secret. Zero has a message of its own.
    /// </summary>
    [Theory]
    [InlineData(HandshakeFault.ZeroKey, "DH64 zero public key")]
    [InlineData(HandshakeFault.KeyOne, "DH64 degenerate public key")]
    [InlineData(HandshakeFault.KeyPMinusOne, "DH64 degenerate public key")]
    [InlineData(HandshakeFault.KeyP, "DH64 degenerate public key")]
    public void UnusableServerKeysEndTheConnect(HandshakeFault fault, string message)
    {
        using var server = new KorvelServer();
        server.NextHandshakeFault = fault;
        using var stream = new KorvelStream(1024, true, Loopback.Fast);
        var e = Assert.ThrowsAny<Exception>(() => stream.Connect(Loopback.Host, server.Port));
        Assert.Equal(message, e.Message);
        Assert.Throws<InvalidOperationException>(() => stream.Connect(Loopback.Host, server.Port));
    }

    [Fact]
    public void ServerClosingMidReplyEndsTheStreamAndRefusesASecondConnect()
    {
        using var server = new KorvelServer();
        server.NextHandshakeFault = HandshakeFault.CloseMidReply;
        using var stream = new KorvelStream(1024, true, Loopback.Fast);
        Assert.Throws<EndOfStreamException>(() => stream.Connect(Loopback.Host, server.Port));
        Assert.Throws<InvalidOperationException>(() => stream.Connect(Loopback.Host, server.Port));
        // BeginConnect refuses in the call itself, not later through EndConnect.
        Assert.Throws<InvalidOperationException>(() => stream.BeginConnect(Loopback.Host, server.Port, null, null));
    }

    [Fact]
    public void SilentServerIsBoundedByTheExchangeLimit()
    {
        using var server = new KorvelServer();
        server.NextHandshakeFault = HandshakeFault.Stall;
        using var stream = new KorvelStream(1024, true, new KorvelStreamOptions { ExchangeTimeout = 300 });
        var e = Loopback.Within(5000, () => Record.Exception(() => stream.Connect(Loopback.Host, server.Port)));
        // IsType demands exactly IOException, so neither a TimeoutException nor the
        // EndOfStreamException of a closed link would pass.
        Assert.IsType<IOException>(e);
    }

    [Fact]
    public void ConnectTimesOutWhereNothingAnswersAndTheObjectCanConnectAgain()
    {
        var (listener, fillers) = Loopback.Unanswering();
        try
        {
            using var server = new KorvelServer();
            using var stream = new KorvelStream(1024, true, new KorvelStreamOptions { ConnectTimeout = 300 });
            var started = Environment.TickCount64;
            Assert.Throws<TimeoutException>(() => stream.Connect(Loopback.Host, ((IPEndPoint)listener.LocalEndpoint).Port));
            // The lower bound sits a little under the 300 ms limit because the tick counter is
            // coarse; the upper one leaves room for a slow machine.
            Assert.InRange(Environment.TickCount64 - started, 250, 4000);
            // The same object connects again, this time to a real peer, and the non-zero id shows
            // that the handshake completed.
            stream.Connect(Loopback.Host, server.Port);
            Assert.NotEqual(0UL, stream.Id);
        }
        finally
        {
            fillers.ForEach(s => s.Dispose());
            listener.Stop();
        }
    }

    [Fact]
    public void TheDefaultsAreTheRealTimings()
    {
        using var stream = new KorvelStream(1024, true);
        Assert.Equal(10000, stream.ConnectTimeout);
        Assert.Equal(3000, KorvelStreamOptions.Default.ReconnectPause);
        Assert.False(stream.CanSeek);
        Assert.Throws<NotSupportedException>(() => stream.Length);
        Assert.Throws<NotSupportedException>(() => stream.Position);
        Assert.Throws<NotImplementedException>(() => stream.Seek(0, SeekOrigin.Begin));
        Assert.Throws<NotImplementedException>(() => stream.SetLength(0));
    }

    [Fact]
    public void UnresolvableHostFailsAndLeavesTheObjectUsable()
    {
        using var server = new KorvelServer();
        using var stream = new KorvelStream(1024, true, Loopback.Fast);
        // The .invalid domain is reserved so that names in it do not resolve. ThrowsAny also
        // admits types derived from SocketException.
        Assert.ThrowsAny<SocketException>(() => stream.Connect("no-such-host.invalid", server.Port));
        stream.Connect(Loopback.Host, server.Port);
    }

    [Fact]
    public void TwoConcurrentConnectsCannotBothRun()
    {
        var (listener, fillers) = Loopback.Unanswering();
        try
        {
            using var stream = new KorvelStream(1024, true, new KorvelStreamOptions { ConnectTimeout = 1000 });
            var first = stream.BeginConnect(Loopback.Host, ((IPEndPoint)listener.LocalEndpoint).Port, null, null);
            // The first connect stays pending for its 1000 ms, and these calls must be refused
            // within that time. Port 1 needs no listener, since the refusal comes before any
            // dialling.
            Assert.Throws<InvalidOperationException>(() => stream.Connect(Loopback.Host, 1));
            Assert.Throws<InvalidOperationException>(() => stream.BeginConnect(Loopback.Host, 1, null, null));
            // The first connect still ends with its own timeout, so the refused calls did not
            // disturb it.
            Assert.Throws<TimeoutException>(() => stream.EndConnect(first));
        }
        finally
        {
            fillers.ForEach(s => s.Dispose());
            listener.Stop();
        }
    }
}
