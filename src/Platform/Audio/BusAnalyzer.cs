namespace Platform.Audio;

/// <summary>The level of one bus over the last mixed frame of the game: root mean square and peak, 0 to 1 and more.</summary>
public readonly record struct BusLevel(float Rms, float Peak);

/// <summary>
/// Measures each bus's signal as it is mixed (after the bus volume), and the master output. Off until switched on;
/// levels are those of the latest mix.
/// </summary>
public sealed class BusAnalyzer
{
    private readonly Dictionary<string, BusLevel> _levels = new(StringComparer.Ordinal);

    public bool Enabled { get; internal set; }

    /// <summary>The buses measured in the latest mix.</summary>
    public IReadOnlyDictionary<string, BusLevel> Levels => _levels;

    /// <summary>The latest level of a bus; zero for a bus that was silent or is not known.</summary>
    public BusLevel GetLevel(string bus) => _levels.GetValueOrDefault(bus);

    internal void BeginMix() => _levels.Clear();

    internal void Measure(string bus, ReadOnlySpan<float> stereo)
    {
        if (!Enabled || stereo.Length == 0) return;
        double sum = 0;
        float peak = 0;
        foreach (float s in stereo)
        {
            sum += s * s;
            float a = Math.Abs(s);
            if (a > peak) peak = a;
        }
        _levels[bus] = new BusLevel((float)Math.Sqrt(sum / stereo.Length), peak);
    }
}
