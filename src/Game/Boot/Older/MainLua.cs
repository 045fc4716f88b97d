using Platform.Engine;
using Platform.Scripting;

namespace Game.Boot;

/// <summary>
/// The older, smaller boot component: before its first frame it starts a script host with its own unencrypted
/// loader, runs the start module "Scripts.Main" and calls <c>init</c> with itself; then <c>update</c> every frame,
/// <c>showError</c> for forwarded error lines and <c>closeSocket</c> when destroyed. Nothing in the current start
/// road makes it; it runs where a scene carries it.
/// </summary>
public sealed class MainLua : SceneComponent
{
    public const string StartModule = "Scripts.Main";

    private ScriptHost? _ls;
    private ScriptFunction? _init;
    private ScriptFunction? _update;
    private ScriptFunction? _showError;
    private ScriptFunction? _closeSocket;

    /// <summary>The running host, null when none.</summary>
    [ScriptHidden]
    public ScriptHost? Host => _ls;

    protected override void OnFirstFrame() => MyStart();

    protected override void OnUpdate() => _update?.Invoke();

    protected override void OnDestroy() => _closeSocket?.Invoke();

    private void MyStart()
    {
        PathSelect.initPath();
        var host = new ScriptHost(loadLua, Engine);
        _ls = host;
        host.Start(null, () => host.RunStartModule(StartModule), ScriptLibraries.Extensions);
        ScriptState state = host.State;
        _init = state.GetFunction("init");
        _update = state.GetFunction("update");
        _showError = state.GetFunction("showError");
        _closeSocket = state.GetFunction("closeSocket");
        if (_init is null) throw new InvalidOperationException("the start module " + StartModule + " defines no init function");
        _init.Invoke(ScriptValue.FromObject(this));
    }

    /// <summary>Forwards an error text to the scripts' showError.</summary>
    [ScriptHidden]
    public void ShowError(string err) => _showError?.Invoke(err);

    /// <summary>Has the host restarted one second from now.</summary>
    public void Restart() => Invoke(nameof(DoRestart), 1.0f);

    [ScriptHidden]
    public void DoRestart()
    {
        if (_ls is not null)
        {
            _ls.State.Dispose();
            _ls = null;
        }
        if (Engine.Find(ScriptHost.HostObjectName) is { } hostObject) Engine.Destroy(hostObject);
        MyStart();
    }

    /// <summary>A module's bytes from the scripts folder, as they are (no decryption); on an Android device through a fetch (none when it fails).</summary>
    [ScriptHidden]
    public static byte[]? loadLua(string path)
    {
        string address = PathSelect.localScriptsPath + path.Replace('.', '/') + ".lua";
        return PathSelect.isRealAndroid ? Ostra.IO.DVFile.GetFileContentFromStreamingAssets(address) : File.ReadAllBytes(address);
    }

    /// <summary>An array of <paramref name="len"/> opaque white colours.</summary>
    public RgbaColor[] CreateColors(int len)
    {
        var colors = new RgbaColor[len];
        Array.Fill(colors, new RgbaColor(1, 1, 1, 1));
        return colors;
    }

    /// <summary>A full garbage collection of the host runtime.</summary>
    public void GC()
    {
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
    }
}
