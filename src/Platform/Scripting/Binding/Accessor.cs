/*
 * Joins a member's name to two delayed builders, one for reading and one for writing, and runs the
 * calls they produce. The constructor or factory decides which builders exist; a missing one means
 * that direction is refused with a ScriptException. The first Get or Set runs its builder and
 * keeps the delegate, so later calls go straight to it. Events bypass CallCompiler: writing one
 * runs AssignEvent, which swaps the script's handler under a lock on the dictionary that remembers
 * it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.Scripting;

/// <summary>A property, field, event or indexer as the scripts read and write it; each path compiled on first use.</summary>
internal sealed class Accessor
{
    private readonly Func<HostCall>? _buildGet;
    private readonly Func<HostCall>? _buildSet;
    private HostCall? _get;
    private HostCall? _set;

    private Accessor(string name, Func<HostCall>? buildGet, Func<HostCall>? buildSet, bool keyIsText = false)
    {
        Name = name;
        _buildGet = buildGet;
        _buildSet = buildSet;
        KeyIsText = keyIsText;
    }

    public Accessor(string name, MemberInfo member, bool writable)
        : this(name,
            member is PropertyInfo { GetMethod: null or { IsPublic: false } } ? null : () => CallCompiler.CompileGetter(member),
            writable ? () => CallCompiler.CompileSetter(member) : null)
    {
    }

    public static Accessor ForIndexer(Type type, PropertyInfo? indexer)
    {
        // A struct is handed over by value, so an index write would change a copy; value types
        // therefore get no write path. A null indexer stands for an array, whose key is an int.
        bool writable = !type.IsValueType && (indexer is null || indexer.SetMethod is { IsPublic: true });
        bool readable = indexer is null || indexer.GetMethod is { IsPublic: true };
        Type keyType = indexer?.GetIndexParameters()[0].ParameterType ?? typeof(int);
        return new Accessor("[]",
            readable ? () => CallCompiler.CompileIndexGet(type, indexer) : null,
            writable ? () => CallCompiler.CompileIndexSet(type, indexer) : null,
            keyIsText: keyType == typeof(string) || keyType == typeof(object));
    }

    /// <summary>An event: scripts assign to it as to a callback member; the handlers they set are remembered per object.</summary>
    public static Accessor ForEvent(EventInfo e) => new(e.Name, null, () => (state, L) => AssignEvent(e, state, L));

    public string Name { get; }

    public bool CanRead => _buildGet is not null;

    public bool CanWrite => _buildSet is not null;

    /// <summary>For indexers: text keys go to the indexer (dictionaries by text) rather than to members only.</summary>
    public bool KeyIsText { get; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Get(ScriptState state, IntPtr L) =>
        (_get ??= _buildGet?.Invoke() ?? throw new ScriptException($"'{Name}' cannot be read"))(state, L);

    /// <summary>
    /// Without a builder this throws before touching the stack. Racing threads may both compile,
    /// and either delegate serves.
    /// </summary>
    public int Set(ScriptState state, IntPtr L) =>
        (_set ??= _buildSet?.Invoke() ?? throw new ScriptException($"'{Name}' cannot be written"))(state, L);

    /// <summary>
    /// Keys are held weakly and compared by reference, so remembering a handler does not keep its
    /// object alive.
    /// </summary>
    private static readonly ConditionalWeakTable<object, Dictionary<EventInfo, Delegate?>> InstanceHandlers = new();
    private static readonly Dictionary<EventInfo, Delegate?> StaticHandlers = new();

    private static int AssignEvent(EventInfo e, ScriptState state, IntPtr L)
    {
        bool isStatic = e.AddMethod!.IsStatic;
        object? target = isStatic ? null : ScriptMarshal.ReadSelf<object>(state, L);
        Dictionary<EventInfo, Delegate?> handlers = isStatic ? StaticHandlers : InstanceHandlers.GetOrCreateValue(target!);
        lock (handlers)
        {
            handlers.TryGetValue(e, out Delegate? before);
            MethodInfo assign = typeof(ScriptCallbackTable).GetMethod(nameof(ScriptCallbackTable.Assign))!.MakeGenericMethod(e.EventHandlerType!);
            Delegate? after;
            try
            {
                // Reflection wraps what Assign throws, so the inner exception is rethrown for the
                // caller. The event and the dictionary are still unchanged at that point.
                after = (Delegate?)assign.Invoke(null, [state, L, 3, before]);
            }
            catch (TargetInvocationException wrapped) when (wrapped.InnerException is not null)
            {
                throw wrapped.InnerException;
            }
            // Only the delegate remembered here is removed, so handlers that host code added stay
            // subscribed. A null result unsubscribes and is stored, so the next assignment finds
            // nothing to remove.
            if (before is not null) e.RemoveEventHandler(target, before);
            if (after is not null) e.AddEventHandler(target, after);
            handlers[e] = after;
        }
        return 0;
    }
}
