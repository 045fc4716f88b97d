using System.Collections.Concurrent;

namespace Peers.Gateway;

/// <summary>Faults the gateway peer can be told to commit; safe to change while sessions run.</summary>
public sealed class GatewayFaults
{
    private readonly ConcurrentDictionary<uint, bool> _refused = new();
    private int _pongsToDrop;
    private volatile bool _dropAllPongs;
    private volatile int _pongDelayMs;
    private volatile int _dialAnswerDelayMs;
    private volatile bool _ignoreDials;

    /// <summary>The next <paramref name="count"/> pings go unanswered.</summary>
    public void DropPongs(int count) => Interlocked.Exchange(ref _pongsToDrop, count);

    public bool DropAllPongs
    {
        get => _dropAllPongs;
        set => _dropAllPongs = value;
    }

    /// <summary>Pongs are sent this long after their ping (0: at once).</summary>
    public int PongDelayMs
    {
        get => _pongDelayMs;
        set => _pongDelayMs = value;
    }

    /// <summary>Each dial is answered this long after it arrived; later frames wait behind it.</summary>
    public int DialAnswerDelayMs
    {
        get => _dialAnswerDelayMs;
        set => _dialAnswerDelayMs = value;
    }

    /// <summary>Dials get no answer at all; the test answers them by hand.</summary>
    public bool IgnoreDials
    {
        get => _ignoreDials;
        set => _ignoreDials = value;
    }

    public void Refuse(uint remoteID) => _refused[remoteID] = true;

    public void Admit(uint remoteID) => _refused.TryRemove(remoteID, out _);

    public bool IsRefused(uint remoteID) => _refused.ContainsKey(remoteID);

    internal bool TakePongToDrop()
    {
        if (_dropAllPongs) return true;
        while (true)
        {
            int left = Volatile.Read(ref _pongsToDrop);
            if (left <= 0) return false;
            if (Interlocked.CompareExchange(ref _pongsToDrop, left - 1, left) == left) return true;
        }
    }
}
