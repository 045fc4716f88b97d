using System.Globalization;
using Platform.Engine;

namespace Game.Boot;

/// <summary>What path selection reads from the running app: platform, folders, language and one preference.</summary>
public interface IPathEnvironment
{
    HostPlatform Platform { get; }

    /// <summary>The app's data folder; in the editor the project's asset folder.</summary>
    string DataPath { get; }

    /// <summary>The packaged-files folder; on Android an address that only a fetch can read.</summary>
    string PackagedPath { get; }

    string WritablePath { get; }

    SystemLanguage Language { get; }

    string GetPreference(string key, string fallback);
}

/// <summary>What the boot component needs from the running app besides the paths.</summary>
public interface IBootEnvironment : IPathEnvironment
{
    /// <summary>The process's pointer size in bytes.</summary>
    int PointerSize { get; }

    void SetPreference(string key, string value);

    int GetIntPreference(string key, int fallback);

    void SetIntPreference(string key, int value);

    /// <summary>All bytes at a packaged-folder or "file://" address, waited for; null (logged) on a fetch error.</summary>
    byte[]? Fetch(string url);

    /// <summary>Unloads the loaded assets that nothing references any more.</summary>
    void UnloadUnusedAssets();
}

/// <summary>
/// Decides where scripts and audio files are read from: the packaged copy on the first run of a build, or the
/// writable folder once the scripts have downloaded newer content (the version in "CookieInfo").
/// </summary>
public static class PathSelect
{
    public static bool isRealDev;
    public static bool isRealIOS;
    public static bool isRealAndroid;
    public static bool isRealMobile;
    public static string resName = "";
    public static string localScriptsPath = "";
    public static string localAudioPath = "";

    private static IPathEnvironment? _environment;

    public static IPathEnvironment Environment
    {
        get => _environment ?? throw new InvalidOperationException("PathSelect: no environment has been set");
        set => _environment = value;
    }

    /// <summary>Back to the state before the boot component's creation step (every flag false, texts empty).</summary>
    public static void Reset()
    {
        isRealDev = isRealIOS = isRealAndroid = isRealMobile = false;
        resName = localScriptsPath = localAudioPath = "";
    }

    public static void initRunPlatform()
    {
        HostPlatform platform = Environment.Platform;
        isRealDev = platform == HostPlatform.Editor;
        isRealIOS = platform == HostPlatform.IOS;
        isRealAndroid = platform == HostPlatform.Android;
        isRealMobile = isRealIOS || isRealAndroid;
        if (isRealMobile || isRealDev) resName = isRealIOS ? "ResourcesIOS" : "ResourcesAndroid";
    }

    public static void initPath()
    {
        IPathEnvironment env = Environment;
        if (!isRealMobile)
        {
            localScriptsPath = MainStart.hasAddKey
                ? DropLast(env.DataPath, 6) + "WWW/" + resName + "/Scripts/"
                : env.PackagedPath + ScriptSubfolder();
        }
        else if (isFirst())
        {
            localScriptsPath = env.PackagedPath + "/" + resName + ScriptSubfolder();
        }
        else if (isRealAndroid)
        {
            localScriptsPath = "file://" + env.WritablePath + "/" + resName + ScriptSubfolder();
        }
        else
        {
            localScriptsPath = env.WritablePath + "/" + resName + ScriptSubfolder();
        }
        localAudioPath = realAudioPath(resName, "AudioBank");
    }

    /// <summary>True when the packaged scripts are to be used: no downloaded version above the build's own.</summary>
    public static bool isFirst()
    {
        if (!isRealMobile) return false;
        string cookie = Environment.GetPreference("CookieInfo", "");
        if (cookie.Length == 0) return true;
        if (getVer(cookie) is not { } version)
        {
            // An unreadable value would otherwise stop every later launch; treat it as no downloaded content.
            PlatformLog.Error("CookieInfo holds no readable version, the packaged scripts are used: " + cookie);
            return true;
        }
        return version <= MainStart.versionB;
    }

    public static string realAudioPath(string resName, string lastStr) =>
        isRealMobile
            ? Environment.WritablePath + "/" + resName + "/" + lastStr
            : Environment.PackagedPath + "/" + lastStr;

    public static string getSavePath() => isRealMobile ? Environment.WritablePath : "";

    public static string GetSystemLanguage() => Environment.Language switch
    {
        SystemLanguage.English => "EN",
        SystemLanguage.ChineseTraditional => "TW",
        _ => "CN",
    };

    /// <summary>Copies the packaged scripts into the writable folder once; kept for the scripts, unused at boot.</summary>
    public static void CopyToTempath()
    {
        if (!isRealMobile) return;
        string writable = Environment.WritablePath;
        if (Directory.Exists(writable + "/Resources/Scripts/")) return;
        string source = Environment.PackagedPath + "/Scripts/";
        FileCopy(source, source, writable + "/Resources/");
    }

    /// <summary>
    /// Copies every file of <paramref name="path"/> and its subfolders to the same path with
    /// <paramref name="sourcePath"/> replaced by <paramref name="destPath"/>, overwriting existing files.
    /// </summary>
    public static void FileCopy(string path, string sourcePath, string destPath)
    {
        string destFolder = path.Replace(sourcePath, destPath, StringComparison.Ordinal);
        if (File.Exists(destFolder.TrimEnd('/'))) File.Delete(destFolder.TrimEnd('/'));
        Directory.CreateDirectory(destFolder);
        foreach (string file in Directory.GetFiles(path))
        {
            string dest = file.Replace(sourcePath, destPath, StringComparison.Ordinal);
            PlatformLog.Info("=====FileCopy");
            PlatformLog.Info(file);
            PlatformLog.Info("\t" + dest);
            PlatformLog.Info("\t" + destFolder);
            File.Copy(file, dest, overwrite: true);
        }
        foreach (string sub in Directory.GetDirectories(path))
        {
            FileCopy(sub + "/", sourcePath, destPath);
        }
    }

    /// <summary>The integer between the last "=" and the next ","; null when there is none.</summary>
    private static int? getVer(string str)
    {
        int eq = str.LastIndexOf('=');
        string tail = eq < 0 ? str : str[(eq + 1)..];
        int comma = tail.IndexOf(',');
        if (comma < 0) return null;
        return int.TryParse(tail[..comma].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int version)
            ? version
            : null;
    }

    private static string ScriptSubfolder() => MainStart.runBitSize switch
    {
        4 => "/Scripts/jitx86/Scripts/",
        8 => "/Scripts/jitgc64/Scripts/",
        _ => "/Scripts/",
    };

    private static string DropLast(string text, int count) => text.Length <= count ? "" : text[..^count];
}
