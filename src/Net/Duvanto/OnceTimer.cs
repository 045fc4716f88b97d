namespace Duvanto;

/// <summary>
/// A timer that fires once per start on a pool thread. Starting a running timer changes nothing, stopping a
/// stopped one changes nothing; an expiry that lost a race with <see cref="Stop"/> is dropped.
/// </summary>
internal sealed class OnceTimer : IDisposable
{
    private readonly object _gate = new();
    private readonly TimeSpan _due;
    private readonly Action _fired;
    private Timer? _timer;
    private object? _startToken;
    private bool _disposed;

    public OnceTimer(double dueMilliseconds, Action fired)
    {
        _due = TimeSpan.FromMilliseconds(dueMilliseconds);
        _fired = fired;
    }

    public void Start()
    {
        lock (_gate)
        {
            if (_disposed || _startToken is not null) return;
            var token = new object();
            _startToken = token;
            _timer = new Timer(Expire, token, _due, Timeout.InfiniteTimeSpan);
        }
    }

    public void Stop()
    {
        lock (_gate) StopLocked();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            StopLocked();
        }
    }

    private void StopLocked()
    {
        _startToken = null;
        _timer?.Dispose();
        _timer = null;
    }

    private void Expire(object? token)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(token, _startToken)) return;
            StopLocked();
        }
        _fired();
    }
}
