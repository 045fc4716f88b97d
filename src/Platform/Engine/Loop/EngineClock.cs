using System.Diagnostics;

namespace Platform.Engine;

/// <summary>The real time the engine reads once per frame.</summary>
public interface IEngineClock
{
    /// <summary>Seconds since the clock started; never goes back.</summary>
    double Now { get; }
}

/// <summary>The wall clock of the running game.</summary>
public sealed class SystemClock : IEngineClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to; tests and tools step the engine with it.</summary>
public sealed class ManualClock : IEngineClock
{
    private long _ticks;

    public double Now => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "time only moves forward");
        Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }
}
