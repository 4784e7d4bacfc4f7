using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The pool of roadside decorations (trees, railings), loaded from "Managers/PoolManager" and set up
/// once by the manager registry. Reached only through <c>GetItemFromPool</c> and <c>ReturnItemToPool</c>.
/// </summary>
public class PoolManager : TypedPoolAsset<PoolType, PooledObject, OnPools>
{
    public SceneObject? pooledsParent;
    public List<PooledObject> pooledObjects = new();
    public List<OnPools> actives = new();
    public List<OnPools> onPools = new();

    public const string ParentObjectName = "PooledsParent";

    /// <summary>Creates the parent of idle decorations, the tables and the starting instances, then
    /// answers the two channels.</summary>
    protected override void OnLoaded()
    {
        if (pooledObjects.Count == 0) pooledObjects = RoadModels.DecorationEntries();
    }

    public void Initalize()
    {
        SetUp();
        ActionManager.GetItemFromPool += GetItem;
        ActionManager.ReturnItemToPool += ReturnPool;
    }

    /// <summary>A decoration of <paramref name="type"/> at <paramref name="position"/> under <paramref name="parent"/>.</summary>
    public SceneObject? GetItem(PoolType type, Vector3 position, Node? parent) => Take(type, position, parent);

    /// <summary>Parks <paramref name="obj"/> among the idle decorations of <paramref name="type"/>.</summary>
    public void ReturnPool(SceneObject obj, PoolType type) => Put(obj, type);

    protected override string ParentName => ParentObjectName;
    protected override List<PooledObject> Entries => pooledObjects;
    protected override List<OnPools> ActiveTable => actives;
    protected override List<OnPools> IdleTable => onPools;
    protected override SceneObject? ParentObject { get => pooledsParent; set => pooledsParent = value; }
    protected override OnPools NewSlot(PoolType kind) => new(kind);
}
