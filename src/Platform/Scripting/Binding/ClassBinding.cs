/*
 * Finds the public members of a host type by reflection and builds the Lua tables through which
 * scripts reach them. Register fills a class table for statics, constants and construction;
 * CreateInstanceMetatable builds the metatable for objects. Both store methods as functions and
 * accessors as slot numbers in a name table, which the index metamethods look up to find the
 * Accessor to run. The binding is shared by the whole process while the tables belong to one
 * state, so the accessor arrays must keep their order once a table refers to them.
 * EnsureInstanceSide must have run before instance members are used.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using static Platform.Scripting.LuaNative;

namespace Platform.Scripting;

/// <summary>
/// What the scripts see of one host type, found by reflection once per process. Each member's call path is
/// compiled on its first call and kept for the process; what a state holds are closures over these members.
/// </summary>
internal sealed class ClassBinding
{
    /// <summary>
    /// GetOrAdd may run the constructor twice when threads race for a type, but one binding is kept
    /// and handed to both.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ClassBinding> Cache = new();

    /// <summary>
    /// FlattenHierarchy adds the public statics of base classes, which reflection otherwise leaves
    /// out for a derived type.
    /// </summary>
    private const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    private const BindingFlags InstanceMembers = BindingFlags.Public | BindingFlags.Instance;

    private readonly Type _type;
    private readonly MethodGroup[] _staticMethods;
    private readonly Accessor[] _staticAccessors;
    private readonly (string Name, object? Value)[] _constants;
    private readonly HostCall _indexInstance;
    private readonly HostCall _newIndexInstance;
    private readonly HostCall _indexStatic;
    private readonly HostCall _newIndexStatic;
    private readonly HostCall _construct;
    /// <summary>
    /// Searched on the first attempt to construct. A null value is a valid answer and means that
    /// scripts cannot make this type.
    /// </summary>
    private readonly Lazy<MethodGroup?> _constructors;
    // Objects of such a class that a script makes belong to its state (IScriptResource).
    private readonly bool _holdsResources;

    // The instance side is looked up when the first instance crosses, not at registration: most registered
    // classes are static holders, and a host start should pay only for what it registers.
    private MethodGroup[] _instanceMethods = [];
    /// <summary>
    /// Positions in this array are the slot numbers written into the name tables, so it must not be
    /// reordered or rebuilt after a metatable exists.
    /// </summary>
    private Accessor[] _instanceAccessors = [];
    private Accessor? _indexer;
    private (string Metamethod, MethodGroup Group)[] _operators = [];
    private readonly object _instanceGate = new();
    /// <summary>
    /// Volatile and written last, so a thread that sees true without taking the lock also sees the
    /// finished arrays.
    /// </summary>
    private volatile bool _instanceReady;

    private ClassBinding(Type type)
    {
        _type = type;
        // Static calls have their first argument at 1. Instance methods use 2 because the object
        // comes first.
        _staticMethods = Groups(type, type.GetMethods(StaticMembers), argBase: 1);
        var constants = new List<(string, object?)>();
        var staticAccessors = new List<Accessor>();
        foreach (FieldInfo field in type.GetFields(StaticMembers))
        {
            if (!Visible(field)) continue;
            // A const has no storage to read later, so its value is taken now and copied into each
            // class table. A readonly field stays an accessor without a write path.
            if (field.IsLiteral) constants.Add((field.Name, field.GetRawConstantValue()));
            else staticAccessors.Add(new Accessor(field.Name, field, !field.IsInitOnly));
        }
        foreach (PropertyInfo property in type.GetProperties(StaticMembers))
        {
            if (Visible(property) && property.GetIndexParameters().Length == 0)
                staticAccessors.Add(new Accessor(property.Name, property, property.SetMethod is { IsPublic: true }));
        }
        foreach (EventInfo e in type.GetEvents(StaticMembers))
        {
            if (Visible(e)) staticAccessors.Add(Accessor.ForEvent(e));
        }
        _staticAccessors = staticAccessors.ToArray();
        _constants = constants.ToArray();
        _constructors = new Lazy<MethodGroup?>(() => FindConstructors(type));
        _holdsResources = typeof(IScriptResource).IsAssignableFrom(type);

        _indexInstance = IndexInstance;
        _newIndexInstance = NewIndexInstance;
        _indexStatic = IndexStatic;
        _newIndexStatic = NewIndexStatic;
        _construct = Construct;
    }

    private static MethodGroup? FindConstructors(Type type)
    {
        ConstructorInfo[] ctors = type.IsAbstract ? [] : type.GetConstructors(InstanceMembers).Where(Visible).ToArray();
        // A struct can always be made without arguments: its default value.
        bool withDefault = type.IsValueType && ctors.All(c => c.GetParameters().Length > 0);
        // Arguments start at 2 because Lua's __call passes the called table first: for Name(3, 4)
        // the class table is at 1, 3 at 2 and 4 at 3.
        return ctors.Length > 0 || withDefault ? new MethodGroup(type, ".ctor", ctors, argBase: 2, withDefault) : null;
    }

    private void EnsureInstanceSide()
    {
        if (_instanceReady) return;
        lock (_instanceGate)
        {
            // Checked again under the lock, since another thread may have finished the work while
            // this one waited.
            if (_instanceReady) return;
            Type type = _type;
            _instanceMethods = Groups(type, type.IsInterface ? InterfaceMethods(type) : type.GetMethods(InstanceMembers), argBase: 2);
            var accessors = new List<Accessor>();
            // Instances of a struct are read by value, so a setter would change a copy. Their
            // fields and properties are therefore bound as read-only.
            bool writable = !type.IsValueType;
            foreach (FieldInfo field in type.GetFields(InstanceMembers).Where(Visible))
                accessors.Add(new Accessor(field.Name, field, writable && !field.IsInitOnly));
            PropertyInfo? indexer = null;
            foreach (PropertyInfo property in (type.IsInterface ? InterfaceProperties(type) : type.GetProperties(InstanceMembers)).Where(Visible))
            {
                // The first indexer with one parameter wins, and those with more are not bound. A
                // property whose name is already listed, such as one hidden by a derived class, is
                // skipped.
                if (property.GetIndexParameters().Length == 1) indexer ??= property;
                else if (property.GetIndexParameters().Length == 0 && accessors.All(a => a.Name != property.Name))
                    accessors.Add(new Accessor(property.Name, property, writable && property.SetMethod is { IsPublic: true }));
            }
            foreach (EventInfo e in type.GetEvents(InstanceMembers).Where(Visible)) accessors.Add(Accessor.ForEvent(e));
            _instanceAccessors = accessors.ToArray();
            // Arrays have no indexer property in reflection, so null tells ForIndexer to use
            // element access. Arrays of higher rank do not take this branch.
            if (type.IsArray && type.GetArrayRank() == 1) _indexer = Accessor.ForIndexer(type, null);
            else if (indexer is not null) _indexer = Accessor.ForIndexer(type, indexer);
            // Overloads of one operator form a single group, with the operands at 1 and 2.
            // Greater-than needs no entry because Lua evaluates a > b as b < a.
            _operators = type.GetMethods(StaticMembers)
                .Where(m => m.IsSpecialName && Operators.ContainsKey(m.Name) && Visible(m))
                .GroupBy(m => m.Name, StringComparer.Ordinal)
                .Select(g => (Operators[g.Key], new MethodGroup(type, g.Key, g.Cast<MethodBase>().ToArray(), argBase: 1)))
                .ToArray();
            // Must stay the last write: the unlocked check at the top trusts everything assigned
            // before it.
            _instanceReady = true;
        }
    }

    public static ClassBinding For(Type type) => Cache.GetOrAdd(type, t => new ClassBinding(t));

    public Type Type => _type;

    /// <summary>Registers the class table under its dotted script name (nested tables made only where absent).</summary>
    public void Register(ScriptState state, string scriptName)
    {
        state.EnsureUsable();
        IntPtr L = state.Handle;
        // The stack height is saved here and restored at the end, so registration leaves nothing
        // behind for the caller.
        int top = lua_gettop(L);
        // Invariant of the loop: the table reached so far is alone on top. For "A.B", globals give
        // way to A, and A to B, which is then filled.
        PushGlobals(L);
        foreach (string part in scriptName.Split('.'))
        {
            if (ScriptState.RawGetField(L, -1, part) != LUA_TTABLE)
            {
                // Whatever non-table value had this name is dropped and replaced. The duplicate is
                // there because storing the field consumes one reference while the loop still
                // needs the other.
                lua_settop(L, -2);
                lua_newtable(L);
                lua_pushvalue(L, -1);
                ScriptState.RawSetField(L, -3, part);
            }
            lua_remove(L, -2);
        }
        FillClassTable(state, L, scriptName);
        lua_settop(L, top);
    }

    /// <summary>Makes the metatable of this type's instances in a state; the caller keeps it (registry reference).</summary>
    public int CreateInstanceMetatable(ScriptState state)
    {
        // The arrays used below are empty until this has run.
        EnsureInstanceSide();
        IntPtr L = state.Handle;
        lua_createtable(L, 0, 8);
        LuaNative.PushString(L, _type.Name);
        ScriptState.RawSetField(L, -2, "__name");

        // One table serves both kinds of member: a function is a method, a number is a position in
        // the accessor array. IndexInstance tells them apart by the Lua type.
        lua_createtable(L, 0, _instanceMethods.Length + _instanceAccessors.Length);
        foreach (MethodGroup group in _instanceMethods)
        {
            state.PushCall(group.Call);
            ScriptState.RawSetField(L, -2, group.Name);
        }
        for (int i = 0; i < _instanceAccessors.Length; i++)
        {
            // Write-only members, such as events, are left out here, so reading one is treated
            // like an unknown name.
            if (!_instanceAccessors[i].CanRead) continue;
            lua_pushinteger(L, i);
            ScriptState.RawSetField(L, -2, _instanceAccessors[i].Name);
        }
        // The name table on top is taken off the stack as an upvalue of the closure, which leaves
        // the closure above the metatable for the next line.
        state.PushCall(_indexInstance, 1);
        ScriptState.RawSetField(L, -2, "__index");

        // Read-only members are listed too, so that writing one is an error rather than a miss.
        lua_createtable(L, 0, _instanceAccessors.Length);
        for (int i = 0; i < _instanceAccessors.Length; i++)
        {
            lua_pushinteger(L, i);
            ScriptState.RawSetField(L, -2, _instanceAccessors[i].Name);
        }
        state.PushCall(_newIndexInstance, 1);
        ScriptState.RawSetField(L, -2, "__newindex");

        foreach (var (metamethod, group) in _operators)
        {
            // Lua passes the operand of a unary operator twice.
            state.PushCall(metamethod == "__unm" ? (s, L) => { lua_settop(L, 1); return group.Call(s, L); } : group.Call);
            ScriptState.RawSetField(L, -2, metamethod);
        }
        if (typeof(Delegate).IsAssignableFrom(_type) && _instanceMethods.FirstOrDefault(g => g.Name == "Invoke") is { } invoke)
        {
            // A host callback that reaches the scripts can be called like a function.
            state.PushCall(invoke.Call);
            // Lua passes the called object at 1 and the arguments from 2, which is the layout the
            // Invoke group was built for with argBase 2.
            ScriptState.RawSetField(L, -2, "__call");
        }
        state.Objects.AddFinalizer(L, -1);
        state.PushCall(static (s, L) => Describe(s, L));
        ScriptState.RawSetField(L, -2, "__tostring");
        state.PushCall(static (s, L) => AreEqual(s, L));
        ScriptState.RawSetField(L, -2, "__eq");
        // The test is for the non-generic ICollection, which supplies Count without knowing the
        // element type. A class with just the generic interface gets no length operator.
        if (typeof(ICollection).IsAssignableFrom(_type))
        {
            state.PushCall(static (s, L) => CountOf(s, L));
            ScriptState.RawSetField(L, -2, "__len");
        }
        if (typeof(IEnumerable).IsAssignableFrom(_type) && _type != typeof(string))
        {
            state.PushCall(static (s, L) => Pairs(s, L));
            ScriptState.RawSetField(L, -2, "__pairs");
        }
        // luaL_ref pops the metatable, so the stack ends as it began and the returned number is
        // the way back to it.
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void FillClassTable(ScriptState state, IntPtr L, string scriptName)
    {
        // Expects the class table on top and leaves it there. Static methods are stored in it
        // directly, so calling one does not go through __index.
        foreach (MethodGroup group in _staticMethods)
        {
            state.PushCall(group.Call);
            ScriptState.RawSetField(L, -2, group.Name);
        }
        foreach (var (name, value) in _constants)
        {
            // Enum members are widened to long whatever their underlying type, so they arrive as
            // integers that Read accepts for enum parameters.
            ScriptMarshal.PushAny(state, L, value is not null && _type.IsEnum ? Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) : value);
            ScriptState.RawSetField(L, -2, name);
        }
        if (_type.IsEnum)
        {
            // With None = 0 and Default = 0, GetValues yields 0 twice and GetName gives the same
            // name both times; the other name comes from the constants stored above.
            foreach (object value in Enum.GetValues(_type))
            {
                lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                ScriptState.RawSetField(L, -2, Enum.GetName(_type, value)!);
            }
        }

        // Lua consults __index and __newindex just for keys absent from the table. Static
        // accessors are therefore kept out of the class table itself and listed in the two name
        // tables instead.
        lua_createtable(L, 0, 4);
        LuaNative.PushString(L, scriptName);
        ScriptState.RawSetField(L, -2, "__name");
        lua_createtable(L, 0, _staticAccessors.Length);
        for (int i = 0; i < _staticAccessors.Length; i++)
        {
            if (!_staticAccessors[i].CanRead) continue;
            lua_pushinteger(L, i);
            ScriptState.RawSetField(L, -2, _staticAccessors[i].Name);
        }
        state.PushCall(_indexStatic, 1);
        ScriptState.RawSetField(L, -2, "__index");
        lua_createtable(L, 0, _staticAccessors.Length);
        for (int i = 0; i < _staticAccessors.Length; i++)
        {
            // Listed whether writable or not, so that assigning to a read-only static reaches its
            // accessor and throws rather than creating a field that hides it.
            lua_pushinteger(L, i);
            ScriptState.RawSetField(L, -2, _staticAccessors[i].Name);
        }
        state.PushCall(_newIndexStatic, 1);
        ScriptState.RawSetField(L, -2, "__newindex");
        state.PushCall(_construct);
        ScriptState.RawSetField(L, -2, "__call");
        lua_setmetatable(L, -2);
    }

    // --- metamethods; upvalue 2 of the index closures is their name table ---

    private int IndexInstance(ScriptState state, IntPtr L)
    {
        // A copy of the key is looked up so that the original stays at 2, where an indexer reads
        // it.
        lua_pushvalue(L, 2);
        int found = lua_rawget(L, lua_upvalueindex(2));
        // The method is on top already and is returned uncalled; the script then calls it with the
        // object as first argument.
        if (found == LUA_TFUNCTION) return 1;
        if (found == LUA_TNUMBER)
        {
            int slot = (int)ToInteger(L, -1);
            // Drops the looked-up number so that the getter finds the stack as it was: object at
            // 1, key at 2.
            lua_settop(L, 2);
            return _instanceAccessors[slot].Get(state, L);
        }
        lua_settop(L, 2);
        // Members come first, so the text key "Count" on a dictionary reads the property and not
        // an entry. A text key on a list, whose key is an int, gives nil instead of a conversion
        // error.
        if (_indexer is not null && (lua_type(L, 2) != LUA_TSTRING || _indexer.KeyIsText)) return _indexer.Get(state, L);
        lua_pushnil(L);
        return 1;
    }

    private int NewIndexInstance(ScriptState state, IntPtr L)
    {
        lua_pushvalue(L, 2);
        if (lua_rawget(L, lua_upvalueindex(2)) == LUA_TNUMBER)
        {
            int slot = (int)ToInteger(L, -1);
            lua_settop(L, 3);
            // A read-only member has a slot too, and its missing write path makes Set throw.
            return _instanceAccessors[slot].Set(state, L);
        }
        lua_settop(L, 3);
        // A read-only indexer is passed over here, so writing through it ends in the error below,
        // which names the type and the key.
        if (_indexer is { CanWrite: true } && (lua_type(L, 2) != LUA_TSTRING || _indexer.KeyIsText)) return _indexer.Set(state, L);
        throw new ScriptException($"{_type.Name} has no writable member '{LuaNative.Describe(L, 2)}'");
    }

    private int IndexStatic(ScriptState state, IntPtr L)
    {
        lua_pushvalue(L, 2);
        if (lua_rawget(L, lua_upvalueindex(2)) == LUA_TNUMBER)
        {
            int slot = (int)ToInteger(L, -1);
            lua_settop(L, 2);
            return _staticAccessors[slot].Get(state, L);
        }
        // Static methods are never found here, since they sit in the class table itself. An
        // unknown name reads as nil, like a missing table field.
        lua_pushnil(L);
        return 1;
    }

    private int NewIndexStatic(ScriptState state, IntPtr L)
    {
        lua_pushvalue(L, 2);
        if (lua_rawget(L, lua_upvalueindex(2)) == LUA_TNUMBER)
        {
            int slot = (int)ToInteger(L, -1);
            lua_settop(L, 3);
            return _staticAccessors[slot].Set(state, L);
        }
        lua_settop(L, 3);
        // Scripts may keep fields of their own in a class table; a nil or NaN key would raise inside rawset.
        int keyType = lua_type(L, 2);
        if (keyType == LUA_TNIL || keyType == LUA_TNUMBER && double.IsNaN(ToNumber(L, 2)))
            throw new ScriptException("table index is nil or NaN");
        // A raw write does not call __newindex again, which would recurse. Once stored, the field
        // is found in the table without coming back here.
        lua_rawset(L, 1);
        return 0;
    }

    private int Construct(ScriptState state, IntPtr L)
    {
        MethodGroup constructors = _constructors.Value ?? throw new ScriptException("Can't new this object");
        int results = constructors.Call(state, L);
        // The new object is at -1 just when it is the sole result; ref and out values would be
        // pushed above it.
        if (_holdsResources && results == 1 && state.Objects.TryGet(L, -1, out object? made) && made is IScriptResource resource)
            state.Own(resource);
        return results;
    }

    private static int Describe(ScriptState state, IntPtr L)
    {
        // An override of ToString may return null, which becomes an empty string.
        LuaNative.PushString(L, state.Objects.TryGet(L, 1, out object? target) ? target!.ToString() ?? "" : "host object");
        return 1;
    }

    private static int AreEqual(ScriptState state, IntPtr L)
    {
        // Lua asks here just when two userdata are not the same one. Equals then respects the
        // type's own override, so two separate boxes of equal value compare as equal.
        bool equal = state.Objects.TryGet(L, 1, out object? a) && state.Objects.TryGet(L, 2, out object? b) && Equals(a, b);
        lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }

    private static int CountOf(ScriptState state, IntPtr L)
    {
        lua_pushinteger(L, ScriptMarshal.ReadSelf<ICollection>(state, L).Count);
        return 1;
    }

    /// <summary>pairs over a host collection: (index from 0, item) for lists, (key, value) for dictionaries.</summary>
    private static int Pairs(ScriptState state, IntPtr L)
    {
        // Returns the three values a generic for loop needs: the step function, the enumerator it
        // gets at 1, and nil as the first control value.
        IEnumerator items = ScriptMarshal.ReadSelf<IEnumerable>(state, L).GetEnumerator();
        state.PushCachedCall(PairsStep);
        state.Objects.Push(L, items);
        lua_pushnil(L);
        return 3;
    }

    private static readonly HostCall PairsStep = static (state, L) =>
    {
        IEnumerator items = ScriptMarshal.ReadSelf<IEnumerator>(state, L);
        // No results means nil for the loop's first variable, which ends a generic for.
        if (!items.MoveNext()) return 0;
        object? current = items.Current;
        // Non-generic dictionaries such as Hashtable yield DictionaryEntry, while generic ones
        // seen through IEnumerable yield KeyValuePair. The latter needs reflection because its
        // type arguments are not known here.
        if (current is DictionaryEntry entry)
        {
            ScriptMarshal.PushAny(state, L, entry.Key);
            ScriptMarshal.PushAny(state, L, entry.Value);
        }
        else if (current?.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
        {
            ScriptMarshal.PushAny(state, L, t.GetProperty("Key")!.GetValue(current));
            ScriptMarshal.PushAny(state, L, t.GetProperty("Value")!.GetValue(current));
        }
        else
        {
            // The previous index comes back as the control value at 2. The first step finds nil
            // there and gives 0, so three items are numbered 0, 1, 2.
            lua_pushinteger(L, lua_type(L, 2) == LUA_TNUMBER ? ToInteger(L, 2) + 1 : 0);
            ScriptMarshal.PushAny(state, L, current);
        }
        return 2;
    };

    // --- member discovery ---

    /// <summary>Operator methods and the metamethods that call them.</summary>
    private static readonly Dictionary<string, string> Operators = new(StringComparer.Ordinal)
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    /// <summary>
    /// The inherit flag makes an override hidden when the method it overrides carries the
    /// attribute.
    /// </summary>
    private static bool Visible(MemberInfo member) => !member.IsDefined(typeof(ScriptHiddenAttribute), true);

    /// <summary>Whether the parameters and result of a method can cross (no pointers, no by-ref-like types).</summary>
    internal static bool HasBindableSignature(MethodInfo m) =>
        !m.ReturnType.IsByRef && !m.ReturnType.IsPointer && m.ReturnType != typeof(TypedReference) &&
        m.GetParameters().All(p => !p.ParameterType.IsPointer && p.ParameterType.GetElementType()?.IsPointer != true &&
                                   !p.ParameterType.IsByRefLike && p.ParameterType.GetElementType()?.IsByRefLike != true) &&
        !m.ReturnType.IsByRefLike;

    // Only what is cheap to see is checked here; the parameters are looked at on a group's first call.
    private static MethodGroup[] Groups(Type type, MethodInfo[] methods, int argBase) =>
        methods.Where(m => !m.IsSpecialName && !m.ContainsGenericParameters && Visible(m))
            .GroupBy(m => m.Name, StringComparer.Ordinal)
            .Select(g => new MethodGroup(type, g.Key, g.Cast<MethodBase>().ToArray(), argBase))
            .ToArray();

    /// <summary>
    /// Reflection on an interface returns just what it declares itself, so the members of its base
    /// interfaces are added by hand.
    /// </summary>
    private static MethodInfo[] InterfaceMethods(Type type) =>
        type.GetMethods().Concat(type.GetInterfaces().SelectMany(i => i.GetMethods())).ToArray();

    private static PropertyInfo[] InterfaceProperties(Type type) =>
        type.GetProperties().Concat(type.GetInterfaces().SelectMany(i => i.GetProperties())).ToArray();

    public override string ToString() => _type.Name;

    /// <summary>
    /// Lists the types of the arguments from first to the top, separated by commas. The text is
    /// empty when there are none.
    /// </summary>
    internal static string ArgumentTypes(IntPtr L, int first)
    {
        var text = new StringBuilder();
        for (int i = first; i <= lua_gettop(L); i++)
        {
            if (text.Length > 0) text.Append(", ");
            text.Append(ScriptMarshal.ArgumentTypeName(L, i));
        }
        return text.ToString();
    }
}
