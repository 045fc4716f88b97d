using System.Reflection;

namespace Bench;

/// <summary>One benchmark suite of the runner: measures our code and its peers side by side and prints ratios.</summary>
public interface IBenchSuite
{
    /// <summary>The name given on the command line to run this suite alone.</summary>
    string Name { get; }

    /// <summary>Runs the suite; child-process suites get the rest of the command line.</summary>
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var suites = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        string? wanted = args.Length > 0 ? args[0] : null;
        var chosen = wanted is null ? suites : suites.Where(s => s.Name == wanted).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"unknown suite '{wanted}'; suites: {string.Join(", ", suites.Select(s => s.Name))}");
            return 2;
        }
        foreach (var suite in chosen)
        {
            Console.WriteLine($"== {suite.Name}");
            suite.Run(args.Skip(1).ToArray());
        }
        return 0;
    }
}
