using Platform.Audio;
using Platform.Engine;

namespace Platform.Tests.Audio;

/// <summary>Tests that use the process-wide audio middleware run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioStatics
{
    public const string Name = "audio statics";
}

/// <summary>
/// The middleware over a temporary audio folder, an engine on a manual clock with "AudioRoot" and its runtime, and
/// the silent output at 22050 frames a second recording what it is given.
/// </summary>
public sealed class AudioRig : IDisposable
{
    public const int Rate = 22050;
    public const double Frame = 0.02;

    public AudioRig(string? config = "AudioConfig 1\nbuses Music SE\nsetting DspBusSetting_0 Music=0.5 SE=1\n")
    {
        AudioMiddleware.Reset();
        Folder = Path.Combine(Path.GetTempPath(), "audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        AudioMiddleware.BasePath = () =>
        {
            BasePathAsks++;
            return Folder;
        };
        Output = new SilentAudioOutput(Rate, recordSeconds: 30);
        AudioMiddleware.UseOutput(Output);
        if (config is not null)
        {
            File.WriteAllText(Path.Combine(Folder, "Test.acf"), config);
            AudioMiddleware.RegisterConfigFile("Test.acf");
        }
        Engine = new EngineLoop(Clock);
        Root = new SceneObject(Engine, "AudioRoot");
        Runtime = Root.AddComponent<AudioRuntime>();
        Player = new SceneObject(Engine, "Player");
    }

    public string Folder { get; }
    public int BasePathAsks { get; private set; }
    public SilentAudioOutput Output { get; }
    public ManualClock Clock { get; } = new();
    public EngineLoop Engine { get; }
    public SceneObject Root { get; }
    public AudioRuntime Runtime { get; }
    public SceneObject Player { get; }

    /// <summary>A mono wave whose every sample is <paramref name="level"/> (of full scale).</summary>
    public static WaveData Constant(double level, int frames, string label = "") =>
        new(label, Rate, 1, Enumerable.Repeat((short)Math.Round(level * 32768), frames).ToArray());

    /// <summary>Writes a cue sheet (and its wave bank when streamed) into the audio folder.</summary>
    public void WriteSheet(string name, bool streamed, params CueData[] cues)
    {
        var (sheet, bank) = CueSheetFile.Write(cues, streamed);
        File.WriteAllBytes(Path.Combine(Folder, name + ".acb"), sheet);
        if (bank is not null) File.WriteAllBytes(Path.Combine(Folder, name + ".awb"), bank);
    }

    public SoundSource Source(string sheet)
    {
        var source = Player.AddComponent<SoundSource>();
        source.CueSheet = sheet;
        return source;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Step(Frame);
    }

    /// <summary>The left channel of what was heard from stereo frame <paramref name="from"/> on.</summary>
    public float[] Heard(int from, int count) =>
        Enumerable.Range(from, count).Select(i => Output.Recorded[2 * i]).ToArray();

    public int FramesHeard => Output.Recorded.Count / 2;

    public void Dispose()
    {
        AudioMiddleware.Reset();
        Directory.Delete(Folder, recursive: true);
    }
}
