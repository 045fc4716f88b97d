/*
 * Checks the compiler that turns a text of cues and notes into a cue sheet and, for streamed
 * sources, a separate wave bank. The tests go from single note names to whole sources: they
 * compile a short text, read the sheet back with CueSheetFile and compare names, labels and
 * samples, or expect an InvalidDataException. The last test compiles the repository's own audio
 * folder, so its result depends on those files as well as on the code.
 */
using ContentBuild;
using Game.Boot;
using Platform.Audio;

namespace Game.Tests.Bridges;

public class AudioSourceCompilerTests
{
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A5", 880.0)]
    [InlineData("C4", 261.626)]
    [InlineData("C#5", 554.365)]
    [InlineData("Bb3", 233.082)]
    [InlineData("g#4", 415.305)]
    public void Note_names_give_their_equal_tempered_frequency(string note, double hertz)
    {
        // Equal temperament counts semitones from A4: C4 lies nine below, 440 × 2^(-9/12) =
        // 261.626. The tolerance of 0.005 Hz leaves room for the rounding to three decimals in the
        // rows.
        Assert.Equal(hertz, AudioSourceCompiler.Frequency(note), 0.005);
    }

    [Fact]
    public void A_source_becomes_cues_of_synthesised_waves_with_their_buses_selectors_and_labels()
    {
        var (sheet, bank) = AudioSourceCompiler.Compile("""
            rate 8000
            cue Beep bus=SE   # a short beep
              wave square 0.5 A4/0.5 -/0.25
            cue Voice selector=Pitch loop
              wave label=High sine 1 C#5+E5/0.1
              wave label=Low triangle 0.25 A2/0.1
            """, "test.cues");
        Assert.Null(bank);
        var cues = CueSheetFile.Read(sheet);
        Assert.Equal(("Beep", "SE", "", false), (cues[0].Name, cues[0].Bus, cues[0].Selector, cues[0].Loop));
        Assert.Equal(("Pitch", true), (cues[1].Selector, cues[1].Loop));
        Assert.Equal(["High", "Low"], cues[1].Waves.Select(w => w.Label));

        short[] beep = cues[0].Waves[0].Samples!;
        // At 8000 samples a second the note takes 0.5 s = 4000 samples and the rest 0.25 s = 2000,
        // which makes 6000.
        Assert.Equal(6000, beep.Length);
        // The square wave sits at its volume between the attack and the release; the rest is silent.
        Assert.Equal(16384, Math.Abs((int)beep[1000]));
        // A4 gives 440 × 0.5 = 220 cycles in the first 4000 samples, with two sign changes each,
        // so about 440; the margin of 4 absorbs the note's ends.
        int crossings = Enumerable.Range(1, 3999).Count(i => Math.Sign(beep[i]) != Math.Sign(beep[i - 1]));
        Assert.InRange(crossings, 2 * 220 - 4, 2 * 220 + 4);
        Assert.All(beep[4000..], s => Assert.Equal(0, s));
        Assert.True(cues[1].Waves[0].Samples!.Max(s => Math.Abs((int)s)) > cues[1].Waves[1].Samples!.Max(s => Math.Abs((int)s)));
    }

    [Fact]
    public void A_streamed_source_puts_its_waves_in_the_wave_bank()
    {
        var (sheet, bank) = AudioSourceCompiler.Compile("streamed\ncue Tune bus=Music loop\n  wave sine 0.5 C4/0.1 E4/0.1\n", "tune.cues");
        var cues = CueSheetFile.Read(sheet);
        Assert.True(cues[0].Waves[0].IsStreamed);
        // The source sets no rate, so the default shows: 0.2 s of notes in 4410 frames is 22050 a
        // second.
        Assert.Equal(4410, cues[0].Waves[0].FrameCount);
        using var stream = new MemoryStream(bank!);
        CueSheetFile.CheckBank(cues, stream);
        Assert.Equal(4 + 2 * 4410, bank!.Length);
    }

    /// <summary>
    /// Line numbers count from 1. NaN has its own row because it compares false with both bounds,
    /// so a test for values below 0 or above 1 would let it pass. The last row expects the cue's
    /// name in place of a line.
    /// </summary>
    [Theory]
    [InlineData("wave sine 0.5 A4/0.1", "line 1: a wave must follow a cue")]
    [InlineData("cue A\n  wave organ 0.5 A4/0.1", "line 2: unknown shape 'organ'")]
    [InlineData("cue A\n  wave sine 2 A4/0.1", "line 2: the volume must be from 0 to 1")]
    [InlineData("cue A\n  wave sine NaN A4/0.1", "line 2: the volume must be from 0 to 1")]
    [InlineData("cue A\n  wave sine 0.5 H4/0.1", "line 2: 'H4' is not a note")]
    [InlineData("cue A\n  wave sine 0.5 A/0.1", "line 2: 'A' is not a note")]
    [InlineData("cue A\n  wave sine 0.5 A4", "line 2: 'A4' is not note/seconds")]
    [InlineData("cue A\n  wave sine 0.5 A4/0", "line 2: 'A4/0': a note lasts")]
    [InlineData("cue A\n  wave sine 0.5", "line 2: a wave needs at least one note")]
    [InlineData("cue A\n  wave sine", "line 2: a wave needs a shape, a volume and its notes")]
    [InlineData("cue", "line 1: a cue needs a name")]
    [InlineData("rate", "line 1: the rate needs a number")]
    [InlineData("rate 100", "line 1: the rate must be from 8000 to 96000")]
    [InlineData("tempo 120", "line 1: unknown statement 'tempo'")]
    [InlineData("cue A", "the cue A has no wave")]
    public void Malformed_sources_are_refused_naming_their_line(string text, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioSourceCompiler.Compile(text, "bad.cues"));
        Assert.StartsWith("bad.cues", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void The_sample_sources_make_exactly_the_eight_packaged_audio_files_and_each_sheet_is_sound()
    {
        string content = Path.Combine(RepositoryRoot(), "content", "Audio");
        var files = AudioSourceCompiler.Build(content);
        // The expected names are sorted ordinally and compared in sequence, so a missing file, an
        // extra one or another key order fails.
        Assert.Equal(MainStart.AudioFiles.Order(StringComparer.Ordinal), files.Keys);
        var config = AudioConfigFile.Parse(System.Text.Encoding.UTF8.GetString(files["XHL.acf"]));
        Assert.Contains("DspBusSetting_0", config.Settings.Keys);
        foreach (var (name, bytes) in files.Where(f => f.Key.EndsWith(".acb", StringComparison.Ordinal)))
        {
            var cues = CueSheetFile.Read(bytes);
            Assert.All(cues, c => Assert.Contains(c.Bus, config.Buses));
            string bank = Path.ChangeExtension(name, ".awb");
            if (files.TryGetValue(bank, out byte[]? bankBytes))
            {
                using var stream = new MemoryStream(bankBytes);
                CueSheetFile.CheckBank(cues, stream);
                Assert.Contains(cues, c => c.Loop);
            }
        }
    }

    /// <summary>
    /// Climbs from the test's output folder to the nearest folder that holds the solution file, so
    /// the depth of the build folders doesn't matter.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root is not above the test folder");
    }
}
