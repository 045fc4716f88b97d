/*
 * Opens the sample client's statistics page, makes it send one event and one script error, and
 * checks what the log service received and what the page shows. Each test starts a client with
 * StartSample, drives it with SendBoth and then waits on the service, since posts are answered
 * outside the test's own calls. Settings, app environment and statistics state are static, so the
 * fields keep the old values and Dispose puts them back.
 */
using Game.Bridges;
using Game.Tests.Boot;
using Game.Tests.Client;
using Peers.LogService;
using Platform.Engine;
using Raylib_cs;

namespace Game.Tests.Bridges;

/// <summary>The sample game's statistics page, composed as the client composes it, posting to a log service.</summary>
[Collection(BootStatics.Name)]
public sealed class StatsPageTests : IDisposable
{
    private const string Key = "Page-Log-K12";

    private readonly LogService _service = new(Key);
    /// <summary>
    /// Capturing begins before the client starts, so an error logged during its start counts in the
    /// first test too.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly AppSettings? _oldSettings = AppSettings.Current;
    private readonly AppEnvironment? _oldApp = AppEnvironment.Current;

    public void Dispose()
    {
        // Posts in flight must end before the statics change and the service closes. The result is
        // ignored, so a hang costs 20 seconds but does not hide the test's outcome.
        Ostra.IO.HttpUtils.WaitIdle(TimeSpan.FromSeconds(20));
        StatisticsFunc.Reset();
        AppSettings.Current = _oldSettings;
        AppEnvironment.Current = _oldApp;
        _service.Dispose();
        _log.Dispose();
    }

    private SampleClient StartSample(bool headless) =>
        new(new Dictionary<string, string> { [StatisticsFunc.UrlKey] = _service.BaseUrl, [StatisticsFunc.SigningKeyKey] = Key }, headless);

    private void SendBoth(SampleClient sample)
    {
        sample.OpenPage("Stats");
        // Checked before the clicks, so that they are known to go to this test's service.
        Assert.StartsWith("log service: " + _service.BaseUrl, sample.Label("Content/Stats/Actions/Service").Text);
        sample.Click("Content/Stats/Actions/SendEvent");
        sample.Click("Content/Stats/Actions/RaiseError");
        sample.App.Window.RunFrame();
    }

    [Fact]
    public void The_sample_posts_its_event_and_its_script_error_to_the_log_service()
    {
        using var sample = StartSample(headless: true);
        SendBoth(sample);

        // Arrival order is not assumed: the event is found by its "sn" member and the error is
        // whatever else came.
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
        Assert.Equal("events sent: 1 · script errors raised: 1", sample.Label("Content/Stats/Actions/Counts").Text);
        Assert.Single(_log.Errors());
    }

    [WindowFact]
    public void In_the_window_the_page_shows_what_was_sent()
    {
        using var sample = StartSample(headless: false);
        SendBoth(sample);

        Assert.Equal(2, _service.WaitForRecords(2, TimeSpan.FromSeconds(20)).Count);
        Assert.StartsWith("script error 1 raised at frame ", sample.Label("Content/Stats/Actions/Last").Text);
        Assert.StartsWith("os: android", sample.Label("Content/Stats/Facts/Fact1").Text);

        // The error button is drawn in its own red where the page put it.
        Image shot = sample.Screenshot();
        // The image lives in native memory that the garbage collector does not free, hence the
        // finally.
        try
        {
            var button = sample.App.Engine.Find("Home/Content/Stats/Actions/RaiseError")!;
            var centre = sample.App.Window.UiToScreen(new Vector2f(button.Transform.Position.X, button.Transform.Position.Y));
            // The grid has 11 rows and 41 columns around the button's position, 451 samples in
            // all. Over 100 must be red, which leaves room for the caption.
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
