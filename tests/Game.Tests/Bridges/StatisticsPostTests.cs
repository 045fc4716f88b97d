/*
 * Checks how StatisticsFunc and HttpUtils build, sign and post a record, using a local log service
 * that verifies the signature and the time. StatisticsRig supplies the app, the service, the
 * address and the key; a send only starts the post, so a test calls One or Drain before it reads
 * the service's records or the log. The settings are static, so a rig made inside a test takes
 * over from the field's rig, and the xUnit collection keeps other users of those statics from
 * running alongside.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Game.Bridges;
using Game.Tests.Boot;
using Ostra.IO;
using Peers.LogService;
using Platform.Engine;
using Platform.Scripting;

namespace Game.Tests.Bridges;

[Collection(BootStatics.Name)]
public sealed class StatisticsPostTests : IDisposable
{
    /// <summary>
    /// Made before the rig and disposed after it, so lines logged while the rig starts or stops are
    /// captured too.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly StatisticsRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Covers the whole path: Init gathers the device facts, SendEvent adds sn and msg to make ten
    /// members, and the service accepts the signature.
    /// </summary>
    [Fact]
    public void An_event_reaches_the_service_with_the_device_facts_and_a_valid_signature()
    {
        StatisticsFunc.Init();
        StatisticsFunc.SendEvent("here", "hello 中文\n\"q\"", false);

        LogRecord record = _rig.One();
        Assert.Equal(LogService.EventPath, record.Path);
        var m = record.Members;
        Assert.Equal(("android", _rig.App.OperatingSystem, _rig.App.DeviceModel, "1920x1080"), (m["os"], m["v"], m["m"], m["r"]));
        Assert.Equal((1L, _rig.App.DeviceId, "2", 7L), (m["iw"], m["dev_id"], m["ver_type"], m["ver_a"]));
        Assert.Equal(("here", "hello 中文\n\"q\""), (m["sn"], m["msg"]));
        Assert.Equal(10, m.Count);
        // The message holds Chinese text and a line break, yet the body is printable ASCII only,
        // so such characters must travel as JSON escapes. The byte count therefore equals the
        // character count.
        Assert.All(record.Body, c => Assert.InRange(c, ' ', '~'));
        Assert.Equal("application/x-www-form-urlencoded", record.ContentType);
        Assert.Equal(Encoding.UTF8.GetByteCount(record.Body), record.ContentLength);
        Assert.Equal(HttpVersion.Version11, record.Protocol);
        Assert.Empty(_rig.Service.Rejections);
        Assert.Contains(_rig.Url + LogService.EventPath, _log.Lines(LogKind.Info));
        Assert.Contains("post ok:" + _rig.Url + LogService.EventPath, _log.Lines(LogKind.Info));
        // The signing key must not turn up in any log line, whatever its kind.
        Assert.DoesNotContain(_log.All(), l => l.Contains(StatisticsRig.Key));
    }

    [Theory]
    [InlineData(HostPlatform.IOS, "ios")]
    [InlineData(HostPlatform.Editor, "local")]
    public void Other_platforms_are_named_by_their_own_word(HostPlatform platform, string expected)
    {
        using var rig = new StatisticsRig(platform);
        // Set before Init, which fills in op_sys and is_wifi; carrier data must give 0, where the
        // rig's default gives 1.
        rig.App.SetReachabilityProbe(() => NetworkReachability.ViaCarrierData);
        StatisticsFunc.Init();
        Assert.Equal((expected, 0), (StatisticsFunc.op_sys, StatisticsFunc.is_wifi));
    }

    [Fact]
    public void Statistics_go_to_the_data_path_without_a_sign_and_an_empty_sign_is_kept()
    {
        StatisticsFunc.Init();
        StatisticsFunc.SendStatistics("downloaded 3", false);
        // Waiting between the two sends fixes the order of arrival, which the indexes below rely
        // on.
        _rig.Drain();
        StatisticsFunc.SendEvent("", "e", false);
        _rig.Drain();

        LogRecord[] records = _rig.Service.Records.ToArray();
        Assert.Equal(2, records.Length);
        Assert.Equal(LogService.DataPath, records[0].Path);
        // A null sign leaves the member out altogether, while an empty one is sent as an empty
        // string.
        Assert.False(records[0].Members.ContainsKey("sn"));
        Assert.Equal("downloaded 3", records[0].Members["msg"]);
        Assert.Equal((LogService.EventPath, ""), (records[1].Path, records[1].Members["sn"]));
    }

    [Fact]
    public void A_merged_message_replaces_fixed_members_and_keeps_every_digit_of_whole_numbers()
    {
        StatisticsFunc.Init();
        // The third argument picks the path, false meaning data, and the last asks for the
        // message's members to be merged into the record in place of a msg member.
        StatisticsFunc.SendData(null,
            """{"os":"mine","n":3,"b":true,"no":false,"f":2.5,"third":0.1234567890123456789,"id":1234567890123456789,"uid":18446744073709551615,"huge":-123456789012345678901234567890,"big":1e20,"neg":-42,"o":{"x":[1,"y"]}}""",
            false, true);

        LogRecord record = _rig.One();
        var m = record.Members;
        Assert.Equal(LogService.DataPath, record.Path);
        // The message's os wins over the fixed one. Scalars become text, with booleans in .NET's
        // spelling, True and False.
        Assert.Equal(("mine", "3", "True", "False", "2.5"), (m["os"], m["n"], m["b"], m["no"], m["f"]));
        // Fractions are cut to 15 significant digits, so 0.1234567890123456789 ends in 346. Whole
        // numbers keep every digit, and 1e20 is written out without an exponent.
        Assert.Equal(("0.123456789012346", "1234567890123456789", "100000000000000000000", "-42"), (m["third"], m["id"], m["big"], m["neg"]));
        // The first value is the largest unsigned 64-bit number and the second is wider still, so
        // neither may pass through a signed 64-bit integer or a double.
        Assert.Equal(("18446744073709551615", "-123456789012345678901234567890"), (m["uid"], m["huge"]));
        // A nested object stays as JSON text inside a single member.
        Assert.Equal("""{"x":[1,"y"]}""", m["o"]);
        Assert.False(m.ContainsKey("msg"));
        Assert.False(m.ContainsKey("sn"));
    }

    [Fact]
    public void Before_Init_the_text_facts_are_null_and_the_numbers_zero()
    {
        // Without Init the facts keep their default values, and the record is posted all the same.
        StatisticsFunc.SendStatistics(null, false);

        var m = _rig.One().Members;
        foreach (string name in new[] { "os", "v", "m", "r", "dev_id", "ver_type", "msg" }) Assert.Null(m[name]);
        Assert.Equal((0L, 0L), (m["iw"], m["ver_a"]));
    }

    /// <summary>
    /// The rows cover an array, a cut-off object, a bare string, a null member and no message; each
    /// must raise an error that pcall can catch.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"a\":", "not a JSON object")]
    [InlineData("\"text\"", "not a JSON object")]
    [InlineData("{\"a\":1,\"b\":null}", "member \"b\" of the message is null")]
    [InlineData(null, "null, not a JSON object")]
    public void A_message_to_merge_that_is_no_object_fails_the_script_and_posts_nothing(string? msg, string error)
    {
        StatisticsFunc.Init();
        using var state = new ScriptState();
        ScriptBinding.For(typeof(StatisticsFunc), "StatisticsFunc")(state);
        // Passing the text as a global spares it from being quoted inside the Lua chunk.
        state.SetGlobal("msg", msg is null ? ScriptValue.Nil : ScriptValue.FromString(msg));
        ScriptValue[] result = state.Run("""
            local ok, err = pcall(StatisticsFunc.SendData, nil, msg, true, true)
            return ok, tostring(err)
            """, "=merge");

        Assert.False(result[0].AsBoolean());
        Assert.Contains(error, result[1].AsString());
        // A post sent by mistake would arrive later, so the test waits before it checks that
        // nothing came.
        _rig.Drain();
        Assert.Empty(_rig.Service.Records);
        Assert.Empty(_rig.Service.Rejections);
    }

    [Fact]
    public void Scripts_reach_the_constants_the_facts_and_the_send_members()
    {
        StatisticsFunc.Init();
        using var state = new ScriptState();
        ScriptBinding.For(typeof(StatisticsFunc), "StatisticsFunc")(state);
        // Calling the class from Lua creates an object, and the event is sent with merging on, so
        // level arrives as a member of its own.
        ScriptValue[] result = state.Run("""
            local object = StatisticsFunc()
            StatisticsFunc.SendEvent("from lua", '{"level":12}', true)
            return StatisticsFunc.API_LOG, StatisticsFunc.API_DATA, StatisticsFunc.op_sys, StatisticsFunc.versionA,
              StatisticsFunc.URL, object ~= nil
            """, "=constants");

        Assert.Equal(LogService.EventPath, result[0].AsString());
        Assert.Equal(LogService.DataPath, result[1].AsString());
        Assert.Equal(("android", 7.0), (result[2].AsString(), result[3].AsDouble()));
        Assert.Equal(_rig.Url, result[4].AsString());
        Assert.True(result[5].AsBoolean());
        var m = _rig.One().Members;
        Assert.Equal(("from lua", "12"), (m["sn"], m["level"]));
    }

    /// <summary>
    /// Despite the name, the digest is SHA-256: 32 bytes, which base64 turns into 44 characters.
    /// </summary>
    [Theory]
    [InlineData("abc", "ungWv48Bz+pBQUDeXa4iI7ADYaOWF3qctBD/YfIAFa0=")]
    [InlineData("", "47DEQpj8HBSa+/TImW+5JCeuQeRkm5NMpJWZG3hSuFU=")]
    public void EncryptToSHA1_is_the_base64_sha256_digest(string text, string expected)
    {
        Assert.Equal(expected, HttpUtils.EncryptToSHA1(text));
        Assert.Equal(44, HttpUtils.EncryptToSHA1(text).Length);
    }

    [Fact]
    public void The_signature_covers_key_time_path_and_body()
    {
        // The parts are key, time, path and body, joined in that order with nothing between them.
        string[] parts = { "Test-Log-K12", "1700000000", "/client_log/hot_update", "{\"a\":\"b\"}" };
        string signature = HttpUtils.EncryptToSHA1(string.Concat(parts));
        Assert.Equal(Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(string.Concat(parts)))), signature);
        for (int i = 0; i < parts.Length; i++)
        {
            // Works on a copy, so each pass lengthens just one part and shows that this part alone
            // changes the signature.
            string[] changed = (string[])parts.Clone();
            changed[i] += "x";
            Assert.NotEqual(signature, HttpUtils.EncryptToSHA1(string.Concat(changed)));
        }
    }

    [Fact]
    public void A_post_signed_with_another_key_is_refused_by_the_service_and_logged_as_an_error()
    {
        // This rig signs with a key the service does not hold, so the post is answered with
        // Forbidden and counted as a rejection, not a record.
        using var rig = new StatisticsRig(key: "Other-Key-12");
        StatisticsFunc.SendStatistics("x", false);
        rig.Drain();

        Assert.Empty(rig.Service.Records);
        Assert.Equal(new[] { LogService.DataPath + ": bad signature" }, rig.Service.Rejections);
        Assert.Contains(_log.Errors(), e => e.StartsWith("post error:" + rig.Url + LogService.DataPath + "=>Forbidden=>{", StringComparison.Ordinal));
    }

    /// <summary>
    /// A second is 10,000,000 ticks. An offset of 5,000,000 is a half and stays on the even
    /// 1700000000; 15,000,000 is 1.5 and goes up to 2; 25,000,000 is 2.5 and goes down to 2.
    /// </summary>
    [Theory]
    [InlineData(0, "1700000000")]
    [InlineData(4_999_999, "1700000000")]
    [InlineData(5_000_000, "1700000000")]
    [InlineData(5_000_001, "1700000001")]
    [InlineData(15_000_000, "1700000002")]
    [InlineData(25_000_000, "1700000002")]
    [InlineData(-5_000_000, "1700000000")]
    public void The_time_stamp_rounds_to_the_nearest_second_and_a_half_to_even(long extraTicks, string expected)
    {
        var at = DateTime.UnixEpoch.AddSeconds(1_700_000_000).AddTicks(extraTicks);
        Assert.Equal(expected, HttpUtils.TimeStamp(at));
    }

    [Fact]
    public void The_time_stamp_is_taken_when_the_post_is_made_and_checked_by_the_service()
    {
        // The time ends in 1.5 seconds, so the stamp rounds to the even second, 1700000002. The
        // service's clock is pinned to the same moment, or it would refuse the post for being too
        // far off.
        var at = DateTime.UnixEpoch.AddSeconds(1_700_000_001).AddMilliseconds(500);
        HttpUtils.UtcNow = () => at;
        _rig.Service.Clock = () => new DateTimeOffset(at);
        StatisticsFunc.SendStatistics("on time", false);
        Assert.Equal(1_700_000_002L, _rig.One().T);

        // Ten minutes behind the service's clock: refused.
        HttpUtils.UtcNow = () => at.AddMinutes(-10);
        StatisticsFunc.SendStatistics("stale", false);
        _rig.Drain();
        // Still the first record only; the stale post went to Rejections.
        Assert.Single(_rig.Service.Records);
        Assert.Contains(_rig.Service.Rejections, r => r.Contains("off the service's clock"));
    }

    /// <summary>
    /// Even 201, 204 and 299 count as errors, although they are success codes in HTTP. 299 has no
    /// name in HttpStatusCode, so its number is printed.
    /// </summary>
    [Theory]
    [InlineData(204, "NoContent")]
    [InlineData(500, "InternalServerError")]
    [InlineData(201, "Created")]
    [InlineData(299, "299")]
    public void Any_status_but_200_is_an_error_line_naming_the_status_and_the_body(int status, string name)
    {
        // The service still records the post and only answers with another status, so One can
        // return it.
        _rig.Service.AcceptStatus = status;
        StatisticsFunc.SendStatistics("s", false);
        LogRecord record = _rig.One();

        string url = _rig.Url + LogService.DataPath;
        Assert.Contains("post error:" + url + "=>" + name + "=>" + record.Body, _log.Errors());
        Assert.DoesNotContain("post ok:" + url, _log.All());
    }

    [Fact]
    public void A_refused_connection_is_an_exception_line_and_nothing_else_fails()
    {
        // Port 0 makes the system choose a free port. Once the listener stops, nothing accepts
        // there, and a connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var rig = new StatisticsRig(url: "http://127.0.0.1:" + closedPort);
        StatisticsFunc.SendEvent("a", "refused", false);
        rig.Drain();

        string prefix = "post exception:http://127.0.0.1:" + closedPort + LogService.EventPath + "=>";
        string line = Assert.Single(_log.Errors(), e => e.StartsWith(prefix, StringComparison.Ordinal));
        Assert.EndsWith("\"msg\":\"refused\"}", line);
        // The message itself contains "refused", so only the part before the next "=>", the
        // exception's text, is searched.
        Assert.Contains("refused", line[prefix.Length..].Split("=>")[0], StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void An_https_service_with_an_untrusted_certificate_is_not_posted_to()
    {
        // Declared before the rig, so it is disposed after it and outlives the client side.
        using var server = new UntrustedTlsServer();
        using var rig = new StatisticsRig(url: "https://127.0.0.1:" + server.Port);
        StatisticsFunc.SendStatistics("secret record", false);
        rig.Drain();

        string line = Assert.Single(_log.Errors(), e => e.StartsWith("post exception:https://127.0.0.1:" + server.Port + LogService.DataPath + "=>", StringComparison.Ordinal));
        Assert.Contains("certificate", line);
        Assert.EndsWith("\"msg\":\"secret record\"}", line);
        // The client went away after the handshake without sending a byte of the request.
        Assert.True(server.WaitForClientGone(TimeSpan.FromSeconds(10)), "the TLS connection never ended");
        // The record must stay on the client when the certificate is rejected. The count is read
        // after the connection has ended, when it can no longer grow.
        Assert.Equal(0, server.RequestBytes);
    }

    /// <summary>
    /// The scheme is compared without regard to case. Only the version choice is asked for, so no
    /// connection is made.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1:1", "1.0")]
    [InlineData("HTTPS://127.0.0.1:1", "1.0")]
    [InlineData("HtTpS://127.0.0.1:1", "1.0")]
    [InlineData("http://127.0.0.1:1", "1.1")]
    public void Https_addresses_in_any_case_are_posted_with_http_1_0(string url, string version)
    {
        Assert.Equal(Version.Parse(version), HttpUtils.ProtocolFor(url));
    }

    [Fact]
    public void Without_a_service_address_nothing_is_posted()
    {
        using var rig = new StatisticsRig(url: "");
        StatisticsFunc.Init();
        StatisticsFunc.SendStatistics("x", false);
        // Checked straight after the send: with no address the post is never queued, so there is
        // nothing to drain.
        Assert.Equal(0, HttpUtils.Pending);
        Assert.Empty(rig.Service.Records);
    }

    [Fact]
    public async Task The_service_shows_its_records()
    {
        StatisticsFunc.SendStatistics("shown", false);
        // The record must have arrived before the page is fetched, or the count in its first line
        // would be 0.
        _rig.Drain();
        using var client = new HttpClient();
        string page = await client.GetStringAsync(_rig.Service.BaseUrl + "/");
        Assert.StartsWith("1 records, 0 rejected\n", page);
        Assert.Contains(LogService.DataPath + " {", page);
        Assert.Contains("\"msg\":\"shown\"", page);
        Assert.DoesNotContain(StatisticsRig.Key, page);
    }

    /// <summary>A TLS server on loopback with a self-signed certificate that no client trusts.</summary>
    private sealed class UntrustedTlsServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly X509Certificate2 _certificate;
        private readonly Thread _thread;
        private readonly ManualResetEventSlim _gone = new();
        /// <summary>
        /// Written by the server thread and read by the test's thread, hence Interlocked and
        /// Volatile.
        /// </summary>
        private int _requestBytes;

        public UntrustedTlsServer()
        {
            using var rsa = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            // The certificate names the loopback address the client connects to, so the host name
            // matches and only the unknown issuer is left to fail.
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            using X509Certificate2 made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // Exporting and reloading gives a certificate with its own private key, which outlives
            // rsa and made, both disposed when the constructor ends.
            _certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
            // The listener must start before Port is read, since port 0 becomes a real number only
            // on binding. The thread comes last because Serve uses the listener and the
            // certificate.
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _thread = new Thread(Serve) { IsBackground = true };
            _thread.Start();
        }

        public int Port { get; }

        public int RequestBytes => Volatile.Read(ref _requestBytes);

        /// <summary>
        /// Returns false if the connection has not ended within the limit.
        /// </summary>
        public bool WaitForClientGone(TimeSpan limit) => _gone.Wait(limit);

        /// <summary>
        /// Serves a single connection: handshake, one read, then the signal that the client is
        /// gone.
        /// </summary>
        private void Serve()
        {
            try
            {
                using TcpClient client = _listener.AcceptTcpClient();
                // A client that stays silent makes the read fail after ten seconds instead of
                // holding the thread.
                client.ReceiveTimeout = 10_000;
                using var tls = new SslStream(client.GetStream());
                try
                {
                    tls.AuthenticateAsServer(_certificate);
                    var buffer = new byte[1024];
                    // Read returns 0 when the client closes without sending data, and a failed
                    // handshake never gets here; either way the count stays 0.
                    Interlocked.Add(ref _requestBytes, tls.Read(buffer));
                }
                catch (Exception e) when (e is IOException or AuthenticationException)
                {
                    // The client broke off the handshake or the connection.
                }
                // Reached after a normal read and after a broken handshake alike, so a waiting
                // test is released in both cases.
                _gone.Set();
            }
            catch (SocketException)
            {
                // Stopped before a client came.
            }
        }

        public void Dispose()
        {
            // Stopping the listener makes a pending accept throw SocketException, which ends
            // Serve. The thread is joined, for at most five seconds, before the certificate and
            // the event it uses are disposed.
            _listener.Stop();
            _thread.Join(TimeSpan.FromSeconds(5));
            _certificate.Dispose();
            _gone.Dispose();
        }
    }
}
