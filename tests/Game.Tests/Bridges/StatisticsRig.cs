using Game.Boot;
using Game.Bridges;
using Game.Tests.Boot;
using Ostra.IO;
using Peers.LogService;
using Platform.Engine;
using Platform.Services;

namespace Game.Tests.Bridges;

/// <summary>
/// A log service on loopback and the settings and app environment that point the statistics poster at it; the
/// calling thread is the main thread. Disposing waits for the posts in flight and puts every static back.
/// </summary>
public sealed class StatisticsRig : IDisposable
{
    public const string Key = "Test-Log-K12";

    private readonly AppSettings? _oldSettings = AppSettings.Current;
    private readonly AppEnvironment? _oldApp = AppEnvironment.Current;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "stats-" + Guid.NewGuid().ToString("N"));

    public StatisticsRig(HostPlatform platform = HostPlatform.Android, string? url = null, string key = Key)
    {
        Service = new LogService(Key);
        Url = url ?? Service.BaseUrl;
        AppSettings.Current = new AppSettings(new Dictionary<string, string>
        {
            [StatisticsFunc.UrlKey] = Url,
            [StatisticsFunc.SigningKeyKey] = key,
        });
        App = new AppEnvironment(new AppEnvironmentOptions
        {
            Platform = platform,
            ContentRoot = _dataDir,
            DataDir = _dataDir,
            PackagedAddress = "packaged://stats-" + Guid.NewGuid().ToString("N"),
            ScreenWidth = 1920,
            ScreenHeight = 1080,
        });
        App.SetReachabilityProbe(() => NetworkReachability.ViaLocalAreaNetwork);
        AppEnvironment.Current = App;
        MainThread.Capture();
        BootStatics.Reset();
        MainStart.versionType = "2";
        MainStart.versionA = 7;
    }

    public LogService Service { get; }

    public string Url { get; }

    public AppEnvironment App { get; }

    /// <summary>Waits for every queued post to be answered; the test fails when they hang.</summary>
    public void Drain() => Assert.True(HttpUtils.WaitIdle(TimeSpan.FromSeconds(20)), "the statistics posts did not finish");

    public LogRecord One()
    {
        Drain();
        return Assert.Single(Service.Records);
    }

    public void Dispose()
    {
        HttpUtils.WaitIdle(TimeSpan.FromSeconds(20));
        HttpUtils.UtcNow = () => DateTime.UtcNow;
        StatisticsFunc.Reset();
        CrashReportSdk.Reset();
        BootStatics.Reset();
        UrlFetch.UnmountPackagedFolder(App.PackagedPath);
        AppSettings.Current = _oldSettings;
        AppEnvironment.Current = _oldApp;
        Service.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
            // Left behind in the temporary folder; it must not hide the test's own outcome.
        }
    }
}
