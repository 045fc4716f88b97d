using Game.Boot;
using Platform.Audio;
using Platform.Engine;
using Platform.Rendering;
using Platform.Services;

namespace Client;

/// <summary>
/// The composed client: app environment, preferences and asset loader for the chosen platform road, the boot
/// settings, and the starting scene (the object "AudioRoot" and the boot object with the sharing SDK and <see cref="MainStart"/>)
/// in an engine that a window runs, or headless; the scripts can load the map scene (<see cref="MapScene"/>) beside it.
/// </summary>
public sealed class ClientApp : IDisposable
{
    public const string BootObjectName = "Main";

    private ClientApp(EngineLoop engine, GameWindow window, JavaStandIns javaClasses)
    {
        Engine = engine;
        Window = window;
        JavaClasses = javaClasses;
    }

    public EngineLoop Engine { get; }

    public GameWindow Window { get; }

    /// <summary>The stand-ins of the app's Java classes (store, notifications, phone, activity).</summary>
    public JavaStandIns JavaClasses { get; }

    /// <summary>The packaged folder the options ask for, or the built sample's folder of the road.</summary>
    public static string ContentFolder(ClientOptions options, string baseDir) =>
        options.Content ?? Path.Combine(baseDir, "Packaged", options.Road);

    public static ClientApp Start(ClientOptions options, AppSettings settings, string baseDir)
    {
        AppSettings.Current = settings;
        var app = new AppEnvironment(new AppEnvironmentOptions
        {
            Platform = options.Platform,
            ContentRoot = ContentFolder(options, baseDir),
            DataDir = options.DataDir,
        });
        AppEnvironment.Current = app;
        var preferences = new Preferences(app.PreferencesPath);
        Preferences.Current = preferences;
        AssetLoader.Current = new AssetLoader(Path.Combine(app.PackagedFolder, "Resources"));
        PublisherSdk.Install(PublisherSdkSettings.From(settings));
        MainStart.Configure(BootSettings.From(settings), new EngineBootEnvironment(app, preferences));

        var engine = new EngineLoop();
        engine.MakeCurrent();
        // A window when there is a display and headless was not asked for; otherwise the same frames, nothing drawn.
        var window = new GameWindow(engine, WindowOptions.FromSettings(settings, options.Headless));
        var javaClasses = JavaStandIns.Register(settings, () => window.ClipboardText);
        var toasts = new SceneObject(engine, "Notifications").AddComponent<NotificationToast>();
        toasts.Source = javaClasses.Notifications;
        // Sound goes to the device with the window; headless, or with no device, it is mixed and recorded silently.
        AudioMiddleware.UseOutput(window.IsHeadless ? new SilentAudioOutput() : RaylibAudioOutput.TryOpen() ?? (IAudioOutput)new SilentAudioOutput());
        var audioRoot = new SceneObject(engine, MainStart.AudioRootName);
        SampleSceneData.Compose(engine);
        var boot = new SceneObject(engine, BootObjectName);
        boot.AddComponent<SharingSdk>().Settings = SharingSdkSettings.From(settings);
        boot.AddComponent<MainStart>();
        // The starting scene stays while the scripts load other scenes (the map) beside it.
        foreach (var kept in new[] { toasts.SceneObject, audioRoot, boot }) engine.KeepAcrossLoads(kept);
        MapScene.Attach(engine, MapScene.HeightMapPath(baseDir));
        return new ClientApp(engine, window, javaClasses);
    }

    private volatile bool _stopRequested;

    /// <summary>
    /// Runs frames until the window closes, <see cref="RequestStop"/> is called or <paramref name="frames"/> have
    /// run. The last frame ends with the engine's quit moments, as when the window is closed.
    /// </summary>
    public void Run(int? frames)
    {
        int started = 0;
        Window.Run(() =>
        {
            started++;
            if (_stopRequested || started == frames) Engine.RequestQuit();
            return true;
        });
    }

    /// <summary>Asks for the same end as closing the window; any thread may call it.</summary>
    public void RequestStop() => _stopRequested = true;

    public void Dispose()
    {
        AudioMiddleware.UseOutput(new SilentAudioOutput());
        Window.Dispose();
        JavaClasses.Dispose();
    }
}
