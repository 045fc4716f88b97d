/*
 * Drives the sample game's boot screen frame by frame and checks its labels, its pixels and the
 * connections its panels open. A test first starts the peers it needs and stores their addresses,
 * then calls StartSample, which packages the content and starts the client with those addresses.
 * From then on the test calls RunFrame itself, so waiting means looping over frames until a label
 * changes or a stopwatch limit passes. Clicks are a pointer down and up at a button's position.
 * Tests that read pixels or need a real window use WindowFact, and the others run headless.
 */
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
using TestSupport;

namespace Game.Tests.Client;

/// <summary>A test that opens a real window; skipped when there is no display (test.sh starts Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped instead of failed.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!WindowOptions.HasDisplay()) Skip = "no display to open a window on";
    }
}

/// <summary>The sample game's boot screen in a real window, composed as the client composes it.</summary>
[Collection(BootStatics.Name)]
public sealed class BootScreenWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder and starts
    /// without saved data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "screen-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set this and the gateway address before StartSample, which copies them into the settings; a
    /// later change does not reach the client.
    /// </summary>
    private string _tcpEcho = "";
    private string _gateway = "";

    public void Dispose()
    {
        BootStatics.Reset();
        BootHarness.ResetServices();
        try
        {
            // DirectoryNotFoundException is an IOException, so a test that ended before packaging
            // anything passes through here quietly as well.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning.
        }
    }

    private ClientApp StartSample(bool headless = false)
    {
        // The settings file supplies everything except the two server addresses, which are laid
        // over it.
        var settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.conf"))
            .With(new Dictionary<string, string> { [GameServers.TcpEchoKey] = _tcpEcho, [GameServers.GatewayKey] = _gateway });
        // Key and encryption flag come from the same settings the client receives, so the packaged
        // scripts match what it expects. A missing flag counts as "true".
        ContentPackager.Build(Path.Combine(HeadlessClientTests.RepositoryRoot(), "content"), Path.Combine(_root, "packaged"),
            settings.Get("script.key", ""), settings.Get("script.encrypted", "true") == "true");
        // The test's own thread will run the frames, so it is made the main thread before the
        // client starts.
        MainThread.Capture();
        var options = new ClientOptions
        {
            Content = Path.Combine(_root, "packaged", "android"), DataDir = Path.Combine(_root, "data"), Headless = headless,
        };
        return ClientApp.Start(options, settings, AppContext.BaseDirectory);
    }

    /// <summary>
    /// Throws both when the object is missing and when it has no label. Loops that may run before
    /// the screen is built therefore test with Find first.
    /// </summary>
    private static LabelWidget Label(ClientApp client, string path) =>
        client.Engine.Find("BootScreen/" + path)?.GetComponent<LabelWidget>()
        ?? throw new InvalidOperationException("no label at BootScreen/" + path);

    [WindowFact]
    public void The_boot_screen_shows_its_title_and_restarts_from_its_button()
    {
        using ClientApp client = StartSample();
        // The first start of the build copies the audio files over a few frames before the scripts start.
        var waiting = System.Diagnostics.Stopwatch.StartNew();
        while (client.Engine.Find("BootScreen/Title") is null && waiting.Elapsed < TimeSpan.FromSeconds(10)) client.Window.RunFrame();
        // The loop above ends as soon as the title object exists; these frames give it time to be
        // drawn before the capture.
        for (int i = 0; i < 3; i++) client.Window.RunFrame();

        string shotFile = Path.Combine(_root, "boot.png");
        // Stays null if the callback never runs, and Assert.True fails on null as it does on
        // false.
        bool? written = null;
        ScreenCapture.CaptureScreenshot(shotFile, (_, ok) => written = ok);
        client.Window.RunFrame();
        Assert.True(written);
        Image shot = Raylib.LoadImage(shotFile);
        try
        {
            // The title is drawn in yellow at the top left of the panel, and nowhere else.
            var title = Label(client, "Title");
            // The title's position is the middle of its left edge and UI heights grow upwards, so
            // half the height is added to reach the top. With a height of 40 and a middle at 500,
            // the top is at 520.
            var topLeft = client.Window.UiToScreen(new Vector2f(title.Transform.Position.X, title.Transform.Position.Y + title.Height / 2f));
            int inside = 0, outside = 0;
            for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var c = Raylib.GetImageColor(shot, x, y);
                // Keeps yellow only: strong red and green with little blue. White, for example,
                // passes the first two limits but is dropped for its blue of 255.
                if (c.R < 200 || c.G < 150 || c.B > 90) continue;
                // The box has two pixels of slack on each side. Width and height are added without
                // conversion, so one UI unit must equal one screen pixel.
                bool inTitle = x >= topLeft.X - 2 && x <= topLeft.X + title.Width + 2 && y >= topLeft.Y - 2 && y <= topLeft.Y + title.Height + 2;
                if (inTitle) inside++;
                else outside++;
            }
            // Every second pixel is sampled in both directions, so 150 hits stand for about 600
            // yellow pixels.
            Assert.True(inside > 150, $"title pixels: {inside}");
            Assert.Equal(0, outside);
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }

        Assert.Equal("first login: true", Label(client, "Row6").Text);
        // Kept to compare after the restart, where a different text proves that the screen was
        // built anew.
        string startedAt = Label(client, "Row7").Text;
        Assert.StartsWith("frame: ", Label(client, "Frames").Text);

        var button = client.Engine.Find("BootScreen/Restart")!;
        var at = new Vector2f(button.Transform.Position.X, button.Transform.Position.Y);
        client.Window.Input.PointerDown(at);
        client.Window.Input.PointerUp(at);
        // No frame has run since the click, so the handler must have acted within the pointer
        // calls.
        Assert.Equal("restarting...", Label(client, "Frames").Text);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Label(client, "Row6").Text != "first login: false" && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            client.Window.RunFrame();
        }
        // Repeated after the loop because the loop also ends on timeout; a failure then shows the
        // actual text.
        Assert.Equal("first login: false", Label(client, "Row6").Text);
        Assert.NotEqual(startedAt, Label(client, "Row7").Text);
        Assert.Single(client.Engine.Roots, r => r.Name == "BootScreen");
    }

    [WindowFact]
    public async Task The_echo_panel_sends_to_the_tcp_peer_and_lists_its_echo()
    {
        // The port is known only once the peer has started. Declared before the client, the peer
        // is also disposed after it.
        await using var peer = new TcpMessagePeer(TcpPeerSessions.Echo).Start();
        _tcpEcho = "127.0.0.1:" + peer.Port;
        using ClientApp client = StartSample();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The three waiting loops share one budget of ten seconds, counted from here.
        bool Pending() => clock.Elapsed < TimeSpan.FromSeconds(10);
        while (Pending() && client.Engine.Find("BootScreen/EchoPanel/Send") is null) client.Window.RunFrame();
        while (Pending() && !Label(client, "EchoPanel/Status").Text.StartsWith("connected")) client.Window.RunFrame();
        Assert.StartsWith("connected", Label(client, "EchoPanel/Status").Text);

        var button = client.Engine.Find("BootScreen/EchoPanel/Send")!;
        var at = new Vector2f(button.Transform.Position.X, button.Transform.Position.Y);
        for (int i = 0; i < 2; i++)
        {
            client.Window.Input.PointerDown(at);
            client.Window.Input.PointerUp(at);
            client.Window.RunFrame();
        }
        while (Pending() && Label(client, "EchoPanel/Line2").Text.Length == 0) client.Window.RunFrame();

        // The newest line is on top: the second echo takes Line1 and pushes the first to Line2.
        // Waiting for Line2 thus waits for both.
        Assert.Equal("1.2: hello #2 你好", Label(client, "EchoPanel/Line1").Text);
        Assert.Equal("1.2: hello #1 你好", Label(client, "EchoPanel/Line2").Text);
    }

    [Fact]
    public async Task Quick_restarts_leave_exactly_one_connection_to_each_server()
    {
        await using var echo = new TcpMessagePeer(TcpPeerSessions.Echo).Start();
        using var gateway = new GatewayPeer();
        _tcpEcho = "127.0.0.1:" + echo.Port;
        _gateway = "127.0.0.1:" + gateway.ListenKorvel();
        // Sessions whose link is gone are not counted, so the number is that of live connections.
        int GatewayLinks() => gateway.Sessions.Count(s => s.Korvel is { HasLink: true });
        using ClientApp client = StartSample(headless: true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds returns true without
        // running a frame. The limit counts from this call, not from the start of the test.
        bool FramesUntil(Func<bool> condition, double seconds = 15)
        {
            var limit = clock.Elapsed + TimeSpan.FromSeconds(seconds);
            while (!condition())
            {
                if (clock.Elapsed > limit) return false;
                client.Window.RunFrame();
            }
            return true;
        }
        // Find comes first because Label would throw while the screen is being rebuilt. The
        // comparisons are ordinal, and the two panels differ in the case of their first letter.
        bool BothConnected() =>
            client.Engine.Find("BootScreen/EchoPanel/Status") is not null
            && Label(client, "EchoPanel/Status").Text.StartsWith("connected", StringComparison.Ordinal)
            && Label(client, "GatewayPanel/Status").Text.StartsWith("Connected", StringComparison.Ordinal);
        // Counted on the servers' side, where a connection left over from an earlier start shows
        // even if the new screen looks right.
        bool OneEach() => echo.OpenCount == 1 && GatewayLinks() == 1;
        Assert.True(FramesUntil(() => BothConnected() && OneEach()), $"tcp {echo.OpenCount}, gateway {GatewayLinks()}");
        string startedAt = Label(client, "Row7").Text;

        // Two clicks in one frame, then one more during the restart's delay: one restart.
        var button = client.Engine.Find("BootScreen/Restart")!;
        var at = new Vector2f(button.Transform.Position.X, button.Transform.Position.Y);
        for (int i = 0; i < 2; i++)
        {
            client.Window.Input.PointerDown(at);
            client.Window.Input.PointerUp(at);
        }
        for (int i = 0; i < 10; i++) client.Window.RunFrame();
        client.Window.Input.PointerDown(at);
        client.Window.Input.PointerUp(at);
        Assert.True(FramesUntil(() => Label(client, "Row7").Text != startedAt), "no restart came");
        string restartedAt = Label(client, "Row7").Text;
        Assert.True(FramesUntil(() => BothConnected() && OneEach()), $"tcp {echo.OpenCount}, gateway {GatewayLinks()}");
        // No second restart follows within two seconds of frames.
        Assert.False(FramesUntil(() => Label(client, "Row7").Text != restartedAt, seconds: 2));

        // Two Restart calls straight from the scripts make two restarts; neither leaves a connection behind,
        // though the second disposes a state whose scripts never closed their links.
        using var log = new LogCapture();
        var lua = client.Engine.Find("Main")!.GetComponent<MainStart>()!.svr!.State;
        lua.Run("MainStart.mainStart:Restart() MainStart.mainStart:Restart()", "=twice");
        // The capture began just above, so the starts made earlier in the test are not counted.
        int Inits() => log.Lines(LogKind.Info).Count(l => l.StartsWith("init: first=", StringComparison.Ordinal));
        Assert.True(FramesUntil(() => Inits() == 2), $"starts: {Inits()}");
        Assert.True(FramesUntil(() => BothConnected() && OneEach()), $"tcp {echo.OpenCount}, gateway {GatewayLinks()}");
        // Counted again after the connections have settled, to catch a third start that came in
        // the meantime.
        Assert.Equal(2, Inits());
        // One connection from the first start, one from the clicked restart and two from the
        // script's restarts: 1 + 1 + 2 = 4.
        Assert.Equal(4, echo.AcceptedCount);
    }

    [Fact]
    public void The_chat_panel_talks_to_the_gateways_echo_service_through_a_virtual_connection()
    {
        using var gateway = new GatewayPeer();
        _gateway = "127.0.0.1:" + gateway.ListenKorvel();
        using ClientApp client = StartSample(headless: true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool Pending() => clock.Elapsed < TimeSpan.FromSeconds(15);
        while (Pending() && client.Engine.Find("BootScreen/GatewayPanel/Send") is null) client.Window.RunFrame();
        var button = client.Engine.Find("BootScreen/GatewayPanel/Send")!;
        var at = new Vector2f(button.Transform.Position.X, button.Transform.Position.Y);
        // Clicks once per frame until a reply shows, instead of waiting for a sign that the
        // service can be reached.
        while (Pending() && Label(client, "GatewayPanel/Line1").Text.Length == 0)
        {
            client.Window.Input.PointerDown(at);
            client.Window.Input.PointerUp(at);
            client.Window.RunFrame();
        }

        // The reply must carry number 1, so a click that sent nothing must not have used up a
        // number.
        Assert.Equal("1.2: hello #1 你好", Label(client, "GatewayPanel/Line1").Text);
        Assert.StartsWith("Connected", Label(client, "GatewayPanel/Status").Text);
    }
}
