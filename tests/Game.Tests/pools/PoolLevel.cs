/*
 * Gives the pool tests a headless world in which the manager registry and the vehicle spawner run
 * as they do in a loaded level. The constructor clears the static actions, registers the asset
 * factories and then loads the level, in that order, because the level's objects are built from
 * what is registered. Templates carry a listener on their root, so a test can read off an object
 * how often the pool handed it out or took it back.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.pools;

/// <summary>Counts the pool's calls on a pooled object's root.</summary>
internal sealed class PoolListener : Component, IPooledObject
{
    public int Created { get; private set; }
    public int Returned { get; private set; }

    public void ObjectCreated() => Created++;

    public void ReturnPool() => Returned++;
}

/// <summary>
/// A small level with the manager registry (whose decoration and particle pools are configured from
/// the given entries) and a vehicle spawner with three truck templates and one car template.
/// </summary>
internal sealed class PoolLevel
{
    public PoolLevel(List<PooledObject>? decorations = null, List<PooledParticles>? particles = null)
    {
        // The actions are static, so handlers left by an earlier level would answer beside those
        // of this one.
        ActionManager.ClearActionManagerData();
        Host = new HeadlessHost();
        VornManagers.RegisterManagerAssets(World.Resources);
        // Registered after RegisterManagerAssets, so the factory with the test's entries is the
        // one in force for this path. Null becomes an empty list here, while null particles leave
        // the particle registration untouched.
        World.Resources.Register(VornManagers.PoolManagerPath, () => new PoolManager { pooledObjects = decorations ?? new() });
        if (particles is not null) World.Resources.Register(VornManagers.ParticleManagerPath, () => new ParticleManager { pooledParticles = particles });
        World.Levels.Register(GameManager.MainLevel, w =>
        {
            w.CreateObject("Managers").AddComponent<VornManagers>();
            w.CreateObject("GameManager").AddComponent<GameManager>();
            // Runs inside LoadLevelNow below; Spawner is null until then.
            Spawner = w.CreateObject("Spawner").AddComponent<VehicleSpawner>();
            Spawner.vehicles =
            [
                new() { vehicleType = VehicleType.Truck, vehicleIndex = 0, objectTemplate = VehicleTemplate("Truck0") },
                new() { vehicleType = VehicleType.Truck, vehicleIndex = 1, objectTemplate = VehicleTemplate("Truck1") },
                new() { vehicleType = VehicleType.Truck, vehicleIndex = 2, objectTemplate = VehicleTemplate("Truck2") },
                new() { vehicleType = VehicleType.Car, vehicleIndex = 0, objectTemplate = VehicleTemplate("Car0") },
            ];
        });
        World.LoadLevelNow(GameManager.MainLevel);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public VehicleSpawner Spawner { get; private set; } = null!;
    public PoolManager Decorations => VornManagers.Instance.PoolManager!;
    public ParticleManager Particles => VornManagers.Instance.ParticleManager!;

    /// <summary>
    /// Detached, so a search of the world does not count the template itself.
    /// </summary>
    public static SceneObject Template(string name)
    {
        SceneObject t = SceneObject.CreateDetached(name);
        t.AddComponent<PoolListener>();
        t.CreateChild("Part");
        return t;
    }

    private static SceneObject VehicleTemplate(string name)
    {
        SceneObject t = Template(name);
        t.AddComponent<Vehicle>();
        return t;
    }

    public Vehicle? GetVehicle(VehicleType type, int index, Vector3 position = default, Node? parent = null) =>
        ActionManager.GetVehicle.Raise(type, index, position, parent);

    /// <summary>
    /// Single also checks that the table has exactly one entry for the type.
    /// </summary>
    public static List<SceneObject> Idle(List<OnPools> table, PoolType type) => table.Single(p => p.poolType == type).list;
}
