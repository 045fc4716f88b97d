using Platform.Engine;

namespace Assist;

/// <summary>
/// Unzip and zip of content for the scripts. An extraction runs on a thread of its own; the scripts poll
/// <see cref="over"/> every frame. The list of every file extracted since the list was last emptied is kept in
/// the preference "DownAssetList".
/// </summary>
public sealed class Compress : SceneComponent
{
    private static volatile bool _over;
    private static string? _zipPath;
    private static string? _dir;
    private static string? _rootName;
    private static Thread? _t;
    private static List<string>? downList;

    /// <summary>True once the last started extraction has ended; set false when one starts.</summary>
    public static bool over
    {
        get => _over;
        set => _over = value;
    }

    public static void Unzip(string zipPath, string dir, string rootName)
    {
        ArgumentNullException.ThrowIfNull(rootName);
        Unzip(zipPath, dir, rootName, replaceRoot: true);
    }

    public static void Unzip(string zipPath, string dir) => Unzip(zipPath, dir, null, replaceRoot: false);

    private static void Unzip(string zipPath, string dir, string? rootName, bool replaceRoot)
    {
        ArgumentNullException.ThrowIfNull(zipPath);
        ArgumentNullException.ThrowIfNull(dir);
        // The statics belong to the running extraction; a second one must wait until over turns true.
        if (_t is { IsAlive: true }) throw new InvalidOperationException("an extraction is already running");
        if (replaceRoot) _rootName = rootName;
        var preferences = Preferences.RequireCurrent();
        downList = DownAssetList.Parse(preferences.GetString(DownAssetList.PreferenceKey, ""));
        _over = false;
        _zipPath = zipPath;
        _dir = dir;
        var list = downList;
        string? root = _rootName;
        _t = new Thread(() => Extract(zipPath, dir, root, list, preferences)) { IsBackground = true, Name = "unzip" };
        _t.Start();
    }

    /// <summary>
    /// The scripts read <see cref="over"/> turning true as a finished extraction and go on to install what it
    /// wrote, so a failure leaves it false (and the stored list as it was) with the cause in the log.
    /// </summary>
    private static void Extract(string zipPath, string dir, string? rootName, List<string> list, Preferences preferences)
    {
        try
        {
            ContentArchive.Extract(zipPath, dir, rootName, list,
                skipped => PlatformLog.Warning($"unzip: entry '{skipped}' of {zipPath} would leave {dir}; not extracted"));
            if (list.Count >= 2) preferences.SetString(DownAssetList.PreferenceKey, DownAssetList.Format(list));
        }
        catch (Exception e)
        {
            _t = null;
            PlatformLog.Error($"unzip of {zipPath} failed: {e.GetType().Name}: {e.Message}");
            return;
        }
        _t = null;
        _over = true;
    }

    /// <summary>Packs the folder into the archive, replacing it; failures reach the calling script.</summary>
    public static void Zip(string zipPath, string directory) => ContentArchive.Pack(zipPath, directory);
}
