/*
 * Drives the packaged sample game frame by frame and checks its home screen: title bar, tabs,
 * restart button, network panels, broken pages, layout and content update. A test that needs a
 * server puts its address into a field first and then calls StartSample, which copies the fields
 * into the settings, so a field set later does not reach that client. After that, pointer input
 * goes in, frames run until a condition on the scene holds, and labels, widgets, logs and server
 * counters are asserted. The collection keeps these tests from running in parallel with others
 * that use the same process-wide boot state, such as MainStart.mainStart.
 */
using Game.Boot;
using Game.Servers;
using Game.Tests.Boot;
using Peers.Gateway;
using Peers.Tcp;
using Platform.Engine;
using Platform.Ui;
using Raylib_cs;

namespace Game.Tests.Client;

/// <summary>The sample game's home screen in a real window, composed as the client composes it.</summary>
[Collection(BootStatics.Name)]
public sealed class HomeScreenWindowTests
{
    /// <summary>
    /// Addresses go in as host:port, the content URL with its scheme and a trailing slash. xUnit
    /// makes a new instance for each test, so a value set in one test never reaches another.
    /// </summary>
    private string _tcpEcho = "";
    private string _gateway = "";
    private string _contentUrl = "";

    /// <summary>The sample with the servers of this test (none: ""), from a copy of content/ with some files replaced.</summary>
    private SampleClient StartSample(bool headless = false, Dictionary<string, string>? contentFiles = null) =>
        new(new Dictionary<string, string>
        {
            [GameServers.TcpEchoKey] = _tcpEcho, [GameServers.GatewayKey] = _gateway, [GameServers.ContentUrlKey] = _contentUrl,
        }, headless, contentFiles);

    [WindowFact]
    public void The_home_screen_draws_its_title_in_the_title_bar_only()
    {
        using var sample = StartSample();
        // The first start of the build copies the audio files over a few frames before the scripts start.
        Assert.True(sample.FramesUntil(() => sample.App.Engine.Find("Home/Content/Start") is not null, 10));
        sample.Frames(3);

        // A Raylib image holds unmanaged memory, so it is unloaded in the finally even when an
        // assertion throws.
        Image shot = sample.Screenshot();
        try
        {
            // The title is drawn in yellow at the left of the title bar, and nowhere else.
            var title = sample.Label("Title");
            // The label's position is taken as the middle of its left edge. UI space has y
            // pointing up, so adding half the height gives the top-left corner, which UiToScreen
            // turns into pixels with y pointing down.
            var topLeft = sample.App.Window.UiToScreen(new Vector2f(title.Transform.Position.X, title.Transform.Position.Y + title.Height / 2f));
            int inside = 0, outside = 0;
            // Every second pixel in both directions is sampled, a quarter of the image, so the 150
            // hits asked for below stand for about 600 pixels drawn.
            for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var c = Raylib.GetImageColor(shot, x, y);
                // Yellow means strong red and green with little blue: (255, 200, 40) counts, while
                // white (255, 255, 255) is dropped for its blue.
                if (c.R < 200 || c.G < 150 || c.B > 90) continue;
                // Two pixels of slack on each side keep a glyph edge that rounds past the box from
                // counting as outside.
                bool inTitle = x >= topLeft.X - 2 && x <= topLeft.X + title.Width + 2 && y >= topLeft.Y - 2 && y <= topLeft.Y + title.Height + 2;
                if (inTitle) inside++;
                else outside++;
            }
            Assert.True(inside > 150, $"title pixels: {inside}");
            Assert.Equal(0, outside);
            Assert.True(topLeft.Y < 60, $"the title's top is at {topLeft.Y}");
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    [WindowFact]
    public void The_restart_button_is_disabled_from_its_click_until_the_scripts_have_restarted()
    {
        using var sample = StartSample();
        Assert.True(sample.FramesUntil(() => sample.App.Engine.Find("Home/Content/Start/Scripts/Restart") is not null, 10));
        Assert.Equal("first login: true", sample.Label("Content/Start/Build/Row6").Text);
        string startedAt = sample.Label("Content/Start/Build/Row7").Text;
        // The script host is kept to recognise the restart later: a restart has happened once svr
        // is a different object.
        var host = MainStart.mainStart!.svr;

        var button = sample.App.Engine.Find("Home/Content/Start/Scripts/Restart")!;
        var sprite = button.GetComponent<SpriteWidget>()!;
        var resting = sprite.Color;
        var at = new Vector2f(button.Transform.Position.X, button.Transform.Position.Y);
        // The press is sent by hand, because Click sends down and up together and leaves no moment
        // to look at the pressed colour. No frame runs before the check, so the tint has to change
        // while the input is handled.
        sample.App.Window.Input.PointerDown(at);
        Assert.True(sprite.Color.B < resting.B - 0.1f, $"pressed {sprite.Color}, resting {resting}");
        sample.App.Window.Input.PointerUp(at);
        sample.App.Window.RunFrame();
        Assert.Equal("Restarting…", sample.Label("Content/Start/Scripts/Restart/Text").Text);
        var disabled = sprite.Color;
        // Less blue alone would also fit the pressed colour; more red than at rest is what marks
        // the disabled one.
        Assert.True(disabled.B < resting.B - 0.1f && disabled.R > resting.R, $"disabled {disabled}, resting {resting}");
        // A press on the disabled button must not tint it, so the colour is compared with the one
        // read just before.
        sample.App.Window.Input.PointerDown(at);
        Assert.Equal(disabled, sprite.Color);
        sample.App.Window.Input.PointerUp(at);
        Assert.False(sample.App.Engine.Find("Home/Content/Start/Scripts/Restart")!.GetComponent<Button>()!.IsEnabled);
        Assert.Equal("restarting…", sample.Label("Identity").Text);
        // A second click while the restart is pending starts no second restart.
        sample.Click("Content/Start/Scripts/Restart");

        // Collects each new script host seen while frames run; its first entry is the start that
        // must still be running at the end.
        var restarts = new List<object?>();
        Assert.True(sample.FramesUntil(() =>
        {
            // The pattern skips a svr that is null between two hosts, and Contains keeps a host
            // seen in many frames from being added again.
            if (!ReferenceEquals(MainStart.mainStart!.svr, host) && MainStart.mainStart.svr is { } now && !restarts.Contains(now)) restarts.Add(now);
            // Find comes before Label because Label throws on a missing object, and the page may
            // be gone for some frames during the restart. The text "first login: false" shows that
            // the page was built by the new start.
            return restarts.Count > 0 && sample.App.Engine.Find("Home/Content/Start/Build/Row6") is not null &&
                   sample.Label("Content/Start/Build/Row6").Text == "first login: false";
        }));
        // Frames past the second click's would-be restart (one second after it): still the same start.
        sample.FramesFor(1.5);
        // Had the second click queued a restart of its own, svr would be another object by now.
        Assert.Same(restarts[0], MainStart.mainStart!.svr);
        Assert.NotEqual(startedAt, sample.Label("Content/Start/Build/Row7").Text);
        Assert.True(sample.App.Engine.Find("Home/Content/Start/Scripts/Restart")!.GetComponent<Button>()!.IsEnabled);
        // The old home screen must be gone, not left underneath the new one.
        Assert.Single(sample.App.Engine.Roots, r => r.Name == "Home");
    }

    [WindowFact]
    public async Task The_network_tab_opens_the_echo_panel_which_greets_the_tcp_peer_and_lists_its_echoes()
    {
        await using var peer = new TcpMessagePeer(TcpPeerSessions.Echo).Start();
        // The peer is started before the client because its port is known only then.
        _tcpEcho = "127.0.0.1:" + peer.Port;
        using var sample = StartSample();
        sample.OpenPage("Network");
        Assert.NotNull(sample.App.Engine.Find("Home/Content/Network/EchoPanel"));
        // Opening a page closes the one shown before it.
        Assert.Null(sample.App.Engine.Find("Home/Content/Start"));

        // The first greeting is sent without a click on Send. Arguments are evaluated in order, so
        // the status in the failure message is the one read after the wait has ended.
        Assert.True(sample.FramesUntil(() => sample.Label("Content/Network/EchoPanel/Line1").Text.Length > 0),
            sample.Label("Content/Network/EchoPanel/Status").Text);
        Assert.Equal("1.2: hello #1 你好", sample.Label("Content/Network/EchoPanel/Line1").Text);
        Assert.StartsWith("connected", sample.Label("Content/Network/EchoPanel/Status").Text);

        sample.Click("Content/Network/EchoPanel/Send");
        // The newest echo is put in Line1 and pushes the older one down, so a filled Line2 shows
        // that the second echo has arrived.
        Assert.True(sample.FramesUntil(() => sample.Label("Content/Network/EchoPanel/Line2").Text.Length > 0));
        Assert.Equal("1.2: hello #2 你好", sample.Label("Content/Network/EchoPanel/Line1").Text);
        Assert.Equal("1.2: hello #1 你好", sample.Label("Content/Network/EchoPanel/Line2").Text);

        // The open page's own tab leaves it as it is.
        var panel = sample.App.Engine.Find("Home/Content/Network/EchoPanel");
        sample.Click("Tabs/Network");
        // The same object and a single accepted connection together show that the page was neither
        // rebuilt nor reconnected.
        Assert.Same(panel, sample.App.Engine.Find("Home/Content/Network/EchoPanel"));
        Assert.Equal(1, peer.AcceptedCount);
    }

    [Fact]
    public async Task Restarts_of_scripts_that_never_close_their_links_leave_exactly_one_connection_to_each_server()
    {
        await using var echo = new TcpMessagePeer(TcpPeerSessions.Echo).Start();
        using var gateway = new GatewayPeer();
        _tcpEcho = "127.0.0.1:" + echo.Port;
        _gateway = "127.0.0.1:" + gateway.ListenKorvel();
        // Counts the sessions that have a link at this moment, so the number falls again when
        // links close.
        int GatewayLinks() => gateway.Sessions.Count(s => s.Korvel is { HasLink: true });
        using var sample = StartSample(headless: true);
        // The Find guards the Label calls, which throw while the page is not there. The comparison
        // is ordinal and the two panels differ in case: "connected" for echo, "Connected" for the
        // gateway.
        bool NetworkConnected() =>
            sample.App.Engine.Find("Home/Content/Network/EchoPanel/Status") is not null
            && sample.Label("Content/Network/EchoPanel/Status").Text.StartsWith("connected", StringComparison.Ordinal)
            && sample.Label("Content/Network/GatewayPanel/Status").Text.StartsWith("Connected", StringComparison.Ordinal);
        // Asks the servers, since a client that shows "connected" could still hold an older link
        // open as well.
        bool OneEach() => echo.OpenCount == 1 && GatewayLinks() == 1;

        sample.OpenPage("Network");
        Assert.True(sample.FramesUntil(() => NetworkConnected() && OneEach()), $"tcp {echo.OpenCount}, gateway {GatewayLinks()}");

        // Two restarts straight from the scripts, whose pages stay open: the disposed states close their links.
        using var log = new LogCapture();
        // Runs both calls in one chunk inside the live Lua state, past the button and its
        // disabling. The leading = makes Lua use the rest as the chunk's name as it stands.
        MainStart.mainStart!.svr!.State.Run("MainStart.mainStart:Restart() MainStart.mainStart:Restart()", "=twice");
        // The capture began after the first start, so only the starts caused by the two restarts
        // are counted.
        int Inits() => log.Lines(LogKind.Info).Count(l => l.StartsWith("init: first=", StringComparison.Ordinal));
        Assert.True(sample.FramesUntil(() => Inits() == 2), $"starts: {Inits()}");
        // A restarted client shows the Start page and opens no links by itself, so both counts can
        // reach zero only if the links of the old state were closed.
        Assert.True(sample.FramesUntil(() => echo.OpenCount == 0 && GatewayLinks() == 0, 10),
            $"left open after the restarts: tcp {echo.OpenCount}, gateway {GatewayLinks()}");

        sample.OpenPage("Network");
        Assert.True(sample.FramesUntil(() => NetworkConnected() && OneEach()), $"tcp {echo.OpenCount}, gateway {GatewayLinks()}");
        // One connection came from before the restarts and one from reopening the page; the start
        // in between made none.
        Assert.Equal(2, echo.AcceptedCount);
    }

    [Fact]
    public void The_chat_panel_talks_to_the_gateways_echo_service_through_a_virtual_connection()
    {
        using var gateway = new GatewayPeer();
        _gateway = "127.0.0.1:" + gateway.ListenKorvel();
        using var sample = StartSample(headless: true);
        sample.OpenPage("Network");

        Assert.True(sample.FramesUntil(() => sample.Label("Content/Network/GatewayPanel/Line1").Text.Length > 0),
            sample.Label("Content/Network/GatewayPanel/Status").Text);
        Assert.Equal("1.2: hello #1 你好", sample.Label("Content/Network/GatewayPanel/Line1").Text);
        Assert.StartsWith("Connected", sample.Label("Content/Network/GatewayPanel/Status").Text);
    }

    [Fact]
    public void An_unreachable_server_shows_a_failed_status_and_leaves_send_disabled()
    {
        // Port 0 lets the system pick a free port. Once the listener is stopped nothing listens
        // there, so the connection attempt fails.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        _tcpEcho = "127.0.0.1:" + port;
        // Begun before the client so that the "connecting" line is caught too; being declared
        // first, it is also disposed last.
        using var log = new LogCapture();
        using var sample = StartSample(headless: true);
        sample.OpenPage("Network");

        Assert.True(sample.FramesUntil(() => sample.Label("Content/Network/EchoPanel/Status").Text.StartsWith("error: ")),
            sample.Label("Content/Network/EchoPanel/Status").Text);
        var status = sample.Label("Content/Network/EchoPanel/Status");
        Assert.True(status.Color.R > 0.9f && status.Color.G < 0.6f, $"status colour {status.Color}");
        Assert.False(sample.App.Engine.Find("Home/Content/Network/EchoPanel/Send")!.GetComponent<Button>()!.IsEnabled);
        // Each change of the status is logged once, by the label's place; the server's address stays out of the log.
        Assert.Equal(["status Network/EchoPanel/Status: connecting", "status Network/EchoPanel/Status: failed"],
            log.Lines(LogKind.Info).Where(l => l.StartsWith("status Network/EchoPanel/", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.All(), line => line.Contains(":" + port));
    }

    [Fact]
    public async Task A_restart_asked_for_on_the_network_page_closes_its_links_and_disables_the_tabs_until_it_happens()
    {
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var peer = new TcpMessagePeer(async (connection, stop) =>
        {
            // Echo returns when its connection has ended, so completing the task afterwards
            // reports the close as the server saw it.
            await TcpPeerSessions.Echo(connection, stop);
            closed.TrySetResult();
        }).Start();
        _tcpEcho = "127.0.0.1:" + peer.Port;
        using var sample = StartSample(headless: true);
        sample.OpenPage("Network");
        Assert.True(sample.FramesUntil(() => sample.Label("Content/Network/EchoPanel/Line1").Text.Length > 0));
        var host = MainStart.mainStart!.svr!;

        // As the content update asks once it has installed a new version.
        var asked = host.State.Run("return require('Assets.Restart').Request('a test')", "=test");
        Assert.True(asked[0].AsBoolean(), "the restart was refused");
        sample.App.Window.RunFrame();
        Assert.False(sample.App.Engine.Find("Home/Tabs/Start")!.GetComponent<Button>()!.IsEnabled);
        Assert.False(sample.App.Engine.Find("Home/Tabs/Network")!.GetComponent<Button>()!.IsEnabled);
        // A click on a disabled tab must change nothing, so the network page has to be still
        // there.
        sample.Click("Tabs/Start");
        Assert.NotNull(sample.App.Engine.Find("Home/Content/Network/EchoPanel"));

        Assert.True(sample.FramesUntil(() => closed.Task.IsCompleted, 5), "the echo connection was left open");
        Assert.True(sample.FramesUntil(() => !ReferenceEquals(MainStart.mainStart!.svr, host) &&
                                              sample.App.Engine.Find("Home/Content/Start") is not null));
        Assert.True(sample.App.Engine.Find("Home/Tabs/Network")!.GetComponent<Button>()!.IsEnabled);
        // The new start opens on the Start page and does not connect again, hence still one
        // connection.
        Assert.Equal(1, peer.AcceptedCount);
    }

    /// <summary>
    /// Each row holds the page's Lua source, a part of the error logged and the start of the text
    /// shown. The rows fail at three stages: loading, opening and updating.
    /// </summary>
    public static TheoryData<string, string, string> BrokenPages => new()
    {
        { "return 42", "home: page Broken does not load: the module returns no page", "this page does not load" },
        { "return { title = 'Broken', open = function() error('no room') end, update = function() end, close = function() end }",
          "no room", "this page failed to open" },
        { "return { title = 'Broken', open = function() end, update = function() error('lost') end, close = function() end }",
          "lost", "this page stopped" },
    };

    [Theory]
    [MemberData(nameof(BrokenPages))]
    public void A_broken_page_shows_why_in_its_place_logs_an_error_and_the_other_pages_still_open(string module, string logged, string shown)
    {
        using var log = new LogCapture();
        using var sample = StartSample(headless: true, new Dictionary<string, string>
        {
            ["Scripts/Assets/Pages/PageList.lua"] = "return { \"Broken\", \"Start\" }",
            ["Scripts/Assets/Pages/Broken.lua"] = module,
        });
        // Broken stands first in the page list and is opened without a click, so the test only
        // waits for its message.
        Assert.True(sample.FramesUntil(() => sample.App.Engine.Find("Home/Content/Broken/Problem") is not null, 10));
        sample.App.Window.RunFrame();

        Assert.StartsWith(shown, sample.Label("Content/Broken/Problem").Text);
        Assert.Contains(log.Lines(LogKind.Error), line => line.Contains(logged));
        // The count must hold over five more frames: a page whose update failed is not run again
        // to log an error each frame.
        int errors = log.Lines(LogKind.Error).Count;
        sample.Frames(5);
        Assert.Equal(errors, log.Lines(LogKind.Error).Count);

        sample.Click("Tabs/Start");
        Assert.NotNull(sample.App.Engine.Find("Home/Content/Start/Build/Row1"));
        Assert.Null(sample.App.Engine.Find("Home/Content/Broken"));
    }

    [Theory]
    [InlineData(1280, 720, 3)]
    [InlineData(1280, 720, 16)]
    [InlineData(800, 600, 16)]
    [InlineData(640, 480, 16)]
    public void At_any_window_size_the_tabs_the_content_area_and_the_network_panels_do_not_overlap(int width, int height, int pages)
    {
        // Three pages are real and the rest generated: 16 gives Extra1 to Extra13, and 3 gives an
        // empty range. Fewer than 3 would make Range throw.
        var extra = Enumerable.Range(1, pages - 3).ToDictionary(i => $"Scripts/Assets/Pages/Extra{i}.lua",
            i => $"return {{ title = 'Extra {i}', open = function() end, update = function() end, close = function() end }}");
        string list = "return { \"Start\", \"Network\", \"Update\"" +
                      string.Concat(Enumerable.Range(1, pages - 3).Select(i => $", \"Extra{i}\"")) + " }";
        extra["Scripts/Assets/Pages/PageList.lua"] = list;
        using var sample = StartSample(headless: true, extra);
        Assert.True(sample.FramesUntil(() => sample.App.Engine.Find("Home/Tabs/Network") is not null, 10));
        // The window's new size, as a drag of its edge gives it; the screen is laid out again once it holds.
        var app = AppEnvironment.RequireCurrent();
        app.ScreenWidth = width;
        app.ScreenHeight = height;
        sample.FramesFor(0.5);
        sample.Click("Tabs/Network");

        // UI space has its origin in the window's centre, so 1280 by 720 becomes (-640, -360, 640,
        // 360), in the order left, bottom, right, top that Rect uses.
        var screen = new Vector4f(-width / 2f, -height / 2f, width / 2f, height / 2f);
        var tabs = sample.App.Engine.Find("Home/Tabs")!.Transform.Children.Select(t => Rect(t.SceneObject.GetComponent<SpriteWidget>()!)).ToList();
        Assert.Equal(pages, tabs.Count);
        var area = sample.App.Engine.Find("Home/Content")!.GetComponent<ClipPanel>()!.WorldClipRect;
        var panels = new[] { "EchoPanel", "GatewayPanel" }
            .Select(p => Rect(sample.App.Engine.Find("Home/Content/Network/" + p)!.GetComponent<SpriteWidget>()!)).ToList();
        foreach (var r in tabs.Concat(panels).Append(area)) Assert.True(Inside(r, screen), $"{r} is not inside the window {screen}");
        for (int i = 0; i < tabs.Count; i++)
        {
            // Y is the tab's bottom and W the area's top, so the whole tab must lie above the
            // content.
            Assert.True(tabs[i].Y > area.W, $"tab {i} at {tabs[i]} reaches into the content area {area}");
            // Starting at i + 1 compares each pair once and never a tab with itself.
            for (int j = i + 1; j < tabs.Count; j++) Assert.False(Overlap(tabs[i], tabs[j]), $"tabs {i} and {j} overlap");
        }
        Assert.False(Overlap(panels[0], panels[1]), $"the panels overlap: {panels[0]} {panels[1]}");
        Assert.All(panels, p => Assert.True(Inside(p, area), $"{p} is not inside the content area {area}"));
        // Each panel's last received line still lies inside it.
        foreach (string p in new[] { "EchoPanel", "GatewayPanel" })
        {
            var lines = sample.App.Engine.Find("Home/Content/Network/" + p)!.Transform.Children
                .Where(t => t.SceneObject.Name.StartsWith("Line", StringComparison.Ordinal)).ToList();
            // Guards the lines[^1] below, which would throw on an empty list.
            Assert.NotEmpty(lines);
            var panel = Rect(sample.App.Engine.Find("Home/Content/Network/" + p)!.GetComponent<SpriteWidget>()!);
            Assert.True(Inside(Rect(lines[^1].SceneObject.GetComponent<LabelWidget>()!), panel), p + ": its last line lies outside");
        }
    }

    [Fact]
    public void An_update_whose_server_never_answers_gives_up_after_the_time_limit_and_can_be_asked_again()
    {
        // Nothing ever accepts here: the system completes the connection through the backlog, and
        // the request then waits for an answer that does not come.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start(8);
        _contentUrl = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port + "/";
        string module = File.ReadAllText(Path.Combine(HeadlessClientTests.RepositoryRoot(), "content/Scripts/Assets/Update.lua"));
        // Replace does nothing when its text is absent. Without this check a changed script would
        // keep its own limit, and the wait below would fail without showing why.
        Assert.Contains("Update.TimeLimit = 30\n", module);
        using var log = new LogCapture();
        using var sample = StartSample(headless: true, new Dictionary<string, string>
        {
            ["Scripts/Assets/Update.lua"] = module.Replace("Update.TimeLimit = 30\n", "Update.TimeLimit = 1\n"),
        });
        sample.OpenPage("Update");
        Assert.Equal("asking the content server for its version…", sample.Label("Content/Update/Panel/Status").Text);
        var again = sample.App.Engine.Find("Home/Content/Update/Panel/Again")!.GetComponent<Button>()!;
        Assert.False(again.IsEnabled);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(sample.FramesUntil(() => sample.Label("Content/Update/Panel/Status").Text.StartsWith("the content server did not answer"), 10),
            sample.Label("Content/Update/Panel/Status").Text);
        // The lower bound shows that the client really waited instead of failing at once; it is
        // below the 1 s limit because the clock starts after the page has opened.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 5);
        Assert.Equal("the content server did not answer within 1 s", sample.Label("Content/Update/Panel/Status").Text);
        Assert.True(sample.Label("Content/Update/Panel/Status").Color.R > 0.9f);
        Assert.Contains("update: the content server did not answer within 1 s", log.Lines(LogKind.Warning));
        Assert.True(again.IsEnabled);

        sample.Click("Content/Update/Panel/Again");
        Assert.Equal("asking the content server for its version…", sample.Label("Content/Update/Panel/Status").Text);
        // The line before has seen the text change back to asking, so this wait cannot be met by
        // the first attempt's message.
        Assert.True(sample.FramesUntil(() => sample.Label("Content/Update/Panel/Status").Text.StartsWith("the content server did not answer"), 10));
        Assert.Empty(log.Lines(LogKind.Error));
    }

    /// <summary>A widget's rectangle in UI space: (left, bottom, right, top).</summary>
    private static Vector4f Rect(Widget widget)
    {
        // Taking the minimum and maximum over the corners makes the result independent of their
        // order.
        var c = widget.WorldCorners;
        return new Vector4f(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    /// <summary>
    /// The comparisons are strict, so touching edges do not overlap: (0, 0, 10, 10) and (10, 0, 20,
    /// 10) give false because 10 &lt; 10 fails.
    /// </summary>
    private static bool Overlap(Vector4f a, Vector4f b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    /// <summary>
    /// Half a unit of tolerance absorbs rounding: against a left edge of -640, -640.4 is inside and
    /// -640.6 is not.
    /// </summary>
    private static bool Inside(Vector4f inner, Vector4f outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Z <= outer.Z + 0.5f && inner.W <= outer.W + 0.5f;
}
