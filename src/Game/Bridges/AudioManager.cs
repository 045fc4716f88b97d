using Platform.Audio;
using Platform.Engine;
using Platform.Ui;

namespace Game.Bridges;

/// <summary>
/// Loads one cue sheet and plays its cues through a sound source of its own on the same scene object. Scripts add
/// it to an object (it has no constructor of theirs); each init adds a further source and keeps only the newest.
/// </summary>
public sealed class AudioManager : SceneComponent
{
    private const string AudioRootName = "AudioRoot";
    private const string AudioLabName = "AudioLab";
    private const string BusSettingName = "DspBusSetting_0";

    /// <summary>The source made by the latest init on this component; null before the first.</summary>
    public SoundSource? atomSourceSe;

    private AudioManager()
    {
    }

    /// <summary>Sets the configuration-file name of the first runtime component on "AudioRoot".</summary>
    public static void AddACF(string acfName)
    {
        ArgumentNullException.ThrowIfNull(acfName);
        var root = EngineLoop.Current?.Find(AudioRootName)
                   ?? throw new InvalidOperationException("AddACF: the scene object \"AudioRoot\" is missing");
        var runtime = root.GetComponent<AudioRuntime>()
                      ?? throw new InvalidOperationException("AddACF: \"AudioRoot\" carries no audio runtime component");
        runtime.ConfigFileName = acfName;
    }

    /// <summary>Loads the cue sheet from its file held in memory and makes this component's sound source for it.</summary>
    public void InitCueSheet(string cueSheetName) => Init(cueSheetName, streamed: false);

    /// <summary>The same, with the waves streamed from the sheet's wave bank (music).</summary>
    public void InitCueSheetBg(string cueSheetName) => Init(cueSheetName, streamed: true);

    private void Init(string cueSheetName, bool streamed)
    {
        ArgumentNullException.ThrowIfNull(cueSheetName);
        AudioMiddleware.AddCueSheet(cueSheetName, cueSheetName + ".acb", streamed ? cueSheetName + ".awb" : null);
        atomSourceSe = SceneObject.AddComponent<SoundSource>();
        atomSourceSe.CueSheet = cueSheetName;
        AudioMiddleware.AttachDspBusSetting(BusSettingName);
        AudioMiddleware.SetBusAnalyzer(true);
    }

    /// <summary>Shows the loaded sheet's cue names as "|a|b|c" on the label of "AudioLab" and logs them.</summary>
    public void GetCueSheet(string cueSheetName)
    {
        ArgumentNullException.ThrowIfNull(cueSheetName);
        var sheet = AudioMiddleware.GetCueSheet(cueSheetName)
                    ?? throw new InvalidOperationException($"GetCueSheet: the cue sheet '{cueSheetName}' is not loaded");
        string text = string.Concat(sheet.Cues.Select(c => "|" + c.Name));
        var lab = Engine.Find(AudioLabName) ?? throw new InvalidOperationException("GetCueSheet: the scene object \"AudioLab\" is missing");
        var label = lab.GetComponent<LabelWidget>() ?? throw new InvalidOperationException("GetCueSheet: \"AudioLab\" carries no label");
        label.Text = text;
        PlatformLog.Info("cueNameList:" + text);
    }

    /// <summary>Removes that cue sheet, then destroys this component's source and this component at the end of the frame.</summary>
    public void DelCueSheet(string cueSheetName)
    {
        ArgumentNullException.ThrowIfNull(cueSheetName);
        AudioMiddleware.RemoveCueSheet(cueSheetName);
        Engine.Destroy(atomSourceSe);
        Engine.Destroy(this);
    }

    public void Stop() => Source(nameof(Stop)).Stop();

    public void Pause() => Source(nameof(Pause)).Pause(true);

    public void UnPause() => Source(nameof(UnPause)).Pause(false);

    /// <summary>The source's volume; sounds already playing follow.</summary>
    public void SetVolume(float vol) => Source(nameof(SetVolume)).Volume = vol;

    public Playback Play(string cueName) => Source(nameof(Play)).Play(cueName);

    public void SetSelectorLabel(string selector, string label) => Source(nameof(SetSelectorLabel)).SetSelectorLabel(selector, label);

    private SoundSource Source(string member) =>
        atomSourceSe ?? throw new InvalidOperationException($"{member}: no cue sheet has been initialised on this AudioManager");
}
