using Quorvane.Engine;

namespace Quorvane.Game;

// The fleet's part of "Main": the vehicle and road-part pools, the company with its speed table,
// the pointer on the trucks and the debugging aid that raises the truck limit.
public static partial class MainLevel
{
    /// <summary>
    /// Speed of a map truck in world units per second (a unit is 10 km). The middle half of the trips
    /// between two neighbouring states cover 53 to 107 units of road over both legs, so with the two
    /// start delays they last 8 to 15 s.
    /// </summary>
    public const float TruckSpeed = 7.5f;
    public const float MiniTruckSpeed = 8f;
    public const float CarSpeed = 8.5f;

    /// <summary>The speed table of the company: one row per vehicle type that moves on the map.</summary>
    public static VehicleData[] FleetSpeeds() =>
    [
        new() { vehicleType = VehicleType.Truck, vehicleSpeed = TruckSpeed },
        new() { vehicleType = VehicleType.MiniTruck, vehicleSpeed = MiniTruckSpeed },
        new() { vehicleType = VehicleType.Car, vehicleSpeed = CarSpeed },
    ];

    // Built once: the templates are only read when they are cloned.
    private static readonly Lazy<Vehicles[]> VehicleTemplates = new(VehicleModels.SpawnerEntries);

    /// <summary>The vehicle templates of the level, shared by every build.</summary>
    public static Vehicles[] VehicleEntries => VehicleTemplates.Value;

    private static void BuildFleet(World world)
    {
        SceneObject fleet = world.CreateObject("Fleet");
        fleet.CreateChild(nameof(VehicleSpawner)).AddComponent<VehicleSpawner>().vehicles = VehicleEntries;
        fleet.CreateChild(nameof(ScenePartSpawner)).AddComponent<ScenePartSpawner>().sceneParts = RoadModels.ScenePartEntries;
        fleet.CreateChild(nameof(CompanyController)).AddComponent<CompanyController>().vehicleDatas = FleetSpeeds();
        fleet.CreateChild(nameof(FleetPointer)).AddComponent<FleetPointer>();
        fleet.CreateChild(nameof(TruckLimitGrant)).AddComponent<TruckLimitGrant>();

        // The tap routing reaches the trucks too, and stops at their guard: see VehicleTapGuard.
        foreach (SceneObject root in world.Roots)
        {
            if (root.GetComponentInChildren<InputController>(includeInactive: true) is { } input) input.layerMask |= 1 << Layers.Vehicle;
        }
    }
}
