namespace Platform.Scripting;

/// <summary>
/// A host class whose objects hold an operating-system resource (a socket, a thread, a timer, a file, a fetch).
/// An object that a script makes belongs to that script's state: disposing the state disposes it, so that a
/// restart of the scripts leaves nothing open. <see cref="IDisposable.Dispose"/> must be safe to call twice.
/// </summary>
public interface IScriptResource : IDisposable
{
    /// <summary>
    /// False while the object holds nothing (closed, finished, or not opened yet); its state then keeps it only weakly,
    /// and still closes it with itself when it holds something again by then.
    /// </summary>
    bool HoldsResource { get; }
}
