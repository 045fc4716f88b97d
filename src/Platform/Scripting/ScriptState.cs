using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Engine;
using static Platform.Scripting.LuaNative;

namespace Platform.Scripting;

/// <summary>
/// One Lua 5.3 state with the standard libraries. It belongs to the thread that made it (the main thread); other
/// threads must not touch it. Host code only reads and writes it raw and calls into it in protected mode.
/// </summary>
public sealed unsafe partial class ScriptState : IDisposable
{
    private const string BootstrapChunk = """
        local traceback, tostring, type = ...
        return function(m)
          if type(m) ~= "string" then m = tostring(m) end
          return traceback(m, 2)
        end
        """;

    private const string SearcherChunk = """
        local hostload, package = ...
        package.searchers = {
          package.searchers[1],
          function(name)
            local f, missing = hostload(name)
            if f == nil then return missing end
            return f, name
          end,
        }
        """;

    // An error in a script's __gc would be raised by whatever allocation ran the collector step, host code's
    // included, and so unwind through a managed frame. Every __gc that scripts give is therefore run protected,
    // its error logged.
    private const string FinalizerGuardChunk = """
        local report, setmetatable, rawget, rawset, pcall, type = ...
        local guarded = setmetatable({}, { __mode = "k" })
        _G.setmetatable = function(t, mt)
          if type(mt) == "table" then
            local gc = rawget(mt, "__gc")
            if type(gc) == "function" and not guarded[gc] then
              local safe = function(o)
                local ok, err = pcall(gc, o)
                if not ok then report(err) end
              end
              guarded[safe] = true
              rawset(mt, "__gc", safe)
            end
          end
          return setmetatable(t, mt)
        end
        """;

    // Lua's own print writes to the C library's standard output, which neither the log file nor the log's
    // listeners see; the scripts' lines go to the log as info lines instead, formed as print forms them.
    private const string PrintChunk = """
        local write, tostring, select, concat = ...
        _G.print = function(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
          write(concat(parts, "\t"))
        end
        """;

    private static readonly object StatesGate = new();
    private static ScriptState?[] _states = new ScriptState?[8];
    // Per thread: a state is only used on the thread that made it, and states made by other threads (parallel
    // tests) must not take its place.
    [ThreadStatic]
    private static ScriptState? _current;

    private readonly int _slot;
    private readonly int _ownerThreadId;
    private HostCall[] _functions = new HostCall[64];
    private int _functionCount;
    private readonly Dictionary<HostCall, int> _cachedCalls = new();
    private readonly MainThreadQueue<int> _releasedRefs = new();
    private readonly int _handlerRef;
    private readonly List<IScriptResource> _owned = new();
    // Owned ones that held nothing when the list was pruned. A connection that the scripts closed, or have not
    // opened yet, may open again later, so these are still closed with the state while something keeps them alive.
    private readonly List<WeakReference<IScriptResource>> _idle = new();
    private int _pruneOwnedAt = 64;
    private bool _disposed;

    public ScriptState()
    {
        EnsureLoaded();
        IntPtr L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("cannot create a Lua state");
        Handle = L;
        _ownerThreadId = Environment.CurrentManagedThreadId;
        _slot = TakeSlot(this);
        *ExtraSpace(L) = _slot;
        luaL_openlibs(L);

        PushGlobalField(L, "debug");
        RawGetField(L, -1, "traceback");
        lua_remove(L, -2);
        PushGlobalField(L, "tostring");
        PushGlobalField(L, "type");
        _handlerRef = RunBootstrap(BootstrapChunk, "=host", 3, 1)[0];

        PushFunction(HostLoad);
        PushGlobalField(L, "package");
        RunBootstrap(SearcherChunk, "=searchers", 2, 0);

        PushFunction(L =>
        {
            PlatformLog.Error("error in __gc metamethod: " + Describe(L, 1));
            return 0;
        });
        foreach (string name in new[] { "setmetatable", "rawget", "rawset", "pcall", "type" }) PushGlobalField(L, name);
        RunBootstrap(FinalizerGuardChunk, "=finalizers", 6, 0);

        PushFunction(L =>
        {
            PlatformLog.Info(ToStringOrNull(L, 1) ?? "");
            return 0;
        });
        PushGlobalField(L, "tostring");
        PushGlobalField(L, "select");
        PushGlobalField(L, "table");
        RawGetField(L, -1, "concat");
        lua_remove(L, -2);
        RunBootstrap(PrintChunk, "=print", 4, 0);
        Objects = new ScriptObjectTable(this);
        Callbacks = new ScriptCallbackTable(this);
        ValueTypes = ScriptValueTypes.Install(this);
        _current = this;
    }

    /// <summary>The native lua_State* of this state, for code that works on the stack directly.</summary>
    public IntPtr Handle { get; }

    /// <summary>The state on which host code creates result tables: the most recently made state of this thread not yet disposed.</summary>
    public static ScriptState? Current => _current;

    public bool IsDisposed => _disposed;

    /// <summary>True on the thread that made the state.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThreadId;

    /// <summary>Gets every module that package.preload does not hold; null means no module of that name.</summary>
    public ScriptLoader? Loader { get; set; }

    /// <summary>The host objects that crossed into this state.</summary>
    internal ScriptObjectTable Objects { get; }

    /// <summary>Script functions by identity and the callbacks made for them.</summary>
    internal ScriptCallbackTable Callbacks { get; }

    /// <summary>The script-side vector and colour types.</summary>
    internal ScriptValueTypes ValueTypes { get; }

    /// <summary>The state whose stack (or one of whose threads) is <paramref name="L"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ScriptState FromHandle(IntPtr L) =>
        _states[(int)*ExtraSpace(L)] ?? throw new ObjectDisposedException(nameof(ScriptState));

    /// <summary>Runs a chunk of Lua source under a chunk name; returns its results or throws with the traceback.</summary>
    public ScriptValue[] Run(ReadOnlySpan<byte> chunk, string chunkName)
    {
        EnsureUsable();
        IntPtr L = Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        int status = LoadBuffer(L, WithoutByteOrderMark(chunk), chunkName, "t");
        if (status != LUA_OK)
        {
            string message = Describe(L, -1);
            lua_settop(L, top);
            throw new ScriptException(message);
        }
        status = lua_pcallk(L, 0, LUA_MULTRET, top + 1, IntPtr.Zero, IntPtr.Zero);
        if (status != LUA_OK)
        {
            string message = Describe(L, -1);
            lua_settop(L, top);
            throw new ScriptException(message);
        }
        ScriptValue[] results = ReadResults(L, top + 2);
        lua_settop(L, top);
        return results;
    }

    public ScriptValue[] Run(string source, string chunkName) => Run(Encoding.UTF8.GetBytes(source), chunkName);

    private ScriptFunction? _sandbox;

    /// <summary>
    /// Runs Lua source that comes from outside in an environment of its own (an empty table: no globals, no
    /// libraries), as text only, and stops it with an error after <paramref name="instructionLimit"/> VM
    /// instructions, so that it can build and return values but neither reach the scripts nor hold up the frame.
    /// </summary>
    public ScriptValue[] RunSandboxed(string source, string chunkName, int instructionLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(instructionLimit, 1);
        EnsureUsable();
        _sandbox ??= Run(SandboxChunk, "=sandbox")[0].AsFunction();
        ScriptValue[] results = _sandbox.Call(source, chunkName, instructionLimit);
        if (results.Length == 0) throw new ScriptException("the sandboxed chunk " + chunkName + " could not be run");
        if (!results[0].AsBoolean()) throw new ScriptException(results.Length > 1 ? results[1].ToString() : "failed");
        return results[1..];
    }

    // The library functions are taken when the runner is made, so that what the chunk does cannot change them.
    // Strings lose their methods while the chunk runs: one string call (a pattern search, a repeat) runs in C,
    // where the instruction count cannot stop it.
    private const string SandboxChunk = """
        local load, create, resume, sethook, error, pack, unpack = load, coroutine.create, coroutine.resume,
          debug.sethook, error, table.pack, table.unpack
        local getmetatable = debug.getmetatable
        return function(source, name, limit)
          local f, problem = load(source, name, "t", {})
          if not f then return false, problem end
          local co = create(f)
          sethook(co, function() error(name .. ": stopped after " .. limit .. " instructions", 0) end, "", limit)
          local strings = getmetatable("")
          local methods = strings and strings.__index
          if strings then strings.__index = nil end
          local results = pack(resume(co))
          if strings then strings.__index = methods end
          return unpack(results, 1, results.n)
        end
        """;

    /// <summary>The global function of that name, or null when the global is absent or no function.</summary>
    public ScriptFunction? GetFunction(string name)
    {
        EnsureUsable();
        IntPtr L = Handle;
        PushGlobals(L);
        RawGetField(L, -1, name);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_pop(L, 2);
            return null;
        }
        var function = new ScriptFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_pop(L, 1);
        return function;
    }

    public ScriptValue GetGlobal(string name)
    {
        EnsureUsable();
        IntPtr L = Handle;
        PushGlobals(L);
        RawGetField(L, -1, name);
        ScriptValue value = ToValue(L, -1);
        lua_pop(L, 2);
        return value;
    }

    public void SetGlobal(string name, ScriptValue value)
    {
        EnsureUsable();
        IntPtr L = Handle;
        PushGlobals(L);
        PushString(L, name);
        Push(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Sets a global to a host function (through its trampoline).</summary>
    public void SetGlobalFunction(string name, HostFunction function)
    {
        EnsureUsable();
        IntPtr L = Handle;
        PushGlobals(L);
        PushString(L, name);
        PushFunction(function);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>A new empty table in this state.</summary>
    public ScriptTable NewTable()
    {
        EnsureUsable();
        IntPtr L = Handle;
        lua_newtable(L);
        return new ScriptTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Runs a full garbage collection (finalizers of unreachable host objects included).</summary>
    public void Collect()
    {
        EnsureUsable();
        lua_gc(Handle, LUA_GCCOLLECT, 0);
    }

    /// <summary>Pushes a host function as a Lua function.</summary>
    public void PushFunction(HostFunction function) => PushCall((_, L) => function(L));

    /// <summary>Pushes a host call as a Lua function; extra upvalues (on top of the stack) follow its id.</summary>
    internal int PushCall(HostCall call, int extraUpvalues = 0)
    {
        IntPtr L = Handle;
        int id = AddCall(call);
        lua_pushinteger(L, id);
        if (extraUpvalues > 0) lua_rotate(L, -extraUpvalues - 1, 1);
        lua_pushcclosure_raw(L, HostCallEntry, extraUpvalues + 1);
        return id;
    }

    /// <summary>Adds a host call without pushing it; returns its id (upvalue 1 of its closure).</summary>
    internal int AddCall(HostCall call)
    {
        if (_functionCount == _functions.Length) Array.Resize(ref _functions, _functions.Length * 2);
        _functions[_functionCount] = call;
        return _functionCount++;
    }

    /// <summary>Pushes the one closure of a host call that this state keeps for it.</summary>
    internal void PushCachedCall(HostCall call)
    {
        IntPtr L = Handle;
        if (!_cachedCalls.TryGetValue(call, out int reference))
        {
            PushCall(call);
            reference = luaL_ref(L, LUA_REGISTRYINDEX);
            _cachedCalls[call] = reference;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Pushes a host value.</summary>
    public void Push(IntPtr L, ScriptValue value)
    {
        switch (value.Kind)
        {
            case ScriptValueKind.Nil:
                lua_pushnil(L);
                break;
            case ScriptValueKind.Boolean:
                lua_pushboolean(L, value.Bits != 0 ? 1 : 0);
                break;
            case ScriptValueKind.Integer:
                lua_pushinteger(L, value.Bits);
                break;
            case ScriptValueKind.Number:
                lua_pushnumber(L, BitConverter.Int64BitsToDouble(value.Bits));
                break;
            case ScriptValueKind.String:
                if (value.Reference is string text) PushString(L, text);
                else PushBytes(L, (byte[])value.Reference!);
                break;
            case ScriptValueKind.Table:
                ((ScriptTable)value.Reference!).PushOnto(this, L);
                break;
            case ScriptValueKind.Function:
                ((ScriptFunction)value.Reference!).PushOnto(this, L);
                break;
            case ScriptValueKind.HostObject:
                ScriptMarshal.PushAny(this, L, value.Reference);
                break;
        }
    }

    /// <summary>Reads the value at idx; tables and functions become new references, host objects their object.</summary>
    public ScriptValue ToValue(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN:
                return ScriptValue.FromBoolean(lua_toboolean(L, idx) != 0);
            case LUA_TNUMBER:
                return lua_isinteger(L, idx) != 0
                    ? ScriptValue.FromInteger(ToInteger(L, idx))
                    : ScriptValue.FromNumber(ToNumber(L, idx));
            case LUA_TSTRING:
                return ScriptValue.FromBytes(StringSpan(L, idx).ToArray());
            case LUA_TTABLE:
                lua_pushvalue(L, idx);
                return ScriptValue.FromTable(new ScriptTable(this, luaL_ref(L, LUA_REGISTRYINDEX)));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return ScriptValue.FromFunction(new ScriptFunction(this, luaL_ref(L, LUA_REGISTRYINDEX)));
            case LUA_TUSERDATA:
                return Objects.TryGet(L, idx, out object? target) ? ScriptValue.FromObject(target) : ScriptValue.Nil;
            default:
                return ScriptValue.Nil;
        }
    }

    /// <summary>
    /// The table at idx through <paramref name="reuse"/> when that is a live reference of this state, repointed at
    /// it so that no reference is made; else through a new reference. For host code that hands one table after
    /// another to script callbacks.
    /// </summary>
    public ScriptTable ToTable(IntPtr L, int idx, ScriptTable? reuse)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw new InvalidOperationException("the value is no table");
        if (reuse is not { IsAlive: true } || !ReferenceEquals(reuse.State, this)) return ToValue(L, idx).AsTable();
        reuse.Repoint(L, idx);
        return reuse;
    }

    internal ScriptValue[] ReadResults(IntPtr L, int first)
    {
        int top = lua_gettop(L);
        if (top < first) return Array.Empty<ScriptValue>();
        var results = new ScriptValue[top - first + 1];
        for (int i = first; i <= top; i++) results[i - first] = ToValue(L, i);
        return results;
    }

    internal int HandlerRef => _handlerRef;

    /// <summary>Queues a registry reference for release; released on the owner thread at the next use.</summary>
    internal void ReleaseRef(int reference)
    {
        if (_disposed || reference < 0) return;
        if (IsOwnerThread) luaL_unref(Handle, LUA_REGISTRYINDEX, reference);
        else _releasedRefs.Enqueue(reference);
    }

    /// <summary>Releases the references that finalizers and other threads handed over.</summary>
    internal void DrainReleasedRefs()
    {
        if (_releasedRefs.Count == 0) return;
        foreach (int reference in _releasedRefs.TakeAll()) luaL_unref(Handle, LUA_REGISTRYINDEX, reference);
    }

    internal void EnsureUsable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsOwnerThread) throw new InvalidOperationException("the script state belongs to the thread that made it");
        DrainReleasedRefs();
    }

    /// <summary>
    /// Makes <paramref name="resource"/> belong to this state: it is disposed when the state is. Those that hold
    /// nothing are held only weakly once the list grows, so scripts that make many short-lived ones (a fetch a
    /// second) do not keep them all alive.
    /// </summary>
    public void Own(IScriptResource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        EnsureUsable();
        if (_owned.Count >= _pruneOwnedAt)
        {
            _idle.RemoveAll(w => !w.TryGetTarget(out _));
            foreach (var r in _owned)
                if (!r.HoldsResource) _idle.Add(new WeakReference<IScriptResource>(r));
            _owned.RemoveAll(r => !r.HoldsResource);
            _pruneOwnedAt = Math.Max(64, _owned.Count * 2);
        }
        _owned.Add(resource);
    }

    /// <summary>The resources that this state disposes with itself.</summary>
    public int OwnedCount => _owned.Count;

    /// <summary>
    /// Closes the state; every reference into it turns into a logged no-op. The resources it owns that still hold
    /// something are disposed first, newest first (then those forgotten as idle that hold something again), each
    /// failure logged.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (!IsOwnerThread) throw new InvalidOperationException("the script state must be disposed on the thread that made it");
        _disposed = true;
        for (int i = _owned.Count - 1; i >= 0; i--) CloseOwned(_owned[i]);
        for (int i = _idle.Count - 1; i >= 0; i--)
            if (_idle[i].TryGetTarget(out var resource)) CloseOwned(resource);
        _owned.Clear();
        _idle.Clear();
        lua_close(Handle);
        Objects.Clear();
        Array.Clear(_functions);
        lock (StatesGate) _states[_slot] = null;
        if (ReferenceEquals(_current, this)) _current = null;
    }

    private static void CloseOwned(IScriptResource resource)
    {
        try
        {
            // One that the scripts closed already is not closed again.
            if (resource.HoldsResource) resource.Dispose();
        }
        catch (Exception e)
        {
            PlatformLog.Error($"closing a {resource.GetType().Name} of a disposed script state failed: {e.Message}");
        }
    }

    /// <summary>Raw read of t[name] for the table at idx; pushes the value and returns its type.</summary>
    public static int RawGetField(IntPtr L, int idx, string name)
    {
        idx = lua_absindex(L, idx);
        PushString(L, name);
        return lua_rawget(L, idx);
    }

    /// <summary>Raw read of the global of that name; pushes the value and returns its type.</summary>
    public static int PushGlobalField(IntPtr L, string name)
    {
        PushGlobals(L);
        int type = RawGetField(L, -1, name);
        lua_remove(L, -2);
        return type;
    }

    /// <summary>Raw write of t[name] = the value on top (popped), for the table at idx.</summary>
    public static void RawSetField(IntPtr L, int idx, string name)
    {
        idx = lua_absindex(L, idx);
        PushString(L, name);
        lua_rotate(L, -2, 1);
        lua_rawset(L, idx);
    }

    /// <summary>
    /// A host exception as the error text the scripts see: its type, message and stack; a
    /// <see cref="ScriptException"/> (an error of the binding layer itself) gives only its message.
    /// </summary>
    public static string DescribeException(Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        return e is ScriptException ? e.Message : e.ToString();
    }

    private int[] RunBootstrap(string source, string chunkName, int argCount, int resultCount)
    {
        IntPtr L = Handle;
        int status = LoadBuffer(L, Encoding.UTF8.GetBytes(source), chunkName, "t");
        if (status == LUA_OK)
        {
            lua_rotate(L, -argCount - 1, 1);
            status = lua_pcallk(L, argCount, resultCount, 0, IntPtr.Zero, IntPtr.Zero);
        }
        if (status != LUA_OK) throw new ScriptException($"cannot start the script state ({chunkName}): " + Describe(L, -1));
        var refs = new int[resultCount];
        for (int i = resultCount - 1; i >= 0; i--) refs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        return refs;
    }

    private int HostLoad(IntPtr L)
    {
        string name = ToStringOrNull(L, 1) ?? throw new ArgumentException("module name must be a string");
        byte[]? bytes = Loader is { } loader ? loader(name) : ScriptModuleLookup.Find(name);
        if (bytes is null)
        {
            lua_pushnil(L);
            PushString(L, $"\n\tno module '{name}' from the host loader");
            return 2;
        }
        if (LoadBuffer(L, WithoutByteOrderMark(bytes), "@" + name, "t") != LUA_OK)
            throw new ScriptException($"error loading module '{name}':\n\t{Describe(L, -1)}");
        lua_pushnil(L);
        return 2;
    }

    private static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> chunk) =>
        chunk.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? chunk[3..] : chunk;

    private static int TakeSlot(ScriptState state)
    {
        lock (StatesGate)
        {
            // Slot 0 stays empty so that a stray handle never maps to a live state.
            for (int i = 1; i < _states.Length; i++)
            {
                if (_states[i] is null)
                {
                    _states[i] = state;
                    return i;
                }
            }
            var grown = new ScriptState?[_states.Length * 2];
            Array.Copy(_states, grown, _states.Length);
            int slot = _states.Length;
            grown[slot] = state;
            _states = grown;
            return slot;
        }
    }

    /// <summary>
    /// Entry of every host function. A negative result makes the native shim raise the value on top of the stack
    /// as a Lua error once this managed frame has returned.
    /// </summary>
    [UnmanagedCallersOnly]
    internal static int Dispatch(IntPtr L)
    {
        try
        {
            ScriptState state = FromHandle(L);
            int id = (int)ToInteger(L, lua_upvalueindex(1));
            return state._functions[id](state, L);
        }
        catch (Exception e)
        {
            PushString(L, DescribeException(e));
            return -1;
        }
    }
}

/// <summary>A host call with its state already found; the binding layer's compiled members have this form.</summary>
internal delegate int HostCall(ScriptState state, IntPtr L);
