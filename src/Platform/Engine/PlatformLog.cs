namespace Platform.Engine;

public enum LogKind
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives one log line: its message, the stack trace of the caller and its kind.</summary>
public delegate void LogListener(string message, string stackTrace, LogKind kind);

/// <summary>
/// The engine log. Lines go to standard output and an optional file. One process-wide listener slot is taken by
/// the last registration and hears only lines logged on the main thread; further listeners replace nothing.
/// </summary>
public static class PlatformLog
{
    private static readonly object Gate = new();
    private static readonly List<LogListener> Extra = new();
    private static readonly List<LogListener> MainThreadExtra = new();
    private static LogListener? _slot;
    private static TextWriter? _file;

    /// <summary>Takes the one listener slot; the previous holder no longer hears anything.</summary>
    public static void SetListener(LogListener? listener)
    {
        lock (Gate) _slot = listener;
    }

    public static LogListener? Listener
    {
        get { lock (Gate) return _slot; }
    }

    public static void AddListener(LogListener listener)
    {
        lock (Gate) Extra.Add(listener);
    }

    public static void RemoveListener(LogListener listener)
    {
        lock (Gate) Extra.Remove(listener);
    }

    /// <summary>Adds a listener that, like the slot, hears only lines logged on the main thread; it replaces nothing.</summary>
    public static void AddMainThreadListener(LogListener listener)
    {
        lock (Gate) MainThreadExtra.Add(listener);
    }

    public static void RemoveMainThreadListener(LogListener listener)
    {
        lock (Gate) MainThreadExtra.Remove(listener);
    }

    /// <summary>Also writes every line to this file (appending); null stops it.</summary>
    public static void SetLogFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = path is null ? null : new StreamWriter(path, append: true) { AutoFlush = true };
        }
    }

    public static void Info(string message) => Write(message, LogKind.Info);

    public static void Warning(string message) => Write(message, LogKind.Warning);

    public static void Error(string message) => Write(message, LogKind.Error);

    public static void Write(string message, LogKind kind)
    {
        string prefix = kind switch
        {
            LogKind.Warning => "[warn] ",
            LogKind.Error => "[error] ",
            _ => "",
        };
        LogListener? slot;
        LogListener[] extra;
        LogListener[] mainOnly;
        lock (Gate)
        {
            Console.Out.WriteLine(prefix + message);
            _file?.WriteLine(prefix + message);
            slot = _slot;
            extra = Extra.Count == 0 ? Array.Empty<LogListener>() : Extra.ToArray();
            mainOnly = MainThreadExtra.Count == 0 ? Array.Empty<LogListener>() : MainThreadExtra.ToArray();
        }
        bool onMain = MainThread.IsCurrent;
        if (extra.Length == 0 && (!onMain || (slot is null && mainOnly.Length == 0))) return;
        string stack = Environment.StackTrace;
        if (slot is not null && onMain) Deliver(slot, message, stack, kind);
        if (onMain)
            foreach (var listener in mainOnly) Deliver(listener, message, stack, kind);
        foreach (var listener in extra) Deliver(listener, message, stack, kind);
    }

    private static void Deliver(LogListener listener, string message, string stack, LogKind kind)
    {
        try
        {
            listener(message, stack, kind);
        }
        catch (Exception e)
        {
            // A failing listener must not break the caller that logged.
            Console.Error.WriteLine("log listener failed: " + e.Message);
        }
    }
}
