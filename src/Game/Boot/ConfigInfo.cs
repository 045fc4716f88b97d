using System.Globalization;

namespace Game.Boot;

/// <summary>The build identity that the configuration script's marked lines set.</summary>
public sealed class ConfigFields
{
    public string versionType = "";
    public string appId = "";
    public string appId1 = "";
    public string channel = "";
    public int versionA;
    public int versionB;
}

/// <summary>
/// Reads the build identity from the configuration script without running it: only lines that carry the marker
/// "C#" count, and each gives one value (the text after the first "=" of the part before the first ",").
/// </summary>
public static class ConfigInfo
{
    public const string Marker = "C#";

    /// <summary>The value of one marked line; empty when the line has no "," or its first part no "=".</summary>
    public static string GetLineValue(string line)
    {
        int comma = line.IndexOf(',');
        if (comma < 0) return "";
        string head = line[..comma];
        int eq = head.IndexOf('=');
        if (eq < 0) return "";
        string rest = head[(eq + 1)..];
        int nextEq = rest.IndexOf('=');
        if (nextEq >= 0) rest = rest[..nextEq];
        return rest.Replace("\"", "").Trim();
    }

    /// <summary>
    /// Applies the marked lines of <paramref name="text"/> to <paramref name="fields"/> in file order. A version
    /// type outside <paramref name="versionNames"/> throws <see cref="KeyNotFoundException"/> and a version that
    /// is not an integer throws <see cref="FormatException"/>; the fields set by earlier lines stay set.
    /// For the two publisher channels the channel is the publisher SDK's platform id after every marked line.
    /// </summary>
    public static void Apply(string text, IReadOnlyDictionary<string, string> versionNames, Func<int> publisherPlatformId,
        ConfigFields fields)
    {
        string name = "";
        // A carriage return before a line feed stays part of the line; the value is trimmed anyway.
        foreach (string line in text.Split('\n'))
        {
            if (!line.Contains(Marker, StringComparison.Ordinal)) continue;
            if (line.Contains("versionType", StringComparison.Ordinal))
            {
                fields.versionType = GetLineValue(line);
                name = versionNames.TryGetValue(fields.versionType, out string? found)
                    ? found
                    : throw new KeyNotFoundException($"configuration: unknown versionType '{fields.versionType}'");
            }
            if (name.Length == 0) continue;
            if (line.Contains(name + "AppId", StringComparison.Ordinal)) fields.appId = GetLineValue(line);
            else if (line.Contains(name + "1AppId", StringComparison.Ordinal)) fields.appId1 = GetLineValue(line);
            else if (line.Contains(name + "Channel", StringComparison.Ordinal)) fields.channel = GetLineValue(line);
            else if (line.Contains(name + "FirstVersionA", StringComparison.Ordinal)) fields.versionA = ParseVersion(line, name + "FirstVersionA");
            else if (line.Contains(name + "FirstVersionB", StringComparison.Ordinal)) fields.versionB = ParseVersion(line, name + "FirstVersionB");
            if (name is "Orbex" or "OrbexTest")
            {
                fields.channel = publisherPlatformId().ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private static int ParseVersion(string line, string key)
    {
        string value = GetLineValue(line);
        return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int version)
            ? version
            : throw new FormatException($"configuration: {key} '{value}' is not an integer");
    }
}
