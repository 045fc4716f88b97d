using System.Globalization;
using Platform.Audio;

namespace ContentBuild;

/// <summary>
/// Makes the packaged audio files from the sample's audio sources (content/Audio): the configuration file is
/// checked and copied; each "N.cues" source becomes the cue-sheet file "N.acb" and, when it streams, the wave bank
/// "N.awb", its waves synthesised from notes.
/// <para>A cues source, one statement a line ("#" at the start of a word starts a comment):</para>
/// <code>
/// streamed                       # the waves go to the wave bank (music)
/// rate 22050                     # sample rate of the waves (default 22050)
/// cue Click bus=SE               # a cue; also selector=NAME and loop
///   wave square 0.3 C6/0.04      # shape, volume, then notes: name+octave (or "-" for a rest) / seconds
///   wave label=Low sine 0.3 A3+E4/0.2    # a labelled wave plays for that selector label; "+" makes a chord
/// </code>
/// Shapes: sine, square, triangle, saw, noise. The waves of a cue play together.
/// </summary>
public static class AudioSourceCompiler
{
    public const string ConfigFile = "XHL.acf";
    public const string SourceExtension = ".cues";
    private const double AttackSeconds = 0.004;
    private const double ReleaseSeconds = 0.03;
    private const int NoiseSeed = 7;

    /// <summary>The packaged audio files by file name, made from the sources in <paramref name="sourceDir"/>.</summary>
    public static SortedDictionary<string, byte[]> Build(string sourceDir)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(sourceDir)) return files;
        string config = Path.Combine(sourceDir, ConfigFile);
        if (File.Exists(config))
        {
            string text = File.ReadAllText(config);
            try
            {
                AudioConfigFile.Parse(text);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException(config + ": " + e.Message);
            }
            files[ConfigFile] = File.ReadAllBytes(config);
        }
        foreach (string source in Directory.EnumerateFiles(sourceDir, "*" + SourceExtension).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(source);
            var (sheet, bank) = Compile(File.ReadAllText(source), source);
            files[name + ".acb"] = sheet;
            if (bank is not null) files[name + ".awb"] = bank;
        }
        return files;
    }

    /// <summary>One cues source made into a cue-sheet file and, when it streams, its wave bank.</summary>
    public static (byte[] Sheet, byte[]? Bank) Compile(string text, string sourceName)
    {
        bool streamed = false;
        int rate = 22050;
        var cues = new List<(string Name, string Bus, string Selector, bool Loop, List<WaveData> Waves)>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = WithoutComment(lines[i]);
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            try
            {
                switch (words[0])
                {
                    case "streamed":
                        streamed = true;
                        break;
                    case "rate":
                        if (words.Length != 2) throw new FormatException("the rate needs a number");
                        rate = int.Parse(words[1], CultureInfo.InvariantCulture);
                        if (rate is < 8000 or > 96000) throw new FormatException("the rate must be from 8000 to 96000");
                        break;
                    case "cue":
                        if (words.Length < 2) throw new FormatException("a cue needs a name");
                        cues.Add((words[1], Option(words, "bus") ?? "", Option(words, "selector") ?? "", words.Contains("loop"), new List<WaveData>()));
                        break;
                    case "wave":
                        if (cues.Count == 0) throw new FormatException("a wave must follow a cue");
                        cues[^1].Waves.Add(Synthesise(words, rate));
                        break;
                    default:
                        throw new FormatException($"unknown statement '{words[0]}'");
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new InvalidDataException($"{sourceName} line {i + 1}: {e.Message}");
            }
        }
        var data = cues.Select(c => new CueData(c.Name, c.Bus, c.Selector, c.Loop, c.Waves)).ToList();
        foreach (var cue in data)
            if (cue.Waves.Count == 0) throw new InvalidDataException($"{sourceName}: the cue {cue.Name} has no wave");
        return CueSheetFile.Write(data, streamed);
    }

    /// <summary>The line up to a "#" that starts a word (a "#" inside a note such as "C#5" is the sharp).</summary>
    private static string WithoutComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    private static string? Option(string[] words, string key) =>
        words.FirstOrDefault(w => w.StartsWith(key + "=", StringComparison.Ordinal))?[(key.Length + 1)..];

    private static WaveData Synthesise(string[] words, int rate)
    {
        int at = 1;
        string label = "";
        if (words.Length > at && words[at].StartsWith("label=", StringComparison.Ordinal)) label = words[at++]["label=".Length..];
        if (words.Length < at + 2) throw new FormatException("a wave needs a shape, a volume and its notes");
        string shape = words[at++];
        double volume = double.Parse(words[at++], CultureInfo.InvariantCulture);
        if (!(volume >= 0 && volume <= 1)) throw new FormatException("the volume must be from 0 to 1");
        var samples = new List<short>();
        // Noise is seeded so that a build makes the same files every time.
        var noise = new Random(NoiseSeed);
        for (; at < words.Length; at++)
        {
            string[] noteAndLength = words[at].Split('/');
            if (noteAndLength.Length != 2) throw new FormatException($"'{words[at]}' is not note/seconds");
            double seconds = double.Parse(noteAndLength[1], CultureInfo.InvariantCulture);
            if (!(seconds > 0 && seconds <= 30)) throw new FormatException($"'{words[at]}': a note lasts more than 0 and at most 30 seconds");
            double[] frequencies = noteAndLength[0] == "-" ? [] : noteAndLength[0].Split('+').Select(Frequency).ToArray();
            int count = (int)Math.Round(seconds * rate);
            for (int n = 0; n < count; n++)
            {
                double t = (double)n / rate;
                double envelope = Math.Min(1, t / AttackSeconds) * Math.Min(1, (seconds - t) / ReleaseSeconds);
                double value = 0;
                foreach (double f in frequencies) value += Wave(shape, f * t, noise);
                if (frequencies.Length > 0) value /= Math.Sqrt(frequencies.Length);
                samples.Add((short)Math.Clamp(Math.Round(value * envelope * volume * 32767), -32767, 32767));
            }
        }
        if (samples.Count == 0) throw new FormatException("a wave needs at least one note");
        return new WaveData(label, rate, 1, samples.ToArray());
    }

    private static double Wave(string shape, double cycles, Random noise)
    {
        double phase = cycles - Math.Floor(cycles);
        return shape switch
        {
            "sine" => Math.Sin(2 * Math.PI * phase),
            "square" => phase < 0.5 ? 1 : -1,
            "triangle" => 4 * Math.Abs(phase - 0.5) - 1,
            "saw" => 2 * phase - 1,
            "noise" => noise.NextDouble() * 2 - 1,
            _ => throw new FormatException($"unknown shape '{shape}'"),
        };
    }

    /// <summary>The frequency of a note name such as "A4" (440 Hz), "C#5" or "Bb3".</summary>
    public static double Frequency(string note)
    {
        if (note.Length < 2) throw new FormatException($"'{note}' is not a note");
        int semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"'{note}' is not a note"),
        };
        int at = 1;
        if (note[at] == '#') { semitone++; at++; }
        else if (note[at] == 'b') { semitone--; at++; }
        if (!int.TryParse(note.AsSpan(at), NumberStyles.Integer, CultureInfo.InvariantCulture, out int octave) || octave is < 0 or > 9)
            throw new FormatException($"'{note}' has no octave from 0 to 9");
        int midi = 12 * (octave + 1) + semitone;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }
}
