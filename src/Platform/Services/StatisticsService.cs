using Platform.Engine;

namespace Platform.Services;

/// <summary>
/// Stand-in for the statistics poster's start: it remembers the build's version type and version and takes the
/// process-wide log listener. While it holds the slot, every error line that carries a script traceback (it
/// splits at "traceback:" and ": in" into at least two parts) is kept as an error event for the log service.
/// </summary>
public static class StatisticsService
{
    private static readonly object Gate = new();
    private static readonly List<string> EventRecord = new();

    public static bool IsStarted { get; private set; }

    public static string VersionType { get; private set; } = "";

    public static int VersionA { get; private set; }

    public static IReadOnlyList<string> ErrorEvents
    {
        get { lock (Gate) return EventRecord.ToArray(); }
    }

    public static bool HoldsLogListener => PlatformLog.Listener == (LogListener)OnLog;

    public static void Start(string versionType, int versionA)
    {
        ArgumentNullException.ThrowIfNull(versionType);
        VersionType = versionType;
        VersionA = versionA;
        IsStarted = true;
        PlatformLog.SetListener(OnLog);
    }

    public static void Reset()
    {
        lock (Gate) EventRecord.Clear();
        if (HoldsLogListener) PlatformLog.SetListener(null);
        IsStarted = false;
        VersionType = "";
        VersionA = 0;
    }

    private static void OnLog(string message, string stackTrace, LogKind kind)
    {
        if (kind != LogKind.Error) return;
        if (message.Split(new[] { "traceback:", ": in" }, StringSplitOptions.None).Length < 2) return;
        lock (Gate) EventRecord.Add(message);
    }
}
