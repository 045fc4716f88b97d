using System.Net;

namespace Peers;

/// <summary>
/// An HTTP listener on 127.0.0.1 whose own thread takes the requests and hands each one to the pool to be answered,
/// so that a slow answer holds up no other request. The response is closed after its answer however that ends.
/// </summary>
public sealed class LoopbackHttpListener : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Thread _loop;
    private readonly Action<HttpListenerContext> _answer;
    private readonly Func<HttpListenerContext, TimeSpan>? _delay;

    /// <param name="threadName">The name of the thread that takes the requests.</param>
    /// <param name="port">The port; 0 picks a free one.</param>
    /// <param name="answer">Writes the answer of one request; runs on a pool thread.</param>
    /// <param name="delay">Called on the listener's thread as each request arrives: how long its answer waits.</param>
    public LoopbackHttpListener(string threadName, int port, Action<HttpListenerContext> answer,
        Func<HttpListenerContext, TimeSpan>? delay = null)
    {
        _answer = answer;
        _delay = delay;
        Port = port == 0 ? FreeLoopbackPort() : port;
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = new Thread(Serve) { IsBackground = true, Name = threadName };
        _loop.Start();
    }

    public int Port { get; }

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
            TimeSpan wait = _delay?.Invoke(context) ?? TimeSpan.Zero;
            if (wait > TimeSpan.Zero)
                _ = Task.Delay(wait).ContinueWith(_ => Answer(context), TaskScheduler.Default);
            else
                ThreadPool.QueueUserWorkItem(_ => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        try
        {
            _answer(context);
        }
        finally
        {
            try
            {
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException)
            {
                // The client went away; nothing to tell it.
            }
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _loop.Join(TimeSpan.FromSeconds(2));
    }
}
