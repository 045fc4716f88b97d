/*
 * Boots the game's start component on a packaged sample and checks what the start leaves behind. A
 * typical test builds a BootHarness with recording scripts, may seed preferences, calls Start,
 * drives frames or engine notifications, then compares the scripts' record, the service call lists
 * and the captured log with expected values. The harness constructor resets the statics and
 * services, so seeding belongs between it and Start. Disposal resets them again, so the checks
 * must run while the harness is still in scope.
 */
using Game.Boot;
using Platform.Audio;
using Game.Bridges;
using Platform.Engine;
using Platform.Services;

namespace Game.Tests.Boot;

/// <summary>
/// The tests read process-wide state such as MainStart's statics, PathSelect and the service call
/// lists, so they share the collection that is kept out of parallel runs.
/// </summary>
[Collection(BootStatics.Name)]
public sealed class BootRoadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this capture starts before the harness boots
    /// and holds one test's log lines.
    /// </summary>
    private readonly LogCapture _log = new();

    public BootRoadTests()
    {
        // The scripts' record outlives a test instance; without clearing it here, lines of the
        // previous test would shift the Take(2) and exact comparisons.
        HookRecorder.Clear();
    }

    public void Dispose()
    {
        _log.Dispose();
    }

    private List<string> Errors() => _log.Errors();

    private bool Logged(string line) => _log.Has(line);

    [Fact]
    public void First_launch_on_the_device_road_reads_the_configuration_and_starts_the_scripts()
    {
        using var boot = new BootHarness(scripts: HookRecord.Scripts());
        MainStart component = boot.Start();

        Assert.True(Logged(IntPtr.Size == 8 ? "运行 64 Bit" : "运行 32 Bit"));
        Assert.Same(component, MainStart.mainStart);
        // These come from the harness's default configuration, which differs from the reset values
        // (empty strings, "TapTap", 1 and 1), so a configuration that was not read would show.
        Assert.Equal(("2", "app-1", "Chan", 2, 5), (MainStart.versionType, MainStart.appId, MainStart.channel, MainStart.versionA, MainStart.versionB));
        // Only the first two lines are compared because Start steps a varying number of frames
        // while audio is copied, and these may add update lines. The init line ends with target 3,
        // versions 2 and 5, and bit size 0.
        Assert.Equal(new[] { "main", "init userdata true 3 2 5 0" }, HookRecord.Read().Take(2));
        Assert.True(MainStart.IsFirstLogin);
        // No language is stored yet, so it is derived from the harness's system language,
        // traditional Chinese.
        Assert.Equal("TW", boot.Preferences.GetString("LangType"));
        // The fallback of -1 tells a missing key from a stored version number.
        Assert.Equal(2, boot.Preferences.GetInt("InitVersion", -1));
        Assert.Equal(5, boot.Preferences.GetInt("InitVersionB", -1));
        Assert.Equal("H-value-14char", component.h);

        Assert.Equal(new[] { "debug on", "init", "appId" }, AttributionSdk.Calls);
        Assert.True(AttributionSdk.HasDeveloperKey);
        Assert.Equal("com.example.test", AttributionSdk.AppId);
        Assert.Equal(("2", 2, "android"), (StatisticsFunc.versionType, StatisticsFunc.versionA, StatisticsFunc.op_sys));
        // On a phone with a version type other than "1" the crash reporter takes the log listener last.
        Assert.True(CrashReportSdk.HandlerEnabled);
        Assert.False(StatisticsFunc.HoldsLogListener);
        Assert.Equal(new[] { "start" }, AnalyticsSdk.Events);
        Assert.Equal(("app-1", "Chan"), (AnalyticsSdk.AppId, AnalyticsSdk.Channel));

        string audio = Path.Combine(boot.App.WritablePath, "ResourcesAndroid", "AudioBank");
        Assert.Equal(audio + "/XHL.acf", AudioMiddleware.ConfigFile);
        // The audio source names only Music and SE; Master comes in addition and stands first.
        Assert.Equal(["Master", "Music", "SE"], AudioMiddleware.Configuration!.Buses);
        Assert.NotNull(boot.AudioRoot!.GetComponent<AudioRuntime>());
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_later_launch_of_the_same_build_keeps_the_language_and_passes_the_build_check()
    {
        // This init replaces the recording one and also notes how many analytics calls exist at
        // that moment, which fixes the order of the two.
        var scripts = HookRecord.Scripts("""
            function init(boot, isFirst, target, versionA, versionB, runBitSize)
              Record.add("init", type(boot), isFirst, target, versionA, versionB, runBitSize)
              Record.add("analytics calls at init", HookRecorder.AnalyticsCalls())
            end
            """);
        using var boot = new BootHarness(scripts: scripts);
        boot.Preferences.SetString("LangType", "XX");
        // Versions 2 and 5 equal those of the default configuration, so the start takes this for
        // the same build and leaves LangType and DownAssetList alone.
        boot.Preferences.SetInt("InitVersion", 2);
        boot.Preferences.SetInt("InitVersionB", 5);
        boot.Preferences.SetString("DownAssetList", "kept");
        boot.Start();

        Assert.Equal("XX", boot.Preferences.GetString("LangType"));
        Assert.Equal("kept", boot.Preferences.GetString("DownAssetList"));
        // The second value is true here as on a first launch, so it does not tell the two apart;
        // the editor test gets false.
        Assert.Contains("init userdata true 3 2 5 0", HookRecord.Read());
        // The scripts' init runs inside the first-frame step, before the analytics tracking starts.
        Assert.Contains("analytics calls at init 0", HookRecord.Read());
        Assert.Equal(new[] { "start" }, AnalyticsSdk.Events);
    }

    [Fact]
    public void Version_type_one_on_a_phone_starts_no_crash_reporting_and_an_empty_app_id_no_analytics()
    {
        string config = "versionType = \"1\", -- C#\nDevAppId = \"\", -- C#\n";
        using var boot = new BootHarness(config: config, scripts: HookRecord.Scripts());
        boot.Start();
        boot.Engine.NotifyPause(true);
        boot.Engine.NotifyPause(false);
        boot.Engine.RequestQuit();
        boot.Frames(1);

        Assert.False(CrashReportSdk.IsInitialised);
        // With no crash reporter to take the log listener over, StatisticsFunc still holds it.
        Assert.True(StatisticsFunc.HoldsLogListener);
        // Pause, resume and quit add no events either, while the scripts still receive their pause
        // hook.
        Assert.Empty(AnalyticsSdk.Events);
        Assert.Contains("pause true", HookRecord.Read());
    }

    [Fact]
    public void Hooks_reach_the_scripts_in_order_with_their_arguments()
    {
        using var boot = new BootHarness(scripts: HookRecord.Scripts());
        MainStart component = boot.Start();
        // Two frames hold at least one fixed step of 0.02 s.
        boot.Frames(2);
        boot.Engine.NotifyFocus(false);
        boot.Engine.NotifyPause(true);
        boot.Engine.NotifyPause(false);
        component.EventFun("attack", "Hero01");
        component.ShowError("bad thing");
        // Disabling before destroying yields ondisable first and closeSocket last, the order the
        // tail expects.
        component.Enabled = false;
        boot.Engine.DestroyNow(boot.BootObject);

        List<string> record = HookRecord.Read();
        Assert.Equal(new[] { "main", "init userdata true 3 2 5 0" }, record.Take(2));
        Assert.Contains("update", record);
        Assert.Contains("fixedUpdate", record);
        // The number of update and fixedUpdate lines depends on how many frames ran, so they are
        // filtered out; Skip(2) then drops main and init.
        string[] tail = record.Where(l => l is not ("update" or "fixedUpdate")).Skip(2).ToArray();
        Assert.Equal(new[]
        {
            "focus false", "pause true", "pause false", "eventFun attack Hero01", "showError bad thing", "ondisable", "closeSocket",
        }, tail);
        // Analytics follows the pause and resume after the scripts' hook.
        Assert.Equal(new[] { "start", "stop", "resume" }, AnalyticsSdk.Events);
    }

    [Fact]
    public void Scripts_that_define_only_init_leave_every_other_moment_quiet_but_analytics_still_follows_pause_and_quit()
    {
        var scripts = new Dictionary<string, string>
        {
            ["Assets/Record.lua"] = HookRecord.Scripts()["Assets/Record.lua"],
            ["MainStart.lua"] = "local Record = require('Assets.Record')\nfunction init() Record.add('init') end\n",
        };
        using var boot = new BootHarness(scripts: scripts);
        MainStart component = boot.Start();
        boot.Frames(3);
        component.EventFun("a", "b");
        component.ShowError("c");
        boot.Engine.NotifyPause(true);
        boot.Engine.NotifyPause(false);
        boot.Engine.RequestQuit();
        boot.Frames(1);

        Assert.Equal(new[] { "init" }, HookRecord.Read());
        // Start, pause, resume and quit give one event each, although no script hook exists for
        // the last three.
        Assert.Equal(new[] { "start", "stop", "resume", "stop" }, AnalyticsSdk.Events);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Script_timers_tick_on_the_script_hosts_own_object()
    {
        var scripts = HookRecord.Scripts("function main() Record.add('main'); Timer.After(0.05, function() Record.add('timer') end) end");
        using var boot = new BootHarness(scripts: scripts);
        boot.Start();
        // Ten frames of 0.02 s make 0.2 s, well past the timer's 0.05 s.
        boot.Frames(10, 0.02);

        Assert.Contains("timer", HookRecord.Read());
        Assert.Empty(Errors());
    }

    [Fact]
    public void An_error_inside_a_hook_is_logged_with_its_traceback_and_the_frames_go_on()
    {
        // The line is recorded before the error is raised, so each failing call still counts.
        var scripts = HookRecord.Scripts("function update() Record.add('update'); error('boom in update') end");
        using var boot = new BootHarness(scripts: scripts);
        boot.Start();
        boot.Frames(3);

        Assert.True(HookRecord.Read().Count(l => l == "update") >= 3);
        Assert.Contains(Errors(), e => e.Contains("boom in update") && e.Contains("traceback"));
    }

    [Fact]
    public void A_configuration_error_is_logged_and_stops_the_creation_step_without_a_crash()
    {
        string config = "versionType = \"7\", -- C#\n";
        using var boot = new BootHarness(config: config, scripts: HookRecord.Scripts());
        boot.Start();

        Assert.Contains(Errors(), e => e.StartsWith("configuration error:") && e.Contains("'7'"));
        // A start that gets past the configuration sets op_sys and calls attribution, so null and
        // an empty list show that the creation step ended early.
        Assert.Null(StatisticsFunc.op_sys);
        Assert.Empty(AttributionSdk.Calls);
        // The first frame goes on with the defaults.
        Assert.Contains("init userdata true 3 1 1 0", HookRecord.Read());
    }

    [Fact]
    public void Without_AudioRoot_the_failure_is_logged_and_the_scripts_do_not_start()
    {
        using var boot = new BootHarness(withAudioRoot: false, scripts: HookRecord.Scripts());
        boot.Start();
        // Further frames show that the scripts do not start late either.
        boot.Frames(2);

        Assert.Contains(Errors(), e => e.Contains("\"AudioRoot\" is missing"));
        Assert.Empty(HookRecord.Read());
        Assert.Null(boot.Boot!.svr);
    }

    [Fact]
    public void The_editor_road_reads_plain_configuration_and_encrypted_scripts_beside_the_asset_folder()
    {
        using var boot = new BootHarness(platform: HostPlatform.Editor, scripts: HookRecord.Scripts());
        boot.Start();

        // The editor uses the Android resource folder name.
        Assert.Equal("ResourcesAndroid", PathSelect.resName);
        Assert.EndsWith("/packaged/editor/WWW/ResourcesAndroid/Scripts/", PathSelect.localScriptsPath);
        Assert.Equal(("2", 5), (MainStart.versionType, MainStart.versionB));
        Assert.Contains("init userdata false 3 2 5 0", HookRecord.Read());
        // Version type "2" would start the crash reporter on a phone; in the editor it stays off.
        Assert.False(CrashReportSdk.IsInitialised);
        Assert.Empty(Errors());
    }

    [Fact]
    public void The_ios_road_reads_its_configuration_as_plain_text()
    {
        // Encryption stays on in the harness by default, so correct values here show that the
        // configuration itself is read unencrypted.
        using var boot = new BootHarness(platform: HostPlatform.IOS, scripts: HookRecord.Scripts());
        boot.Start();

        Assert.Equal("ResourcesIOS", PathSelect.resName);
        Assert.Equal(("2", "app-1"), (MainStart.versionType, MainStart.appId));
        Assert.Contains("init userdata true 3 2 5 0", HookRecord.Read());
    }

    [Fact]
    public void UserMd5_is_the_upper_case_digest_of_the_utf8_bytes()
    {
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", MainStart.UserMd5("abc"));
        // A digest different from that of "abc" shows that the input's case is kept.
        Assert.Equal("902FBDD2B1DF0C4F70B4A5D23525E932", MainStart.UserMd5("ABC"));
        // Each of the two characters takes three bytes in UTF-8, so another encoding would give a
        // different digest.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData("玩家"u8.ToArray())), MainStart.UserMd5("玩家"));
    }
}
