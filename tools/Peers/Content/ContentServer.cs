using System.Net;

namespace Peers.Content;

/// <summary>
/// A plain HTTP server on loopback that serves the files of one folder (version files and update archives).
/// Only GET and HEAD; a path that leaves the folder is answered 404 like any missing file. A path can be set to
/// hold its first answers for a while (<see cref="HoldAnswers"/>), so that a client's time-out can be tried.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private readonly LoopbackHttpListener _listener;
    private readonly string _root;
    private int _requests;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Hold> _holds = new(StringComparer.Ordinal);

    private sealed class Hold(int count, TimeSpan delay)
    {
        public int Remaining = count;
        public TimeSpan Delay { get; } = delay;
    }

    public ContentServer(string root, int port = 0)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _listener = new LoopbackHttpListener("content-server", port, Answer, Received);
    }

    public int Port => _listener.Port;

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// The next <paramref name="count"/> requests of <paramref name="urlPath"/> (a path below the root, "/" first,
    /// no query) are answered only after <paramref name="delay"/>.
    /// </summary>
    public void HoldAnswers(string urlPath, int count, TimeSpan delay) => _holds[urlPath] = new Hold(count, delay);

    /// <summary>Requests of a path received so far (held ones included).</summary>
    public int RequestsOf(string urlPath) => _counts.TryGetValue(urlPath, out int n) ? n : 0;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>Requests answered so far.</summary>
    public int RequestCount => Volatile.Read(ref _requests);

    /// <summary>Counts the request of a path; a held path's answer waits.</summary>
    private TimeSpan Received(HttpListenerContext context)
    {
        string path = context.Request.Url?.AbsolutePath ?? "/";
        _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
        return _holds.TryGetValue(path, out Hold? hold) && Interlocked.Decrement(ref hold.Remaining) >= 0 ? hold.Delay : TimeSpan.Zero;
    }

    private void Answer(HttpListenerContext context)
    {
        Interlocked.Increment(ref _requests);
        var response = context.Response;
        try
        {
            string? file = Resolve(context.Request.Url?.AbsolutePath ?? "/");
            if (context.Request.HttpMethod is not ("GET" or "HEAD") || file is null || !File.Exists(file))
            {
                response.StatusCode = 404;
                return;
            }
            byte[] body = File.ReadAllBytes(file);
            response.ContentType = "application/octet-stream";
            response.ContentLength64 = body.Length;
            if (context.Request.HttpMethod == "GET") response.OutputStream.Write(body);
        }
        catch (Exception e) when (e is IOException or HttpListenerException or UnauthorizedAccessException)
        {
            response.StatusCode = 500;
        }
    }

    private string? Resolve(string urlPath)
    {
        string relative = Uri.UnescapeDataString(urlPath).TrimStart('/');
        string full = Path.GetFullPath(Path.Combine(_root, relative));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public void Dispose() => _listener.Dispose();
}

/// <summary>
/// Runs the content server as a process: <c>content-server --root DIR [--port N] [--hold PATH:COUNT:MS]</c>; each
/// --hold makes the first COUNT requests of PATH wait MS milliseconds for their answer.
/// </summary>
public sealed class ContentServerTool : IPeerTool
{
    public string Name => "content-server";

    public int Run(string[] args, CancellationToken stop)
    {
        string? root = null;
        int port = 0;
        var holds = new List<(string Path, int Count, int Milliseconds)>();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--root") root = args[i + 1];
            else if (args[i] == "--port") port = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--hold")
            {
                string[] parts = args[i + 1].Split(':');
                if (parts.Length != 3 || !int.TryParse(parts[1], out int count) || !int.TryParse(parts[2], out int ms))
                {
                    Console.Error.WriteLine("content-server: --hold wants PATH:COUNT:MILLISECONDS");
                    return 2;
                }
                holds.Add((parts[0], count, ms));
            }
        }
        if (root is null)
        {
            Console.Error.WriteLine("content-server: --root DIR is required");
            return 2;
        }
        using var server = new ContentServer(root, port);
        foreach (var (path, count, ms) in holds) server.HoldAnswers(path, count, TimeSpan.FromMilliseconds(ms));
        Console.WriteLine($"content-server listening on {server.BaseUrl}");
        stop.WaitHandle.WaitOne();
        return 0;
    }
}
