/*
 * Plays cues through AudioMiddleware and checks the samples that come out. A test writes a cue
 * sheet into the rig's folder, loads it, gets a SoundSource for it and calls Play; the sound is
 * mixed only when Frames or Engine.Step moves time on. Heard then returns a stretch of the output
 * counted from the start of the test. Most waves are constant, so expected levels are plain
 * products of wave, source and bus volume, added up over the sounds. Errors are read from the
 * captured log, as failed loads and plays do not throw.
 */
using Platform.Audio;
using Platform.Engine;

namespace Platform.Tests.Audio;

/// <summary>
/// AudioMiddleware keeps its sheets and configuration in static state, so these tests must not run
/// beside others that use it; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(AudioStatics.Name)]
public sealed class AudioMiddlewareTests : IDisposable
{
    /// <summary>
    /// Sample frames in one engine frame, cut to a whole number; the tests use it to find where an
    /// engine frame starts in the output.
    /// </summary>
    private const int PerFrame = (int)(AudioRig.Rate * AudioRig.Frame);
    private readonly AudioRig _rig = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so the rig and the log capture last for one test
    /// and are released in the reverse order of their creation.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// Compares to five decimals, since mixing in floating point need not give the exact product.
    /// </summary>
    private static void AllNear(float expected, float[] samples) =>
        Assert.All(samples, s => Assert.Equal(expected, s, 5));

    /// <summary>
    /// Writes an unstreamed sheet, loads it as Sfx and returns a source for it. Call it once in a
    /// test: a name that is already loaded keeps its first sheet.
    /// </summary>
    private SoundSource LoadedSource(params CueData[] cues)
    {
        _rig.WriteSheet("Sfx", streamed: false, cues);
        Assert.NotNull(AudioMiddleware.AddCueSheet("Sfx", "Sfx.acb", null));
        return _rig.Source("Sfx");
    }

    [Fact]
    public void A_cue_is_heard_from_the_next_mix_until_its_end()
    {
        var source = LoadedSource(new CueData("Beep", "SE", "", false, [AudioRig.Constant(0.25, 1000)]));
        Playback playback = source.Play("Beep");
        Assert.Equal(PlaybackStatus.Playing, playback.Status);

        _rig.Frames(4);
        // The output runs on for the full four engine frames although the cue has only 1000 sample
        // frames; the rest is silence.
        Assert.Equal(4 * PerFrame, _rig.FramesHeard);
        AllNear(0.25f, _rig.Heard(0, 1000));
        AllNear(0f, _rig.Heard(1000, 4 * PerFrame - 1000));
        Assert.Equal(PlaybackStatus.Done, playback.Status);
        // A finished playback leaves the source's list, but the one returned by Play still answers
        // for its status and time.
        Assert.Empty(source.Playbacks);
        // Counts the 1000 frames of the cue, not the silence after it.
        Assert.Equal(1000.0 / AudioRig.Rate, playback.PlayedSeconds, 6);
    }

    [Fact]
    public void Playing_sounds_follow_the_source_volume_pause_and_stop()
    {
        var source = LoadedSource(
            new CueData("Long", "SE", "", false, [AudioRig.Constant(0.5, AudioRig.Rate)]),
            new CueData("Other", "", "", true, [AudioRig.Constant(0.125, 100)]));
        Playback playback = source.Play("Long");
        _rig.Frames(1);
        // Changes a sound that is already playing: 0.5 * 0.5 gives 0.25 from the next mix on,
        // while the samples already heard stay as they were.
        source.Volume = 0.5f;
        _rig.Frames(1);
        AllNear(0.5f, _rig.Heard(0, PerFrame));
        AllNear(0.25f, _rig.Heard(PerFrame, PerFrame));

        source.Pause(true);
        Assert.Equal(PlaybackStatus.Paused, playback.Status);
        _rig.Frames(2);
        AllNear(0f, _rig.Heard(2 * PerFrame, 2 * PerFrame));
        // Two engine frames were played before the pause, and the two paused ones add nothing.
        Assert.Equal(2.0 * PerFrame / AudioRig.Rate, playback.PlayedSeconds, 6);
        source.Pause(false);
        _rig.Frames(1);
        AllNear(0.25f, _rig.Heard(4 * PerFrame, PerFrame));

        Playback looping = source.Play("Other");
        _rig.Frames(1);
        // Long gives 0.5 * 0.5 and Other 0.125 * 0.5, together 0.3125. Other has just 100 frames,
        // so it must loop to hold its level.
        AllNear(0.25f + 0.0625f, _rig.Heard(5 * PerFrame, PerFrame));
        source.Stop();
        _rig.Frames(1);
        AllNear(0f, _rig.Heard(6 * PerFrame, PerFrame));
        Assert.Equal((PlaybackStatus.Stopped, PlaybackStatus.Stopped), (playback.Status, looping.Status));
        Assert.Equal("Stopped", looping.StatusName);
    }

    /// <summary>
    /// The wave without a label plays in each case, adding 0.125. Of the labelled waves only the
    /// chosen one joins in: with no label set that is High, the first in the cue, and with a label
    /// that matches none it is no wave.
    /// </summary>
    [Theory]
    [InlineData(null, 0.5 + 0.125, new[] { "High", "" })]
    [InlineData("High", 0.5 + 0.125, new[] { "High", "" })]
    [InlineData("Low", 0.25 + 0.125, new[] { "Low", "" })]
    [InlineData("Other", 0.125, new[] { "" })]
    public void The_selector_label_of_the_source_picks_the_waves_of_a_cue(string? label, double level, string[] labels)
    {
        var source = LoadedSource(new CueData("Voice", "", "Pitch", false,
            [AudioRig.Constant(0.5, 5000, "High"), AudioRig.Constant(0.25, 5000, "Low"), AudioRig.Constant(0.125, 5000)]));
        if (label is not null) source.SetSelectorLabel("Pitch", label);
        Playback playback = source.Play("Voice");
        _rig.Frames(1);
        AllNear((float)level, _rig.Heard(0, PerFrame));
        Assert.Equal(labels, playback.WaveLabels);
    }

    [Fact]
    public void A_streamed_cue_is_read_from_its_wave_bank_across_pieces_and_loops()
    {
        const int length = 20000;
        // A ramp from -16000 to 15984 in steps of 16, repeated every 2000 samples, so that a
        // skipped or repeated sample at a joint shows as a wrong value.
        short[] ramp = Enumerable.Range(0, length).Select(i => (short)((i % 2000) * 16 - 16000)).ToArray();
        _rig.WriteSheet("Music", streamed: true, new CueData("Theme", "Music", "", true, [new WaveData("", AudioRig.Rate, 1, ramp)]));
        var sheet = AudioMiddleware.AddCueSheet("Music", "Music.acb", "Music.awb")!;
        Assert.True(sheet.BankUsable);
        // Attaching this setting halves the Music bus, which is the 0.5 in the expected samples
        // below.
        Assert.True(AudioMiddleware.AttachDspBusSetting("DspBusSetting_0"));
        Playback playback = _rig.Source("Music").Play("Theme");

        _rig.Frames(110);
        // Makes sure the cue has started over at least twice; otherwise the comparison would not
        // cover the loop.
        Assert.True(_rig.FramesHeard > 2 * length);
        float[] heard = _rig.Heard(0, _rig.FramesHeard);
        // The modulo carries the expected position across the loop points. The first sample, for
        // example, is -16000 / 32768 * 0.5, about -0.2441.
        for (int i = 0; i < heard.Length; i++) Assert.Equal(ramp[i % length] / 32768f * 0.5f, heard[i], 6);
        Assert.Equal(PlaybackStatus.Playing, playback.Status);
    }

    [Fact]
    public void Missing_files_are_reported_and_leave_the_rest_working()
    {
        Assert.Null(AudioMiddleware.AddCueSheet("Gone", "Gone.acb", null));
        Assert.Contains(_log.Errors(), e => e.StartsWith("cue sheet Gone: the file " + _rig.Folder + "/Gone.acb cannot be read"));
        Assert.DoesNotContain("Gone", AudioMiddleware.CueSheetNames);

        // The content cannot be read as a sheet; the load is refused with a null result and a log
        // entry, and no exception reaches the caller.
        File.WriteAllBytes(Path.Combine(_rig.Folder, "Bad.acb"), "ACB1garbage"u8.ToArray());
        Assert.Null(AudioMiddleware.AddCueSheet("Bad", "Bad.acb", null));
        Assert.Contains(_log.Errors(), e => e.StartsWith("cue sheet Bad: "));

        _rig.WriteSheet("Music", streamed: true, new CueData("Theme", "Music", "", true, [AudioRig.Constant(0.5, 100)]));
        // Without its bank the sheet still loads and is listed, but BankUsable is false and
        // playing its cue gives a playback with status Error.
        File.Delete(Path.Combine(_rig.Folder, "Music.awb"));
        var sheet = AudioMiddleware.AddCueSheet("Music", "Music.acb", "Music.awb")!;
        Assert.False(sheet.BankUsable);
        // The two sheets that failed to load, Gone and Bad, have left no entry.
        Assert.Equal(["Music"], AudioMiddleware.CueSheetNames);
        Playback failed = _rig.Source("Music").Play("Theme");
        Assert.Equal(PlaybackStatus.Error, failed.Status);
        Playback unknown = _rig.Source("Music").Play("NoSuchCue");
        Assert.Equal(PlaybackStatus.Error, unknown.Status);
        Assert.Contains(_log.Errors(), e => e == "cue NoSuchCue is not in the cue sheet Music");
        Playback noSheet = _rig.Source("NotLoaded").Play("Theme");
        Assert.Equal(PlaybackStatus.Error, noSheet.Status);

        Assert.False(AudioMiddleware.AttachDspBusSetting("DspBusSetting_9"));
        Assert.Contains(_log.Errors(), e => e == "DSP bus setting DspBusSetting_9 is not in the audio configuration");
        // The mix must still run after these failures and stay silent.
        _rig.Frames(2);
        AllNear(0f, _rig.Heard(0, _rig.FramesHeard));
    }

    [Fact]
    public void The_bus_analyser_reports_each_bus_after_its_volume_once_switched_on()
    {
        var source = LoadedSource(
            new CueData("Se", "SE", "", true, [AudioRig.Constant(0.25, 100)]),
            new CueData("Tune", "Music", "", true, [AudioRig.Constant(0.5, 100)]));
        AudioMiddleware.AttachDspBusSetting("DspBusSetting_0");
        source.Play("Se");
        source.Play("Tune");
        _rig.Frames(1);
        // Nothing is measured until the analyser is switched on, although both cues have already
        // been mixed for one frame.
        Assert.Empty(AudioMiddleware.Analyzer.Levels);

        AudioMiddleware.SetBusAnalyzer(true);
        _rig.Frames(1);
        // A constant signal has an RMS and a peak equal to its level. SE passes 0.25 unchanged,
        // Music is halved from 0.5 to 0.25, and Master carries their sum of 0.5. Asking for Voice,
        // which has no level, gives the default value and no exception.
        Assert.Equal(0.25f, AudioMiddleware.Analyzer.GetLevel("SE").Rms, 5);
        Assert.Equal(0.25f, AudioMiddleware.Analyzer.GetLevel("Music").Peak, 5);
        Assert.Equal(0.5f, AudioMiddleware.Analyzer.GetLevel("Master").Rms, 5);
        Assert.Equal(default, AudioMiddleware.Analyzer.GetLevel("Voice"));
    }

    [Fact]
    public void Removing_a_cue_sheet_stops_its_sounds_only()
    {
        var source = LoadedSource(new CueData("Se", "SE", "", true, [AudioRig.Constant(0.25, 100)]));
        _rig.WriteSheet("More", streamed: false, new CueData("Hum", "SE", "", true, [AudioRig.Constant(0.125, 100)]));
        AudioMiddleware.AddCueSheet("More", "More.acb", null);
        Playback se = source.Play("Se");
        Playback hum = _rig.Source("More").Play("Hum");

        Assert.True(AudioMiddleware.RemoveCueSheet("Sfx"));
        // The sheet is already gone, so the second removal returns false.
        Assert.False(AudioMiddleware.RemoveCueSheet("Sfx"));
        _rig.Frames(1);
        Assert.Equal((PlaybackStatus.Stopped, PlaybackStatus.Playing), (se.Status, hum.Status));
        // Only the 0.125 of Hum is left. Se was stopped before the first mix and so is not heard
        // at all.
        AllNear(0.125f, _rig.Heard(0, PerFrame));
        Assert.Equal(["More"], AudioMiddleware.CueSheetNames);
    }

    /// <summary>
    /// The second mix is about five times as long as the first, and by then the Music bus has no
    /// sound left. The looping SE sound must fill the longer stretch without a gap or an error.
    /// </summary>
    [Fact]
    public void A_longer_mix_after_a_short_one_keeps_every_bus_including_those_gone_quiet()
    {
        var source = LoadedSource(
            new CueData("Short", "Music", "", false, [AudioRig.Constant(0.125, 100)]),
            new CueData("Long", "SE", "", true, [AudioRig.Constant(0.25, 100)]));
        source.Play("Short");
        source.Play("Long");
        _rig.Engine.Step(0.01);
        int first = _rig.FramesHeard;
        _rig.Engine.Step(0.05);

        // The counts fit 22,050 frames a second: 0.01 s is 220.5 frames, of which 220 are mixed,
        // and the half left over makes the next 0.05 s give 1103 instead of 1102.
        Assert.Equal((220, 220 + 1103), (first, _rig.FramesHeard));
        // Both cues sound for the first 100 frames, 0.125 + 0.25; after that only the looping one
        // remains.
        AllNear(0.375f, _rig.Heard(0, 100));
        AllNear(0.25f, _rig.Heard(100, _rig.FramesHeard - 100));
        Assert.Empty(_log.Errors());
    }

    [Fact]
    public void Destroying_a_source_stops_its_sounds()
    {
        var source = LoadedSource(new CueData("Se", "SE", "", true, [AudioRig.Constant(0.25, 100)]));
        Playback se = source.Play("Se");
        _rig.Engine.Destroy(source);
        _rig.Frames(2);
        Assert.Equal(PlaybackStatus.Stopped, se.Status);
        // Checks the second engine frame after Destroy, so the sound may end anywhere within the
        // first.
        AllNear(0f, _rig.Heard(PerFrame, PerFrame));
    }

    [Fact]
    public void Every_relative_name_is_resolved_against_the_base_path_when_it_is_used()
    {
        _rig.WriteSheet("Music", streamed: true, new CueData("Theme", "Music", "", true, [AudioRig.Constant(0.5, 100)]));
        var (data, _) = CueSheetFile.Write([new CueData("Click", "SE", "", false, [AudioRig.Constant(0.5, 10)])], streamed: false);

        // The rig counts how often it is asked for the base path; the difference from here on is
        // what the calls below cost.
        int asks = _rig.BasePathAsks;
        AudioMiddleware.SetUp();
        Assert.Equal(_rig.Folder, AudioMiddleware.SetUpFolder);
        var fromFiles = AudioMiddleware.AddCueSheet("Music", "Music.acb", "Music.awb")!;
        Assert.Equal((_rig.Folder + "/Music.acb", _rig.Folder + "/Music.awb"), (fromFiles.SheetPath, fromFiles.BankPath));
        var fromData = AudioMiddleware.AddCueSheetFromData("Ui", data, null)!;
        Assert.Equal(["Click"], fromData.Cues.Select(c => c.Name));
        AudioMiddleware.RegisterConfigFile("Test.acf");
        Assert.Equal(_rig.Folder + "/Test.acf", AudioMiddleware.ConfigFile);
        // The four calls above cost five asks together, the sheet with a bank resolving two names.
        // A path remembered from SetUp would give a lower count.
        Assert.Equal(asks + 1 + 2 + 1 + 1, _rig.BasePathAsks);

        // A full path is taken as it is.
        AudioMiddleware.RegisterConfigFile(Path.Combine(_rig.Folder, "Test.acf"));
        // The count has not moved, so a full path does not even ask for the base path.
        Assert.Equal(asks + 5, _rig.BasePathAsks);
    }

    [Fact]
    public void A_sheet_loaded_under_a_name_stays_until_it_is_removed()
    {
        LoadedSource(new CueData("First", "SE", "", false, [AudioRig.Constant(0.25, 10)]));
        _rig.WriteSheet("Sfx", streamed: false, new CueData("Second", "SE", "", false, [AudioRig.Constant(0.25, 10)]));
        // The file now holds Second, yet loading under the same name returns the sheet already
        // there. Only after RemoveCueSheet is the file read again.
        Assert.Equal(["First"], AudioMiddleware.AddCueSheet("Sfx", "Sfx.acb", null)!.Cues.Select(c => c.Name));
        AudioMiddleware.RemoveCueSheet("Sfx");
        Assert.Equal(["Second"], AudioMiddleware.AddCueSheet("Sfx", "Sfx.acb", null)!.Cues.Select(c => c.Name));
    }

    [Fact]
    public void The_runtime_component_loads_the_configuration_file_it_is_given()
    {
        File.WriteAllText(Path.Combine(_rig.Folder, "Other.acf"), "AudioConfig 1\nsetting Loud Master=2\n");
        // Setting the name loads the file at once, with no engine frame in between. The file needs
        // no line for its buses, as Master is built in.
        _rig.Runtime.ConfigFileName = "Other.acf";
        Assert.Equal(["Loud"], AudioMiddleware.Configuration!.Settings.Keys);

        _rig.Runtime.ConfigFileName = "Missing.acf";
        // A missing file also drops the configuration loaded before, so Loud can no longer be
        // attached, and the error says that no configuration is loaded, not that the setting is
        // unknown.
        Assert.Null(AudioMiddleware.Configuration);
        Assert.Contains(_log.Errors(), e => e == "audio configuration file not found: " + _rig.Folder + "/Missing.acf");
        Assert.False(AudioMiddleware.AttachDspBusSetting("Loud"));
        Assert.Contains(_log.Errors(), e => e == "DSP bus setting Loud: no audio configuration is loaded");
    }

    /// <summary>
    /// Passes on machines with and without a sound device: a null result is accepted only if a
    /// warning about it was logged.
    /// </summary>
    [Fact]
    public void The_sound_device_opens_or_is_reported_missing_without_failing()
    {
        using var _ = new LogCapture();
        using IAudioOutput? device = RaylibAudioOutput.TryOpen();
        if (device is null)
        {
            Assert.Contains(_log.Lines(LogKind.Warning), w => w.StartsWith("no sound device") || w.StartsWith("the sound device refused"));
            return;
        }
        Assert.Equal(44100, device.SampleRate);
        int wanted = device.FramesWanted(0);
        // With nothing queued the device may ask for no frames at all, but not for more than its
        // buffer holds.
        Assert.InRange(wanted, 0, RaylibAudioOutput.BufferFrames);
        // Two floats for each frame, left at zero, so the test makes no sound; with zero frames
        // wanted, Write gets an empty array.
        device.Write(new float[2 * wanted]);
    }
}
