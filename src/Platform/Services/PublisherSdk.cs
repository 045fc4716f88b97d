/*
 * Simulates a publisher's native login and payment library inside the process, so that callers go
 * through the same native entry points as with a real one. Install stores the settings, clears the
 * session state and registers a table of function pointers under the library name. A caller then
 * registers a receiver, initialises, logs in and pays, in that order; a request made too early is
 * answered with an error code. Each entry logs its call under one lock, and requests queue an
 * answer text that a single background thread sends to the receiver once the delay has passed. A
 * generation number, raised by each Install and Uninstall, marks queued answers that belong to an
 * earlier session.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using Platform.Engine;

namespace Platform.Services;

/// <summary>How the stand-in writes its answer texts.</summary>
public enum PublisherAnswerForm
{
    /// <summary>"what=W&amp;code=C&amp;msg=M".</summary>
    Normal,

    /// <summary>The same text without its "&amp;code=" marker, which no listener can read.</summary>
    Malformed,

    /// <summary>No answer is sent at all.</summary>
    Silent,
}

/// <summary>The behaviour of the publisher SDK stand-in: result codes, query answers and answer timing.</summary>
public sealed record PublisherSdkSettings
{
    /// <summary>The channel number <c>OrbexSDK_nativeGetPlatformId</c> reports.</summary>
    public int PlatformId { get; init; }

    /// <summary>
    /// Codes sent back in the answers, where 0 is success. A non-zero InitCode also leaves the SDK
    /// uninitialised, so later logins and payments are answered with -100 whatever their own codes
    /// say.
    /// </summary>
    public int InitCode { get; init; }
    public int LoginCode { get; init; }
    /// <summary>
    /// Sent as it stands once a payment passes the initialised and logged-in checks; the order
    /// details go with it for a failure code too.
    /// </summary>
    public int PayCode { get; init; }
    public int OfflineLoginCode { get; init; }
    public int ScanCodeLoginCode { get; init; }
    public int RealNameAuthCode { get; init; }

    /// <summary>
    /// Reported in the login answer and by the user info entry, together with the token of the
    /// current login.
    /// </summary>
    public string UserId { get; init; } = "10001";
    public string UserName { get; init; } = "player";

    /// <summary>
    /// These flags only decide what the "Has" queries return. The matching request entries do not
    /// look at them: an offline login, for example, is answered even while HasOfflineLogin is
    /// false.
    /// </summary>
    public bool HasUserCenter { get; init; } = true;
    public bool HasSwitchUser { get; init; } = true;
    public bool HasQuitDialog { get; init; } = true;
    public bool HasOfflineLogin { get; init; }
    public bool HasRealNameAuth { get; init; }

    /// <summary>Milliseconds between a request and its answer, on the stand-in's own thread.</summary>
    public int AnswerDelayMilliseconds { get; init; } = 30;

    /// <summary>
    /// Read from the settings without regard to case; text that does not parse as a form, as when
    /// the key is absent, leaves this default.
    /// </summary>
    public PublisherAnswerForm AnswerForm { get; init; } = PublisherAnswerForm.Normal;

    /// <summary>The settings under "publisher." in the settings file; absent keys keep the defaults above.</summary>
    public static PublisherSdkSettings From(AppSettings settings)
    {
        // A fresh instance supplies the fallback values, so each default is written once, in the
        // property initialisers.
        var defaults = new PublisherSdkSettings();
        return new PublisherSdkSettings
        {
            PlatformId = settings.GetInt("publisher.platform_id", defaults.PlatformId),
            InitCode = settings.GetInt("publisher.standin.init_code", defaults.InitCode),
            LoginCode = settings.GetInt("publisher.standin.login_code", defaults.LoginCode),
            PayCode = settings.GetInt("publisher.standin.pay_code", defaults.PayCode),
            OfflineLoginCode = settings.GetInt("publisher.standin.offline_login_code", defaults.OfflineLoginCode),
            ScanCodeLoginCode = settings.GetInt("publisher.standin.scan_code_login_code", defaults.ScanCodeLoginCode),
            RealNameAuthCode = settings.GetInt("publisher.standin.real_name_auth_code", defaults.RealNameAuthCode),
            UserId = settings.Get("publisher.standin.user_id", defaults.UserId),
            UserName = settings.Get("publisher.standin.user_name", defaults.UserName),
            HasOfflineLogin = settings.GetBool("publisher.standin.has_offline_login", defaults.HasOfflineLogin),
            HasRealNameAuth = settings.GetBool("publisher.standin.has_real_name_auth", defaults.HasRealNameAuth),
            AnswerDelayMilliseconds = settings.GetInt("publisher.standin.answer_delay_ms", defaults.AnswerDelayMilliseconds),
            AnswerForm = Enum.TryParse(settings.Get("publisher.standin.answer_form", ""), true, out PublisherAnswerForm form)
                ? form
                : defaults.AnswerForm,
        };
    }
}

/// <summary>One call the stand-in received: the entry and its arguments (a null text is a null pointer).</summary>
public sealed record PublisherSdkCall(string Entry, IReadOnlyList<object?> Arguments);

/// <summary>
/// Stand-in for the publisher's native SDK library "OrbexSDKProtocol": 27 C-calling-convention entry points
/// registered with <see cref="NativeLibrary"/>. Requests are answered from a thread of its own, after the
/// configured delay, as engine messages to the object and method given to <c>OrbexSDK_nativeRegister</c>;
/// queries answer at once from the settings. It simulates only: no account or payment leaves the machine.
/// </summary>
public static unsafe class PublisherSdk
{
    public const string LibraryName = "OrbexSDKProtocol";

    /// <summary>
    /// Sent in place of the configured code when a request comes too early: -100 for a login or
    /// payment without a successful init, -101 for a payment with nobody logged in.
    /// </summary>
    public const int NotInitialisedCode = -100;
    public const int NotLoggedInCode = -101;

    /// <summary>
    /// The "what" number at the front of an answer, which tells the receiver which kind of request
    /// is being answered. The three login entries share one path and differ in this number and in
    /// their configured code.
    /// </summary>
    private const int WhatLogin = 1;
    private const int WhatPay = 3;
    private const int WhatQuit = 4;
    private const int WhatLogout = 7;
    private const int WhatInit = 8;
    private const int WhatScanCodeLogin = 25;
    private const int WhatOfflineLogin = 32;
    private const int WhatRealNameAuth = 34;

    /// <summary>
    /// Guards the session state below and the call log. Entries may arrive on any thread while the
    /// answer thread reads the generation, so state is read and changed only while this is held.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly List<PublisherSdkCall> CallLog = new();
    /// <summary>
    /// Does its own locking, so the answer thread can block on it without holding Gate.
    /// </summary>
    private static readonly BlockingCollection<PendingAnswer> Answers = new();
    /// <summary>
    /// Started by the first queued answer and then kept: Install and Uninstall leave it running,
    /// and the generation check separates the sessions.
    /// </summary>
    private static Thread? _answerThread;
    private static PublisherSdkSettings _settings = new();
    /// <summary>
    /// Stamped on each queued answer. If an answer is queued at generation 3 and Install raises
    /// this to 4 during its delay, the numbers differ and the answer is dropped.
    /// </summary>
    private static int _generation;
    /// <summary>
    /// Null until a registration arrives with both texts, on a thread that has a current engine;
    /// answers made while it is null are dropped with a warning.
    /// </summary>
    private static (EngineLoop Engine, string ObjectName, string MethodName)? _target;
    private static bool _initialised;
    private static bool _loggedIn;
    /// <summary>
    /// Made anew by each successful login and cleared on logout, so two logins of the same user can
    /// be told apart.
    /// </summary>
    private static string _token = "";
    /// <summary>
    /// Counts orders since the last reset, which makes order ids repeatable from one Install to the
    /// next.
    /// </summary>
    private static int _orders;

    /// <summary>The calls received since <see cref="Install"/>, in order.</summary>
    public static IReadOnlyList<PublisherSdkCall> Calls
    {
        get
        {
            // Returns a copy, so a caller can walk the list while entries go on adding to the log.
            lock (Gate) return CallLog.ToArray();
        }
    }

    /// <summary>Answer texts sent so far since <see cref="Install"/>.</summary>
    public static int AnswersSent { get; private set; }

    /// <summary>Makes the library loadable by name with fresh state; answers still on their way are dropped.</summary>
    public static void Install(PublisherSdkSettings settings)
    {
        lock (Gate)
        {
            // Settings and state change under one lock, so no entry sees the new settings with the
            // old session.
            _settings = settings;
            ResetState();
        }
        // Registering also drops the cached library of this name, so the next load picks up this
        // table.
        NativeLibrary.RegisterStandIn(LibraryName, Entries());
    }

    /// <summary>Removes the library: loading it fails from now on, and answers on their way are dropped.</summary>
    public static void Uninstall()
    {
        NativeLibrary.RemoveStandIn(LibraryName);
        lock (Gate) ResetState();
    }

    /// <summary>
    /// The caller holds Gate. Queued answers stay in the queue; raising the generation is what
    /// makes the answer thread discard them. The settings are left as they are.
    /// </summary>
    private static void ResetState()
    {
        _generation++;
        CallLog.Clear();
        _target = null;
        _initialised = false;
        _loggedIn = false;
        _token = "";
        _orders = 0;
        AnswersSent = 0;
    }

    /// <summary>
    /// Entry names are matched exactly, case and spelling included, so the keys must stay as
    /// callers write them. The compiler checks each cast against its method, but nothing checks the
    /// signature a caller uses, so a changed parameter list must be changed on both sides. The
    /// methods can be reached only through these pointers, not called from C#, which is why shared
    /// work sits in ordinary helpers.
    /// </summary>
    private static Dictionary<string, IntPtr> Entries() => new(StringComparer.Ordinal)
    {
        ["OrbexSDK_nativeRegister"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, byte*, void>)&Register,
        ["OrbexSDK_nativeInit"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, byte*, int, void>)&Init,
        ["OrbexSDK_nativeLogin"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&Login,
        ["OrbexSDK_nativePay"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, byte*, byte*, int, int, byte*, void>)&Pay,
        ["OrbexSDK_nativeSwitchUser"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&SwitchUser,
        ["OrbexSDK_nativeUserCenter"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&UserCenter,
        ["OrbexSDK_nativeDebugMode"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&DebugMode,
        ["OrbexSDK_nativeShowToolbar"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&ShowToolbar,
        ["OrbexSDK_nativeHideToolbar"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&HideToolbar,
        ["OrbexSDK_nativeScanCodeLogin"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&ScanCodeLogin,
        ["OrbexSDK_nativeHasUserCenter"] = (IntPtr)(delegate* unmanaged[Cdecl]<int>)&HasUserCenter,
        ["OrbexSDK_nativeHasSwitchUser"] = (IntPtr)(delegate* unmanaged[Cdecl]<int>)&HasSwitchUser,
        ["OrbexSDK_nativeIsLogined"] = (IntPtr)(delegate* unmanaged[Cdecl]<int>)&IsLogined,
        ["OrbexSDK_nativeHasQuitDialog"] = (IntPtr)(delegate* unmanaged[Cdecl]<int>)&HasQuitDialog,
        ["OrbexSDK_nativeQuitGameBtn"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&QuitGameBtn,
        ["OrbexSDK_nativeLoginOkQorlan"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, byte*, byte*, void>)&LoginOkQorlan,
        ["OrbexSDK_nativeCreateRoleQorlan"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, byte*, byte*, void>)&CreateRoleQorlan,
        ["OrbexSDK_nativeRoleLevelUpQorlan"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, byte*, byte*, void>)&RoleLevelUpQorlan,
        ["OrbexSDK_nativeGetPlatformId"] = (IntPtr)(delegate* unmanaged[Cdecl]<int>)&GetPlatformId,
        ["OrbexSDK_nativeSetZoneId"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, void>)&SetZoneId,
        ["OrbexSDK_nativeSetActivity"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&SetActivity,
        ["OrbexSDK_nativeHasOffelineLogin"] = (IntPtr)(delegate* unmanaged[Cdecl]<int>)&HasOfflineLogin,
        ["OrbexSDK_nativeOfflineLogin"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&OfflineLogin,
        ["OrbexSDK_nativeHasRealNameAuth"] = (IntPtr)(delegate* unmanaged[Cdecl]<int>)&HasRealNameAuth,
        ["OrbexSDK_nativeRealNameAuth"] = (IntPtr)(delegate* unmanaged[Cdecl]<void>)&RealNameAuth,
        ["OrbexSDK_nativeGetUserInfo"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte*>)&GetUserInfo,
        ["OrbexSDK_nativeOnEvent"] = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, byte*, byte*, int, int, void>)&OnEvent,
    };

    // Every entry catches everything: an exception must not cross back into the native caller.

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Register(byte* objectName, byte* methodName) => Guard("OrbexSDK_nativeRegister", () =>
    {
        // Copied into managed strings at once, because the caller may free its buffers as soon as
        // the entry returns, while the log and the target outlive the call.
        string? obj = Text(objectName), method = Text(methodName);
        lock (Gate)
        {
            // Recorded before anything is decided, so calls that are then refused or ignored show
            // in the log too.
            Record("OrbexSDK_nativeRegister", obj, method);
            // Answers go to the engine of the thread that registered, as the real library posts to its engine.
            _target = obj is not null && method is not null && EngineLoop.Current is { } engine ? (engine, obj, method) : null;
        }
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Init(byte* gameId, byte* gameName, int isLandScape) => Guard("OrbexSDK_nativeInit", () =>
    {
        lock (Gate)
        {
            Record("OrbexSDK_nativeInit", Text(gameId), Text(gameName), isLandScape);
            // Set at the time of the call, not when the answer arrives, so a login made straight
            // after init is accepted. With code 0 the answer reads "what=8&code=0&msg=".
            _initialised = _settings.InitCode == 0;
            Answer(WhatInit, _settings.InitCode, "");
        }
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Login(int isAutologin) => Guard("OrbexSDK_nativeLogin", () =>
    {
        lock (Gate)
        {
            // The autologin flag is only logged; it has no effect on the outcome.
            Record("OrbexSDK_nativeLogin", isAutologin);
            AnswerLogin(WhatLogin, _settings.LoginCode);
        }
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pay(byte* zoneId, byte* productId, byte* productName, int amount, int exchangeRatio, byte* extra) =>
        Guard("OrbexSDK_nativePay", () =>
        {
            string? zone = Text(zoneId), product = Text(productId), name = Text(productName), extraText = Text(extra);
            lock (Gate)
            {
                Record("OrbexSDK_nativePay", zone, product, name, amount, exchangeRatio, extraText);
                // Initialisation is checked before login, so a payment made with neither gets
                // -100, not -101.
                if (!_initialised)
                {
                    Answer(WhatPay, NotInitialisedCode, "the SDK is not initialised");
                    return;
                }
                if (!_loggedIn)
                {
                    Answer(WhatPay, NotLoggedInCode, "no user is logged in");
                    return;
                }
                // Padded to six digits: the first order is "ORD-000001", and a number above 999999
                // simply grows longer. Refused payments return earlier and use up no number; one
                // with a non-zero PayCode does.
                string orderId = "ORD-" + (++_orders).ToString("D6", CultureInfo.InvariantCulture);
                Answer(WhatPay, _settings.PayCode, JsonSerializer.Serialize(new Dictionary<string, object?>
                {
                    ["orderId"] = orderId,
                    ["zoneId"] = zone,
                    ["productId"] = product,
                    ["productName"] = name,
                    ["amount"] = amount,
                    ["exchangeRatio"] = exchangeRatio,
                    ["extra"] = extraText,
                }));
            }
        });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SwitchUser() => Guard("OrbexSDK_nativeSwitchUser", () =>
    {
        lock (Gate)
        {
            Record("OrbexSDK_nativeSwitchUser");
            // Only logs out, with or without a user logged in, and reports it with code 0; the
            // caller must ask for the next login itself.
            _loggedIn = false;
            _token = "";
            Answer(WhatLogout, 0, "");
        }
    });

    /// <summary>
    /// The entries that only record send no answer, so a caller must not wait for one.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void UserCenter() => RecordOnly("OrbexSDK_nativeUserCenter");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DebugMode() => RecordOnly("OrbexSDK_nativeDebugMode");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ShowToolbar() => RecordOnly("OrbexSDK_nativeShowToolbar");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void HideToolbar() => RecordOnly("OrbexSDK_nativeHideToolbar");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ScanCodeLogin() => Guard("OrbexSDK_nativeScanCodeLogin", () =>
    {
        lock (Gate)
        {
            Record("OrbexSDK_nativeScanCodeLogin");
            // Takes the same path as a normal login, including the initialised check; on success
            // it replaces the current token.
            AnswerLogin(WhatScanCodeLogin, _settings.ScanCodeLoginCode);
        }
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HasUserCenter() => Query("OrbexSDK_nativeHasUserCenter", () => _settings.HasUserCenter);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HasSwitchUser() => Query("OrbexSDK_nativeHasSwitchUser", () => _settings.HasSwitchUser);

    /// <summary>
    /// Turns true when a login request succeeds, which is before its answer is delivered: with the
    /// default delay, about 30 ms earlier.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsLogined() => Query("OrbexSDK_nativeIsLogined", () => _loggedIn);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HasQuitDialog() => Query("OrbexSDK_nativeHasQuitDialog", () => _settings.HasQuitDialog);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void QuitGameBtn() => Guard("OrbexSDK_nativeQuitGameBtn", () =>
    {
        lock (Gate)
        {
            Record("OrbexSDK_nativeQuitGameBtn");
            Answer(WhatQuit, 0, "");
        }
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LoginOkQorlan(byte* a, byte* b, byte* c, byte* d, byte* e, byte* extra) =>
        RecordTexts("OrbexSDK_nativeLoginOkQorlan", a, b, c, d, e, extra);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CreateRoleQorlan(byte* a, byte* b, byte* c, byte* d, byte* e, byte* extra) =>
        RecordTexts("OrbexSDK_nativeCreateRoleQorlan", a, b, c, d, e, extra);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void RoleLevelUpQorlan(byte* a, byte* b, byte* c, byte* d, byte* e, byte* extra) =>
        RecordTexts("OrbexSDK_nativeRoleLevelUpQorlan", a, b, c, d, e, extra);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetPlatformId()
    {
        // The body runs as a delegate that returns nothing, so the result comes out through this
        // captured variable; it stays 0 if the body fails.
        int id = 0;
        Guard("OrbexSDK_nativeGetPlatformId", () =>
        {
            lock (Gate)
            {
                Record("OrbexSDK_nativeGetPlatformId");
                id = _settings.PlatformId;
            }
        });
        return id;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SetZoneId(byte* zoneId) => RecordTexts("OrbexSDK_nativeSetZoneId", zoneId);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SetActivity() => RecordOnly("OrbexSDK_nativeSetActivity");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HasOfflineLogin() => Query("OrbexSDK_nativeHasOffelineLogin", () => _settings.HasOfflineLogin);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OfflineLogin() => Guard("OrbexSDK_nativeOfflineLogin", () =>
    {
        lock (Gate)
        {
            Record("OrbexSDK_nativeOfflineLogin");
            AnswerLogin(WhatOfflineLogin, _settings.OfflineLoginCode);
        }
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HasRealNameAuth() => Query("OrbexSDK_nativeHasRealNameAuth", () => _settings.HasRealNameAuth);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void RealNameAuth() => Guard("OrbexSDK_nativeRealNameAuth", () =>
    {
        lock (Gate)
        {
            Record("OrbexSDK_nativeRealNameAuth");
            // Needs neither init nor login: the user id comes from the settings, and "verified" is
            // true only for code 0.
            Answer(WhatRealNameAuth, _settings.RealNameAuthCode,
                JsonSerializer.Serialize(new Dictionary<string, object?> { ["userId"] = _settings.UserId, ["verified"] = _settings.RealNameAuthCode == 0 }));
        }
    });

    /// <summary>The logged-in user as a text allocated with the C allocator for the caller to free; null when nobody is.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte* GetUserInfo()
    {
        // Remains a null pointer when nobody is logged in or when the body fails, so the caller
        // must test it before reading.
        IntPtr result = IntPtr.Zero;
        Guard("OrbexSDK_nativeGetUserInfo", () =>
        {
            lock (Gate)
            {
                Record("OrbexSDK_nativeGetUserInfo");
                // The same JSON as in the login answer. Ownership passes to the caller, and
                // NativeText.TakeReturned both reads and frees it.
                if (_loggedIn) result = NativeText.Allocate(UserPayload());
            }
        });
        return (byte*)result;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnEvent(byte* gameId, byte* eventType, byte* eventData, int policyType, int isCollectBaseData) =>
        Guard("OrbexSDK_nativeOnEvent", () =>
        {
            string? id = Text(gameId), type = Text(eventType), data = Text(eventData);
            lock (Gate) Record("OrbexSDK_nativeOnEvent", id, type, data, policyType, isCollectBaseData);
        });

    /// <summary>
    /// The caller holds Gate. The initialised check comes first, so -100 wins over any configured
    /// login code.
    /// </summary>
    private static void AnswerLogin(int what, int code)
    {
        if (!_initialised)
        {
            Answer(what, NotInitialisedCode, "the SDK is not initialised");
            return;
        }
        // A failed login changes no state: a user who was already logged in stays so, with the
        // same token.
        if (code != 0)
        {
            Answer(what, code, "login failed");
            return;
        }
        _loggedIn = true;
        // Must come before the payload is built, since the payload reads the token from the field.
        _token = Guid.NewGuid().ToString("N");
        Answer(what, code, UserPayload());
    }

    private static string UserPayload() => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["userId"] = _settings.UserId,
        ["userName"] = _settings.UserName,
        ["token"] = _token,
    });

    /// <summary>Queues an answer for the answer thread; called under <see cref="Gate"/>.</summary>
    private static void Answer(int what, int code, string msg)
    {
        // Tested before the receiver, so the silent form logs no warning. State changes made by
        // the request still stand: a silent login does log the user in.
        if (_settings.AnswerForm == PublisherAnswerForm.Silent) return;
        if (_target is not { } target)
        {
            PlatformLog.Warning("publisher SDK stand-in: an answer has no registered receiver and is dropped");
            return;
        }
        // Culture-independent digits and minus sign, so -100 reads the same under every system
        // locale.
        string w = what.ToString(CultureInfo.InvariantCulture), c = code.ToString(CultureInfo.InvariantCulture);
        // For a login with code 0, the normal text starts "what=1&code=0&msg=" and the malformed
        // one "what=1&0&msg=".
        string text = _settings.AnswerForm == PublisherAnswerForm.Malformed
            ? "what=" + w + "&" + c + "&msg=" + msg
            : "what=" + w + "&code=" + c + "&msg=" + msg;
        EnsureAnswerThread();
        // The receiver and the text are fixed here, so a later registration does not redirect
        // answers already queued. The due time uses the tick count, which clock changes do not
        // move, and a negative delay counts as 0.
        Answers.Add(new PendingAnswer(_generation, Environment.TickCount64 + Math.Max(0, _settings.AnswerDelayMilliseconds),
            target.Engine, target.ObjectName, target.MethodName, text));
    }

    private static void EnsureAnswerThread()
    {
        // No second thread can be started, because the only caller already holds Gate.
        if (_answerThread is not null) return;
        // A background thread does not keep the process alive when the program ends.
        _answerThread = new Thread(AnswerLoop) { IsBackground = true, Name = "publisher SDK stand-in" };
        _answerThread.Start();
    }

    private static void AnswerLoop()
    {
        // Blocks while the queue is empty and never finishes, as nothing marks the queue complete.
        // Answers go out one at a time in request order.
        foreach (PendingAnswer answer in Answers.GetConsumingEnumerable())
        {
            try
            {
                // Waits only for what is left of the delay. Two requests at ticks 1000 and 1010
                // with a delay of 30 are due at 1030 and 1040, so the second waits about 10 ms
                // after the first, not another 30.
                long wait = answer.Due - Environment.TickCount64;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                lock (Gate)
                {
                    // Checked after the wait, so an Install or Uninstall during the delay still
                    // drops the answer.
                    if (answer.Generation != _generation) continue;
                }
                // Sent without holding Gate, so entries called while the message is being
                // delivered are not blocked by this thread.
                answer.Engine.SendMessage(answer.ObjectName, answer.MethodName, answer.Text);
                lock (Gate)
                {
                    // Counted only once the send has returned without an exception. The generation
                    // is compared again because an Install during the send has already set the
                    // count back to 0 for its own session.
                    if (answer.Generation == _generation) AnswersSent++;
                }
            }
            catch (Exception e)
            {
                // Caught inside the loop, so one failed send does not end the thread and the
                // answers behind it still go out.
                PlatformLog.Error("publisher SDK stand-in: sending an answer failed: " + e.Message);
            }
        }
    }

    private static void RecordOnly(string entry) => Guard(entry, () =>
    {
        lock (Gate) Record(entry);
    });

    private static void RecordTexts(string entry, params byte*[] texts)
    {
        // Passed on as the argument list itself, not as one nested argument, so each text has its
        // own place in the recorded call.
        var values = new object?[texts.Length];
        for (int i = 0; i < texts.Length; i++) values[i] = Text(texts[i]);
        Guard(entry, () =>
        {
            lock (Gate) Record(entry, values);
        });
    }

    /// <summary>
    /// The delegate runs under Gate, so it may read the settings and the login state directly. If
    /// it fails, the caller gets 0, the same as a "no".
    /// </summary>
    private static int Query(string entry, Func<bool> answer)
    {
        bool value = false;
        Guard(entry, () =>
        {
            lock (Gate)
            {
                Record(entry);
                value = answer();
            }
        });
        return NativeText.Bool(value);
    }

    /// <summary>
    /// The caller holds Gate, since the list is not thread-safe and its order is the call order
    /// that Calls reports.
    /// </summary>
    private static void Record(string entry, params object?[] arguments) => CallLog.Add(new PublisherSdkCall(entry, arguments));

    /// <summary>
    /// Keeps a null pointer apart from an empty text: the first gives null, a pointer to a lone NUL
    /// gives "".
    /// </summary>
    private static string? Text(byte* pointer) => pointer is null ? null : Marshal.PtrToStringUTF8((IntPtr)pointer);

    /// <summary>
    /// Logs the failure and returns normally, so the native caller learns nothing of it; entries
    /// with a result return the default they set beforehand. A lock taken in the body is released
    /// as the exception leaves it.
    /// </summary>
    private static void Guard(string entry, Action body)
    {
        try
        {
            body();
        }
        catch (Exception e)
        {
            PlatformLog.Error($"publisher SDK stand-in: {entry} failed: {e.Message}");
        }
    }

    /// <summary>
    /// Carries all that the answer thread needs, so sending reads nothing from the session but the
    /// generation. Due is in the milliseconds of Environment.TickCount64.
    /// </summary>
    private sealed record PendingAnswer(int Generation, long Due, EngineLoop Engine, string ObjectName, string MethodName, string Text);
}
