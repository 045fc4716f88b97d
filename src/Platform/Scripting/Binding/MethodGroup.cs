/*
 * Dispatches a script's call on a member name to one of the C# overloads behind it. Call is the
 * entry: it builds the overload table on first use, takes the argument count from the Lua stack,
 * and either goes straight to a lone overload or lets Choose score the candidates. Scoring adds up
 * one Fit result per argument, and the winner runs through a delegate that CallCompiler makes when
 * first needed. Count mismatches, failed scoring and argument errors raised during the call all
 * end in the same NoMatch exception.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using static Platform.Scripting.LuaNative;

namespace Platform.Scripting;

/// <summary>
/// The overloads of one method name (or the constructors) of a type. A call picks the overloads that take the
/// given number of arguments, then the one whose parameters fit the Lua types of the arguments best.
/// </summary>
internal sealed class MethodGroup
{
    private readonly Type _type;
    private readonly MethodBase[] _methods;
    private readonly bool _withDefaultValue;
    /// <summary>
    /// Stack index of the first script argument. With a base of 2 and four values on the stack, the
    /// count is 4 - 2 + 1 = 3.
    /// </summary>
    private readonly int _argBase;
    private Overload[]? _overloads;
    /// <summary>
    /// Set only when the group has exactly one overload, which lets a call skip scoring; null
    /// otherwise.
    /// </summary>
    private Overload? _single;

    /// <param name="withDefaultValue">For structs: a call without arguments gives the default value.</param>
    public MethodGroup(Type type, string name, MethodBase[] methods, int argBase, bool withDefaultValue = false)
    {
        _type = type;
        Name = name;
        _methods = methods;
        _argBase = argBase;
        _withDefaultValue = withDefaultValue;
        Call = Invoke;
    }

    /// <summary>The overloads' parameters are looked at on the group's first call, not at registration.</summary>
    private Overload[] BuildOverloads()
    {
        // Declared order, with overloads of the type itself before those of base types.
        var overloads = _methods
            .Where(m => m is not MethodInfo method || ClassBinding.HasBindableSignature(method))
            .OrderBy(m => Depth(m.DeclaringType!, _type))
            .Select(m => new Overload(m, _argBase))
            .ToList();
        // Goes last so that, on a call without arguments, a constructor that also accepts none
        // wins the tie in Choose.
        if (_withDefaultValue) overloads.Add(Overload.DefaultOf(_type));
        Overload[] built = overloads.ToArray();
        // Must be stored before the array is published: Invoke tests only _overloads, so in the
        // other order another thread could see the array but miss the lone overload. Two threads
        // may both build, which just yields equivalent arrays.
        _single = built.Length == 1 ? built[0] : null;
        Volatile.Write(ref _overloads, built);
        return built;
    }

    public string Name { get; }

    /// <summary>The host call of this group, made once.</summary>
    public HostCall Call { get; }

    private int Invoke(ScriptState state, IntPtr L)
    {
        if (_overloads is null) BuildOverloads();
        int argc = lua_gettop(L) - _argBase + 1;
        Overload? chosen = _single;
        if (chosen is not null)
        {
            // A lone overload is checked by count only; an argument of the wrong type surfaces
            // from the call itself as ScriptArgumentException and is reworded below.
            if (argc < chosen.Min || argc > chosen.Max) throw NoMatch(L, null);
        }
        else
        {
            chosen = Choose(state, L, argc) ?? throw NoMatch(L, null);
        }
        try
        {
            return chosen.Invoke(state, L);
        }
        catch (ScriptArgumentException e)
        {
            // Other exception types pass through unchanged, so errors that are not about arguments
            // keep their own type and message.
            throw NoMatch(L, e.Message);
        }
    }

    private Overload? Choose(ScriptState state, IntPtr L, int argc)
    {
        Overload? best = null;
        int bestScore = 0;
        foreach (Overload overload in _overloads!)
        {
            if (argc < overload.Min || argc > overload.Max) continue;
            int score = overload.Score(state, L, argc);
            // Strictly greater, so a tie keeps the earlier overload: the type's own before a base
            // type's, then declared order. For the number 2, f(int) and f(double) both score 4 and
            // the first declared wins; for 1.5, f(int) scores 0.
            if (score > bestScore)
            {
                best = overload;
                bestScore = score;
            }
        }
        return best;
    }

    private ScriptException NoMatch(IntPtr L, string? detail)
    {
        string args = ClassBinding.ArgumentTypes(L, _argBase);
        string what = Name == ".ctor" ? $"{_type.Name}: no constructor" : $"{_type.Name}.{Name}: no overload";
        return new ScriptException($"{what} matches the arguments ({args})" + (detail is null ? "" : $": {detail}"));
    }

    /// <summary>
    /// Steps from the type up to the declaring class: 0 for its own members, 1 for its direct base.
    /// A declaring type that is not in the base chain gets the chain's full length and so sorts
    /// last.
    /// </summary>
    private static int Depth(Type declaring, Type type)
    {
        int depth = 0;
        for (Type? t = type; t is not null && t != declaring; t = t.BaseType) depth++;
        return depth;
    }

    /// <summary>One overload: the parameters that take arguments (out parameters take none), compiled on first call.</summary>
    private sealed class Overload
    {
        private readonly MethodBase? _method;
        private readonly int _argBase;
        private readonly Type[] _takes;
        private readonly Type? _rest;
        private HostCall? _compiled;

        public Overload(MethodBase method, int argBase)
        {
            _method = method;
            _argBase = argBase;
            var takes = new List<Type>();
            int required = 0;
            foreach (ParameterInfo p in method.GetParameters())
            {
                // Skipped parameters count towards neither Min nor Max: (int a, out int b, string
                // c = null) takes a and c, giving Min 1 and Max 2.
                if (p.IsOut) continue;
                Type type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
                if (CallCompiler.IsParamArray(p))
                {
                    _rest = type.GetElementType();
                    continue;
                }
                takes.Add(type);
                // Holds the position of the last required parameter, so an optional one standing
                // before it must still be passed.
                if (!p.IsOptional) required = takes.Count;
            }
            _takes = takes.ToArray();
            Min = required;
            Max = _rest is null ? _takes.Length : int.MaxValue;
        }

        private Overload(HostCall compiled)
        {
            // With no parameters and no rest type, Min and Max stay 0, so this overload answers
            // only calls without arguments. The delegate is preset, which is why the null _method
            // is never compiled.
            _argBase = 2;
            _takes = [];
            _compiled = compiled;
        }

        public static Overload DefaultOf(Type structType) =>
            new((state, L) =>
            {
                ScriptMarshal.PushObject(state, L, RuntimeHelpers.GetUninitializedObject(structType));
                return 1;
            });

        public int Min { get; }

        public int Max { get; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Invoke(ScriptState state, IntPtr L) => (_compiled ??= CallCompiler.CompileMethod(_method!, _argBase))(state, L);

        /// <summary>How well the arguments fit: 0 when one of them cannot be converted.</summary>
        public int Score(ScriptState state, IntPtr L, int argc)
        {
            // Starts at 1 so that a match without arguments still beats the 0 that means no match.
            int total = 1;
            for (int i = 0; i < argc; i++)
            {
                // Needs argc to be within Min and Max, as Choose checks first: only a parameter
                // array lets i run past _takes, and then _rest is set.
                Type type = i < _takes.Length ? _takes[i] : _rest!;
                int fit = Fit(state, type, L, _argBase + i);
                // One argument in the place of a parameter array may be the array itself (a table or host array).
                if (i == _takes.Length && argc == i + 1 && CallCompiler.TakesWholeArray(_rest!))
                    fit = Math.Max(fit, Fit(state, _rest!.MakeArrayType(), L, _argBase + i));
                // One unfit argument rules out the whole overload, however well the others fit.
                if (fit == 0) return 0;
                total += fit;
            }
            return total;
        }
    }

    /// <summary>3: the natural parameter for this Lua value; 2: a good conversion; 1: a loose one; 0: none.</summary>
    private static int Fit(ScriptState state, Type type, IntPtr L, int idx)
    {
        // Accepts every Lua value at the lowest fit, so an overload with a more specific parameter
        // is preferred.
        if (type == typeof(ScriptValue) || type == typeof(object)) return 1;
        Type plain = Nullable.GetUnderlyingType(type) ?? type;
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                // Nil suits reference types and nullable structs; a plain bool takes it loosely,
                // and other value types reject it.
                return !type.IsValueType || plain != type ? 2 : type == typeof(bool) ? 1 : 0;
            case LUA_TBOOLEAN:
                return plain == typeof(bool) ? 3 : 0;
            case LUA_TNUMBER:
                if (plain == typeof(double) || plain == typeof(float) || plain == typeof(decimal)) return 3;
                // The number must convert to a Lua integer: 2.0 fits an int parameter, 1.5 does
                // not.
                if (plain.IsEnum || IsInteger(plain)) return lua_tointegerx_ok(L, idx) ? 3 : 0;
                return plain == typeof(string) ? 1 : 0;
            case LUA_TSTRING:
                if (plain == typeof(string)) return 3;
                if (plain == typeof(Type)) return 1;
                if (plain == typeof(byte[])) return 2;
                return plain == typeof(char) ? 1 : 0;
            case LUA_TTABLE:
                if (type == typeof(ScriptTable)) return 3;
                if (type == typeof(Type))
                    return ScriptMarshal.ClassTableName(L, idx) is { } name && ScriptBinding.TryGetClass(name, out _) ? 3 : 0;
                // Has to precede the general array test, which would rate a byte array 2 instead
                // of 1.
                if (type == typeof(byte[])) return 1;
                if (type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return 2;
                return ScriptValueTypes.IsValueType(plain) ? 2 : 0;
            case LUA_TFUNCTION:
                return type == typeof(ScriptFunction) || CallCompiler.IsCallback(type) ? 3 : 0;
            case LUA_TUSERDATA:
                if (!state.Objects.TryGet(L, idx, out object? target)) return 0;
                // Ranks bytes above text, the reverse of a Lua string, so a buffer selects the
                // byte[] overload where both exist.
                if (target is ScriptBuffer) return type == typeof(byte[]) || type == typeof(ScriptBuffer) ? 3 : type == typeof(string) ? 1 : 0;
                if (target!.GetType() == plain) return 3;
                // A base class or interface of the object ranks below its exact type, so the most
                // specific overload wins.
                return plain.IsInstanceOfType(target) ? 2 : 0;
            default:
                return 0;
        }
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(ulong) || t == typeof(uint) || t == typeof(short) ||
        t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte);

    private static unsafe bool lua_tointegerx_ok(IntPtr L, int idx)
    {
        int ok;
        lua_tointegerx(L, idx, &ok);
        return ok != 0;
    }
}
