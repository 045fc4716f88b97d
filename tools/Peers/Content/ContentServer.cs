using System.Net;

namespace Peers.Content;

/// <summary>
/// A plain HTTP server on loopback that serves the files of one folder (version files and update archives).
/// Only GET and HEAD; a path that leaves the folder is answered 404 like any missing file.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _root;
    private readonly Thread _loop;
    private int _requests;

    public ContentServer(string root, int port = 0)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        Port = port == 0 ? FreeLoopbackPort() : port;
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = new Thread(Serve) { IsBackground = true, Name = "content-server" };
        _loop.Start();
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Requests answered so far.</summary>
    public int RequestCount => Volatile.Read(ref _requests);

    private static int FreeLoopbackPort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = _listener.GetContext();
            }
            catch (Exception) when (!_listener.IsListening)
            {
                return;
            }
            catch (HttpListenerException)
            {
                continue;
            }
            ThreadPool.QueueUserWorkItem(_ => Answer(context));
        }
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
        finally
        {
            try
            {
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
            {
                // The client went away; nothing to tell it.
            }
        }
    }

    private string? Resolve(string urlPath)
    {
        string relative = Uri.UnescapeDataString(urlPath).TrimStart('/');
        string full = Path.GetFullPath(Path.Combine(_root, relative));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _loop.Join(TimeSpan.FromSeconds(2));
    }
}

/// <summary>Runs the content server as a process: <c>content-server --root DIR [--port N]</c>.</summary>
public sealed class ContentServerTool : IPeerTool
{
    public string Name => "content-server";

    public int Run(string[] args, CancellationToken stop)
    {
        string? root = null;
        int port = 0;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--root") root = args[i + 1];
            else if (args[i] == "--port") port = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        if (root is null)
        {
            Console.Error.WriteLine("content-server: --root DIR is required");
            return 2;
        }
        using var server = new ContentServer(root, port);
        Console.WriteLine($"content-server listening on {server.BaseUrl}");
        stop.WaitHandle.WaitOne();
        return 0;
    }
}
