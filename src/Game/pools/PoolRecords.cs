using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>One decoration type of the decoration pool: how many to make at set-up and the templates
/// any of which may be cloned for it.</summary>
public sealed class PooledObject : IPoolEntry<PoolType>
{
    public PoolType poolType;
    public int startingCreateCount;
    public SceneObject[] objectTemplates = [];

    PoolType IPoolEntry<PoolType>.Kind => poolType;
    int IPoolEntry<PoolType>.StartingCreateCount => startingCreateCount;
    SceneObject[] IPoolEntry<PoolType>.Templates => objectTemplates;
}

/// <summary>One particle type of the particle pool, as <see cref="PooledObject"/> is for decorations.</summary>
public sealed class PooledParticles : IPoolEntry<ParticleType>
{
    public ParticleType poolType;
    public int startingCreateCount;
    public SceneObject[] objectTemplates = [];

    ParticleType IPoolEntry<ParticleType>.Kind => poolType;
    int IPoolEntry<ParticleType>.StartingCreateCount => startingCreateCount;
    SceneObject[] IPoolEntry<ParticleType>.Templates => objectTemplates;
}

/// <summary>One vehicle template: its type, its index within the type and the template itself, whose
/// root carries a <see cref="Vehicle"/>.</summary>
public sealed class Vehicles : IIndexedTemplate<VehicleType>
{
    public VehicleType vehicleType;
    public int vehicleIndex;
    public SceneObject? objectTemplate;

    VehicleType IIndexedTemplate<VehicleType>.Kind => vehicleType;
    int IIndexedTemplate<VehicleType>.Index => vehicleIndex;
    SceneObject? IIndexedTemplate<VehicleType>.Template => objectTemplate;
}

/// <summary>One road-part template, whose root carries a <see cref="DrivingScenePart"/>.</summary>
public sealed class ScenParts : IIndexedTemplate<ScenePartType>
{
    public ScenePartType scenePartType;
    public int partIndex;
    public SceneObject? objectTemplate;

    ScenePartType IIndexedTemplate<ScenePartType>.Kind => scenePartType;
    int IIndexedTemplate<ScenePartType>.Index => partIndex;
    SceneObject? IIndexedTemplate<ScenePartType>.Template => objectTemplate;
}

/// <summary>The idle or the handed-out decorations of one type.</summary>
public sealed class OnPools : IKeyedSlot<PoolType>
{
    public PoolType poolType;
    public List<SceneObject> list;

    public OnPools(PoolType poolType)
    {
        this.poolType = poolType;
        list = new List<SceneObject>();
    }

    PoolType IKeyedSlot<PoolType>.Kind => poolType;
    int IKeyedSlot<PoolType>.Index => 0;
    List<SceneObject> IKeyedSlot<PoolType>.Objects => list;
}

/// <summary>The idle or the handed-out particle effects of one type.</summary>
public sealed class UsingParticles : IKeyedSlot<ParticleType>
{
    public ParticleType poolType;
    public List<SceneObject> list;

    public UsingParticles(ParticleType poolType)
    {
        this.poolType = poolType;
        list = new List<SceneObject>();
    }

    ParticleType IKeyedSlot<ParticleType>.Kind => poolType;
    int IKeyedSlot<ParticleType>.Index => 0;
    List<SceneObject> IKeyedSlot<ParticleType>.Objects => list;
}

/// <summary>The idle or the handed-out vehicles of one template.</summary>
public sealed class VehiclePool : IKeyedSlot<VehicleType>
{
    public VehicleType vehicleType;
    public int vehicleIndex;
    public List<SceneObject> list;

    public VehiclePool(VehicleType vehicleType, int vehicleIndex)
    {
        this.vehicleType = vehicleType;
        this.vehicleIndex = vehicleIndex;
        list = new List<SceneObject>();
    }

    VehicleType IKeyedSlot<VehicleType>.Kind => vehicleType;
    int IKeyedSlot<VehicleType>.Index => vehicleIndex;
    List<SceneObject> IKeyedSlot<VehicleType>.Objects => list;
}

/// <summary>The idle or the handed-out road parts of one template.</summary>
public sealed class ScenPartsPool : IKeyedSlot<ScenePartType>
{
    public ScenePartType scenePartType;
    public int partIndex;
    public List<SceneObject> list;

    public ScenPartsPool(ScenePartType scenePartType, int partIndex)
    {
        this.scenePartType = scenePartType;
        this.partIndex = partIndex;
        list = new List<SceneObject>();
    }

    ScenePartType IKeyedSlot<ScenePartType>.Kind => scenePartType;
    int IKeyedSlot<ScenePartType>.Index => partIndex;
    List<SceneObject> IKeyedSlot<ScenePartType>.Objects => list;
}

/// <summary>A template entry of a spawner, seen through its key.</summary>
public interface IIndexedTemplate<TKind> where TKind : struct, Enum
{
    TKind Kind { get; }
    int Index { get; }
    SceneObject? Template { get; }
}

/// <summary>A per-key list of a pool's tables, seen through its key.</summary>
public interface IKeyedSlot<TKind> where TKind : struct, Enum
{
    TKind Kind { get; }
    int Index { get; }
    List<SceneObject> Objects { get; }
}

/// <summary>A configuration entry of a pool with pre-created, randomly drawn templates.</summary>
public interface IPoolEntry<TKind> where TKind : struct, Enum
{
    TKind Kind { get; }
    int StartingCreateCount { get; }
    SceneObject[] Templates { get; }
}
