/*
 * Checks which folders scripts and audio are read from, depending on platform, key switch, bit
 * size and downloaded version. A fake environment stands in for the device, and the results land
 * in static fields of PathSelect. The order is fixed: set the environment and the MainStart
 * fields, call initRunPlatform, then initPath, and only then read the paths or isFirst. The
 * remaining tests cover the language codes, unreadable version cookies and the copying of a folder
 * tree.
 */
using Game.Boot;
using Platform.Engine;

namespace Game.Tests.Boot;

[Collection(BootStatics.Name)]
public class PathSelectTests : IDisposable
{
    private readonly FakePathEnvironment _env = new();

    public PathSelectTests()
    {
        BootStatics.Reset();
        PathSelect.Environment = _env;
    }

    public void Dispose() => BootStatics.Reset();

    /// <summary>
    /// The downloaded version is the number between the last equals sign of the cookie and the
    /// comma after it. Only a version above versionB selects the downloaded scripts: "ver=5,"
    /// against 4 does, while "a=1,b= 5 ,c" against 5 does not and counts as a first start. Bit size
    /// 8 appends jitgc64/Scripts/ and 4 appends jitx86/Scripts/, except in the editor with a key,
    /// where the row with 8 keeps the plain folder. Editor and Other are never a first start here,
    /// even with an empty cookie. The double slash for Other comes from its empty resource folder
    /// name.
    /// </summary>
    public static TheoryData<HostPlatform, bool, int, string, int, string, string, bool> Cases() => new()
    {
        // platform, hasAddKey, runBitSize, CookieInfo, versionB, scripts folder, audio folder, isFirst
        { HostPlatform.Editor, true, 0, "", 1, "/game/WWW/ResourcesAndroid/Scripts/", "jar:file:///app.apk!/assets/AudioBank", false },
        { HostPlatform.Editor, true, 8, "", 1, "/game/WWW/ResourcesAndroid/Scripts/", "jar:file:///app.apk!/assets/AudioBank", false },
        { HostPlatform.Editor, false, 0, "", 1, "jar:file:///app.apk!/assets/Scripts/", "jar:file:///app.apk!/assets/AudioBank", false },
        { HostPlatform.Editor, false, 4, "", 1, "jar:file:///app.apk!/assets/Scripts/jitx86/Scripts/", "jar:file:///app.apk!/assets/AudioBank", false },
        { HostPlatform.Android, true, 0, "", 1, "jar:file:///app.apk!/assets/ResourcesAndroid/Scripts/", "/data/files/ResourcesAndroid/AudioBank", true },
        { HostPlatform.Android, true, 0, "ver=5,", 4, "file:///data/files/ResourcesAndroid/Scripts/", "/data/files/ResourcesAndroid/AudioBank", false },
        { HostPlatform.Android, true, 0, "a=1,b= 5 ,c", 5, "jar:file:///app.apk!/assets/ResourcesAndroid/Scripts/", "/data/files/ResourcesAndroid/AudioBank", true },
        { HostPlatform.Android, true, 8, "", 1, "jar:file:///app.apk!/assets/ResourcesAndroid/Scripts/jitgc64/Scripts/", "/data/files/ResourcesAndroid/AudioBank", true },
        { HostPlatform.Android, false, 4, "v=9,", 1, "file:///data/files/ResourcesAndroid/Scripts/jitx86/Scripts/", "/data/files/ResourcesAndroid/AudioBank", false },
        { HostPlatform.IOS, true, 0, "v=9,", 1, "/data/files/ResourcesIOS/Scripts/", "/data/files/ResourcesIOS/AudioBank", false },
        { HostPlatform.IOS, true, 0, "", 1, "jar:file:///app.apk!/assets/ResourcesIOS/Scripts/", "/data/files/ResourcesIOS/AudioBank", true },
        { HostPlatform.Other, true, 0, "v=9,", 1, "/game/WWW//Scripts/", "jar:file:///app.apk!/assets/AudioBank", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Folders_by_platform_and_downloaded_version(HostPlatform platform, bool hasAddKey, int runBitSize,
        string cookie, int versionB, string scripts, string audio, bool first)
    {
        _env.Platform = platform;
        _env.Preferences["CookieInfo"] = cookie;
        MainStart.hasAddKey = hasAddKey;
        MainStart.runBitSize = runBitSize;
        MainStart.versionB = versionB;

        // initPath builds on the flags and the resource folder name that initRunPlatform sets, so
        // the two calls cannot be swapped.
        PathSelect.initRunPlatform();
        PathSelect.initPath();

        Assert.Equal(scripts, PathSelect.localScriptsPath);
        Assert.Equal(audio, PathSelect.localAudioPath);
        Assert.Equal(first, PathSelect.isFirst());
    }

    /// <summary>
    /// The editor uses the Android resource folder without counting as Android or as mobile. Other
    /// is neither mobile nor development, and outside the two mobile platforms the save path is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(HostPlatform.Editor, "ResourcesAndroid", false, true, "")]
    [InlineData(HostPlatform.Android, "ResourcesAndroid", true, false, "/data/files")]
    [InlineData(HostPlatform.IOS, "ResourcesIOS", true, false, "/data/files")]
    [InlineData(HostPlatform.Other, "", false, false, "")]
    public void Platform_flags_and_resource_folder(HostPlatform platform, string resName, bool mobile, bool dev, string savePath)
    {
        _env.Platform = platform;
        PathSelect.initRunPlatform();
        Assert.Equal(resName, PathSelect.resName);
        Assert.Equal(mobile, PathSelect.isRealMobile);
        Assert.Equal(dev, PathSelect.isRealDev);
        Assert.Equal(platform == HostPlatform.Android, PathSelect.isRealAndroid);
        Assert.Equal(platform == HostPlatform.IOS, PathSelect.isRealIOS);
        Assert.Equal(savePath, PathSelect.getSavePath());
    }

    /// <summary>
    /// Traditional Chinese has a code of its own; unspecified Chinese and unlisted languages fall
    /// back to "CN".
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "EN")]
    [InlineData(SystemLanguage.ChineseSimplified, "CN")]
    [InlineData(SystemLanguage.ChineseTraditional, "TW")]
    [InlineData(SystemLanguage.Chinese, "CN")]
    [InlineData(SystemLanguage.Other, "CN")]
    public void System_language_codes(SystemLanguage language, string code)
    {
        _env.Language = language;
        Assert.Equal(code, PathSelect.GetSystemLanguage());
    }

    /// <summary>
    /// In turn: no equals sign, no closing comma, a value that is no number, and an empty value.
    /// The last case also shows that the last equals sign counts, since the first would have given
    /// a readable 1.
    /// </summary>
    [Theory]
    [InlineData("no version here")]
    [InlineData("ver=5")]
    [InlineData("ver=five,")]
    [InlineData("a=1,b=,")]
    public void An_unreadable_cookie_counts_as_no_download_and_is_logged(string cookie)
    {
        _env.Preferences["CookieInfo"] = cookie;
        var errors = new List<string>();
        LogListener listener = (message, _, kind) =>
        {
            // The lock protects the list should a message be logged from another thread while the
            // test reads it.
            if (kind == LogKind.Error) lock (errors) errors.Add(message);
        };
        PlatformLog.AddListener(listener);
        try
        {
            PathSelect.initRunPlatform();
            PathSelect.initPath();
        }
        finally
        {
            // Listeners are registered globally, so one left behind would go on collecting the
            // errors of later tests.
            PlatformLog.RemoveListener(listener);
        }
        Assert.True(PathSelect.isFirst());
        Assert.Equal("jar:file:///app.apk!/assets/ResourcesAndroid/Scripts/", PathSelect.localScriptsPath);
        // The logged message has to end with the raw cookie, so that the log shows what could not
        // be read.
        lock (errors) Assert.Contains(errors, e => e.Contains("CookieInfo") && e.EndsWith(cookie));
    }

    [Fact]
    public void FileCopy_copies_a_tree_and_replaces_a_file_standing_in_a_folders_place()
    {
        string root = Path.Combine(Path.GetTempPath(), "pathselect-" + Guid.NewGuid());
        try
        {
            string source = root + "/src/";
            Directory.CreateDirectory(source + "Assist");
            File.WriteAllText(source + "main.lua", "m");
            File.WriteAllText(source + "Assist/a.lua", "a");
            Directory.CreateDirectory(root + "/dst");
            // A file named like the source's folder blocks the creation of that folder, so the
            // copy has to delete it before it can write Assist/a.lua.
            File.WriteAllText(root + "/dst/Assist", "in the way");
            File.WriteAllText(root + "/dst/main.lua", "old");

            PathSelect.FileCopy(source, source, root + "/dst/");

            Assert.Equal("m", File.ReadAllText(root + "/dst/main.lua"));
            Assert.Equal("a", File.ReadAllText(root + "/dst/Assist/a.lua"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
