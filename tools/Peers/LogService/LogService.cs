using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Platform.Engine;
using Platform.Ui;

namespace Peers.LogService;

/// <summary>One post that the log service accepted: its path, headers and the record's members.</summary>
public sealed record LogRecord(
    string Path,
    long T,
    string Body,
    IReadOnlyDictionary<string, object?> Members,
    Version Protocol,
    string ContentType,
    long ContentLength);

/// <summary>
/// The game's log service on loopback: it takes signed JSON posts on the two log paths, checks the signature
/// "s" with the shared key and the time stamp "t" against its own clock, and keeps the accepted records (shown
/// by a GET of "/"). A rejected post is answered 400 (bad request or JSON) or 403 (signature or time stamp) and
/// counted with its reason. The key is never logged and never answered.
/// </summary>
public sealed class LogService : IDisposable
{
    public const string EventPath = "/client_log/player_behavior";
    public const string DataPath = "/client_log/hot_update";

    /// <summary>Records kept; older ones are let go so a long run stays bounded.</summary>
    public const int KeptRecords = 2000;

    private readonly LoopbackHttpListener _listener;
    private readonly byte[] _key;
    private readonly object _gate = new();
    private readonly List<LogRecord> _records = new();
    private readonly List<string> _rejections = new();
    private int _accepted;

    public LogService(string key, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        _key = Encoding.UTF8.GetBytes(key);
        _listener = new LoopbackHttpListener("log-service", port, Answer);
    }

    public int Port => _listener.Port;

    /// <summary>The base address that the poster's setting takes: no path, no trailing "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The service's clock; tests set their own.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>How far "t" may lie from the service's clock.</summary>
    public TimeSpan MaxSkew { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>The status an accepted post is answered with (a test switch; 200 normally).</summary>
    public int AcceptStatus { get; set; } = 200;

    /// <summary>How long each post waits before it is answered (a test switch; none normally).</summary>
    public TimeSpan AnswerDelay { get; set; } = TimeSpan.Zero;

    /// <summary>Writes one line per accepted record to standard output.</summary>
    public bool Echo { get; set; }

    /// <summary>Posts accepted since the start, the ones no longer kept included.</summary>
    public int AcceptedCount
    {
        get { lock (_gate) return _accepted; }
    }

    public IReadOnlyList<LogRecord> Records
    {
        get { lock (_gate) return _records.ToArray(); }
    }

    public IReadOnlyList<string> Rejections
    {
        get { lock (_gate) return _rejections.ToArray(); }
    }

    /// <summary>Waits until at least <paramref name="count"/> records arrived; the records then, or fewer when time ran out.</summary>
    public IReadOnlyList<LogRecord> WaitForRecords(int count, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (_gate)
        {
            while (_records.Count < count)
            {
                TimeSpan left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                Monitor.Wait(_gate, left);
            }
            return _records.ToArray();
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            HttpListenerRequest request = context.Request;
            string path = request.Url?.AbsolutePath ?? "/";
            if (request.HttpMethod == "GET" && path == "/")
            {
                WriteText(response, 200, Show());
                return;
            }
            if (request.HttpMethod != "POST" || path is not (EventPath or DataPath))
            {
                response.StatusCode = 404;
                return;
            }
            using var bodyReader = new StreamReader(request.InputStream, new UTF8Encoding(false, throwOnInvalidBytes: true));
            string body = bodyReader.ReadToEnd();
            (int status, string verdict) = Check(request, path, body, out LogRecord? record);
            if (record is null)
            {
                lock (_gate) _rejections.Add(path + ": " + verdict);
                WriteText(response, status, verdict);
                return;
            }
            lock (_gate)
            {
                _records.Add(record);
                _accepted++;
                if (_records.Count > KeptRecords) _records.RemoveAt(0);
                Monitor.PulseAll(_gate);
            }
            if (Echo) Console.WriteLine("log-service record " + path + " t=" + record.T + " " + body);
            if (AnswerDelay > TimeSpan.Zero) Thread.Sleep(AnswerDelay);
            response.StatusCode = AcceptStatus;
        }
        catch (Exception e) when (e is IOException or HttpListenerException or DecoderFallbackException)
        {
            response.StatusCode = 400;
        }
    }

    private (int Status, string Verdict) Check(HttpListenerRequest request, string path, string body, out LogRecord? record)
    {
        record = null;
        string? tText = request.Headers["t"];
        string? sign = request.Headers["s"];
        if (tText is null || sign is null) return (400, "missing header t or s");
        if (!long.TryParse(tText, NumberStyles.None, CultureInfo.InvariantCulture, out long t))
            return (400, "t is not whole seconds");
        if (!SignatureMatches(tText, path, body, sign)) return (403, "bad signature");
        long now = Clock().ToUnixTimeSeconds();
        if (Math.Abs(now - t) > (long)MaxSkew.TotalSeconds) return (403, "t is " + (t - now) + " s off the service's clock");
        if (!Json.TryParse(body, out object? parsed) || parsed is not Dictionary<string, object?> members)
            return (400, "the body is not a JSON object");
        record = new LogRecord(path, t, body, members, request.ProtocolVersion, request.ContentType ?? "", request.ContentLength64);
        return (AcceptStatus, "");
    }

    private bool SignatureMatches(string t, string path, string body, string sign)
    {
        byte[] signed = [.. _key, .. Encoding.UTF8.GetBytes(t + path + body)];
        byte[] expected = Encoding.ASCII.GetBytes(Convert.ToBase64String(SHA256.HashData(signed)));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(sign));
    }

    private string Show()
    {
        var text = new StringBuilder();
        LogRecord[] records;
        string[] rejections;
        lock (_gate)
        {
            records = _records.ToArray();
            rejections = _rejections.ToArray();
        }
        text.Append(records.Length).Append(" records, ").Append(rejections.Length).Append(" rejected\n");
        foreach (LogRecord record in records)
        {
            text.Append(DateTimeOffset.FromUnixTimeSeconds(record.T).ToString("u", CultureInfo.InvariantCulture))
                .Append(' ').Append(record.Path).Append(' ').Append(record.Body).Append('\n');
        }
        foreach (string rejection in rejections) text.Append("rejected ").Append(rejection).Append('\n');
        return text.ToString();
    }

    private static void WriteText(HttpListenerResponse response, int status, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength64 = bytes.Length;
        response.OutputStream.Write(bytes);
    }

    public void Dispose() => _listener.Dispose();
}

/// <summary>
/// Runs the log service as a process: <c>log-service [--port N] [--settings FILE]</c>. The shared key is the
/// setting "statistics.key" of the settings file (or its environment override), never a command-line argument.
/// </summary>
public sealed class LogServiceTool : IPeerTool
{
    public const string KeySetting = "statistics.key";

    public string Name => "log-service";

    public int Run(string[] args, CancellationToken stop)
    {
        int port = 0;
        string settingsFile = "content/settings.conf";
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--port") port = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--settings") settingsFile = args[i + 1];
        }
        string key = AppSettings.Load(settingsFile).Get(KeySetting, "");
        if (key.Length == 0)
        {
            Console.Error.WriteLine("log-service: the setting " + KeySetting + " is missing in " + settingsFile);
            return 2;
        }
        using var service = new LogService(key, port) { Echo = true };
        Console.WriteLine($"log-service listening on {service.BaseUrl}/");
        stop.WaitHandle.WaitOne();
        return 0;
    }
}
