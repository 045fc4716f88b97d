namespace Platform.Scripting;

/// <summary>
/// Hand-off from worker threads to the main thread: producers append under a lock; the main thread takes one
/// item or all items under the same lock and delivers them outside it.
/// </summary>
public sealed class MainThreadQueue<T>
{
    private readonly object _gate = new();
    private Queue<T> _items = new();

    public void Enqueue(T item)
    {
        lock (_gate) _items.Enqueue(item);
    }

    public int Count
    {
        get { lock (_gate) return _items.Count; }
    }

    public bool TryTake(out T item)
    {
        lock (_gate) return _items.TryDequeue(out item!);
    }

    /// <summary>Takes every waiting item at once; the queue is empty afterwards.</summary>
    public Queue<T> TakeAll()
    {
        lock (_gate)
        {
            var taken = _items;
            _items = new Queue<T>();
            return taken;
        }
    }

    public void Clear()
    {
        lock (_gate) _items.Clear();
    }
}
