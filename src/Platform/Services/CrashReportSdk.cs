using Platform.Engine;

namespace Platform.Services;

/// <summary>
/// Stand-in for the crash-report SDK. Switching its handler for uncaught errors on takes the process-wide log
/// listener slot; from then on every error line logged on the main thread becomes a report, kept for inspection.
/// </summary>
public static class CrashReportSdk
{
    private static readonly object Gate = new();
    private static readonly List<string> ReportRecord = new();

    public static bool IsInitialised { get; private set; }

    public static bool HandlerEnabled { get; private set; }

    public static string UserId { get; private set; } = "";

    public static IReadOnlyList<string> Reports
    {
        get { lock (Gate) return ReportRecord.ToArray(); }
    }

    public static void Init(string appId)
    {
        ArgumentNullException.ThrowIfNull(appId);
        IsInitialised = appId.Length > 0;
    }

    public static void EnableUncaughtHandler()
    {
        HandlerEnabled = true;
        PlatformLog.SetListener(OnLog);
    }

    public static void SetUserId(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        UserId = id;
    }

    public static void Reset()
    {
        lock (Gate) ReportRecord.Clear();
        if (PlatformLog.Listener == (LogListener)OnLog) PlatformLog.SetListener(null);
        IsInitialised = HandlerEnabled = false;
        UserId = "";
    }

    private static void OnLog(string message, string stackTrace, LogKind kind)
    {
        if (kind != LogKind.Error) return;
        lock (Gate) ReportRecord.Add(message);
    }
}
