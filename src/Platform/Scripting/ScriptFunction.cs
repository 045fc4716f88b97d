using Platform.Engine;
using static Platform.Scripting.LuaNative;

namespace Platform.Scripting;

/// <summary>
/// A reference to a script function, called from host code in protected mode with a traceback handler.
/// An error inside is logged with its traceback and the call gives no results; a call from another thread is not
/// run; a call after the state is disposed is a logged no-op.
/// </summary>
public sealed class ScriptFunction : ScriptReference
{
    internal ScriptFunction(ScriptState state, int reference) : base(state, reference)
    {
    }

    /// <summary>Calls the function; its results, or none when it failed or could not run.</summary>
    /// <exception cref="ScriptException">"Call invalid function." when the referenced value is no function.</exception>
    public ScriptValue[] Call(params ReadOnlySpan<ScriptValue> args)
    {
        if (!CanRun()) return Array.Empty<ScriptValue>();
        IntPtr L = State.Handle;
        int top = PushCall(L, args);
        if (top < 0) return Array.Empty<ScriptValue>();
        ScriptValue[] results = State.ReadResults(L, top + 2);
        lua_settop(L, top);
        return results;
    }

    /// <summary>Calls the function for its effect only; false when it failed or could not run.</summary>
    public bool Invoke(params ReadOnlySpan<ScriptValue> args)
    {
        if (!CanRun()) return false;
        IntPtr L = State.Handle;
        int top = PushCall(L, args);
        if (top < 0) return false;
        lua_settop(L, top);
        return true;
    }

    private bool CanRun()
    {
        if (State.IsDisposed || Reference < 0)
        {
            PlatformLog.Warning("script function called after its script state was closed");
            return false;
        }
        if (!State.IsOwnerThread)
        {
            PlatformLog.Error("Can't call lua function in bg thread");
            return false;
        }
        State.DrainReleasedRefs();
        return true;
    }

    /// <summary>Runs the call; returns the old top with the results above top + 1, or -1 after a logged error.</summary>
    private int PushCall(IntPtr L, ReadOnlySpan<ScriptValue> args)
    {
        int top = lua_gettop(L);
        if (lua_checkstack(L, args.Length + 3) == 0)
        {
            PlatformLog.Error("script call failed: Lua stack overflow");
            return -1;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.HandlerRef);
        if (lua_rawgeti(L, LUA_REGISTRYINDEX, Reference) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            throw new ScriptException("Call invalid function.");
        }
        foreach (ScriptValue arg in args) State.Push(L, arg);
        if (lua_pcallk(L, args.Length, LUA_MULTRET, top + 1, IntPtr.Zero, IntPtr.Zero) != LUA_OK)
        {
            string message = Describe(L, -1);
            lua_settop(L, top);
            PlatformLog.Error(message);
            return -1;
        }
        return top;
    }
}
