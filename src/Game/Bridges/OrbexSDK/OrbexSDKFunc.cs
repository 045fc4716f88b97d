using OrbexSDK.Parent;
using Platform.Scripting;

namespace Game.Bridges;

/// <summary>
/// The scripts' door to the publisher SDK. It keeps the scripts' six result callbacks and the initialisation
/// state, orders initialisation before login, builds payment orders and the extra pairs of role reports, and
/// forwards the rest to <see cref="OrbexSDKEngine.Instance"/>. Results reach the callbacks on the main thread
/// through one relay per result event, subscribed once, at its callback's first registration.
/// </summary>
public sealed class OrbexSDKFunc
{
    private static ScriptFunction? initComplete;
    private static ScriptFunction? loginComplete;
    private static ScriptFunction? logoutComplete;
    private static ScriptFunction? payComplete;
    private static ScriptFunction? quitGameButtonComplete;
    private static ScriptFunction? offlineLoginComplete;

    /// <summary>Set by an initialisation result with code 0; the scripts may write it.</summary>
    public static bool isInited;

    /// <summary>The publisher's game id, sent with every initialisation and event; the build setting by default.</summary>
    public static string gameId = "";

    private static string? _gameName = "";
    private static bool _isLandScape;

    private static OrbexSDKEngine.InitCompleteHandler? _initRelay;
    private static OrbexSDKEngine.LoginCompleteHandler? _loginRelay;
    private static OrbexSDKEngine.LogoutCompleteHandler? _logoutRelay;
    private static OrbexSDKEngine.PayCompleteHandler? _payRelay;
    private static OrbexSDKEngine.QuitGameButtonCompleteHandler? _quitRelay;
    private static OrbexSDKEngine.OfflineLoginCompleteHandler? _offlineLoginRelay;

    public static void OninitComplete(ScriptFunction? callback)
    {
        initComplete = callback;
        if (_initRelay is not null) return;
        _initRelay = code =>
        {
            if (code == 0) isInited = true;
            initComplete?.Invoke(code);
        };
        OrbexSDKEngine.OnInitComplete += _initRelay;
    }

    public static void OnLoginComplete(ScriptFunction? callback)
    {
        loginComplete = callback;
        if (_loginRelay is not null) return;
        _loginRelay = (code, msg) => loginComplete?.Invoke(code, msg);
        OrbexSDKEngine.OnLoginComplete += _loginRelay;
    }

    public static void OnPayComplete(ScriptFunction? callback)
    {
        payComplete = callback;
        if (_payRelay is not null) return;
        _payRelay = (code, msg) => payComplete?.Invoke(code, msg);
        OrbexSDKEngine.OnPayComplete += _payRelay;
    }

    public static void OnLogoutComplete(ScriptFunction? callback)
    {
        logoutComplete = callback;
        if (_logoutRelay is not null) return;
        _logoutRelay = code => logoutComplete?.Invoke(code);
        OrbexSDKEngine.OnLogoutComplete += _logoutRelay;
    }

    public static void OnQuitGameButtonComplete(ScriptFunction? callback)
    {
        quitGameButtonComplete = callback;
        if (_quitRelay is not null) return;
        _quitRelay = code => quitGameButtonComplete?.Invoke(code);
        OrbexSDKEngine.OnQuitGameButtonComplete += _quitRelay;
    }

    public static void OnOfflineLoginComplete(ScriptFunction? callback)
    {
        offlineLoginComplete = callback;
        if (_offlineLoginRelay is not null) return;
        _offlineLoginRelay = (code, msg) => offlineLoginComplete?.Invoke(code, msg);
        OrbexSDKEngine.OnOfflineLoginComplete += _offlineLoginRelay;
    }

    /// <summary>Registers the listener and initialises the SDK, unless it is initialised already.</summary>
    public static void InitOXSDK(string? gameName, bool isLandScape)
    {
        if (isInited) return;
        _gameName = gameName;
        _isLandScape = isLandScape;
        OrbexSDKEngine.Instance.InitOXSDK(gameId, gameName, isLandScape);
    }

    /// <summary>Switches the SDK's debug mode on; only before initialisation.</summary>
    public static void EnableDebugOX()
    {
        if (!isInited) OrbexSDKEngine.Instance.EnableDebugOX();
    }

    public static void OnOXEvent(string? eventType, string? eventData, int policyType, bool isCollectBaseData) =>
        OrbexSDKEngine.Instance.OnOXEvent(gameId, eventType, eventData, policyType, isCollectBaseData);

    /// <summary>
    /// Logs in unless a user is; before initialisation it only initialises again with the last arguments, and
    /// the scripts call <c>Login</c> once more after the initialisation result.
    /// </summary>
    public static void Login(bool isAutoLogin)
    {
        if (IsLogined()) return;
        if (isInited) OrbexSDKEngine.Instance.Login(isAutoLogin);
        else InitOXSDK(_gameName, _isLandScape);
    }

    /// <summary>Asks for a login with no checks.</summary>
    public static void DirectLogin(bool isAutoLogin) => OrbexSDKEngine.Instance.Login(isAutoLogin);

    public static bool IsLogined() => OrbexSDKEngine.Instance.IsLogined();

    public static string? GetUserInfo() => OrbexSDKEngine.Instance.GetUserInfo();

    public static void ShowToolBar() => OrbexSDKEngine.Instance.ShowToolBar();

    public static void HideToolBar() => OrbexSDKEngine.Instance.HideToolBar();

    public static void UserCenter() => OrbexSDKEngine.Instance.UserCenter();

    public static void SwitchUser() => OrbexSDKEngine.Instance.SwitchUser();

    public static void OfflineLogin() => OrbexSDKEngine.Instance.OfflineLogin();

    public static void RealNameAuth() => OrbexSDKEngine.Instance.RealNameAuth();

    public static void QuitGameBtn() => OrbexSDKEngine.Instance.QuitGameBtn();

    public static bool HasUserCenter() => OrbexSDKEngine.Instance.HasUserCenter();

    public static bool HasSwitchUser() => OrbexSDKEngine.Instance.HasSwitchUser();

    public static bool HasOfflineLogin() => OrbexSDKEngine.Instance.HasOfflineLogin();

    public static bool HasRealNameAuth() => OrbexSDKEngine.Instance.HasRealNameAuth();

    public static bool HasQuitDialog() => OrbexSDKEngine.Instance.HasQuitDialog();

    /// <summary>The publisher's channel number; the first call makes the SDK's scene object.</summary>
    public static int GetPlatformId() => OrbexSDKEngine.Instance.GetPlatformId();

    /// <summary>Starts a payment, whether or not the SDK is initialised or a user is logged in.</summary>
    public static void Pay(string? zoneId, string? productId, string? productName, int productPrice, int exchangeRate, string? extra) =>
        OrbexSDKEngine.Instance.Pay(new OrbexPayInfo(zoneId, productId, productName, productPrice, exchangeRate, extra));

    public static void LoginOkQorlan(string? roleId, string? roleName, string? roleLevel, string? zoneId, string? zoneName,
        string? mapsKey, string? serverTime) =>
        OrbexSDKEngine.Instance.LoginOkQorlan(roleId ?? "", roleName ?? "", roleLevel ?? "", zoneId ?? "", zoneName ?? "",
            getMaps(mapsKey ?? "", serverTime ?? ""));

    public static void CreateRoleQorlan(string? roleId, string? roleName, string? roleLevel, string? zoneId, string? zoneName,
        string? mapsKey, string? serverTime) =>
        OrbexSDKEngine.Instance.CreateRoleQorlan(roleId ?? "", roleName ?? "", roleLevel ?? "", zoneId ?? "", zoneName ?? "",
            getMaps(mapsKey ?? "", serverTime ?? ""));

    public static void RoleLevelUpQorlan(string? roleId, string? roleName, string? zoneId, string? zoneName, string? level,
        string? mapsKey, string? serverTime) =>
        OrbexSDKEngine.Instance.RoleLevelUpQorlan(roleId ?? "", roleName ?? "", zoneId ?? "", zoneName ?? "", level ?? "",
            getMaps(mapsKey ?? "", serverTime ?? ""));

    /// <summary>
    /// The extra pairs of a role report: each piece of <paramref name="mapsKey"/> between commas (empty pieces
    /// included) as a key with <paramref name="serverTime"/>, in order. A repeated key is an error.
    /// </summary>
    public static Dictionary<string, string?> getMaps(string? mapsKey, string? serverTime)
    {
        var maps = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(mapsKey)) return maps;
        foreach (string key in mapsKey.Split(','))
        {
            if (!maps.TryAdd(key, serverTime)) throw new ArgumentException($"getMaps: the key \"{key}\" appears twice in mapsKey");
        }
        return maps;
    }

    /// <summary>Back to the start of the process: no callbacks, no relays, not initialised.</summary>
    internal static void Reset(string defaultGameId)
    {
        initComplete = loginComplete = logoutComplete = payComplete = quitGameButtonComplete = offlineLoginComplete = null;
        _initRelay = null;
        _loginRelay = null;
        _logoutRelay = null;
        _payRelay = null;
        _quitRelay = null;
        _offlineLoginRelay = null;
        isInited = false;
        gameId = defaultGameId;
        _gameName = "";
        _isLandScape = false;
    }
}
