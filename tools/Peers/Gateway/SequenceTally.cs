namespace Peers.Gateway;

/// <summary>
/// Counts what arrived of one numbered stream (sequence numbers from 1): intact messages, duplicates, messages
/// that came after a later one, and damaged ones. Safe to use from several threads.
/// </summary>
public sealed class SequenceTally
{
    private readonly object _gate = new();
    private readonly HashSet<uint> _seen = new();
    private uint _highest;
    private int _received;
    private int _duplicates;
    private int _outOfOrder;
    private int _damaged;

    /// <summary>Counts one message; true when it is new and intact.</summary>
    public bool Add(NumberedMessage message)
    {
        lock (_gate)
        {
            _received++;
            if (!message.IsIntact)
            {
                _damaged++;
                return false;
            }
            if (!_seen.Add(message.Seq))
            {
                _duplicates++;
                return false;
            }
            if (message.Seq < _highest) _outOfOrder++;
            else _highest = message.Seq;
            return true;
        }
    }

    public TallySnapshot Snapshot()
    {
        lock (_gate) return new TallySnapshot(_received, _seen.Count, _duplicates, _outOfOrder, _damaged, _highest);
    }
}

/// <param name="Received">every message counted, duplicates and damaged ones included</param>
/// <param name="Unique">distinct intact sequence numbers</param>
public readonly record struct TallySnapshot(int Received, int Unique, int Duplicates, int OutOfOrder, int Damaged, uint Highest)
{
    public int Lost(int sent) => Math.Max(0, sent - Unique);
}
