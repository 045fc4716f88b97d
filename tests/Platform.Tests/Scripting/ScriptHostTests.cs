/*
 * Checks ScriptHost from start to disposal: running the bind lists, opening libraries, start
 * modules, timers, and script tasks driven by an engine loop. The two list classes take part in
 * the host starts and note their runs in the shared list Ran, which the ordering test reads. A
 * host must be started before its scripts use Timer or StartTask; after that, time passes through
 * Tick, or through Step when the host was given an engine.
 */
using System.Text;
using Platform.Engine;
using Platform.Scripting;
using Platform.Tests.Scripting.Fixtures;

namespace Platform.Tests.Scripting;

/// <summary>Two lists of this test assembly; every host start in this process runs them after the others' lists.</summary>
[ScriptBindList(90)]
public static class LateTestList
{
    /// <summary>
    /// Grows with each host start in the process, so readers take its Count first and look at what
    /// follows. Access goes through a lock on this list.
    /// </summary>
    public static readonly List<string> Ran = new();

    public static ScriptRegistration[] GetBindList() =>
    [
        ScriptBinding.For(typeof(Calc), "Listed.Calc"),
        Mark("late"),
    ];

    /// <summary>
    /// Returns the same delegate for the same name. The lambda captures name, so a new one per call
    /// would not equal the last, and comparing two GetBindList results would fail.
    /// </summary>
    internal static ScriptRegistration Mark(string name)
    {
        lock (Ran)
        {
            return Marks.TryGetValue(name, out var mark) ? mark : Marks[name] = _ => { lock (Ran) Ran.Add(name); };
        }
    }

    private static readonly Dictionary<string, ScriptRegistration> Marks = new();
}

[ScriptBindList(80)]
public static class EarlyTestList
{
    public static ScriptRegistration[] GetBindList() => [ScriptBinding.For<Counter>("Listed.Counter"), LateTestList.Mark("early")];
}

public class ScriptHostTests
{
    /// <summary>
    /// An unknown name gives null, which the host takes as a missing module.
    /// </summary>
    private static ScriptLoader Modules(Dictionary<string, string> modules) =>
        name => modules.TryGetValue(name, out string? source) ? Encoding.UTF8.GetBytes(source) : null;

    [Fact]
    public void StartWithoutProgressRegistersOpensAndCompletesInsideTheCall()
    {
        using var host = new ScriptHost();
        bool completed = false;
        // The checks sit in the completion callback, so the completed flag is needed to prove that
        // they ran at all.
        host.Start(null, () =>
        {
            completed = true;
            ScriptValue[] r = host.State.Run(
                "return Listed.Calc.Add(1, 2), Listed.Counter(5).Value, type(ScriptBuffer), type(require('socket').tcp)", "=start");
            Assert.Equal("3 5 table function", string.Join(" ", r.Select(v => v.ToString())));
        }, ScriptLibraries.Extensions);
        Assert.True(completed);
        Assert.True(host.IsStarted);
        // The two lists above supply four registrations; the bound is a minimum because other
        // lists may add more.
        Assert.True(host.RegistrationCount >= 5);
    }

    [Fact]
    public void ListsRunInTheOrderOfTheirNumbers()
    {
        var lists = ScriptBinding.BindLists();
        var mine = lists.Where(l => l.ListType == typeof(EarlyTestList) || l.ListType == typeof(LateTestList)).Select(l => l.ListType).ToList();
        Assert.Equal([typeof(EarlyTestList), typeof(LateTestList)], mine);
        // Comparing the orders with their sorted copy covers lists from elsewhere too, without
        // naming them.
        Assert.Equal(lists.Select(l => l.Order).Order(), lists.Select(l => l.Order));
        using var host = new ScriptHost();
        int before;
        lock (LateTestList.Ran) before = LateTestList.Ran.Count;
        host.Start(null, () => { }, ScriptLibraries.None);
        lock (LateTestList.Ran)
        {
            var ran = LateTestList.Ran.Skip(before).ToList();
            Assert.True(ran.IndexOf("early") < ran.IndexOf("late"));
        }
    }

    [Fact]
    public void RegistrationFunctionsAreMadeOncePerProcess()
    {
        Assert.Same(ScriptBinding.For(typeof(Calc), "Listed.Calc"), ScriptBinding.For(typeof(Calc), "Listed.Calc"));
        Assert.Equal(LateTestList.GetBindList(), LateTestList.GetBindList());
    }

    [Fact]
    public void StartWithProgressGoesOnOverFrames()
    {
        using var host = new ScriptHost();
        var progress = new List<float>();
        bool completed = false;
        host.Start(progress.Add, () => completed = true, ScriptLibraries.None);
        Assert.False(completed);
        Assert.True(host.IsStarting);
        // With a progress callback, Start returns early and Tick does the rest. The limit of 100
        // frames makes a start that never completes fail instead of hang.
        for (int frame = 0; frame < 100 && !completed; frame++) host.Tick(0.016f);
        Assert.True(completed);
        Assert.Equal(0f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        // Equal to its sorted copy means progress never steps back, though a value may repeat.
        Assert.Equal(progress.Order(), progress);
    }

    [Fact]
    public void StartModuleRunsThroughTheLoaderAndThenMain()
    {
        using var host = new ScriptHost(Modules(new()
        {
            ["MainStart"] = "order = { 'module' } function main() order[#order + 1] = 'main' end",
        }));
        // The module body creates order and defines main; RunStartModule calls main afterwards, so
        // the entries come out as module, then main.
        host.Start(null, () => host.RunStartModule("MainStart"), ScriptLibraries.None);
        ScriptTable order = host.State.GetGlobal("order").AsTable();
        Assert.Equal("module", order[1].AsString());
        Assert.Equal("main", order[2].AsString());
    }

    [Fact]
    public void MissingStartModuleIsLoggedAndFailingOneThrows()
    {
        using var log = new LogCapture();
        using var host = new ScriptHost(Modules(new() { ["Broken"] = "error('start failed')" }));
        host.Start(null, () => { }, ScriptLibraries.None);
        // An absent module is logged and the call returns, while an error inside a module that was
        // found reaches the caller as a ScriptException.
        host.RunStartModule("Absent");
        Assert.Contains(log.Errors(), l => l.Contains("start module 'Absent' not found"));
        var e = Assert.Throws<ScriptException>(() => host.RunStartModule("Broken"));
        Assert.Contains("start failed", e.Message);
    }

    [Fact]
    public void TimersRunWhenDueAndAFailingOneIsLogged()
    {
        using var log = new LogCapture();
        using var host = new ScriptHost();
        host.Start(null, () => { }, ScriptLibraries.None);
        host.State.Run("""
            fired = {}
            Timer.After(0.5, function() fired[#fired + 1] = 'once' end)
            every = Timer.Every(0.25, function() fired[#fired + 1] = 'every' end)
            Timer.After(0.1, function() error('timer broke') end)
            """, "=timers");
        // Six ticks of 0.1 reach 0.6 seconds: enough for the 0.25 timer twice and the 0.5 timer
        // once. After the cancel, six more must add nothing. The failing timer must not stop the
        // others and is logged once.
        for (int i = 0; i < 6; i++) host.Tick(0.1f);
        host.State.Run("Timer.Cancel(every)", "=cancel");
        for (int i = 0; i < 6; i++) host.Tick(0.1f);
        ScriptTable fired = host.State.GetGlobal("fired").AsTable();
        Assert.Equal(["every", "once", "every"], fired.Pairs().Select(p => p.Value.AsString()));
        Assert.Single(log.Errors(), l => l.Contains("timer broke") && l.Contains("stack traceback:"));
    }

    [Fact]
    public void HostObjectTicksWithTheEngineAndGoesWithTheHost()
    {
        var engine = new EngineLoop(new ManualClock());
        // No using here, since disposing the host is part of the test and the engine has to go on
        // afterwards.
        var host = new ScriptHost(null, engine);
        host.Start(null, () => { }, ScriptLibraries.None);
        host.State.Run("ticks = 0 Timer.Every(0.01, function() ticks = ticks + 1 end)", "=t");
        Assert.NotNull(engine.Find(ScriptHost.HostObjectName));
        for (int i = 0; i < 5; i++) engine.Step(0.05);
        // Five steps make 0.25 seconds. The loose bound leaves open how often a 0.01 timer fires
        // within one step.
        Assert.True(host.State.GetGlobal("ticks").AsInt64() >= 3);
        host.Dispose();
        Assert.Null(engine.Find(ScriptHost.HostObjectName));
        Assert.True(host.State.IsDisposed);
        // Stepping once more shows that the engine no longer reaches into the disposed host.
        engine.Step(0.05);
    }

    [Fact]
    public void ScriptFunctionsRunAsFrameTasks()
    {
        using var log = new LogCapture();
        var engine = new EngineLoop(new ManualClock());
        using var host = new ScriptHost(null, engine);
        host.Start(null, () => { }, ScriptLibraries.None);
        host.State.Run("""
            steps = {}
            task = StartTask(function(name)
              steps[#steps + 1] = name .. ' started'
              coroutine.yield()
              steps[#steps + 1] = 'next frame'
              coroutine.yield(1.0)
              steps[#steps + 1] = 'after a second'
            end, 'job')
            StartTask(function() coroutine.yield() error('task broke') end)
            """, "@tasks.lua");
        // This refers to the live Lua table, so Length follows what the task appends. The first
        // entry is there before any step, because StartTask runs the function up to its first
        // yield.
        ScriptTable steps = host.State.GetGlobal("steps").AsTable();
        Assert.Equal(1, steps.Length);
        engine.Step(0.1);
        Assert.Equal(2, steps.Length);
        // yield(1.0) waits a second: these five steps make 0.5, still too early, and the next six
        // bring it to 1.1.
        for (int i = 0; i < 5; i++) engine.Step(0.1);
        Assert.Equal(2, steps.Length);
        for (int i = 0; i < 6; i++) engine.Step(0.1);
        Assert.Equal(["job started", "next frame", "after a second"], steps.Pairs().Select(p => p.Value.AsString()));
        Assert.True(((FrameTask)host.State.GetGlobal("task").AsObject()).IsDone);
        Assert.Single(log.Errors(), l => l.Contains("tasks.lua:9: task broke") && l.Contains("stack traceback:"));
    }

    [Fact]
    public void RoutineEndsQuietlyAfterItsStateIsClosed()
    {
        var state = new ScriptState();
        state.Run("function forever() while true do coroutine.yield() end end", "=forever");
        var routine = new ScriptRoutine(state.GetFunction("forever")!);
        Assert.True(routine.MoveNext());
        Assert.True(routine.MoveNext());
        state.Dispose();
        // A closed state ends the routine with false instead of an exception, so whatever drives
        // it can simply drop it.
        Assert.False(routine.MoveNext());
    }
}
