using System.Collections.Concurrent;

namespace Platform.Engine;

/// <summary>
/// Every component class that scripts may add or look up by name: the toolkit's and the renderer's own kinds (by
/// their simple type names), and each component class registered for the scripts (by its script name and its simple
/// type name), whatever assembly it lives in.
/// </summary>
public static class ComponentKinds
{
    private static readonly ConcurrentDictionary<string, Type> Registered = new(StringComparer.Ordinal);

    private static readonly Lazy<Dictionary<string, Type>> BuiltIn = new(() => typeof(ComponentKinds).Assembly.GetTypes()
        .Where(t => t is { IsPublic: true } && IsConcreteComponent(t) && t.Namespace is "Platform.Ui" or "Platform.Rendering")
        .ToDictionary(t => t.Name, StringComparer.Ordinal));

    public static bool IsConcreteComponent(Type type) =>
        type is { IsAbstract: false, ContainsGenericParameters: false } && typeof(SceneComponent).IsAssignableFrom(type);

    /// <summary>Makes a component class known under <paramref name="name"/> and its simple type name.</summary>
    public static void Register(string name, Type type)
    {
        if (!IsConcreteComponent(type)) throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        Registered[name] = type;
        Registered.TryAdd(type.Name, type);
    }

    /// <summary>The component class known by <paramref name="name"/>, registered ones first.</summary>
    public static bool TryFind(string? name, out Type type)
    {
        if (name is not null && (Registered.TryGetValue(name, out type!) || BuiltIn.Value.TryGetValue(name, out type!))) return true;
        type = null!;
        return false;
    }

    /// <summary>The component class known by <paramref name="name"/>; an unknown name is an error.</summary>
    public static Type Find(string? name) =>
        TryFind(name, out Type type) ? type : throw new ArgumentException($"no component is called '{name}'", nameof(name));
}
