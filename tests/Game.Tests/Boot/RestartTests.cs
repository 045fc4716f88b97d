/*
 * Restarts the booted game component and checks what the restart tears down, what it makes anew
 * and what the scripts see of it. A typical test boots a BootHarness with recording scripts, calls
 * Restart, steps frames by hand past the one-second delay and compares the lines read through
 * HookRecord. HookRecorder and other boot state are static, so the constructor clears the recorder
 * and the class joins the BootStatics collection, whose test classes xUnit does not run in
 * parallel with one another.
 */
using Game.Boot;
using Ostra.Algorithm;
using Platform.Audio;
using Platform.Engine;
using Platform.Scripting;
using Platform.Services;

namespace Game.Tests.Boot;

[Collection(BootStatics.Name)]
public sealed class RestartTests : IDisposable
{
    private readonly LogCapture _log = new();

    public RestartTests()
    {
        // xUnit makes a new instance for each test, so this runs before each one and keeps lines
        // or callbacks of an earlier test out of the next.
        HookRecorder.Clear();
    }

    public void Dispose()
    {
        _log.Dispose();
    }

    private List<string> Errors() => _log.Errors();

    /// <summary>
    /// Counts the lines that are exactly "main". The first boot already gives 1, so one finished
    /// restart reads 2.
    /// </summary>
    private int Starts() => HookRecord.Read().Count(l => l == "main");

    /// <summary>
    /// Puts a module, encrypted with the harness key, into the packaged script folder and replaces
    /// a file of the same name. A running script state does not notice; the next start loads it.
    /// </summary>
    private static void WritePackagedModule(BootHarness boot, string relative, string source)
    {
        string path = Path.Combine(boot.Root, "packaged", "android", "ResourcesAndroid", "Scripts", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, XXTEA.Encrypt(source, BootHarness.Key));
    }

    [Fact]
    public void Restart_runs_one_second_later_with_a_full_new_start()
    {
        using var boot = new BootHarness(scripts: HookRecord.Scripts());
        MainStart component = boot.Start();
        ScriptState firstState = component.svr!.State;
        SceneObject firstHostObject = component.svr.HostObject!;

        component.Restart();
        // Five frames of 0.1 s end at 0.5 s, inside the delay, so the first state must still be
        // open.
        boot.Frames(5, 0.1);
        Assert.Equal(1, Starts());
        Assert.False(firstState.IsDisposed);

        // Six more frames reach 1.1 s. Stopping one frame past the second keeps the result
        // independent of how ten steps of 0.1 add up in floating point.
        boot.Frames(6, 0.1);
        Assert.Equal(2, Starts());
        Assert.True(firstState.IsDisposed);
        Assert.NotSame(firstState, component.svr!.State);
        Assert.False(MainStart.IsFirstLogin);
        Assert.False(component.isRestart);
        // The binding layer's object of the first start is gone; the new start made its own.
        boot.Frames(1);
        Assert.True(firstHostObject.IsDestroyed);
        Assert.Single(boot.Engine.Roots, r => r.Name == ScriptHost.HostObjectName && !r.IsDestroyed);
        List<string> record = HookRecord.Read();
        Assert.Equal(2, record.Count(l => l == "init userdata true 3 2 5 0"));

        // Two frames must add exactly two update lines; a hook of the first start that still ran
        // beside the new one would add more.
        int updates = record.Count(l => l == "update");
        boot.Frames(2);
        Assert.Equal(updates + 2, HookRecord.Read().Count(l => l == "update"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Two_restarts_within_one_second_run_one_after_the_other()
    {
        using var boot = new BootHarness(scripts: HookRecord.Scripts());
        MainStart component = boot.Start();

        component.Restart();
        boot.Frames(5, 0.1);
        // The second call comes at 0.5 s and is due at 1.5 s, while the first stays due at 1.0 s.
        // So 1.1 s shows two starts and 1.6 s shows three.
        component.Restart();
        boot.Frames(6, 0.1);
        Assert.Equal(2, Starts());
        boot.Frames(5, 0.1);
        Assert.Equal(3, Starts());
        // A further 1.5 s without a fourth start shows that no request is left waiting.
        boot.Frames(15, 0.1);
        Assert.Equal(3, Starts());
        Assert.Empty(Errors());
    }

    [Fact]
    public void After_a_restart_downloaded_scripts_newer_than_the_build_are_taken()
    {
        var scripts = HookRecord.Scripts();
        using var boot = new BootHarness(scripts: scripts);
        MainStart component = boot.Start();

        string downloaded = Path.Combine(boot.App.WritablePath, "ResourcesAndroid", "Scripts");
        Directory.CreateDirectory(Path.Combine(downloaded, "Assets"));
        File.WriteAllBytes(Path.Combine(downloaded, "Assets", "Record.lua"), XXTEA.Encrypt(scripts["Assets/Record.lua"], BootHarness.Key));
        // This module records "downloaded" from init, which tells it apart from the packaged one,
        // and it defines no update hook.
        File.WriteAllBytes(Path.Combine(downloaded, "MainStart.lua"), XXTEA.Encrypt(
            "local Record = require('Assets.Record')\nfunction main() Record.add('main') end\n" +
            "function init(boot, isFirst) Record.add('downloaded', isFirst) end\n", BootHarness.Key));
        // Written after the first start, so only the restart can act on the saved version.
        boot.Preferences.SetString("CookieInfo", "size=10,version=6,");

        component.Restart();
        boot.Frames(11, 0.1);

        Assert.Equal("file://" + downloaded + "/", PathSelect.localScriptsPath);
        // With no update hook in the downloaded module, later frames add nothing and the line from
        // init stays last. Its false is the isFirst argument of a start that is not the first.
        Assert.Equal("downloaded false", HookRecord.Read().Last());
    }

    [Fact]
    public void A_start_module_that_fails_during_a_restart_leaves_no_hooks_into_the_old_state()
    {
        using var boot = new BootHarness(scripts: HookRecord.Scripts());
        MainStart component = boot.Start();
        // The module defines init before it raises its error, so a function that could be hooked
        // exists at the moment the load fails.
        WritePackagedModule(boot, "MainStart.lua", "function init() end\nerror('broken start module')\n");

        component.Restart();
        boot.Frames(11, 0.1);
        // The baseline is taken after the failed start. The frames, direct calls and engine
        // notifications that follow would lengthen the record if one of them still reached a
        // script.
        int records = HookRecord.Read().Count;
        boot.Frames(3);
        component.EventFun("a", "b");
        component.ShowError("c");
        boot.Engine.NotifyFocus(false);
        boot.Engine.NotifyPause(true);

        Assert.Contains(Errors(), e => e.Contains("broken start module"));
        Assert.Equal(records, HookRecord.Read().Count);
        Assert.False(component.isRestart);
        Assert.Null(component.init);
        Assert.Null(component.showError);
        // Pause reaches analytics again once the failed restart is over.
        Assert.Equal("stop", AnalyticsSdk.Events[^1]);

        // The next restart with a good module recovers.
        WritePackagedModule(boot, "MainStart.lua", HookRecord.Scripts()["MainStart.lua"]);
        component.Restart();
        boot.Frames(11, 0.1);
        // The two starts are the boot and the recovery; the broken module never got as far as
        // recording "main".
        Assert.Equal(2, Starts());
    }

    [Fact]
    public void Script_functions_held_across_a_restart_become_logged_no_ops()
    {
        using var boot = new BootHarness(scripts: HookRecord.Scripts());
        MainStart component = boot.Start();
        // The functions are fetched before the restart because the component's fields refer to the
        // new state afterwards.
        ScriptFunction oldUpdate = component.update!;
        ScriptFunction oldEvent = component.eventFun!;

        component.Restart();
        boot.Frames(11, 0.1);
        int records = HookRecord.Read().Count;

        // A function of a closed state reports this through its result, false from Invoke and an
        // empty list from Call, and does not throw.
        Assert.False(oldUpdate.Invoke());
        Assert.Empty(oldEvent.Call("x", "y"));
        Assert.Equal(records, HookRecord.Read().Count);
        Assert.NotSame(oldEvent, component.eventFun);
    }

    [Fact]
    public void A_callback_a_host_object_keeps_from_before_a_restart_is_a_logged_no_op()
    {
        // The extra script text runs at each start and stores a new closure in the static Held, so
        // the old one must be fetched before the restart.
        var scripts = HookRecord.Scripts("HookRecorder.Held = function() Record.add('held called') end");
        using var boot = new BootHarness(scripts: scripts);
        MainStart component = boot.Start();
        ScriptFunction held = HookRecorder.Held!;
        // Proves the callback works while its state is open, so the later false can only come from
        // the restart.
        Assert.True(held.Invoke());

        // The new start keeps a callback of its own; the old one still refers to the disposed state.
        component.Restart();
        boot.Frames(11, 0.1);
        Assert.NotSame(held, HookRecorder.Held);
        int calls = HookRecord.Read().Count(l => l == "held called");

        Assert.False(held.Invoke());
        Assert.Equal(calls, HookRecord.Read().Count(l => l == "held called"));
        Assert.True(HookRecorder.Held!.Invoke());
        Assert.Contains(_log.Lines(LogKind.Warning), m => m.Contains("after its script state was closed"));
    }

    [Fact]
    public void Focus_and_pause_during_a_restart_reach_neither_the_scripts_nor_analytics()
    {
        using var boot = new BootHarness(scripts: HookRecord.Scripts());
        MainStart component = boot.Start();
        int records = HookRecord.Read().Count;

        // The flag is set by hand instead of through Restart, so no new start is scheduled and
        // only the effect of the flag is tested.
        component.isRestart = true;
        boot.Engine.NotifyFocus(false);
        boot.Engine.NotifyPause(true);
        component.isRestart = false;

        Assert.Equal(records, HookRecord.Read().Count);
        // Only the "start" of the boot is there. Without the flag a pause adds "stop", as the
        // failed-restart test shows.
        Assert.Equal(new[] { "start" }, AnalyticsSdk.Events);
    }
}
