namespace Platform.Scripting;

/// <summary>
/// A host class whose objects hold an operating-system resource (a socket, a thread, a timer, a file, a fetch).
/// An object that a script makes belongs to that script's state: disposing the state disposes it, so that a
/// restart of the scripts leaves nothing open. <see cref="IDisposable.Dispose"/> must be safe to call twice.
/// </summary>
public interface IScriptResource : IDisposable
{
    /// <summary>False once the object holds nothing any more (closed, or finished); its state then forgets it.</summary>
    bool HoldsResource { get; }
}
