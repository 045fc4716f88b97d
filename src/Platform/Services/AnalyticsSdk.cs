namespace Platform.Services;

/// <summary>Stand-in for the player-analytics SDK: tracking starts with an app id and channel, stops and resumes.</summary>
public static class AnalyticsSdk
{
    private static readonly object Gate = new();
    private static readonly List<string> EventRecord = new();

    public static bool IsTracking { get; private set; }

    public static string AppId { get; private set; } = "";

    public static string Channel { get; private set; } = "";

    /// <summary>"start", "stop" and "resume", in call order.</summary>
    public static IReadOnlyList<string> Events
    {
        get { lock (Gate) return EventRecord.ToArray(); }
    }

    public static void StartTracking(string appId, string channel, string version)
    {
        ArgumentNullException.ThrowIfNull(appId);
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentNullException.ThrowIfNull(version);
        lock (Gate)
        {
            AppId = appId;
            Channel = channel;
            IsTracking = true;
            EventRecord.Add("start");
        }
    }

    public static void StopTracking()
    {
        lock (Gate)
        {
            IsTracking = false;
            EventRecord.Add("stop");
        }
    }

    public static void ResumeTracking()
    {
        lock (Gate)
        {
            IsTracking = AppId.Length > 0;
            EventRecord.Add("resume");
        }
    }

    public static void Reset()
    {
        lock (Gate)
        {
            EventRecord.Clear();
            IsTracking = false;
            AppId = Channel = "";
        }
    }
}
