using System.Globalization;

namespace Platform.Audio;

/// <summary>
/// The audio configuration file: UTF-8 text, one statement a line, "#" starts a comment.
/// <code>
/// AudioConfig 1
/// buses Master Music SE
/// setting DspBusSetting_0 Music=0.8 SE=1
/// </code>
/// The first statement is the format line. "buses" names the buses that cues send to ("Master" is always there);
/// each "setting" is a DSP bus setting: a name and a volume per bus (0 to 4; a bus it leaves out plays at 1).
/// Attaching a setting puts its volumes on the buses.
/// </summary>
public sealed class AudioConfigFile
{
    public const string FormatLine = "AudioConfig 1";
    public const string MasterBus = "Master";

    private AudioConfigFile(IReadOnlyList<string> buses, IReadOnlyDictionary<string, IReadOnlyDictionary<string, float>> settings)
    {
        Buses = buses;
        Settings = settings;
    }

    public IReadOnlyList<string> Buses { get; }

    /// <summary>The DSP bus settings by name: bus volumes by bus name.</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, float>> Settings { get; }

    /// <summary>Reads the file's text; a malformed file is an <see cref="InvalidDataException"/> naming its line.</summary>
    public static AudioConfigFile Parse(string text)
    {
        var buses = new List<string> { MasterBus };
        var settings = new Dictionary<string, IReadOnlyDictionary<string, float>>(StringComparer.Ordinal);
        bool sawFormat = false;
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = StripComment(lines[i]);
            if (line.Length == 0) continue;
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (!sawFormat)
            {
                if (line != FormatLine) throw Bad(i, $"the file must start with \"{FormatLine}\"");
                sawFormat = true;
                continue;
            }
            switch (words[0])
            {
                case "buses":
                    foreach (string bus in words.Skip(1))
                        if (!buses.Contains(bus)) buses.Add(bus);
                    break;
                case "setting":
                    if (words.Length < 2) throw Bad(i, "a setting needs a name");
                    if (settings.ContainsKey(words[1])) throw Bad(i, $"the setting {words[1]} is defined twice");
                    settings[words[1]] = ReadVolumes(words, buses, i);
                    break;
                default:
                    throw Bad(i, $"unknown statement '{words[0]}'");
            }
        }
        if (!sawFormat) throw new InvalidDataException($"the audio configuration is empty; it must start with \"{FormatLine}\"");
        return new AudioConfigFile(buses, settings);
    }

    private static Dictionary<string, float> ReadVolumes(string[] words, List<string> buses, int line)
    {
        var volumes = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (string pair in words.Skip(2))
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0) throw Bad(line, $"'{pair}' is not bus=volume");
            string bus = pair[..eq];
            if (!buses.Contains(bus)) throw Bad(line, $"the bus {bus} is not declared");
            if (!float.TryParse(pair[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float volume) ||
                !(volume >= 0 && volume <= 4))
            {
                throw Bad(line, $"the volume of {bus} must be a number from 0 to 4");
            }
            volumes[bus] = volume;
        }
        return volumes;
    }

    private static string StripComment(string line)
    {
        int hash = line.IndexOf('#');
        return (hash >= 0 ? line[..hash] : line).Trim();
    }

    private static InvalidDataException Bad(int lineIndex, string message) =>
        new($"audio configuration line {lineIndex + 1}: {message}");
}
