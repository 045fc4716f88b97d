using System.Collections;
using Platform.Engine;
using static Platform.Scripting.LuaNative;

namespace Platform.Scripting;

/// <summary>
/// A script function run as a frame task: a Lua coroutine resumed once per step. What it yields tells the engine
/// when to go on: nothing (next frame), a number (that many seconds), or a host wait object (a
/// <see cref="WaitSeconds"/>, a URL fetch, another frame task). An error inside ends the routine and is logged
/// with its traceback; after its state is closed the routine just ends.
/// </summary>
public sealed class ScriptRoutine : IEnumerator
{
    private readonly ScriptState _state;
    private readonly IntPtr _thread;
    private int _threadRef;
    private int _pendingArgs;

    /// <summary>A routine that will call <paramref name="function"/> with these arguments at its first step.</summary>
    public ScriptRoutine(ScriptFunction function, params ReadOnlySpan<ScriptValue> args)
    {
        _state = function.State;
        _state.EnsureUsable();
        IntPtr L = _state.Handle;
        (_thread, _threadRef) = NewThread(L);
        function.PushOnto(_state, _thread);
        foreach (ScriptValue arg in args) _state.Push(_thread, arg);
        _pendingArgs = args.Length;
    }

    /// <summary>A routine of the function at <paramref name="first"/> on L's stack, with the values above it as arguments.</summary>
    internal ScriptRoutine(ScriptState state, IntPtr L, int first)
    {
        _state = state;
        int top = lua_gettop(L);
        (_thread, _threadRef) = NewThread(L);
        for (int i = first; i <= top; i++) lua_pushvalue(L, i);
        lua_xmove(L, _thread, top - first + 1);
        _pendingArgs = top - first;
    }

    ~ScriptRoutine()
    {
        _state.ReleaseRef(_threadRef);
    }

    /// <summary>The wait object of the last yield, or null.</summary>
    public object? Current { get; private set; }

    public bool IsDone => _threadRef < 0;

    public bool MoveNext()
    {
        Current = null;
        if (IsDone || _state.IsDisposed) return false;
        if (!_state.IsOwnerThread)
        {
            PlatformLog.Error("Can't call lua function in bg thread");
            return false;
        }
        _state.DrainReleasedRefs();
        int args = _pendingArgs;
        _pendingArgs = 0;
        int status = lua_resume(_thread, _state.Handle, args);
        if (status == LUA_YIELD)
        {
            Current = lua_gettop(_thread) > 0 ? WaitOf(lua_gettop(_thread)) : null;
            lua_settop(_thread, 0);
            return true;
        }
        if (status != LUA_OK)
        {
            IntPtr L = _state.Handle;
            string message = Describe(_thread, -1);
            byte[] text = NulTerminated(message);
            unsafe
            {
                fixed (byte* p = text) luaL_traceback(L, _thread, p, 0);
            }
            PlatformLog.Error(Describe(L, -1));
            lua_settop(L, -2);
        }
        End();
        return false;
    }

    public void Reset() => throw new NotSupportedException("a script routine cannot start over");

    private object? WaitOf(int idx)
    {
        switch (lua_type(_thread, idx))
        {
            case LUA_TNUMBER:
                return new WaitSeconds((float)ToNumber(_thread, idx));
            case LUA_TUSERDATA:
                return _state.Objects.TryGet(_thread, idx, out object? wait) ? wait : null;
            default:
                return null;
        }
    }

    private void End()
    {
        int reference = _threadRef;
        _threadRef = LUA_NOREF;
        _state.ReleaseRef(reference);
        GC.SuppressFinalize(this);
    }

    private static (IntPtr Thread, int Ref) NewThread(IntPtr L)
    {
        IntPtr thread = lua_newthread(L);
        return (thread, luaL_ref(L, LUA_REGISTRYINDEX));
    }
}
