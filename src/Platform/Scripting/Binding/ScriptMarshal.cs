using System.Runtime.CompilerServices;
using System.Text;
using Platform.Engine;
using static Platform.Scripting.LuaNative;

namespace Platform.Scripting;

/// <summary>An argument that cannot become the parameter it is given for; the call reports the failed overload.</summary>
internal sealed class ScriptArgumentException : Exception
{
    public ScriptArgumentException(string message) : base(message)
    {
    }
}

/// <summary>
/// Conversions between the Lua stack and host values, called by the compiled member calls. Readers throw
/// <see cref="ScriptArgumentException"/> on a value of the wrong kind; nothing here raises a Lua error.
/// </summary>
internal static unsafe class ScriptMarshal
{
    // --- numbers ---

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadDouble(IntPtr L, int idx)
    {
        int isNumber;
        double value = lua_tonumberx(L, idx, &isNumber);
        if (isNumber == 0 || lua_type(L, idx) != LUA_TNUMBER) throw Wrong(L, idx, "number");
        return value;
    }

    public static float ReadSingle(IntPtr L, int idx) => (float)ReadDouble(L, idx);

    public static decimal ReadDecimal(IntPtr L, int idx) =>
        lua_isinteger(L, idx) != 0 ? ToInteger(L, idx) : (decimal)ReadDouble(L, idx);

    /// <summary>A Lua integer, or a float with an exact integer value, as 64 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ReadInt64(IntPtr L, int idx)
    {
        int isInteger;
        long value = lua_tointegerx(L, idx, &isInteger);
        if (isInteger == 0 || lua_type(L, idx) != LUA_TNUMBER) throw Wrong(L, idx, "integer");
        return value;
    }

    /// <summary>Unsigned 64-bit values cross as the Lua integer with the same 64 bits.</summary>
    public static ulong ReadUInt64(IntPtr L, int idx) => unchecked((ulong)ReadInt64(L, idx));

    public static int ReadInt32(IntPtr L, int idx)
    {
        long value = ReadInt64(L, idx);
        if (value is < int.MinValue or > int.MaxValue) throw OutOfRange(value, "Int32");
        return (int)value;
    }

    public static uint ReadUInt32(IntPtr L, int idx)
    {
        long value = ReadInt64(L, idx);
        if (value is < 0 or > uint.MaxValue) throw OutOfRange(value, "UInt32");
        return (uint)value;
    }

    public static short ReadInt16(IntPtr L, int idx)
    {
        long value = ReadInt64(L, idx);
        if (value is < short.MinValue or > short.MaxValue) throw OutOfRange(value, "Int16");
        return (short)value;
    }

    public static ushort ReadUInt16(IntPtr L, int idx)
    {
        long value = ReadInt64(L, idx);
        if (value is < 0 or > ushort.MaxValue) throw OutOfRange(value, "UInt16");
        return (ushort)value;
    }

    public static byte ReadByte(IntPtr L, int idx)
    {
        long value = ReadInt64(L, idx);
        if (value is < 0 or > byte.MaxValue) throw OutOfRange(value, "Byte");
        return (byte)value;
    }

    public static sbyte ReadSByte(IntPtr L, int idx)
    {
        long value = ReadInt64(L, idx);
        if (value is < sbyte.MinValue or > sbyte.MaxValue) throw OutOfRange(value, "SByte");
        return (sbyte)value;
    }

    public static char ReadChar(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            string text = ReadString(L, idx)!;
            if (text.Length == 1) return text[0];
        }
        return (char)ReadUInt16(L, idx);
    }

    public static bool ReadBoolean(IntPtr L, int idx)
    {
        int type = lua_type(L, idx);
        if (type is LUA_TBOOLEAN or LUA_TNIL or LUA_TNONE) return lua_toboolean(L, idx) != 0;
        throw Wrong(L, idx, "boolean");
    }

    // --- text and bytes ---

    /// <summary>A Lua string as UTF-8 text; nil gives null; a number gives its text; a byte buffer its bytes as UTF-8.</summary>
    public static string? ReadString(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                return Encoding.UTF8.GetString(StringSpan(L, idx));
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TNUMBER:
                return Describe(L, idx);
            case LUA_TUSERDATA when ScriptState.FromHandle(L).Objects.TryGet(L, idx, out object? target) && target is ScriptBuffer buffer:
                return Encoding.UTF8.GetString(buffer.Bytes);
            default:
                throw Wrong(L, idx, "string");
        }
    }

    /// <summary>A Lua string as its exact bytes, a byte buffer as its bytes; nil gives null.</summary>
    public static byte[]? ReadBytes(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                return StringSpan(L, idx).ToArray();
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TUSERDATA when ScriptState.FromHandle(L).Objects.TryGet(L, idx, out object? target):
                if (target is ScriptBuffer buffer) return buffer.Bytes;
                if (target is byte[] bytes) return bytes;
                break;
            case LUA_TTABLE:
                return ReadArray<byte>(ScriptState.FromHandle(L), L, idx);
        }
        throw Wrong(L, idx, "bytes");
    }

    public static void PushString(IntPtr L, string? text)
    {
        if (text is null) lua_pushnil(L);
        else LuaNative.PushString(L, text);
    }

    public static void PushBytes(IntPtr L, byte[]? bytes)
    {
        if (bytes is null) lua_pushnil(L);
        else LuaNative.PushBytes(L, bytes);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushUInt64(IntPtr L, ulong value) => lua_pushinteger(L, unchecked((long)value));

    // --- host objects and script values ---

    public static T? ReadObject<T>(ScriptState state, IntPtr L, int idx) where T : class
    {
        int type = lua_type(L, idx);
        if (type is LUA_TNIL or LUA_TNONE) return null;
        if (type == LUA_TUSERDATA && state.Objects.TryGet(L, idx, out object? target) && target is T typed) return typed;
        if (typeof(T) == typeof(object)) return (T?)state.ToValue(L, idx).ToObject();
        throw Wrong(L, idx, typeof(T).Name);
    }

    /// <summary>The host object that a member of an instance is called on (index 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ReadSelf<T>(ScriptState state, IntPtr L)
    {
        if (state.Objects.TryGet(L, 1, out object? target) && target is T typed) return typed;
        throw new ScriptException(
            $"{typeof(T).Name} member called on {LuaNative.TypeName(lua_type(L, 1))} (use ':' to call instance methods)");
    }

    /// <summary>A boxed host value struct (not one of the value-crossing vectors).</summary>
    public static T ReadStruct<T>(ScriptState state, IntPtr L, int idx) where T : struct
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && state.Objects.TryGet(L, idx, out object? target) && target is T typed) return typed;
        throw Wrong(L, idx, typeof(T).Name);
    }

    public static void PushObject(ScriptState state, IntPtr L, object? value)
    {
        if (value is null) lua_pushnil(L);
        else state.Objects.Push(L, value);
    }

    /// <summary>Pushes a value whose static type says nothing (object): numbers, texts and the like as Lua values.</summary>
    public static void PushAny(ScriptState state, IntPtr L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                break;
            case Vector2f v2:
                ScriptValueTypes.Push(state, L, v2);
                break;
            case Vector3f v3:
                ScriptValueTypes.Push(state, L, v3);
                break;
            case Vector4f v4:
                ScriptValueTypes.Push(state, L, v4);
                break;
            case RgbaColor color:
                ScriptValueTypes.Push(state, L, color);
                break;
            case Delegate or Array or System.Collections.ICollection:
                state.Objects.Push(L, value);
                break;
            default:
                ScriptValue script = ScriptValue.FromObject(value);
                if (script.Kind == ScriptValueKind.HostObject) state.Objects.Push(L, value);
                else state.Push(L, script);
                break;
        }
    }

    public static ScriptValue ReadValue(ScriptState state, IntPtr L, int idx) => state.ToValue(L, idx);

    public static ScriptTable? ReadTable(ScriptState state, IntPtr L, int idx)
    {
        int type = lua_type(L, idx);
        if (type is LUA_TNIL or LUA_TNONE) return null;
        if (type != LUA_TTABLE) throw Wrong(L, idx, "table");
        return state.ToValue(L, idx).AsTable();
    }

    /// <summary>
    /// A host type named by a registered class table (by its name), by the text of a registered script name or
    /// component kind, or by a host <see cref="Type"/> object; nil gives null.
    /// </summary>
    public static Type? ReadType(ScriptState state, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TTABLE when ClassTableName(L, idx) is { } name && ScriptBinding.TryGetClass(name, out Type byTable):
                return byTable;
            case LUA_TSTRING when ReadString(L, idx) is { } text &&
                                  (ScriptBinding.TryGetClass(text, out Type byName) || ComponentKinds.TryFind(text, out byName)):
                return byName;
            case LUA_TUSERDATA when state.Objects.TryGet(L, idx, out object? target) && target is Type hostType:
                return hostType;
        }
        throw Wrong(L, idx, "class");
    }

    /// <summary>The name a class table carries in its metatable, or null for any other table.</summary>
    public static string? ClassTableName(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return null;
        string? name = ScriptState.RawGetField(L, -1, "__name") == LUA_TSTRING ? ReadString(L, -1) : null;
        lua_settop(L, -3);
        return name;
    }

    public static ScriptFunction? ReadFunction(ScriptState state, IntPtr L, int idx)
    {
        int type = lua_type(L, idx);
        if (type is LUA_TNIL or LUA_TNONE) return null;
        if (type != LUA_TFUNCTION) throw Wrong(L, idx, "function");
        return state.Callbacks.FunctionAt(L, idx);
    }

    public static T? ReadDelegate<T>(ScriptState state, IntPtr L, int idx) where T : Delegate =>
        TryReadDelegate(state, L, idx, out T? value) ? value : throw Wrong(L, idx, typeof(T).Name);

    /// <summary>nil (null), a script function (its delegate) or a host delegate of the type; false for anything else.</summary>
    internal static bool TryReadDelegate<T>(ScriptState state, IntPtr L, int idx, out T? value) where T : Delegate
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                value = null;
                return true;
            case LUA_TFUNCTION:
                value = state.Callbacks.DelegateFor<T>(state.Callbacks.FunctionAt(L, idx));
                return true;
            case LUA_TUSERDATA when state.Objects.TryGet(L, idx, out object? target) && target is T typed:
                value = typed;
                return true;
            default:
                value = null;
                return false;
        }
    }

    // --- arrays and lists ---

    /// <summary>A host array: a host array object as it is, or a script table's elements 1..#t converted.</summary>
    public static T[]? ReadArray<T>(ScriptState state, IntPtr L, int idx)
    {
        int type = lua_type(L, idx);
        if (type is LUA_TNIL or LUA_TNONE) return null;
        if (type == LUA_TUSERDATA && state.Objects.TryGet(L, idx, out object? target))
        {
            if (target is T[] array) return array;
            if (target is IEnumerable<T> items) return items.ToArray();
        }
        if (type != LUA_TTABLE) throw Wrong(L, idx, typeof(T).Name + "[]");
        idx = lua_absindex(L, idx);
        int length = checked((int)lua_rawlen(L, idx));
        var result = new T[length];
        var read = ElementReader<T>.Read;
        for (int i = 0; i < length; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try
            {
                result[i] = read(state, L, -1);
            }
            finally
            {
                lua_settop(L, -2);
            }
        }
        return result;
    }

    public static List<T>? ReadList<T>(ScriptState state, IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && state.Objects.TryGet(L, idx, out object? target) && target is List<T> list) return list;
        T[]? items = ReadArray<T>(state, L, idx);
        return items is null ? null : new List<T>(items);
    }

    /// <summary>The element reader of a type, compiled once (the same conversions as parameters).</summary>
    private static class ElementReader<T>
    {
        public static readonly Func<ScriptState, IntPtr, int, T> Read = CallCompiler.CompileReader<T>();
    }

    // --- errors ---

    public static ScriptArgumentException Wrong(IntPtr L, int idx, string wanted) =>
        new($"argument {idx}: {wanted} expected, got {ArgumentTypeName(L, idx)}");

    private static ScriptArgumentException OutOfRange(long value, string type) =>
        new($"{value} is out of the range of {type}");

    /// <summary>The type of an argument as a script author knows it (host objects by their class).</summary>
    public static string ArgumentTypeName(IntPtr L, int idx)
    {
        int type = lua_type(L, idx);
        if (type == LUA_TUSERDATA && ScriptState.FromHandle(L).Objects.TryGet(L, idx, out object? target))
            return target!.GetType().Name;
        if (type == LUA_TNUMBER) return lua_isinteger(L, idx) != 0 ? "integer" : "number";
        return LuaNative.TypeName(type);
    }
}
