using System.Globalization;
using Game.Boot;
using Ostra.IO;
using Platform.Engine;
using Platform.Scripting;
using Platform.Ui;

namespace Assist;

/// <summary>
/// The older content update, driven by its host before the scripts start: asks the configuration service for the
/// server root, fetches the newest content version, downloads the archives that cover the missing versions (packs
/// by the packaged phase sizes, else single versions) with time-outs retried, unpacks them one after another into
/// the local resource folder, records the version and calls the start callback. The host calls <see cref="Init"/>
/// once, <see cref="CheckVersion"/> to begin, then <see cref="Update"/> and <see cref="RemoteFile.Update"/> every
/// frame on the main thread.
/// </summary>
public static class Assets
{
    public enum RunTarget
    {
        Defaute = 0,
        Dev = 1,
        WebLocal = 2,
        WebRemote = 3,
        IOS = 4,
        Android = 5,
    }

    /// <summary>How many VM instructions the downloaded configuration body may run before it is stopped.</summary>
    public const int ConfigInstructionLimit = 1_000_000;

    public const string LoadingLabelPath = "UIRoot/LayerUI/Loading/LoadingInfo";

    private const string ConfigPath = "/d/config.php";
    private const string VersionSign = "Version_CS";
    private const string ScriptVersionSign = "version";
    private const int TimeoutAttempts = 4;

    /// <summary>The most versions one road fetches; a newest version further ahead is taken for a broken version file.</summary>
    public const int MaxMissingVersions = 10_000;

    private static MainLua? _mainLua;
    private static string _configUrl = "";
    private static RunTarget _runTarget = RunTarget.Defaute;

    public static bool isRealDev, isRealIOS, isRealAndroid, isRealMobile;
    public static bool isDev, isWebLocal, isWebRemote, isIOS, isAndroid, isMobile;

    private static string? _serverRootUrl;
    private static string _serverResUrl = "", _serverScriptsUrl = "";
    private static string _localRootPath = "", _localResPath = "", _localScriptsPath = "", _logPath = "";
    private static string? _resName = "";
    private static string _targetName = "";
    private static string _cookiePath = "";
    private static SceneObject? _loadingInfo;
    private static LabelWidget? _loadingLabel;
    private static ScriptHost? _ls;
    private static Action? _onStart;
    private static bool _extracting;
    private static List<string>? _vers;
    private static string?[]? _paths;
    private static int _newVer;
    private static int _index;
    private static bool _forwardingError;
    private static readonly Dictionary<int, int> TimeoutsByIndex = new();

    public static string? ServerRootUrl => _serverRootUrl;

    public static string LocalRootPath => _localRootPath;

    public static string LocalResPath => _localResPath;

    public static string LocalScriptsPath => _localScriptsPath;

    public static string? ResName => _resName;

    public static bool IsExtracting => _extracting;

    /// <summary>
    /// Decides target and paths from the settings and the platform, makes the resource and log folders, installs
    /// <see cref="luaLoader"/> on the main script state and adds <see cref="logCallback"/> as a main-thread listener.
    /// </summary>
    public static void Init(MainLua? mainLua)
    {
        var settings = AppSettings.Current ?? AppSettings.Empty;
        _configUrl = settings.Get("update.config_host", "").TrimEnd('/') + ConfigPath;
        _runTarget = (RunTarget)settings.GetInt("update.run_target", 0);
        _serverRootUrl = settings.Get("update.server_root", "");
        _mainLua = mainLua;

        HostPlatform platform = PathSelect.Environment.Platform;
        isRealDev = platform == HostPlatform.Editor;
        isRealIOS = platform == HostPlatform.IOS;
        isRealAndroid = platform == HostPlatform.Android;
        isRealMobile = isRealIOS || isRealAndroid;

        isDev = _runTarget == RunTarget.Dev;
        isWebLocal = _runTarget == RunTarget.WebLocal;
        isWebRemote = _runTarget == RunTarget.WebRemote;
        isIOS = _runTarget == RunTarget.IOS;
        isAndroid = _runTarget == RunTarget.Android;
        if (_runTarget == RunTarget.Defaute)
        {
            isDev = isRealDev;
            isIOS = isRealIOS;
            isAndroid = isRealAndroid;
        }
        isMobile = isIOS || isAndroid;

        _resName = isIOS ? "ResourcesIOS" : isAndroid ? "ResourcesAndroid" : isWebLocal || isWebRemote ? "ResourcesWeb" : null;

        string projectFolder = ProjectFolder(PathSelect.Environment.DataPath);
        // The packaged folder of a phone build is read-only here (an address on the device road), so downloads and
        // version files go to the writable folder; modules and phase sizes still come from the packaged folder.
        _localRootPath = isRealMobile ? PathSelect.Environment.WritablePath.TrimEnd('/') + "/" : projectFolder + "Local/";
        if (isWebLocal) _serverRootUrl = "file://" + projectFolder + "WWW/";

        _serverResUrl = _serverRootUrl + _resName + "/";
        _serverScriptsUrl = _serverResUrl + "Scripts/";
        _localResPath = _localRootPath + "Resources/";
        Directory.CreateDirectory(_localResPath);
        _localScriptsPath = _localResPath + "Scripts/";
        _logPath = _localRootPath + "Log/";
        Directory.CreateDirectory(_logPath);
        _cookiePath = "";
        _loadingInfo = null;
        _loadingLabel = null;
        _extracting = false;
        TimeoutsByIndex.Clear();

        ScriptState? state = mainLua?.Host?.State ?? ScriptState.Current;
        if (state is not null) state.Loader = luaLoader;
        PlatformLog.RemoveMainThreadListener(logCallback);
        PlatformLog.AddMainThreadListener(logCallback);
    }

    /// <summary>The data folder's path up to its first "/Assets", with a closing "/".</summary>
    private static string ProjectFolder(string dataPath)
    {
        int assets = dataPath.IndexOf("/Assets", StringComparison.Ordinal);
        return (assets >= 0 ? dataPath[..assets] : dataPath.TrimEnd('/')) + "/";
    }

    /// <summary>Stops hearing the log; for a host that is done with the flow.</summary>
    public static void Shutdown() => PlatformLog.RemoveMainThreadListener(logCallback);

    /// <summary>Begins the road: configuration, version, archives, extraction, then <paramref name="onStart"/>.</summary>
    public static void CheckVersion(ScriptHost? ls, Action onStart)
    {
        _ls = ls;
        _onStart = onStart ?? throw new ArgumentNullException(nameof(onStart));
        LoadConfig(onStart);
    }

    public static void Update()
    {
        if (_extracting) ZipUpdate();
    }

    private static void ShowFailure(int index, string url, string error) =>
        ShowInfo(index.ToString(CultureInfo.InvariantCulture) + "," + url + "," + error);

    public static void LoadConfig(Action finish)
    {
        var rf = new RemoteFile();
        rf.onOneFinish = (_, fetch) =>
        {
            ScriptState state = _ls?.State ?? ScriptState.Current ?? throw new InvalidOperationException("no script state runs the configuration");
            ScriptValue[] results = state.RunSandboxed(fetch.Text, "=config", ConfigInstructionLimit);
            if (results.Length == 0 || results[0].Kind != ScriptValueKind.Table)
                throw new InvalidDataException("the configuration returns no table");
            ScriptValue url = results[0].AsTable()["url"];
            _serverRootUrl = url.Kind == ScriptValueKind.String ? url.AsString() : null;
            if (isDev)
            {
                finish();
                return;
            }
            LoadVersion();
        };
        rf.onError = ShowFailure;
        rf.Load(_configUrl);
    }

    private static string VersionsBase => _serverRootUrl + "Versions/" + _targetName + "/";

    public static void LoadVersion()
    {
        _targetName = (_resName ?? "").Replace("Resources", "", StringComparison.Ordinal);
        var rf = new RemoteFile();
        rf.onOneFinish = (_, fetch) =>
        {
            int newVer = int.Parse(fetch.Text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture);
            rf.Destroy();
            string phasesText = DVFile.GetFileContent1(PathSelect.Environment.PackagedPath + "/Scripts/Assist/Phases.lua");
            var phases = phasesText.Trim().Length == 0
                ? new List<int>()
                : phasesText.Split(',').Select(p => int.Parse(p.Trim(), NumberStyles.None, CultureInfo.InvariantCulture)).ToList();
            LoadVersionAssets(newVer, phases);
        };
        rf.onError = ShowFailure;
        rf.Load(VersionsBase + "Version.txt?rnd=" + Random.Shared.Next().ToString(CultureInfo.InvariantCulture));
    }

    public static void LoadVersionAssets(int newVer, IReadOnlyList<int> phases)
    {
        int oldVer = GetLocalVersion();
        if (oldVer >= newVer)
        {
            _onStart?.Invoke();
            return;
        }
        if (newVer - oldVer > MaxMissingVersions)
        {
            throw new InvalidDataException($"the newest version {newVer} is more than {MaxMissingVersions} versions past the installed {oldVer}");
        }
        var vers = new List<string>();
        var urls = new List<string>();
        GetPhasesUrls(oldVer, newVer, phases, vers, urls);
        var paths = new string?[vers.Count];
        TimeoutsByIndex.Clear();
        var rf = new RemoteFile();
        rf.onProgress = (index, p) =>
            ShowInfo(((int)Math.Floor(p * 100)).ToString(CultureInfo.InvariantCulture) + "% " + (index + 1) + "/" + vers.Count);
        rf.onOneFinish = (index, fetch) =>
        {
            ShowInfo("100% " + (index + 1) + "/" + vers.Count);
            string path = _localRootPath + vers[index] + ".zip";
            DVFile.WriteBytes(path, fetch);
            paths[index] = path;
            fetch.Dispose();
            if (rf.fetches is { } slots) slots[index] = null;
        };
        rf.onFinish = _ =>
        {
            rf.Destroy();
            AssetLoader.Current?.UnloadUnused();
            ShowInfo("Load Completed");
            _vers = vers;
            _paths = paths;
            _newVer = newVer;
            Unzip(0);
        };
        rf.onError = (index, url, error) =>
        {
            if (error == RemoteFile.TIME_OUT)
            {
                int count = TimeoutsByIndex[index] = TimeoutsByIndex.GetValueOrDefault(index) + 1;
                if (count < TimeoutAttempts)
                {
                    rf.ResumeLoad(index);
                    return;
                }
            }
            ShowFailure(index, url, error);
        };
        rf.LoadList(urls.ToArray());
    }

    /// <summary>
    /// The archives that cover versions oldVer + 1 to newVer: packs of each phase size where they fit (the largest
    /// phase first), single versions elsewhere; all single versions when there are no phases or fewer missing
    /// versions than the first phase size.
    /// </summary>
    public static void GetPhasesUrls(int oldVer, int newVer, IReadOnlyList<int> phases, List<string> vers, List<string> urls)
    {
        string zipBase = VersionsBase;
        if (phases.Count == 0 || newVer - (oldVer + 1) < phases[0])
        {
            GetAllUrls(zipBase, oldVer + 1, newVer, vers, urls);
            return;
        }
        var packs = new List<Dictionary<int, int>>();
        foreach (int size in phases)
        {
            var ofSize = new Dictionary<int, int>();
            int open = -1;
            for (int v = oldVer + 1; v <= newVer; v++)
            {
                if (open < 0)
                {
                    if (size != 0 && v % size == 1) open = v;
                }
                else if (v % size == 0)
                {
                    ofSize[open] = v;
                    open = -1;
                }
            }
            packs.Add(ofSize);
        }
        int cur = oldVer + 1;
        while (cur <= newVer)
        {
            int end = -1;
            for (int p = packs.Count - 1; p >= 0 && end < 0; p--)
                if (packs[p].TryGetValue(cur, out int e)) end = e;
            if (end < 0)
            {
                GetAllUrls(zipBase, cur, cur, vers, urls);
                cur++;
                continue;
            }
            string text = cur.ToString(CultureInfo.InvariantCulture) + "-" + end.ToString(CultureInfo.InvariantCulture);
            vers.Add(text);
            urls.Add(zipBase + text + ".zip");
            cur = end + 1;
        }
    }

    /// <summary>Single-version archives from <paramref name="newVerStart"/> to <paramref name="newVerEnd"/>.</summary>
    public static void GetAllUrls(string zipPath, int newVerStart, int newVerEnd, List<string> vers, List<string> urls)
    {
        for (int v = newVerStart; v <= newVerEnd; v++)
        {
            string text = v.ToString(CultureInfo.InvariantCulture);
            vers.Add(text);
            urls.Add(zipPath + text + ".zip");
        }
    }

    public static void Unzip(int index)
    {
        _index = index;
        _extracting = true;
        ShowInfo("Extracting " + (index + 1));
        Compress.Unzip(_paths![index]!, _localResPath, _vers![index]);
    }

    public static void ZipUpdate()
    {
        if (!Compress.over) return;
        Compress.over = false;
        string path = _paths![_index]!;
        File.Delete(path);
        PlatformLog.Info(path);
        if (_index + 1 < _paths.Length)
        {
            Unzip(_index + 1);
            return;
        }
        ShowInfo("");
        SetLocalVersion(_newVer);
        _extracting = false;
        _onStart?.Invoke();
    }

    public static int GetLocalVersion()
    {
        string text = DVFile.GetFileContent1(GetCookiePath(VersionSign)).Trim();
        return text.Length == 0 ? 0 : int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    public static void SetLocalVersion(int version)
    {
        string text = version.ToString(CultureInfo.InvariantCulture);
        DVFile.PutFileContent(GetCookiePath(VersionSign), text);
        DVFile.PutFileContent(GetCookiePath(ScriptVersionSign), "return {ver = " + text + "}");
    }

    public static string GetCookiePath(string sign)
    {
        if (_cookiePath.Length == 0)
        {
            _cookiePath = _localRootPath + "Cookies/";
            Directory.CreateDirectory(_cookiePath);
        }
        return _cookiePath + (sign.Length == 0 ? "Temp_CS" : sign) + ".txt";
    }

    /// <summary>Module bytes from the packaged folder, unencrypted; on the Android target through a fetch, waited for (none when it fails).</summary>
    public static byte[]? luaLoader(string path)
    {
        string address = PathSelect.Environment.PackagedPath + "/" + path.Replace('.', '/') + ".lua";
        return isAndroid ? DVFile.GetFileContentFromStreamingAssets(address) : DVFile.ReadBytes(address);
    }

    /// <summary>The text of the server's "Main.txt" next to the scripts ("" when it cannot be read as a file).</summary>
    public static string GetMainCode() => DVFile.GetFileContent1(_serverScriptsUrl + "Main.txt");

    /// <summary>
    /// Sends error lines to the older boot component's ShowError. Error lines logged while one is being forwarded
    /// (the scripts' own showError failing, say) are dropped, or they would come back without end.
    /// </summary>
    public static void logCallback(string logString, string stackTrace, LogKind type)
    {
        if (type != LogKind.Error || _forwardingError || _mainLua is null) return;
        _forwardingError = true;
        try
        {
            _mainLua.ShowError(logString);
        }
        finally
        {
            _forwardingError = false;
        }
    }

    /// <summary>Shows a text on the loading label, found (and sized) whenever none is held.</summary>
    public static void ShowInfo(string text)
    {
        if (!EngineObject.Exists(_loadingLabel))
        {
            _loadingInfo = EngineLoop.Current?.Find(LoadingLabelPath);
            _loadingLabel = _loadingInfo?.GetComponent<LabelWidget>();
            if (_loadingLabel is null)
            {
                PlatformLog.Info("loading: " + text);
                return;
            }
            _loadingLabel.Width = 800;
            _loadingLabel.Overflow = LabelOverflow.ResizeHeight;
        }
        _loadingLabel!.Text = text;
    }
}
