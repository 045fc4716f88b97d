using Platform.Engine;

namespace Platform.Services;

/// <summary>
/// Stand-in for the audio middleware's configuration side: the one registered configuration file and the cue
/// sheets held in memory, removable by name. Files are resolved against <see cref="BasePath"/>, which the game
/// sets to its local audio folder.
/// </summary>
public static class AudioConfiguration
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Sheets = new(StringComparer.Ordinal);
    private static readonly List<string> RemovalRecord = new();

    /// <summary>The folder against which every relative audio file name is resolved.</summary>
    public static Func<string> BasePath { get; set; } = () => "";

    /// <summary>The full path of the registered configuration file, or null before a registration.</summary>
    public static string? ConfigFile { get; private set; }

    /// <summary>The names given to <see cref="RemoveCueSheet"/>, in call order.</summary>
    public static IReadOnlyList<string> Removals
    {
        get { lock (Gate) return RemovalRecord.ToArray(); }
    }

    public static IReadOnlyCollection<string> CueSheets
    {
        get { lock (Gate) return Sheets.ToArray(); }
    }

    /// <summary>Registers the audio configuration file by full path; a missing file is reported, not fatal.</summary>
    public static void RegisterConfigFile(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        if (!File.Exists(fullPath)) PlatformLog.Warning("audio configuration file not found: " + fullPath);
        ConfigFile = fullPath;
    }

    public static void AddCueSheet(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate) Sheets.Add(name);
    }

    public static void RemoveCueSheet(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            Sheets.Remove(name);
            RemovalRecord.Add(name);
        }
    }

    public static void Reset()
    {
        lock (Gate)
        {
            Sheets.Clear();
            RemovalRecord.Clear();
        }
        ConfigFile = null;
        BasePath = () => "";
    }
}

/// <summary>The audio middleware's runtime component; it must sit on the scene object "AudioRoot".</summary>
public sealed class AudioRuntime : SceneComponent
{
    /// <summary>The configuration file name the scripts gave it (relative to the audio folder).</summary>
    public string ConfigFileName { get; set; } = "";
}
