using System.Net;
using System.Runtime.InteropServices;
using Game.Boot;
using Game.Tests.Boot;
using Ostra.IO;
using Platform.Engine;
using Platform.Scripting;

namespace Game.Tests.Older;

/// <summary>The download and load queues, the older boot component and the developer test components.</summary>
[Collection(BootStatics.Name)]
public sealed class QueueTests : IDisposable
{
    /// <summary>
    /// Built before the log capture and disposed after it; the rig also clears both queue tables at
    /// its end.
    /// </summary>
    private readonly OlderRig _rig = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _rig.Dispose();
    }

    private string Url(string name) => _rig.Server.BaseUrl + name;

    [Fact]
    public void A_list_is_fetched_strictly_in_order_with_one_finish_and_the_queue_leaves_the_table()
    {
        foreach (string name in new[] { "a", "b", "c" }) _rig.WriteServer(name, "body " + name);
        var rf = new RemoteFile();
        var done = new List<string>();
        int finishes = 0;
        UrlFetch?[]? delivered = null;
        rf.onOneFinish = (i, fetch) =>
        {
            // Index 2 is the last item and has no successor, so it passes as null instead of
            // reading past the array.
            done.Add(i + ":" + fetch.Text);
            // Only the current item has begun: the next one starts after this one is handed over.
            Assert.Null(i + 1 < 3 ? rf.fetches![i + 1] : null);
        };
        rf.onFinish = all =>
        {
            finishes++;
            delivered = all;
        };
        rf.LoadList([Url("a"), Url("b"), Url("c")]);
        Assert.True(_rig.RunUntil(() => finishes > 0));
        // One more update lets a second finish show itself and gives the finished queue time to
        // leave the table.
        _rig.Frame();
        Assert.Equal(["0:body a", "1:body b", "2:body c"], done);
        Assert.Equal(1, finishes);
        Assert.Equal(3, delivered!.Length);
        Assert.False(rf.IsQueued);
        var next = new RemoteFile();
        // Ids count up by one for each queue made, so loading three items used up none.
        Assert.Equal(rf.Id + 1, next.Id);
    }

    [Fact]
    public void An_error_that_is_not_resumed_ends_the_queue_and_later_urls_are_never_fetched()
    {
        _rig.WriteServer("c", "c");
        var rf = new RemoteFile();
        var errors = new List<string>();
        rf.onOneFinish = (_, _) => { };
        // This handler does not call ResumeLoad, and that is what ends the queue. The error text
        // for a bad status is the server's status line.
        rf.onError = (i, url, error) => errors.Add($"{i} {url[(url.LastIndexOf('/') + 1)..]} {error}");
        rf.LoadList([Url("missing"), Url("c")]);
        Assert.True(_rig.RunUntil(() => errors.Count > 0));
        Assert.Equal("0 missing HTTP/1.1 404 Not Found", errors.Single());
        // Gives the queue time to go on to "c" if it wrongly wanted to; the request count below
        // proves it did not.
        for (int i = 0; i < 5; i++) _rig.Frame();
        Assert.False(rf.IsQueued);
        Assert.Equal(0, _rig.Server.RequestsOf("/c"));
    }

    [Fact]
    public void A_time_out_resumed_from_onError_fetches_the_item_again_and_goes_on()
    {
        _rig.WriteServer("a", "a");
        _rig.WriteServer("slow", "slow");
        _rig.WriteServer("c", "c");
        // Only the first answer is held, for 2 seconds against the rig's limit of 400 ms, so the
        // second request for the same item succeeds.
        _rig.Server.HoldAnswers("/slow", 1, TimeSpan.FromSeconds(2));
        var rf = new RemoteFile();
        var events = new List<string>();
        rf.onOneFinish = (i, fetch) => events.Add(i + "=" + fetch.Text);
        rf.onError = (i, _, error) =>
        {
            events.Add(i + "!" + error);
            // Resuming inside the handler keeps the queue alive; it takes the failed item's index
            // and fetches that item again.
            rf.ResumeLoad(i);
        };
        bool finished = false;
        rf.onFinish = _ => finished = true;
        rf.LoadList([Url("a"), Url("slow"), Url("c")]);
        Assert.True(_rig.RunUntil(() =>
        {
            // Checked after each frame, so a queue that dropped out between the time-out and the
            // repeat would be noticed.
            Assert.True(finished || rf.IsQueued, "the queue left the table while running");
            return finished;
        }));
        Assert.Equal(["0=a", "1!" + RemoteFile.TIME_OUT, "1=slow", "2=c"], events);
        Assert.Equal(2, _rig.Server.RequestsOf("/slow"));
    }

    [Fact]
    public void A_queue_made_in_a_callback_is_first_stepped_in_the_next_update()
    {
        _rig.WriteServer("a", "a");
        var first = new RemoteFile();
        RemoteFile? made = null;
        int progressOfMade = 0;
        // The callback runs inside RemoteFile.Update, so this adds a queue to the table while the
        // table is being stepped.
        first.onOneFinish = (_, _) =>
        {
            made = new RemoteFile { onProgress = (_, _) => progressOfMade++ };
            made.Load(Url("a"));
        };
        first.onFinish = _ => { };
        first.Load(Url("a"));
        Assert.True(_rig.RunUntil(() => made is not null));
        // RunUntil returns right after the frame that made the queue, so no other update has run
        // yet. The single update below then accounts for exactly one progress call.
        Assert.Equal(0, progressOfMade);
        RemoteFile.Update();
        Assert.Equal(1, progressOfMade);
    }

    /// <summary>
    /// A loopback server whose body comes in pieces, with or without its length announced; with
    /// <paramref name="boast"/> it announces that length instead and breaks off after the pieces.
    /// </summary>
    private static (HttpListener Server, string Url) PiecesServer(bool announceLength, int pieces, int pieceSize, long? boast = null)
    {
        int port;
        // HttpListener needs a fixed port in its prefix, so a short-lived socket asks the system
        // for a free one first.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Serves one request after another in the background until the caller disposes the
        // listener. Stopping it makes the pending GetContextAsync throw, and the filter treats
        // that as the normal end.
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception) when (!listener.IsListening)
                {
                    return;
                }
                // With a length the client can work out a fraction; a chunked answer carries no
                // total.
                if (announceLength) context.Response.ContentLength64 = boast ?? pieces * (long)pieceSize;
                else context.Response.SendChunked = true;
                for (int i = 0; i < pieces; i++)
                {
                    await context.Response.OutputStream.WriteAsync(new byte[pieceSize]);
                    // Flushing and pausing after each piece spreads the body over several frames,
                    // so progress between start and end can be seen.
                    await context.Response.OutputStream.FlushAsync();
                    await Task.Delay(40);
                }
                // Close completes the body properly, while Abort cuts the connection before the
                // announced length is reached.
                if (boast is null) context.Response.Close();
                else context.Response.Abort();
            }
        });
        return (listener, $"http://127.0.0.1:{port}/body");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HTTP_progress_rises_to_one_with_a_total_and_is_no_fraction_without_one(bool announceLength)
    {
        var (server, url) = PiecesServer(announceLength, pieces: 6, pieceSize: 4096);
        using var _ = server;
        var http = new HTTP();
        var progress = new List<float>();
        var bodies = new List<int>();
        bool finished = false;
        http.onProgress = (i, p) => progress.Add(p);
        // A failed item hands over null, recorded as -1 so that the size check below would fail on
        // it.
        http.onOneFinish = (i, body) => bodies.Add(body?.Length ?? -1);
        http.onFinish = clients => finished = clients.Length == 2;
        // The same URL twice gives two items, so the return of progress to the start can be
        // tested.
        http.LoadList([url, url]);
        Assert.True(_rig.RunUntil(() => finished));
        Assert.Equal([6 * 4096, 6 * 4096], bodies);
        if (announceLength)
        {
            Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
            Assert.Contains(1f, progress);
            // The second item starts again from 0.
            int reset = progress.FindIndex(p => p == 1f);
            Assert.Contains(progress.Skip(reset), p => p < 1f);
        }
        else
        {
            // A negative value stands for an unknown total, so a caller must not show it as a
            // percentage.
            Assert.Contains(progress, p => p < 0f);
        }
        Assert.Contains(_log.Lines(LogKind.Info), l => l.StartsWith(url + ", , Byte[], ", StringComparison.Ordinal));
    }

    [Fact]
    public void HTTP_does_not_take_up_front_a_length_the_body_never_reaches()
    {
        // Announces 2,000,000,000 bytes but sends only 2 * 4096 = 8192 before it breaks off.
        var (server, url) = PiecesServer(announceLength: true, pieces: 2, pieceSize: 4096, boast: 2_000_000_000);
        using var _ = server;
        var http = new HTTP();
        string? error = null;
        // Starts as an empty array, not null, so the last assertion also proves that onOneFinish
        // was called with null after the error.
        byte[]? body = [];
        http.onError = (_, _, e) => error = e;
        http.onOneFinish = (_, b) => body = b;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        http.Load(url);
        Assert.True(_rig.RunUntil(() => error is not null));
        // The counter covers the whole process, so the bound leaves plenty of room for other work
        // yet lies far below the announced size.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 500_000_000);
        Assert.Null(body);
    }

    [Fact]
    public void LocalFile_with_a_missing_second_path_loads_the_first_and_reports_the_second()
    {
        string resources = Path.Combine(_rig.Root, "resources");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "first.txt"), "one");
        // The loader resolves names against this folder, where second.txt is deliberately not
        // created.
        AssetLoader.Current = new AssetLoader(resources);
        var owner = new SceneObject(_rig.Engine, "Loader").AddComponent<Platform.Ui.Widget>();
        var local = new LocalFile(owner);
        string? error = null;
        bool finished = false;
        local.LoadList(["first.txt", "second.txt"], _ => finished = true, (i, path) => error = i + " " + path);
        Assert.True(_rig.RunUntil(() => error is not null));
        // Further frames show that the finish callback does not come late after the error.
        for (int i = 0; i < 5; i++) _rig.Frame();
        Assert.Equal("1 second.txt", error);
        Assert.False(finished);
        // The item loaded before the failure stays available in its slot.
        Assert.Equal("one", local.files![0]!.Asset!.Text);
    }

    /// <summary>
    /// The top line counts runs of the module in one script state. init receives the component and
    /// keeps it as booted, through which the test later asks for the restart.
    /// </summary>
    private const string MainModule = """
        starts = (starts or 0) + 1
        function init(boot) booted = boot; colors0 = #boot:CreateColors(0); colors3 = boot:CreateColors(3) end
        function update() frames = (frames or 0) + 1 end
        """;

    [Fact]
    public void MainLua_starts_through_its_loader_and_its_restart_installs_the_loader_again()
    {
        MainStart.hasAddKey = false;
        PathSelect.initRunPlatform();
        PathSelect.initPath();
        string path = PathSelect.localScriptsPath + "Scripts/Main.lua";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, MainModule);
        var main = new SceneObject(_rig.Engine, "Main").AddComponent<MainLua>();
        _rig.Frame();
        _rig.Frame();
        ScriptState first = main.Host!.State;
        // Asking for zero colours gives an empty array rather than nil or an error, since init
        // could take its length.
        Assert.Equal(0, first.GetGlobal("colors0").AsDouble());
        // The array is indexed from 0 in the script, and each new colour is opaque white.
        Assert.Equal("3 1.0 1.0 1.0 1.0", first.Run("return #colors3 .. ' ' .. colors3[0].r .. ' ' .. colors3[1].g .. ' ' .. colors3[2].b .. ' ' .. colors3[2].a", "=c")[0].AsString());
        Assert.True(first.GetGlobal("frames").AsDouble() >= 1);

        first.Run("booted:Restart()", "=restart");
        // The old state outlives the restart for a while. At 1/60 s a frame it is still alive
        // after 50 frames, about 0.83 s, and gone after 70, about 1.17 s. The script that asked
        // for the restart runs in that state, so it must not vanish during the call.
        for (int i = 0; i < 50; i++) _rig.Frame();
        Assert.False(first.IsDisposed);
        for (int i = 0; i < 20; i++) _rig.Frame();
        Assert.True(first.IsDisposed);
        ScriptState second = main.Host!.State;
        Assert.NotSame(first, second);
        // The new state must get the loader too, or its require calls would not find the local
        // modules.
        Assert.Equal(MainLua.loadLua("Scripts.Main"), second.Loader!("Scripts.Main"));
        // The count is 1, not 2, because the new state shares no globals with the old one.
        Assert.Equal(1, second.GetGlobal("starts").AsDouble());
    }

    [Fact]
    public void MainLua_without_init_fails_its_start()
    {
        MainStart.hasAddKey = false;
        PathSelect.initRunPlatform();
        PathSelect.initPath();
        string path = PathSelect.localScriptsPath + "Scripts/Main.lua";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A valid module that simply lacks init. The start error ends up in the log and does not
        // come out of Frame.
        File.WriteAllText(path, "x = 1");
        new SceneObject(_rig.Engine, "Main").AddComponent<MainLua>();
        _rig.Frame();
        Assert.Contains(_log.Errors(), e => e.Contains("defines no init function", StringComparison.Ordinal));
    }

    /// <summary>
    /// Callable through an unmanaged Cdecl pointer, as a native export would be. C# code cannot
    /// call such a method directly.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Doubled(int value) => value * 2;

    [Fact]
    public unsafe void MainTest_logs_the_native_results_and_logs_nothing_without_the_library()
    {
        // The entry point is kept in a static, so it is reset before each half and at the end;
        // otherwise a result from one half would serve the other.
        MainTest.ResetEntry();
        new SceneObject(_rig.Engine, "Test").AddComponent<MainTest>();
        _rig.Frame();
        Assert.Contains(_log.Errors(), e => e.Contains("TestBundle", StringComparison.Ordinal));
        // Compares whole log lines, so a line that merely contains 20 would not matter.
        Assert.DoesNotContain("20", _log.Lines(LogKind.Info));

        Platform.Services.NativeLibrary.RegisterStandIn(MainTest.LibraryName, new Dictionary<string, IntPtr>
        {
            ["printTestBundle"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&Doubled,
        });
        try
        {
            MainTest.ResetEntry();
            new SceneObject(_rig.Engine, "Test2").AddComponent<MainTest>();
            _rig.Frame();
            var info = _log.Lines(LogKind.Info);
            // Doubled turns 10 into 20 and 100 into 200, logged as neighbouring lines in that
            // order. If both were missing, the check would compare 0 with -1 and fail.
            Assert.Equal(info.IndexOf("20") + 1, info.IndexOf("200"));
        }
        finally
        {
            Platform.Services.NativeLibrary.RemoveStandIn(MainTest.LibraryName);
            MainTest.ResetEntry();
        }
    }

    /// <summary>
    /// Four frames call test1 four times, the first frame included. A module without test1 is
    /// allowed: its counter stays 0 and no error is logged.
    /// </summary>
    [Theory]
    [InlineData("function test1() calls = (calls or 0) + 1 end", 4)]
    [InlineData("calls = 0", 0)]
    public void TestAnimator_runs_its_module_through_the_own_lookup_and_calls_test1_each_frame(string module, int calls)
    {
        string folder = Path.Combine(_rig.Root, "lookup");
        Directory.CreateDirectory(Path.Combine(folder, "Scripts", "Test"));
        File.WriteAllText(Path.Combine(folder, "Scripts", "Test", "TestAnimator.lua"), module);
        // Must be set before the component's first frame, which is when it looks up
        // Scripts/Test/TestAnimator.lua.
        ScriptModuleLookup.Folders = [folder];
        try
        {
            var animator = new SceneObject(_rig.Engine, "Animator").AddComponent<TestAnimator>();
            for (int i = 0; i < 4; i++) _rig.Frame();
            Assert.Equal(calls, animator.Host!.State.GetGlobal("calls").AsDouble());
            Assert.Empty(_log.Errors());
            _rig.Engine.DestroyNow(animator.SceneObject);
        }
        finally
        {
            // The list is static and would otherwise point later tests at this test's deleted
            // folder.
            ScriptModuleLookup.Folders = [];
        }
    }
}
