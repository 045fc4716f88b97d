using System.Globalization;
using System.Numerics;
using Game.Boot;
using Ostra.IO;
using Platform.Engine;
using Platform.Scripting;
using Platform.Ui;

namespace Game.Bridges;

/// <summary>
/// Statistics records and script error events for the game's log service, posted as signed JSON. <see cref="Init"/>
/// gathers a few device facts and takes the process-wide log listener, which turns each script error line into
/// an event; the scripts post their own records through the three send members.
/// </summary>
public sealed class StatisticsFunc
{
    public const string API_LOG = "/client_log/player_behavior";
    public const string API_DATA = "/client_log/hot_update";

    /// <summary>Setting: the log service's base address ("http://", a numeric host, a port; no path).</summary>
    [ScriptHidden]
    public const string UrlKey = "statistics.url";

    /// <summary>Setting: the 12-character key that signs every post; shared with the log service, never logged or posted.</summary>
    [ScriptHidden]
    public const string SigningKeyKey = "statistics.key";

    private static readonly string[] SignMarks = { "traceback:", ": in" };

    private static LogListener? _listener;

    public static string? op_sys;
    public static string? sys_ver;
    public static string? model;
    public static string? resolution;
    public static string? dev_id;
    public static string? versionType;
    public static int is_wifi;
    public static int versionA;

    private static AppSettings Settings => AppSettings.Current ?? AppSettings.Empty;

    /// <summary>The log service's base address from the settings; empty when none is set, and then nothing is posted.</summary>
    public static string URL => Settings.Get(UrlKey, "").Trim().TrimEnd('/');

    private static string SigningKey => Settings.Get(SigningKeyKey, "");

    /// <summary>True while the poster's listener holds the one log listener slot.</summary>
    internal static bool HoldsLogListener => _listener is not null && PlatformLog.Listener == _listener;

    /// <summary>Fills the device facts and the build's version from the boot component, and takes the log listener.</summary>
    public static void Init()
    {
        AppEnvironment app = AppEnvironment.RequireCurrent();
        op_sys = app.Platform switch
        {
            HostPlatform.IOS => "ios",
            HostPlatform.Android => "android",
            _ => "local",
        };
        sys_ver = app.OperatingSystem;
        model = app.DeviceModel;
        dev_id = app.DeviceId;
        resolution = app.ScreenWidth.ToString(CultureInfo.InvariantCulture) + "x" + app.ScreenHeight.ToString(CultureInfo.InvariantCulture);
        versionType = MainStart.versionType;
        versionA = MainStart.versionA;
        is_wifi = app.Reachability == NetworkReachability.ViaLocalAreaNetwork ? 1 : 0;
        _listener ??= HandleLog;
        PlatformLog.SetListener(_listener);
    }

    public static void SendEvent(string? sign, string? msg, bool isMsgJson) => SendData(sign, msg, true, isMsgJson);

    public static void SendStatistics(string? msg, bool isMsgJson) => SendData(null, msg, false, isMsgJson);

    /// <summary>
    /// Builds the record and queues its post to the event path or the statistics path; returns at once. A message
    /// to merge that is not a JSON object, or holds a null member, is an error and nothing is posted.
    /// </summary>
    public static void SendData(string? sign, string? msg, bool isEvent, bool isMsgJson)
    {
        var record = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["os"] = op_sys,
            ["v"] = sys_ver,
            ["m"] = model,
            ["r"] = resolution,
            ["iw"] = is_wifi,
            ["dev_id"] = dev_id,
            ["ver_type"] = versionType,
            ["ver_a"] = versionA,
        };
        if (sign is not null) record["sn"] = sign;
        if (isMsgJson) Merge(record, msg);
        else record["msg"] = msg;
        string url = URL;
        if (url.Length == 0) return;
        string path = isEvent ? API_LOG : API_DATA;
        HttpUtils.PostJsonAPI(url + path, path, Json.Serialize(record), SigningKey, true);
    }

    /// <summary>The listener: a script error line that names a location is posted as an event.</summary>
    private static void HandleLog(string logString, string stackTrace, LogKind type)
    {
        if (type != LogKind.Error) return;
        string text = ErrorLog(logString).Replace("\n\t", "", StringComparison.Ordinal);
        string[] pieces = text.Split(SignMarks, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length < 2) return;
        string sign;
        if (pieces[1].Contains("[C]", StringComparison.Ordinal))
        {
            // The first frame is a C function (such as error): the second frame names the place.
            if (pieces.Length < 4) return;
            sign = pieces[3];
        }
        else
        {
            sign = pieces[1];
        }
        SendEvent(sign, text, false);
    }

    private static string ErrorLog(params object?[] objs) =>
        string.Join(", ", objs.Select(o => Convert.ToString(o, CultureInfo.InvariantCulture) ?? ""));

    private static void Merge(Dictionary<string, object?> record, string? msg)
    {
        if (msg is null) throw new ArgumentException("SendData: the message to merge is null, not a JSON object");
        if (!Json.TryParse(msg, out object? parsed) || parsed is not Dictionary<string, object?> members)
            throw new ArgumentException("SendData: the message to merge is not a JSON object");
        foreach (var (name, value) in members)
        {
            if (value is null) throw new ArgumentException("SendData: the member \"" + name + "\" of the message is null");
        }
        foreach (var (name, value) in members) record[name] = MemberText(value!);
    }

    /// <summary>A merged member's text: strings as they are, "True"/"False", and numbers in decimal.</summary>
    private static string MemberText(object value) => value switch
    {
        string s => s,
        bool b => b ? "True" : "False",
        long whole => whole.ToString(CultureInfo.InvariantCulture),
        BigInteger whole => whole.ToString(CultureInfo.InvariantCulture),
        // Whole numbers keep every digit (a 64-bit id must arrive intact); fractions get 15 significant digits.
        double d when double.IsInteger(d) => new BigInteger(d).ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("G15", CultureInfo.InvariantCulture),
        _ => Json.Serialize(value),
    };

    /// <summary>Lets go of the log listener and clears the facts, for tests that boot again.</summary>
    internal static void Reset()
    {
        if (HoldsLogListener) PlatformLog.SetListener(null);
        op_sys = sys_ver = model = resolution = dev_id = versionType = null;
        is_wifi = versionA = 0;
    }
}
