using System.Runtime.InteropServices;
using Platform.Engine;
using Platform.Scripting;

namespace Game.Boot;

/// <summary>A developer check of the native test library: logs printTestBundle(10) and printTestBundle(100).</summary>
public sealed class MainTest : SceneComponent
{
    public const string LibraryName = "TestBundle";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int PrintTestBundle(int value);

    private static PrintTestBundle? _printTestBundle;

    protected override void OnFirstFrame()
    {
        int first = printTestBundle(10);
        int second = printTestBundle(100);
        PlatformLog.Info(first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PlatformLog.Info(second.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The native entry, resolved by name on first use; a missing library or entry is an error.</summary>
    public static int printTestBundle(int value)
    {
        _printTestBundle ??= Marshal.GetDelegateForFunctionPointer<PrintTestBundle>(Platform.Services.NativeLibrary.Load(LibraryName).GetEntry("printTestBundle"));
        return _printTestBundle(value);
    }

    /// <summary>Forgets the resolved entry, so that a stand-in registered later is found.</summary>
    public static void ResetEntry() => _printTestBundle = null;
}

/// <summary>
/// A developer test: starts a script host on the module "Scripts.Test.TestAnimator" through the binding layer's
/// own module lookup, then calls its global test1 every frame when it defines one.
/// </summary>
public sealed class TestAnimator : SceneComponent
{
    public const string StartModule = "Scripts.Test.TestAnimator";

    private ScriptHost? _ls;

    [ScriptHidden]
    public ScriptHost? Host => _ls;

    protected override void OnFirstFrame()
    {
        var host = new ScriptHost(engine: Engine);
        _ls = host;
        host.Start(null, () => host.RunStartModule(StartModule), ScriptLibraries.Extensions);
    }

    protected override void OnUpdate()
    {
        if (_ls is null || _ls.State.IsDisposed) return;
        _ls.State.GetFunction("test1")?.Invoke();
    }

    protected override void OnDestroy() => _ls?.Dispose();
}
