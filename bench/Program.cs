/*
 * Finds the benchmark classes in this assembly by reflection, runs the one named by the first
 * argument and returns its exit code.
 */
namespace FormationRun.Bench;

/// <summary>A benchmark run as `dotnet run -c Release --project bench -- NAME [args]`; prints one JSON line last.</summary>
public interface IBenchmark
{
    string Name { get; }

    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Every benchmark is constructed on each run, so each needs a public parameterless
        // constructor, or none can start.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var names = string.Join(", ", all.Select(b => b.Name));
        if (args.Length == 0)
        {
            Console.Error.WriteLine($"usage: bench NAME [options]; benchmarks: {names}");
            return 2;
        }

        // Case-sensitive match: "Sim" does not find "sim".
        var bench = all.FirstOrDefault(b => b.Name == args[0]);
        if (bench is null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; benchmarks: {names}");
            return 2;
        }

        // For "sim --seed 3", Run gets "--seed 3".
        return bench.Run(args[1..]);
    }
}
