/*
 * Gives scripts, and code without an engine reference, static access to the running game. A call
 * looks up the current EngineLoop, AppEnvironment or Preferences, forwards its arguments and
 * returns the answer; the classes hold no state of their own. The matching object must therefore
 * be current before a member that needs it is used. EngineScriptList binds these classes for
 * scripts under shorter names, such as Time for GameTime and Scene for GameScene.
 */
namespace Platform.Engine;

/// <summary>Time of the running engine, for scripts and components that have no engine at hand.</summary>
public static class GameTime
{
    /// <summary>
    /// Looked up at every access and not cached, so a change of the current engine shows at the
    /// next read.
    /// </summary>
    private static EngineLoop Engine => EngineLoop.RequireCurrent();

    public static float DeltaTime => Engine.DeltaTime;

    public static float UnscaledDeltaTime => Engine.UnscaledDeltaTime;

    /// <summary>
    /// Narrowed to float, which keeps 24 significant bits: from 131072 seconds (about 36 hours)
    /// neighbouring values lie 1/64 s apart. Use DeltaTime for frame steps, not the difference of
    /// two readings.
    /// </summary>
    public static float Time => (float)Engine.Time;

    public static float RealTimeSinceStart => (float)Engine.RealTimeSinceStart;

    public static int FrameCount => Engine.FrameCount;

    /// <summary>
    /// A write lands on the shared engine, so components see it as well as the script that made it.
    /// </summary>
    public static float TimeScale
    {
        get => Engine.TimeScale;
        set => Engine.TimeScale = value;
    }

    public static float FixedDeltaTime
    {
        get => Engine.FixedDeltaTime;
        set => Engine.FixedDeltaTime = value;
    }
}

/// <summary>The screen of the running app.</summary>
public static class GameScreen
{
    /// <summary>
    /// Read from the environment's settable property at each call, so a size changed after start is
    /// seen here.
    /// </summary>
    public static int Width => AppEnvironment.RequireCurrent().ScreenWidth;

    public static int Height => AppEnvironment.RequireCurrent().ScreenHeight;

    public static float Dpi => AppEnvironment.RequireCurrent().ScreenDpi;
}

/// <summary>The running application: its platform, folders, language, network and device, and quitting.</summary>
public static class GameApplication
{
    /// <summary>
    /// Hides System.Environment inside this class. Reading it throws InvalidOperationException
    /// until AppEnvironment.Current is set.
    /// </summary>
    private static AppEnvironment Environment => AppEnvironment.RequireCurrent();

    public static HostPlatform Platform => Environment.Platform;

    public static bool IsMobilePlatform => Environment.IsMobile;

    public static bool IsEditor => Environment.IsEditor;

    public static string DataPath => Environment.DataPath;

    /// <summary>
    /// On Android this is an address for UrlFetch, so file calls on it do not work; DataPath stays
    /// a folder on disk there.
    /// </summary>
    public static string PackagedPath => Environment.PackagedPath;

    public static string WritablePath => Environment.WritablePath;

    public static SystemLanguage SystemLanguage => Environment.Language;

    /// <summary>
    /// Runs the probe at every read. The default probe answers only ViaLocalAreaNetwork or
    /// NotReachable; ViaCarrierData needs a probe set through SetReachabilityProbe.
    /// </summary>
    public static NetworkReachability InternetReachability => Environment.Reachability;

    /// <summary>
    /// Read through the type because it is static, so it works before an environment is set.
    /// </summary>
    public static int PointerSize => AppEnvironment.PointerSize;

    public static string OperatingSystem => Environment.OperatingSystem;

    public static string DeviceModel => Environment.DeviceModel;

    public static string DeviceName => Environment.DeviceName;

    /// <summary>
    /// 32 hex digits; a stored id of any other form is replaced by a new one when the environment
    /// is built.
    /// </summary>
    public static string DeviceId => Environment.DeviceId;

    /// <summary>Ends the game at the end of the current frame.</summary>
    public static void Quit() => EngineLoop.RequireCurrent().RequestQuit();
}

/// <summary>The input of the running engine.</summary>
public static class GameInput
{
    private static InputState State => EngineLoop.RequireCurrent().Input;

    public static Vector3f MousePosition => State.PointerPosition;

    public static float ScrollDelta => State.ScrollDelta;

    public static bool AnyKey => State.AnyKey;

    public static bool GetMouseButton(int button) => State.GetButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetButtonUp(button);

    public static bool GetKey(string key) => State.GetKey(key);

    public static bool GetKeyDown(string key) => State.GetKeyDown(key);

    public static bool GetKeyUp(string key) => State.GetKeyUp(key);

    /// <summary>Presses of the button since the last frame: two quick clicks in one frame give 2.</summary>
    public static int GetMouseButtonPresses(int button) => State.GetButtonPresses(button);

    public static int GetKeyPresses(string key) => State.GetKeyPresses(key);
}

/// <summary>The program's preferences, as scripts reach them.</summary>
public static class GamePrefs
{
    private static Preferences Prefs => Preferences.RequireCurrent();

    public static string GetString(string key, string defaultValue = "") => Prefs.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Prefs.GetInt(key, defaultValue);

    public static void SetString(string key, string value) => Prefs.SetString(key, value);

    public static void SetInt(string key, int value) => Prefs.SetInt(key, value);

    public static bool HasKey(string key) => Prefs.HasKey(key);

    public static void DeleteKey(string key) => Prefs.DeleteKey(key);

    public static void DeleteAll() => Prefs.DeleteAll();

    /// <summary>Every change is already on disk; kept because scripts call it after a batch of changes.</summary>
    public static void Save()
    {
    }
}

/// <summary>Scene-wide operations of the running engine.</summary>
public static class GameScene
{
    private static EngineLoop Engine => EngineLoop.RequireCurrent();

    public static SceneObject? Find(string nameOrPath) => Engine.Find(nameOrPath);

    public static void Destroy(EngineObject? target, float delaySeconds = 0f) => Engine.Destroy(target, delaySeconds);

    public static void DestroyNow(EngineObject? target) => Engine.DestroyNow(target);

    /// <summary>
    /// The default for worldPositionStays is false here but true in Transform.SetParent, so pass it
    /// explicitly when the pose matters.
    /// </summary>
    public static SceneObject Copy(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Engine.Copy(original, parent, worldPositionStays);

    public static void KeepAcrossLoads(SceneObject obj) => Engine.KeepAcrossLoads(obj);

    public static void LoadScene(string name) => Engine.LoadScene(name);

    public static string SceneName => Engine.SceneName;

    /// <summary>
    /// The layer lookups go to the static Layers class and need no current engine.
    /// </summary>
    public static int NameToLayer(string name) => Layers.NameToLayer(name);

    public static string LayerToName(int layer) => Layers.LayerToName(layer);
}
