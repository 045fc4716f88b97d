/*
 * Checks how error lines in the log become statistics events. StatisticsFunc.Init installs a log
 * listener; an error line is cut into pieces, one piece becomes the sign "sn", the joined line
 * becomes "msg", and a background queue posts both to a service run by the rig. The tests
 * therefore log first and wait for the posts before they look at the records. The listener has one
 * holder at a time and crash reporting can take it, so Init has to come before the errors that
 * should be posted.
 */
using System.Diagnostics;
using Game.Boot;
using Game.Bridges;
using Game.Tests.Boot;
using Ostra.IO;
using Peers.LogService;
using Platform.Engine;
using Platform.Scripting;
using Platform.Services;

namespace Game.Tests.Bridges;

[Collection(BootStatics.Name)]
public sealed class ErrorEventTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly StatisticsRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        _log.Dispose();
    }

    private const string Probe = """
        function viaError() error("boom") end
        function viaIndex()
          local x = nil
          return x.y
        end
        function viaHost() StatisticsFunc.SendData(nil, "[1]", false, true) end
        local function inner() error("deep") end
        function viaLocal() inner() end
        """;

    private static ScriptState ProbeState()
    {
        var state = new ScriptState();
        ScriptBinding.For(typeof(StatisticsFunc), "StatisticsFunc")(state);
        // The @ tells Lua that the chunk name is a file name, which gives locations such as
        // probe.lua:4.
        state.Run(Probe, "@probe.lua");
        return state;
    }

    [Theory]
    // The first frame is Lua code: its location is the sign.
    [InlineData("viaIndex", "probe.lua:4", "attempt to index a nil value")]
    // The first frame is a C function: the sign is the piece that begins with the second frame's function.
    [InlineData("viaError", " function 'viaError'", "probe.lua:1: boom")]
    [InlineData("viaHost", " function 'viaHost'", "not a JSON object")]
    [InlineData("viaLocal", " upvalue 'inner'", "probe.lua:7: deep")]
    public void A_script_error_with_its_traceback_is_posted_as_an_event(string function, string signStart, string message)
    {
        StatisticsFunc.Init();
        using ScriptState state = ProbeState();
        Assert.False(state.GetFunction(function)!.Invoke());

        string line = Assert.Single(_log.Errors());
        LogRecord record = _rig.One();
        Assert.Equal(LogService.EventPath, record.Path);
        string msg = (string)record.Members["msg"]!;
        Assert.Equal(line.Replace("\n\t", ""), msg);
        Assert.Contains(message, msg);
        Assert.Contains("stack traceback:", msg);
        Assert.DoesNotContain("\n\t", msg);
        Assert.StartsWith(signStart, (string)record.Members["sn"]!);
    }

    /// <summary>
    /// The rows fit this rule: drop each newline-tab pair, split at "traceback:" and ": in", leave
    /// out empty pieces and take the second; if that contains [C], take the fourth. So "m
    /// traceback:[C]: in f: in g" gives "m ", "[C]", " f", " g" and the sign " g". In the last row
    /// the empty pieces go, which leaves "one" and "two".
    /// </summary>
    [Theory]
    [InlineData("word traceback: second", " second")]
    [InlineData("a\n\tb traceback:x\n\ty: in z", "xy")]
    [InlineData("lead: in place", " place")]
    [InlineData("m traceback:[C]: in f: in g", " g")]
    [InlineData("traceback:traceback:one: intwo", "two")]
    public void An_error_line_that_splits_into_pieces_is_posted_with_its_sign(string line, string sign)
    {
        StatisticsFunc.Init();
        PlatformLog.Error(line);

        var m = _rig.One().Members;
        Assert.Equal(sign, m["sn"]);
        Assert.Equal(line.Replace("\n\t", ""), m["msg"]);
    }

    /// <summary>
    /// Too few pieces remain: "only one traceback:" leaves one, and "m traceback:[C]: in f" leaves
    /// three where a C frame needs a fourth. The last row shows that [C] counts anywhere in the
    /// second piece.
    /// </summary>
    [Theory]
    [InlineData("a plain error")]
    [InlineData("traceback:")]
    [InlineData("only one traceback:")]
    [InlineData("m traceback:[C]: in f")]
    [InlineData("m traceback:x[C]y: in f")]
    public void An_error_line_without_a_sign_posts_nothing(string line)
    {
        StatisticsFunc.Init();
        PlatformLog.Error(line);
        _rig.Drain();
        Assert.Empty(_rig.Service.Records);
    }

    [Theory]
    [InlineData(LogKind.Warning)]
    [InlineData(LogKind.Info)]
    public void Warning_and_info_lines_post_nothing_even_with_a_traceback(LogKind kind)
    {
        StatisticsFunc.Init();
        PlatformLog.Write("word traceback: second", kind);
        // Posts run in the background, so an empty list means something only after the queue is
        // drained.
        _rig.Drain();
        Assert.Empty(_rig.Service.Records);
    }

    [Fact]
    public void Error_lines_logged_off_the_main_thread_are_never_heard()
    {
        StatisticsFunc.Init();
        var thread = new Thread(() => PlatformLog.Error("worker traceback: line"));
        thread.Start();
        // Joined before the main thread logs, so a worker line that was heard would be queued
        // first.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        PlatformLog.Error("main traceback: line");

        var record = _rig.One();
        Assert.Equal(" line", record.Members["sn"]);
        Assert.StartsWith("main", (string)record.Members["msg"]!);
    }

    [Fact]
    public void A_failing_post_does_not_post_an_event_about_itself()
    {
        // The refused post logs an error of its own; if that were posted too, it would fail and
        // log again without end.
        _rig.Service.AcceptStatus = 500;
        StatisticsFunc.Init();
        PlatformLog.Error("first traceback: one");
        _rig.Drain();
        Assert.Contains(_log.Errors(), e => e.StartsWith("post error:", StringComparison.Ordinal));
        Assert.Single(_rig.Service.Records);
    }

    [Fact]
    public void Whoever_registers_last_holds_the_listener_and_Init_takes_it_back()
    {
        StatisticsFunc.Init();
        // The later registration replaces the earlier one: the next line reaches the crash reports
        // and not the service.
        CrashReportSdk.EnableUncaughtHandler();
        PlatformLog.Error("lost traceback: one");
        _rig.Drain();
        Assert.False(StatisticsFunc.HoldsLogListener);
        Assert.Empty(_rig.Service.Records);
        Assert.Contains("lost traceback: one", CrashReportSdk.Reports);

        StatisticsFunc.Init();
        PlatformLog.Error("heard traceback: two");
        Assert.True(StatisticsFunc.HoldsLogListener);
        Assert.Equal(" two", _rig.One().Members["sn"]);
    }

    [Fact]
    public void A_burst_of_ten_thousand_errors_stays_bounded_in_threads_and_queued_posts()
    {
        StatisticsFunc.Init();
        // The service answers slowly, so the queue fills while the burst is logged.
        _rig.Service.AnswerDelay = TimeSpan.FromMilliseconds(10);
        int threadsBefore = Process.GetCurrentProcess().Threads.Count;
        // The total is static and may already hold drops from other tests, so the burst is
        // measured as a difference.
        long droppedBefore = HttpUtils.DroppedTotal;
        long memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
        int mostPending = 0;
        for (int i = 0; i < 10_000; i++)
        {
            PlatformLog.Error("burst " + i + " traceback: place");
            mostPending = Math.Max(mostPending, HttpUtils.Pending);
        }
        int threadsDuring = Process.GetCurrentProcess().Threads.Count;
        long memoryDuring = GC.GetTotalMemory(forceFullCollection: true);
        _rig.Drain();

        // Posts already taken by a worker can count as pending too, hence the capacity plus the
        // worker count.
        Assert.InRange(mostPending, 1, HttpUtils.QueueCapacity + HttpUtils.WorkerCount);
        Assert.InRange(HttpUtils.WorkerThreads, 1, HttpUtils.WorkerCount);
        // The runtime starts and ends threads of its own, so the range is loose; a thread for each
        // error would still fall far outside it.
        Assert.InRange(threadsDuring - threadsBefore, -50, 20);
        // 16L << 20 is 16,777,216 bytes; a fall in memory is allowed.
        Assert.InRange(memoryDuring - memoryBefore, long.MinValue, 16L << 20);
        long dropped = HttpUtils.DroppedTotal - droppedBefore;
        int posted = _rig.Service.AcceptedCount;
        // Every error is accounted for: dropped from the full queue, accepted by the service, or a failed post
        // (a loaded machine can break a loopback connection; a failure is logged and never retried).
        List<string> failed = _log.Errors().Where(e => e.StartsWith("post ", StringComparison.Ordinal)).ToList();
        Assert.True(10_000 == dropped + posted + failed.Count, $"dropped {dropped}, posted {posted}, failed {failed.Count}: {failed.FirstOrDefault()}");
        Assert.True(posted > failed.Count, $"posted {posted}, failed {failed.Count}: {failed.FirstOrDefault()}");
        Assert.True(dropped > 0, "the burst never filled the queue");
        // The warnings must add up to the counter. In "statistics posts dropped: 42", splitting at
        // spaces puts the number at index 3.
        Assert.Equal(dropped, _log.Lines(LogKind.Warning)
            .Where(l => l.StartsWith("statistics posts dropped: ", StringComparison.Ordinal))
            .Sum(l => long.Parse(l.Split(' ')[3])));
        // The newest records are the ones kept.
        Assert.Contains(_rig.Service.Records.Select(r => (string)r.Members["msg"]!).Concat(failed), text => text.Contains("burst 9999 "));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("2", false)]
    public void On_the_device_road_crash_reporting_takes_the_listener_unless_the_version_type_is_one(string versionType, bool statisticsHolds)
    {
        // The boot takes the version type from this config text: with 1 the statistics listener
        // stays, with 2 crash reporting is enabled and holds it.
        string config = "versionType = \"" + versionType + "\", -- C#\n";
        using var boot = new BootHarness(config: config, scripts: HookRecord.Scripts());
        boot.Start();
        Assert.Equal(versionType, StatisticsFunc.versionType);
        Assert.Equal(statisticsHolds, StatisticsFunc.HoldsLogListener);
        Assert.Equal(!statisticsHolds, CrashReportSdk.HandlerEnabled);
    }

    [Fact]
    public void Scripts_that_call_Init_again_post_their_errors_from_the_device_road()
    {
        // This boot runs with version type 2, so crash reporting holds the listener until the
        // script's init calls StatisticsFunc.Init; without that call the update error would not be
        // posted.
        var scripts = HookRecord.Scripts("""
            function init()
              StatisticsFunc.Init()
              StatisticsFunc.SendEvent("started", '{"versionA":' .. MainStart.versionA .. '}', true)
            end
            function update() error("update failed") end
            """);
        using var boot = new BootHarness(scripts: scripts);
        boot.Start();
        boot.Frames(1);

        // The started event is sent in init and the error follows in a later update, so the
        // records are expected in that order.
        IReadOnlyList<LogRecord> records = _rig.Service.WaitForRecords(2, TimeSpan.FromSeconds(20));
        Assert.True(records.Count >= 2, "the events never reached the service");
        Assert.Equal(("started", "2"), (records[0].Members["sn"], records[0].Members["versionA"]));
        Assert.Equal("2", records[1].Members["ver_type"]);
        Assert.Contains("update failed", (string)records[1].Members["msg"]!);
        Assert.StartsWith(" function 'update'", (string)records[1].Members["sn"]!);
    }
}
