/*
 * Runs the older update from end to end against a local content server. OlderRig supplies the
 * folders, settings, server, engine and label; StartMainLua boots the script host, Assets.Init
 * ties the flow to it, and Assets.CheckVersion starts the road, which moves on only while the test
 * steps frames. The road reads the configuration, then the newest version, then fetches and
 * unpacks the missing archives before it calls the start callback. Assets, PathSelect and the
 * queues are static, so the class shares a collection with the other boot tests and does not run
 * beside them.
 */
using Assist;
using Game.Boot;
using Game.Tests.Boot;
using Ostra.IO;
using Platform.Engine;
using Platform.Scripting;

namespace Game.Tests.Older;

/// <summary>The older host-driven update: archive lists, the road against the content server, and its guards.</summary>
[Collection(BootStatics.Name)]
public sealed class OlderFlowTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so each one starts with an empty capture.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The rows show the rule: a block starts right after a multiple of its size, and the largest
    /// that fits is taken. From 5 to 30 with size 10, versions 6 to 10 come singly, then 11-20 and
    /// 21-30. A gap of exactly 10 still gives ten single archives, while 11 gives 1-10 and 11.
    /// </summary>
    [Theory]
    [InlineData(0, 25, "10", "1-10 11-20 21 22 23 24 25")]
    [InlineData(0, 10, "10", "1 2 3 4 5 6 7 8 9 10")]
    [InlineData(0, 11, "10", "1-10 11")]
    [InlineData(5, 30, "10,100", "6 7 8 9 10 11-20 21-30")]
    [InlineData(0, 120, "10,50", "1-50 51-100 101-110 111-120")]
    [InlineData(9, 30, "10", "10 11-20 21-30")]
    [InlineData(3, 6, "", "4 5 6")]
    public void The_archives_cover_the_missing_versions_by_phase(int oldVer, int newVer, string phases, string expected)
    {
        // The rig goes first because it puts the path environment and settings in place that Init
        // then works with.
        using var rig = new OlderRig();
        Assets.Init(null);
        var vers = new List<string>();
        var urls = new List<string>();
        // Splitting an empty string gives one empty piece, which int.Parse would reject, so no
        // phases needs its own branch.
        var sizes = phases.Length == 0 ? new List<int>() : phases.Split(',').Select(int.Parse).ToList();
        Assets.GetPhasesUrls(oldVer, newVer, sizes, vers, urls);
        Assert.Equal(expected, string.Join(" ", vers));
        Assert.Equal(vers.Select(v => v + ".zip"), urls.Select(u => u[(u.LastIndexOf('/') + 1)..]));
    }

    /// <summary>The road's scene: the older boot component, whose start module the test writes, on one object.</summary>
    private static MainLua StartMainLua(OlderRig rig, string mainModule)
    {
        // A static flag, so a value left by an earlier test would otherwise carry over into this
        // start.
        MainStart.hasAddKey = false;
        PathSelect.initRunPlatform();
        PathSelect.initPath();
        string path = PathSelect.localScriptsPath + "Scripts/Main.lua";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, mainModule);
        var main = new SceneObject(rig.Engine, "Main").AddComponent<MainLua>();
        // The component starts in this frame and loads the module, so Main.lua has to be on disk
        // by now; Host can be used once the frame is done.
        rig.Frame();
        return main;
    }

    private const string MainModule = """
        errors = {}
        function init(boot) booted = boot end
        function showError(text) errors[#errors + 1] = text end
        """;

    /// <summary>
    /// Lays out the server side for the IOS target: a configuration that points back at this
    /// server, the newest version number, and one zip for each text, such as "1-2" holding versions
    /// 1 and 2.
    /// </summary>
    private static void ServeIosRoad(OlderRig rig, int newest, params (string Text, int[] Versions)[] archives)
    {
        rig.ServeConfig("return { url = \"" + rig.Server.BaseUrl + "\" }");
        rig.WriteServer("Versions/IOS/Version.txt", newest.ToString());
        foreach (var (text, versions) in archives) rig.ServeArchive("IOS", text, versions);
    }

    [Fact]
    public void The_road_downloads_and_unpacks_each_archive_then_records_the_version_and_starts_once()
    {
        using var rig = new OlderRig();
        // With a phase size of 2, the gap from 0 to 3 becomes the archives 1-2 and 3, which are
        // the two served below.
        rig.WritePackaged("Scripts/Assist/Phases.lua", "2\n");
        rig.WritePackaged("Scripts/Game.lua", "return 'packaged game module'");
        ServeIosRoad(rig, 3, ("1-2", [1, 2]), ("3", [3]));
        MainLua main = StartMainLua(rig, MainModule);
        Assets.Init(main);
        int starts = 0;
        Assets.CheckVersion(main.Host, () => starts++);

        Assert.True(rig.RunUntil(() => starts > 0), "label: " + string.Join(" | ", rig.Shown));
        // Further frames give a second start callback the chance to show itself.
        for (int i = 0; i < 10; i++) rig.Frame();
        Assert.Equal(1, starts);

        string cookies = Assets.LocalRootPath + "Cookies/";
        // The installed version is recorded twice, as a bare number here and as a Lua table in
        // version.txt.
        Assert.Equal("3", File.ReadAllText(cookies + "Version_CS.txt"));
        Assert.Equal("return {ver = 3}", File.ReadAllText(cookies + "version.txt"));
        foreach (int v in new[] { 1, 2, 3 }) Assert.True(File.Exists(Assets.LocalResPath + $"Scripts/v{v}.lua"), "v" + v);
        Assert.Empty(Directory.GetFiles(Assets.LocalRootPath, "*.zip"));
        // In the editor the local root lies beside the data folder: project/Assets leads to
        // project/Local.
        Assert.Equal(Path.Combine(rig.Root, "project", "Local") + "/", Assets.LocalRootPath);

        // Sampled once a frame, the label's texts follow the road's order (texts of one frame show only the last).
        string[] road = ["", "0% 1/2", "100% 1/2", "0% 2/2", "100% 2/2", "Load Completed", "Extracting 1", "Extracting 2", ""];
        // The index moves forward only. Road texts between two samples may be missing, but a text
        // that comes too late finds no match and runs off the end: "0% 2/2" after "Load Completed"
        // searches from 5 up to 9, the length, and fails.
        int at = 0;
        foreach (string text in rig.Shown)
        {
            while (at < road.Length && road[at] != text) at++;
            Assert.True(at < road.Length, "out of order: " + string.Join(" | ", rig.Shown));
        }
        Assert.Contains("Extracting 2", rig.Shown);
        Assert.Equal("", rig.Shown[^1]);
        // The loader now reads the packaged modules as they are.
        Assert.Equal("packaged game module", main.Host!.State.Run("return require('Scripts.Game')", "=start")[0].AsString());
    }

    [Fact]
    public void Installed_content_that_is_current_starts_at_once_without_a_download()
    {
        using var rig = new OlderRig();
        ServeIosRoad(rig, 4);
        MainLua main = StartMainLua(rig, MainModule);
        Assets.Init(main);
        // Equal to the newest version served above, so no archive is missing. None was put on the
        // server either, so a needless download could not succeed.
        Assets.SetLocalVersion(4);
        int starts = 0;
        Assets.CheckVersion(main.Host, () => starts++);
        Assert.True(rig.RunUntil(() => starts > 0));
        Assert.Equal(0, rig.Server.RequestsOf("/Versions/IOS/4.zip"));
    }

    /// <summary>
    /// One first try and three retries make four requests. With 3 held answers the fourth request
    /// succeeds; with 4 held, all of them time out and the road ends with the error on the label.
    /// The expected count is therefore 4 in both rows.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Archive_time_outs_are_retried_three_times(int heldAnswers, bool installs)
    {
        using var rig = new OlderRig();
        ServeIosRoad(rig, 1, ("1", [1]));
        // Held for 2 seconds, far longer than the rig's fetch limit of 400 ms, so each held answer
        // counts as a time-out.
        rig.Server.HoldAnswers("/Versions/IOS/1.zip", heldAnswers, TimeSpan.FromSeconds(2));
        MainLua main = StartMainLua(rig, MainModule);
        Assets.Init(main);
        int starts = 0;
        Assets.CheckVersion(main.Host, () => starts++);

        // The label shows the item's index, its URL and the error, joined by commas.
        string failure = "0," + rig.Server.BaseUrl + "Versions/IOS/1.zip," + RemoteFile.TIME_OUT;
        Assert.True(rig.RunUntil(() => starts > 0 || rig.Label.Text == failure, TimeSpan.FromSeconds(20)), rig.Label.Text);
        Assert.Equal(installs ? 1 : 0, starts);
        Assert.Equal(Math.Min(heldAnswers + 1, 4), rig.Server.RequestsOf("/Versions/IOS/1.zip"));
    }

    [Fact]
    public void The_editor_target_stops_after_the_configuration()
    {
        using var rig = new OlderRig(runTarget: (int)Assets.RunTarget.Dev);
        ServeIosRoad(rig, 3, ("1", [1]));
        MainLua main = StartMainLua(rig, MainModule);
        Assets.Init(main);
        int starts = 0;
        Assets.CheckVersion(main.Host, () => starts++);
        Assert.True(rig.RunUntil(() => starts > 0));
        // The url of the configuration was taken over, which proves that step ran, while the
        // version file was never requested.
        Assert.Equal(rig.Server.BaseUrl, Assets.ServerRootUrl);
        Assert.Equal(0, rig.Server.RequestsOf("/Versions/IOS/Version.txt"));
    }

    /// <summary>Frames until one raises (what the flow's callbacks raise comes out of the queues' update).</summary>
    private static Exception FirstRaised(OlderRig rig)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            try
            {
                rig.Frame();
            }
            catch (Exception e)
            {
                return e;
            }
            // Fetches run in real time although the engine's clock is manual, so the loop yields a
            // little between frames.
            Thread.Sleep(5);
        }
        // Thrown outside the try, so it cannot be returned as if a frame had raised it.
        throw new TimeoutException("no frame raised within 10 s");
    }

    /// <summary>
    /// In turn: a body that never ends is cut off, a body that reaches for os finds no such global,
    /// and a body that returns something other than a table is refused.
    /// </summary>
    [Theory]
    [InlineData("while true do end", "stopped after")]
    [InlineData("return { url = os.getenv('HOME') }", "attempt to index a nil value")]
    [InlineData("return 'no table'", "the configuration returns no table")]
    public void A_hostile_or_broken_configuration_body_is_stopped_and_reaches_nothing(string body, string error)
    {
        using var rig = new OlderRig();
        rig.ServeConfig(body);
        MainLua main = StartMainLua(rig, MainModule);
        Assets.Init(main);
        // A start would raise this message instead, and the check for the expected error text
        // would fail.
        Assets.CheckVersion(main.Host, () => throw new InvalidOperationException("must not start"));
        Exception raised = FirstRaised(rig);
        Assert.Contains(error, raised.Message);
        // The frame goes on: the next update removes the failed queue.
        rig.Frame();
    }

    [Fact]
    public void A_newest_version_far_past_the_installed_one_is_an_error_not_an_endless_list()
    {
        using var rig = new OlderRig();
        ServeIosRoad(rig, 50_000);
        MainLua main = StartMainLua(rig, MainModule);
        Assets.Init(main);
        Assets.CheckVersion(main.Host, () => throw new InvalidOperationException("must not start"));
        Exception raised = FirstRaised(rig);
        // The exact type matters: the callback above throws InvalidOperationException, so a wrong
        // start cannot pass for the limit of 10000.
        Assert.IsType<InvalidDataException>(raised);
        Assert.Contains("more than 10000 versions past the installed 0", raised.Message);
    }

    [Fact]
    public void Error_lines_reach_showError_and_its_own_failure_does_not_come_back()
    {
        using var rig = new OlderRig();
        // The later definition replaces the one in MainModule. It stores the text before it fails,
        // so the test can count the calls.
        MainLua main = StartMainLua(rig, MainModule + "\nfunction showError(text) errors[#errors + 1] = text; error('showError broke') end");
        Assets.Init(main);
        PlatformLog.Error("first problem");
        PlatformLog.Warning("not an error");
        var errors = main.Host!.State.Run("return table.concat(errors, '|')", "=read")[0].AsString();
        // One entry shows two things: the warning was not forwarded, and the failure of showError
        // was not sent to showError again, which could go on without end. That failure is found in
        // the log instead.
        Assert.Equal("first problem", errors);
        Assert.Contains(_log.Errors(), e => e.Contains("showError broke", StringComparison.Ordinal));
        // Off the main thread nothing is forwarded.
        var other = new Thread(() => PlatformLog.Error("from another thread"));
        other.Start();
        // Waiting for the thread makes sure its line was logged before the list is read again.
        other.Join();
        Assert.Equal("first problem", main.Host!.State.Run("return table.concat(errors, '|')", "=read")[0].AsString());
    }

    [Fact]
    public void On_a_phone_road_the_local_root_is_the_writable_folder()
    {
        using var rig = new OlderRig(HostPlatform.IOS, runTarget: 0);
        Assets.Init(null);
        // On the device the writable folder is the root, not the Local folder beside the project
        // that the editor uses.
        Assert.Equal(rig.Environment.WritablePath + "/", Assets.LocalRootPath);
        Assert.Equal("ResourcesIOS", Assets.ResName);
        // Init has made this folder; the rig creates only the writable folder itself.
        Assert.True(Directory.Exists(Assets.LocalRootPath + "Log/"));
    }
}
