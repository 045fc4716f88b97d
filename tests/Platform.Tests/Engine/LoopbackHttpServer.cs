/*
 * Serves canned and deliberately broken HTTP answers to clients on the same machine. The
 * constructor starts listening and runs AcceptLoop in the background, which hands each connection
 * to its own Serve task. Serve adds TLS if there is a certificate, reads one request, picks the
 * answer by path and closes the connection. Dispose cancels the shared token, which also ends the
 * answers that wait forever, and then closes the sockets.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Platform.Tests.Engine;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (ephemeral port) for fetch tests: "/hang" never answers, "/slow"
/// sends its body in parts, "/cut" closes after 400 of its 1000 bytes, "/boast" after 400 of
/// the 2 000 000 000 it announces, "/stall" sends 100 of its 1000 bytes
/// and then nothing, "/steady" sends its 20 bytes one every 50 ms; paths in <see cref="Files"/> answer 200,
/// anything else 404. With
/// <c>tls</c> it speaks HTTPS with a self-signed certificate that no client trusts.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers can run side by side. The real number
    /// is known only after Start, which the constructor calls before BaseUrl can be read.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly X509Certificate2? _certificate;
    /// <summary>
    /// Accepted connections, kept so that Dispose can close those still in use. The accept loop
    /// adds while Dispose reads, so both take the lock.
    /// </summary>
    private readonly List<TcpClient> _clients = new();

    public LoopbackHttpServer(bool tls = false)
    {
        // Must come before the accept loop starts: a null certificate means plain HTTP, both in
        // Serve and in BaseUrl.
        if (tls) _certificate = MakeSelfSigned();
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Keys are request targets exactly as sent, with the leading slash and any query string, such
    /// as "/a.bin?v=1". Serving tasks read it without a lock, so add entries before the request is
    /// made.
    /// </summary>
    public Dictionary<string, byte[]> Files { get; } = new();

    /// <summary>Released by a test to let "/slow" send its second half.</summary>
    public SemaphoreSlim SlowGate { get; } = new(0);

    public string BaseUrl => $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public void Dispose()
    {
        // Cancelling first lets the accept loop and the waiting answers end through their token;
        // closing the clients then breaks reads and writes still in progress.
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
            foreach (var client in _clients) client.Dispose();
        _certificate?.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // A cancelled or closed listener is the normal end of the loop, so the exception
                // is swallowed.
                return;
            }
            lock (_clients) _clients.Add(client);
            // Not awaited, so a connection that hangs does not keep the next one from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            Stream stream = client.GetStream();
            if (_certificate is not null)
            {
                var ssl = new SslStream(stream);
                // A client that rejects the certificate makes this step or the first read fail;
                // the catch below treats that as a normal end.
                await ssl.AuthenticateAsServerAsync(_certificate);
                stream = ssl;
            }
            string path = await ReadRequestPath(stream);
            switch (path)
            {
                case "/hang":
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
                case "/slow":
                    // The 8 announced bytes are "first" (5) and "end" (3). The client sees a
                    // partial body until the test releases the gate.
                    await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 8\r\nConnection: close\r\n\r\nfirst");
                    await SlowGate.WaitAsync(_stop.Token);
                    await Write(stream, "end");
                    break;
                case "/cut":
                    // Leaving the switch closes the connection with 600 bytes missing, so the
                    // client meets an early end of the body.
                    await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n" + new string('c', 400));
                    break;
                case "/boast":
                    // The length still fits in an int, so a client that sizes its buffer from the
                    // header would try to reserve 2 GB for 400 bytes.
                    await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 2000000000\r\nConnection: close\r\n\r\n" + new string('b', 400));
                    break;
                case "/stall":
                    await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n" + new string('s', 100));
                    await stream.FlushAsync();
                    // Unlike "/cut", the connection stays open here, so the client can only notice
                    // the stall by its own timeout.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
                case "/steady":
                    await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 20\r\nConnection: close\r\n\r\n");
                    // Sends "a" to "t" over about one second. The transfer is slow as a whole but
                    // has no long gap, which separates a limit on idle time from a limit on total
                    // time.
                    for (int i = 0; i < 20; i++)
                    {
                        await stream.FlushAsync();
                        await Task.Delay(50, _stop.Token);
                        await Write(stream, ((char)('a' + i)).ToString());
                    }
                    break;
                default:
                    bool found = Files.TryGetValue(path, out byte[]? body);
                    // Used when the path is unknown: body is then null and the 404 carries this
                    // text. A file that was found keeps its own bytes, even if it is empty.
                    body ??= Encoding.UTF8.GetBytes("nothing here");
                    await Write(stream, $"HTTP/1.1 {(found ? "200 OK" : "404 Not Found")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(body);
                    break;
            }
            await stream.FlushAsync();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException
                                      or System.Security.Authentication.AuthenticationException)
        {
            // The client went away or refused the certificate; the test looks at the client side.
        }
        finally
        {
            client.Dispose();
        }
    }

    private static async Task<string> ReadRequestPath(Stream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reads one byte at a time up to the blank line that ends the headers. The limit of 8192
        // characters and the check for a closed connection keep the loop finite.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 8192)
        {
            if (await stream.ReadAsync(one) == 0) break;
            head.Append((char)one[0]);
        }
        // "GET /slow HTTP/1.1" splits into three parts, of which the second is the path. An empty
        // or broken request gives "/".
        string[] requestLine = head.ToString().Split("\r\n")[0].Split(' ');
        return requestLine.Length >= 2 ? requestLine[1] : "/";
    }

    /// <summary>
    /// ASCII makes one byte per character, so the Content-Length values above can be counted from
    /// the text.
    /// </summary>
    private static Task Write(Stream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    private static X509Certificate2 MakeSelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // Clients match an IP address against this extension, so the name fits and only the
        // missing trust makes them refuse.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Loading from PFX bytes gives the result its own private key, so it stays usable after
        // key and cert are disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }
}
