namespace Platform.Engine;

/// <summary>
/// Settings and secrets of the program, read from a settings file of "key = value" lines ("#" starts a comment).
/// Every value can be overridden by the environment variable GAME_ + the key in upper case with "." as "_".
/// Values are never logged.
/// </summary>
public sealed class AppSettings
{
    private readonly Dictionary<string, string> _values;
    private readonly bool _useEnvironment;

    public AppSettings(IReadOnlyDictionary<string, string> values, bool useEnvironment = false)
    {
        _values = new Dictionary<string, string>(values, StringComparer.Ordinal);
        _useEnvironment = useEnvironment;
    }

    private static volatile AppSettings? _current;

    /// <summary>The settings the program read at start; the script-facing statics and services use them.</summary>
    public static AppSettings? Current
    {
        get => _current;
        set => _current = value;
    }

    /// <summary>The settings that tests and tools start from when they set none of their own.</summary>
    public static AppSettings Empty { get; } = new(new Dictionary<string, string>());

    public static AppSettings Load(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        int lineNo = 0;
        foreach (string raw in File.ReadLines(path))
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) throw new FormatException($"settings file {path}: line {lineNo} is not 'key = value'");
            values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
        return new AppSettings(values, useEnvironment: true);
    }

    public static string EnvironmentName(string key) => "GAME_" + key.ToUpperInvariant().Replace('.', '_');

    public string? Find(string key)
    {
        if (_useEnvironment && Environment.GetEnvironmentVariable(EnvironmentName(key)) is { } fromEnv) return fromEnv;
        return _values.TryGetValue(key, out string? value) ? value : null;
    }

    public string Get(string key, string fallback) => Find(key) ?? fallback;

    public string Require(string key) =>
        Find(key) ?? throw new KeyNotFoundException($"setting '{key}' is missing");

    public int GetInt(string key, int fallback) =>
        Find(key) is { } text && int.TryParse(text, System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out int value) ? value : fallback;

    /// <summary>"true", "yes", "on" or "1" in any case is true; "false", "no", "off" or "0" false; anything else the fallback.</summary>
    public bool GetBool(string key, bool fallback) => Find(key)?.Trim().ToLowerInvariant() switch
    {
        "true" or "yes" or "on" or "1" => true,
        "false" or "no" or "off" or "0" => false,
        _ => fallback,
    };

    /// <summary>Names the count only: values may be secrets and must never reach a log through this object.</summary>
    public override string ToString() => $"{_values.Count} settings";

    /// <summary>A copy with some values replaced, for tests and tools.</summary>
    public AppSettings With(IReadOnlyDictionary<string, string> overrides)
    {
        var merged = new Dictionary<string, string>(_values, StringComparer.Ordinal);
        foreach (var (k, v) in overrides) merged[k] = v;
        return new AppSettings(merged, _useEnvironment);
    }
}
