namespace Peers;

/// <summary>A test peer that can run as its own process (run.sh starts some of them for the sample game).</summary>
public interface IPeerTool
{
    /// <summary>The name given as the first command-line argument.</summary>
    string Name { get; }

    /// <summary>Runs until the process is asked to stop.</summary>
    int Run(string[] args, CancellationToken stop);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var tools = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IPeerTool).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IPeerTool)Activator.CreateInstance(t)!)
            .ToDictionary(t => t.Name, StringComparer.Ordinal);
        if (args.Length == 0 || !tools.TryGetValue(args[0], out var tool))
        {
            Console.Error.WriteLine($"usage: Peers <{string.Join("|", tools.Keys.Order())}> [options]");
            return 2;
        }
        // Not disposed: the exit handler below may still cancel it after Run has returned.
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        return tool.Run(args[1..], stop.Token);
    }
}
