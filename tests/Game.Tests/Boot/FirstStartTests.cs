/*
 * Covers the work done when a build version starts for the first time: old scripts are removed,
 * the stored download state is emptied, the packaged audio is brought to the writable folder and
 * the versions are stored. BootHarness supplies a temporary app, and the fixture scripts report
 * their hooks to HookRecorder, so a test can see when the scripts were started and with which
 * arguments. Most boot state is static, which is why the class joins the BootStatics collection:
 * xUnit does not run the classes of one collection in parallel.
 */
using Game.Boot;
using Platform.Engine;

namespace Game.Tests.Boot;

[Collection(BootStatics.Name)]
public sealed class FirstStartTests : IDisposable
{
    private readonly LogCapture _log = new();

    public FirstStartTests()
    {
        // The record is static and outlives a harness, so lines from an earlier test would
        // otherwise satisfy the assertions here.
        HookRecorder.Clear();
    }

    public void Dispose()
    {
        _log.Dispose();
    }

    private List<string> Lines(LogKind kind) => _log.Lines(kind);

    /// <summary>
    /// Reads the static resName at the moment of the call, so ask for the folder only after the
    /// component has been added and the platform chosen.
    /// </summary>
    private static string AudioFolder(BootHarness boot) => boot.App.WritablePath + "/" + PathSelect.resName + "/AudioBank/";

    private static byte[] Packaged(BootHarness boot, string name) =>
        File.ReadAllBytes(Path.Combine(boot.App.PackagedFolder, PathSelect.resName, "AudioBank", name));

    private static string Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Target_three_fetches_the_audio_over_frames_and_starts_the_scripts_after_the_write_out()
    {
        using var boot = new BootHarness(scripts: HookRecord.Scripts());
        // One file lies in the downloaded scripts and one outside the resource folder; the first
        // start must delete the former and leave the latter alone.
        string old = Write(boot.App.WritablePath + "/ResourcesAndroid/Scripts/Old.lua", "old");
        string kept = Write(boot.App.WritablePath + "/GameSnapshots/shot.png", "kept");
        boot.Preferences.SetString("CookieInfo", "ver=9,");
        boot.Preferences.SetString("DownAssetList", "return {\"a\",\"b\"}");

        var component = boot.BootObject.AddComponent<MainStart>();
        boot.Frames(1);
        // After one frame the audio is still on its way, so neither the init hook nor the stored
        // version may be there yet. The fallback of -1 stands for a key that was never written.
        Assert.DoesNotContain("init userdata true 3 2 5 0", HookRecord.Read());
        Assert.Equal(-1, boot.Preferences.GetInt("InitVersion", -1));
        boot.FramesWhile(() => component.AudioCopyPending);

        foreach (string name in MainStart.AudioFiles) Assert.Equal(Packaged(boot, name), File.ReadAllBytes(AudioFolder(boot) + name));
        Assert.Contains("init userdata true 3 2 5 0", HookRecord.Read());
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(kept));
        // Only the files go; the folder that held them stays.
        Assert.True(Directory.Exists(Path.GetDirectoryName(old)));
        // The fallback "x" would come back if the key were missing, so an empty result shows that
        // the key was set to empty and not deleted.
        Assert.Equal("", boot.Preferences.GetString("CookieInfo", "x"));
        Assert.Equal("", boot.Preferences.GetString("DownAssetList", "x"));
        Assert.Equal((2, 5), (boot.Preferences.GetInt("InitVersion", -1), boot.Preferences.GetInt("InitVersionB", -1)));
        Assert.Empty(Lines(LogKind.Error));
    }

    [Fact]
    public void A_failed_audio_fetch_is_logged_and_the_rest_is_still_written_and_stored()
    {
        using var boot = new BootHarness(scripts: HookRecord.Scripts());
        // The file is taken from the package after the harness has built it and before the boot,
        // so exactly one fetch fails while the others go through.
        File.Delete(Path.Combine(boot.Root, "packaged", "android", "ResourcesAndroid", "AudioBank", "WarSM.acb"));

        boot.Start();

        Assert.Single(Lines(LogKind.Error));
        Assert.False(File.Exists(AudioFolder(boot) + "WarSM.acb"));
        Assert.True(File.Exists(AudioFolder(boot) + "XHL.acf"));
        Assert.Contains("init userdata true 3 2 5 0", HookRecord.Read());
        Assert.Equal(5, boot.Preferences.GetInt("InitVersionB", -1));
    }

    [Fact]
    public void Target_two_copies_the_folder_and_other_targets_copy_nothing()
    {
        using (var boot = new BootHarness(HostPlatform.IOS, scripts: HookRecord.Scripts()))
        {
            // The target is set between making the harness and starting the component, because the
            // first start picks its way of copying by it.
            MainStart.target = 2;
            boot.Start();
            Assert.Equal(Packaged(boot, "WarSM.acb"), File.ReadAllBytes(AudioFolder(boot) + "WarSM.acb"));
            Assert.Contains("init userdata true 2 2 5 0", HookRecord.Read());
        }
        HookRecorder.Clear();
        using (var boot = new BootHarness(scripts: HookRecord.Scripts()))
        {
            MainStart.target = 1;
            boot.BootObject.AddComponent<MainStart>();
            // Target 1 has no audio to wait for, so a single frame is enough to reach init and
            // store the version.
            boot.Frames(1);
            Assert.Contains("init userdata true 1 2 5 0", HookRecord.Read());
            Assert.False(Directory.Exists(AudioFolder(boot)));
            Assert.Equal(2, boot.Preferences.GetInt("InitVersion", -1));
        }
    }

    [Fact]
    public void Raising_only_the_second_build_version_runs_the_first_start_again()
    {
        using var boot = new BootHarness(scripts: HookRecord.Scripts());
        // The build is version 2.5 in its two parts. The first part already matches, and only 4
        // against 5 in the second makes this a first start.
        boot.Preferences.SetInt("InitVersion", 2);
        boot.Preferences.SetInt("InitVersionB", 4);
        boot.Preferences.SetString("CookieInfo", "ver=9,");
        string old = Write(boot.App.WritablePath + "/ResourcesAndroid/Scripts/Old.lua", "old");

        boot.Start();

        Assert.False(File.Exists(old));
        Assert.Equal("", boot.Preferences.GetString("CookieInfo", "x"));
        Assert.Equal(5, boot.Preferences.GetInt("InitVersionB", -1));
    }

    [Fact]
    public void ShowAllFile_lists_the_writable_folder_and_an_empty_one_logs_the_count()
    {
        using var boot = new BootHarness(scripts: HookRecord.Scripts());
        var component = boot.Start();
        // The boot itself has written files to the writable folder; they have to go before the
        // count can be 0.
        foreach (string file in Directory.GetFiles(boot.App.WritablePath, "*", SearchOption.AllDirectories)) File.Delete(file);

        component.ShowAllFile();
        Assert.Contains("=====count=0", Lines(LogKind.Info));

        string one = Write(boot.App.WritablePath + "/a/one.txt", "1");
        component.ShowAllFile();
        Assert.Contains("===FileList:[0]:" + one, Lines(LogKind.Info));
    }

    [Fact]
    public void CopyFolder_copies_nested_files_and_overwrites()
    {
        using var boot = new BootHarness(scripts: HookRecord.Scripts());
        string src = boot.Root + "/src";
        Write(src + "/a.txt", "a");
        Write(src + "/sub/b.txt", "b");
        // The target already holds an a.txt, so the copy has to replace it, and it has to create
        // the missing sub folder itself.
        Write(boot.Root + "/dst/a.txt", "old");

        MainStart.CopyFolder(src, boot.Root + "/dst");

        Assert.Equal("a", File.ReadAllText(boot.Root + "/dst/a.txt"));
        Assert.Equal("b", File.ReadAllText(boot.Root + "/dst/sub/b.txt"));
    }
}
