using static Platform.Scripting.LuaNative;

namespace Platform.Scripting;

/// <summary>
/// A registry reference to a value in one state. After the state is disposed every use is a logged no-op;
/// the reference is released on the state's own thread only (finalizers hand it over).
/// </summary>
public abstract class ScriptReference : IDisposable
{
    private int _reference;

    private protected ScriptReference(ScriptState state, int reference)
    {
        State = state;
        _reference = reference;
    }

    ~ScriptReference()
    {
        State.ReleaseRef(_reference);
    }

    public ScriptState State { get; }

    /// <summary>False once the state is disposed or this reference released.</summary>
    public bool IsAlive => !State.IsDisposed && _reference >= 0;

    internal int Reference => _reference;

    /// <summary>Pushes the referenced value onto L (a stack of this reference's state).</summary>
    internal void PushOnto(ScriptState target, IntPtr L)
    {
        if (!ReferenceEquals(target, State))
            throw new InvalidOperationException("a script value cannot move between script states");
        if (_reference < 0) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, _reference);
    }

    /// <summary>Points this reference at the value at idx of L (a stack of this reference's state), in the same slot.</summary>
    internal void Repoint(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        lua_rawseti(L, LUA_REGISTRYINDEX, _reference);
    }

    public void Dispose()
    {
        int reference = _reference;
        _reference = LUA_NOREF;
        State.ReleaseRef(reference);
        GC.SuppressFinalize(this);
    }
}
