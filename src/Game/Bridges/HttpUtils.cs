using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Platform.Engine;

namespace Ostra.IO;

/// <summary>
/// Signed JSON posts to the log service. The time stamp "t" is taken on the calling thread; the request itself is
/// made by one of a few worker threads that take posts from a bounded queue, so a burst of posts (an error in
/// every frame) never makes a thread per post. When the queue is full the oldest waiting post is dropped and
/// counted, and a worker reports the count in a warning line.
/// </summary>
public static class HttpUtils
{
    public const string ContentType = "application/x-www-form-urlencoded";

    /// <summary>Posts that may wait at once; a new post beyond this drops the oldest waiting one.</summary>
    public const int QueueCapacity = 256;

    public const int WorkerCount = 2;

    public const string WorkerThreadName = "statistics-post";

    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    private static readonly object Gate = new();
    private static readonly Queue<Post> Waiting = new();
    private static readonly List<Thread> Workers = new();
    private static int _busy;
    private static long _dropped;
    private static long _droppedTotal;

    // Redirects are not followed: a post is answered where it was sent, or reported as an error status.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        Timeout = RequestTimeout,
    };

    /// <summary>The clock of the time stamp; tests set their own.</summary>
    internal static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Posts dropped from a full queue since the process started.</summary>
    internal static long DroppedTotal => Interlocked.Read(ref _droppedTotal);

    internal static int WorkerThreads
    {
        get { lock (Gate) return Workers.Count; }
    }

    internal static int Pending
    {
        get { lock (Gate) return Waiting.Count + _busy; }
    }

    /// <summary>Waits until no post waits or runs; false when that did not happen in time.</summary>
    internal static bool WaitIdle(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (Gate)
        {
            while (Waiting.Count + _busy > 0)
            {
                TimeSpan left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(Gate, left);
            }
            return true;
        }
    }

    /// <summary>
    /// Takes the time stamp now and queues the post of <paramref name="postData"/> to <paramref name="url"/>,
    /// signed over <paramref name="uri"/>; returns at once. The outcome is only logged.
    /// </summary>
    public static void PostJsonAPI(string url, string uri, string postData, string key, bool debug_log)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(postData);
        ArgumentNullException.ThrowIfNull(key);
        string t = TimeStamp(UtcNow());
        Enqueue(new Post(url, uri, postData, key, t, debug_log));
    }

    /// <summary>The Base64 text of the SHA-256 digest of the UTF-8 bytes of <paramref name="str"/>.</summary>
    public static string EncryptToSHA1(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(str)));
    }

    /// <summary>Whole seconds since 1970-01-01 UTC, a fraction rounded to the nearest second and a half to even.</summary>
    public static string TimeStamp(DateTime utc)
    {
        long ticks = utc.ToUniversalTime().Ticks - DateTime.UnixEpoch.Ticks;
        long seconds = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out long rest);
        if (rest < 0)
        {
            seconds--;
            rest += TimeSpan.TicksPerSecond;
        }
        const long half = TimeSpan.TicksPerSecond / 2;
        if (rest > half || (rest == half && (seconds & 1) != 0)) seconds++;
        return seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>HTTP/1.0 for an address that begins with "https" in any case, else the client's default.</summary>
    public static Version ProtocolFor(string url) =>
        url.StartsWith("https", StringComparison.OrdinalIgnoreCase) ? HttpVersion.Version10 : HttpVersion.Version11;

    /// <summary>The status as the error line names it: its name in the list of status codes, or its number.</summary>
    public static string StatusText(HttpStatusCode status) =>
        Enum.IsDefined(status) ? status.ToString() : ((int)status).ToString(CultureInfo.InvariantCulture);

    private static void Enqueue(Post post)
    {
        lock (Gate)
        {
            if (Waiting.Count >= QueueCapacity)
            {
                Waiting.Dequeue();
                _dropped++;
                Interlocked.Increment(ref _droppedTotal);
            }
            Waiting.Enqueue(post);
            if (Workers.Count < WorkerCount && Workers.Count < Waiting.Count + _busy)
            {
                var worker = new Thread(Work) { IsBackground = true, Name = WorkerThreadName };
                Workers.Add(worker);
                worker.Start();
            }
            Monitor.PulseAll(Gate);
        }
    }

    private static void Work()
    {
        while (true)
        {
            Post post;
            long dropped;
            lock (Gate)
            {
                while (Waiting.Count == 0) Monitor.Wait(Gate);
                post = Waiting.Dequeue();
                _busy++;
                dropped = _dropped;
                _dropped = 0;
            }
            if (dropped > 0) PlatformLog.Warning("statistics posts dropped: " + dropped + " (the post queue was full)");
            try
            {
                Send(post);
            }
            finally
            {
                lock (Gate)
                {
                    _busy--;
                    Monitor.PulseAll(Gate);
                }
            }
        }
    }

    /// <summary>One request; every failure is caught and logged here, so nothing leaves the worker.</summary>
    private static void Send(Post post)
    {
        if (post.DebugLog) PlatformLog.Info(post.Url);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, post.Url)
            {
                Version = ProtocolFor(post.Url),
                VersionPolicy = HttpVersionPolicy.RequestVersionExact,
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes(post.Body)),
            };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(ContentType);
            request.Headers.TryAddWithoutValidation("t", post.T);
            request.Headers.TryAddWithoutValidation("s", EncryptToSHA1(post.Key + post.T + post.Uri + post.Body));
            using HttpResponseMessage response = Client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            if (response.StatusCode == HttpStatusCode.OK)
            {
                if (post.DebugLog) PlatformLog.Info("post ok:" + post.Url);
            }
            else
            {
                PlatformLog.Error("post error:" + post.Url + "=>" + StatusText(response.StatusCode) + "=>" + post.Body);
            }
        }
        catch (Exception e)
        {
            // A bad address, a refused or broken connection, a failed certificate check or a time-out.
            PlatformLog.Error("post exception:" + post.Url + "=>" + Describe(e) + "=>" + post.Body);
        }
    }

    private static string Describe(Exception e) =>
        e.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) ? e.Message + " " + inner.Message : e.Message;

    /// <summary>One waiting post. A class, not a record: its text form must never show the key.</summary>
    private sealed class Post(string url, string uri, string body, string key, string t, bool debugLog)
    {
        public string Url { get; } = url;
        public string Uri { get; } = uri;
        public string Body { get; } = body;
        public string Key { get; } = key;
        public string T { get; } = t;
        public bool DebugLog { get; } = debugLog;
    }
}
