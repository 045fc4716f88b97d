/*
 * Plays cues through AudioManager, from Lua or directly, and compares statuses, messages and the
 * sound produced. Each test gets its own folder with a config and small cue sheets, a silent
 * output that records samples, and an engine loop stepped by hand. The waves hold one constant
 * level, so the expected sound is simply that level times the volumes on its way. Middleware, path
 * selection and boot state are static and are reset before and after each test.
 */
using Game.Boot;
using Game.Bridges;
using Game.Tests.Boot;
using Platform.Audio;
using Platform.Engine;
using Platform.Scripting;
using Platform.Ui;

namespace Game.Tests.Bridges;

/// <summary>AudioManager as scripts use it, over the middleware and the local audio folder of path selection.</summary>
[Collection(BootStatics.Name)]
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// Used for the waves and the output alike, so no rate conversion alters the constant samples.
    /// </summary>
    private const int Rate = 22050;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "audio-manager-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();
    private readonly EngineLoop _engine = new(new ManualClock());
    private readonly SilentAudioOutput _output = new(Rate, recordSeconds: 5);
    private readonly SceneObject _player;
    /// <summary>
    /// Stays null in tests that never call Lua, hence the conditional call in Dispose.
    /// </summary>
    private ScriptHost? _host;

    public AudioManagerTests()
    {
        // The resets must come before the assignments below, or they would wipe the folder and
        // output just set.
        BootStatics.Reset();
        AudioMiddleware.Reset();
        MainThread.Capture();
        Directory.CreateDirectory(_folder);
        // A folder that is not the empty text is used as it stands, so AudioBasePath.Get does not
        // derive one from the platform.
        PathSelect.localAudioPath = _folder;
        AudioMiddleware.BasePath = AudioBasePath.Get;
        AudioMiddleware.UseOutput(_output);
        // The SE bus at 0.5 halves every level these tests hear; the expected 0.125 values rest on
        // it.
        File.WriteAllText(Path.Combine(_folder, "XHL.acf"), "AudioConfig 1\nbuses SE Music\nsetting DspBusSetting_0 SE=0.5 Music=1\n");
        // The flag chooses a streamed sheet. Only Music is streamed, so it alone gets an .awb wave
        // bank beside its .acb file.
        WriteSheet("Sfx", false, Cue("Click", 0.5), Cue("Pop", 0.25));
        WriteSheet("Music", true, Cue("Theme", 0.25, loop: true));
        WriteSheet("Other", false, Cue("Bell", 0.5));
        WriteSheet("Empty", false);
        _engine.MakeCurrent();
        _player = new SceneObject(_engine, "Player");
    }

    public void Dispose()
    {
        _host?.Dispose();
        _log.Dispose();
        AudioMiddleware.Reset();
        BootStatics.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The first wave has the empty label and the given level; labelled waves follow it. The cue
    /// goes on the SE bus whatever its sheet, so Theme from the Music sheet is halved too.
    /// </summary>
    private static CueData Cue(string name, double level, bool loop = false, string selector = "", params (string Label, double Level)[] labelled)
    {
        var waves = new List<WaveData> { Constant("", level) };
        waves.AddRange(labelled.Select(l => Constant(l.Label, l.Level)));
        return new CueData(name, "SE", selector, loop, waves);
    }

    /// <summary>
    /// Gives one second of mono sound, with 0.5 stored as 16384. The level must stay below 1,
    /// because 1.0 would need 32768, one more than a short can hold.
    /// </summary>
    private static WaveData Constant(string label, double level) =>
        new(label, Rate, 1, Enumerable.Repeat((short)Math.Round(level * 32768), Rate).ToArray());

    private void WriteSheet(string name, bool streamed, params CueData[] cues)
    {
        var (sheet, bank) = CueSheetFile.Write(cues, streamed);
        File.WriteAllBytes(Path.Combine(_folder, name + ".acb"), sheet);
        // Write returns no bank for a sheet that is not streamed, and then only the .acb file
        // exists.
        if (bank is not null) File.WriteAllBytes(Path.Combine(_folder, name + ".awb"), bank);
    }

    /// <summary>
    /// AddACF looks for a scene object of this name and then for the runtime on it. Leaving the
    /// runtime out lets a test reach the second of these two failures.
    /// </summary>
    private SceneObject AudioRoot(bool withRuntime = true)
    {
        var root = new SceneObject(_engine, "AudioRoot");
        if (withRuntime) root.AddComponent<AudioRuntime>();
        return root;
    }

    /// <summary>
    /// GetCueSheet finds this object by name and writes the list of cues into its label.
    /// </summary>
    private LabelWidget AudioLab() => new SceneObject(_engine, "AudioLab").AddComponent<LabelWidget>();

    /// <summary>
    /// Each call adds a further manager to the same player object, which the DelCueSheet test
    /// relies on.
    /// </summary>
    private AudioManager Manager() => (AudioManager)_player.AddComponent(typeof(AudioManager));

    /// <summary>A started script host with every registered class, and the player object as the global "player".</summary>
    private ScriptState Lua()
    {
        // The host is kept in the field so that Dispose can close it; call this once per test, as
        // a second call would replace the first host.
        _host = new ScriptHost(engine: _engine);
        _host.Start(null, () => { }, ScriptLibraries.None);
        _host.State.SetGlobal("player", ScriptValue.FromObject(_player));
        return _host.State;
    }

    /// <summary>
    /// The recording alternates left and right samples, so the left channel is at the even indexes
    /// 0, 2, 4 and so on.
    /// </summary>
    private float[] HeardLeft() => Enumerable.Range(0, _output.Recorded.Count / 2).Select(i => _output.Recorded[2 * i]).ToArray();

    [Fact]
    public void Scripts_add_the_manager_load_a_sheet_list_its_cues_and_play_them()
    {
        // Root and label must exist before the script runs, since AddACF and GetCueSheet fail
        // without them.
        AudioRoot();
        LabelWidget label = AudioLab();
        ScriptState lua = Lua();
        lua.Run("""
            AudioManager.AddACF("XHL.acf")
            manager = player:AddComponent(AudioManager)
            manager:InitCueSheet("Sfx")
            manager:GetCueSheet("Sfx")
            handle = manager:Play("Click")
            status = handle.StatusName
            manager:SetVolume(0.5)
            """, "=audio");
        Assert.Equal("Playing", lua.GetGlobal("status").AsString());
        // A bar goes before each name, not between names, so the list also begins with one.
        Assert.Equal("|Click|Pop", label.Text);
        Assert.True(_log.Has("cueNameList:|Click|Pop"));
        Assert.Equal(_folder + "/XHL.acf", AudioMiddleware.ConfigFile);
        Assert.Equal("DspBusSetting_0", AudioMiddleware.AttachedSetting);
        Assert.True(AudioMiddleware.Analyzer.Enabled);

        _engine.Step(0.02);
        // Click (0.5) at the source's volume 0.5 on the SE bus at 0.5.
        Assert.All(HeardLeft(), s => Assert.Equal(0.125f, s, 4));
        // The analyser shows the same 0.125 as the recording, so its peak includes both the source
        // and the bus volume.
        Assert.Equal(0.125f, AudioMiddleware.Analyzer.GetLevel("SE").Peak, 4);

        // The handle shows only its present status, so the script saves the name after each step
        // before taking the next. "Stopped" is read from the handle afterwards.
        lua.Run("manager:Pause(); paused = handle.StatusName; manager:UnPause(); resumed = handle.StatusName; manager:Stop()", "=audio");
        Assert.Equal(("Paused", "Playing", "Stopped"), (lua.GetGlobal("paused").AsString(), lua.GetGlobal("resumed").AsString(),
            ((Playback)lua.GetGlobal("handle").AsObject()!).StatusName));
        Assert.Empty(_log.Errors());
    }

    [Fact]
    public void The_manager_is_found_by_name_and_cannot_be_made_by_a_constructor()
    {
        ScriptState lua = Lua();
        // Adds by name and looks up by class; both must lead to the same component.
        lua.Run("added = player:AddComponent(\"AudioManager\"); found = player:GetComponent(AudioManager)", "=audio");
        Assert.Same(_player.GetComponent<AudioManager>(), lua.GetGlobal("found").AsObject());
        var error = Assert.Throws<ScriptException>(() => lua.Run("AudioManager()", "=audio"));
        Assert.Contains("Can't new this object", error.Message);
    }

    /// <summary>
    /// The first six calls need an initialised sheet on this manager. GetCueSheet needs the named
    /// sheet to be loaded, and AddACF needs the root object, which this test does not create.
    /// </summary>
    [Theory]
    [InlineData("manager:Stop()", "Stop: no cue sheet has been initialised on this AudioManager")]
    [InlineData("manager:Pause()", "Pause: no cue sheet has been initialised")]
    [InlineData("manager:UnPause()", "UnPause: no cue sheet has been initialised")]
    [InlineData("manager:SetVolume(0.5)", "SetVolume: no cue sheet has been initialised")]
    [InlineData("manager:Play('Click')", "Play: no cue sheet has been initialised")]
    [InlineData("manager:SetSelectorLabel('Pitch', 'Low')", "SetSelectorLabel: no cue sheet has been initialised")]
    [InlineData("manager:GetCueSheet('Sfx')", "GetCueSheet: the cue sheet 'Sfx' is not loaded")]
    [InlineData("AudioManager.AddACF('XHL.acf')", "AddACF: the scene object \"AudioRoot\" is missing")]
    public void Calls_without_what_they_need_fail_to_the_calling_script(string call, string expected)
    {
        // The label exists, so the GetCueSheet row can fail only because its sheet is not loaded.
        AudioLab();
        ScriptState lua = Lua();
        lua.Run("manager = player:AddComponent(AudioManager)", "=audio");
        lua.Run($"ok, message = pcall(function() {call} end)", "=audio");
        Assert.False(lua.GetGlobal("ok").AsBoolean());
        Assert.Contains(expected, lua.GetGlobal("message").AsString());
    }

    [Fact]
    public void AddACF_needs_a_runtime_and_GetCueSheet_needs_the_lab_and_its_label()
    {
        // What the calls need is added one piece at a time, so each assertion meets the next
        // failure: a root without a runtime, no lab object, then a lab without a label.
        AudioRoot(withRuntime: false);
        var error = Assert.Throws<InvalidOperationException>(() => AudioManager.AddACF("XHL.acf"));
        Assert.Equal("AddACF: \"AudioRoot\" carries no audio runtime component", error.Message);

        AudioManager manager = Manager();
        manager.InitCueSheet("Sfx");
        Assert.Equal("GetCueSheet: the scene object \"AudioLab\" is missing",
            Assert.Throws<InvalidOperationException>(() => manager.GetCueSheet("Sfx")).Message);
        // Constructing the object is enough for the engine to find it by name, so the result is
        // discarded.
        _ = new SceneObject(_engine, "AudioLab");
        Assert.Equal("GetCueSheet: \"AudioLab\" carries no label",
            Assert.Throws<InvalidOperationException>(() => manager.GetCueSheet("Sfx")).Message);
    }

    [Fact]
    public void A_sheet_without_cues_shows_the_empty_text()
    {
        LabelWidget label = AudioLab();
        // The earlier text proves that an empty list is really written and the label is not just
        // left alone.
        label.Text = "before";
        AudioManager manager = Manager();
        manager.InitCueSheet("Empty");
        manager.GetCueSheet("Empty");
        Assert.Equal("", label.Text);
        Assert.True(_log.Has("cueNameList:"));
    }

    [Fact]
    public void Init_asks_for_the_sheet_file_under_the_audio_folder_and_the_wave_bank_only_for_music()
    {
        AudioManager manager = Manager();
        manager.InitCueSheet("Sfx");
        manager.InitCueSheetBg("Music");
        CueSheet sfx = AudioMiddleware.GetCueSheet("Sfx")!;
        CueSheet music = AudioMiddleware.GetCueSheet("Music")!;
        Assert.Equal((_folder + "/Sfx.acb", null), (sfx.SheetPath, sfx.BankPath));
        Assert.Equal((_folder + "/Music.acb", _folder + "/Music.awb"), (music.SheetPath, music.BankPath));

        // Music was initialised last, so Play goes through its source. Theme at 0.25 is heard at
        // 0.125, because the source volume was left alone and the SE bus halves the level.
        Playback theme = manager.Play("Theme");
        _engine.Step(0.02);
        Assert.Equal(PlaybackStatus.Playing, theme.Status);
        Assert.All(HeardLeft(), s => Assert.Equal(0.125f, s, 4));

        // A missing file is the middleware's to report; the manager still makes its source.
        manager.InitCueSheet("Missing");
        Assert.Contains(_log.Errors(), e => e.StartsWith("cue sheet Missing: the file " + _folder + "/Missing.acb"));
        Assert.Equal("Missing", manager.atomSourceSe!.CueSheet);
    }

    [Fact]
    public void A_second_init_adds_a_further_source_and_plays_through_it_while_the_first_stays()
    {
        AudioManager manager = Manager();
        manager.InitCueSheet("Sfx");
        SoundSource first = manager.atomSourceSe!;
        manager.InitCueSheet("Other");
        SoundSource second = manager.atomSourceSe!;

        Assert.NotSame(first, second);
        Assert.Equal([first, second], _player.GetComponents<SoundSource>());
        // Bell exists only in the sheet Other, and the playback lists confirm that the newer
        // source carries it.
        Playback bell = manager.Play("Bell");
        Assert.Equal(PlaybackStatus.Playing, bell.Status);
        Assert.Equal([bell], second.Playbacks);
        Assert.Empty(first.Playbacks);
    }

    [Fact]
    public void The_selector_label_chooses_the_wave_of_later_playbacks()
    {
        WriteSheet("Voices", false, Cue("Notice", 0, selector: "Pitch", labelled: [("High", 0.5), ("Low", 0.25)]));
        AudioManager manager = Manager();
        manager.InitCueSheet("Voices");
        // Without a chosen label the cue plays its unlabelled wave and the first labelled one,
        // High. Setting the label to Low swaps only the labelled wave.
        Assert.Equal(["", "High"], manager.Play("Notice").WaveLabels);
        manager.SetSelectorLabel("Pitch", "Low");
        Assert.Equal(["", "Low"], manager.Play("Notice").WaveLabels);
    }

    [Fact]
    public void DelCueSheet_removes_the_named_sheet_and_ends_this_manager_and_its_source_at_the_end_of_the_frame()
    {
        AudioManager other = Manager();
        other.InitCueSheet("Other");
        AudioManager manager = Manager();
        manager.InitCueSheet("Sfx");
        SoundSource earlier = manager.atomSourceSe!;
        // The second init of the same sheet gives the manager a newer source, while the sheet
        // itself is listed only once.
        manager.InitCueSheet("Sfx");
        SoundSource source = manager.atomSourceSe!;

        // The argument names only the sheet to remove. What gets destroyed is the manager it is
        // called on and that manager's latest source, so the other manager survives the loss of
        // its sheet and the earlier source stays as well.
        manager.DelCueSheet("Other");
        Assert.Equal(["Sfx"], AudioMiddleware.CueSheetNames);
        // The sheet is gone at once, but the components last until the frame ends, so code later
        // in the same frame can still use them.
        Assert.False(manager.IsDestroyed || source.IsDestroyed);
        _engine.Step(0.02);
        Assert.True(manager.IsDestroyed);
        Assert.True(source.IsDestroyed);
        Assert.False(earlier.IsDestroyed);
        Assert.False(other.IsDestroyed);
    }

    [Fact]
    public void The_audio_folder_is_decided_only_while_it_is_the_empty_text()
    {
        var env = new FakePathEnvironment { Platform = HostPlatform.Android, WritablePath = "/data/files" };
        PathSelect.Environment = env;
        // Must follow the assignment of the environment, because the platform is taken from there.
        PathSelect.initRunPlatform();

        PathSelect.localAudioPath = "";
        Assert.Equal("/data/files/ResourcesAndroid/AudioBank", AudioBasePath.Get());

        // The first Get stored its result in localAudioPath, so a later change of the writable
        // path has no effect.
        env.WritablePath = "/elsewhere";
        Assert.Equal("/data/files/ResourcesAndroid/AudioBank", AudioBasePath.Get());
        PathSelect.localAudioPath = "/custom/audio";
        Assert.Equal("/custom/audio", AudioBasePath.Get());

        // Null is not the empty text, so nothing is decided: Get returns null and leaves the field
        // as it was.
        PathSelect.localAudioPath = null!;
        Assert.Null(AudioBasePath.Get());
        Assert.Null(PathSelect.localAudioPath);
    }
}
