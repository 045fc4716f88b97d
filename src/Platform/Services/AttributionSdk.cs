using Platform.Engine;

namespace Platform.Services;

/// <summary>An in-app event as the attribution SDK sent it.</summary>
public sealed record AttributionEvent(string Name, IReadOnlyDictionary<string, string> Values);

/// <summary>The attribution SDK's names of its standard in-app events, for the scripts.</summary>
public static class AttributionEvents
{
    public const string LevelAchieved = "level_achieved";
    public const string CompleteRegistration = "complete_registration";
    public const string Login = "login";
    public const string Purchase = "purchase";
    public const string TutorialCompletion = "tutorial_completion";
    public const string AddToCart = "add_to_cart";
    public const string Achievement = "achievement_unlocked";
    public const string Share = "share";
    public const string Invite = "invite";
    public const string ReEngage = "re_engage";
    public const string Update = "update";
    public const string ContentView = "content_view";
}

/// <summary>
/// Stand-in for the install-attribution SDK: it keeps what the app told it, in order, for inspection.
/// The developer key is kept only as "set" or not; it never appears in the record or the log.
/// </summary>
public static class AttributionSdk
{
    private static readonly object Gate = new();
    private static readonly List<string> CallRecord = new();
    private static readonly List<AttributionEvent> EventRecord = new();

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

    /// <summary>The events sent, in order.</summary>
    public static IReadOnlyList<AttributionEvent> Events
    {
        get { lock (Gate) return EventRecord.ToArray(); }
    }

    /// <summary>Calls of the single-value event operation, which sends nothing.</summary>
    public static int DeprecatedEventCalls { get; private set; }

    /// <summary>The single-value event operation: this SDK version no longer sends it and says so.</summary>
    public static void TrackEvent(string eventName, string eventValue)
    {
        lock (Gate) DeprecatedEventCalls++;
        PlatformLog.Warning("AttributionSdk: the single-value event is deprecated and was not sent; send an event with a map of values");
    }

    /// <summary>Sends an event with its values; the map is copied.</summary>
    public static void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(values);
        var copy = new Dictionary<string, string>(values, StringComparer.Ordinal);
        lock (Gate) EventRecord.Add(new AttributionEvent(eventName, copy));
    }

    public static void Reset()
    {
        lock (Gate)
        {
            CallRecord.Clear();
            EventRecord.Clear();
            DeprecatedEventCalls = 0;
            DebugLog = false;
            HasDeveloperKey = false;
            AppId = "";
        }
    }
}
