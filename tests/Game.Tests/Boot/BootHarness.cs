using ContentBuild;
using Game.Boot;
using Game.Bridges;
using OrbexSDK.Parent;
using Platform.Engine;
using Platform.Audio;
using Platform.Services;

namespace Game.Tests.Boot;

/// <summary>
/// A packaged sample built from script sources with the real content build, an engine on a manual clock, and the
/// starting scene: the boot object with <see cref="MainStart"/> and the object "AudioRoot".
/// </summary>
public sealed class BootHarness : IDisposable
{
    public const string Key = "Test-Key-123";
    public const string PublisherGameId = "4321";
    public const int PublisherPlatformId = 77;

    private static readonly string DefaultConfig =
        "ConfigInfo = {\n  versionType = \"2\", -- C#\n  TaptapAppId = \"app-1\", -- C#\n  TaptapChannel = \"Chan\", -- C#\n" +
        "  TaptapFirstVersionA = 2, -- C#\n  TaptapFirstVersionB = 5, -- C#\n}\n";

    /// <summary>Small audio sources for the eight packaged audio files: the configuration and five cue sheets, two streamed.</summary>
    public static readonly IReadOnlyDictionary<string, string> AudioSources = new Dictionary<string, string>
    {
        ["XHL.acf"] = "AudioConfig 1\nbuses Music SE\nsetting DspBusSetting_0 Music=0.5 SE=1\n",
        ["CommonSM.cues"] = "cue Click bus=SE\n  wave square 0.5 C6/0.02\ncue Pop bus=SE\n  wave sine 0.5 A5/0.02\n",
        ["MainCityMusic.cues"] = "streamed\ncue Town bus=Music loop\n  wave sine 0.3 C4/0.05\n",
        ["MainCitySM.cues"] = "cue Coin bus=SE\n  wave square 0.3 B5/0.02\n",
        ["WarMusic.cues"] = "streamed\ncue Battle bus=Music loop\n  wave saw 0.3 A3/0.05\n",
        ["WarSM.cues"] = "cue Hit bus=SE\n  wave noise 0.3 C4/0.02\n",
    };

    public BootHarness(HostPlatform platform = HostPlatform.Android, bool encrypt = true, bool withAudioRoot = true,
        string? config = null, IReadOnlyDictionary<string, string>? scripts = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "boot-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        WriteContent("Scripts/Assist/ConfigInfo.lua", config ?? DefaultConfig);
        foreach (var (name, text) in scripts ?? new Dictionary<string, string>()) WriteContent("Scripts/" + name, text);
        foreach (var (name, text) in AudioSources) WriteContent("Audio/" + name, text);
        ContentPackager.Build(Content, Path.Combine(Root, "packaged"), Key, encrypt);

        string road = platform switch
        {
            HostPlatform.Editor => "editor",
            HostPlatform.IOS => "ios",
            _ => "android",
        };
        App = new AppEnvironment(new AppEnvironmentOptions
        {
            Platform = platform,
            ContentRoot = Path.Combine(Root, "packaged", road),
            DataDir = Path.Combine(Root, "data"),
            PackagedAddress = "packaged://boot-" + Guid.NewGuid().ToString("N"),
            Language = SystemLanguage.ChineseTraditional,
        });
        AppEnvironment.Current = App;
        Preferences = new Preferences(App.PreferencesPath);
        Env = new EngineBootEnvironment(App, Preferences);

        BootStatics.Reset();
        ResetServices();
        MainThread.Capture();
        MainStart.Configure(new BootSettings(Key, encrypt, "H-value-14char", "AttrKey", "0a1b2c3d4e", "com.example.test", PublisherGameId), Env);
        Engine = new EngineLoop(Clock);
        Engine.MakeCurrent();
        if (withAudioRoot) AudioRoot = new SceneObject(Engine, MainStart.AudioRootName);
        BootObject = new SceneObject(Engine, "Boot");
    }

    public string Root { get; }
    public string Content { get; }
    public AppEnvironment App { get; }
    public Preferences Preferences { get; }
    public EngineBootEnvironment Env { get; }
    public ManualClock Clock { get; } = new();
    public EngineLoop Engine { get; }
    public SceneObject BootObject { get; }
    public SceneObject? AudioRoot { get; }
    public MainStart? Boot { get; private set; }

    public void WriteContent(string relative, string text)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Adds the boot component (its creation step runs now) and runs the first frame, then the frames of a first
    /// start's audio copy until it is written out.
    /// </summary>
    public MainStart Start()
    {
        Boot = BootObject.AddComponent<MainStart>();
        Engine.Step(1.0 / 60);
        FramesWhile(() => Boot.AudioCopyPending);
        return Boot;
    }

    /// <summary>Steps frames while the condition holds, giving worker threads time; bounded to ten seconds.</summary>
    public void FramesWhile(Func<bool> condition)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (condition())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("the frames never reached their condition");
            Thread.Sleep(1);
            Engine.Step(1.0 / 60);
        }
    }

    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++) Engine.Step(seconds);
    }

    public static void ResetServices()
    {
        AttributionSdk.Reset();
        CrashReportSdk.Reset();
        AnalyticsSdk.Reset();
        StatisticsFunc.Reset();
        OrbexSDKEngine.Reset();
        OrbexSDKFunc.Reset(PublisherGameId);
        PublisherSdk.Install(new PublisherSdkSettings { PlatformId = PublisherPlatformId, AnswerDelayMilliseconds = 0 });
        AudioMiddleware.Reset();
    }

    public void Dispose()
    {
        Engine.DestroyNow(BootObject);
        Boot?.svr?.Dispose();
        UrlFetch.UnmountPackagedFolder(App.PackagedPath);
        if (AppEnvironment.Current == App) AppEnvironment.Current = null;
        BootStatics.Reset();
        ResetServices();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a failing test must not hide that test's own failure.
        }
    }
}
