using System.Collections.Concurrent;
using System.Net;
using Platform.Scripting;

namespace Platform.Engine;

/// <summary>
/// One download into memory, begun at construction and done off the main thread: "http://" and "https://"
/// (server certificates validated), "file://" and the packaged-folder address of the Android road. The main
/// thread polls <see cref="IsDone"/> and <see cref="Progress"/> each frame, yields the fetch from a frame task,
/// or blocks on <see cref="Wait()"/> without spinning. No failure escapes: it ends in <see cref="Error"/>.
/// </summary>
public sealed class UrlFetch : IFrameWait, IScriptResource
{
    public const string TimeoutError = "The request timed out.";
    public const string AbortedError = "The request was aborted.";

    private const int ChunkSize = 64 * 1024;
    private const int InitialBufferLimit = 16 * 1024 * 1024;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static readonly ConcurrentDictionary<string, string> PackagedFolders = new(StringComparer.Ordinal);

    private readonly CancellationTokenSource _abort = new();
    private readonly ManualResetEventSlim _done = new(false, spinCount: 0);
    private volatile bool _isDone;
    private volatile float _progress;
    private volatile string? _error;
    private byte[] _bytes = [];
    private int _disposed;

    public UrlFetch(string url, TimeSpan? timeout = null)
    {
        Url = url ?? "";
        Timeout = timeout ?? DefaultTimeout;
        _ = Task.Run(RunAsync);
    }

    /// <summary>
    /// The longest a fetch may go without progress (no answer yet, or no byte of the body), unless one is given. A
    /// large download that keeps receiving is never cut by it.
    /// </summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Lets addresses that begin with <paramref name="address"/> read files below <paramref name="folder"/>.</summary>
    public static void MountPackagedFolder(string address, string folder) =>
        PackagedFolders[address.TrimEnd('/')] = Path.GetFullPath(folder);

    public static void UnmountPackagedFolder(string address) => PackagedFolders.TryRemove(address.TrimEnd('/'), out _);

    public string Url { get; }

    public TimeSpan Timeout { get; }

    public bool IsDone => _isDone;

    public bool KeepWaiting => !_isDone;

    /// <summary>From 0 to 1 as the body arrives: 1 only once done with success; a failed fetch stays below 1.</summary>
    public float Progress => _progress;

    /// <summary>Null on success; otherwise what went wrong ("The request timed out." on a time-out).</summary>
    public string? Error => _error;

    /// <summary>The HTTP status; 200 for a file read; 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body received; empty until done, and after a failure that gave no body.</summary>
    public byte[] Bytes => _isDone ? Volatile.Read(ref _bytes) : [];

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>True while the fetch runs.</summary>
    [ScriptHidden]
    public bool HoldsResource => !_isDone;

    /// <summary>Blocks the calling thread until the fetch is done.</summary>
    public void Wait() => _done.Wait();

    public bool Wait(TimeSpan limit) => _done.Wait(limit);

    /// <summary>Stops a running fetch (its error becomes "The request was aborted.") and drops the body.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _abort.Cancel();
        _done.Wait(TimeSpan.FromSeconds(5));
        Volatile.Write(ref _bytes, []);
    }

    private async Task RunAsync()
    {
        // Restarted at every piece of the body that arrives, so it measures silence, not the whole fetch.
        using var timeout = new CancellationTokenSource(Timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _abort.Token);
        try
        {
            if (IsPackaged(Url, out string? packaged))
            {
                _error = packaged is null ? "address leaves the packaged folder: " + Url : await ReadFileAsync(packaged, timeout, linked.Token);
            }
            else if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                _error = "invalid address: " + Url;
            }
            else if (uri.Scheme is "http" or "https")
            {
                _error = await ReadHttpAsync(uri, timeout, linked.Token);
            }
            else if (uri.IsFile)
            {
                _error = await ReadFileAsync(uri.LocalPath, timeout, linked.Token);
            }
            else
            {
                _error = "unsupported address: " + Url;
            }
        }
        catch (OperationCanceledException)
        {
            _error = _abort.IsCancellationRequested ? AbortedError : TimeoutError;
        }
        catch (Exception e)
        {
            _error = timeout.IsCancellationRequested ? TimeoutError : Describe(e);
        }
        finally
        {
            if (_error is null) _progress = 1f;
            _isDone = true;
            _done.Set();
        }
    }

    private async Task<string?> ReadHttpAsync(Uri uri, CancellationTokenSource silence, CancellationToken token)
    {
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token);
        StatusCode = (int)response.StatusCode;
        long? total = response.Content.Headers.ContentLength;
        await using var body = await response.Content.ReadAsStreamAsync(token);
        await CollectAsync(body, total, silence, token);
        return response.IsSuccessStatusCode ? null : $"HTTP/1.1 {StatusCode} {response.ReasonPhrase}";
    }

    private async Task<string?> ReadFileAsync(string path, CancellationTokenSource silence, CancellationToken token)
    {
        if (!File.Exists(path)) return "file not found: " + path;
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        await CollectAsync(file, file.Length, silence, token);
        StatusCode = 200;
        return null;
    }

    /// <summary>Reads the body to its end; one that ends before its announced length throws (the cause is its message).</summary>
    private async Task CollectAsync(Stream source, long? total, CancellationTokenSource silence, CancellationToken token)
    {
        // The announced length is the peer's word: it sizes the buffer only up to a bound, past which the body grows it.
        var collected = total is > 0 ? new MemoryStream((int)Math.Min(total.Value, InitialBufferLimit)) : new MemoryStream();
        var buffer = new byte[ChunkSize];
        int read;
        while ((read = await source.ReadAsync(buffer, token)) > 0)
        {
            silence.CancelAfter(Timeout);
            collected.Write(buffer, 0, read);
            if (total is > 0) _progress = (float)Math.Min(0.999, collected.Length / (double)total.Value);
        }
        Volatile.Write(ref _bytes, collected.ToArray());
    }

    /// <summary>
    /// True when the address lies under a mounted packaged folder; <paramref name="file"/> is then the file it
    /// names, or null when the address climbs out of the folder.
    /// </summary>
    private static bool IsPackaged(string address, out string? file)
    {
        foreach (var (prefix, folder) in PackagedFolders)
        {
            if (!address.StartsWith(prefix + "/", StringComparison.Ordinal)) continue;
            string relative = Uri.UnescapeDataString(address[(prefix.Length + 1)..]).TrimStart('/');
            string full = Path.GetFullPath(Path.Combine(folder, relative));
            file = full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
            return true;
        }
        file = null;
        return false;
    }

    private static string Describe(Exception e) =>
        e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
}
