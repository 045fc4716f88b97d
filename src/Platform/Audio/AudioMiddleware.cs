using System.Text;
using Platform.Engine;

namespace Platform.Audio;

/// <summary>
/// The audio middleware: the registered configuration file with its DSP bus settings, the cue sheets loaded by
/// name, and the mix of every playing cue into one output (a sound device, or the silent output that records what
/// would be heard). Relative file names are resolved against <see cref="BasePath"/>, asked anew for each name.
/// Missing or malformed files are logged and leave the rest working. Main thread only; the mix runs once a frame
/// from the runtime component (<see cref="AudioRuntime"/>).
/// </summary>
public static class AudioMiddleware
{
    private const int MaxWritesPerUpdate = 4;

    private static readonly List<CueSheet> Sheets = new();
    private static readonly List<Playback> Playing = new();
    private static readonly Dictionary<string, float[]> BusBuffers = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> BusVolumes = new(StringComparer.Ordinal);
    private static float[] _master = [];
    private static IAudioOutput _output = new SilentAudioOutput();

    /// <summary>The folder against which every relative file name is resolved.</summary>
    public static Func<string> BasePath { get; set; } = () => "";

    public static IAudioOutput Output => _output;

    /// <summary>The folder the middleware was set up with, or null before its set-up.</summary>
    public static string? SetUpFolder { get; private set; }

    /// <summary>The full path of the registered configuration file, or null before a registration.</summary>
    public static string? ConfigFile { get; private set; }

    /// <summary>The registered configuration, or null when none was registered or it could not be read.</summary>
    public static AudioConfigFile? Configuration { get; private set; }

    /// <summary>The name of the attached DSP bus setting, or null.</summary>
    public static string? AttachedSetting { get; private set; }

    public static BusAnalyzer Analyzer { get; private set; } = new();

    /// <summary>The loaded cue sheets' names, in the order they were added.</summary>
    public static IReadOnlyList<string> CueSheetNames => Sheets.Select(s => s.Name).ToArray();

    /// <summary>The playbacks being mixed now.</summary>
    public static IReadOnlyList<Playback> Playbacks => Playing.ToArray();

    /// <summary>Replaces the output; the old one is closed.</summary>
    public static void UseOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (ReferenceEquals(output, _output)) return;
        _output.Dispose();
        _output = output;
    }

    /// <summary>A relative name joined to the audio folder; a full path as it is.</summary>
    public static string ResolvePath(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (Path.IsPathRooted(fileName)) return fileName;
        string folder = BasePath() ?? "";
        if (folder.Length == 0) return fileName;
        return folder.EndsWith('/') || folder.EndsWith('\\') ? folder + fileName : folder + "/" + fileName;
    }

    /// <summary>The set-up of the runtime: fixes the audio folder it starts with.</summary>
    public static void SetUp()
    {
        SetUpFolder = BasePath() ?? "";
        PlatformLog.Info("audio folder: " + SetUpFolder + " (output: " + _output.Name + ")");
    }

    /// <summary>Registers and loads the configuration file; a missing or malformed one is logged and leaves none.</summary>
    public static bool RegisterConfigFile(string fileName)
    {
        string path = ResolvePath(fileName);
        ConfigFile = path;
        Configuration = null;
        AttachedSetting = null;
        BusVolumes.Clear();
        if (!File.Exists(path))
        {
            PlatformLog.Error("audio configuration file not found: " + path);
            return false;
        }
        try
        {
            Configuration = AudioConfigFile.Parse(File.ReadAllText(path, Encoding.UTF8));
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error("audio configuration file " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Adds the cue sheet <paramref name="name"/> from its file and, for streamed waves, its wave bank (relative
    /// names are in the audio folder). A sheet of that name that is loaded already stays as it is. A missing or
    /// malformed file is logged and adds nothing; a missing wave bank is logged and leaves the streamed cues mute.
    /// </summary>
    public static CueSheet? AddCueSheet(string name, string sheetFile, string? bankFile)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(sheetFile);
        if (GetCueSheet(name) is { } loaded) return loaded;
        string sheetPath = ResolvePath(sheetFile);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(sheetPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"cue sheet {name}: the file {sheetPath} cannot be read: {e.Message}");
            return null;
        }
        return Load(name, sheetPath, data, bankFile);
    }

    /// <summary>Adds a cue sheet from the bytes of a cue-sheet file, with the wave bank, if any, from a file.</summary>
    public static CueSheet? AddCueSheetFromData(string name, byte[] sheetData, string? bankFile)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(sheetData);
        if (GetCueSheet(name) is { } loaded) return loaded;
        // Asked here too, as for a file: the folder is where a data sheet's wave bank lies.
        BasePath();
        return Load(name, "", sheetData, bankFile);
    }

    private static CueSheet? Load(string name, string sheetPath, byte[] data, string? bankFile)
    {
        IReadOnlyList<CueData> cues;
        try
        {
            cues = CueSheetFile.Read(data);
        }
        catch (InvalidDataException e)
        {
            PlatformLog.Error($"cue sheet {name}: {e.Message}");
            return null;
        }
        string? bankPath = bankFile is null ? null : ResolvePath(bankFile);
        bool streams = cues.Any(c => c.Waves.Any(w => w.IsStreamed));
        bool bankUsable = !streams || (bankPath is not null && BankMatches(name, cues, bankPath));
        if (streams && bankPath is null) PlatformLog.Error($"cue sheet {name}: its waves stream, but no wave bank was given");
        var sheet = new CueSheet(name, sheetPath, bankPath, cues, bankUsable);
        Sheets.Add(sheet);
        return sheet;
    }

    private static bool BankMatches(string name, IReadOnlyList<CueData> cues, string bankPath)
    {
        try
        {
            using var bank = File.OpenRead(bankPath);
            CueSheetFile.CheckBank(cues, bank);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            PlatformLog.Error($"cue sheet {name}: the wave bank {bankPath} cannot be used: {e.Message}");
            return false;
        }
    }

    public static CueSheet? GetCueSheet(string name) => Sheets.Find(s => s.Name == name);

    /// <summary>Removes a cue sheet and stops its playbacks; false when no sheet has that name.</summary>
    public static bool RemoveCueSheet(string name)
    {
        var sheet = GetCueSheet(name);
        if (sheet is null) return false;
        Sheets.Remove(sheet);
        sheet.IsRemoved = true;
        foreach (var playback in Playing.Where(p => p.Sheet == sheet).ToArray()) playback.End(PlaybackStatus.Stopped);
        Playing.RemoveAll(p => p.Sheet == sheet);
        return true;
    }

    /// <summary>Puts the bus volumes of a DSP bus setting of the configuration on the buses; an unknown name is logged.</summary>
    public static bool AttachDspBusSetting(string name)
    {
        if (Configuration?.Settings.GetValueOrDefault(name) is not { } volumes)
        {
            PlatformLog.Error(Configuration is null
                ? $"DSP bus setting {name}: no audio configuration is loaded"
                : $"DSP bus setting {name} is not in the audio configuration");
            return false;
        }
        BusVolumes.Clear();
        foreach (var (bus, volume) in volumes) BusVolumes[bus] = volume;
        AttachedSetting = name;
        return true;
    }

    /// <summary>The volume the attached setting gives a bus (1 when none does).</summary>
    public static float BusVolume(string bus) => BusVolumes.GetValueOrDefault(bus, 1f);

    public static void SetBusAnalyzer(bool enabled) => Analyzer.Enabled = enabled;

    /// <summary>Starts a cue of the source's cue sheet; a cue that cannot play gives a handle in the error state.</summary>
    internal static Playback Start(SoundSource source, string cueName)
    {
        var sheet = source.CueSheet is { } sheetName ? GetCueSheet(sheetName) : null;
        var playback = new Playback(source, cueName, sheet);
        if (sheet is null)
        {
            return Fail(playback, $"cue {cueName}: the cue sheet '{source.CueSheet}' is not loaded");
        }
        if (sheet.Find(cueName) is not { } cue) return Fail(playback, $"cue {cueName} is not in the cue sheet {sheet.Name}");
        var waves = SelectWaves(cue, source);
        if (waves.Any(w => w.IsStreamed) && !sheet.BankUsable)
        {
            return Fail(playback, $"cue {cueName}: the wave bank of {sheet.Name} is missing or unusable");
        }
        try
        {
            foreach (var wave in waves) playback.Voices.Add(new Voice(wave, cue.Loop, sheet.BankPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(playback, $"cue {cueName}: the wave bank cannot be opened: {e.Message}");
        }
        Playing.Add(playback);
        return playback;
    }

    /// <summary>
    /// The waves a cue plays: every wave without a label, and those whose label is the one the source gives the
    /// cue's selector (when the source gives it none, the label of the cue's first labelled wave).
    /// </summary>
    private static List<WaveData> SelectWaves(CueData cue, SoundSource source)
    {
        string? label = null;
        if (cue.Selector.Length > 0)
        {
            label = source.GetSelectorLabel(cue.Selector) ?? cue.Waves.FirstOrDefault(w => w.Label.Length > 0)?.Label;
        }
        return cue.Waves.Where(w => w.Label.Length == 0 || w.Label == label).ToList();
    }

    private static Playback Fail(Playback playback, string message)
    {
        PlatformLog.Error(message);
        playback.End(PlaybackStatus.Error);
        return playback;
    }

    internal static void StopAll(SoundSource source)
    {
        foreach (var playback in Playing.Where(p => p.Source == source).ToArray()) playback.End(PlaybackStatus.Stopped);
        Playing.RemoveAll(p => p.Source == source);
    }

    /// <summary>Mixes what the output takes now; <paramref name="elapsedSeconds"/> is the time since the last mix.</summary>
    public static void Update(double elapsedSeconds)
    {
        Playing.RemoveAll(p => p.Finished);
        for (int write = 0; write < MaxWritesPerUpdate; write++)
        {
            int frames = _output.FramesWanted(write == 0 ? elapsedSeconds : 0);
            if (frames <= 0) break;
            Mix(frames);
        }
    }

    private static void Mix(int frames)
    {
        int length = frames * 2;
        if (_master.Length < length) _master = new float[length];
        var master = _master.AsSpan(0, length);
        master.Clear();
        foreach (string name in BusBuffers.Keys.ToArray())
        {
            if (BusBuffers[name].Length < length) BusBuffers[name] = new float[length];
            else Array.Clear(BusBuffers[name]);
        }
        Analyzer.BeginMix();
        foreach (var playback in Playing)
        {
            var source = playback.Source;
            if (playback.Finished || source.IsPaused) continue;
            var bus = BusSpan(playback, length, master);
            bool anyLeft = false;
            double played = 0;
            foreach (var voice in playback.Voices)
            {
                if (voice.MixInto(bus, _output.SampleRate, source.Volume)) anyLeft = true;
                played = Math.Max(played, voice.PlayedSeconds);
            }
            playback.PlayedSeconds = played;
            if (!anyLeft) playback.End(PlaybackStatus.Done);
        }
        foreach (var (name, buffer) in BusBuffers)
        {
            var bus = buffer.AsSpan(0, length);
            float volume = BusVolume(name);
            for (int i = 0; i < length; i++)
            {
                bus[i] *= volume;
                master[i] += bus[i];
            }
            Analyzer.Measure(name, bus);
        }
        float masterVolume = BusVolume(AudioConfigFile.MasterBus);
        for (int i = 0; i < length; i++) master[i] = Math.Clamp(master[i] * masterVolume, -1f, 1f);
        Analyzer.Measure(AudioConfigFile.MasterBus, master);
        _output.Write(master);
        Playing.RemoveAll(p => p.Finished);
    }

    private static Span<float> BusSpan(Playback playback, int length, Span<float> master)
    {
        string bus = playback.Sheet?.Find(playback.CueName)?.Bus ?? "";
        if (bus.Length == 0 || bus == AudioConfigFile.MasterBus) return master;
        if (!BusBuffers.TryGetValue(bus, out var buffer)) BusBuffers[bus] = buffer = new float[length];
        return buffer.AsSpan(0, length);
    }

    /// <summary>Back to the start: no configuration, no cue sheets, nothing playing, the silent output.</summary>
    public static void Reset()
    {
        foreach (var playback in Playing) playback.End(PlaybackStatus.Stopped);
        Playing.Clear();
        foreach (var sheet in Sheets) sheet.IsRemoved = true;
        Sheets.Clear();
        BusBuffers.Clear();
        BusVolumes.Clear();
        ConfigFile = null;
        Configuration = null;
        AttachedSetting = null;
        SetUpFolder = null;
        Analyzer = new BusAnalyzer();
        BasePath = () => "";
        UseOutput(new SilentAudioOutput());
    }
}
