using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Scripting;

namespace Bench;

/// <summary>The host class both bindings call: a static method of two numbers and an instance property.</summary>
public static class BindingBenchCalc
{
    public static double Add(double a, double b) => a + b;
}

public sealed class BindingBenchPoint
{
    public double Value { get; set; } = 1.5;
}

/// <summary>
/// Cost of one script call into host code, in the same Lua state: (a) Lua's own C function math.max(a, b),
/// (b) our static host method of two numbers, (c) our instance property read, and (d) NLua making the same
/// static call, measured in a child process (NLua carries its own Lua library, and two Lua libraries in one
/// process can bind each other's symbols). Also the managed bytes allocated per call and the registration time
/// of every list at a host start.
/// </summary>
public sealed class BindingBench : IBenchSuite
{
    private const string ChildFlag = "--nlua-child";
    private const string ColdFlag = "--cold-start-child";
    private const string AsClientFlag = "--as-client";
    private const int ColdRuns = 5;
    private const int Calls = 10_000_000;

    private const string Loop = """
        return function(f, n, a, b)
          local clock = os.clock
          local t = clock()
          for i = 1, n do local x = f(a, b) end
          return (clock() - t) / n * 1e9
        end
        """;

    private const string PropertyLoop = """
        return function(o, n)
          local clock = os.clock
          local t = clock()
          for i = 1, n do local x = o.Value end
          return (clock() - t) / n * 1e9
        end
        """;

    public string Name => "binding";

    public void Run(string[] args)
    {
        if (args.Contains(ChildFlag))
        {
            Console.WriteLine("result=" + MeasureNLua().ToString("R", CultureInfo.InvariantCulture));
            return;
        }
        if (args.Contains(ColdFlag))
        {
            Console.WriteLine("result=" + ColdStart(args.Contains(AsClientFlag)).ToString("R", CultureInfo.InvariantCulture));
            return;
        }
        // Each first start is a fresh process; the verdict takes the worst of several.
        var coldRuns = new List<double>();
        var clientRuns = new List<double>();
        for (int run = 0; run < ColdRuns; run++)
        {
            coldRuns.Add(RunChild(ColdFlag));
            clientRuns.Add(RunChild(ColdFlag, AsClientFlag));
        }
        var (first, again, count) = RegistrationTimes();
        var (allFirst, allAgain, allCount) = EveryPublicClassTimes();
        using var state = new ScriptState();
        ScriptBinding.Register(state, typeof(BindingBenchCalc), "Bench.Calc");
        ScriptBinding.Register(state, typeof(BindingBenchPoint), "Bench.Point");
        ScriptFunction loop = state.Run(Loop, "=loop")[0].AsFunction();
        ScriptFunction propertyLoop = state.Run(PropertyLoop, "=propertyLoop")[0].AsFunction();
        ScriptValue max = state.Run("return math.max", "=max")[0];
        ScriptValue add = state.Run("return Bench.Calc.Add", "=add")[0];
        ScriptValue point = state.Run("return Bench.Point()", "=point")[0];

        var (a, b, c) = BestOfRounds(
            () => loop.Call(max, Calls, 1.5, 2.5)[0].AsDouble(),
            () => loop.Call(add, Calls, 1.5, 2.5)[0].AsDouble(),
            () => propertyLoop.Call(point, Calls)[0].AsDouble());
        long addBytes = AllocatedPerCall(() => loop.Call(add, Calls, 1.5, 2.5));
        long propertyBytes = AllocatedPerCall(() => propertyLoop.Call(point, Calls));
        double d = RunChild(ChildFlag);

        Console.WriteLine($"{"",-40}{"ns/call",10}");
        Console.WriteLine($"{"(a) math.max(a, b)",-40}{a,10:F1}");
        Console.WriteLine($"{"(b) Bench.Calc.Add(a, b), ours",-40}{b,10:F1}   managed bytes/call {addBytes / (double)Calls:F3}");
        Console.WriteLine($"{"(c) point.Value, ours",-40}{c,10:F1}   managed bytes/call {propertyBytes / (double)Calls:F3}");
        Console.WriteLine($"{"(d) NLua 1.6.0, same static call",-40}{d,10:F1}");
        Console.WriteLine($"ratios: b/a {b / a:F2}, c/a {c / a:F2}, d/b {d / b:F1}");
        Console.WriteLine($"registration at a host start: {count} registrations; first start (classes prepared beforehand) {first.TotalMilliseconds:F1} ms, " +
                          $"later starts {again.TotalMilliseconds:F2} ms");
        Console.WriteLine($"first start of a fresh process, {ColdRuns} processes each, min / max: host made and started at once {coldRuns.Min():F1} / {coldRuns.Max():F1} ms; " +
                          $"as the client starts (preparation begun at entry, then the host made) {clientRuns.Min():F1} / {clientRuns.Max():F1} ms");
        Console.WriteLine($"registration of every public class of Platform, Net and Game ({allCount} classes): " +
                          $"first {allFirst.TotalMilliseconds:F1} ms, again {allAgain.TotalMilliseconds:F2} ms");
        Console.WriteLine($"targets: b/a <= 3: {Verdict(b / a <= 3)}; c/a <= 3: {Verdict(c / a <= 3)}; d/b >= 10: {Verdict(d / b >= 10)}; " +
                          $"no allocation: {Verdict(addBytes + propertyBytes < Calls / 100)}; later starts < 20 ms: {Verdict(again.TotalMilliseconds < 20)}; " +
                          $"first start of a process as the client starts < 20 ms in every run: {Verdict(clientRuns.Max() < 20)}; " +
                          $"first start of a process, host made and started at once, < 20 ms in every run: {Verdict(coldRuns.Max() < 20)}");
    }

    private static string Verdict(bool met) => met ? "met" : "NOT met";

    /// <summary>The best of seven rounds of each, the three taking turns so that a busy moment hits them alike.</summary>
    private static (double A, double B, double C) BestOfRounds(Func<double> a, Func<double> b, Func<double> c)
    {
        a();
        b();
        c();
        double bestA = double.MaxValue, bestB = double.MaxValue, bestC = double.MaxValue;
        for (int round = 0; round < 7; round++)
        {
            bestA = Math.Min(bestA, a());
            bestB = Math.Min(bestB, b());
            bestC = Math.Min(bestC, c());
        }
        return (bestA, bestB, bestC);
    }

    private static long AllocatedPerCall(Action run)
    {
        run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>A host start with every list of the program, the classes prepared in the background as the client does.</summary>
    private static (TimeSpan First, TimeSpan Again, int Count) RegistrationTimes()
    {
        // Load the program's assembly so that its registry is among the lists.
        RuntimeHelpers.RunClassConstructor(typeof(Game.Boot.MainStart).TypeHandle);
        ScriptBinding.PrepareInBackground().Wait();
        TimeSpan first;
        using (var host = new ScriptHost())
        {
            host.Start(null, () => { }, ScriptLibraries.None);
            first = host.RegistrationTime;
        }
        TimeSpan again = TimeSpan.MaxValue;
        int count = 0;
        for (int i = 0; i < 5; i++)
        {
            using var host = new ScriptHost();
            host.Start(null, () => { }, ScriptLibraries.None);
            if (host.RegistrationTime < again) again = host.RegistrationTime;
            count = host.RegistrationCount;
        }
        return (first, again, count);
    }

    /// <summary>A stand-in for larger lists: every public class of our assemblies under its full name.</summary>
    private static (TimeSpan First, TimeSpan Again, int Count) EveryPublicClassTimes()
    {
        Type[] types = new[] { typeof(ScriptState), typeof(Korvel.RC4Cipher), typeof(Game.Boot.MainStart) }
            .SelectMany(t => t.Assembly.GetExportedTypes())
            .Where(t => t is { IsClass: true, IsGenericTypeDefinition: false } && !typeof(Attribute).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t))
            .ToArray();
        ScriptRegistration[] list = types.Select(t => ScriptBinding.For(t, t.FullName!)).ToArray();
        TimeSpan Once()
        {
            using var state = new ScriptState();
            var clock = Stopwatch.StartNew();
            foreach (ScriptRegistration registration in list) registration(state);
            return clock.Elapsed;
        }
        TimeSpan first = Once();
        TimeSpan again = Enumerable.Range(0, 5).Select(_ => Once()).Min();
        return (first, again, types.Length);
    }

    /// <summary>
    /// In a child: the registration time of the very first host start of a process. With
    /// <paramref name="asClient"/> the preparation begins at entry, as the client's start does, and the host is
    /// made and started right after, without waiting for it; otherwise the host is made and started at once, the
    /// preparation beginning only when the host is made, in its constructor.
    /// </summary>
    private static double ColdStart(bool asClient)
    {
        RuntimeHelpers.RunClassConstructor(typeof(Game.Boot.MainStart).TypeHandle);
        if (asClient) _ = ScriptBinding.PrepareInBackground();
        using var host = new ScriptHost();
        host.Start(null, () => { }, ScriptLibraries.None);
        return host.RegistrationTime.TotalMilliseconds;
    }

    private static double RunChild(params string[] flags)
    {
        string? self = Environment.ProcessPath;
        string dll = Assembly.GetEntryAssembly()!.Location;
        var start = self is not null && !Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo(self)
            : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        start.ArgumentList.Add("binding");
        foreach (string flag in flags) start.ArgumentList.Add(flag);
        start.RedirectStandardOutput = true;
        using var child = Process.Start(start) ?? throw new InvalidOperationException("cannot start the child process");
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("result=", StringComparison.Ordinal));
        if (child.ExitCode != 0 || line is null) throw new InvalidOperationException($"the child {string.Join(' ', flags)} failed: " + output);
        return double.Parse(line["result=".Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>In the child: NLua calling the same static method, registered the way its users do.</summary>
    private static double MeasureNLua()
    {
        using var lua = new NLua.Lua();
        lua.RegisterFunction("add", typeof(BindingBenchCalc).GetMethod(nameof(BindingBenchCalc.Add)));
        var loop = (NLua.LuaFunction)lua.DoString(Loop)[0];
        var add = lua["add"];
        int calls = Calls / 20;
        loop.Call(add, calls, 1.5, 2.5);
        double best = double.MaxValue;
        for (int i = 0; i < 3; i++) best = Math.Min(best, Convert.ToDouble(loop.Call(add, calls, 1.5, 2.5)[0], CultureInfo.InvariantCulture));
        return best;
    }
}
