/*
 * Registers a listener with the engine log on construction and removes it on Dispose, so a test
 * creates it in a using before the code whose log lines it checks.
 */
using Platform.Engine;

namespace Platform.Tests.Scripting;

/// <summary>Collects the engine log lines written while it is alive (lines of parallel tests included).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string Message, LogKind Kind)> _lines = new();
    private readonly LogListener _listener;

    public LogCapture()
    {
        _listener = (message, _, kind) =>
        {
            lock (_lines) _lines.Add((message, kind));
        };
        PlatformLog.AddListener(_listener);
    }

    public List<string> Errors()
    {
        // ToList runs inside the lock, so the caller gets a copy that later lines cannot change.
        lock (_lines) return _lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Message).ToList();
    }

    public List<string> All()
    {
        lock (_lines) return _lines.Select(l => l.Message).ToList();
    }

    public void Dispose() => PlatformLog.RemoveListener(_listener);
}
