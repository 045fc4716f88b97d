using Client;
using Game.Boot;
using Platform.Engine;
using Platform.Rendering;
using Platform.Scripting;

var (options, error) = ClientOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ClientOptions.Usage);
    return 2;
}

MainThread.Capture();
// The script classes' members are looked up while the rest of the start goes on, not inside the first host start.
_ = ScriptBinding.PrepareInBackground();
if (options.LogFile is not null) PlatformLog.SetLogFile(options.LogFile);
try
{
    string baseDir = AppContext.BaseDirectory;
    var settings = AppSettings.Load(Path.Combine(baseDir, "settings.conf"));
    AppSettings.Current = settings;
    string content = options.Content ?? Path.Combine(baseDir, "Packaged", options.Road);
    if (!Directory.Exists(content))
    {
        Console.Error.WriteLine("the packaged folder does not exist: " + content);
        return 2;
    }

    var app = new AppEnvironment(new AppEnvironmentOptions
    {
        Platform = options.Platform,
        ContentRoot = content,
        DataDir = options.DataDir,
    });
    AppEnvironment.Current = app;
    var preferences = new Preferences(app.PreferencesPath);
    Preferences.Current = preferences;
    AssetLoader.Current = new AssetLoader(Path.Combine(app.PackagedFolder, "Resources"));
    MainStart.Configure(BootSettings.From(settings), new EngineBootEnvironment(app, preferences));

    var engine = new EngineLoop();
    engine.MakeCurrent();
    // The starting scene: the audio middleware's object and the boot object.
    _ = new SceneObject(engine, MainStart.AudioRootName);
    new SceneObject(engine, "Main").AddComponent<MainStart>();

    int frames = 0;
    // A window when there is a display and --headless was not given; otherwise the same frames, nothing drawn.
    using var window = new GameWindow(engine, WindowOptions.FromSettings(settings, options.Headless));
    window.Run(() => options.Frames is not { } limit || frames++ < limit);
    if (!engine.HasQuit)
    {
        engine.RequestQuit();
        engine.Step();
    }
    PlatformLog.Info("client stopped after " + engine.FrameCount + " frames");
    return 0;
}
finally
{
    PlatformLog.SetLogFile(null);
}
