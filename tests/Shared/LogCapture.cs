/*
 * Listens to PlatformLog from construction until Dispose, keeping the message and kind of each
 * line. The listener and the readers lock the same list, so a line may arrive from another thread
 * during a read. Readers return fresh lists, which later lines or Clear do not alter.
 */
using Platform.Engine;

namespace TestSupport;

/// <summary>Collects the engine log lines written while it is alive (lines of parallel tests included).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Message, LogKind Kind)> _lines = new();
    /// <summary>
    /// Kept so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly LogListener _listener;

    public LogCapture()
    {
        _listener = (message, _, kind) =>
        {
            lock (_lines) _lines.Add((message, kind));
        };
        PlatformLog.AddListener(_listener);
    }

    public List<string> Errors() => Lines(LogKind.Error);

    public List<string> Lines(LogKind kind)
    {
        // ToList runs the lazy query before the lock is released.
        lock (_lines) return _lines.Where(l => l.Kind == kind).Select(l => l.Message).ToList();
    }

    public List<string> All()
    {
        lock (_lines) return _lines.Select(l => l.Message).ToList();
    }

    public bool Has(string line)
    {
        lock (_lines) return _lines.Any(l => l.Message == line);
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose() => PlatformLog.RemoveListener(_listener);
}
