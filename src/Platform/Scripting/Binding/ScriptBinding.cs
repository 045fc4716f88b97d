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
    /// Looks up, on a pool thread, the members of every class that the lists register, so that the first host
    /// start of the process does not pay for that reflection. A program calls it early in its start; failures are
    /// logged and leave the work to the host start.
    /// </summary>
    public static Task PrepareInBackground() => Task.Run(() =>
    {
        try
        {
            foreach (var list in BindLists())
            {
                foreach (ScriptRegistration registration in list.GetBindList())
                {
                    if (registration.Target is ClassRegistration known) ClassBinding.For(known.Type);
                }
            }
        }
        catch (Exception e)
        {
            Platform.Engine.PlatformLog.Warning("preparing the script classes failed: " + e.Message);
        }
    });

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

    /// <summary>
    /// Every class with the list marker in the loaded assemblies, ordered by its number, with its GetBindList
    /// method. Each assembly is searched once per process.
    /// </summary>
    public static IReadOnlyList<(int Order, Type ListType, Func<ScriptRegistration[]> GetBindList)> BindLists()
    {
        lock (ListsGate)
        {
            foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (!assembly.IsDynamic && !ListsByAssembly.ContainsKey(assembly)) ListsByAssembly[assembly] = FindLists(assembly);
            }
            return ListsByAssembly.Values.SelectMany(l => l)
                .OrderBy(l => l.Item1).ThenBy(l => l.Item2.FullName, StringComparer.Ordinal)
                .Select(l => (l.Item1, l.Item2, l.Item3)).ToList();
        }
    }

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
