using Client;
using ContentBuild;
using Game.Boot;
using Game.Servers;
using Game.Tests.Boot;
using Peers.Gateway;
using Peers.Tcp;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;
using Raylib_cs;

namespace Game.Tests.Client;

/// <summary>A test that opens a real window; skipped when there is no display (test.sh starts Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowOptions.HasDisplay()) Skip = "no display to open a window on";
    }
}

/// <summary>The sample game's home screen in a real window, composed as the client composes it.</summary>
[Collection(BootStatics.Name)]
public sealed class HomeScreenWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "screen-" + Guid.NewGuid().ToString("N"));
    private string _tcpEcho = "";
    private string _gateway = "";

    public void Dispose()
    {
        BootStatics.Reset();
        BootHarness.ResetServices();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning.
        }
    }

    private ClientApp StartSample(bool headless = false)
    {
        var settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.conf"))
            .With(new Dictionary<string, string> { [GameServers.TcpEchoKey] = _tcpEcho, [GameServers.GatewayKey] = _gateway });
        ContentPackager.Build(Path.Combine(HeadlessClientTests.RepositoryRoot(), "content"), Path.Combine(_root, "packaged"),
            settings.Get("script.key", ""), settings.Get("script.encrypted", "true") == "true");
        MainThread.Capture();
        var options = new ClientOptions
        {
            Content = Path.Combine(_root, "packaged", "android"), DataDir = Path.Combine(_root, "data"), Headless = headless,
        };
        return ClientApp.Start(options, settings, AppContext.BaseDirectory);
    }

    private static LabelWidget Label(ClientApp client, string path) =>
        client.Engine.Find("Home/" + path)?.GetComponent<LabelWidget>()
        ?? throw new InvalidOperationException("no label at Home/" + path);

    private static bool FramesUntil(ClientApp client, Func<bool> condition, double seconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) return false;
            client.Window.RunFrame();
        }
        return true;
    }

    private static void Click(ClientApp client, string path)
    {
        var target = client.Engine.Find("Home/" + path) ?? throw new InvalidOperationException("nothing at Home/" + path);
        var at = new Vector2f(target.Transform.Position.X, target.Transform.Position.Y);
        client.Window.Input.PointerDown(at);
        client.Window.Input.PointerUp(at);
        client.Window.RunFrame();
    }

    [WindowFact]
    public void The_home_screen_draws_its_title_in_the_title_bar_only()
    {
        using ClientApp client = StartSample();
        // The first start of the build copies the audio files over a few frames before the scripts start.
        Assert.True(FramesUntil(client, () => client.Engine.Find("Home/Content/Start") is not null, 10));
        for (int i = 0; i < 3; i++) client.Window.RunFrame();

        string shotFile = Path.Combine(_root, "home.png");
        bool? written = null;
        ScreenCapture.CaptureScreenshot(shotFile, (_, ok) => written = ok);
        client.Window.RunFrame();
        Assert.True(written);
        Image shot = Raylib.LoadImage(shotFile);
        try
        {
            // The title is drawn in yellow at the left of the title bar, and nowhere else.
            var title = Label(client, "Title");
            var topLeft = client.Window.UiToScreen(new Vector2f(title.Transform.Position.X, title.Transform.Position.Y + title.Height / 2f));
            int inside = 0, outside = 0;
            for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var c = Raylib.GetImageColor(shot, x, y);
                if (c.R < 200 || c.G < 150 || c.B > 90) continue;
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
        using ClientApp client = StartSample();
        Assert.True(FramesUntil(client, () => client.Engine.Find("Home/Content/Start/Scripts/Restart") is not null, 10));
        Assert.Equal("first login: true", Label(client, "Content/Start/Build/Row6").Text);
        string startedAt = Label(client, "Content/Start/Build/Row7").Text;
        var host = MainStart.mainStart!.svr;

        Click(client, "Content/Start/Scripts/Restart");
        Assert.Equal("Restarting…", Label(client, "Content/Start/Scripts/Restart/Text").Text);
        Assert.False(client.Engine.Find("Home/Content/Start/Scripts/Restart")!.GetComponent<Button>()!.IsEnabled);
        Assert.Equal("restarting…", Label(client, "Identity").Text);
        // A second click while the restart is pending starts no second restart.
        Click(client, "Content/Start/Scripts/Restart");

        var restarts = new List<object?>();
        Assert.True(FramesUntil(client, () =>
        {
            if (!ReferenceEquals(MainStart.mainStart!.svr, host) && MainStart.mainStart.svr is { } now && !restarts.Contains(now)) restarts.Add(now);
            return restarts.Count > 0 && client.Engine.Find("Home/Content/Start/Build/Row6") is not null &&
                   Label(client, "Content/Start/Build/Row6").Text == "first login: false";
        }));
        // Frames past the second click's would-be restart (one second after it): still the same start.
        var settled = System.Diagnostics.Stopwatch.StartNew();
        while (settled.Elapsed < TimeSpan.FromSeconds(1.5)) client.Window.RunFrame();
        Assert.Same(restarts[0], MainStart.mainStart!.svr);
        Assert.NotEqual(startedAt, Label(client, "Content/Start/Build/Row7").Text);
        Assert.True(client.Engine.Find("Home/Content/Start/Scripts/Restart")!.GetComponent<Button>()!.IsEnabled);
        Assert.Single(client.Engine.Roots, r => r.Name == "Home");
    }

    [WindowFact]
    public async Task The_network_tab_opens_the_echo_panel_which_greets_the_tcp_peer_and_lists_its_echoes()
    {
        await using var peer = new TcpMessagePeer(TcpPeerSessions.Echo).Start();
        _tcpEcho = "127.0.0.1:" + peer.Port;
        using ClientApp client = StartSample();
        Assert.True(FramesUntil(client, () => client.Engine.Find("Home/Tabs/Network") is not null, 10));
        Click(client, "Tabs/Network");
        Assert.NotNull(client.Engine.Find("Home/Content/Network/EchoPanel"));
        Assert.Null(client.Engine.Find("Home/Content/Start"));

        Assert.True(FramesUntil(client, () => Label(client, "Content/Network/EchoPanel/Line1").Text.Length > 0),
            Label(client, "Content/Network/EchoPanel/Status").Text);
        Assert.Equal("1.2: hello #1 你好", Label(client, "Content/Network/EchoPanel/Line1").Text);
        Assert.StartsWith("connected", Label(client, "Content/Network/EchoPanel/Status").Text);

        Click(client, "Content/Network/EchoPanel/Send");
        Assert.True(FramesUntil(client, () => Label(client, "Content/Network/EchoPanel/Line2").Text.Length > 0));
        Assert.Equal("1.2: hello #2 你好", Label(client, "Content/Network/EchoPanel/Line1").Text);
        Assert.Equal("1.2: hello #1 你好", Label(client, "Content/Network/EchoPanel/Line2").Text);
    }

    [Fact]
    public async Task Restarts_of_scripts_that_never_close_their_links_leave_exactly_one_connection_to_each_server()
    {
        await using var echo = new TcpMessagePeer(TcpPeerSessions.Echo).Start();
        using var gateway = new GatewayPeer();
        _tcpEcho = "127.0.0.1:" + echo.Port;
        _gateway = "127.0.0.1:" + gateway.ListenKorvel();
        int GatewayLinks() => gateway.Sessions.Count(s => s.Korvel is { HasLink: true });
        using ClientApp client = StartSample(headless: true);
        bool NetworkConnected() =>
            client.Engine.Find("Home/Content/Network/EchoPanel/Status") is not null
            && Label(client, "Content/Network/EchoPanel/Status").Text.StartsWith("connected", StringComparison.Ordinal)
            && Label(client, "Content/Network/GatewayPanel/Status").Text.StartsWith("Connected", StringComparison.Ordinal);
        bool OneEach() => echo.OpenCount == 1 && GatewayLinks() == 1;

        Assert.True(FramesUntil(client, () => client.Engine.Find("Home/Tabs/Network") is not null, 10));
        Click(client, "Tabs/Network");
        Assert.True(FramesUntil(client, () => NetworkConnected() && OneEach()), $"tcp {echo.OpenCount}, gateway {GatewayLinks()}");

        // Two restarts straight from the scripts, whose pages stay open: the disposed states close their links.
        using var log = new LogCapture();
        MainStart.mainStart!.svr!.State.Run("MainStart.mainStart:Restart() MainStart.mainStart:Restart()", "=twice");
        int Inits() => log.Lines(LogKind.Info).Count(l => l.StartsWith("init: first=", StringComparison.Ordinal));
        Assert.True(FramesUntil(client, () => Inits() == 2), $"starts: {Inits()}");
        Assert.True(FramesUntil(client, () => echo.OpenCount == 0 && GatewayLinks() == 0, 10),
            $"left open after the restarts: tcp {echo.OpenCount}, gateway {GatewayLinks()}");

        Assert.True(FramesUntil(client, () => client.Engine.Find("Home/Tabs/Network") is not null, 10));
        Click(client, "Tabs/Network");
        Assert.True(FramesUntil(client, () => NetworkConnected() && OneEach()), $"tcp {echo.OpenCount}, gateway {GatewayLinks()}");
        Assert.Equal(2, echo.AcceptedCount);
    }

    [Fact]
    public void The_chat_panel_talks_to_the_gateways_echo_service_through_a_virtual_connection()
    {
        using var gateway = new GatewayPeer();
        _gateway = "127.0.0.1:" + gateway.ListenKorvel();
        using ClientApp client = StartSample(headless: true);
        Assert.True(FramesUntil(client, () => client.Engine.Find("Home/Tabs/Network") is not null, 10));
        Click(client, "Tabs/Network");

        Assert.True(FramesUntil(client, () => Label(client, "Content/Network/GatewayPanel/Line1").Text.Length > 0),
            Label(client, "Content/Network/GatewayPanel/Status").Text);
        Assert.Equal("1.2: hello #1 你好", Label(client, "Content/Network/GatewayPanel/Line1").Text);
        Assert.StartsWith("Connected", Label(client, "Content/Network/GatewayPanel/Status").Text);
    }

    [Fact]
    public void An_unreachable_server_shows_a_failed_status_and_leaves_send_disabled()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        _tcpEcho = "127.0.0.1:" + port;
        using ClientApp client = StartSample(headless: true);
        Assert.True(FramesUntil(client, () => client.Engine.Find("Home/Tabs/Network") is not null, 10));
        Click(client, "Tabs/Network");

        Assert.True(FramesUntil(client, () => Label(client, "Content/Network/EchoPanel/Status").Text.StartsWith("error: ")),
            Label(client, "Content/Network/EchoPanel/Status").Text);
        var status = Label(client, "Content/Network/EchoPanel/Status");
        Assert.True(status.Color.R > 0.9f && status.Color.G < 0.6f, $"status colour {status.Color}");
        Assert.False(client.Engine.Find("Home/Content/Network/EchoPanel/Send")!.GetComponent<Button>()!.IsEnabled);
    }
}
