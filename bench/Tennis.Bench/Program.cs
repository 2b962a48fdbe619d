/*
 * Finds the benchmarks by reflection, so a new IBenchmark class with a parameterless constructor
 * joins the list without being registered.
 */
using System.Reflection;

namespace Tennis.Bench;

/// <summary>A benchmark: runs its workload and prints its own figures.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        // An argument such as near=10 matches no name and is ignored here, but reaches the
        // benchmarks through Run. Given nothing else, no benchmark is chosen and Main returns 2.
        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("Unknown benchmark. Available: " + string.Join(", ", all.Select(b => b.Name)));
            return 2;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run(args);
        }
        return 0;
    }
}
