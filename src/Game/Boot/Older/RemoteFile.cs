using Platform.Engine;

namespace Ostra.IO;

/// <summary>
/// Fetches a list of URLs one after another with <see cref="UrlFetch"/> and reports each item, the whole list and
/// errors through its callbacks. Each queue enters the class's update table when made; the owner of the downloads
/// calls <see cref="Update"/> once a frame on the main thread, which steps every queue in the table.
/// </summary>
public sealed class RemoteFile
{
    public const string TIME_OUT = UrlFetch.TimeoutError;

    private static int id;
    private static readonly Dictionary<int, RemoteFile> rfCache = new();
    private static readonly List<int> finishedIds = new();

    private readonly int _id;
    private string[]? _urls;
    private int _index = -1;
    private string? _url;
    private UrlFetch? _fetch;
    private bool _resumed;

    public RemoteFile()
    {
        _id = ++id;
        rfCache[_id] = this;
    }

    /// <summary>This queue's identifier: 1, 2, 3 ... in creation order over the process.</summary>
    public int Id => _id;

    public Action<int, float>? onProgress { get; set; }

    public Action<int, UrlFetch>? onOneFinish { get; set; }

    public Action<UrlFetch?[]>? onFinish { get; set; }

    public Action<int, string, string>? onError { get; set; }

    /// <summary>One slot per URL, filled as each fetch begins; a callback may release and clear its slot.</summary>
    public UrlFetch?[]? fetches { get; private set; }

    /// <summary>Whether the queue is still in the update table.</summary>
    public bool IsQueued => rfCache.ContainsKey(_id);

    /// <summary>How long a fetch of this class may go without an answer; tests shorten it.</summary>
    public static TimeSpan? FetchTimeout { get; set; }

    public void Load(string url) => LoadList([url]);

    public void LoadList(string[] urls)
    {
        ArgumentNullException.ThrowIfNull(urls);
        _urls = urls;
        fetches = new UrlFetch?[urls.Length];
        _index = -1;
        if (urls.Length > 0) Begin();
    }

    /// <summary>Fetches item <paramref name="index"/> again and goes on from there; from onError it keeps the queue running.</summary>
    public void ResumeLoad(int index)
    {
        if (_urls is null || index < 0 || index >= _urls.Length) throw new ArgumentOutOfRangeException(nameof(index));
        _index = index - 1;
        _resumed = true;
        Begin();
    }

    /// <summary>Releases every fetch still held in the slots and drops them; the queue stays in the table until it finishes.</summary>
    public void Destroy()
    {
        if (fetches is null) return;
        foreach (UrlFetch? fetch in fetches) fetch?.Dispose();
        fetches = null;
    }

    /// <summary>Steps every queue of the table; a queue made by a callback is first stepped in the next frame.</summary>
    public static void Update()
    {
        foreach (int queued in rfCache.Keys.ToList())
            if (rfCache.TryGetValue(queued, out RemoteFile? queue)) queue.Step();
        RemoveFinished();
    }

    /// <summary>Releases and drops every queue of the table, for a host that abandons its downloads.</summary>
    public static void Clear()
    {
        foreach (RemoteFile queue in rfCache.Values)
        {
            queue._fetch?.Dispose();
            queue._fetch = null;
            queue.Destroy();
        }
        rfCache.Clear();
        finishedIds.Clear();
    }

    private static void RemoveFinished()
    {
        if (finishedIds.Count == 0) return;
        foreach (int finished in finishedIds) rfCache.Remove(finished);
        finishedIds.Clear();
    }

    private void Begin()
    {
        _index++;
        _url = _urls![_index];
        _fetch = new UrlFetch(_url, FetchTimeout);
        if (fetches is not null) fetches[_index] = _fetch;
    }

    private void Step()
    {
        if (_fetch is not { } fetch) return;
        try
        {
            onProgress?.Invoke(_index, fetch.Progress);
            if (fetch.IsDone) ItemDone(fetch);
            else if (fetch.Error == TIME_OUT) ItemError(fetch);
        }
        catch
        {
            // A callback that fails ends its queue: the error reaches the caller of Update once, not every frame.
            _fetch = null;
            if (!finishedIds.Contains(_id)) finishedIds.Add(_id);
            throw;
        }
    }

    private void ItemDone(UrlFetch fetch)
    {
        if (!string.IsNullOrEmpty(fetch.Error))
        {
            ItemError(fetch);
            return;
        }
        if (onOneFinish is { } oneFinish)
        {
            oneFinish(_index, fetch);
            _fetch = null;
        }
        if (_index + 1 < _urls!.Length)
        {
            Begin();
        }
        else if (onFinish is { } finish)
        {
            finish(fetches ?? []);
            finishedIds.Add(_id);
        }
    }

    private void ItemError(UrlFetch fetch)
    {
        string error = fetch.Error ?? "";
        _fetch = null;
        _resumed = false;
        onError?.Invoke(_index, _url!, error);
        if (!_resumed) finishedIds.Add(_id);
        _resumed = false;
    }
}
