namespace Platform.Scripting;

/// <summary>
/// The binding layer's own module lookup, for a state that has no <see cref="ScriptLoader"/>: module "A.B" is the
/// plain file "A/B.lua" under the first folder of <see cref="Folders"/> that holds it. The composition (or a test)
/// lists the folders; without any, nothing is found.
/// </summary>
public static class ScriptModuleLookup
{
    private static readonly object Gate = new();
    private static string[] _folders = [];

    public static IReadOnlyList<string> Folders
    {
        get
        {
            lock (Gate) return _folders;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) _folders = value.ToArray();
        }
    }

    /// <summary>The module's bytes, or null when no folder holds it; a name that would leave a folder finds nothing.</summary>
    public static byte[]? Find(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        if (moduleName.Length == 0 || moduleName.Contains('/') || moduleName.Contains('\\') || moduleName.Contains("..", StringComparison.Ordinal))
            return null;
        string relative = moduleName.Replace('.', Path.DirectorySeparatorChar) + ".lua";
        foreach (string folder in Folders)
        {
            string file = Path.Combine(folder, relative);
            if (File.Exists(file)) return File.ReadAllBytes(file);
        }
        return null;
    }
}
