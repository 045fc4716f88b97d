using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Scripting;

/// <summary>
/// The Lua 5.3 C API of Debian's liblua5.3.so.0, declared by hand. Macros of the C API are bound through the
/// functions they expand to (lua_pcallk, lua_callk, lua_tonumberx, luaL_loadbufferx, ...).
/// Functions marked with SuppressGCTransition never allocate inside Lua, so they can neither run a collector
/// step nor call back into managed code; they are the fast path of every host call.
/// Nothing here may be used to raise a Lua error from managed code: a longjmp across managed frames aborts the process.
/// </summary>
public static unsafe partial class LuaNative
{
    public const string Library = "liblua5.3.so.0";

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRGCMM = 5;
    public const int LUA_ERRERR = 6;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_MULTRET = -1;
    public const int LUAI_MAXSTACK = 1000000;
    public const int LUA_REGISTRYINDEX = -LUAI_MAXSTACK - 1000;
    public const long LUA_RIDX_MAINTHREAD = 1;
    public const long LUA_RIDX_GLOBALS = 2;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly object LoadGate = new();
    private static IntPtr _libraryHandle;

    public const string ShimLibrary = "libscriptshim.so";

    /// <summary>The shim's host_call: the C function of every host function closure.</summary>
    public static IntPtr HostCallEntry { get; private set; }

    /// <summary>
    /// Loads the Lua library once with global symbols, so that native Lua modules loaded later (socket/core.so)
    /// resolve the Lua API against this same copy, then the binding layer's shim, whose host_call is the C side of
    /// every host function. Call before the first state is made.
    /// </summary>
    public static void EnsureLoaded()
    {
        if (_libraryHandle != IntPtr.Zero) return;
        lock (LoadGate)
        {
            if (_libraryHandle != IntPtr.Zero) return;
            IntPtr lua = DlOpen(Library, RTLD_NOW | RTLD_GLOBAL);
            if (lua == IntPtr.Zero) throw new DllNotFoundException($"cannot load {Library}: {DlError()}");
            string shimPath = FindShim();
            IntPtr shim = DlOpen(shimPath, RTLD_NOW);
            if (shim == IntPtr.Zero) throw new DllNotFoundException($"cannot load {shimPath}: {DlError()}");
            IntPtr entry = DlSym(shim, "host_call");
            var setDispatcher = (delegate* unmanaged<delegate* unmanaged<IntPtr, int>, void>)DlSym(shim, "host_set_dispatcher");
            if (entry == IntPtr.Zero || setDispatcher == null)
                throw new EntryPointNotFoundException($"{shimPath} lacks host_call or host_set_dispatcher");
            setDispatcher(&ScriptState.Dispatch);
            HostCallEntry = entry;
            _libraryHandle = lua;
        }
    }

    private static string FindShim()
    {
        string? beside = Path.GetDirectoryName(typeof(LuaNative).Assembly.Location);
        foreach (string? dir in new[] { beside, AppContext.BaseDirectory })
        {
            if (string.IsNullOrEmpty(dir)) continue;
            string path = Path.Combine(dir, ShimLibrary);
            if (File.Exists(path)) return path;
        }
        throw new DllNotFoundException($"{ShimLibrary} not found beside the program (it is built with the Platform project)");
    }

    /// <summary>Opens a native shared object (a Lua C module) and finds one of its symbols; zero when absent.</summary>
    public static IntPtr FindNativeSymbol(string path, string symbol, out string? error)
    {
        EnsureLoaded();
        IntPtr handle = DlOpen(path, RTLD_NOW | RTLD_GLOBAL);
        if (handle == IntPtr.Zero)
        {
            error = DlError();
            return IntPtr.Zero;
        }
        IntPtr address = DlSym(handle, symbol);
        error = address == IntPtr.Zero ? DlError() : null;
        return address;
    }

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr DlOpen(string file, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "dlsym", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr DlSym(IntPtr handle, string symbol);

    [LibraryImport("libc.so.6", EntryPoint = "dlerror")]
    private static partial IntPtr DlErrorRaw();

    private static string DlError() => Marshal.PtrToStringUTF8(DlErrorRaw()) ?? "unknown error";

    // --- state ---

    [LibraryImport(Library)]
    public static partial IntPtr luaL_newstate();

    [LibraryImport(Library)]
    public static partial void lua_close(IntPtr L);

    [LibraryImport(Library)]
    public static partial void luaL_openlibs(IntPtr L);

    [LibraryImport(Library)]
    public static partial IntPtr lua_newthread(IntPtr L);

    [LibraryImport(Library)]
    public static partial int lua_gc(IntPtr L, int what, int data);

    // --- basic stack manipulation ---

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_gettop(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_settop(IntPtr L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_absindex(IntPtr L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_rotate(IntPtr L, int idx, int n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_copy(IntPtr L, int fromidx, int toidx);

    [LibraryImport(Library)]
    public static partial int lua_checkstack(IntPtr L, int n);

    // --- access functions (stack -> C) ---

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_type(IntPtr L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr L, int idx);

    /// <summary>May convert a number in place (and allocate); use <see cref="lua_tostringview"/> for string values.</summary>
    [LibraryImport(Library)]
    public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    /// <summary>lua_tolstring for a value known to be a string: never converts nor allocates.</summary>
    [LibraryImport(Library, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial byte* lua_tostringview(IntPtr L, int idx, nuint* len);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial nuint lua_rawlen(IntPtr L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void* lua_touserdata(IntPtr L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial IntPtr lua_tothread(IntPtr L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void* lua_topointer(IntPtr L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);

    // --- push functions (C -> stack) ---

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(Library)]
    public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint len);

    [LibraryImport(Library)]
    public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);

    [LibraryImport(Library, EntryPoint = "lua_pushcclosure")]
    public static partial void lua_pushcclosure_raw(IntPtr L, IntPtr fn, int n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr L, void* p);

    [LibraryImport(Library)]
    public static partial int lua_pushthread(IntPtr L);

    // --- get functions (Lua -> stack); only the raw ones are safe from host code ---

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawget(IntPtr L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr L, int idx, long n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawgetp(IntPtr L, int idx, void* p);

    [LibraryImport(Library)]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    [LibraryImport(Library)]
    public static partial void* lua_newuserdata(IntPtr L, nuint sz);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr L, int objindex);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_getuservalue(IntPtr L, int idx);

    // --- set functions (stack -> Lua); only the raw ones are safe from host code ---

    /// <summary>May grow the table (allocation); a nil or NaN key raises, so host code never passes one.</summary>
    [LibraryImport(Library)]
    public static partial void lua_rawset(IntPtr L, int idx);

    [LibraryImport(Library)]
    public static partial void lua_rawseti(IntPtr L, int idx, long n);

    [LibraryImport(Library)]
    public static partial void lua_rawsetp(IntPtr L, int idx, void* p);

    [LibraryImport(Library)]
    public static partial int lua_setmetatable(IntPtr L, int objindex);

    [LibraryImport(Library)]
    public static partial void lua_setuservalue(IntPtr L, int idx);

    // --- load and call ---

    [LibraryImport(Library)]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    [LibraryImport(Library)]
    public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(Library)]
    public static partial int lua_resume(IntPtr L, IntPtr from, int narg);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_status(IntPtr L);

    [LibraryImport(Library)]
    public static partial int lua_next(IntPtr L, int idx);

    [LibraryImport(Library)]
    public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    // --- auxiliary library ---

    [LibraryImport(Library)]
    public static partial int luaL_ref(IntPtr L, int t);

    [LibraryImport(Library)]
    public static partial void luaL_unref(IntPtr L, int t, int r);

    [LibraryImport(Library)]
    public static partial void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    // --- macros and helpers ---

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr L, int idx)
    {
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>Pushes the globals table (raw registry read: no metamethod runs).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushGlobals(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);

    /// <summary>The pointer-sized slot that Lua keeps in front of every lua_State (shared by its threads).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr* ExtraSpace(IntPtr L) => (IntPtr*)((byte*)L - sizeof(IntPtr));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(IntPtr L, int idx) => lua_tonumberx(L, idx, null);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInteger(IntPtr L, int idx) => lua_tointegerx(L, idx, null);

    /// <summary>Pushes the UTF-8 form of a host text.</summary>
    public static void PushString(IntPtr L, string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int length = Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)length);
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The bytes of the string at idx; the caller checked that the value is a string.</summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tostringview(L, idx, &len);
        return p == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>The text of the string at idx decoded as UTF-8; null when the value is no string.</summary>
    public static string? ToStringOrNull(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        return Encoding.UTF8.GetString(StringSpan(L, idx));
    }

    /// <summary>A readable form of any value for messages, without converting anything in place.</summary>
    public static string Describe(IntPtr L, int idx)
    {
        int type = lua_type(L, idx);
        return type switch
        {
            LUA_TSTRING => Encoding.UTF8.GetString(StringSpan(L, idx)),
            LUA_TNUMBER => lua_isinteger(L, idx) != 0
                ? ToInteger(L, idx).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : ToNumber(L, idx).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            LUA_TBOOLEAN => lua_toboolean(L, idx) != 0 ? "true" : "false",
            LUA_TNIL => "nil",
            LUA_TNONE => "none",
            _ => TypeName(type),
        };
    }

    public static string TypeName(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "unknown",
    };

    /// <summary>Loads a chunk from bytes under a chunk name; pushes the function or the error message.</summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, string mode)
    {
        byte[] name = NulTerminated(chunkName);
        byte[] modeBytes = NulTerminated(mode);
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        fixed (byte* m = modeBytes)
            return luaL_loadbufferx(L, c, (nuint)chunk.Length, n, m);
    }

    public static byte[] NulTerminated(string text)
    {
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
