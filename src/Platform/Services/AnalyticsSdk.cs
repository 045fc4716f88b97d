namespace Platform.Services;

/// <summary>The user as the analytics SDK takes it: type 0 anonymous, 1 registered; sex 0 male, 1 female, 2 unknown.</summary>
public sealed record AnalyticsUser(string Id, int Type, int Sex, int Age, string Name);

/// <summary>
/// Stand-in for the player-analytics SDK: tracking starts with an app id and channel, stops and resumes; the
/// user, level and server of the player are kept. Nothing leaves the machine.
/// </summary>
public static class AnalyticsSdk
{
    private static readonly object Gate = new();
    private static readonly List<string> EventRecord = new();

    public static bool IsTracking { get; private set; }

    public static string AppId { get; private set; } = "";

    public static string Channel { get; private set; } = "";

    public static AnalyticsUser? User { get; private set; }

    public static int? Level { get; private set; }

    public static string? Server { get; private set; }

    /// <summary>"start", "stop", "resume", "user", "level" and "server", in call order.</summary>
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

    /// <summary>The user in the SDK's order: id, type, sex, age, name.</summary>
    public static void SetUser(string userId, int userType, int userSex, int userAge, string userName)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(userName);
        if (userType is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(userType), userType, "user type is 0 or 1");
        if (userSex is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(userSex), userSex, "sex is 0, 1 or 2");
        lock (Gate)
        {
            User = new AnalyticsUser(userId, userType, userSex, userAge, userName);
            EventRecord.Add("user");
        }
    }

    public static void SetLevel(int level)
    {
        lock (Gate)
        {
            Level = level;
            EventRecord.Add("level");
        }
    }

    public static void SetServer(string server)
    {
        ArgumentNullException.ThrowIfNull(server);
        lock (Gate)
        {
            Server = server;
            EventRecord.Add("server");
        }
    }

    public static void Reset()
    {
        lock (Gate)
        {
            EventRecord.Clear();
            IsTracking = false;
            AppId = Channel = "";
            User = null;
            Level = null;
            Server = null;
        }
    }
}
