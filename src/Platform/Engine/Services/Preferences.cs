using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Engine;

/// <summary>
/// Small named values that outlive the process: texts and integers, each read with a default. Every change is
/// written through to the file at once (a whole new file moved into place, so a crash never leaves half a file).
/// Safe from any thread. A key holds one kind; reading it as the other kind gives the default.
/// </summary>
public sealed class Preferences
{
    private static volatile Preferences? _current;

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _integers = new(StringComparer.Ordinal);

    public Preferences(string path)
    {
        FilePath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        Load();
    }

    /// <summary>The preferences of the running program; the script-facing statics use them.</summary>
    public static Preferences? Current
    {
        get => _current;
        set => _current = value;
    }

    public static Preferences RequireCurrent() =>
        _current ?? throw new InvalidOperationException("no preferences have been opened");

    public string FilePath { get; }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _texts.TryGetValue(key, out string? value) ? value : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _integers.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _texts.ContainsKey(key) || _integers.ContainsKey(key);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _integers.Remove(key);
            _texts[key] = value ?? "";
            Save();
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _texts.Remove(key);
            _integers[key] = value;
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_texts.Remove(key) | _integers.Remove(key)) Save();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _texts.Clear();
            _integers.Clear();
            Save();
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            if (root["texts"] is JsonObject texts)
                foreach (var (key, value) in texts) _texts[key] = value?.GetValue<string>() ?? "";
            if (root["integers"] is JsonObject integers)
                foreach (var (key, value) in integers) _integers[key] = value?.GetValue<int>() ?? 0;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Keep the damaged file for a look later and start empty rather than refuse to start.
            string kept = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            File.Move(FilePath, kept, overwrite: true);
            _texts.Clear();
            _integers.Clear();
            PlatformLog.Warning($"preferences file was unreadable ({e.Message}); kept as {kept}, starting empty");
        }
    }

    private void Save()
    {
        var texts = new JsonObject();
        foreach (var (key, value) in _texts.OrderBy(p => p.Key, StringComparer.Ordinal)) texts[key] = value;
        var integers = new JsonObject();
        foreach (var (key, value) in _integers.OrderBy(p => p.Key, StringComparer.Ordinal)) integers[key] = value;
        var root = new JsonObject { ["texts"] = texts, ["integers"] = integers };
        string temp = FilePath + ".tmp";
        File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, FilePath, overwrite: true);
    }
}
