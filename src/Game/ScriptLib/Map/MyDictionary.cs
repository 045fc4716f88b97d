namespace Ostra.Utility;

/// <summary>
/// A dictionary by text kept as two parallel lists (the value of <see cref="_keys"/>[i] is <see cref="_values"/>[i]),
/// in order of first insertion, so that it serialises as plain lists. Lookups scan from the first entry.
/// </summary>
[Serializable]
public class MyDictionary<T>
{
    public List<string> _keys = new();
    public List<T?> _values = new();

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    /// <summary>The same as setting the item: an existing key gets the new value.</summary>
    public void Add(string key, T? t) => this[key] = t;

    /// <summary>The value of the key; the default (null) for an absent key.</summary>
    public T? this[string key]
    {
        get
        {
            int i = IndexOf(key);
            return i >= 0 ? _values[i] : default;
        }
        set
        {
            int i = IndexOf(key);
            if (i >= 0)
            {
                _values[i] = value;
                return;
            }
            _keys.Add(key);
            _values.Add(value);
        }
    }

    /// <summary>Removes the key and its value and returns the value; the default when the key is absent.</summary>
    public T? Remove(string key)
    {
        int i = IndexOf(key);
        if (i < 0) return default;
        T? value = _values[i];
        _keys.RemoveAt(i);
        _values.RemoveAt(i);
        return value;
    }

    /// <summary>The key list itself: later changes show in it.</summary>
    public List<string> GetKeys() => _keys;

    private int IndexOf(string key)
    {
        for (int i = 0; i < _keys.Count; i++)
            if (string.Equals(_keys[i], key, StringComparison.Ordinal)) return i;
        return -1;
    }
}
