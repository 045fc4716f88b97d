namespace Platform.Engine;

/// <summary>
/// An object of the scene: a name, its own active flag, a layer, a transform and components. It is active in the
/// hierarchy when it and every object above it are active. A destroyed object reads as missing everywhere.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneComponent> _components = new();
    private string _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>A new root object in the current engine's scene.</summary>
    public SceneObject(string name = "New Object") : this(EngineLoop.RequireCurrent(), name)
    {
    }

    public SceneObject(EngineLoop engine, string name, Transform? parent = null)
    {
        Engine = engine;
        _name = name;
        Transform = new Transform(this);
        engine.AddRoot(this);
        _activeInHierarchy = true;
        if (parent is not null) Transform.SetParent(parent, worldPositionStays: false);
    }

    public EngineLoop Engine { get; }

    public Transform Transform { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>0 to 31; see <see cref="Layers"/> for the names.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            Layers.CheckLayer(value);
            _layer = value;
        }
    }

    /// <summary>True when this object survives scene loads (set through <see cref="EngineLoop.KeepAcrossLoads"/>).</summary>
    public bool KeptAcrossLoads { get; internal set; }

    public IReadOnlyList<SceneComponent> Components => _components;

    /// <summary>Sets the own active flag; components below get their enabled or disabled moments as the hierarchy changes.</summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        RefreshActivation();
    }

    public T AddComponent<T>() where T : SceneComponent, new() => (T)Attach(new T());

    public SceneComponent AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return Attach((SceneComponent)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>Adds a component by the name of a known kind (<see cref="ComponentKinds"/>), as scripts ask for one.</summary>
    public SceneComponent AddComponent(string kind) => AddComponent(ComponentKinds.Find(kind));

    /// <summary>The first live component of the type (or derived from it) on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => (T?)(object?)GetComponent(typeof(T));

    public EngineObject? GetComponent(Type type)
    {
        if (IsDestroyed) return null;
        if (type == typeof(Transform)) return Transform;
        foreach (var component in _components)
            if (!component.IsDestroyed && type.IsInstanceOfType(component)) return component;
        return null;
    }

    /// <summary>The component of this type by its type's simple or full name (a base type's counts), as scripts ask for it.</summary>
    public EngineObject? GetComponent(string typeName)
    {
        if (IsDestroyed) return null;
        if (typeName is "Transform" || typeName == typeof(Transform).FullName) return Transform;
        if (ComponentKinds.TryFind(typeName, out Type known)) return GetComponent(known);
        foreach (var component in _components)
            if (!component.IsDestroyed && IsOfTypeName(component, typeName)) return component;
        return null;
    }

    /// <summary>The first component of that type name on this object or below it, depth first.</summary>
    public EngineObject? GetComponentInChildren(string typeName, bool includeInactive = false)
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return null;
        if (GetComponent(typeName) is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponentInChildren(typeName, includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>The first component of that type name on this object or above it.</summary>
    public EngineObject? GetComponentInParent(string typeName, bool includeInactive = false)
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var candidate = t.SceneObject;
            if (!includeInactive && !candidate.ActiveInHierarchy) continue;
            if (candidate.GetComponent(typeName) is { } found) return found;
        }
        return null;
    }

    /// <summary>Every live component of that type name on this object, in the order added.</summary>
    public SceneComponent[] GetComponents(string typeName) =>
        IsDestroyed ? [] : _components.Where(c => !c.IsDestroyed && IsOfTypeName(c, typeName)).ToArray();

    private static bool IsOfTypeName(SceneComponent component, string typeName)
    {
        for (Type? t = component.GetType(); t is not null && t != typeof(EngineObject); t = t.BaseType)
            if (t.Name == typeName || t.FullName == typeName) return true;
        return false;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        if (IsDestroyed) return found;
        foreach (var component in _components)
            if (!component.IsDestroyed && component is T typed) found.Add(typed);
        return found;
    }

    /// <summary>The first component of the type on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    /// <summary>Adds the components of the type on this object and below it to <paramref name="found"/>, for per-frame walks that keep their list.</summary>
    public void CollectComponentsInChildren<T>(List<T> found, bool includeInactive = false) where T : class =>
        CollectInChildren(found, includeInactive);

    /// <summary>The first component of the type on this object or above it.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var candidate = t.SceneObject;
            if (!includeInactive && !candidate.ActiveInHierarchy) continue;
            if (candidate.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var component in _components)
            if (!component.IsDestroyed && component is T typed) found.Add(typed);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(found, includeInactive);
    }

    private SceneComponent Attach(SceneComponent component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed");
        component.Bind(this);
        _components.Add(component);
        Engine.Register(component);
        if (ActiveInHierarchy) component.Activate();
        return component;
    }

    internal void RemoveComponent(SceneComponent component) => _components.Remove(component);

    /// <summary>Recomputes active-in-hierarchy here and below, and runs the moments of components that changed.</summary>
    internal void RefreshActivation()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && !IsDestroyed && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            // Moments may add or remove components and children: walk a snapshot, from a pool so toggling allocates nothing.
            int count = _components.Count;
            var components = System.Buffers.ArrayPool<SceneComponent>.Shared.Rent(count);
            _components.CopyTo(components);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    if (now) components[i].Activate();
                    else components[i].Deactivate();
                }
            }
            finally
            {
                System.Buffers.ArrayPool<SceneComponent>.Shared.Return(components, clearArray: true);
            }
        }
        var children = Transform.Children;
        if (children.Count == 0) return;
        int childCount = children.Count;
        var snapshot = System.Buffers.ArrayPool<Transform>.Shared.Rent(childCount);
        for (int i = 0; i < childCount; i++) snapshot[i] = children[i];
        try
        {
            for (int i = 0; i < childCount; i++) snapshot[i].SceneObject.RefreshActivation();
        }
        finally
        {
            System.Buffers.ArrayPool<Transform>.Shared.Return(snapshot, clearArray: true);
        }
    }
}
