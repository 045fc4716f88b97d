using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Platform.Engine;

/// <summary>The platform road the program runs as, chosen at start.</summary>
public enum HostPlatform
{
    Editor,
    IOS,
    Android,
    Other,
}

public enum SystemLanguage
{
    English,
    /// <summary>Chinese without a script given.</summary>
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Other,
}

public enum NetworkReachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalAreaNetwork,
}

/// <summary>What the program is told at start about where it runs.</summary>
public sealed record AppEnvironmentOptions
{
    public HostPlatform Platform { get; init; } = HostPlatform.Android;

    /// <summary>
    /// The packaged content of the road: for the device roads the folder holding the resource folder, for the
    /// editor the project root whose asset folder holds the packaged files.
    /// </summary>
    public required string ContentRoot { get; init; }

    /// <summary>Where the writable folder, the preferences and the device id live; default under $XDG_DATA_HOME.</summary>
    public string? DataDir { get; init; }

    /// <summary>The address under which the Android road's packaged folder is read through a URL fetch.</summary>
    public string PackagedAddress { get; init; } = "packaged://content";

    /// <summary>A system language to use instead of the one the process environment gives.</summary>
    public SystemLanguage? Language { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    public float ScreenDpi { get; init; } = 96f;
}

/// <summary>
/// Facts about the running app: platform, folders, language, pointer size, device and screen. Road by road:
/// Android reads its packaged files only through a <see cref="UrlFetch"/> of <see cref="PackagedPath"/>, an address;
/// iOS and other players read them as plain files; the editor's data folder is the project's asset folder.
/// The writable folder may be emptied by the program; preferences and the device id live beside it, not in it.
/// </summary>
public sealed class AppEnvironment
{
    private static volatile AppEnvironment? _current;

    private const string EditorAssetFolder = "Assets";
    private const string EditorPackagedFolder = "StreamingAssets";

    private Func<NetworkReachability> _reachability = ProbeReachability;

    public AppEnvironment(AppEnvironmentOptions options)
    {
        Platform = options.Platform;
        string contentRoot = Path.GetFullPath(options.ContentRoot);
        string dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDir(options.Platform));
        DataDir = dataDir;
        switch (options.Platform)
        {
            case HostPlatform.Editor:
                DataPath = Path.Combine(contentRoot, EditorAssetFolder);
                PackagedPath = Path.Combine(DataPath, EditorPackagedFolder);
                PackagedFolder = PackagedPath;
                break;
            case HostPlatform.Android:
                DataPath = contentRoot;
                PackagedPath = options.PackagedAddress.TrimEnd('/');
                PackagedFolder = contentRoot;
                UrlFetch.MountPackagedFolder(PackagedPath, contentRoot);
                break;
            default:
                DataPath = contentRoot;
                PackagedPath = contentRoot;
                PackagedFolder = contentRoot;
                break;
        }
        WritablePath = Path.Combine(dataDir, "files");
        PreferencesPath = Path.Combine(dataDir, "preferences.json");
        Directory.CreateDirectory(WritablePath);
        Language = options.Language ?? LanguageOf(CultureInfo.CurrentUICulture.Name, Environment.GetEnvironmentVariable("LANG"));
        DeviceId = LoadDeviceId(Path.Combine(dataDir, "device-id"));
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        ScreenDpi = options.ScreenDpi;
    }

    /// <summary>The environment the program started with; the script-facing statics read it.</summary>
    public static AppEnvironment? Current
    {
        get => _current;
        set => _current = value;
    }

    public static AppEnvironment RequireCurrent() =>
        _current ?? throw new InvalidOperationException("the app environment has not been set up");

    public HostPlatform Platform { get; }

    public bool IsMobile => Platform is HostPlatform.Android or HostPlatform.IOS;

    public bool IsEditor => Platform == HostPlatform.Editor;

    public string DataDir { get; }

    /// <summary>The app's data folder; in the editor the project's asset folder.</summary>
    public string DataPath { get; }

    /// <summary>The packaged-files folder; on Android an address that only a URL fetch reads.</summary>
    public string PackagedPath { get; }

    /// <summary>The folder on disk that holds the packaged files, on every road.</summary>
    public string PackagedFolder { get; }

    /// <summary>The app's own folder for downloaded content and files it writes.</summary>
    public string WritablePath { get; }

    public string PreferencesPath { get; }

    public SystemLanguage Language { get; }

    /// <summary>Bytes in a pointer of this process: 4 or 8.</summary>
    public static int PointerSize => IntPtr.Size;

    public string OperatingSystem => RuntimeInformation.OSDescription;

    public string DeviceModel { get; } = ReadDeviceModel();

    public string DeviceName { get; } = Environment.MachineName;

    /// <summary>A random id made on the first start and kept beside the preferences.</summary>
    public string DeviceId { get; }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public float ScreenDpi { get; set; }

    public NetworkReachability Reachability => _reachability();

    /// <summary>Replaces the reachability probe, for tests and for a simulated network loss.</summary>
    public void SetReachabilityProbe(Func<NetworkReachability> probe) => _reachability = probe;

    /// <summary>The language of a culture name such as "zh-CN" or a locale such as "zh_TW.UTF-8"; the first that names one wins.</summary>
    public static SystemLanguage LanguageOf(params string?[] names)
    {
        foreach (string? raw in names)
        {
            if (string.IsNullOrWhiteSpace(raw) || raw is "C" or "POSIX") continue;
            string name = raw.Split('.', '@')[0].Replace('_', '-').ToLowerInvariant();
            if (name.StartsWith("en", StringComparison.Ordinal)) return SystemLanguage.English;
            if (name == "zh") return SystemLanguage.Chinese;
            if (name.StartsWith("zh-", StringComparison.Ordinal))
            {
                return name.Contains("hant") || name.EndsWith("-tw") || name.EndsWith("-hk") || name.EndsWith("-mo")
                    ? SystemLanguage.ChineseTraditional
                    : SystemLanguage.ChineseSimplified;
            }
            if (name.Length > 0) return SystemLanguage.Other;
        }
        return SystemLanguage.English;
    }

    private static string DefaultDataDir(HostPlatform platform)
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(baseDir, "game-client", platform.ToString().ToLowerInvariant());
    }

    private static string LoadDeviceId(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                if (stored.Length == 32 && stored.All(Uri.IsHexDigit)) return stored;
            }
        }
        catch (IOException)
        {
            // An unreadable id file is replaced below.
        }
        string id = Guid.NewGuid().ToString("N");
        string temp = path + ".tmp";
        File.WriteAllText(temp, id);
        File.Move(temp, path, overwrite: true);
        return id;
    }

    private static string ReadDeviceModel()
    {
        try
        {
            const string product = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(product) && File.ReadAllText(product).Trim() is { Length: > 0 } model) return model;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not every machine lets us read it.
        }
        return "Linux desktop";
    }

    private static NetworkReachability ProbeReachability()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
