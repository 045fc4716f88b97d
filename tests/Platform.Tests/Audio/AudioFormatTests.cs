/*
 * Checks the text format of the audio configuration and the binary format of cue sheets with their
 * wave banks. The cue sheet tests write SampleCues to bytes in memory, damage them where needed
 * and read them back, so no files are involved. Bad input must end in InvalidDataException with a
 * message that points to the cause. A streamed sheet keeps its samples in the separate bank, which
 * CheckBank compares with the cues.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public class AudioFormatTests
{
    [Fact]
    public void A_configuration_names_its_buses_and_bus_settings()
    {
        var config = AudioConfigFile.Parse("""
            # mix of the game
            AudioConfig 1
            buses Music SE
            setting DspBusSetting_0 Music=0.5 SE=1   # everyday
            setting Quiet Master=0.25
            """);
        // Master is there without being declared and comes first; the comment lines and the
        // trailing comment leave no trace.
        Assert.Equal(["Master", "Music", "SE"], config.Buses);
        Assert.Equal(0.5f, config.Settings["DspBusSetting_0"]["Music"]);
        // A setting holds only the buses it names, so Master is absent and not filled in with a
        // default.
        Assert.False(config.Settings["DspBusSetting_0"].ContainsKey("Master"));
        Assert.Equal(0.25f, config.Settings["Quiet"]["Master"]);
    }

    /// <summary>
    /// Lines are counted from 1. A bus must be declared before a setting uses it, except Master,
    /// and a volume must be a number within range: 9 is refused just like "loud".
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("buses Music\n", "line 1: the file must start")]
    [InlineData("AudioConfig 1\nsetting\n", "line 2: a setting needs a name")]
    [InlineData("AudioConfig 1\nsetting A Music=1\n", "line 2: the bus Music is not declared")]
    [InlineData("AudioConfig 1\nbuses Music\nsetting A Music=loud\n", "line 3: the volume of Music")]
    [InlineData("AudioConfig 1\nbuses Music\nsetting A Music=9\n", "line 3: the volume of Music")]
    [InlineData("AudioConfig 1\nsetting A Master\n", "'Master' is not bus=volume")]
    [InlineData("AudioConfig 1\nsetting A\nsetting A\n", "line 3: the setting A is defined twice")]
    [InlineData("AudioConfig 1\nvolume 3\n", "line 2: unknown statement 'volume'")]
    public void A_malformed_configuration_is_refused_naming_its_line(string text, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioConfigFile.Parse(text));
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// The second cue covers a selector, looping, stereo and the extreme 16-bit values. The waves
    /// hold 3, 4 and 2 samples, and the bank size checked below depends on these counts.
    /// </summary>
    private static IReadOnlyList<CueData> SampleCues() =>
    [
        new CueData("Click", "SE", "", false, [new WaveData("", 22050, 1, [1, -2, 3])]),
        new CueData("Voice", "Voice", "Pitch", true,
            [new WaveData("High", 44100, 2, [10, 11, 12, 13]), new WaveData("Low", 8000, 1, [-32768, 32767])]),
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cue_sheets_read_back_what_was_written(bool streamed)
    {
        var (sheet, bank) = CueSheetFile.Write(SampleCues(), streamed);
        Assert.Equal(streamed, bank is not null);
        var cues = CueSheetFile.Read(sheet);

        Assert.Equal(["Click", "Voice"], cues.Select(c => c.Name));
        Assert.Equal(("Voice", "Pitch", true), (cues[1].Bus, cues[1].Selector, cues[1].Loop));
        Assert.Equal(["High", "Low"], cues[1].Waves.Select(w => w.Label));
        // Four samples on two channels make two frames.
        Assert.Equal((44100, 2, 2), (cues[1].Waves[0].SampleRate, cues[1].Waves[0].Channels, cues[1].Waves[0].FrameCount));
        Assert.All(cues.SelectMany(c => c.Waves), w => Assert.Equal(streamed, w.IsStreamed));
        if (streamed)
        {
            using var stream = new MemoryStream(bank!);
            // CheckBank reports a bad bank by throwing, so returning is the success.
            CueSheetFile.CheckBank(cues, stream);
            // Four bytes of mark, then two bytes for each of the nine samples: 22 bytes.
            Assert.Equal(4 + 2 * (3 + 4 + 2), bank!.Length);
        }
        else
        {
            Assert.Equal(new short[] { -32768, 32767 }, cues[1].Waves[1].Samples);
        }
    }

    /// <summary>
    /// Cuts the sheet at each length from 0 up to one byte short, so any field may be the one that
    /// is torn. A single byte too many is refused as well.
    /// </summary>
    [Fact]
    public void Every_cut_of_a_cue_sheet_is_refused_as_bad_data()
    {
        var (sheet, _) = CueSheetFile.Write(SampleCues(), streamed: false);
        for (int length = 0; length < sheet.Length; length++)
        {
            Assert.Throws<InvalidDataException>(() => CueSheetFile.Read(sheet[..length]));
        }
        Assert.Throws<InvalidDataException>(() => CueSheetFile.Read([.. sheet, 0]));
    }

    // The first cue lies at byte 6: name "Click" (2 + 5 bytes), bus "SE" (2 + 2), selector "" (2), flags (1), wave
    // count (2) at 20; its first wave: label "" (2), rate (4) at 24, channels at 28, storage at 29.
    [Theory]
    [InlineData(20, 2, 0, "no wave")]
    [InlineData(28, 1, 3, "3 channels")]
    [InlineData(29, 1, 7, "unknown wave storage 7")]
    [InlineData(24, 4, 0, "sample rate 0")]
    [InlineData(24, 4, 0xFF, "sample rate 4294967295")]
    public void Impossible_values_in_a_cue_sheet_are_refused(int offset, int count, byte value, string expected)
    {
        var (sheet, _) = CueSheetFile.Write(SampleCues(), streamed: false);
        byte[] bad = (byte[])sheet.Clone();
        // Fills the whole field with one byte, so the byte order does not matter: four times 0xFF
        // is 4294967295, which shows that the rate is reported unsigned.
        bad.AsSpan(offset, count).Fill(value);
        var error = Assert.Throws<InvalidDataException>(() => CueSheetFile.Read(bad));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_wave_bank_that_is_too_short_or_unmarked_is_refused()
    {
        var (sheet, bank) = CueSheetFile.Write(SampleCues(), streamed: true);
        var cues = CueSheetFile.Read(sheet);
        // Dropping the last byte leaves 21 of 22, so the last wave no longer fits.
        using (var shortBank = new MemoryStream(bank![..^1]))
            Assert.Contains("runs past the end", Assert.Throws<InvalidDataException>(() => CueSheetFile.CheckBank(cues, shortBank)).Message);
        // Changes a copy that keeps its full length, so only the mark at the start can be the
        // reason for the refusal.
        byte[] unmarked = (byte[])bank.Clone();
        unmarked[0] = (byte)'X';
        using var unmarkedBank = new MemoryStream(unmarked);
        Assert.Contains("AWB1", Assert.Throws<InvalidDataException>(() => CueSheetFile.CheckBank(cues, unmarkedBank)).Message);
    }
}
