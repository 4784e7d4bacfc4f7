using System.Diagnostics;
using System.Reflection;
using Quorvane.Engine;
using Quorvane.Game;

namespace Quorvane.Bench;

/// <summary>
/// The real level "Main", headless, with the whole map open (67 states, every country unlocked) and a
/// fleet of trucks on the road, warmed up until trips, deliveries and refuels are under way.
/// </summary>
internal sealed class FleetLevel
{
    private object?[] hub = [];

    public FleetLevel(int trucks, float frameTime)
    {
        Trucks = trucks;
        PlatformServices services = OpenMap.Services(trucks, out string folder);
        Folder = folder;
        Host = new HeadlessHost(new World(services), frameTime);
        MainLevel.Register(Host.World);
        Host.World.LoadLevelNow(MainLevel.Name);
        // Loading screen, spawns, the first trips; then long enough for deliveries, refuels and
        // breakdowns to have grown the effect pools to what the fleet keeps in use.
        Host.RunSeconds(90f);
        Company = Host.World.FindComponent<CompanyController>()!;
        Data = ActionManager.GameData.Raise();
    }

    /// <summary>The level's saved record (its money grows with every delivery).</summary>
    public GameData? Data { get; }

    public int Trucks { get; }
    public string Folder { get; }
    public HeadlessHost Host { get; }
    public CompanyController Company { get; }

    public int OnTheRoad
    {
        get
        {
            int n = 0;
            foreach (Vehicle v in Company.allVehicles) n += v.VehicleMovement is { Moving: true } ? 1 : 0;
            return n;
        }
    }

    // The game's event hub is process-wide (one static slot per channel), so several levels can live
    // side by side only if each gets its own channels back before it steps. Per-world singletons find
    // their own level by themselves.
    private static readonly FieldInfo[] HubSlots = typeof(ActionManager)
        .GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        .Where(f => !f.IsInitOnly && !f.IsLiteral)
        .ToArray();

    /// <summary>Keeps this level's channels, before the next level is built (which empties them).</summary>
    public void KeepHub() => hub = Array.ConvertAll(HubSlots, f => f.GetValue(null));

    /// <summary>Gives this level its channels back, before it steps again.</summary>
    public void RestoreHub()
    {
        for (int i = 0; i < HubSlots.Length; i++) HubSlots[i].SetValue(null, hub[i]);
    }
}

/// <summary>
/// One physics step (0.02 s) and one frame update of the fleet on the open map, with 100, 300 and 500
/// trucks, and how the cost grows from 100 to 500. The three levels live side by side and are measured
/// in rounds: in each round every size takes a few untimed steps (its caches refilled after the
/// others') and then a short run of timed ones, in an order that turns from round to round. A swing
/// of the machine's load thus falls on all three alike, and the growth is taken round by round.
/// Between rounds each level plays on untimed for a while, so the rounds sample minutes of play: a
/// moment's mix of trucks on the road, refuelling or in repair swings by several percent in a fleet of
/// 100, and one snapshot of it would be measured rather than the steady cost.
/// </summary>
public sealed class FleetStepGroup : IBenchmarkGroup
{
    private static readonly int[] Sizes = [100, 300, 500];
    private const int StepsPerRound = 10;
    // One second of untimed play before each round: 100 rounds span 100 s, several trips of every
    // truck, and the level's caches are its own again when its timed steps start.
    private const int StepsBetweenRounds = 50;

    public string Name => "fleet/step-and-frame";

    public IReadOnlyList<string> CaseNames => [.. Sizes.Select(t => CaseName(t, false)), .. Sizes.Select(t => CaseName(t, true))];

    private static string CaseName(int trucks, bool betweenFrames) =>
        betweenFrames ? $"fleet/step-and-frame-{trucks:000}-trucks-between-drawn-frames" : $"fleet/step-and-frame-{trucks:000}-trucks";

    public IReadOnlyList<MeasuredCase> Measure(int samples)
    {
        var levels = new FleetLevel[Sizes.Length];
        for (int s = 0; s < Sizes.Length; s++)
        {
            levels[s] = new FleetLevel(Sizes[s], 0.02f);
            levels[s].KeepHub();
            Console.WriteLine($"  ({levels[s].Company.allVehicles.Count} trucks, {levels[s].OnTheRoad} on the road)");
        }
        var moneyBefore = Array.ConvertAll(levels, Money);
        // Five times the usual samples: the steps are short, and the growth is read from the rounds.
        int rounds = Math.Max(samples * 5 / StepsPerRound, 10);
        var results = new List<MeasuredCase>();
        Console.WriteLine("  back to back (each step finds the last one's data in the core's own cache):");
        results.AddRange(MeasureRounds(levels, rounds, betweenFrames: false));
        Console.WriteLine($"  between drawn frames (a frame's drawing turns over {DrawnFrameBytes >> 20} MB first, as the window's does):");
        results.AddRange(MeasureRounds(levels, rounds, betweenFrames: true));
        // Each level went on earning through the rounds: its channels were its own again when it stepped.
        Console.WriteLine("  (earned during the rounds: " + string.Join(", ", Enumerable.Range(0, Sizes.Length).Select(s => $"{Sizes[s]} trucks ${Money(levels[s]) - moneyBefore[s]:0}")) + ")");
        return results;
    }

    // What a drawn frame reads and writes between two world steps in the window: the draw lists, the
    // trucks' vertices and the software renderer's colour and depth buffers (7 MB at 1280 x 720) run
    // through the caches. Eight times the core's own cache, half of it the size of the frame buffers.
    private const int DrawnFrameBytes = 4 << 20;
    private static readonly long[] DrawnFrame = new long[DrawnFrameBytes / sizeof(long)];

    private static long TurnOverCaches()
    {
        long sum = 0;
        long[] memory = DrawnFrame;
        // One write a cache line, as drawing writes what it reads.
        for (int i = 0; i < memory.Length; i += 8) sum += ++memory[i];
        return sum;
    }

    private static MeasuredCase[] MeasureRounds(FleetLevel[] levels, int rounds, bool betweenFrames)
    {
        var times = new double[Sizes.Length][];
        var roundMedians = new double[Sizes.Length][];
        var bytes = new long[Sizes.Length];
        for (int s = 0; s < Sizes.Length; s++)
        {
            times[s] = new double[rounds * StepsPerRound];
            roundMedians[s] = new double[rounds];
        }
        double nanosecondsPerTick = 1e9 / Stopwatch.Frequency;
        var round = new double[StepsPerRound];
        var onTheRoad = new long[Sizes.Length];
        long sink = 0;
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < Sizes.Length; k++)
            {
                int s = (r + k) % Sizes.Length;
                FleetLevel level = levels[s];
                level.RestoreHub();
                for (int i = 0; i < StepsBetweenRounds; i++) level.Host.Step();
                onTheRoad[s] += level.OnTheRoad;
                long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < StepsPerRound; i++)
                {
                    if (betweenFrames) sink += TurnOverCaches();
                    long start = Stopwatch.GetTimestamp();
                    level.Host.Step();
                    long end = Stopwatch.GetTimestamp();
                    round[i] = (end - start) * nanosecondsPerTick;
                    sink += level.Company.waitingVehicles.Count;
                }
                bytes[s] += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                round.CopyTo(times[s], r * StepsPerRound);
                Array.Sort(round);
                roundMedians[s][r] = Median(round);
            }
        }
        GC.KeepAlive(sink);

        Console.WriteLine("    (on the road on average while timed: " + string.Join(", ", Enumerable.Range(0, Sizes.Length).Select(s => $"{Sizes[s]} trucks {onTheRoad[s] / (double)rounds:0.0}")) + ")");
        var results = new MeasuredCase[Sizes.Length];
        for (int s = 0; s < Sizes.Length; s++)
        {
            Array.Sort(times[s]);
            results[s] = new MeasuredCase(CaseName(Sizes[s], betweenFrames), times[s], bytes[s] / (double)times[s].Length, s == 0 ? null : CaseName(Sizes[0], betweenFrames));
        }

        int last = Sizes.Length - 1;
        var ratios = new double[rounds];
        for (int r = 0; r < rounds; r++) ratios[r] = roundMedians[last][r] / roundMedians[0][r];
        Array.Sort(ratios);
        string perTruck = string.Join(", ", Enumerable.Range(0, Sizes.Length).Select(s => $"{Sizes[s]}: {Median(times[s]) / Sizes[s] / 1000:0.00} us"));
        Console.WriteLine($"    (per truck, median step over trucks: {perTruck})");
        Console.WriteLine($"    (growth {Sizes[0]} -> {Sizes[last]} trucks: x{Median(ratios):0.00}, the median of {rounds} rounds' ratios, middle half "
            + $"x{ratios[rounds / 4]:0.00} to x{ratios[rounds * 3 / 4]:0.00}; the medians of all samples give x{Median(times[last]) / Median(times[0]):0.00}; linear would be x{Sizes[last] / (double)Sizes[0]:0.0})");
        return results;
    }

    private static double Median(double[] sorted) => sorted[sorted.Length / 2];

    private static double Money(FleetLevel level) => level.Data?.playerData.playerMoney ?? 0;
}

/// <summary>
/// One frame update without a physics step, 500 trucks: the frames of a 60 fps window between the
/// 50 physics steps a second. Before measuring it prints what a steady second of 60 frames allocates.
/// </summary>
public sealed class FleetFrame500Benchmark : IBenchmark
{
    private FleetLevel level = null!;

    public string Name => "fleet/frame-only-500-trucks";

    public string? Baseline => "fleet/step-and-frame-500-trucks";

    public void Setup()
    {
        level = new FleetLevel(500, 1f / 60f);
        const int frames = 600;
        int allocating = 0, saving = 0;
        long total = 0, saves = 0;
        DataManager? data = VornManagers.Instance.DataManager;
        for (int i = 0; i < frames; i++)
        {
            int writes = data?.Writes ?? 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            level.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes > 0) allocating++;
            if ((data?.Writes ?? 0) == writes) continue;
            saving++;
            saves += bytes;
        }
        Console.WriteLine($"  (500 trucks at 60 fps: {total / frames} bytes per frame on average, {allocating} of {frames} frames allocate; "
            + $"{saving} frames write the save, {(saving > 0 ? saves / saving : 0)} bytes each on average)");
    }

    public long Run()
    {
        // A sliver of time: no physics step falls in most of these frames.
        level.Host.World.Frame(1e-5f);
        return level.Company.waitingVehicles.Count;
    }
}
