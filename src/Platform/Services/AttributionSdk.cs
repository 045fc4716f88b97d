namespace Platform.Services;

/// <summary>
/// Stand-in for the install-attribution SDK: it keeps what the app told it, in order, for inspection.
/// The developer key is kept only as "set" or not; it never appears in the record or the log.
/// </summary>
public static class AttributionSdk
{
    private static readonly object Gate = new();
    private static readonly List<string> CallRecord = new();

    public static bool DebugLog { get; private set; }

    public static bool HasDeveloperKey { get; private set; }

    public static string AppId { get; private set; } = "";

    /// <summary>The calls so far: "debug on|off", "init", "appId".</summary>
    public static IReadOnlyList<string> Calls
    {
        get { lock (Gate) return CallRecord.ToArray(); }
    }

    public static void SetDebugLog(bool on)
    {
        lock (Gate)
        {
            DebugLog = on;
            CallRecord.Add(on ? "debug on" : "debug off");
        }
    }

    public static void Init(string developerKey)
    {
        ArgumentNullException.ThrowIfNull(developerKey);
        lock (Gate)
        {
            HasDeveloperKey = developerKey.Length > 0;
            CallRecord.Add("init");
        }
    }

    public static void SetAppId(string appId)
    {
        ArgumentNullException.ThrowIfNull(appId);
        lock (Gate)
        {
            AppId = appId;
            CallRecord.Add("appId");
        }
    }

    public static void Reset()
    {
        lock (Gate)
        {
            CallRecord.Clear();
            DebugLog = false;
            HasDeveloperKey = false;
            AppId = "";
        }
    }
}
