using Platform.Engine;
using static Platform.Scripting.LuaNative;

namespace Platform.Scripting;

/// <summary>
/// A reference to a script table, read and written raw (no metamethod runs, so nothing can raise).
/// </summary>
public sealed class ScriptTable : ScriptReference
{
    internal ScriptTable(ScriptState state, int reference) : base(state, reference)
    {
    }

    public ScriptValue this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public ScriptValue this[long key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public ScriptValue Get(string key)
    {
        IntPtr L = PushSelf();
        if (L == IntPtr.Zero) return ScriptValue.Nil;
        ScriptState.RawGetField(L, -1, key);
        return PopValue(L);
    }

    public ScriptValue Get(long key)
    {
        IntPtr L = PushSelf();
        if (L == IntPtr.Zero) return ScriptValue.Nil;
        lua_rawgeti(L, -1, key);
        return PopValue(L);
    }

    public void Set(string key, ScriptValue value)
    {
        IntPtr L = PushSelf();
        if (L == IntPtr.Zero) return;
        State.Push(L, value);
        ScriptState.RawSetField(L, -2, key);
        lua_settop(L, -2);
    }

    public void Set(long key, ScriptValue value)
    {
        IntPtr L = PushSelf();
        if (L == IntPtr.Zero) return;
        State.Push(L, value);
        lua_rawseti(L, -2, key);
        lua_settop(L, -2);
    }

    /// <summary>The raw length (the border of the array part, as the # operator without metamethods).</summary>
    public long Length
    {
        get
        {
            IntPtr L = PushSelf();
            if (L == IntPtr.Zero) return 0;
            long length = (long)lua_rawlen(L, -1);
            lua_settop(L, -2);
            return length;
        }
    }

    /// <summary>
    /// Every (key, value) pair in the interpreter's order. Keys are read without converting them, so the walk
    /// never breaks on number keys.
    /// </summary>
    public List<KeyValuePair<ScriptValue, ScriptValue>> Pairs()
    {
        IntPtr L = PushSelf();
        var pairs = new List<KeyValuePair<ScriptValue, ScriptValue>>();
        if (L == IntPtr.Zero) return pairs;
        int table = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            pairs.Add(new(State.ToValue(L, -2), State.ToValue(L, -1)));
            lua_settop(L, -2);
        }
        lua_settop(L, table - 1);
        return pairs;
    }

    /// <summary>Pushes the table; zero (and a log line) when its state is closed.</summary>
    private IntPtr PushSelf()
    {
        if (!IsAlive)
        {
            PlatformLog.Warning("script table used after its script state was closed");
            return IntPtr.Zero;
        }
        State.EnsureUsable();
        IntPtr L = State.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return L;
    }

    private ScriptValue PopValue(IntPtr L)
    {
        ScriptValue value = State.ToValue(L, -1);
        lua_settop(L, -3);
        return value;
    }
}
