using System.Runtime.InteropServices;
using static Platform.Scripting.LuaNative;

namespace Platform.Scripting;

/// <summary>Optional libraries opened at a host start besides the standard ones.</summary>
[Flags]
public enum ScriptLibraries
{
    None = 0,
    /// <summary>The extension libraries: LuaSocket ("socket.core" and "socket").</summary>
    Extensions = 1,
}

/// <summary>Where Debian's lua-socket keeps its two halves, looked up once per process.</summary>
internal static class LuaSocketFiles
{
    private static readonly Lazy<(IntPtr Open, string? LuaModule, string? Error)> Found = new(Find);

    public static (IntPtr Open, string? LuaModule, string? Error) Get() => Found.Value;

    private static (IntPtr, string?, string?) Find()
    {
        string triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            Architecture.X86 => "i386-linux-gnu",
            _ => "x86_64-linux-gnu",
        };
        string[] nativeDirs = [$"/usr/lib/{triplet}/lua/5.3", "/usr/local/lib/lua/5.3", "/usr/lib/lua/5.3"];
        string[] luaDirs = ["/usr/share/lua/5.3", "/usr/local/share/lua/5.3"];
        string? core = nativeDirs.Select(d => Path.Combine(d, "socket", "core.so")).FirstOrDefault(File.Exists);
        string? module = luaDirs.Select(d => Path.Combine(d, "socket.lua")).FirstOrDefault(File.Exists);
        if (core is null) return (IntPtr.Zero, module, "socket/core.so not found (Debian package lua-socket)");
        IntPtr open = FindNativeSymbol(core, "luaopen_socket_core", out string? error);
        return (open, module, open == IntPtr.Zero ? $"cannot load {core}: {error}" : null);
    }
}

public sealed partial class ScriptState
{
    /// <summary>
    /// Puts LuaSocket into package.preload: "socket.core" from socket/core.so and the Lua module "socket", so that
    /// require "socket" never reaches the host loader.
    /// </summary>
    public void OpenExtensionLibraries()
    {
        EnsureUsable();
        var (open, luaModule, error) = LuaSocketFiles.Get();
        if (error is not null) throw new DllNotFoundException(error);
        if (luaModule is null) throw new FileNotFoundException("socket.lua not found (Debian package lua-socket)");
        IntPtr L = Handle;
        PushGlobalField(L, "package");
        RawGetField(L, -1, "preload");
        lua_pushcclosure_raw(L, open, 0);
        RawSetField(L, -2, "socket.core");
        if (LoadBuffer(L, File.ReadAllBytes(luaModule), "@" + luaModule, "t") != LUA_OK)
        {
            string message = Describe(L, -1);
            lua_settop(L, -4);
            throw new ScriptException("cannot load " + luaModule + ": " + message);
        }
        RawSetField(L, -2, "socket");
        lua_settop(L, -3);
    }
}
