using System.Diagnostics;
using Platform.Engine;

namespace Bench;

/// <summary>
/// One engine frame over many components against the floor of the same work: a plain loop that calls each
/// component's update directly. The ratio is the price of the frame order (snapshots, state checks, the other
/// phases). Optional argument: the number of components (default 2000).
/// </summary>
public sealed class EngineBench : IBenchSuite
{
    public string Name => "engine";

    public void Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 2000;
        const int frames = 2000;
        var engine = new EngineLoop(new ManualClock());
        var counters = new List<Counter>();
        for (int i = 0; i < count; i++) counters.Add(new SceneObject(engine, "o" + i).AddComponent<Counter>());
        engine.Step(0.016);

        var direct = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
            foreach (var counter in counters) counter.Tick();
        direct.Stop();

        var stepped = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) engine.Step(0.016);
        stepped.Stop();

        double directUs = direct.Elapsed.TotalMicroseconds / frames;
        double engineUs = stepped.Elapsed.TotalMicroseconds / frames;
        Console.WriteLine($"engine frame, {count} components: {engineUs:F1} us per frame");
        Console.WriteLine($"direct update loop (peer):       {directUs:F1} us per frame");
        Console.WriteLine($"ratio engine / direct:           {engineUs / Math.Max(directUs, 1e-3):F1}");
        if (counters.Sum(c => c.Updates) == 0) Console.WriteLine("no update ran");
    }

    private sealed class Counter : SceneComponent
    {
        public long Updates;

        public void Tick() => Updates++;

        protected override void OnUpdate() => Updates++;
    }
}
