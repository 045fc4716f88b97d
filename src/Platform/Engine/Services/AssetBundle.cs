using System.IO.Compression;

namespace Platform.Engine;

/// <summary>
/// A bundle of named assets read from one file (a zip archive whose entries are the assets). A file can be loaded
/// once at a time: loading it again while its bundle is loaded logs an error and gives null, as does a missing or
/// unreadable file. <see cref="Unload"/> lets the file be loaded again.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly HashSet<string> LoadedFiles = new(StringComparer.Ordinal);

    private readonly Dictionary<string, byte[]> _assets;
    private string _name;

    private AssetBundle(string path, Dictionary<string, byte[]> assets)
    {
        FilePath = path;
        _name = Path.GetFileName(path);
        _assets = assets;
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>The full path of the file it was loaded from.</summary>
    public string FilePath { get; }

    /// <summary>The names of its assets, in archive order.</summary>
    public IReadOnlyCollection<string> AssetNames => _assets.Keys;

    /// <summary>Loads the bundle at <paramref name="path"/>; null, with an error line, when it cannot.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            PlatformLog.Error("asset bundle: no path given");
            return null;
        }
        string full = Path.GetFullPath(path);
        lock (LoadedFiles)
        {
            if (LoadedFiles.Contains(full))
            {
                PlatformLog.Error($"asset bundle '{full}' can't be loaded: it is loaded already");
                return null;
            }
        }
        Dictionary<string, byte[]> assets;
        try
        {
            assets = ReadAssets(full);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            PlatformLog.Error($"asset bundle '{full}' can't be loaded: {e.Message}");
            return null;
        }
        lock (LoadedFiles)
        {
            if (!LoadedFiles.Add(full))
            {
                PlatformLog.Error($"asset bundle '{full}' can't be loaded: it is loaded already");
                return null;
            }
        }
        return new AssetBundle(full, assets);
    }

    public bool Contains(string name) => _assets.ContainsKey(name);

    /// <summary>The bytes of the named asset, or null when the bundle has none of that name or was unloaded.</summary>
    public byte[]? LoadAsset(string name) => !IsDestroyed && _assets.TryGetValue(name, out var bytes) ? bytes : null;

    /// <summary>Forgets the bundle's assets and frees its file for another load.</summary>
    public void Unload()
    {
        if (IsDestroyed) return;
        MarkDestroyed();
        Release();
    }

    public override string ToString() => $"{Name} (AssetBundle, {_assets.Count} assets)";

    protected internal override void Release()
    {
        _assets.Clear();
        lock (LoadedFiles) LoadedFiles.Remove(FilePath);
    }

    private static Dictionary<string, byte[]> ReadAssets(string path)
    {
        const long MaxAssetBytes = 256L << 20;
        var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using var archive = ZipFile.OpenRead(path);
        foreach (var entry in archive.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            if (entry.Length > MaxAssetBytes) throw new InvalidDataException($"asset '{entry.FullName}' is larger than {MaxAssetBytes} bytes");
            using var stream = entry.Open();
            var bytes = new byte[entry.Length];
            stream.ReadExactly(bytes);
            assets[entry.FullName] = bytes;
        }
        return assets;
    }
}
