/*
 * Checks how AppEnvironment turns a platform choice into folders, device facts and a language.
 * Make builds an environment over a temporary root that belongs to one test instance, and Dispose
 * deletes that root with whatever the environment created in it. Platforms with plain files are
 * compared folder by folder, while the Android case has to go through UrlFetch. The language cases
 * call a static method and need no environment.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class AppEnvironmentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("env-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Content and data get separate folders under the root, so a path taken from the wrong one
    /// fails the comparison. Only the Android test passes its own address.
    /// </summary>
    private AppEnvironment Make(HostPlatform platform, string address = "packaged://content") => new(new AppEnvironmentOptions
    {
        Platform = platform,
        ContentRoot = Path.Combine(_root, "content"),
        DataDir = Path.Combine(_root, "data"),
        PackagedAddress = address,
        Language = SystemLanguage.English,
    });

    [Theory]
    [InlineData(HostPlatform.Editor, "content/Assets", "content/Assets/StreamingAssets", "content/Assets/StreamingAssets")]
    [InlineData(HostPlatform.IOS, "content", "content", "content")]
    [InlineData(HostPlatform.Other, "content", "content", "content")]
    public void Plain_file_roads_name_their_folders(HostPlatform platform, string data, string packaged, string packagedFolder)
    {
        var env = Make(platform);
        Assert.Equal(Path.Combine(_root, data), env.DataPath);
        Assert.Equal(Path.Combine(_root, packaged), env.PackagedPath);
        Assert.Equal(Path.Combine(_root, packagedFolder), env.PackagedFolder);
        Assert.Equal(Path.Combine(_root, "data", "files"), env.WritablePath);
        Assert.True(Directory.Exists(env.WritablePath));
        // Compared as a plain string prefix: preferences must not sit below the writable files
        // folder.
        Assert.False(env.PreferencesPath.StartsWith(env.WritablePath, StringComparison.Ordinal));
    }

    [Fact]
    public void The_android_road_reads_packaged_files_only_through_its_address()
    {
        // The address is unmounted through a static call, so it is process-wide state; a fresh
        // Guid keeps this run apart from other mounts.
        string address = "packaged://env-" + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(Path.Combine(_root, "content", "ResourcesAndroid"));
        File.WriteAllText(Path.Combine(_root, "content", "ResourcesAndroid", "a.txt"), "packaged text");
        var env = Make(HostPlatform.Android, address);
        try
        {
            Assert.Equal(address, env.PackagedPath);
            Assert.True(env.IsMobile);
            // The packaged path is an address and not a folder on disk, so ordinary file calls
            // cannot open what lies below it.
            Assert.False(Directory.Exists(env.PackagedPath));
            using var fetch = new UrlFetch(env.PackagedPath + "/ResourcesAndroid/a.txt");
            Assert.True(fetch.Wait(TimeSpan.FromSeconds(10)));
            Assert.Equal("packaged text", fetch.Text);
        }
        finally
        {
            // Runs even when an assertion above fails, so the mount does not outlive the test.
            UrlFetch.UnmountPackagedFolder(address);
        }
    }

    [Fact]
    public void The_device_id_is_stable_across_starts_and_pointer_size_is_the_process_one()
    {
        var first = Make(HostPlatform.Other);
        // Both environments share one data folder, as two starts of the same installation would.
        var second = Make(HostPlatform.Other);
        Assert.Equal(32, first.DeviceId.Length);
        Assert.Equal(first.DeviceId, second.DeviceId);
        Assert.Equal(IntPtr.Size, AppEnvironment.PointerSize);
        Assert.False(string.IsNullOrEmpty(first.OperatingSystem));
        Assert.False(string.IsNullOrEmpty(first.DeviceModel));
        first.SetReachabilityProbe(() => NetworkReachability.NotReachable);
        Assert.Equal(NetworkReachability.NotReachable, first.Reachability);
    }

    /// <summary>
    /// A culture name decides when there is one: zh-CN and zh-Hans-SG give simplified, zh-TW and
    /// zh-Hant traditional, bare zh the general value. With an empty culture the locale is used, so
    /// zh_HK.UTF-8 gives traditional and C gives English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "en-US", null)]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-CN", null)]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-Hans-SG", null)]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-TW", null)]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-Hant", null)]
    [InlineData(SystemLanguage.ChineseTraditional, "", "zh_HK.UTF-8")]
    [InlineData(SystemLanguage.Chinese, "zh", null)]
    [InlineData(SystemLanguage.Other, "ja-JP", null)]
    [InlineData(SystemLanguage.English, "", "C")]
    public void System_language_comes_from_the_culture_or_the_locale(SystemLanguage expected, string culture, string? locale)
    {
        Assert.Equal(expected, AppEnvironment.LanguageOf(culture, locale));
    }
}
