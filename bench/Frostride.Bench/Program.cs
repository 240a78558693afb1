/*
 * Finds the benchmarks by reflection, runs the one named on the command line and prints its
 * result. TimeMs is the timing loop that benchmark classes share.
 */
using System.Reflection;

namespace Frostride.Bench;

/// <summary>Marks a static method `static string Run()` as benchmark NAME; it returns "VALUE UNIT".</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchAttribute(string name, string description) : Attribute
{
    public string Name { get; } = name;
    public string Description { get; } = description;
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Private methods are found too. Two benchmarks with one name make ToDictionary throw,
        // whichever benchmark was asked for.
        var benches = typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (m, a: m.GetCustomAttribute<BenchAttribute>()))
            .Where(x => x.a != null)
            .ToDictionary(x => x.a!.Name, x => x);
        // Asking for the list exits with 0; giving no name prints the same text but exits with 2,
        // as an unknown name does.
        if (args.Length == 0 || args[0] is "list" or "--help")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Frostride.Bench -- NAME");
            foreach (var (name, (_, a)) in benches.OrderBy(b => b.Key)) Console.WriteLine($"  {name,-22} {a!.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        if (!benches.TryGetValue(args[0], out var bench))
        {
            Console.Error.WriteLine($"frostride-bench: unknown benchmark '{args[0]}' (list prints the names)");
            return 2;
        }
        // Works only for static methods that take no arguments and return a string. An exception
        // inside one arrives wrapped in a TargetInvocationException.
        var result = (string)bench.m.Invoke(null, null)!;
        Console.WriteLine($"{args[0]}: {result}");
        return 0;
    }

    /// <summary>Runs <paramref name="body"/> for warm-up, then times <paramref name="iterations"/> runs; milliseconds per run (median of 5 batches).</summary>
    public static double TimeMs(Action body, int iterations, int warmup = 100)
    {
        for (int i = 0; i < warmup; i++) body();
        // The median keeps one disturbed batch from shifting the result. The body runs warmup + 5
        // * iterations times, so one that keeps state moves on by that much: 1500 steps for 300
        // iterations without warm-up.
        var batches = new double[5];
        for (int b = 0; b < batches.Length; b++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < iterations; i++) body();
            batches[b] = sw.Elapsed.TotalMilliseconds / iterations;
        }
        Array.Sort(batches);
        return batches[batches.Length / 2];
    }
}
