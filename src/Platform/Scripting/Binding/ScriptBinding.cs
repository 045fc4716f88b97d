using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Scripting;

/// <summary>Registers one host class (or a set of globals) into a script state.</summary>
public delegate void ScriptRegistration(ScriptState state);

/// <summary>
/// The list marker: a class carrying it offers <c>public static ScriptRegistration[] GetBindList()</c>, and every
/// host start runs the lists of all marked classes in the order of their numbers (the engine's list 0, the UI
/// toolkit's list 2, the program's registry 3).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ScriptBindListAttribute : Attribute
{
    public ScriptBindListAttribute(int order)
    {
        Order = order;
    }

    public int Order { get; }
}

/// <summary>Keeps a public member out of the scripts' view.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event |
                AttributeTargets.Constructor)]
public sealed class ScriptHiddenAttribute : Attribute
{
}

/// <summary>
/// Registration of plain C# classes for the scripts, by type, under a dotted script name:
/// <code>ScriptBinding.For(typeof(Network.Network), "Network.Network")</code> gives the registration function
/// (made once per process; the same object on every later call), which a list's GetBindList returns and the host
/// start runs. The dotted name becomes nested global tables, made only where absent.
/// <para>
/// What the scripts see: public static methods, properties, fields, constants and enum values in the class table;
/// public instance members on instances (base-class members included); calling the class table constructs
/// ("Can't new this object" without a public constructor). Overloads are chosen by argument count and then by
/// the Lua types of the arguments; ref and out parameters come back as further results after the return value;
/// optional parameters and parameter arrays work as in C#. Delegate-typed members take a function (replace), nil
/// (clear), {"+=", f} (add) or {"-=", f} (remove). Members marked <see cref="ScriptHiddenAttribute"/> stay hidden.
/// </para>
/// Each member's call path is compiled (an expression tree) on its first call and then kept for the process.
/// </summary>
public static class ScriptBinding
{
    private static readonly ConcurrentDictionary<(Type, string), ScriptRegistration> Registrations = new();

    /// <summary>The registration function of a class under its script name; cached per process.</summary>
    public static ScriptRegistration For(Type type, string scriptName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrWhiteSpace(scriptName);
        return Registrations.GetOrAdd((type, scriptName), key =>
        {
            ClassesByName[key.Item2] = key.Item1;
            if (Platform.Engine.ComponentKinds.IsConcreteComponent(key.Item1)) Platform.Engine.ComponentKinds.Register(key.Item2, key.Item1);
            return new ClassRegistration(key.Item1, key.Item2).Register;
        });
    }

    private static readonly ConcurrentDictionary<string, Type> ClassesByName = new(StringComparer.Ordinal);

    /// <summary>The class registered under a script name (a class table's name), if any.</summary>
    public static bool TryGetClass(string scriptName, out Type type) => ClassesByName.TryGetValue(scriptName, out type!);

    /// <summary>
    /// Looks up, on a pool thread, the members of every class that the lists register, and registers those classes
    /// once into a state of that thread's own, which is then dropped: so the first host start of the process pays
    /// neither for that reflection nor for compiling the registration's code. A program calls it early in its
    /// start; failures are logged and leave the work to the host start.
    /// </summary>
    public static Task PrepareInBackground()
    {
        Interlocked.Exchange(ref _prepared, 1);
        return Task.Run(Prepare);
    }

    private static void Prepare()
    {
        try
        {
            var known = new List<ClassRegistration>();
            foreach (var list in BindLists())
            {
                foreach (ScriptRegistration registration in list.GetBindList())
                {
                    if (registration.Target is not ClassRegistration registered) continue;
                    ClassBinding.For(registered.Type);
                    known.Add(registered);
                }
            }
            // Only class registrations are run here: they touch nothing but the state they fill.
            using var rehearsal = new ScriptState();
            foreach (var registered in known) registered.Register(rehearsal);
        }
        catch (Exception e)
        {
            Platform.Engine.PlatformLog.Warning("preparing the script classes failed: " + e.Message);
        }
    }

    private static int _prepared;

    /// <summary>Starts <see cref="PrepareInBackground"/> unless something in this process already asked for it.</summary>
    internal static void PrepareOnce()
    {
        if (Volatile.Read(ref _prepared) == 0) _ = PrepareInBackground();
    }

    private sealed class ClassRegistration
    {
        private readonly string _scriptName;

        public ClassRegistration(Type type, string scriptName)
        {
            Type = type;
            _scriptName = scriptName;
        }

        public Type Type { get; }

        public void Register(ScriptState state) => ClassBinding.For(Type).Register(state, _scriptName);
    }

    public static ScriptRegistration For<T>(string scriptName) => For(typeof(T), scriptName);

    /// <summary>Registers a class into a state now.</summary>
    public static void Register(ScriptState state, Type type, string scriptName) => For(type, scriptName)(state);

    private static readonly object ListsGate = new();
    private static readonly Dictionary<Assembly, List<(int, Type, Func<ScriptRegistration[]>)>> ListsByAssembly = new();
    private static (int Order, Type ListType, Func<ScriptRegistration[]> GetBindList)[] _orderedLists = [];

    /// <summary>
    /// Every class with the list marker in the loaded assemblies, ordered by its number, with its GetBindList
    /// method. Each assembly is searched once per process. Plain loops over arrays: this runs on the first start's
    /// road, where every generic instantiation that LINQ would bring is compiled first.
    /// </summary>
    public static IReadOnlyList<(int Order, Type ListType, Func<ScriptRegistration[]> GetBindList)> BindLists()
    {
        lock (ListsGate)
        {
            bool found = false;
            foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic || ListsByAssembly.ContainsKey(assembly)) continue;
                var lists = FindLists(assembly);
                ListsByAssembly[assembly] = lists;
                found |= lists.Count > 0;
            }
            if (found) _orderedLists = Ordered();
            return _orderedLists;
        }
    }

    private static (int, Type, Func<ScriptRegistration[]>)[] Ordered()
    {
        int count = 0;
        foreach (var lists in ListsByAssembly.Values) count += lists.Count;
        var ordered = new (int Order, Type ListType, Func<ScriptRegistration[]> GetBindList)[count];
        int filled = 0;
        foreach (var lists in ListsByAssembly.Values)
        {
            foreach (var list in lists)
            {
                // Insertion by number, then by full name: there are only a few lists.
                int at = filled++;
                while (at > 0 && Before(list, ordered[at - 1]))
                {
                    ordered[at] = ordered[at - 1];
                    at--;
                }
                ordered[at] = list;
            }
        }
        return ordered;
    }

    private static bool Before((int Order, Type ListType, Func<ScriptRegistration[]>) a, (int Order, Type ListType, Func<ScriptRegistration[]>) b) =>
        a.Order != b.Order ? a.Order < b.Order : string.CompareOrdinal(a.ListType.FullName, b.ListType.FullName) < 0;

    private static List<(int, Type, Func<ScriptRegistration[]>)> FindLists(Assembly assembly)
    {
        var lists = new List<(int, Type, Func<ScriptRegistration[]>)>();
        // Only assemblies that can see the marker can carry it.
        string platform = typeof(ScriptBinding).Assembly.GetName().Name!;
        if (assembly != typeof(ScriptBinding).Assembly && assembly.GetReferencedAssemblies().All(n => n.Name != platform))
            return lists;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }
        foreach (Type type in types)
        {
            if (!type.IsDefined(typeof(ScriptBindListAttribute), false)) continue;
            var marker = type.GetCustomAttribute<ScriptBindListAttribute>()!;
            MethodInfo getter = type.GetMethod("GetBindList", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{type.FullName} carries the list marker but has no public static GetBindList()");
            if (getter.ReturnType != typeof(ScriptRegistration[]))
                throw new InvalidOperationException($"{type.FullName}.GetBindList must return ScriptRegistration[]");
            lists.Add((marker.Order, type, getter.CreateDelegate<Func<ScriptRegistration[]>>()));
        }
        return lists;
    }
}
