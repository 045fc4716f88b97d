/*
 * Turns reflection data into delegates; a HostCall among them takes the state and the Lua handle
 * and returns how many results it left on the stack. Read and Push are the building blocks: they
 * map a .NET type to the call that moves such a value off or onto the stack. The Compile methods
 * join them round a call, a member or an index and compile the tree. The choice by type is made
 * while the tree is built, so it costs nothing per call. ReadRest runs at call time instead,
 * because the number of its arguments is known only then.
 */
using System.Linq.Expressions;
using System.Reflection;
using Platform.Engine;
using static System.Linq.Expressions.Expression;

namespace Platform.Scripting;

/// <summary>
/// Builds the call path of each host member once: an expression tree that reads the arguments straight from
/// the Lua stack, calls the member and pushes its results, compiled to a delegate. No reflection per call.
/// </summary>
internal static class CallCompiler
{
    /// <summary>
    /// Expression trees match parameters by reference, not by name, so the bodies and the Lambda
    /// calls must share these two instances.
    /// </summary>
    private static readonly ParameterExpression StateParam = Parameter(typeof(ScriptState), "state");
    private static readonly ParameterExpression LParam = Parameter(typeof(IntPtr), "L");

    /// <summary>
    /// GetMethod throws on an ambiguous name, so a method looked up this way must have a single
    /// public static overload. A missing one fails while the call path is built, not in the middle
    /// of a call.
    /// </summary>
    private static MethodInfo Marshal(string name) =>
        typeof(ScriptMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new MissingMethodException(nameof(ScriptMarshal), name);

    private static MethodInfo Native(string name) =>
        typeof(LuaNative).GetMethod(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new MissingMethodException(nameof(LuaNative), name);

    private static MethodInfo ValueTypes(string name) =>
        typeof(ScriptValueTypes).GetMethod(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new MissingMethodException(nameof(ScriptValueTypes), name);

    /// <summary>
    /// Push is overloaded, so the exact parameter types pick the method. The null-forgiving result
    /// relies on the caller having checked ScriptValueTypes.IsValueType first.
    /// </summary>
    private static MethodInfo ValueTypesPush(Type type) =>
        typeof(ScriptValueTypes).GetMethod("Push", [typeof(ScriptState), typeof(IntPtr), type])!;

    /// <summary>
    /// Readers listed here take just the Lua handle and an index. A type whose reader also needs
    /// the state must get its own branch in Read.
    /// </summary>
    private static readonly Dictionary<Type, string> PrimitiveReaders = new()
    {
        [typeof(double)] = nameof(ScriptMarshal.ReadDouble),
        [typeof(float)] = nameof(ScriptMarshal.ReadSingle),
        [typeof(decimal)] = nameof(ScriptMarshal.ReadDecimal),
        [typeof(long)] = nameof(ScriptMarshal.ReadInt64),
        [typeof(ulong)] = nameof(ScriptMarshal.ReadUInt64),
        [typeof(int)] = nameof(ScriptMarshal.ReadInt32),
        [typeof(uint)] = nameof(ScriptMarshal.ReadUInt32),
        [typeof(short)] = nameof(ScriptMarshal.ReadInt16),
        [typeof(ushort)] = nameof(ScriptMarshal.ReadUInt16),
        [typeof(byte)] = nameof(ScriptMarshal.ReadByte),
        [typeof(sbyte)] = nameof(ScriptMarshal.ReadSByte),
        [typeof(char)] = nameof(ScriptMarshal.ReadChar),
        [typeof(bool)] = nameof(ScriptMarshal.ReadBoolean),
        [typeof(string)] = nameof(ScriptMarshal.ReadString),
        [typeof(byte[])] = nameof(ScriptMarshal.ReadBytes),
    };

    /// <summary>An expression reading a value of <paramref name="type"/> from stack index <paramref name="idx"/>.</summary>
    public static Expression Read(Type type, Expression state, Expression L, Expression idx)
    {
        // Order matters from here on: byte[] must be caught before the general array branch, and
        // enums and nullables before the general struct branch, since they are value types too.
        if (PrimitiveReaders.TryGetValue(type, out string? reader)) return Call(Marshal(reader), L, idx);
        // The conversion is unchecked, so a number outside the enum's underlying type wraps: 257
        // read for an enum over byte becomes 1.
        if (type.IsEnum) return Convert(Call(Marshal(nameof(ScriptMarshal.ReadInt64)), L, idx), type);
        if (type == typeof(ScriptValue)) return Call(Marshal(nameof(ScriptMarshal.ReadValue)), state, L, idx);
        if (type == typeof(ScriptTable)) return Call(Marshal(nameof(ScriptMarshal.ReadTable)), state, L, idx);
        if (type == typeof(Type)) return Call(Marshal(nameof(ScriptMarshal.ReadType)), state, L, idx);
        if (type == typeof(ScriptFunction)) return Call(Marshal(nameof(ScriptMarshal.ReadFunction)), state, L, idx);
        if (type == typeof(Vector2f)) return Call(ValueTypes(nameof(ScriptValueTypes.ReadVector2)), state, L, idx);
        if (type == typeof(Vector3f)) return Call(ValueTypes(nameof(ScriptValueTypes.ReadVector3)), state, L, idx);
        if (type == typeof(Vector4f)) return Call(ValueTypes(nameof(ScriptValueTypes.ReadVector4)), state, L, idx);
        if (type == typeof(RgbaColor)) return Call(ValueTypes(nameof(ScriptValueTypes.ReadColor)), state, L, idx);
        // Delegate and MulticastDelegate themselves have no signature to bind a script function
        // to, so they fall through to ReadObject. IsCallback makes the same test; keep the two in
        // step.
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
            return Call(Marshal(nameof(ScriptMarshal.ReadDelegate)).MakeGenericMethod(type), state, L, idx);
        if (type.IsArray && type.GetArrayRank() == 1)
            return Call(Marshal(nameof(ScriptMarshal.ReadArray)).MakeGenericMethod(type.GetElementType()!), state, L, idx);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Call(Marshal(nameof(ScriptMarshal.ReadList)).MakeGenericMethod(type.GetGenericArguments()), state, L, idx);
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            // Lua's type codes are -1 for a missing argument and 0 for nil, so one comparison
            // covers both. For int?, nil gives null, while 5 is read by the int reader and then
            // wrapped.
            return Condition(
                LessThanOrEqual(Call(Native(nameof(LuaNative.lua_type)), L, idx), Constant(LuaNative.LUA_TNIL)),
                Default(type),
                Convert(Read(underlying, state, L, idx), type));
        }
        if (type.IsValueType) return Call(Marshal(nameof(ScriptMarshal.ReadStruct)).MakeGenericMethod(type), state, L, idx);
        return Call(Marshal(nameof(ScriptMarshal.ReadObject)).MakeGenericMethod(type), state, L, idx);
    }

    /// <summary>An expression pushing <paramref name="value"/> (of its static type) onto the stack.</summary>
    public static Expression Push(Expression value, Expression state, Expression L)
    {
        Type type = value.Type;
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal))
            return Call(Native(nameof(LuaNative.lua_pushnumber)), L, Convert(value, typeof(double)));
        // Kept apart from the other integers because a plain conversion to long would turn values
        // above long.MaxValue negative.
        if (type == typeof(ulong)) return Call(Marshal(nameof(ScriptMarshal.PushUInt64)), L, value);
        // A char travels as its numeric code, so 'A' reaches the script as 65 and not as a string.
        if (type == typeof(long) || type == typeof(int) || type == typeof(uint) || type == typeof(short) ||
            type == typeof(ushort) || type == typeof(byte) || type == typeof(sbyte) || type == typeof(char))
            return Call(Native(nameof(LuaNative.lua_pushinteger)), L, Convert(value, typeof(long)));
        if (type == typeof(bool)) return Call(Marshal(nameof(ScriptMarshal.PushBoolean)), L, value);
        if (type.IsEnum)
            return Call(Native(nameof(LuaNative.lua_pushinteger)), L, Convert(Convert(value, Enum.GetUnderlyingType(type)), typeof(long)));
        if (type == typeof(string)) return Call(Marshal(nameof(ScriptMarshal.PushString)), L, value);
        if (type == typeof(byte[])) return Call(Marshal(nameof(ScriptMarshal.PushBytes)), L, value);
        if (type == typeof(ScriptValue)) return Call(state, typeof(ScriptState).GetMethod(nameof(ScriptState.Push))!, L, value);
        if (ScriptValueTypes.IsValueType(type)) return Call(ValueTypesPush(type), state, L, value);
        // Boxing a nullable drops the wrapper: an empty int? arrives at PushAny as null, and one
        // holding 5 as a plain int.
        if (type == typeof(object) || type == typeof(ScriptTable) || type == typeof(ScriptFunction) || Nullable.GetUnderlyingType(type) is not null)
            return Call(Marshal(nameof(ScriptMarshal.PushAny)), state, L, Convert(value, typeof(object)));
        // What is left goes over as a host object. The conversion to object boxes any struct that
        // reaches this line.
        return Call(Marshal(nameof(ScriptMarshal.PushObject)), state, L, Convert(value, typeof(object)));
    }

    /// <summary>
    /// The call of one overload: its arguments start at <paramref name="argBase"/> (after the instance, for instance
    /// methods, which is at 1); results are the return value, then every ref and out parameter.
    /// </summary>
    public static HostCall CompileMethod(MethodBase method, int argBase)
    {
        // For an instance method bool TryGet(string key, out int value) with argBase 2, self is
        // read first, key comes from index 2 and value takes no index. The bool is pushed, then
        // the int, and the delegate returns 2.
        var variables = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression? instance = null;
        if (method is MethodInfo { IsStatic: false } instanceMethod)
        {
            // Constructors are not MethodInfo, so they get no self. Assigning self first means
            // that a wrong instance is reported before the arguments are looked at.
            var self = Variable(instanceMethod.DeclaringType!, "self");
            variables.Add(self);
            body.Add(Assign(self, ReadSelf(instanceMethod.DeclaringType!)));
            instance = self;
        }
        var arguments = new List<Expression>();
        var returned = new List<ParameterExpression>();
        int idx = argBase;
        ParameterInfo[] parameters = method.GetParameters();
        for (int i = 0; i < parameters.Length; i++)
        {
            ParameterInfo p = parameters[i];
            Type type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            // An out parameter takes nothing from the stack: the loop continues before idx
            // advances, so the script leaves it out of its argument list.
            if (p.IsOut)
            {
                var slot = Variable(type, p.Name);
                variables.Add(slot);
                arguments.Add(slot);
                returned.Add(slot);
                continue;
            }
            Expression value;
            // The parameter array takes everything from idx to the top, which works because C#
            // allows it in last place only.
            if (IsParamArray(p))
                value = Call(typeof(CallCompiler).GetMethod(nameof(ReadRest), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(type.GetElementType()!), StateParam, LParam, Constant(idx));
            else if (p.IsOptional)
                value = Condition(
                    LessThanOrEqual(Call(Native(nameof(LuaNative.lua_type)), LParam, Constant(idx)), Constant(LuaNative.LUA_TNIL)),
                    DefaultOf(p, type),
                    Read(type, StateParam, LParam, Constant(idx)));
            else
                value = Read(type, StateParam, LParam, Constant(idx));
            idx++;
            if (p.ParameterType.IsByRef)
            {
                // By-ref values need a variable the callee can write to. They are read before the
                // call expression runs, whereas by-value arguments are read inside it. An in
                // parameter is by-ref as well, so its value is also returned.
                var slot = Variable(type, p.Name);
                variables.Add(slot);
                body.Add(Assign(slot, value));
                arguments.Add(slot);
                returned.Add(slot);
            }
            else
            {
                arguments.Add(value);
            }
        }

        int count = returned.Count;
        Expression call = method switch
        {
            ConstructorInfo ctor => New(ctor, arguments),
            MethodInfo m => Call(instance, m, arguments),
            _ => throw new NotSupportedException(method.GetType().Name),
        };
        // A constructor call has the constructed type, so it takes the second branch and its
        // object becomes the first result.
        if (call.Type == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(Push(call, StateParam, LParam));
            count++;
        }
        // Pushed after the call has run, so the script receives the values the callee left in the
        // slots.
        foreach (var slot in returned) body.Add(Push(slot, StateParam, LParam));
        // The last expression of a block is its value, so this constant is what the delegate
        // returns as its result count.
        body.Add(Constant(count));
        return Lambda<HostCall>(Block(variables, body), StateParam, LParam).Compile();
    }

    /// <summary>A getter: the instance (if any) at 1; pushes the value.</summary>
    public static HostCall CompileGetter(MemberInfo member)
    {
        Expression? self = IsStatic(member) ? null : ReadSelf(member.DeclaringType!);
        Expression value = member switch
        {
            PropertyInfo p => Property(self, p),
            FieldInfo f => Field(self, f),
            _ => throw new NotSupportedException(member.GetType().Name),
        };
        return Lambda<HostCall>(Block(Push(value, StateParam, LParam), Constant(1)), StateParam, LParam).Compile();
    }

    /// <summary>A setter: the instance (or class table) at 1, the key at 2, the value at 3.</summary>
    public static HostCall CompileSetter(MemberInfo member)
    {
        bool isStatic = IsStatic(member);
        var variables = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression? target = null;
        if (!isStatic)
        {
            // The slot below is used twice for callbacks, once to read the old delegate and once
            // to assign. Holding self in a variable reads the instance from the stack just once.
            var self = Variable(member.DeclaringType!, "self");
            variables.Add(self);
            body.Add(Assign(self, ReadSelf(member.DeclaringType!)));
            target = self;
        }
        MemberExpression slot = member switch
        {
            PropertyInfo p => Property(target, p),
            FieldInfo f => Field(target, f),
            _ => throw new NotSupportedException(member.GetType().Name),
        };
        Type type = slot.Type;
        // Assign receives the delegate now in the member along with the new value at 3, and what
        // it returns is stored. Other types are simply read and stored.
        Expression value = IsCallback(type)
            ? Call(typeof(ScriptCallbackTable).GetMethod(nameof(ScriptCallbackTable.Assign))!.MakeGenericMethod(type),
                StateParam, LParam, Constant(3), slot)
            : Read(type, StateParam, LParam, Constant(3));
        body.Add(Assign(slot, value));
        body.Add(Constant(0));
        return Lambda<HostCall>(Block(variables, body), StateParam, LParam).Compile();
    }

    /// <summary>An indexer read (instance at 1, key at 2) of an Item property or an array.</summary>
    public static HostCall CompileIndexGet(Type type, PropertyInfo? indexer)
    {
        // The key is used as it comes, so array indexes count from 0 as in C#, not from 1 as in
        // Lua. A key outside the array throws IndexOutOfRangeException.
        Expression self = ReadSelf(type);
        Expression value = indexer is null
            ? ArrayIndex(self, Read(typeof(int), StateParam, LParam, Constant(2)))
            : Property(self, indexer, Read(indexer.GetIndexParameters()[0].ParameterType, StateParam, LParam, Constant(2)));
        return Lambda<HostCall>(Block(Push(value, StateParam, LParam), Constant(1)), StateParam, LParam).Compile();
    }

    /// <summary>An indexer write (instance at 1, key at 2, value at 3).</summary>
    public static HostCall CompileIndexSet(Type type, PropertyInfo? indexer)
    {
        Expression self = ReadSelf(type);
        // ArrayAccess is used here because it can stand on the left of Assign; the ArrayIndex node
        // of the read path cannot.
        Expression slot = indexer is null
            ? ArrayAccess(self, Read(typeof(int), StateParam, LParam, Constant(2)))
            : Property(self, indexer, Read(indexer.GetIndexParameters()[0].ParameterType, StateParam, LParam, Constant(2)));
        Expression value = Read(slot.Type, StateParam, LParam, Constant(3));
        return Lambda<HostCall>(Block(Assign(slot, value), Constant(0)), StateParam, LParam).Compile();
    }

    /// <summary>A reader of one value at a given index, for array elements.</summary>
    public static Func<ScriptState, IntPtr, int, T> CompileReader<T>()
    {
        // The index is a parameter rather than a constant, so one compiled reader serves every
        // position.
        var idx = Parameter(typeof(int), "idx");
        return Lambda<Func<ScriptState, IntPtr, int, T>>(Read(typeof(T), StateParam, LParam, idx), StateParam, LParam, idx).Compile();
    }

    public static bool IsCallback(Type type) =>
        typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate);

    /// <summary>
    /// Whether one table given for a parameter array of this element type is the array itself; for elements that
    /// take any value (object, script values) a table stays one element.
    /// </summary>
    public static bool TakesWholeArray(Type element) =>
        element != typeof(object) && element != typeof(ScriptValue) && element != typeof(ScriptTable);

    public static bool IsParamArray(ParameterInfo p) =>
        p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>
    /// A property may have just one accessor, so whichever exists tells whether it is static.
    /// </summary>
    private static bool IsStatic(MemberInfo member) => member switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        _ => false,
    };

    /// <summary>
    /// Closing the generic over the declaring type gives the expression the static type that member
    /// access and calls on it require.
    /// </summary>
    private static Expression ReadSelf(Type type) =>
        Call(Marshal(nameof(ScriptMarshal.ReadSelf)).MakeGenericMethod(type), StateParam, LParam);

    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        // Optional parameters without a stored default, and those whose default is null, get the
        // type's zero value.
        object? value = p.HasDefaultValue ? p.DefaultValue : null;
        if (value is null || value == DBNull.Value || value is System.Reflection.Missing) return Default(type);
        if (type.IsEnum) return Constant(Enum.ToObject(type, value), type);
        // For int? x = 5 the metadata holds a plain 5, so the constant is built as an int and then
        // converted to int?.
        if (Nullable.GetUnderlyingType(type) is { } underlying) return Convert(Constant(System.Convert.ChangeType(value, underlying)), type);
        // Constant rejects a value whose type differs from the declared one, so a mismatch is
        // converted while the tree is built.
        return Constant(value.GetType() == type ? value : System.Convert.ChangeType(value, type), type);
    }

    /// <summary>Every argument from <paramref name="first"/> to the top as the elements of a parameter array.</summary>
    private static T[] ReadRest<T>(ScriptState state, IntPtr L, int first)
    {
        // For params int[] with first at 2, a call with 1, 2, 3 has top 4 and gives three elements
        // from indexes 2 to 4. A single table is read as the array itself.
        int top = LuaNative.lua_gettop(L);
        if (top == first && TakesWholeArray(typeof(T)))
        {
            int type = LuaNative.lua_type(L, first);
            // A table is enough by itself, while a userdata must hold a T[]. Anything else falls
            // through and becomes a one-element array.
            if (type == LuaNative.LUA_TTABLE || type == LuaNative.LUA_TUSERDATA && state.Objects.TryGet(L, first, out object? target) && target is T[])
                return ScriptMarshal.ReadArray<T>(state, L, first)!;
        }
        // With nothing passed the callee gets an empty array, not null, just as in a C# call.
        if (top < first) return [];
        var items = new T[top - first + 1];
        var read = ElementReaders<T>.Read;
        for (int i = first; i <= top; i++) items[i - first] = read(state, L, i);
        return items;
    }

    private static class ElementReaders<T>
    {
        /// <summary>
        /// A static field of a generic class exists once per T, so each element type compiles its
        /// reader on first use and then reuses it.
        /// </summary>
        public static readonly Func<ScriptState, IntPtr, int, T> Read = CompileReader<T>();
    }
}
