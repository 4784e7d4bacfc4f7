using System.Diagnostics;
using System.Reflection;

namespace Quorvane.Bench;

/// <summary>A measured case: runs <see cref="Run"/> repeatedly; its baseline is another case.</summary>
public interface IBenchmark
{
    /// <summary>Group and name, e.g. "physics/raycast-5000".</summary>
    string Name { get; }

    /// <summary>The name of the case it is compared against, or null.</summary>
    string? Baseline => null;

    /// <summary>Builds what the case needs; not measured.</summary>
    void Setup() { }

    /// <summary>One measured operation (or batch); returns a value so the work cannot be optimised away.</summary>
    long Run();

    /// <summary>How many operations one <see cref="Run"/> performs (for per-operation times).</summary>
    int OperationsPerRun => 1;
}

/// <summary>
/// Runs every benchmark (or those whose name contains an argument) and prints median and 99th
/// percentile per operation, beside its baseline.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        int samples = 200;
        var filters = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--samples" && i + 1 < args.Length && int.TryParse(args[++i], out int s)) samples = Math.Max(s, 10);
            else if (args[i] is "--help" or "-h")
            {
                Console.WriteLine("usage: dotnet run -c Release --project bench/Quorvane.Bench -- [--samples N] [name-filter ...]");
                return 0;
            }
            else filters.Add(args[i]);
        }

        List<IBenchmark> all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        List<IBenchmark> chosen = filters.Count == 0 ? all : all.Where(b => filters.Exists(f => b.Name.Contains(f, StringComparison.OrdinalIgnoreCase))).ToList();

        var results = new Dictionary<string, (double Median, double P99)>();
        // Times are per operation; an operation is what the case names (a raise, a tween's update, a
        // query, a frame), and one run does ops/run of them.
        Console.WriteLine($"{"benchmark",-48} {"median/op",12} {"p99/op",12} {"ops/run",8}  vs baseline");
        foreach (IBenchmark b in chosen)
        {
            (double median, double p99) = Measure(b, samples);
            results[b.Name] = (median, p99);
            string versus = "";
            if (b.Baseline is { } baseName && results.TryGetValue(baseName, out var baseResult) && baseResult.Median > 0)
                versus = $"  x{median / baseResult.Median:0.00} of {baseName}";
            Console.WriteLine($"{b.Name,-48} {Format(median),12} {Format(p99),12} {b.OperationsPerRun,8}{versus}");
        }
        return 0;
    }

    private static (double Median, double P99) Measure(IBenchmark b, int samples)
    {
        b.Setup();
        long sink = 0;
        var watch = Stopwatch.StartNew();
        // Warm up until the JIT has settled and at least 0.5 s and 100 runs have passed.
        int warm = 0;
        while (watch.Elapsed.TotalSeconds < 0.5 || warm < 100) { sink += b.Run(); warm++; }

        var times = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long start = Stopwatch.GetTimestamp();
            sink += b.Run();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1_000_000.0 / b.OperationsPerRun;
        }
        Array.Sort(times);
        GC.KeepAlive(sink);
        return (times[samples / 2], times[Math.Min(samples - 1, (int)(samples * 0.99))]);
    }

    private static string Format(double nanoseconds) => nanoseconds switch
    {
        < 1_000 => $"{nanoseconds:0.0} ns",
        < 1_000_000 => $"{nanoseconds / 1_000:0.00} us",
        _ => $"{nanoseconds / 1_000_000:0.00} ms",
    };
}
