using System.Collections;
using Platform.Engine;

namespace Game.Boot;

/// <summary>
/// The first start of a new build: the downloaded content and the extracted-file list are forgotten, the
/// writable folder is cleared, the packaged audio files are copied to the local audio folder, and only then the
/// script host starts and the build versions are stored. On the device road the copy spans several frames.
/// </summary>
public partial class MainStart
{
    /// <summary>The packaged audio files: the audio configuration file first, then the cue sheets.</summary>
    public static readonly IReadOnlyList<string> AudioFiles =
    [
        "XHL.acf", "CommonSM.acb", "MainCityMusic.acb", "MainCityMusic.awb",
        "WarMusic.acb", "WarMusic.awb", "MainCitySM.acb", "WarSM.acb",
    ];

    private readonly UrlFetch?[] fileFetch = new UrlFetch?[8];
    private bool isCopyFinish;
    private FrameTask? _copyTask;

    /// <summary>True while the first start's audio copy is still fetching or waiting for its write-out.</summary>
    internal bool AudioCopyPending => _copyTask is { IsDone: false } || isCopyFinish;

    private void AddInitVersion()
    {
        Environment.SetPreference("DownAssetList", "");
        Environment.SetPreference("CookieInfo", "");
        ClearAllFile();
        if (!PrepareAudioRoot()) return;
        string savePath = PathSelect.getSavePath();
        // Off a phone there is no writable-folder part, and a copy would aim at the file system's root.
        bool canCopy = savePath.Length > 0;
        if (target == 3 && canCopy)
        {
            _copyTask = StartTask(CopyAudio(savePath, PathSelect.resName));
            return;
        }
        if (target == 2 && canCopy)
        {
            CopyAudioIOS(savePath, PathSelect.resName);
            return;
        }
        StartScriptsAndStoreBuild();
    }

    private void StartScriptsAndStoreBuild()
    {
        initAcf();
        MyStart();
        Environment.SetIntPreference("InitVersion", versionA);
        Environment.SetIntPreference("InitVersionB", versionB);
    }

    /// <summary>Fetches the packaged audio files one after another, a wait per fetch; the write-out follows.</summary>
    private IEnumerator CopyAudio(string updataPath, string resName)
    {
        string source = Environment.PackagedPath + "/" + resName + "/AudioBank/";
        Directory.CreateDirectory(updataPath + "/" + resName + "/AudioBank/");
        for (int i = 0; i < AudioFiles.Count; i++)
        {
            var fetch = new UrlFetch(source + AudioFiles[i]);
            yield return fetch;
            fileFetch[i] = fetch;
        }
        isCopyFinish = true;
    }

    private void CopyAudioIOS(string updataPath, string resName)
    {
        string source = Environment.PackagedPath + "/" + resName + "/AudioBank";
        string destination = updataPath + "/" + resName + "/AudioBank";
        Directory.CreateDirectory(destination);
        CopyFolder(source, destination);
        StartScriptsAndStoreBuild();
    }

    /// <summary>Runs every frame after the update hook: writes the fetched audio files once all are in.</summary>
    private void WriteCopiedAudio()
    {
        if (!isCopyFinish) return;
        isCopyFinish = false;
        string folder = PathSelect.getSavePath() + "/" + PathSelect.resName + "/AudioBank/";
        for (int i = 0; i < fileFetch.Length; i++)
        {
            var fetch = fileFetch[i];
            fileFetch[i] = null;
            if (fetch is null) continue;
            string path = folder + AudioFiles[i];
            if (string.IsNullOrEmpty(fetch.Error))
            {
                File.Delete(path);
                File.WriteAllBytes(path, fetch.Bytes);
            }
            else
            {
                PlatformLog.Error(fetch.Error);
            }
            fetch.Dispose();
        }
        StartScriptsAndStoreBuild();
    }

    /// <summary>Deletes every file of the writable folder except those under folders named "...Snapshots...".</summary>
    public void ClearAllFile()
    {
        PathSelect.initPath();
        string folder = PathSelect.getSavePath();
        if (folder.Length == 0) return;
        var files = new List<string>();
        GetAll(folder, files);
        foreach (string file in files)
        {
            if (File.Exists(file)) File.Delete(file);
        }
    }

    public void ShowAllFile()
    {
        var files = new List<string>();
        GetAll(Environment.WritablePath, files);
        if (files.Count == 0)
        {
            PlatformLog.Info("=====count=0");
            return;
        }
        for (int i = 0; i < files.Count; i++) PlatformLog.Info("===FileList:[" + i + "]:" + files[i]);
    }

    public static void CopyFolder(string srcPath, string tarPath)
    {
        Directory.CreateDirectory(srcPath);
        Directory.CreateDirectory(tarPath);
        foreach (string file in Directory.GetFiles(srcPath))
        {
            File.Copy(file, tarPath + "/" + Path.GetFileName(file), overwrite: true);
        }
        foreach (string sub in Directory.GetDirectories(srcPath))
        {
            CopyFolder(sub, tarPath + "/" + Path.GetFileName(sub));
        }
    }

    private static void GetAll(string dir, List<string> list)
    {
        list.AddRange(Directory.GetFiles(dir));
        foreach (string sub in Directory.GetDirectories(dir))
        {
            if (!Path.GetFileName(sub).Contains("Snapshots", StringComparison.Ordinal)) GetAll(sub, list);
        }
    }
}
