using System.Diagnostics;
using System.Reflection;

namespace Quorvane.Bench;

/// <summary>A measured case: runs <see cref="Run"/> repeatedly; its baseline is another case.</summary>
public interface IBenchmark
{
    /// <summary>Group and name, e.g. "physics/raycast-5000".</summary>
    string Name { get; }

    /// <summary>The name of the case it is compared against, or null. The baseline does the same
    /// work (the same inputs, the same results) in the plainest competent way.</summary>
    string? Baseline => null;

    /// <summary>Builds what the case needs; not measured.</summary>
    void Setup() { }

    /// <summary>Untimed work before every run, e.g. making what the run will destroy; its allocations
    /// are not counted either.</summary>
    void Prepare() { }

    /// <summary>One measured operation (or batch); returns a value so the work cannot be optimised away.</summary>
    long Run();

    /// <summary>How many operations one <see cref="Run"/> performs (for per-operation times).</summary>
    int OperationsPerRun => 1;

    /// <summary>Seconds of runs before measuring: long enough for the JIT's later tiers to replace the
    /// first code (the JSON serialiser needs about two).</summary>
    double WarmupSeconds => 0.5;
}

/// <summary>Cases measured together, because they are compared with each other and one swing of the
/// machine's load must fall on all of them alike (e.g. one level per size, stepped in turns).</summary>
public interface IBenchmarkGroup
{
    /// <summary>What a name filter matches, e.g. "fleet/step-and-frame".</summary>
    string Name { get; }

    /// <summary>The names of the cases it reports, which other cases may name as their baseline.</summary>
    IReadOnlyList<string> CaseNames { get; }

    /// <summary>Builds, measures and returns every case (times in nanoseconds per operation, sorted);
    /// may print notes of its own.</summary>
    IReadOnlyList<MeasuredCase> Measure(int samples);
}

/// <summary>One case of a group: its sorted times (ns per operation), bytes per operation and baseline.</summary>
public sealed record MeasuredCase(string Name, double[] SortedTimes, double BytesPerOp, string? Baseline);

/// <summary>
/// Runs every benchmark (or those whose name contains an argument, with their baselines) and prints
/// median and 99th percentile time and the bytes allocated, per operation, beside the baseline.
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

        Type[] types = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            .ToArray();
        // Every entry is a single case or a group; a group stands for each of its case names.
        var all = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (Type t in types.Where(t => typeof(IBenchmark).IsAssignableFrom(t)))
        {
            var b = (IBenchmark)Activator.CreateInstance(t)!;
            all[b.Name] = b;
        }
        foreach (Type t in types.Where(t => typeof(IBenchmarkGroup).IsAssignableFrom(t)))
        {
            var g = (IBenchmarkGroup)Activator.CreateInstance(t)!;
            foreach (string name in g.CaseNames) all[name] = g;
        }
        var chosen = new List<object>();
        foreach ((string name, object entry) in all.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (filters.Count > 0 && !filters.Exists(f => name.Contains(f, StringComparison.OrdinalIgnoreCase))) continue;
            // A case's baseline runs just before it, so each pair is measured under the same conditions.
            if (entry is IBenchmark { Baseline: { } baseName } && all.TryGetValue(baseName, out object? baseline) && !chosen.Contains(baseline)) chosen.Add(baseline);
            if (!chosen.Contains(entry)) chosen.Add(entry);
        }

        var results = new Dictionary<string, Result>();
        Console.WriteLine($"{"benchmark",-52} {"median/op",11} {"p99/op",11} {"alloc/op",10} {"ops/run",8}  vs baseline");
        foreach (object entry in chosen)
        {
            if (entry is IBenchmark b)
            {
                Result r = Measure(b, samples);
                Print(b.Name, r, b.OperationsPerRun, b.Baseline, results);
                continue;
            }
            foreach (MeasuredCase c in ((IBenchmarkGroup)entry).Measure(samples))
                Print(c.Name, Summarise(c.SortedTimes, c.BytesPerOp), 1, c.Baseline, results);
        }
        return 0;
    }

    private static void Print(string name, Result r, int ops, string? baseName, Dictionary<string, Result> results)
    {
        results[name] = r;
        string versus = "";
        if (baseName is not null && results.TryGetValue(baseName, out Result baseResult) && baseResult.Median > 0)
            versus = $"  x{r.Median / baseResult.Median:0.00#} of {baseName}";
        Console.WriteLine($"{name,-52} {Format(r.Median),11} {Format(r.P99),11} {Bytes(r.BytesPerOp),10} {ops,8}{versus}");
    }

    private static Result Summarise(double[] sorted, double bytesPerOp) =>
        new(sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], bytesPerOp);

    private readonly record struct Result(double Median, double P99, double BytesPerOp);

    private static Result Measure(IBenchmark b, int samples)
    {
        b.Setup();
        long sink = 0;
        var watch = Stopwatch.StartNew();
        int warm = 0;
        while (watch.Elapsed.TotalSeconds < b.WarmupSeconds || warm < 100)
        {
            b.Prepare();
            sink += b.Run();
            warm++;
        }

        // Times stay in timestamp ticks until the division: no rounding through TimeSpan.
        double nanosecondsPerTick = 1e9 / Stopwatch.Frequency;
        int ops = Math.Max(b.OperationsPerRun, 1);
        var times = new double[samples];
        long allocated = 0;
        for (int i = 0; i < samples; i++)
        {
            b.Prepare();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            sink += b.Run();
            long end = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            times[i] = (end - start) * nanosecondsPerTick / ops;
        }
        Array.Sort(times);
        GC.KeepAlive(sink);
        return Summarise(times, allocated / (double)samples / ops);
    }

    private static string Format(double nanoseconds) => nanoseconds switch
    {
        < 100 => $"{nanoseconds:0.00} ns",
        < 1_000 => $"{nanoseconds:0.0} ns",
        < 1_000_000 => $"{nanoseconds / 1_000:0.00} us",
        _ => $"{nanoseconds / 1_000_000:0.00} ms",
    };

    private static string Bytes(double bytes) => bytes switch
    {
        0 => "0 B",
        < 10 => $"{bytes:0.0} B",
        < 10_000 => $"{bytes:0} B",
        _ => $"{bytes / 1024:0} KB",
    };
}
