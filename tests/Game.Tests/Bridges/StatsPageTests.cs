using Client;
using ContentBuild;
using Game.Bridges;
using Game.Tests.Boot;
using Game.Tests.Client;
using Peers.LogService;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;
using Raylib_cs;

namespace Game.Tests.Bridges;

/// <summary>The sample game's statistics page, composed as the client composes it, posting to a log service.</summary>
[Collection(BootStatics.Name)]
public sealed class StatsPageTests : IDisposable
{
    private const string Key = "Page-Log-K12";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "stats-page-" + Guid.NewGuid().ToString("N"));
    private readonly LogService _service = new(Key);
    private readonly LogCapture _log = new();
    private readonly AppSettings? _oldSettings = AppSettings.Current;
    private readonly AppEnvironment? _oldApp = AppEnvironment.Current;

    public void Dispose()
    {
        Ostra.IO.HttpUtils.WaitIdle(TimeSpan.FromSeconds(20));
        StatisticsFunc.Reset();
        BootStatics.Reset();
        BootHarness.ResetServices();
        AppSettings.Current = _oldSettings;
        AppEnvironment.Current = _oldApp;
        _service.Dispose();
        _log.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning.
        }
    }

    private ClientApp StartSample(bool headless)
    {
        var settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.conf"))
            .With(new Dictionary<string, string> { [StatisticsFunc.UrlKey] = _service.BaseUrl, [StatisticsFunc.SigningKeyKey] = Key });
        ContentPackager.Build(Path.Combine(HeadlessClientTests.RepositoryRoot(), "content"), Path.Combine(_root, "packaged"),
            settings.Get("script.key", ""), settings.Get("script.encrypted", "true") == "true");
        MainThread.Capture();
        var options = new ClientOptions
        {
            Content = Path.Combine(_root, "packaged", "android"), DataDir = Path.Combine(_root, "data"), Headless = headless,
        };
        return ClientApp.Start(options, settings, AppContext.BaseDirectory);
    }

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

    private static string Text(ClientApp client, string path) =>
        client.Engine.Find("Home/" + path)?.GetComponent<LabelWidget>()?.Text ?? throw new InvalidOperationException("no label at Home/" + path);

    private void SendBoth(ClientApp client)
    {
        Assert.True(FramesUntil(client, () => client.Engine.Find("Home/Tabs/Stats") is not null, 10));
        Click(client, "Tabs/Stats");
        Assert.StartsWith("log service: " + _service.BaseUrl, Text(client, "Content/Stats/Actions/Service"));
        Click(client, "Content/Stats/Actions/SendEvent");
        Click(client, "Content/Stats/Actions/RaiseError");
        client.Window.RunFrame();
    }

    [Fact]
    public void The_sample_posts_its_event_and_its_script_error_to_the_log_service()
    {
        using ClientApp client = StartSample(headless: true);
        SendBoth(client);

        IReadOnlyList<LogRecord> records = _service.WaitForRecords(2, TimeSpan.FromSeconds(20));
        Assert.Empty(_service.Rejections);
        LogRecord sent = Assert.Single(records, r => (string?)r.Members.GetValueOrDefault("sn") == "stats-page");
        Assert.Equal((LogService.EventPath, "Stats", "1"), (sent.Path, sent.Members["page"], sent.Members["clicks"]));
        Assert.Equal(("android", "2"), (sent.Members["os"], sent.Members["ver_type"]));
        LogRecord error = Assert.Single(records, r => r != sent);
        Assert.Equal(LogService.EventPath, error.Path);
        Assert.Contains("deliberate script error number 1 from the Stats page", (string)error.Members["msg"]!);
        Assert.Contains("stack traceback:", (string)error.Members["msg"]!);
        Assert.StartsWith(" upvalue 'deliberateError'", (string)error.Members["sn"]!);
        Assert.Equal("events sent: 1 · script errors raised: 1", Text(client, "Content/Stats/Actions/Counts"));
        Assert.Single(_log.Errors());
    }

    [WindowFact]
    public void In_the_window_the_page_shows_what_was_sent()
    {
        using ClientApp client = StartSample(headless: false);
        SendBoth(client);

        Assert.Equal(2, _service.WaitForRecords(2, TimeSpan.FromSeconds(20)).Count);
        Assert.StartsWith("script error 1 raised at frame ", Text(client, "Content/Stats/Actions/Last"));
        Assert.StartsWith("os: android", Text(client, "Content/Stats/Facts/Fact1"));

        // The error button is drawn in its own red where the page put it.
        string shotFile = Path.Combine(_root, "stats.png");
        bool? written = null;
        ScreenCapture.CaptureScreenshot(shotFile, (_, ok) => written = ok);
        client.Window.RunFrame();
        Assert.True(written);
        Image shot = Raylib.LoadImage(shotFile);
        try
        {
            var button = client.Engine.Find("Home/Content/Stats/Actions/RaiseError")!;
            var centre = client.Window.UiToScreen(new Vector2f(button.Transform.Position.X, button.Transform.Position.Y));
            int red = 0;
            for (int dy = -15; dy <= 15; dy += 3)
            for (int dx = -100; dx <= 100; dx += 5)
            {
                var c = Raylib.GetImageColor(shot, (int)centre.X + dx, (int)centre.Y + dy);
                if (c.R > 150 && c.G is > 50 and < 110 && c.B < 100) red++;
            }
            Assert.True(red > 100, $"red button pixels: {red}");
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }
}
