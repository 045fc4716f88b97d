using System.Text;
using Game.Bridges;
using Ostra.Algorithm;
using Platform.Audio;
using Platform.Engine;
using Platform.Scripting;
using Platform.Services;

namespace Game.Boot;

/// <summary>The script host start, the module loader, the hooks and the restart of the boot component.</summary>
public partial class MainStart
{
    /// <summary>The cue sheets that a restart removes, in this order.</summary>
    [ScriptHidden]
    public static readonly string[] RestartCueSheets = { "CommonSM", "MainCityMusic", "MainCitySM", "WarMusic", "WarSM" };

    private static ScriptLoader? _loader;

    internal ScriptFunction? init;
    internal ScriptFunction? update;
    internal ScriptFunction? fixedUpdate;
    internal ScriptFunction? ondisable;
    internal ScriptFunction? showError;
    internal ScriptFunction? closeSocket;
    internal ScriptFunction? onApplicationFocus;
    internal ScriptFunction? onApplicationPause;
    internal ScriptFunction? eventFun;
    internal ScriptHost? svr;
    internal bool isRestart;

    /// <summary>Starts the script host: a fresh state, the loader, every registration, the start module and init.</summary>
    private void MyStart()
    {
        var host = new ScriptHost(_loader ??= LoadModule, Engine);
        svr = host;
        try
        {
            host.Start(null, () => OnHostStarted(host), ScriptLibraries.Extensions);
        }
        catch (Exception e) when (e is DllNotFoundException or FileNotFoundException or ScriptException)
        {
            PlatformLog.Error("the script host could not start: " + e.Message);
            ClearHooks();
            isRestart = false;
        }
    }

    private void OnHostStarted(ScriptHost host)
    {
        try
        {
            host.RunStartModule("MainStart");
        }
        catch (ScriptException e)
        {
            // The hooks of an earlier start point into a disposed state; none may stay.
            PlatformLog.Error("the start module failed: " + e.Message);
            ClearHooks();
            isRestart = false;
            return;
        }
        ScriptState state = host.State;
        init = state.GetFunction("init");
        update = state.GetFunction("update");
        fixedUpdate = state.GetFunction("fixedUpdate");
        ondisable = state.GetFunction("ondisable");
        showError = state.GetFunction("showError");
        closeSocket = state.GetFunction("closeSocket");
        eventFun = state.GetFunction("eventFun");
        onApplicationFocus = state.GetFunction("onApplicationFocus");
        onApplicationPause = state.GetFunction("onApplicationPause");
        if (init is null)
        {
            PlatformLog.Error("the start module defines no init function");
        }
        else
        {
            init.Invoke(ScriptValue.FromObject(this), PathSelect.isFirst(), target, versionA, versionB, runBitSize);
        }
        isRestart = false;
    }

    private void ClearHooks()
    {
        init = update = fixedUpdate = ondisable = showError = closeSocket = eventFun = null;
        onApplicationFocus = onApplicationPause = null;
    }

    /// <summary>The loader of the main state: a module that cannot be read is logged and reported as not found.</summary>
    private static byte[]? LoadModule(string name)
    {
        try
        {
            return loadLua(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            PlatformLog.Error("module " + name + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The bytes of a module: names that contain "MainStart" or "Assets" (or every name when target is 1) are
    /// resolved under the scripts folder with "." as "/"; any other name is a complete path already.
    /// </summary>
    public static byte[]? loadLua(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = path.Contains("MainStart", StringComparison.Ordinal) || path.Contains("Assets", StringComparison.Ordinal) || target == 1
            ? PathSelect.localScriptsPath + path.Replace('.', '/') + ".lua"
            : path;
        return loadLuaFull(full);
    }

    /// <summary>The bytes of the file at a complete path (on Android an address), decrypted when scripts are encrypted.</summary>
    public static byte[]? loadLuaFull(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[]? bytes = PathSelect.isRealAndroid ? Environment.Fetch(path) : File.ReadAllBytes(path);
        if (bytes is null) return null;
        return hasAddKey ? XXTEA.Decrypt(bytes, k) : bytes;
    }

    protected override void OnUpdate()
    {
        update?.Invoke();
        WriteCopiedAudio();
    }

    protected override void OnFixedUpdate()
    {
        fixedUpdate?.Invoke();
    }

    protected override void OnDisable()
    {
        ondisable?.Invoke();
    }

    protected override void OnDestroy()
    {
        closeSocket?.Invoke();
    }

    protected override void OnFocus(bool hasFocus)
    {
        if (isRestart) return;
        onApplicationFocus?.Invoke(hasFocus);
    }

    protected override void OnPause(bool paused)
    {
        if (isRestart) return;
        onApplicationPause?.Invoke(paused);
        if (appId.Length == 0) return;
        if (paused) SdkFunction.onStop(1);
        else SdkFunction.onResume(1);
    }

    protected override void OnQuit()
    {
        if (appId.Length > 0) SdkFunction.onStop(1);
    }

    /// <summary>Schedules a restart of the script host one second from now; the scripts keep running until then.</summary>
    public void Restart()
    {
        foreach (string sheet in RestartCueSheets) AudioMiddleware.RemoveCueSheet(sheet);
        Invoke(nameof(DoRestart), 1.0f);
    }

    private void DoRestart()
    {
        IsFirstLogin = false;
        isRestart = true;
        DisposeLua();
        DestroyScriptHost();
        PathSelect.initPath();
        MyStart();
    }

    private void DisposeLua()
    {
        if (svr is null) return;
        svr.State.Dispose();
        svr = null;
        update = null;
        fixedUpdate = null;
    }

    /// <summary>Destroys the binding layer's own scene object when it exists.</summary>
    public void DestroyScriptHost()
    {
        if (Engine.Find(ScriptHost.HostObjectName) is { } hostObject) Engine.Destroy(hostObject);
    }

    public void EventFun(string funname, string? heroName)
    {
        eventFun?.Invoke(funname, heroName);
    }

    /// <summary>Forwards an error text to the scripts' showError.</summary>
    [ScriptHidden]
    public void ShowError(string err)
    {
        showError?.Invoke(err);
    }
}

/// <summary>Decrypted script text for the scripts.</summary>
public sealed class Filefun : SceneComponent
{
    public static string GetLuaStr(string path) =>
        MainStart.loadLuaFull(path) is { } bytes
            ? Encoding.UTF8.GetString(bytes)
            : throw new InvalidDataException("no script text could be read or decrypted from " + path);
}
