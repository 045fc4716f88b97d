using System.Runtime.CompilerServices;
using static Platform.Scripting.LuaNative;

namespace Platform.Scripting;

/// <summary>
/// The host objects that crossed into one state. Each object crosses as a small userdata holding its id; the same
/// live object always gives the same userdata (a weak-valued table maps ids to userdata), and the userdata's
/// finalizer lets the host forget the object. Value types are boxed copies and get no identity.
/// </summary>
internal sealed unsafe class ScriptObjectTable
{
    private const long Magic = 0x4F424A4854534F48; // marks userdata made here, so foreign userdata is never misread

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Box
    {
        public long Magic;
        public int Id;
    }

    private readonly ScriptState _state;
    private readonly List<object?> _objects = new() { null };
    private readonly Stack<int> _freeIds = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly int _weakRef;

    public ScriptObjectTable(ScriptState state)
    {
        _state = state;
        IntPtr L = state.Handle;
        lua_createtable(L, 0, 1);
        lua_createtable(L, 0, 1);
        PushString(L, "v");
        ScriptState.RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _weakRef = luaL_ref(L, LUA_REGISTRYINDEX);

    }

    public int Count => _ids.Count;

    /// <summary>Puts the finalizer that forgets the host object into the metatable at idx (as "__gc").</summary>
    public void AddFinalizer(IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        _state.PushFunction(Forget);
        ScriptState.RawSetField(L, idx, "__gc");
    }

    public void Push(IntPtr L, object target)
    {
        Type type = target.GetType();
        bool keepsIdentity = !type.IsValueType;
        if (keepsIdentity && _ids.TryGetValue(target, out int known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _weakRef);
            if (lua_rawgeti(L, -1, known) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            // The userdata was collected and waits for its finalizer: this object gets a new one.
            lua_settop(L, -3);
        }
        int id = _freeIds.Count > 0 ? _freeIds.Pop() : AppendSlot();
        _objects[id] = target;
        if (keepsIdentity) _ids[target] = id;
        Box* box = (Box*)lua_newuserdata(L, (nuint)sizeof(Box));
        box->Magic = Magic;
        box->Id = id;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableFor(type));
        lua_setmetatable(L, -2);
        if (keepsIdentity)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _weakRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, id);
            lua_settop(L, -2);
        }
    }

    /// <summary>The host object of the userdata at idx; false for anything not made here.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGet(IntPtr L, int idx, out object? target)
    {
        Box* box = (Box*)lua_touserdata(L, idx);
        if (box != null && lua_type(L, idx) == LUA_TUSERDATA && lua_rawlen(L, idx) == (nuint)sizeof(Box) && box->Magic == Magic)
        {
            target = _objects[box->Id];
            return target is not null;
        }
        target = null;
        return false;
    }

    public void Clear()
    {
        _objects.Clear();
        _ids.Clear();
        _freeIds.Clear();
    }

    /// <summary>The metatable of the type's instances in this state, made on its first use.</summary>
    private int MetatableFor(Type type)
    {
        if (!_metatables.TryGetValue(type, out int reference))
        {
            reference = ClassBinding.For(type).CreateInstanceMetatable(_state);
            _metatables[type] = reference;
        }
        return reference;
    }

    private int AppendSlot()
    {
        _objects.Add(null);
        return _objects.Count - 1;
    }

    private int Forget(IntPtr L)
    {
        Box* box = (Box*)lua_touserdata(L, 1);
        if (box == null || lua_rawlen(L, 1) != (nuint)sizeof(Box) || box->Magic != Magic) return 0;
        int id = box->Id;
        box->Magic = 0;
        if (id <= 0 || id >= _objects.Count) return 0;
        object? target = _objects[id];
        _objects[id] = null;
        _freeIds.Push(id);
        if (target is not null && _ids.TryGetValue(target, out int current) && current == id) _ids.Remove(target);
        return 0;
    }
}
