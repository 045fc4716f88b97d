using System.Security.Cryptography;
using System.Text;
using Game.Bridges;
using Ostra.Algorithm;
using Ostra.IO;
using Platform.Audio;
using Platform.Engine;
using Platform.Scripting;
using Platform.Services;

namespace Game.Boot;

/// <summary>
/// The boot component: the one component of the starting scene object, which owns the process. Its creation step
/// fixes the platform and reads the configuration; its first-frame step decides the folders and runs the build
/// check, which starts the script host; then it forwards the engine's moments to the scripts' hooks.
/// </summary>
public partial class MainStart : SceneComponent
{
    [ScriptHidden]
    public const string AudioRootName = "AudioRoot";
    [ScriptHidden]
    public const string AudioConfigFileName = "XHL.acf";

    private static BootSettings _settings = new("", true, "", "", "", "", "");

    private static IBootEnvironment? _environment;

    /// <summary>The build settings given to <see cref="Configure"/>.</summary>
    [ScriptHidden]
    public static BootSettings Settings => _settings;

    /// <summary>The running app's environment given to <see cref="Configure"/>; path selection reads the same one.</summary>
    [ScriptHidden]
    public static IBootEnvironment Environment =>
        _environment ?? throw new InvalidOperationException("MainStart: Configure has not been called");

    [ScriptHidden]
    public Dictionary<string, string> VersionName;
    public string h;

    public MainStart()
    {
        VersionName = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["1"] = "Dev",
            ["2"] = "Taptap",
            ["3"] = "Facebook",
            ["4"] = "Orbex",
            ["5"] = "OrbexTest",
        };
        h = _settings.H;
    }

    /// <summary>Takes the build settings; called once before the starting scene is made.</summary>
    [ScriptHidden]
    public static void Configure(BootSettings settings, IBootEnvironment environment)
    {
        _settings = settings;
        _environment = environment;
        PathSelect.Environment = environment;
        k = settings.ScriptKey;
        hasAddKey = settings.ScriptsEncrypted;
        OrbexSDKFunc.gameId = settings.PublisherGameId;
        AudioMiddleware.BasePath = AudioBasePath.Get;
    }

    /// <summary>The creation step.</summary>
    protected override void OnCreate()
    {
        int pointerSize = Environment.PointerSize;
        if (pointerSize == 4)
        {
            PlatformLog.Info("运行 32 Bit");
            runBitSize = 4;
        }
        else if (pointerSize == 8)
        {
            PlatformLog.Info("运行 64 Bit");
            runBitSize = 8;
        }
        // The plain script folder is chosen at boot; a script may pick a variant folder before a restart.
        runBitSize = 0;
        mainStart = this;
        PathSelect.initRunPlatform();
        try
        {
            SetConfigInfo();
        }
        catch (Exception e) when (e is KeyNotFoundException or FormatException or InvalidDataException or IOException or NativeLibraryException)
        {
            PlatformLog.Error("configuration error: " + e.Message);
            return;
        }
        StatisticsFunc.Init();
        InitAttribution();
    }

    /// <summary>The first-frame step.</summary>
    protected override void OnFirstFrame()
    {
        IsFirstLogin = true;
        if (PathSelect.isRealMobile && versionType != "1")
        {
            CrashReportSdk.Init(_settings.CrashReportId);
            CrashReportSdk.EnableUncaughtHandler();
        }
        PathSelect.initPath();
        AppFirst();
        if (appId.Length > 0) SdkFunction.onStart(appId, channel, "", 1);
    }

    /// <summary>The build check: a build whose first start is done starts the script host at once.</summary>
    private void AppFirst()
    {
        if (Environment.GetPreference("LangType", "").Length == 0)
        {
            Environment.SetPreference("LangType", PathSelect.GetSystemLanguage());
        }
        int initVersion = Environment.GetIntPreference("InitVersion", -1);
        int initVersionB = Environment.GetIntPreference("InitVersionB", -1);
        if (initVersion != versionA || initVersionB != versionB)
        {
            AddInitVersion();
            return;
        }
        initAcf();
        if (!PrepareAudioRoot()) return;
        MyStart();
    }

    /// <summary>Adds the audio runtime to "AudioRoot" when it has none; false (logged) when the object is missing.</summary>
    private bool PrepareAudioRoot()
    {
        SceneObject? audioRoot = Engine.Find(AudioRootName);
        if (audioRoot is null)
        {
            PlatformLog.Error("the scene object \"AudioRoot\" is missing: the scripts are not started");
            return false;
        }
        if (audioRoot.GetComponent<AudioRuntime>() is null) audioRoot.AddComponent<AudioRuntime>();
        return true;
    }

    private static void initAcf()
    {
        string folder = AudioBasePath.Get();
        bool endsWithSeparator = folder.EndsWith('/') || folder.EndsWith('\\');
        AudioMiddleware.RegisterConfigFile(folder + (endsWithSeparator ? "" : "/") + AudioConfigFileName);
    }

    private void SetConfigInfo()
    {
        string path = PathSelect.Environment.PackagedPath + "/" + PathSelect.resName + runBitSize switch
        {
            4 => "/Scripts/jitx86/Scripts/Assist/ConfigInfo.lua",
            8 => "/Scripts/jitgc64/Scripts/Assist/ConfigInfo.lua",
            _ => "/Scripts/Assist/ConfigInfo.lua",
        };
        string text;
        if (PathSelect.isRealAndroid)
        {
            byte[]? bytes = Environment.Fetch(path);
            if (bytes is not null && hasAddKey) bytes = XXTEA.Decrypt(bytes, k);
            if (bytes is null) throw new InvalidDataException("the configuration script could not be read or decrypted: " + path);
            text = Encoding.UTF8.GetString(bytes);
        }
        else
        {
            text = DVFile.GetFileContent1(path);
        }
        var fields = new ConfigFields
        {
            versionType = versionType, appId = appId, appId1 = appId1, channel = channel,
            versionA = versionA, versionB = versionB,
        };
        try
        {
            ConfigInfo.Apply(text, VersionName, OrbexSDKFunc.GetPlatformId, fields);
        }
        finally
        {
            // Lines read before an error keep their effect.
            versionType = fields.versionType;
            appId = fields.appId;
            appId1 = fields.appId1;
            channel = fields.channel;
            versionA = fields.versionA;
            versionB = fields.versionB;
        }
    }

    private static void InitAttribution()
    {
        AttributionSdk.SetDebugLog(true);
        AttributionSdk.Init(_settings.AttributionKey);
        AttributionSdk.SetAppId(_settings.PackageName);
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="str"/>, as 32 upper-case hexadecimal digits.</summary>
    public static string UserMd5(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(str)));
    }

    public void GC()
    {
        Environment.UnloadUnusedAssets();
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
    }

    public static void SetUserId(string id) => CrashReportSdk.SetUserId(id);
}
