using System.Text;

namespace Platform.Audio;

/// <summary>One wave of a cue: 16-bit PCM held in memory, or a range of the cue sheet's wave-bank file.</summary>
public sealed class WaveData
{
    public WaveData(string label, int sampleRate, int channels, short[] samples)
    {
        Label = label;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
        FrameCount = samples.Length / channels;
    }

    internal WaveData(string label, int sampleRate, int channels, long bankOffset, int frameCount)
    {
        Label = label;
        SampleRate = sampleRate;
        Channels = channels;
        BankOffset = bankOffset;
        FrameCount = frameCount;
    }

    /// <summary>The selector label this wave plays for; empty: it plays whatever the selector says.</summary>
    public string Label { get; }

    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (interleaved stereo).</summary>
    public int Channels { get; }

    /// <summary>The samples, or null for a wave that streams from the wave bank.</summary>
    public short[]? Samples { get; }

    public bool IsStreamed => Samples is null;

    /// <summary>Where a streamed wave's samples start in the wave-bank file.</summary>
    public long BankOffset { get; }

    public int FrameCount { get; }

    public double Seconds => (double)FrameCount / SampleRate;
}

/// <summary>A named sound of a cue sheet: its bus, its selector and its waves.</summary>
public sealed record CueData(string Name, string Bus, string Selector, bool Loop, IReadOnlyList<WaveData> Waves);

/// <summary>
/// The cue-sheet file (".acb") and its wave bank (".awb"), little-endian binary.
/// <para>Cue sheet: "ACB1", u16 cue count, then per cue: text name, text bus, text selector (empty: none),
/// u8 flags (1: loops), u16 wave count, and per wave: text label, u32 sample rate, u8 channels (1 or 2),
/// u8 storage; storage 0 (in memory): u32 frame count and the 16-bit samples; storage 1 (streamed): u64 offset of
/// the samples in the wave bank and u32 frame count. A text is a u16 byte length and UTF-8 bytes.</para>
/// <para>Wave bank: "AWB1" followed by the streamed waves' samples at the offsets the cue sheet gives.</para>
/// </summary>
public static class CueSheetFile
{
    private static readonly byte[] SheetMagic = "ACB1"u8.ToArray();
    private static readonly byte[] BankMagic = "AWB1"u8.ToArray();
    private const int MaxSampleRate = 192000;

    /// <summary>Writes the cues; with <paramref name="streamed"/> the samples go to a wave bank, returned beside it.</summary>
    public static (byte[] Sheet, byte[]? Bank) Write(IReadOnlyList<CueData> cues, bool streamed)
    {
        using var sheet = new MemoryStream();
        using var bank = new MemoryStream();
        using var w = new BinaryWriter(sheet, Encoding.UTF8);
        using var bw = new BinaryWriter(bank, Encoding.UTF8);
        if (streamed) bw.Write(BankMagic);
        w.Write(SheetMagic);
        w.Write(checked((ushort)cues.Count));
        foreach (var cue in cues)
        {
            WriteText(w, cue.Name);
            WriteText(w, cue.Bus);
            WriteText(w, cue.Selector);
            w.Write((byte)(cue.Loop ? 1 : 0));
            w.Write(checked((ushort)cue.Waves.Count));
            foreach (var wave in cue.Waves)
            {
                short[] samples = wave.Samples ?? throw new ArgumentException("only waves held in memory can be written");
                WriteText(w, wave.Label);
                w.Write((uint)wave.SampleRate);
                w.Write((byte)wave.Channels);
                w.Write((byte)(streamed ? 1 : 0));
                if (streamed)
                {
                    w.Write((ulong)bank.Position);
                    w.Write((uint)wave.FrameCount);
                    foreach (short s in samples) bw.Write(s);
                }
                else
                {
                    w.Write((uint)wave.FrameCount);
                    foreach (short s in samples) w.Write(s);
                }
            }
        }
        w.Flush();
        bw.Flush();
        return (sheet.ToArray(), streamed ? bank.ToArray() : null);
    }

    /// <summary>Reads a cue-sheet file; anything malformed or cut short is an <see cref="InvalidDataException"/>.</summary>
    public static IReadOnlyList<CueData> Read(byte[] data)
    {
        var r = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
        try
        {
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(SheetMagic)) throw new InvalidDataException("not a cue-sheet file (no ACB1 mark)");
            int cueCount = r.ReadUInt16();
            var cues = new List<CueData>(cueCount);
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (int c = 0; c < cueCount; c++)
            {
                string name = ReadText(r);
                if (name.Length == 0 || !names.Add(name)) throw new InvalidDataException($"cue {c}: its name is empty or repeated");
                string bus = ReadText(r);
                string selector = ReadText(r);
                bool loop = (r.ReadByte() & 1) != 0;
                int waveCount = r.ReadUInt16();
                if (waveCount == 0) throw new InvalidDataException($"cue {name}: it has no wave");
                var waves = new List<WaveData>(waveCount);
                for (int i = 0; i < waveCount; i++) waves.Add(ReadWave(r, name, data.LongLength));
                cues.Add(new CueData(name, bus, selector, loop, waves));
            }
            if (r.BaseStream.Position != data.LongLength) throw new InvalidDataException("bytes follow the last cue");
            return cues;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the cue-sheet file is cut short");
        }
    }

    private static WaveData ReadWave(BinaryReader r, string cue, long fileLength)
    {
        string label = ReadText(r);
        uint rate = r.ReadUInt32();
        int channels = r.ReadByte();
        int storage = r.ReadByte();
        if (rate is 0 or > MaxSampleRate) throw new InvalidDataException($"cue {cue}: sample rate {rate} is out of range");
        if (channels is not (1 or 2)) throw new InvalidDataException($"cue {cue}: {channels} channels (1 or 2 expected)");
        if (storage == 0)
        {
            uint frames = r.ReadUInt32();
            long bytes = (long)frames * channels * 2;
            if (bytes > fileLength - r.BaseStream.Position) throw new InvalidDataException($"cue {cue}: its samples run past the end of the file");
            var samples = new short[frames * channels];
            for (int i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16();
            return new WaveData(label, (int)rate, channels, samples);
        }
        if (storage == 1)
        {
            ulong offset = r.ReadUInt64();
            uint frames = r.ReadUInt32();
            if (offset < (ulong)BankMagic.Length || offset > long.MaxValue / 2) throw new InvalidDataException($"cue {cue}: bad wave-bank offset {offset}");
            return new WaveData(label, (int)rate, channels, (long)offset, (int)Math.Min(frames, int.MaxValue));
        }
        throw new InvalidDataException($"cue {cue}: unknown wave storage {storage}");
    }

    /// <summary>Checks that a wave-bank file carries its mark and every streamed wave's range.</summary>
    public static void CheckBank(IReadOnlyList<CueData> cues, Stream bank)
    {
        var mark = new byte[BankMagic.Length];
        bank.Position = 0;
        if (bank.ReadAtLeast(mark, mark.Length, throwOnEndOfStream: false) != mark.Length || !mark.AsSpan().SequenceEqual(BankMagic))
            throw new InvalidDataException("not a wave-bank file (no AWB1 mark)");
        foreach (var cue in cues)
        foreach (var wave in cue.Waves)
        {
            if (wave.IsStreamed && wave.BankOffset + (long)wave.FrameCount * wave.Channels * 2 > bank.Length)
                throw new InvalidDataException($"cue {cue.Name}: its streamed wave runs past the end of the wave bank");
        }
    }

    private static void WriteText(BinaryWriter w, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        w.Write(checked((ushort)bytes.Length));
        w.Write(bytes);
    }

    private static string ReadText(BinaryReader r)
    {
        int length = r.ReadUInt16();
        byte[] bytes = r.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException();
        return Encoding.UTF8.GetString(bytes);
    }
}
