using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The vehicle pool: company trucks, driving-scene traffic and the driven truck, by type and template
/// index. Set up when its object is created; reached only through <c>GetVehicle</c> and <c>ReturnVehicle</c>.
/// </summary>
public sealed class VehicleSpawner : IndexedSpawner<VehicleType, Vehicles, VehiclePool, Vehicle>
{
    public const string ParentObjectName = "VehiclesParent";

    public Vehicles[] vehicles = [];
    [NotCloned] public SceneObject? vehiclesParent;
    [NotCloned] public List<VehiclePool> actives = new();
    [NotCloned] public List<VehiclePool> pooleds = new();

    protected override void OnCreate()
    {
        SetUp();
        ActionManager.GetVehicle += GetItem;
        ActionManager.ReturnVehicle += ReturnPool;
    }

    /// <summary>A vehicle of <paramref name="type"/>, template <paramref name="vehicleIndex"/> (any when
    /// negative), at <paramref name="position"/> under <paramref name="parent"/>.</summary>
    public Vehicle? GetItem(VehicleType type, int vehicleIndex, Vector3 position, Node? parent) => Take(type, vehicleIndex, position, parent);

    /// <summary>Parks <paramref name="obj"/> in the idle list of (<paramref name="type"/>, <paramref name="vehicleIndex"/>).</summary>
    public void ReturnPool(SceneObject obj, VehicleType type, int vehicleIndex) => Put(obj, type, vehicleIndex);

    protected override string ParentName => ParentObjectName;
    protected override Vehicles[] Entries => vehicles;
    protected override List<VehiclePool> ActiveTable => actives;
    protected override List<VehiclePool> IdleTable => pooleds;
    protected override SceneObject? ParentObject { get => vehiclesParent; set => vehiclesParent = value; }
    protected override VehiclePool NewSlot(VehicleType kind, int index) => new(kind, index);
    protected override void SetIndex(Vehicle component, int index) => component.VehicleIndex = index;
}
