using Quorvane.Engine;
using Quorvane.Game;

namespace Quorvane.Bench;

/// <summary>
/// The real level "Main", headless, with the whole map open (67 states, every country unlocked) and a
/// fleet of trucks on the road, warmed up until trips, deliveries and refuels are under way.
/// </summary>
internal sealed class FleetLevel
{
    public FleetLevel(int trucks, float frameTime)
    {
        PlatformServices services = OpenMap.Services(trucks, out string folder);
        Folder = folder;
        Host = new HeadlessHost(new World(services), frameTime);
        MainLevel.Register(Host.World);
        Host.World.LoadLevelNow(MainLevel.Name);
        // Loading screen, spawns, the first trips; then long enough for deliveries, refuels and
        // breakdowns to have grown the effect pools to what the fleet keeps in use.
        Host.RunSeconds(90f);
        Company = Host.World.FindComponent<CompanyController>()!;
    }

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
}

/// <summary>One physics step (0.02 s) and one frame update of the fleet on the open map.</summary>
public abstract class FleetStepBenchmark : IBenchmark
{
    private FleetLevel level = null!;

    protected abstract int Trucks { get; }

    public string Name => $"fleet/step-and-frame-{Trucks:000}-trucks";

    public virtual string? Baseline => null;

    public void Setup()
    {
        level = new FleetLevel(Trucks, 0.02f);
        Console.WriteLine($"  ({level.Company.allVehicles.Count} trucks, {level.OnTheRoad} on the road)");
    }

    public long Run()
    {
        level.Host.Step();
        return level.Company.waitingVehicles.Count;
    }
}

public sealed class FleetStep100Benchmark : FleetStepBenchmark
{
    protected override int Trucks => 100;
}

public sealed class FleetStep300Benchmark : FleetStepBenchmark
{
    protected override int Trucks => 300;

    public override string? Baseline => "fleet/step-and-frame-100-trucks";
}

public sealed class FleetStep500Benchmark : FleetStepBenchmark
{
    protected override int Trucks => 500;

    public override string? Baseline => "fleet/step-and-frame-100-trucks";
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
