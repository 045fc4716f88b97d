using System.Diagnostics.CodeAnalysis;

namespace Platform.Engine;

/// <summary>
/// Anything the engine can destroy: scene objects, components and loaded assets. A destroyed object reads as
/// missing everywhere; <see cref="Exists"/> is the test every caller uses instead of a null check.
/// </summary>
public abstract class EngineObject
{
    private static int _lastId;

    public int InstanceId { get; } = Interlocked.Increment(ref _lastId);

    public abstract string Name { get; set; }

    public virtual bool IsDestroyed => _destroyed;

    private bool _destroyed;

    /// <summary>True when the object is there: not null and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? candidate) => candidate is not null && !candidate.IsDestroyed;

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>Called once when the engine destroys an object that is not part of the scene (an asset).</summary>
    protected internal virtual void Release()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
