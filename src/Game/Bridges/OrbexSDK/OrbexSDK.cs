/*
 * Binds the game to a native publisher library in both directions. Going out, a public operation
 * calls the private wrapper named after its native entry, which takes the address from an Entry,
 * casts it to a function pointer of the right shape and calls it. Coming back, the library sends
 * one text to OrbexSDKListener, which splits it into what, code and msg and picks the
 * OrbexSDKEngine method that raises the event. InitOXSDK has to run first, because it registers
 * the object and method that receive those texts. The static Entry objects are shared state and
 * keep their addresses until ForgetEntries clears them.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Platform.Engine;
using Platform.Services;
using NativeLibrary = Platform.Services.NativeLibrary;

namespace OrbexSDK.Parent;

/// <summary>
/// The SDK over the native library "OrbexSDKProtocol": every operation calls its entry point on the main thread,
/// and the library's answers arrive as engine messages to <see cref="OrbexSDKListener"/>, which raises the
/// matching event of <see cref="OrbexSDKEngine"/>. Texts cross as UTF-8 copies freed after the call, flags as
/// 32-bit integers.
/// </summary>
public sealed unsafe class OrbexSDK : OrbexSDKSingletonHost<OrbexSDK>, IOrbexSDK
{
    /// <summary>
    /// The library is given this method name as text and nothing here calls the method directly, so
    /// nameof keeps the registered name in step when the method is renamed.
    /// </summary>
    private const string ListenerName = nameof(OrbexSDKListener);

    public void InitOXSDK(string? gameid, string? gameName, bool isLandScape)
    {
        // Registering comes before the native init so that the answer to init already has a
        // destination. The object's name is copied at this moment; renaming the scene object later
        // would leave the library with the old name until the next registration.
        SetListener(ListenerName);
        OrbexSDK_nativeInit(gameid, gameName, isLandScape);
    }

    public void Login(bool isAutologin) => OrbexSDK_nativeLogin(isAutologin);

    /// <summary>
    /// A null payinfo throws here, before any native code runs, while null texts inside it are
    /// passed on.
    /// </summary>
    public void Pay(OrbexPayInfo payinfo) =>
        OrbexSDK_nativePay(payinfo.zoneId, payinfo.productId, payinfo.productName, payinfo.productPrice, payinfo.exchangeRate, payinfo.extra);

    public void SwitchUser() => OrbexSDK_nativeSwitchUser();

    public void UserCenter() => OrbexSDK_nativeUserCenter();

    public void EnableDebugOX() => OrbexSDK_nativeDebugMode();

    public void ShowToolBar() => OrbexSDK_nativeShowToolbar();

    public void HideToolBar() => OrbexSDK_nativeHideToolbar();

    public void ScanCodeLogin() => OrbexSDK_nativeScanCodeLogin();

    public bool HasUserCenter() => OrbexSDK_nativeHasUserCenter();

    public bool HasSwitchUser() => OrbexSDK_nativeHasSwitchUser();

    public bool IsLogined() => OrbexSDK_nativeIsLogined();

    public bool HasQuitDialog() => OrbexSDK_nativeHasQuitDialog();

    public void QuitGameBtn() => OrbexSDK_nativeQuitGameBtn();

    /// <summary>
    /// The map is flattened to one text by dictionaryToString and crosses as the sixth and last
    /// text, which the native wrapper calls extra.
    /// </summary>
    public void LoginOkQorlan(string? roleID, string? roleName, string? roleLevel, string? zoneId, string? zoneName, Dictionary<string, string?>? maps) =>
        OrbexSDK_nativeLoginOkQorlan(roleID, roleName, roleLevel, zoneId, zoneName, OrbexSDKUtil.dictionaryToString(maps));

    public void CreateRoleQorlan(string? roleId, string? roleName, string? roleLevel, string? zoneId, string? zoneName, Dictionary<string, string?>? maps) =>
        OrbexSDK_nativeCreateRoleQorlan(roleId, roleName, roleLevel, zoneId, zoneName, OrbexSDKUtil.dictionaryToString(maps));

    /// <summary>
    /// Here the level follows the zone name, matching the parameter order of this entry's wrapper
    /// rather than that of the two calls above.
    /// </summary>
    public void RoleLevelUpQorlan(string? roleId, string? roleName, string? zoneId, string? zoneName, string? level, Dictionary<string, string?>? maps) =>
        OrbexSDK_nativeRoleLevelUpQorlan(roleId, roleName, zoneId, zoneName, level, OrbexSDKUtil.dictionaryToString(maps));

    public int GetPlatformId() => OrbexSDK_nativeGetPlatformId();

    public void SetZoneId(string? id) => OrbexSDK_nativeSetZoneId(id);

    public void SetActivity() => OrbexSDK_nativeSetActivity();

    public bool HasOfflineLogin() => OrbexSDK_nativeHasOffelineLogin();

    public void OfflineLogin() => OrbexSDK_nativeOfflineLogin();

    public bool HasRealNameAuth() => OrbexSDK_nativeHasRealNameAuth();

    public void RealNameAuth() => OrbexSDK_nativeRealNameAuth();

    public string? GetUserInfo() => OrbexSDK_nativeGetUserInfo();

    public void OnOXEvent(string? gameId, string? eventType, string? eventData, int policyType, bool isCollectBaseData) =>
        OrbexSDK_nativeOnEvent(gameId, eventType, eventData, policyType, isCollectBaseData);

    /// <summary>Tells the library where to deliver its answers: this component's object and the named method.</summary>
    private void SetListener(string functionName) => OrbexSDK_nativeRegister(SceneObject.Name, functionName);

    /// <summary>
    /// One answer of the library, delivered by the engine on the main thread. A text that is not an answer, whose
    /// kind or code is no 32-bit integer, or that cannot be read in time, is dropped with a warning that leaves its
    /// payload out.
    /// </summary>
    private void OrbexSDKListener(string? message)
    {
        // Declared outside the try so that the catch covers the parsing alone; a time-out raised
        // further down would not be mistaken for an unreadable answer.
        Dictionary<string, string> parts;
        try
        {
            parts = OrbexSDKUtil.stringToDictionary(message);
        }
        catch (RegexMatchTimeoutException)
        {
            PlatformLog.Warning("publisher SDK: an answer that could not be read in time was dropped");
            return;
        }
        // An empty dictionary is the parser's sign for a text that does not match. This test has
        // to stay ahead of the lookups below, since indexing a missing key throws; they rely on a
        // non-empty result holding code, what and msg.
        if (parts.Count == 0)
        {
            PlatformLog.Warning("publisher SDK: an answer that is not of the form what=&code=&msg= was dropped");
            return;
        }
        // Both numbers must parse, even for kinds that later use just one of them, so a logout
        // answer with an unreadable code is dropped too.
        if (!TryReadInt(parts["code"], out int code) || !TryReadInt(parts["what"], out int what))
        {
            PlatformLog.Warning("publisher SDK: an answer whose kind or code is no integer was dropped");
            return;
        }
        string msg = parts["msg"];
        // The cast accepts any integer, defined in the enum or not. A kind without a case below
        // leaves the switch with no event and no log line.
        switch ((OrbexSDKType)what)
        {
            // Four kinds share the login event. Handlers receive code and msg but not the kind, so
            // they cannot tell from the arguments whether a plain login, a scanned code, an
            // account binding or a real-name check was answered.
            case OrbexSDKType.QORLAN_LOGIN:
            case OrbexSDKType.QORLAN_SCANCODE_LOGIN:
            case OrbexSDKType.QORLAN_ACCOUNT_BIND:
            case OrbexSDKType.QORLAN_REALNAME_AUTH:
                OrbexSDKEngine.LoginResult(code, msg);
                break;
            case OrbexSDKType.QORLAN_PAY:
                OrbexSDKEngine.PayResult(code, msg);
                break;
            case OrbexSDKType.QORLAN_QUIT:
                // Quit and logout hand on the kind, not the code, so the retCode their handlers
                // see is the same number for every answer of that kind; msg is not passed on.
                OrbexSDKEngine.QuitGameResult(what);
                break;
            case OrbexSDKType.QORLAN_LOGOUT:
                OrbexSDKEngine.LogoutResult(what);
                break;
            case OrbexSDKType.QORLAN_INIT:
                // The init event has no text parameter, so msg ends here.
                OrbexSDKEngine.InitResult(code);
                break;
            case OrbexSDKType.QORLAN_OFFLINE_LOGIN:
                OrbexSDKEngine.OfflineLoginResult(code, msg);
                break;
        }
    }

    /// <summary>
    /// The invariant culture keeps the result independent of the device's language settings.
    /// Surrounding white space and a leading sign are accepted, so " -1 " gives -1, while an empty
    /// text, "1.0" and "2147483648", one above the largest int, give false.
    /// </summary>
    private static bool TryReadInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    // The library's entry points. Each is resolved on its first call and kept for the process; a resolution that
    // fails keeps nothing, so the next call tries again, and no native code runs for that call.

    private static readonly Entry Register = new("OrbexSDK_nativeRegister");
    /// <summary>
    /// Making an Entry just stores its name and lists it; the library is not loaded. A missing
    /// library or entry therefore shows up at the first call of that operation, not when this class
    /// is initialised.
    /// </summary>
    private static readonly Entry Init = new("OrbexSDK_nativeInit");
    /// <summary>
    /// Fields carry the suffix Entry where the bare name is taken by a public method, as a class
    /// cannot hold a field and a method of the same name. ShowToolbar and ShowToolBar differ in
    /// case, which is enough.
    /// </summary>
    private static readonly Entry LoginEntry = new("OrbexSDK_nativeLogin");
    private static readonly Entry PayEntry = new("OrbexSDK_nativePay");
    private static readonly Entry SwitchUserEntry = new("OrbexSDK_nativeSwitchUser");
    private static readonly Entry UserCenterEntry = new("OrbexSDK_nativeUserCenter");
    private static readonly Entry DebugMode = new("OrbexSDK_nativeDebugMode");
    private static readonly Entry ShowToolbar = new("OrbexSDK_nativeShowToolbar");
    private static readonly Entry HideToolbar = new("OrbexSDK_nativeHideToolbar");
    private static readonly Entry ScanCodeLoginEntry = new("OrbexSDK_nativeScanCodeLogin");
    private static readonly Entry HasUserCenterEntry = new("OrbexSDK_nativeHasUserCenter");
    private static readonly Entry HasSwitchUserEntry = new("OrbexSDK_nativeHasSwitchUser");
    private static readonly Entry IsLoginedEntry = new("OrbexSDK_nativeIsLogined");
    private static readonly Entry HasQuitDialogEntry = new("OrbexSDK_nativeHasQuitDialog");
    private static readonly Entry QuitGameBtnEntry = new("OrbexSDK_nativeQuitGameBtn");
    private static readonly Entry LoginOkQorlanEntry = new("OrbexSDK_nativeLoginOkQorlan");
    private static readonly Entry CreateRoleQorlanEntry = new("OrbexSDK_nativeCreateRoleQorlan");
    private static readonly Entry RoleLevelUpQorlanEntry = new("OrbexSDK_nativeRoleLevelUpQorlan");
    private static readonly Entry GetPlatformIdEntry = new("OrbexSDK_nativeGetPlatformId");
    private static readonly Entry SetZoneIdEntry = new("OrbexSDK_nativeSetZoneId");
    private static readonly Entry SetActivityEntry = new("OrbexSDK_nativeSetActivity");
    /// <summary>
    /// The spelling "Offeline" is part of the name looked up in the library; changing it in the
    /// string would look for a different entry.
    /// </summary>
    private static readonly Entry HasOffelineLogin = new("OrbexSDK_nativeHasOffelineLogin");
    private static readonly Entry OfflineLoginEntry = new("OrbexSDK_nativeOfflineLogin");
    private static readonly Entry HasRealNameAuthEntry = new("OrbexSDK_nativeHasRealNameAuth");
    private static readonly Entry RealNameAuthEntry = new("OrbexSDK_nativeRealNameAuth");
    private static readonly Entry GetUserInfoEntry = new("OrbexSDK_nativeGetUserInfo");
    private static readonly Entry OnEvent = new("OrbexSDK_nativeOnEvent");

    private static void OrbexSDK_nativeRegister(string? objectName, string? methodName)
    {
        // The compiler cannot check this signature against the library: a wrong count, order or
        // width of arguments compiles and fails only at run time. Reading the address first also
        // means that a failed lookup throws before any text has been copied.
        var call = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)Register.Address;
        // The using keeps the copies alive until the method ends, after the native call has
        // returned. The pointers are valid for that span alone, so they must not be stored or used
        // after it.
        using var texts = NativeText.BorrowAll(objectName, methodName);
        call(texts[0], texts[1]);
    }

    private static void OrbexSDK_nativeInit(string? gameId, string? gameName, bool isLandScape)
    {
        var call = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)Init.Address;
        using var texts = NativeText.BorrowAll(gameId, gameName);
        call(texts[0], texts[1], NativeText.Bool(isLandScape));
    }

    private static void OrbexSDK_nativeLogin(bool isAutologin) =>
        ((delegate* unmanaged[Cdecl]<int, void>)LoginEntry.Address)(NativeText.Bool(isAutologin));

    private static void OrbexSDK_nativePay(string? zoneId, string? productID, string? productName, int amount, int exchangeRatio, string? extra)
    {
        var call = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int, IntPtr, void>)PayEntry.Address;
        using var texts = NativeText.BorrowAll(zoneId, productID, productName, extra);
        // Texts are numbered in the order they were borrowed, not in the order of the native
        // parameters: extra was borrowed fourth, so it is texts[3], yet it goes last, behind the
        // two integers.
        call(texts[0], texts[1], texts[2], amount, exchangeRatio, texts[3]);
    }

    private static void OrbexSDK_nativeSwitchUser() => CallVoid(SwitchUserEntry);

    private static void OrbexSDK_nativeUserCenter() => CallVoid(UserCenterEntry);

    private static void OrbexSDK_nativeDebugMode() => CallVoid(DebugMode);

    private static void OrbexSDK_nativeShowToolbar() => CallVoid(ShowToolbar);

    private static void OrbexSDK_nativeHideToolbar() => CallVoid(HideToolbar);

    private static void OrbexSDK_nativeScanCodeLogin() => CallVoid(ScanCodeLoginEntry);

    private static bool OrbexSDK_nativeHasUserCenter() => CallFlag(HasUserCenterEntry);

    private static bool OrbexSDK_nativeHasSwitchUser() => CallFlag(HasSwitchUserEntry);

    private static bool OrbexSDK_nativeIsLogined() => CallFlag(IsLoginedEntry);

    private static bool OrbexSDK_nativeHasQuitDialog() => CallFlag(HasQuitDialogEntry);

    private static void OrbexSDK_nativeQuitGameBtn() => CallVoid(QuitGameBtnEntry);

    private static void OrbexSDK_nativeLoginOkQorlan(string? roleId, string? roleName, string? roleLevel, string? zoneId, string? zoneName, string? extra) =>
        CallSixTexts(LoginOkQorlanEntry, roleId, roleName, roleLevel, zoneId, zoneName, extra);

    private static void OrbexSDK_nativeCreateRoleQorlan(string? roleId, string? roleName, string? roleLevel, string? zoneId, string? zoneName, string? extra) =>
        CallSixTexts(CreateRoleQorlanEntry, roleId, roleName, roleLevel, zoneId, zoneName, extra);

    /// <summary>
    /// The texts are forwarded by position, so the third slot holds the zone id here, where the
    /// login and create-role entries have the role level.
    /// </summary>
    private static void OrbexSDK_nativeRoleLevelUpQorlan(string? roleId, string? roleName, string? zoneId, string? zoneName, string? level, string? extra) =>
        CallSixTexts(RoleLevelUpQorlanEntry, roleId, roleName, zoneId, zoneName, level, extra);

    private static int OrbexSDK_nativeGetPlatformId() => ((delegate* unmanaged[Cdecl]<int>)GetPlatformIdEntry.Address)();

    private static void OrbexSDK_nativeSetZoneId(string? zoneId)
    {
        var call = (delegate* unmanaged[Cdecl]<IntPtr, void>)SetZoneIdEntry.Address;
        using var texts = NativeText.BorrowAll(zoneId);
        call(texts[0]);
    }

    private static void OrbexSDK_nativeSetActivity() => CallVoid(SetActivityEntry);

    private static bool OrbexSDK_nativeHasOffelineLogin() => CallFlag(HasOffelineLogin);

    private static void OrbexSDK_nativeOfflineLogin() => CallVoid(OfflineLoginEntry);

    private static bool OrbexSDK_nativeHasRealNameAuth() => CallFlag(HasRealNameAuthEntry);

    private static void OrbexSDK_nativeRealNameAuth() => CallVoid(RealNameAuthEntry);

    /// <summary>
    /// The entry returns a pointer to text, not a number, and NativeText.TakeReturned turns it into
    /// the managed string, or null, that the caller gets.
    /// </summary>
    private static string? OrbexSDK_nativeGetUserInfo() =>
        NativeText.TakeReturned(((delegate* unmanaged[Cdecl]<IntPtr>)GetUserInfoEntry.Address)());

    private static void OrbexSDK_nativeOnEvent(string? gameId, string? eventType, string? eventData, int policyType, bool isCollectBaseData)
    {
        var call = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int, void>)OnEvent.Address;
        using var texts = NativeText.BorrowAll(gameId, eventType, eventData);
        // policyType crosses as the plain integer it is, whereas the flag beside it has to be
        // converted to one first.
        call(texts[0], texts[1], texts[2], policyType, NativeText.Bool(isCollectBaseData));
    }

    /// <summary>
    /// Fits only entries that take no arguments and return nothing; an entry with parameters would
    /// read whatever happens to be in their place.
    /// </summary>
    private static void CallVoid(Entry entry) => ((delegate* unmanaged[Cdecl]<void>)entry.Address)();

    /// <summary>
    /// The native result is read as a 32-bit integer and converted afterwards, because declaring it
    /// as bool would look at a single byte of it.
    /// </summary>
    private static bool CallFlag(Entry entry) => NativeText.Bool(((delegate* unmanaged[Cdecl]<int>)entry.Address)());

    /// <summary>
    /// Shared by the three role reports. The parameters have neutral names because their meaning
    /// changes with the entry; the caller's order is the native order, and nothing here checks it.
    /// </summary>
    private static void CallSixTexts(Entry entry, string? a, string? b, string? c, string? d, string? e, string? f)
    {
        var call = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, void>)entry.Address;
        using var texts = NativeText.BorrowAll(a, b, c, d, e, f);
        call(texts[0], texts[1], texts[2], texts[3], texts[4], texts[5]);
    }

    /// <summary>Forgets every resolved entry, as at the start of the process.</summary>
    internal static void ForgetEntries()
    {
        // Called by OrbexSDKEngine.Reset. This clears the kept addresses and does not unload the
        // library; each entry is looked up again on its next use.
        foreach (Entry entry in Entry.All) entry.Forget();
    }

    /// <summary>One entry point of the library, found by name on its first use.</summary>
    private sealed class Entry
    {
        /// <summary>
        /// Entries add themselves here on construction, so ForgetEntries reaches a newly added
        /// field without being changed.
        /// </summary>
        internal static readonly List<Entry> All = new();

        private readonly string _name;
        /// <summary>
        /// Zero stands for not resolved yet, which is the state at the start and after Forget.
        /// </summary>
        private IntPtr _address;

        public Entry(string name)
        {
            _name = name;
            lock (All) All.Add(this);
        }

        public void Forget() => Volatile.Write(ref _address, IntPtr.Zero);

        /// <summary>The entry's address; throws <see cref="NativeLibraryException"/> naming library and entry.</summary>
        public IntPtr Address
        {
            get
            {
                // No lock is taken. Two threads making the first call together may both look the
                // name up, and the later write simply replaces the earlier one; the volatile read
                // and write make a stored address visible to other threads.
                IntPtr known = Volatile.Read(ref _address);
                if (known != IntPtr.Zero) return known;
                IntPtr found;
                try
                {
                    found = NativeLibrary.Load(OrbexSDKUtil.ORBEXSDK_PLATFORM).GetEntry(_name);
                }
                catch (NativeLibraryException e) when (!e.Message.Contains(_name, StringComparison.Ordinal))
                {
                    // Reached only when the message does not already name the entry, as the filter
                    // lets other exceptions pass unchanged. A message "X not found" raised for the
                    // init entry becomes "X not found (calling OrbexSDK_nativeInit)", which tells
                    // the reader of a log which operation failed.
                    throw new NativeLibraryException($"{e.Message} (calling {_name})");
                }
                Volatile.Write(ref _address, found);
                return found;
            }
        }
    }
}
