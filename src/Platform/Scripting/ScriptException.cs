namespace Platform.Scripting;

/// <summary>A script error seen from host code: the Lua error text, with the script traceback when one was taken.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message)
    {
    }
}

/// <summary>
/// A host function pushed into Lua: reads its arguments from the stack of <c>L</c> (from index 1), pushes its
/// results and returns their count. Any exception it throws becomes a script error raised by the Lua-side
/// trampoline, never a longjmp through managed frames.
/// </summary>
public delegate int HostFunction(IntPtr L);

/// <summary>Turns a module name into the module's bytes (Lua source), or null when there is no such module.</summary>
public delegate byte[]? ScriptLoader(string moduleName);
