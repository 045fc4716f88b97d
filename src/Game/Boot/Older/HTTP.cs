using System.Net.Http;
using Platform.Engine;

namespace Ostra.IO;

/// <summary>
/// Fetches a list of URLs one after another over an asynchronous HTTP client, delivering each body as bytes. Like
/// <see cref="RemoteFile"/>, each queue enters the class's update table and <see cref="Update"/> steps them once a
/// frame on the main thread; the client's progress and completion run on its own threads and publish to the step.
/// A failed transfer calls <see cref="onError"/>, then completes like a good one, with no body.
/// </summary>
public sealed class HTTP
{
    private const int InitialBufferLimit = 16 * 1024 * 1024;

    private static int id;
    private static readonly Dictionary<int, HTTP> cache = new();
    private static readonly List<int> finishedIds = new();

    private readonly int _id;
    private long _byteLoaded;
    private long _byteTotal;
    private string _error = "";
    private int _oneCompleted;
    private byte[]? _bytes;
    private string[]? _urls;
    private int _index = -1;
    private string? _url;
    private HttpClient? _wc;
    private CancellationTokenSource? _cancel;

    public HTTP()
    {
        _id = ++id;
        cache[_id] = this;
    }

    public int Id => _id;

    public Action<int, float>? onProgress { get; set; }

    public Action<int, byte[]?>? onOneFinish { get; set; }

    public Action<HttpClient?[]>? onFinish { get; set; }

    public Action<int, string, string>? onError { get; set; }

    /// <summary>One client per URL, filled as each transfer begins.</summary>
    public HttpClient?[]? wcs { get; private set; }

    public bool IsQueued => cache.ContainsKey(_id);

    /// <summary>The text of the last transfer error ("" when none).</summary>
    public string Error => Volatile.Read(ref _error);

    public void Load(string url) => LoadList([url]);

    public void LoadList(string[] urls)
    {
        ArgumentNullException.ThrowIfNull(urls);
        _urls = urls;
        wcs = new HttpClient?[urls.Length];
        _index = -1;
        if (urls.Length > 0) Begin();
    }

    public void ResumeLoad(int index)
    {
        if (_urls is null || index < 0 || index >= _urls.Length) throw new ArgumentOutOfRangeException(nameof(index));
        _index = index - 1;
        Begin();
    }

    /// <summary>Ends the running transfer and releases every client; the queue stays in the table until it finishes.</summary>
    public void Destroy()
    {
        _cancel?.Cancel();
        if (wcs is null) return;
        foreach (HttpClient? client in wcs) client?.Dispose();
        wcs = null;
    }

    /// <summary>Ends and drops every queue of the table, for a host that abandons its downloads.</summary>
    public static void Clear()
    {
        foreach (HTTP queue in cache.Values)
        {
            queue._wc = null;
            queue.Destroy();
        }
        cache.Clear();
        finishedIds.Clear();
    }

    public static void Update()
    {
        foreach (int queued in cache.Keys.ToList())
            if (cache.TryGetValue(queued, out HTTP? queue)) queue.Step();
        if (finishedIds.Count == 0) return;
        foreach (int finished in finishedIds) cache.Remove(finished);
        finishedIds.Clear();
    }

    private void Begin()
    {
        _index++;
        _url = _urls![_index];
        var uri = new Uri(_url, UriKind.Absolute);
        var client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        _wc = client;
        if (wcs is not null) wcs[_index] = client;
        Interlocked.Exchange(ref _byteLoaded, 0);
        Interlocked.Exchange(ref _byteTotal, 0);
        _cancel = new CancellationTokenSource(UrlFetch.DefaultTimeout);
        string url = _url;
        CancellationToken token = _cancel.Token;
        CancellationTokenSource cancel = _cancel;
        _ = Task.Run(() => Download(client, uri, url, cancel, token));
    }

    /// <summary>On a pool thread: the body into memory with progress; never throws.</summary>
    private async Task Download(HttpClient client, Uri uri, string url, CancellationTokenSource cancel, CancellationToken token)
    {
        byte[]? body = null;
        string error = "";
        try
        {
            using HttpResponseMessage response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token);
            response.EnsureSuccessStatusCode();
            long total = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _byteTotal, total);
            await using Stream stream = await response.Content.ReadAsStreamAsync(token);
            // The announced length is the server's word: it sizes the buffer only up to a bound; the body grows it.
            using var memory = total > 0 ? new MemoryStream((int)Math.Min(total, InitialBufferLimit)) : new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer, token)) > 0)
            {
                memory.Write(buffer, 0, read);
                Interlocked.Add(ref _byteLoaded, read);
                // The limit is on silence: a large body that keeps arriving is not cut.
                cancel.CancelAfter(UrlFetch.DefaultTimeout);
            }
            body = memory.ToArray();
        }
        catch (OperationCanceledException)
        {
            error = UrlFetch.TimeoutError;
        }
        catch (ObjectDisposedException)
        {
            error = UrlFetch.AbortedError;
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        _bytes = body;
        Volatile.Write(ref _error, error);
        PlatformLog.Info(string.Join(", ", url, error, body?.GetType().Name ?? "", error));
        // Published last: the step that sees the flag finds the body and the error text.
        Volatile.Write(ref _oneCompleted, 1);
    }

    private void Step()
    {
        if (_wc is null) return;
        // 0 until the client reports a total; an unknown total (-1) gives a progress that is no fraction.
        long total = Interlocked.Read(ref _byteTotal);
        onProgress?.Invoke(_index, total == 0 ? 0f : (float)(Interlocked.Read(ref _byteLoaded) / (double)total));
        if (Volatile.Read(ref _oneCompleted) == 0) return;
        _wc = null;
        _oneCompleted = 0;
        string error = Volatile.Read(ref _error);
        if (error.Length > 0) onError?.Invoke(_index, _url!, error);
        if (onOneFinish is { } oneFinish)
        {
            oneFinish(_index, _bytes);
            _bytes = null;
        }
        if (_index + 1 < _urls!.Length)
        {
            Begin();
        }
        else if (onFinish is { } finish)
        {
            finish(wcs ?? []);
            finishedIds.Add(_id);
        }
    }
}
