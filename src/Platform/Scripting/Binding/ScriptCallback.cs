using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Engine;
using static Platform.Scripting.LuaNative;

namespace Platform.Scripting;

/// <summary>
/// Host callbacks of a fixed signature bound to script functions (billing results, scroll-table item callbacks,
/// sort comparisons). The same script function always gives the same callback object. The callback calls the
/// function in protected mode on the state's thread; an error inside is logged and the callback returns the
/// default of its result type.
/// </summary>
public static class ScriptCallback
{
    /// <summary>The callback of type <typeparamref name="T"/> that calls <paramref name="function"/>.</summary>
    public static T Bind<T>(ScriptFunction function) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(function);
        return function.State.Callbacks.DelegateFor<T>(function.State.Callbacks.Canonical(function));
    }

    /// <summary>The script function behind a callback made by <see cref="Bind{T}"/>, or null.</summary>
    public static ScriptFunction? FunctionOf(Delegate callback) =>
        Functions.TryGetValue(callback, out ScriptFunction? function) ? function : null;

    private static readonly ConcurrentDictionary<Type, Func<CallbackTarget, Delegate>> Factories = new();
    private static readonly ConditionalWeakTable<Delegate, ScriptFunction> Functions = new();

    internal static Delegate Make(Type delegateType, ScriptFunction function)
    {
        Delegate made = Factories.GetOrAdd(delegateType, BuildFactory)(new CallbackTarget(function));
        Functions.AddOrUpdate(made, function);
        return made;
    }

    /// <summary>The object a callback closes over: its function.</summary>
    internal sealed class CallbackTarget
    {
        public CallbackTarget(ScriptFunction function)
        {
            Function = function;
        }

        public ScriptFunction Function { get; }

        public ScriptValue[] Run(ScriptValue[] args) => Function.Call(args);
    }

    /// <summary>Builds, once per delegate type, the factory of callbacks of that type.</summary>
    private static Func<CallbackTarget, Delegate> BuildFactory(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"callback type {delegateType.Name} has ref or out parameters");
        var target = Expression.Parameter(typeof(CallbackTarget), "target");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        MethodInfo toScript = typeof(ScriptCallback).GetMethod(nameof(ToScript), BindingFlags.NonPublic | BindingFlags.Static)!;
        Expression[] values = args.Select(a => (Expression)Expression.Call(toScript, Expression.Convert(a, typeof(object)))).ToArray();
        Expression results = Expression.Call(target, typeof(CallbackTarget).GetMethod(nameof(CallbackTarget.Run))!,
            Expression.NewArrayInit(typeof(ScriptValue), values));
        Expression body = invoke.ReturnType == typeof(void)
            ? results
            : Expression.Call(typeof(ScriptCallback).GetMethod(nameof(FirstResult), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(invoke.ReturnType), results);
        var inner = Expression.Lambda(delegateType, body, args);
        return Expression.Lambda<Func<CallbackTarget, Delegate>>(inner, target).Compile();
    }

    private static ScriptValue ToScript(object? value) => ScriptValue.FromObject(value);

    private static T FirstResult<T>(ScriptValue[] results) =>
        results.Length == 0 || results[0].IsNil ? default! : (T)ScriptValueConverter.To(typeof(T), results[0])!;
}

/// <summary>Converts a script value to a host type, for callback results.</summary>
internal static class ScriptValueConverter
{
    public static object? To(Type type, ScriptValue value)
    {
        if (type == typeof(ScriptValue)) return value;
        if (value.IsNil) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type == typeof(object)) return value.ToObject();
        if (type == typeof(string)) return value.AsString();
        if (type == typeof(byte[])) return value.AsBytes();
        if (type == typeof(bool)) return value.IsTruthy;
        if (type == typeof(double)) return value.AsDouble();
        if (type == typeof(float)) return (float)value.AsDouble();
        if (type == typeof(ulong)) return unchecked((ulong)value.AsInt64());
        if (type.IsEnum) return Enum.ToObject(type, value.AsInt64());
        if (type.IsPrimitive) return Convert.ChangeType(value.AsInt64(), type, System.Globalization.CultureInfo.InvariantCulture);
        if (type == typeof(ScriptTable)) return value.AsTable();
        if (type == typeof(ScriptFunction)) return value.AsFunction();
        if (ScriptValueTypes.IsValueType(type)) return FromTable(type, value.AsTable());
        return value.AsObject();
    }

    private static object FromTable(Type type, ScriptTable t)
    {
        float F(string name, float fallback) => t.Get(name) is { IsNumber: true } v ? (float)v.AsDouble() : fallback;
        if (type == typeof(Vector2f)) return new Vector2f(F("x", 0), F("y", 0));
        if (type == typeof(Vector3f)) return new Vector3f(F("x", 0), F("y", 0), F("z", 0));
        if (type == typeof(Vector4f)) return new Vector4f(F("x", 0), F("y", 0), F("z", 0), F("w", 0));
        return new RgbaColor(F("r", 0), F("g", 0), F("b", 0), F("a", 1));
    }
}

/// <summary>
/// Per state: one <see cref="ScriptFunction"/> per live script function (found through a weak-keyed table), and the
/// callbacks made for it.
/// </summary>
internal sealed class ScriptCallbackTable
{
    private readonly ScriptState _state;
    private readonly int _idsRef;
    private readonly Dictionary<long, WeakReference<ScriptFunction>> _functions = new();
    private readonly ConditionalWeakTable<ScriptFunction, Dictionary<Type, Delegate>> _delegates = new();
    private long _nextId = 1;
    private int _pruneAt = 256;

    public ScriptCallbackTable(ScriptState state)
    {
        _state = state;
        IntPtr L = state.Handle;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaNative.PushString(L, "k");
        ScriptState.RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _idsRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The one reference object of the function at idx.</summary>
    public ScriptFunction FunctionAt(IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _idsRef);
        lua_pushvalue(L, idx);
        if (lua_rawget(L, -2) == LUA_TNUMBER)
        {
            long known = ToInteger(L, -1);
            if (_functions.TryGetValue(known, out var weak) && weak.TryGetTarget(out ScriptFunction? alive))
            {
                lua_settop(L, -3);
                return alive;
            }
        }
        lua_settop(L, -2);
        long id = _nextId++;
        lua_pushvalue(L, idx);
        lua_pushinteger(L, id);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        lua_pushvalue(L, idx);
        var function = new ScriptFunction(_state, luaL_ref(L, LUA_REGISTRYINDEX));
        _functions[id] = new WeakReference<ScriptFunction>(function);
        if (_functions.Count >= _pruneAt) Prune();
        return function;
    }

    public ScriptFunction Canonical(ScriptFunction function)
    {
        IntPtr L = _state.Handle;
        function.PushOnto(_state, L);
        ScriptFunction canonical = FunctionAt(L, -1);
        lua_settop(L, -2);
        return canonical;
    }

    public T DelegateFor<T>(ScriptFunction function) where T : Delegate
    {
        var byType = _delegates.GetOrCreateValue(function);
        if (!byType.TryGetValue(typeof(T), out Delegate? made))
        {
            made = ScriptCallback.Make(typeof(T), function);
            byType[typeof(T)] = made;
        }
        return (T)made;
    }

    /// <summary>
    /// The new value of a callback member given the script value at idx and the current one: a function replaces,
    /// nil clears, {"+=", f} adds, {other, f} removes; anything else is "expect valid Delegate".
    /// </summary>
    public static T? Assign<T>(ScriptState state, IntPtr L, int idx, T? current) where T : Delegate
    {
        if (ScriptMarshal.TryReadDelegate(state, L, idx, out T? given)) return given;
        if (lua_type(L, idx) == LUA_TTABLE)
        {
            idx = lua_absindex(L, idx);
            lua_rawgeti(L, idx, 1);
            bool add = LuaNative.ToStringOrNull(L, -1) == "+=";
            lua_settop(L, -2);
            if (lua_rawgeti(L, idx, 2) == LUA_TFUNCTION)
            {
                T handler = state.Callbacks.DelegateFor<T>(state.Callbacks.FunctionAt(L, -1));
                lua_settop(L, -2);
                return add ? (T?)Delegate.Combine(current, handler) : (T?)Delegate.Remove(current, handler);
            }
            lua_settop(L, -2);
        }
        throw new ScriptException("expect valid Delegate");
    }

    private void Prune()
    {
        foreach (var (id, weak) in _functions.ToList())
        {
            if (!weak.TryGetTarget(out _)) _functions.Remove(id);
        }
        _pruneAt = Math.Max(256, _functions.Count * 2);
    }
}
