using Platform.Engine;

namespace OrbexSDK.Parent;

/// <summary>
/// The process-wide access point to the SDK and its six result events. Subscribing and unsubscribing replace an
/// event's handler list atomically; a raise calls the list it read once, handler by handler, in order.
/// </summary>
public sealed class OrbexSDKEngine
{
    public delegate void InitCompleteHandler(int retCode);
    public delegate void LogoutCompleteHandler(int retCode);
    public delegate void QuitGameButtonCompleteHandler(int retCode);
    public delegate void LoginCompleteHandler(int retCode, string json);
    public delegate void PayCompleteHandler(int retCode, string orderJson);
    public delegate void OfflineLoginCompleteHandler(int retCode, string json);

    public static event InitCompleteHandler? OnInitComplete;
    public static event LogoutCompleteHandler? OnLogoutComplete;
    public static event QuitGameButtonCompleteHandler? OnQuitGameButtonComplete;
    public static event LoginCompleteHandler? OnLoginComplete;
    public static event PayCompleteHandler? OnPayComplete;
    public static event OfflineLoginCompleteHandler? OnOfflineLoginComplete;

    private static IOrbexSDK? _basePlatform;

    /// <summary>The SDK; its first use makes the scene object and component that receive the answers.</summary>
    public static IOrbexSDK Instance => _basePlatform ??= OrbexSDKSingletonHost<OrbexSDK>.Instance;

    public static void InitResult(int retCode) => Raise(OnInitComplete, h => h(retCode));

    public static void LoginResult(int retCode, string json) => Raise(OnLoginComplete, h => h(retCode, json));

    public static void PayResult(int retCode, string orderJson) => Raise(OnPayComplete, h => h(retCode, orderJson));

    public static void LogoutResult(int retCode) => Raise(OnLogoutComplete, h => h(retCode));

    public static void QuitGameResult(int retCode) => Raise(OnQuitGameButtonComplete, h => h(retCode));

    public static void OfflineLoginResult(int retCode, string json) => Raise(OnOfflineLoginComplete, h => h(retCode, json));

    /// <summary>Back to the start of the process: no handlers, no access point, no scene object, no resolved entries.</summary>
    internal static void Reset()
    {
        OnInitComplete = null;
        OnLogoutComplete = null;
        OnQuitGameButtonComplete = null;
        OnLoginComplete = null;
        OnPayComplete = null;
        OnOfflineLoginComplete = null;
        _basePlatform = null;
        OrbexSDKSingletonHost<OrbexSDK>.Forget();
        OrbexSDK.ForgetEntries();
    }

    /// <summary>Calls every handler of the list; one that throws is logged and the rest still run.</summary>
    private static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null) return;
        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                call((T)handler);
            }
            catch (Exception e)
            {
                PlatformLog.Error($"publisher SDK: a {typeof(T).Name} failed: {e}");
            }
        }
    }
}
