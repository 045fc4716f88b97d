using System.Collections.Concurrent;

namespace Platform.Engine;

/// <summary>A packaged resource loaded into memory: its path and bytes.</summary>
public sealed class LoadedAsset : EngineObject
{
    private byte[] _bytes;

    internal LoadedAsset(string path, byte[] bytes)
    {
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        Path = path;
        _bytes = bytes;
    }

    public override string Name { get; set; }

    /// <summary>The resource path it was loaded by.</summary>
    public string Path { get; }

    public byte[] Bytes => _bytes;

    public string Text => System.Text.Encoding.UTF8.GetString(_bytes);

    protected internal override void Release() => _bytes = [];
}

/// <summary>One asynchronous load; a frame task can yield it.</summary>
public sealed class AssetRequest : IFrameWait
{
    private volatile bool _isDone;

    internal AssetRequest(string path) => Path = path;

    public string Path { get; }

    public bool IsDone => _isDone;

    public bool KeepWaiting => !_isDone;

    public float Progress => _isDone ? 1f : 0f;

    /// <summary>The loaded asset; null until done, and when the resource is missing.</summary>
    public LoadedAsset? Asset { get; private set; }

    /// <summary>Null on success; what went wrong otherwise.</summary>
    public string? Error { get; private set; }

    internal void Complete(LoadedAsset? asset, string? error)
    {
        Asset = asset;
        Error = error;
        _isDone = true;
    }
}

/// <summary>
/// Loads packaged resources by path, relative to a resources folder, with or without the file's extension,
/// off the main thread. A resource loaded before and still referenced is given again without reading it.
/// <see cref="UnloadUnused"/> forgets the resources that nothing else references any more.
/// </summary>
public sealed class AssetLoader(string resourcesFolder)
{
    private static volatile AssetLoader? _current;

    private readonly string _root = System.IO.Path.GetFullPath(resourcesFolder);
    private readonly ConcurrentDictionary<string, WeakReference<LoadedAsset>> _cache = new(StringComparer.Ordinal);

    public static AssetLoader? Current
    {
        get => _current;
        set => _current = value;
    }

    public string ResourcesFolder => _root;

    public AssetRequest LoadAsync(string path)
    {
        var request = new AssetRequest(path ?? "");
        _ = Task.Run(() => Load(request));
        return request;
    }

    /// <summary>Drops every cached resource that is destroyed or that nothing references; returns how many went.</summary>
    public int UnloadUnused()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int dropped = 0;
        foreach (var (key, weak) in _cache)
        {
            if (weak.TryGetTarget(out var asset) && !asset.IsDestroyed) continue;
            if (_cache.TryRemove(key, out _)) dropped++;
        }
        return dropped;
    }

    public int CachedCount => _cache.Count;

    private async Task Load(AssetRequest request)
    {
        try
        {
            if (_cache.TryGetValue(request.Path, out var weak) && weak.TryGetTarget(out var known) && !known.IsDestroyed)
            {
                request.Complete(known, null);
                return;
            }
            string? file = Resolve(request.Path);
            if (file is null)
            {
                request.Complete(null, $"no packaged resource at '{request.Path}'");
                return;
            }
            var asset = new LoadedAsset(request.Path, await File.ReadAllBytesAsync(file));
            _cache[request.Path] = new WeakReference<LoadedAsset>(asset);
            request.Complete(asset, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            request.Complete(null, e.Message);
        }
    }

    /// <summary>The file the path names: exactly, or the first file with that name and any extension; never outside the folder.</summary>
    private string? Resolve(string path)
    {
        if (path.Length == 0) return null;
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(_root, path.TrimStart('/')));
        if (!full.StartsWith(_root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(full)) return full;
        string? folder = System.IO.Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder)) return null;
        string stem = System.IO.Path.GetFileName(full);
        return Directory.EnumerateFiles(folder, stem + ".*").Order(StringComparer.Ordinal).FirstOrDefault();
    }
}
